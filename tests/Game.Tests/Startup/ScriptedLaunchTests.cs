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
        service = StartedBackend.In(serviceDirectory);
        // The service starts on a worker; these launches are about the script, not about a service still starting.
        service.Ready.Wait();
    }

    public void Dispose()
    {
        service.Dispose();
        foreach (var d in new[] { data, platform, serviceDirectory })
            TempDirectory.Remove(d);
    }

    /// <summary>
    /// Runs a launch for <paramref name="frames"/> frames, and on a machine too loaded for its requests to be
    /// answered by then, on until its game scene shows (at most half a minute of game time more).
    /// </summary>
    (GameRunner runner, List<string> lines) Launch(string? script, int frames)
    {
        var world = new World();
        var lines = new List<string>();
        world.Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        var runner = new GameRunner(new GameSettings { DataDirectory = data, BackendUrl = service.BaseUrl, PlatformDirectory = platform, Seed = 1 },
            script == null ? null : InputScript.Parse(script), world: world);
        runner.RunFrames(frames);
        for (var more = 0; more < 1800 && runner.World.Scenes.ActiveSceneName != Scenes.Game; more += 30)
            runner.RunFrames(30);
        InFlight.Deliver(world);
        return (runner, lines);
    }

    [Fact]
    public void A_script_names_the_new_player_in_the_prompt_and_the_next_launch_goes_straight_to_the_game()
    {
        // Game time keeps to the clock while a request is in flight, and a script's click reaches its button
        // even under the loading dialog, so the script leaves a loaded machine (the whole suite at once) many
        // seconds to sign up before it names the player; an idle one runs those seconds in a moment.
        var (first, firstLines) = Launch("""click:ChangeNameButton@15 type:"Zoé Ça"@15.5 key:Backspace@15.6 type:"a"@15.7 key:Enter@16""", 1080);

        Assert.True(first.World.Scenes.ActiveSceneName == Scenes.Game,
            $"The launch ended on {first.World.Scenes.ActiveSceneName}, its log:\n{string.Join('\n', firstLines)}");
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
