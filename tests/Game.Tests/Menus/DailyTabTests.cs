/*
 * Checks what the daily tab requests, lists and offers to watch, for today and for yesterday. Most
 * tests run the board scene alone on a scripted backend, in a fixed rhythm: click a tab, step so
 * that the request goes out, deliver the reply, and step again so that the rows are built. The
 * empty card's wording is tested in the whole game with an empty board handed straight to the
 * manager, and the last test plays a daily run against the real service. Days are counted in UTC
 * throughout.
 */
using System.Globalization;
using System.Text.Json;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;
using VorpoBalloon.Game.Tests.Round;
using VorpoBalloon.Game.Tests.Startup;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The leaderboard's daily tab: today's board, still being played, and yesterday's, with its winners and its runs to watch.</summary>
public sealed class DailyTabTests
{
    /// <summary>
    /// Gives the day in the form the requests carry it: Day(0) is today and Day(1) yesterday, by
    /// the UTC date whatever the machine's time zone and culture.
    /// </summary>
    static string Day(int daysBack) => DateTime.UtcNow.AddDays(-daysBack).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Entries: name, score, verified; each verified one with an id its run can be asked for by.</summary>
    static string Board(params (string name, string score, bool verified)[] entries) => JsonSerializer.Serialize(new
    {
        result = "success",
        data = new
        {
            users = entries.Select((e, i) => new
            {
                e.name, e.score, isCurrentUser = false, e.verified, scoreId = e.verified ? (i + 1).ToString(CultureInfo.InvariantCulture) : null,
                continent = "", country = "", city = "",
            }),
            rank = 0,
        },
    });

    /// <summary>
    /// Listed in order of place. Bo is the one unverified entry and stands second, so that on a
    /// finished day a row has a medal but no way to watch, while Di and Ed have the reverse.
    /// </summary>
    static readonly (string, string, bool)[] Entries = [("Ana", "900", true), ("Bo", "800", false), ("Cy", "700", true), ("Di", "600", true), ("Ed", "500", true)];

    /// <summary>The board scene on a scripted backend that answers each day's board with <see cref="Entries"/>, and others with nothing.</summary>
    static BoardFixture DailyBoard()
    {
        // The fixture has loaded the scene by now; the script is replaced before the first step.
        // That first board is then delivered, empty, so that the last request a test looks at
        // comes from its own click.
        var board = new BoardFixture();
        board.Backend.Reply = request => new ScriptedReply(200, request.Body.Contains("type=daily") ? Board(Entries) : Board());
        board.Step();
        board.Deliver();
        return board;
    }

    /// <summary>
    /// Rows in the order shown, without the two templates, which the fixture leaves out.
    /// </summary>
    static RowTemplate[] Rows(BoardFixture board) => board.Rows.Select(r => r.GetComponent<RowTemplate>()!).ToArray();

    /// <summary>
    /// Reads the button's own active flag in each row, and so names the players whose runs the
    /// board offers.
    /// </summary>
    static string[] Watchable(BoardFixture board) =>
        Rows(board).Where(r => r.WatchButton.GameObject.ActiveSelf).Select(r => r.userName.Text).ToArray();

    [Fact]
    public void The_tab_asks_for_todays_daily_board_and_shows_it_in_order_without_winners_or_a_way_to_watch()
    {
        using var board = DailyBoard();
        board.Click("DailyTab");
        board.Step();
        board.Deliver();
        board.Step();

        // The last request is the one the click caused; the opening board's request comes before
        // it.
        var asked = board.Backend.Requests[^1].Body;
        Assert.Contains("mode=daily", asked);
        Assert.Contains("type=daily", asked);
        Assert.Contains("day=" + Day(0), asked);
        Assert.Equal([("# 1", "Ana", "900"), ("# 2", "Bo", "800"), ("# 3", "Cy", "700"), ("# 4", "Di", "600"), ("# 5", "Ed", "500")], board.Shown);
        // The same entries get medals on yesterday's board, so their absence here comes from the
        // day still being played.
        Assert.All(Rows(board), row => Assert.False(row.WinnerMedal.GameObject.ActiveSelf));
        Assert.Empty(Watchable(board));
        // Opening the daily tab selects today by itself: the test never clicked TodayTab.
        Assert.True(board.World.FindObject("TodayTab")!.GetComponent<RadioButton>()!.active);
    }

