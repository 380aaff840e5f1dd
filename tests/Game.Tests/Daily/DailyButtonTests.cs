/*
 * Plays whole games through the menu's Daily button, with a service embedded in the test process.
 * xUnit makes a new instance for each test, so the constructor starts a service on its own
 * temporary directory and Dispose ends it. A test builds a GameFixture, begins the daily run
 * through PressDaily, loses it with UnsentScoreTests.LoseARun and reads the button back through
 * Lines. Requests do not finish by stepping alone: InFlight.Deliver brings their answers in, and
 * the steps after it let the game act on them.
 */
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Menus;
using VorpoBalloon.Game.Tests.Round;
using VorpoBalloon.Game.Tests.Startup;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Daily;

/// <summary>The menu's Daily button on the real service: today's run begun at once, its score on the day's board, the day's tally shown after it, and a failure that leaves the menu as it was.</summary>
public sealed class DailyButtonTests : IDisposable
{
    readonly string serviceDirectory = AccountFixture.Temp("vorpo-daily-button-");
    readonly EmbeddedBackend service;

    public DailyButtonTests()
    {
        service = StartedBackend.In(serviceDirectory);
        // The tests use BaseUrl as soon as they begin, so the constructor blocks here until the
        // service is ready.
        service.Ready.Wait();
    }

    public void Dispose()
    {
        // The service goes first, since the directory removed next is the one it was started on.
        service.Dispose();
        TempDirectory.Remove(serviceDirectory);
    }

    /// <summary>
    /// The UTC day, read again from the clock at each use; the run's recorded day and the board's
    /// day are compared with it.
    /// </summary>
    static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>The button's date line and its tally line.</summary>
    static (string date, string tally) Lines(GameFixture game)
    {
        var button = game.World.FindObject("DailyButton")!.GetComponent<DailyButton>()!;
        return (button.Date.Text, button.Tally.Text);
    }

    /// <summary>
    /// Returns true so that it can stand as the last operand of the polling condition: it sleeps
    /// only when the operands before it have asked for another try.
    /// </summary>
    static bool Pause()
    {
        Thread.Sleep(50);
        return true;
    }

    /// <summary>
    /// The first step brings the menu up before the click, the next lets the press send its
    /// request, and the last two let the game act on the delivered answer.
    /// </summary>
    static void PressDaily(GameFixture game)
    {
        game.Step();
        game.Click("DailyButton");
        game.Step();
        InFlight.Deliver(game.World);
        game.Step(2);
    }

