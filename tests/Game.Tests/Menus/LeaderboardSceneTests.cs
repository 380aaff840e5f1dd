/*
 * Plays runs in a game connected to a real backend, then opens the leaderboard and reads the rows
 * that come back. Each test signs up an account and begins a run before playing, and hands over
 * pending requests with InFlight.Deliver before it looks at the result. Verification takes real
 * time on the service, so the tests that need a sealed row ask for the board again until it
 * appears or a time limit passes. The service's data lives in a folder of its own for each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Backend;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The menu's leaderboard button, played against the real backend service inside the test's process.</summary>
public sealed class LeaderboardSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a fresh folder and no scores
    /// carry over from another.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-board-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder still in use or never created raises an IOException, and neither should fail a
        // test that has already finished.
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void With_only_verified_scores_ranked_a_run_played_here_shows_sealed_within_seconds_and_a_score_posted_by_hand_not_at_all()
    {
        using var backend = StartedBackend.In(dataDirectory, ranked: RankedScores.Verified);
        // This is the largest int, so it would take first place if it were ranked. The single row
        // expected below therefore proves it was left out.
        PostByHand(backend.BaseUrl, 2147483647);
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        game.BeginRunAsAccount();

        // A hold chosen for the round's range wins it (the account draws its own ranges); a 1 s hold loses the next.
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        InFlight.Deliver(game.World);
        // Started once the run's requests are handed over, so it times the wait for verification
        // in real time, not game time.
        var lost = Stopwatch.StartNew();

        game.Click("LeaderboardButton");
        game.Step(2);
        var board = game.World.FindComponent<LeaderboardManager>()!;
        GameObject[] rows;
        // Each click on the tab asks the service again, even when the tab is already selected. The
        // loop ends with one sealed row or after two seconds, and its body runs at least once, so
        // rows is set.
        do
        {
            game.Click("AllTimeTab");
            game.Step();
            InFlight.Deliver(game.World);
            game.Step();
            // The first two children are the row templates. Rows cleared by the repeated clicks
            // may still be listed, so destroyed ones are passed over.
            rows = [.. board.contentPanel.GameObject.Children.Skip(2).Where(r => !r.IsDestroyed)];
        }
        while (!(rows.Length == 1 && rows[0].GetComponent<RowTemplate>()!.VerifiedSeal.ActiveInHierarchy) && lost.Elapsed < TimeSpan.FromSeconds(2));

        // The loop may also have ended on its time limit, so the row and its seal are checked
        // again here.
        var row = Assert.Single(rows);
        Assert.Equal("MyRow", row.Name);
        Assert.Equal("10", row.GetComponent<RowTemplate>()!.score.Text);
        Assert.True(row.GetComponent<RowTemplate>()!.VerifiedSeal.ActiveInHierarchy, $"The run was not verified {lost.Elapsed.TotalSeconds:0.0} s after its loss.");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_verified_row_watches_its_run_in_the_game_with_the_same_rounds_and_score_and_leaving_returns_to_the_board()
    {
        using var backend = StartedBackend.In(dataDirectory, ranked: RankedScores.Verified);
        PostByHand(backend.BaseUrl, 2147483647);
        using var game = new GameFixture(seed: 2, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        game.BeginRunAsAccount();
        // Marks where this run's log lines begin, so that nothing logged earlier is compared with
        // the replay.
        var from = game.Lines.Count;
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRoundToWin();
        game.StepSeconds(8);
        // Two wins and then a loss give the replay three rounds to match, and the loss ends the
        // run.
        game.PlayRound(1.0);
        game.StepSeconds(3);
        var played = game.Lines.Skip(from).Where(l => l.StartsWith("stopped at", StringComparison.Ordinal)).ToList();
        // Read now, because the HUD belongs to the game scene that the next click leaves.
        var score = int.Parse(game.Hud.scoreText.Text, CultureInfo.InvariantCulture);
        InFlight.Deliver(game.World);

        game.Click("LeaderboardButton");
        game.Step(2);
        var board = game.World.FindComponent<LeaderboardManager>()!;
        var waited = Stopwatch.StartNew();
        GameObject? watchButton;
        do
        {
            game.Click("AllTimeTab");
            game.Step();
            InFlight.Deliver(game.World);
            game.Step();
            // SingleOrDefault throws if there are two rows, so the score posted by hand would fail
            // the test here. With no row yet the result is null and the loop goes on.
            watchButton = board.contentPanel.GameObject.Children.Skip(2).Where(r => !r.IsDestroyed).SingleOrDefault()?.Find("WatchButton");
        }
        while (watchButton is not { ActiveInHierarchy: true } && waited.Elapsed < TimeSpan.FromSeconds(5));
        Assert.True(watchButton is { ActiveInHierarchy: true }, "The verified row has no watch button.");

        game.World.Input.Click(watchButton!.GetComponent<Button>()!);
        game.Step();
        InFlight.Deliver(game.World);
        game.Step(2);
        var watch = Assert.IsType<RunWatch>(RunWatch.Current);
        Assert.Equal((Preferences.GetString("name"), score), (watch.Run.Name, watch.Run.Score));
        // Moved on to the lines the replay is about to write, leaving the played run's lines out.
        from = game.Lines.Count;
        // The cap of 20,000 frames at 1/60 s is about 333 s of game time, so a replay that never
        // ends fails the score check instead of hanging.
        for (var frame = 0; frame < 20_000 && !watch.Over; frame++) game.Runner.Advance(1 / 60f);

        Assert.Equal(score, watch.FinalScore);
        // The lines are compared as text and in order, so each replayed round must log the same
        // stop as the played one.
        Assert.Equal(played, game.Lines.Skip(from).Where(l => l.StartsWith("stopped at", StringComparison.Ordinal)));
        EscapeKey.Press();
        game.Step(2);
        Assert.Equal(Scenes.Leaderboard, game.World.Scenes.ActiveSceneName);
        Assert.Empty(game.Errors);
    }

    /// <summary>A new account's score sent straight to the service, with no run behind it.</summary>
    static void PostByHand(string baseUrl, int score)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var signUp = http.PostAsync("/api/v1/anonymous", new FormUrlEncodedContent([new("time", "1")])).GetAwaiter().GetResult();
        var token = JsonDocument.Parse(signUp.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("data").GetProperty("token").GetString();
        using var post = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/score")
        {
            Content = new FormUrlEncodedContent([new("time", "1"), new("value", score.ToString(CultureInfo.InvariantCulture)), new("mode", "single_player")]),
        };
        post.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        // The post must be accepted, so that its absence from the board comes from the ranking and
        // not from a refused request.
        Assert.True(http.Send(post).IsSuccessStatusCode);
    }

    [Fact]
    public void After_a_lost_run_the_menu_opens_the_weekly_board_with_the_players_row_and_back_returns_to_a_fresh_game()
    {
        using var backend = StartedBackend.In(dataDirectory);
        using var _ = new UiCulture("fr-FR");
        using var game = new GameFixture(seed: 1, backendUrl: backend.BaseUrl);
        Startup.Accounts.SignUp(game.World);
        game.BeginRunAsAccount();
        var name = Preferences.GetString("name");

        // A hold chosen for the round's range wins it (the account draws its own ranges); a 1 s hold loses the next.
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
        InFlight.Deliver(game.World);

        game.Click("LeaderboardButton");
        game.Step(2);
        Assert.Equal("Leaderboard", game.World.Scenes.ActiveSceneName);
        InFlight.Deliver(game.World);
        game.Step();

        var board = game.World.FindComponent<LeaderboardManager>()!;
        var row = Assert.Single(board.contentPanel.GameObject.Children.Skip(2));
        Assert.Equal("MyRow", row.Name);
        var info = row.GetComponent<RowTemplate>()!;
        Assert.Equal(("# 1", name, "10"), (info.rank.Text, info.userName.Text, info.score.Text));
        Assert.True(board.weekly.active);
        // Labels may be broken over two lines to fit, so line breaks are read as spaces.
        Assert.Equal(["Classement", "Cette semaine", "Depuis toujours", "Retour"],
            new[] { "Title", "WeeklyTab", "AllTimeTab", "BackButton" }.Select(n => game.World.FindObject(n)!.GetComponentInChildren<UIText>()!.Text.Replace('\n', ' ')));
        Assert.Empty(game.Errors);

        game.Click("BackButton");
        game.Step(2);
        Assert.Equal("Game", game.World.Scenes.ActiveSceneName);
        // The score is static and outlives a scene change, so coming back must have reset it from
        // the lost run's 10.
        Assert.Equal(0, VorpoBalloonGame.score);
        Assert.True(game.World.FindObject("StartButton")!.ActiveInHierarchy);
    }
}
