using System.Diagnostics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>A headless launch steps as fast as it can, except while the backend is awaited: then game time keeps to the clock.</summary>
public sealed class HeadlessTimeTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-time-" + Guid.NewGuid().ToString("N"));
    readonly ScriptedBackend backend = new();
    readonly List<string> lines = new();
    readonly World world = new();

    public HeadlessTimeTests() => world.Log.Written += (_, line) => lines.Add(line);

    public void Dispose()
    {
        backend.Dispose();
        try
        {
            Directory.Delete(directory, true);
        }
        catch (IOException)
        {
        }
    }

    GameRunner Launch(string firstScene) =>
        new(new GameSettings { DataDirectory = directory, Seed = 1, BackendUrl = backend.BaseUrl, FirstScene = firstScene }, world: world);

    [Fact]
    public void Against_a_silent_backend_the_splash_gives_up_after_seven_seconds_of_the_clock()
    {
        backend.Hold();
        var runner = Launch(Scenes.Splash);
        var clock = Stopwatch.StartNew();

        while (!lines.Contains("did not get config : timeout") && runner.World.Time < 30) runner.Advance(GameRunner.StepDuration);

        Assert.InRange(runner.World.Time, 6.99, 7.05);
        // Unpaced, these steps take a few milliseconds; the margin is for a loaded machine's late first step.
        Assert.True(clock.Elapsed.TotalSeconds >= 6.5, $"7 s of game time took {clock.Elapsed.TotalSeconds:0.00} s of the clock.");
    }

    [Fact]
    public void Without_a_request_in_flight_frames_do_not_wait_for_the_clock()
    {
        var runner = Launch(Scenes.DemoSplash);
        runner.RunFrames(3);
        Assert.Equal("Game", runner.World.Scenes.ActiveSceneName);
        var clock = Stopwatch.StartNew();

        runner.RunFrames(600);

        // Ten seconds of play, with nothing awaited, is far quicker than ten seconds.
        Assert.True(clock.Elapsed.TotalSeconds < 9, $"10 s of game time took {clock.Elapsed.TotalSeconds:0.00} s of the clock.");
    }
}
