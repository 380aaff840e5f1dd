/*
 * Fills the device's run archive, opens the leaderboard's own-runs tab by clicks, and compares the
 * rows shown with what was kept. Runs get into the archive either by being played to their end or,
 * where just the listing matters, through Keep with made-up records. The two review tests start a
 * scripted backend first, because the game is given its address when it is built, and set its
 * replies before that. Rows turns the list into plain texts, and the tests step the game between
 * clicks so that the scene and list can follow.
 */
using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The leaderboard's own-runs tab: the runs this device kept, listed without asking a backend, each watchable again, and those the backend holds for review marked.</summary>
public sealed class MyRunsTabTests
{
    /// <summary>Plays one round held for <paramref name="seconds"/>, which pops or falls short and so ends the run.</summary>
    static int LoseARun(GameFixture game, double seconds)
    {
        // Zero is a valid score, so -1 marks a run that has not ended. The handler is attached
        // before the round is played, as the event comes during it.
        var score = -1;
        RunRecorder.Instance.Lost += (lost, _) => score = lost;
        game.PlayRound(seconds);
        game.StepSeconds(3);
        Assert.True(score >= 0, "The run did not end.");
        // Leaves the ended run behind, so the caller can go on to another run or to the
        // leaderboard.
        game.Click("StartButton");
        game.Step(2);
        return score;
    }

    /// <summary>
    /// The content's first two children are not list entries, and destroyed or inactive ones are
    /// left out, so just the rows now showing are read. On this tab the row's userName label
    /// carries the time of the run, hence When.
    /// </summary>
    static List<(string Row, string When, string Score)> Rows(GameFixture game) =>
        game.World.FindComponent<LeaderboardManager>()!.contentPanel.GameObject.Children.Skip(2)
            .Where(row => !row.IsDestroyed && row.ActiveSelf)
            .Select(row => row.GetComponent<RowTemplate>()!)
            .Select(info => (info.GameObject.Name, info.userName.Text, info.score.Text))
            .ToList();

