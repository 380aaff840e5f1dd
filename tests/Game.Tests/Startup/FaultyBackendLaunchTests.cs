using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Menus;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Startup;

/// <summary>
/// Launches of a device that has an account, not yet tied to its game-services identity, against a backend at
/// fault, as the headless host runs them: game time keeps to the clock while a request is in flight, so the
/// seconds counted here are the player's. Whatever the fault, the device plays with its account in time, and no
/// fault is taken for progress of another account.
/// </summary>
public abstract class FaultyBackendLaunchTests : IDisposable
{
    private protected const string Token = "tok-stored";
    /// <summary>The longest a player with an account may wait for the game.</summary>
    const double PlayWithin = 10;
    readonly UiCulture culture = new("en-US");
    readonly string data = AccountFixture.Temp("vorpo-fault-");
    readonly string platform = AccountFixture.Temp("vorpo-services-");
    private protected readonly ScriptedBackend backend = new();

    public void Dispose()
    {
        backend.Dispose();
        culture.Dispose();
        TempDirectory.Remove(data);
        TempDirectory.Remove(platform);
    }

    /// <summary>Launches, and runs until the game scene shows (or twice the time allowed); returns the world's time then, and whether the question ever showed.</summary>
    private protected (double playedAt, bool asked, World world) Launch(bool sequenced)
    {
        var world = new World();
        var runner = new GameRunner(new GameSettings
        {
            DataDirectory = data,
            Seed = 1,
            BackendUrl = backend.BaseUrl,
            PlatformDirectory = platform,
            PerformInitializationInSequence = sequenced,
        }, world: world);
        new LocalGameServices(platform).SignIn(_ => { });
        Preferences.SetString("playerToken", Token);
        Preferences.SetString("name", "Stored Name");
        var asked = false;
        void look() => asked |= PopUpManager.Instance is { IsShown: true } dialogs
            && dialogs.currentPopup!.GetComponent<PopupProps>()!.status.Text.Contains("another progress");
        while (world.Scenes.ActiveSceneName != Scenes.Game && world.Time < 2 * PlayWithin)
        {
            runner.Advance(GameRunner.StepDuration);
            look();
        }
        var playedAt = world.Time;
        // The sign-in goes on beneath the game: no later answer may bring the question over it.
        while (world.Time < playedAt + Deadline.Seconds + 1)
        {
            runner.Advance(GameRunner.StepDuration);
            look();
        }
        return (playedAt, asked, world);
    }

    private protected static void PlaysWithItsAccountInTime((double playedAt, bool asked, World world) launch)
    {
        Assert.Equal(Scenes.Game, launch.world.Scenes.ActiveSceneName);
        Assert.InRange(launch.playedAt, 0, PlayWithin);
        Assert.False(launch.asked, "The save question was asked.");
        Assert.False(Preferences.HasKey("pendingQuestion"));
        Assert.Equal(Token, Preferences.GetString("playerToken"));
    }
}

/// <summary>A backend that answers at once, but wrongly.</summary>
public sealed class WrongBackendLaunchTests : FaultyBackendLaunchTests
{
    public static TheoryData<string, bool> Faults => new()
    {
        { "500", true }, { "500", false },
        { "401", true }, { "401", false },
        { "html", true }, { "html", false },
        { "garbage", true }, { "garbage", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_device_with_an_account_plays_with_it_in_time_and_is_never_asked(string fault, bool sequenced)
    {
        var bytes = new string(Enumerable.Range(0, 200).Select(i => (char)(i * 7 % 251 + 1)).ToArray());
        var reply = fault switch
        {
            "500" => new ScriptedReply(500, """{"message":"Something broke."}"""),
            "401" => new ScriptedReply(401, ""),
            // A network's sign-in page in place of the backend.
            "html" => new ScriptedReply(200, "<html><body><h1>Welcome</h1><p>Accept the terms to go on.</p></body></html>", "text/html"),
            _ => new ScriptedReply(200, bytes, "application/octet-stream"),
        };
        backend.Reply = _ => reply;

        PlaysWithItsAccountInTime(Launch(sequenced));
    }
}

/// <summary>A backend that answers late, or never: these launches take the clock's seconds.</summary>
public sealed class SlowBackendLaunchTests : FaultyBackendLaunchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backend_that_never_answers_lets_a_device_with_an_account_play_in_time(bool sequenced)
    {
        backend.Hold();

        PlaysWithItsAccountInTime(Launch(sequenced));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slow_backend_lets_a_device_with_an_account_play_in_time_and_ties_it_beneath_the_game(bool sequenced)
    {
        backend.Delay = TimeSpan.FromSeconds(3);
        backend.Reply = new Replies()
            .On("/api/v1/user/config", new ScriptedReply(200, """{"result":"success","data":[]}"""))
            .On("/api/v1/user/associateAccount", Replies.Account(Token, "Stored Name"))
            .On("/api/v1/user/progress", Replies.Progress)
            .On("/api/v1/user/onesignal", new ScriptedReply(200, """{"result":"success"}""")).Answer;

        var launch = Launch(sequenced);

        PlaysWithItsAccountInTime(launch);
        Assert.Equal(PlatformServices.SignIn.UserId, Preferences.GetString("Platform_id"));
    }
}