    [Fact]
    public void Yesterdays_board_marks_its_first_three_and_only_its_verified_rows_can_be_watched()
    {
        using var board = DailyBoard();
        board.Click("DailyTab");
        board.Step();
        board.Click("YesterdayTab");
        board.Step();
        board.Deliver();
        board.Step();

        Assert.Contains("day=" + Day(1), board.Backend.Requests[^1].Body);
        Assert.Equal(["Ana", "Bo", "Cy", "Di", "Ed"], board.Shown.Select(s => s.name));
        // A hidden medal is read as 0, so whatever place such a row holds does not matter. Places
        // 1, 2 and 3 must show, and the last two rows must show none.
        Assert.Equal([1, 2, 3, 0, 0], Rows(board).Select(r => r.WinnerMedal.GameObject.ActiveSelf ? r.WinnerPlace : 0));
        Assert.Equal([Palette.Gold, Palette.Silver, Palette.Bronze], Rows(board).Take(3).Select(r => r.WinnerMedal.Color));
        // Only Bo is left out: silver does not make an unverified run watchable, and Di and Ed
        // need no medal to be watched.
        Assert.Equal(["Ana", "Cy", "Di", "Ed"], Watchable(board));

        // Back to today: the rows are today's again, none watchable; another tab hides the switch and the weekly board's runs can be watched.
        board.Click("TodayTab");
        board.Step();
        board.Deliver();
        board.Step();
        // Both days answer with the same entries, so the buttons disappear because of the day and
        // not because of the data.
        Assert.Empty(Watchable(board));
        board.Click("WeeklyTab");
        board.Step();
        Assert.False(board.World.FindObject("DaySwitch")!.ActiveSelf);
    }

    /// <summary>The empty card's line under its title, as the player reads it.</summary>
    static string EmptyLine(GameFixture game) => game.World.FindObject("EmptyNotice")!.FindPath("Text")!.GetComponent<UIText>()!.Text;

    /// <summary>Opens a tab and lets its board come back empty: nobody played that period.</summary>
    static void EmptyTab(GameFixture game, string tab, bool finishedDay = false)
    {
        // The game has no backend address here, so the empty board is given to the manager
        // directly instead of arriving as a reply. The caller must pass finishedDay to match the
        // tab it names: true for yesterday, false for the others.
        game.Click(tab);
        game.Step();
        game.World.FindComponent<LeaderboardManager>()!.SetDay([], null, finishedDay);
        game.Step(2);
        Assert.True(game.World.FindObject("EmptyNotice")!.ActiveInHierarchy);
    }

    [Fact]
    public void An_empty_yesterday_does_not_ask_for_a_round_of_a_day_that_is_over_and_today_and_the_other_tabs_still_do()
    {
        // The language is fixed because the test compares English sentences.
        using var _ = new UiCulture("en-GB");
        using var game = new GameFixture();
        game.Step();
        game.Click("LeaderboardButton");
        game.Step(2);
        EmptyTab(game, "DailyTab");
        // Kept as the reference: the other tabs must show this very text again, not merely
        // something similar.
        var invitation = EmptyLine(game);
        Assert.Contains("Play a round", invitation);

        EmptyTab(game, "YesterdayTab", finishedDay: true);
        Assert.Equal("Nobody played that day.\nToday's daily run awaits!", EmptyLine(game));

        EmptyTab(game, "TodayTab");
        Assert.Equal(invitation, EmptyLine(game));
        // Goes back to the finished day first, so that the all-time tab is entered straight from
        // the other wording and must replace it.
        EmptyTab(game, "YesterdayTab", finishedDay: true);
        EmptyTab(game, "AllTimeTab");
        Assert.Equal(invitation, EmptyLine(game));
    }

