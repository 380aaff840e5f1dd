using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>Whole launches as the headless host runs them: the runner, a script typing the name, the real service.</summary>
public sealed class ScriptedLaunchTests : IDisposable
{
    readonly string data = AccountFixture.Temp("vorpo-launch-");
    readonly string platform = AccountFixture.Temp("vorpo-services-");
    readonly string serviceDirectory = AccountFixture.Temp("vorpo-service-");
    readonly EmbeddedBackend service;

    public ScriptedLaunchTests()
    {
        service = EmbeddedBackend.Start(serviceDirectory, new LogBook()) ?? throw new InvalidOperationException("The service did not start.");
        // The service starts on a worker; these launches are about the script, not about a service still starting.
        service.Ready.Wait();
    }

    public void Dispose()
    {
        service.Dispose();
        foreach (var d in new[] { data, platform, serviceDirectory })
            TempDirectory.Remove(d);
    }

    (GameRunner runner, List<string> lines) Launch(string? script, int frames)
    {
        var world = new World();
        var lines = new List<string>();
        world.Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        var runner = new GameRunner(new GameSettings { DataDirectory = data, BackendUrl = service.BaseUrl, PlatformDirectory = platform, Seed = 1 },
            script == null ? null : InputScript.Parse(script), world: world);
        runner.RunFrames(frames);
        InFlight.Deliver(world);
        return (runner, lines);
    }

    [Fact]
    public void A_script_names_the_new_player_in_the_prompt_and_the_next_launch_goes_straight_to_the_game()
    {
        // Game time keeps to the clock while a request is in flight, so the script leaves a loaded machine
        // a few seconds to reach the name field.
        var (first, firstLines) = Launch("""click:ChangeNameButton@6 type:"Zoé Ça"@6.5 key:Backspace@6.6 type:"a"@6.7 key:Enter@7""", 540);

        Assert.Equal(Scenes.Game, first.World.Scenes.ActiveSceneName);
        Assert.Equal("Zoé Ça", Preferences.GetString(PreferenceKeys.Name));
        var profile = new Outcome<PlayerInfo>();
        GameService.getPlayerProfile(profile.Success, profile.Failure);
        InFlight.Deliver(first.World);
        Assert.Equal("Zoé Ça", profile.Record.data!.name);
        Assert.DoesNotContain(firstLines, l => l.StartsWith("ERROR"));

        var (next, nextLines) = Launch(null, 120);

        Assert.Equal(Scenes.Game, next.World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(nextLines, l => l.Contains("retrieving"));
        Assert.Equal(PlatformServices.SignIn.UserId, Preferences.GetString(PreferenceKeys.PlatformId));
        Assert.Equal("Zoé Ça", Preferences.GetString(PreferenceKeys.Name));
    }
}
