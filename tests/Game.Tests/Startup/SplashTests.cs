/*
 * Steps the splash scene through a launch: it requests the configuration, waits for a reply, a
 * failure or the seven-second limit, and then starts the sign-in exactly once. Replies are set or
 * held on the fixture's backend before StartSplash loads the scene, after which the tests advance
 * game time frame by frame. They read the outcome from the log, from the settings on the shared
 * game instance and from the active scene. The demo splash is the exception, going to the game
 * without any request.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Startup;

public sealed class SplashTests : IDisposable
{
    /// <summary>The sign-in's first line: this world has no game services, so every sign-in fails.</summary>
    const string SignInLine = "Not Authenticated";
    readonly PipelineFixture fx = new();

    readonly string directory = Path.Combine(Path.GetTempPath(), "vorpo-splash-" + Guid.NewGuid().ToString("N"));

    public SplashTests()
    {
        LanguagePack.registerPacks();
        PlatformServices.UseEngagementStandIns(new GameSettings { DataDirectory = directory });
    }

    public void Dispose()
    {
        fx.Dispose();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it does not fail the test.
        try
        {
            Directory.Delete(directory, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds a successful reply in which each value is a JSON string, numbers included:
    /// ("show_ads", "9") becomes {"key":"show_ads","value":"9"}. Nothing is escaped, so keys and
    /// values must not contain quotes or backslashes.
    /// </summary>
    static string Config(params (string key, string value)[] pairs) =>
        "{\"result\":\"success\",\"data\":[" + string.Join(",", pairs.Select(p => $"{{\"key\":\"{p.key}\",\"value\":\"{p.value}\"}}")) + "]}";

    /// <summary>
    /// Runs a single frame after loading, so the backend's reply or hold has to be set up before
    /// the call.
    /// </summary>
    void StartSplash(bool sequenced = false)
    {
        Scenes.Register(fx.World, sequenced);
        fx.World.Scenes.LoadSceneNow(Scenes.Splash);
        fx.Step(1);
    }

    VorpoBalloonGame Game => VorpoBalloonGame.Instance;

    (int, int, int, int) Settings => (Game.showAds, Game.show_ads_time_seconds, Game.show_ads_non_skippable, Game.show_ads_skippable);

    int SignIns => fx.Lines.Count(l => l == SignInLine);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_the_first_frame_the_splash_paces_frames_prepares_dialogs_and_hands_over_the_mode(bool sequenced)
    {
        fx.Backend.Hold();
        StartSplash(sequenced);
        // The request reaches the backend in real time, not game time, so the test waits on the
        // clock and steps no further frame.
        Assert.True(SpinWait.SpinUntil(() => fx.Backend.Requests.Count > 0, TimeSpan.FromSeconds(10)));

        Assert.Equal((60, 0), (fx.World.TargetFrameRate, fx.World.VSyncCount));
        Assert.True(PopUpManager.Instance!.isInitialized);
        Assert.Equal(sequenced, Game.performInitializationInSequence);
        Assert.Equal("/api/v1/user/config", Assert.Single(fx.Backend.Requests).Path);
        Assert.Contains("social network SDK: initialised", fx.Lines);
        Assert.NotNull(fx.World.FindObject("Title"));
        Assert.Equal(0, SignIns);
    }

    /// <summary>
    /// The settings start at 3, 0, 2 and 10, and text that is no valid integer leaves them so. The
    /// seconds column shows the difference from a negative: "2.5" keeps 0, while "-1" becomes 120.
    /// Zero is accepted as it stands, and so are spaces around a number and a plus sign.
    /// </summary>
    [Theory]
    [InlineData("-5", "-1", " 4 ", "+7", 3, 120, 4, 7)]
    [InlineData("0", "30", "-2", "-10", 0, 30, 2, 10)]
    [InlineData("", "", "", "", 3, 0, 2, 10)]
    [InlineData("lots", "2.5", "99999999999", "0x10", 3, 0, 2, 10)]
    public void The_settings_are_stored_with_negatives_replaced_and_the_sign_in_starts(
        string ads, string seconds, string nonSkippable, string skippable, int a, int b, int c, int d)
    {
        fx.Backend.Reply = _ => new ScriptedReply(200, Config(("show_ads", ads), ("show_ads_time_seconds", seconds),
            ("show_ads_non_skippable", nonSkippable), ("show_ads_skippable", skippable), ("other", "1")));
        StartSplash();
        fx.Deliver();

        Assert.Equal((a, b, c, d), Settings);
        Assert.Contains("Got Config", fx.Lines);
        Assert.Equal(1, SignIns);
    }

    /// <summary>
    /// In the first row show_ads comes as 1 and then 6, giving 6. In the last, a null value leaves
    /// 3 in place and the pair with a null key is passed over without stopping the launch.
    /// </summary>
    [Theory]
    [InlineData("""{"result":"success","data":[{"key":"show_ads","value":"1"},{"key":"show_ads","value":"6"}]}""", 6)]
    [InlineData("""{"result":"success","data":[]}""", 3)]
    [InlineData("""{"result":"success"}""", 3)]
    [InlineData("""{"result":"success","data":[{"key":"show_ads","value":null},{"key":null,"value":"5"}]}""", 3)]
    public void A_later_pair_wins_and_missing_keys_keep_their_values(string body, int showAds)
    {
        fx.Backend.Reply = _ => new ScriptedReply(200, body);
        StartSplash();
        fx.Deliver();

        Assert.Equal((showAds, 0, 2, 10), Settings);
        Assert.Equal(1, SignIns);
    }

    [Fact]
    public void Without_a_reply_the_splash_gives_up_after_seven_seconds_once_and_ignores_a_late_reply()
    {
        // A known device, so the sign-in goes on to the game and loads the progress.
        Preferences.SetString(PreferenceKeys.PlayerToken, "t");
        fx.Backend.Hold();
        fx.Backend.Reply = _ => new ScriptedReply(200, Config(("show_ads", "9")));
        StartSplash();

        while (fx.World.Time < 6.9) fx.Step(1);
        // Checked just before the limit and again at 7.05 seconds, which pins the time-out to
        // seven seconds from both sides.
        Assert.Equal(0, SignIns);
        while (fx.World.Time < 7.05) fx.Step(1);

        Assert.Equal(1, fx.Lines.Count(l => l == "did not get config : timeout"));
        // The one request left in flight is the sign-in's progress load, not the configuration.
        Assert.Equal(1, SignIns);
        Assert.Single(fx.Server.loadingItems);

        // The backend answers everything it held, the configuration too; once the progress load's reply is
        // in and delivered, a late configuration reply would have been delivered as well.
        fx.Backend.Release();
        InFlight.WaitForTransfers();
        fx.Step(30);
        Assert.Empty(fx.Server.loadingItems);
        Assert.DoesNotContain("Got Config", fx.Lines);
        // The held reply would have set this to 9, so the starting value shows that it was
        // ignored.
        Assert.Equal(3, Game.showAds);
        Assert.Equal(1, SignIns);
        Assert.Equal(1, fx.Lines.Count(l => l.StartsWith("did not get config")));
    }

    /// <summary>
    /// The failure arrives at about two seconds and the run goes on to ten, well past the limit, so
    /// a time-out left running would add a second line and a second sign-in.
    /// </summary>
    [Fact]
    public void A_failure_ends_the_wait_so_the_time_out_never_fires()
    {
        fx.Backend.Hold();
        fx.Backend.Reply = _ => new ScriptedReply(503, """{"message":"maintenance"}""");
        StartSplash();
        while (fx.World.Time < 2) fx.Step(1);

        fx.Backend.Release();
        fx.Deliver();
        while (fx.World.Time < 10) fx.Step(1);

        Assert.Equal(["did not get config : maintenance"], fx.Lines.Where(l => l.StartsWith("did not get config")));
        Assert.Equal(1, SignIns);
    }

    /// <summary>
    /// Having no address fails the request at once, so two frames are enough, without the
    /// seven-second wait. The stored token makes this a known device, which is why it ends in the
    /// game.
    /// </summary>
    [Fact]
    public void Without_a_backend_the_launch_goes_on_to_the_game()
    {
        GameService.path = null;
        Preferences.SetString(PreferenceKeys.PlayerToken, "t");
        StartSplash();
        fx.Step(2);

        Assert.Single(fx.Lines, l => l.StartsWith("did not get config : No backend"));
        Assert.Equal(1, SignIns);
        Assert.Equal("Game", fx.World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(fx.Lines, l => l.StartsWith("ERROR"));
    }

    /// <summary>
    /// Loads its scene directly because StartSplash opens the ordinary splash; frame pacing must be
    /// the same in both.
    /// </summary>
    [Fact]
    public void The_demo_splash_goes_straight_to_the_game_without_a_request()
    {
        Scenes.Register(fx.World);
        fx.World.Scenes.LoadSceneNow(Scenes.DemoSplash);
        fx.Step(2);

        Assert.Equal("Game", fx.World.Scenes.ActiveSceneName);
        Assert.Equal((60, 0), (fx.World.TargetFrameRate, fx.World.VSyncCount));
        Assert.Empty(fx.Backend.Requests);
    }
}