    /// <summary>The names the focus ring walks through from the first button, once round.</summary>
    static List<string> Ring(BoardFixture board)
    {
        // Starts at the button after the current focus and stops at the first name seen twice,
        // which leaves the focus on the ring's first entry again. At least one button must be
        // reachable, and a ring of more than twenty would be cut short.
        var buttons = board.World.Input.Buttons;
        var ring = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            buttons.MoveNext();
            var name = buttons.Focused!.GameObject.Name;
            if (ring.Contains(name)) break;
            ring.Add(name);
        }
        return ring;
    }

    [Fact]
    public void The_keyboard_focus_reaches_the_daily_tab_and_then_its_day_switch_and_Enter_opens_yesterday()
    {
        using var board = DailyBoard();
        board.Step();
        // Read while the weekly tab is open: the daily tab is reachable, but its day switch is
        // hidden and must not take the focus.
        var weekly = Ring(board);
        Assert.Contains("DailyTab", weekly);
        Assert.DoesNotContain("YesterdayTab", weekly);

        var buttons = board.World.Input.Buttons;
        while (buttons.Focused!.GameObject.Name != "DailyTab") buttons.MoveNext();
        board.World.Input.Text.PressKey(TextKey.Enter);
        board.Step(2);
        var daily = Ring(board);
        // The ring is walked from wherever the focus stands: read it from the first tab, in reading order.
        var first = daily.IndexOf("WeeklyTab");
        // Rotates the ring to begin at WeeklyTab. If it was read as MyRunsTab, TodayTab,
        // YesterdayTab, BackButton, WeeklyTab, AllTimeTab, DailyTab, first is 4, and the last
        // three names move in front of the first four.
        Assert.Equal(["WeeklyTab", "AllTimeTab", "DailyTab", "MyRunsTab", "TodayTab", "YesterdayTab", "BackButton"], daily[first..].Concat(daily[..first]));

        while (buttons.Focused!.GameObject.Name != "YesterdayTab") buttons.MoveNext();
        board.World.Input.Text.PressKey(TextKey.Enter);
        board.Step(2);
        board.Deliver();
        Assert.Contains("day=" + Day(1), board.Backend.Requests[^1].Body);
        Assert.True(board.World.FindObject("YesterdayTab")!.GetComponent<RadioButton>()!.active);
    }

    /// <summary>
    /// A 400 is taken as a service that does not know daily boards and shows the empty card. A 500,
    /// or a 200 whose JSON breaks off where a score should be, shows the notice that the scores
    /// cannot be had.
    /// </summary>
    [Theory]
    [InlineData(400, """{"result":"error","message":"The type must be weekly or total."}""", "EmptyNotice")]
    [InlineData(500, """{"result":"error","message":"Internal error"}""", "UnreachableNotice")]
    [InlineData(200, """{"result":"success","data":{"users":[{"name":"A","score":}]}}""", "UnreachableNotice")]
    public void A_service_without_daily_boards_shows_the_empty_board_and_other_faults_say_the_scores_are_unavailable(int status, string body, string notice)
    {
        using var board = DailyBoard();
        // Replaced after the opening board has arrived, so the daily request is the one that meets
        // the fault.
        board.Backend.Reply = _ => new ScriptedReply(status, body);
        board.Click("DailyTab");
        board.Step();
        board.Deliver();
        board.Step(2);
        Assert.Empty(board.Rows);
        Assert.True(board.World.FindObject(notice)!.ActiveInHierarchy);
    }

    [Fact]
    public async Task On_the_real_service_todays_verified_daily_run_is_listed_without_Watch_and_asking_for_its_run_says_why_it_is_refused()
    {
        // Removed in the finally block, which runs after the service and the game declared inside
        // the try have been disposed.
        var directory = AccountFixture.Temp("vorpo-daily-tab-");
        try
        {
            using var service = StartedBackend.In(directory);
            await service.Ready;
            using var game = new GameFixture(backendUrl: service.BaseUrl);
            Accounts.SignUp(game.World);
            DailyRunStart.PlayToday(_ => { });
            // The daily run's start goes through the service, so its reply has to be delivered
            // before the run can be played; the second delivery below lets the finished run's
            // score be sent.
            InFlight.Deliver(game.World);
            game.Step(2);
            var (score, _) = UnsentScoreTests.LoseARun(game);
            InFlight.Deliver(game.World);
            game.Step(2);

            game.Click("LeaderboardButton");
            game.Step(2);
            var board = game.World.FindComponent<LeaderboardManager>()!;
            RowTemplate? row = null;
            // The run may show as verified only some time after its score is in, so each turn
            // clicks the tab again for a fresh board, for up to 30 seconds.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            do
            {
                game.Click("DailyTab");
                game.Step();
                InFlight.Deliver(game.World);
                game.Step();
                // Null while the board has no row yet. SingleOrDefault throws on a second row,
                // which also holds the board to this one player's single entry.
                row = board.contentPanel.GameObject.Children.Skip(2).Where(r => !r.IsDestroyed).SingleOrDefault()?.GetComponent<RowTemplate>();
            }
            while (row?.VerifiedSeal.ActiveSelf != true && DateTime.UtcNow < deadline);
            Assert.True(row?.VerifiedSeal.ActiveSelf == true, "Today's daily run did not show verified.");
            Assert.Equal(NumberText.Of(score), row!.score.Text);
            Assert.False(row.WatchButton.GameObject.ActiveSelf);

            // Yesterday's board on the same service: asked for and empty, the invitation in the rows' place.
            game.Click("YesterdayTab");
            game.Step();
            InFlight.Deliver(game.World);
            game.Step(2);
            // Filled although there are no rows: the reply did arrive, which sets an empty day
            // apart from a service that could not be reached.
            Assert.Equal(LeaderboardManager.Listing.Filled, board.ListingState);
            Assert.True(game.World.FindObject("EmptyNotice")!.ActiveInHierarchy);

            // The service hands out no run of a day still being played: a request for one is said, not thrown.
            var scoreId = new Outcome<LeaderboardResponse>();
            // Asks the service directly for today's entry, because WatchRun needs the entry
            // itself. The row offers no Watch button, so the test calls WatchRun in its place.
            GameService.getScores("daily", "daily", "world", "25", scoreId.Success, scoreId.Failure, Day(0));
            InFlight.Deliver(game.World);
            board.WatchRun(scoreId.Record.data!.users!.Single());
            InFlight.Deliver(game.World);
            game.Step(2);
            var said = DialogBuilder.Manager().currentPopup!.GetComponent<PopupProps>()!.status.Text;
            Assert.Contains("once its day is over", said);
            // The refusal ends in the dialog alone: no watch has begun and no error has been
            // logged.
            Assert.Null(RunWatch.Current);
            Assert.Empty(game.Errors);
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }
}