    [Fact]
    public void The_tab_lists_the_kept_runs_newest_first_the_best_in_the_players_colour_and_a_row_watches_its_run()
    {
        using var _ = new UiCulture("fr-FR");
        using var game = new GameFixture(seed: 6);
        Preferences.SetString("name", "Ann");
        game.BeginRunAsAccount();
        game.PlayRoundToWin();
        game.StepSeconds(8);
        var best = LoseARun(game, 1.0);
        game.BeginRunAsAccount();
        var second = LoseARun(game, 1.0);
        // The better run has to be the older one: then the expected list, newest first, has
        // "MyRow" in second place, and a list sorted by score would fail.
        Assert.True(best > second, "The first run should score more: it won a round.");

        game.Click("LeaderboardButton");
        game.Step(2);
        game.Click("MyRunsTab");
        game.Step(2);

        var kept = RunArchive.Current!.Recent;
        // The expected time is built from the archive's own timestamp, in local time and French
        // format, so the test does not depend on the clock.
        var when = (DateTimeOffset at) => at.ToLocalTime().ToString("d MMM HH:mm", new System.Globalization.CultureInfo("fr-FR"));
        Assert.Equal(
            [("Row", when(kept[0].At), NumberText.Of(second)), ("MyRow", when(kept[1].At), NumberText.Of(best))],
            Rows(game));
        // The tab wraps its label where one line does not fit its width.
        Assert.Equal("Mes parties", game.World.FindObject("MyRunsTab")!.GetComponentInChildren<UIText>()!.Text.Replace('\n', ' '));

        var bestRow = game.World.FindComponent<LeaderboardManager>()!.contentPanel.GameObject.Children.Skip(2)
            .Single(row => !row.IsDestroyed && row.ActiveSelf && row.Name == "MyRow");
        // The button is looked up inside the best run's row, so the click cannot land on another
        // row's.
        game.World.Input.Click(bestRow.Find("WatchButton")!.GetComponent<Button>()!);
        game.Step(2);
        var watch = Assert.IsType<RunWatch>(RunWatch.Current);
        Assert.Equal((kept[1].Record, best), (watch.Run.Record, watch.Run.Score));
        // Stops as soon as the replay is over. The limit of 20,000 frames, about 333 seconds of
        // play, keeps a replay without an end from hanging the test.
        for (var frame = 0; frame < 20_000 && !watch.Over; frame++) game.Runner.Advance(1 / 60f);
        // The replay is played out from the record, and must arrive at the score the run had when
        // it was lost.
        Assert.Equal(best, watch.FinalScore);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Without_a_kept_run_the_tab_shows_the_empty_card_and_an_older_best_comes_first()
    {
        using var game = new GameFixture(seed: 6);
        game.Click("LeaderboardButton");
        game.Step(2);
        game.Click("MyRunsTab");
        game.Step(2);
        Assert.Empty(Rows(game));
        Assert.True(game.World.FindObject("EmptyNotice")!.ActiveInHierarchy);

        // A best that dropped out of the last runs is still listed, before them.
        var archive = RunArchive.Current!;
        archive.Keep("2.AAAA", 50, "Ann", []);
        // Keeps scores from 0 to RecentRuns - 1, which pushes the 50 out of the recent runs. The
        // list then has RecentRuns + 1 rows: the 50 first, then the newest, with RecentRuns - 1
        // points. This needs RecentRuns to be no more than 50, or the 50 would no longer be the
        // sole best.
        for (var i = 0; i < RunArchive.RecentRuns; i++) archive.Keep("2.AAAA", i, "Ann", []);
        // Going to another tab and back has the list built again with the runs kept in the
        // meantime.
        game.Click("WeeklyTab");
        game.Step(2);
        game.Click("MyRunsTab");
        game.Step(2);
        var rows = Rows(game);
        Assert.Equal(RunArchive.RecentRuns + 1, rows.Count);
        Assert.Equal(("MyRow", "50"), (rows[0].Row, rows[0].Score));
        Assert.Equal(NumberText.Of(RunArchive.RecentRuns - 1), rows[1].Score);
        Assert.False(game.World.FindObject("EmptyNotice")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("en-GB", "In review")]
    [InlineData("de-DE", "In Prüfung")]
    public void A_run_the_backend_holds_for_review_says_so_beside_its_time(string culture, string said)
    {
        using var _ = new UiCulture(culture);
        using var backend = new ScriptedBackend();
        const string held = "2.AAAB", ranked = "2.AAAC";
        // The review reply names a run by the lower-case hex SHA-256 of its record's UTF-8 bytes,
        // not by its score or place. Just the held record's hash is in it, so the ranked run must
        // stay unmarked. Other requests get a plain success.
        backend.Reply = request => request.Target.EndsWith("/score/getReview", StringComparison.Ordinal)
            ? new ScriptedReply(200, ReviewBody(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(held)))))
            : new ScriptedReply(200, """{"result":"success"}""");
        using var game = new GameFixture(seed: 6, backendUrl: backend.BaseUrl);
        RunArchive.Current!.Keep(held, 900, "Ann", []);
        RunArchive.Current!.Keep(ranked, 40, "Ann", []);

        game.Click("LeaderboardButton");
        game.Step(2);
        game.Click("MyRunsTab");
        // The mark depends on the backend's reply, which may take some frames. The loop ends once
        // a row carries the note, and after 600 steps without it the assertions below fail.
        for (var frame = 0; frame < 600 && !Rows(game).Any(row => row.When.EndsWith(said, StringComparison.Ordinal)); frame++) game.Step();

        var rows = Rows(game);
        Assert.Equal(2, rows.Count);
        Assert.EndsWith(" · " + said, rows.Single(row => row.Score == "900").When);
        // The time and its note keep to the row: on two lines where one does not hold them at a readable size.
        var label = game.World.FindComponent<LeaderboardManager>()!.contentPanel.GameObject.Children.Skip(2)
            .Select(row => row.GetComponent<RowTemplate>()!).Single(row => row.score.Text == "900").userName.GameObject.GetComponent<UIText>()!;
        var place = label.GameObject.GetComponent<RectTransform>()!.Size;
        Assert.All(label.Text.Split('\n'), line => Assert.True(TextFit.Width(line, label.DrawnSize) <= place.X, line));
        // A line is reckoned as high as its drawn size, so two lines at size s need a height of
        // 2s. The second condition rules out a fit reached by shrinking the text below the
        // minimum.
        Assert.True(label.Text.Split('\n').Length * label.DrawnSize <= place.Y && label.DrawnSize >= TextFit.MinimumSize);
        Assert.DoesNotContain("·", rows.Single(row => row.Score == "40").When);
        Assert.Contains(backend.Requests, request => request.Target.EndsWith("/score/getReview", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_backend_that_knows_no_review_leaves_the_kept_runs_as_they_are()
    {
        using var backend = new ScriptedBackend();
        backend.Reply = request => request.Target.EndsWith("/score/getReview", StringComparison.Ordinal)
            ? new ScriptedReply(404, """{"message":"No such endpoint."}""")
            : new ScriptedReply(200, """{"result":"success"}""");
        using var game = new GameFixture(seed: 6, backendUrl: backend.BaseUrl);
        RunArchive.Current!.Keep("2.AAAB", 900, "Ann", []);

        game.Click("LeaderboardButton");
        game.Step(2);
        game.Click("MyRunsTab");
        // Waits until the backend has seen the review request, and the 30 steps after that give
        // the 404 time to be handled. Without both, the missing mark would prove nothing, as the
        // list might be read before the reply.
        for (var frame = 0; frame < 600 && !backend.Requests.Any(request => request.Target.EndsWith("/score/getReview", StringComparison.Ordinal)); frame++) game.Step();
        game.Step(30);

        Assert.DoesNotContain("·", Assert.Single(Rows(game)).When);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Gives {"result":"success","data":{"records":["&lt;hash&gt;"]}}, with the one held run in the
    /// list.
    /// </summary>
    static string ReviewBody(string hash) => System.Text.Json.JsonSerializer.Serialize(new { result = "success", data = new { records = new[] { hash } } });
}