    [Fact]
    public void The_button_begins_todays_daily_run_at_once_and_its_lost_score_goes_to_the_days_board_and_onto_the_button()
    {
        using var game = new GameFixture(backendUrl: service.BaseUrl);
        Accounts.SignUp(game.World);
        game.Step();
        Assert.Equal((DailyButton.DateText(Today, "English"), "Not played yet"), Lines(game));

        PressDaily(game);
        Assert.Equal(("daily", Today), (RunRecorder.Instance.Mode, RunRecorder.Instance.Day));
        Assert.False(game.Hud.startButton.ActiveInHierarchy);
        Assert.False(game.Hud.DailyButton.ActiveInHierarchy);

        var (score, _) = UnsentScoreTests.LoseARun(game);
        var card = game.Hud.RunEndCard;
        // A daily run's card shows the streak in place of the title; a normal run's card does the
        // reverse.
        Assert.Equal((false, true, "Streak: 1"), (card.title.ActiveSelf, card.Streak.GameObject.ActiveSelf, card.Streak.Text));
        InFlight.Deliver(game.World);
        game.Step(2);
        // The list is empty only once the service has taken the score, so the board is asked after
        // this.
        Assert.Empty(UnsentScores.Current.Waiting);

        // The day's board ranks only verified runs, so the row shows once the service has replayed the run.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Outcome<LeaderboardResponse> board;
        // The condition looks at the rows first, then the time, then pauses. A filled board ends
        // the loop without a sleep, and one still empty after 15 seconds falls through to
        // Assert.Single, which fails.
        do
        {
            board = new Outcome<LeaderboardResponse>();
            GameService.getScores("daily", "daily", "world", "25", board.Success, board.Failure, Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            InFlight.Deliver(game.World);
        }
        while (board.Record.data!.users!.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(15) && Pause());
        Assert.Equal(NumberText.Of(score), Assert.Single(board.Record.data!.users!).score);

        game.Click("HomeButton");
        game.Step(3);
        Assert.True(game.Hud.DailyButton.ActiveInHierarchy);
        Assert.Equal((DailyButton.DateText(Today, "English"), $"Best: {NumberText.Of(score)}\nStreak: 1"), Lines(game));
    }

    [Theory]
    [InlineData("en-GB", "English", "Not played yet", "Streak: 4")]
    [InlineData("fr-FR", "French", "Pas encore joué", "Série : 4")]
    [InlineData("es-ES", "Spanish", "Aún sin jugar", "Racha: 4")]
    [InlineData("de-DE", "German", "Noch offen", "Serie: 4")]
    public void Before_the_days_first_run_the_tally_says_it_is_not_played_yet_over_a_streak_kept_from_yesterday(string culture, string language, string notPlayed, string streak)
    {
        // Set before the game is made, so that the launch already runs under this culture.
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        Assert.Equal((DailyButton.DateText(Today, language), notPlayed), Lines(game));

        // Plays the days -4, -3, -2 and -1 in rising order, each the day after the last, which
        // makes 4. Today stays unplayed, so there is still no best to show.
        for (var day = -4; day <= -1; day++) DailyStreak.Played(Today.AddDays(day));
        // The streak was changed without the button taking part, so it has to read its lines
        // again.
        game.World.FindObject("DailyButton")!.GetComponent<DailyButton>()!.Refresh();
        Assert.Equal(notPlayed + "\n" + streak, Lines(game).tally);

        // A streak whose last day is older than yesterday has lapsed, and the line is back to its one word.
        DayNumber.Write(PreferenceKeys.DailyStreak, Today.AddDays(-2), 4);
        game.World.FindObject("DailyButton")!.GetComponent<DailyButton>()!.Refresh();
        Assert.Equal(notPlayed, Lines(game).tally);
    }

    [Fact]
    public void A_normal_run_lost_after_it_leaves_the_days_best_and_streak_as_they_were()
    {
        using var game = new GameFixture(backendUrl: service.BaseUrl);
        Accounts.SignUp(game.World);
        PressDaily(game);
        var (daily, _) = UnsentScoreTests.LoseARun(game);
        game.BeginRunAsAccount();
        UnsentScoreTests.LoseARun(game);
        // Shows that the second run really was a normal one, without which the next checks would
        // prove nothing.
        Assert.Equal("single_player", RunRecorder.Instance.Mode);
        Assert.Equal((true, false), (game.Hud.RunEndCard.title.ActiveSelf, game.Hud.RunEndCard.Streak.GameObject.ActiveSelf));
        // The best is still the first run's score, whatever the second one reached, and the streak
        // is still one day.
        Assert.Equal((daily, 1), (DailyBest.Of(Today), DailyStreak.Days(Today)));
    }

    /// <summary>No backend configured, one that is not listening, and the real one refusing a device without an account.</summary>
    [Theory]
    [InlineData("none")]
    [InlineData("dead")]
    [InlineData("refused")]
    public void A_failure_says_so_in_a_dialog_and_the_menu_still_starts_a_normal_run(string backend)
    {
        // Any other name falls to the last arm, the real service, so a new kind of failure needs
        // an arm of its own. No account is signed up in this test, which is what the service
        // refuses.
        var url = backend switch { "none" => null, "dead" => "http://127.0.0.1:9", _ => service.BaseUrl };
        using var game = new GameFixture(backendUrl: url);
        PressDaily(game);
        InFlight.Deliver(game.World);
        game.Step(2);

        var dialog = PopUpManager.Instance!;
        Assert.True(dialog.IsShown);
        // Line breaks are turned into spaces, so the check does not depend on where the dialog
        // wraps its text.
        Assert.Equal("Today's daily run cannot begin now. Try again later.", dialog.currentPopup!.GetComponent<PopupProps>()!.status.Text.Replace('\n', ' '));
        Assert.True(game.Hud.startButton.ActiveInHierarchy);
        Assert.True(game.Hud.DailyButton.ActiveInHierarchy);
        // The failure is told to the player but not logged as an error.
        Assert.Empty(game.Errors);

        game.Click("YesButton");
        game.Step(2);
        Assert.False(dialog.IsShown);
        game.Click("StartButton");
        game.Step(2);
        Assert.Equal("single_player", RunRecorder.Instance.Mode);
        Assert.False(game.Hud.startButton.ActiveInHierarchy);
    }

    [Fact]
    public void The_days_best_and_streak_survive_a_restart()
    {
        // A directory apart from the service's, shared by both launches; neither is given a
        // backend.
        var data = AccountFixture.Temp("vorpo-daily-restart-");
        try
        {
            int score;
            // The block ends the first game before the second opens the same data.
            using (var first = new GameFixture(dataDirectory: data))
            {
                first.Step();
                // Begins the run directly from a day and a seed, with no button press and no
                // service to ask.
                DailyRunStart.Begin(Today, 42);
                first.Step(2);
                (score, _) = UnsentScoreTests.LoseARun(first);
            }
            using var second = new GameFixture(dataDirectory: data);
            second.Step(2);
            Assert.Equal((DailyButton.DateText(Today, "English"), $"Best: {NumberText.Of(score)}\nStreak: 1"), Lines(second));
        }
        finally
        {
            // The second game is disposed on leaving the try block, so it is closed before its
            // directory is removed.
            TempDirectory.Remove(data);
        }
    }
}
