/*
 * Checks that a minimised or hidden window stops the world and pauses the music, and that a held
 * press survives or ends correctly across the gap. The constructor starts a real game and clicks
 * its start button, so a test begins in play. Frame then stands for one pass of the window host:
 * AppPause.Follow decides whether the world may run, and only then does the runner step.
 * GameManager.Instance and SoundManager.Instance are static, so the tests reach the running game
 * through them.
 */
using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>The window going away and coming back, as the window host follows it, over the real game.</summary>
public sealed class AppPauseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own data
    /// folder and Dispose can remove it without touching another's.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-pause-" + Guid.NewGuid().ToString("N"));
    readonly GameRunner runner;
    readonly PointerInput input = new(witness: null);

    public AppPauseTests()
    {
        runner = new GameRunner(new GameSettings { DataDirectory = dataDirectory, Seed = 1, FirstScene = Scenes.Game });
        runner.Advance(GameRunner.StepDuration);
        World.Input.Click(World.FindObject("StartButton")!.GetComponent<Button>()!);
        runner.Advance(GameRunner.StepDuration);
    }

    World World => runner.World;
    Balloon Balloon => GameManager.Instance!.balloon;

    public void Dispose()
    {
        TempDirectory.Remove(dataDirectory);
    }

    /// <summary>One frame of the window host: follow the window, and step only when the app is there.</summary>
    bool Frame(bool minimised, bool mouseDown = false, bool spaceDown = false)
    {
        // Follow comes before Advance so that a pause, resume or release it finds takes effect
        // before the step.
        var runs = AppPause.Follow(World, input, AppPause.IsAway(minimised, hidden: false), mouseDown, spaceDown);
        if (runs) runner.Advance(GameRunner.StepDuration);
        return runs;
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void OnlyAMinimisedOrHiddenWindowIsAwayNotOneWithoutFocus(bool minimised, bool hidden, bool away) =>
        Assert.Equal(away, AppPause.IsAway(minimised, hidden));

    [Fact]
    public void MinimisingPausesTheWorldAndTheMusicAndRestoringResumesBoth()
    {
        var music = SoundManager.Instance!.musicSource;
        Assert.True(music.IsPlaying);
        var frame = World.FrameCount;

        Assert.False(Frame(minimised: true));
        Assert.False(Frame(minimised: true));

        Assert.True(World.Paused);
        Assert.Equal(frame, World.FrameCount);
        Assert.True(music.IsPaused);

        Assert.True(Frame(minimised: false));

        Assert.False(World.Paused);
        // Exactly one step: the two frames spent minimised are not caught up on return.
        Assert.Equal(frame + 1, World.FrameCount);
        Assert.True(music.IsPlaying);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("space")]
    public void APressLetGoWhileMinimisedIsAReleaseOnceRestored(string control)
    {
        if (control == "mouse") World.Input.PointerDown(0, new Vector2(540, 1500));
        else World.Input.HoldKeyDown();
        for (var i = 0; i < 60; i++) Frame(minimised: false, mouseDown: control == "mouse", spaceDown: control == "space");
        Assert.InRange(Balloon.speed, 9.5f, 10.5f);

        // Both button flags default to false, so this frame reports the press as let go while the
        // window is away.
        Frame(minimised: true);
        Frame(minimised: false);
        var launchedAt = Balloon.speed;
        for (var i = 0; i < 30; i++) Frame(minimised: false);

        Assert.True(GameManager.Instance!.launched);
        Assert.True(Balloon.speed < launchedAt, $"the balloon still inflates: {launchedAt} then {Balloon.speed}");
    }

    [Fact]
    public void APressStillHeldWhenRestoredGoesOnPumping()
    {
        World.Input.HoldKeyDown();
        for (var i = 0; i < 30; i++) Frame(minimised: false, spaceDown: true);

        Frame(minimised: true, spaceDown: true);
        Frame(minimised: false, spaceDown: true);
        for (var i = 0; i < 30; i++) Frame(minimised: false, spaceDown: true);

        Assert.False(GameManager.Instance!.launched);
        // The same range as after 60 unbroken frames, so the pause cost the press nothing.
        Assert.InRange(Balloon.speed, 9.5f, 10.5f);
    }
}
