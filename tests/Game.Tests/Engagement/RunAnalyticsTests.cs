using System.Globalization;
using VorpoBalloon.Game.Tests.Round;

namespace VorpoBalloon.Game.Tests.Engagement;

/// <summary>The starts and ends of the player's runs, normal and daily, as analytics.jsonl keeps them.</summary>
public class RunAnalyticsTests
{
    static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);
    static readonly string TodayText = Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The run events reported so far: each event's name and its parameters as written.</summary>
    static (string, string)[] RunEvents(GameFixture game) =>
        game.Reports()
            .Where(r => (string?)r["event"] is "run_start" or "run_end")
            .Select(r => ((string)r["event"]!, r["parameters"]!.ToJsonString()))
            .ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_played_through_two_rounds_to_its_loss_is_one_start_and_one_end_with_its_mode_and_score(bool daily)
    {
        using var game = new GameFixture();
        game.Step();
        // The scene's own run was armed at its load and never played: leaving it for the daily run reports nothing.
        if (daily) DailyRunStart.Begin(Today, 42);
        game.Step(2);

        var (score, _) = UnsentScoreTests.LoseARun(game);

        var mode = daily ? $"{{\"mode\":\"daily\",\"day\":\"{TodayText}\"" : "{\"mode\":\"single_player\"";
        Assert.Equal([
            ("run_start", mode + "}"),
            ("run_end", mode + $$""","outcome":"lost","score":{{score}}}"""),
        ], RunEvents(game));
    }

    [Fact]
    public void A_run_left_after_its_first_round_ends_as_left_and_one_never_started_is_not_reported()
    {
        using var game = new GameFixture();
        game.PlayRoundToWin();
        game.StepSeconds(8);
        // Its second round has begun by itself, which is no new start.
        Assert.False(game.Hud.startButton.ActiveInHierarchy);

        game.BeginRunAsAccount();
        game.Step(3);
        game.BeginRunAsAccount();
        game.Step(3);

        Assert.Equal([
            ("run_start", """{"mode":"single_player"}"""),
            ("run_end", """{"mode":"single_player","outcome":"left"}"""),
        ], RunEvents(game));
    }

    [Fact]
    public void Watching_a_lost_daily_run_reports_no_run_of_its_own()
    {
        using var game = new GameFixture();
        game.Step();
        DailyRunStart.Begin(Today, 42);
        game.Step(2);
        string? record = null;
        RunRecorder.Instance.Lost += (_, kept) => record = kept;
        var (score, _) = UnsentScoreTests.LoseARun(game);
        var played = RunEvents(game);

        Assert.Null(RunWatch.Start(new WatchedRun(record!, RunRecorder.Instance.Owner, "", score), Scenes.Game));
        var watch = RunWatch.Current!;
        for (var frame = 0; frame < 100_000 && !watch.Over; frame++) game.Step();

        Assert.True(watch.Over, "The watched run never ended.");
        Assert.Equal(["run_start", "run_end"], played.Select(e => e.Item1));
        Assert.Equal(played, RunEvents(game));
    }
}
