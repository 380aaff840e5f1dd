using VorpoBalloon.Game.Tests.Round;

namespace VorpoBalloon.Game.Tests.Daily;

/// <summary>
/// Which day a daily run counts for on the device: the day it began on, whenever it is lost, and the streak that
/// launches a day or more apart carry on or begin again.
/// </summary>
public sealed class DailyDayTests : IDisposable
{
    static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    readonly string data = Path.Combine(Path.GetTempPath(), "vorpo-daily-days-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TempDirectory.Remove(data);

    /// <summary>A launch on the kept data that plays the daily run of <paramref name="day"/> to its loss: its score and record.</summary>
    (int score, string record) LoseDailyRun(GameFixture game, DateOnly day)
    {
        game.Step();
        DailyRunStart.Begin(day, 42);
        game.Step(2);
        return UnsentScoreTests.LoseARun(game);
    }

    [Fact]
    public void A_run_begun_before_midnight_counts_for_its_own_day_when_it_is_lost_after()
    {
        using var game = new GameFixture(dataDirectory: data);
        // Begun on yesterday's day and seed, as a run under way at midnight was: it is lost today.
        var yesterday = Today.AddDays(-1);

        var (score, record) = LoseDailyRun(game, yesterday);

        Assert.Equal(yesterday, RunRecord.Decode(record).Record!.Day);
        Assert.Equal((score, (int?)null), (DailyBest.Of(yesterday), DailyBest.Of(Today)));
        // Yesterday was played, so today's streak stands at one and today's run is still to play.
        Assert.Equal(1, DailyStreak.Days(Today));
        var unsent = Assert.Single(UnsentScores.Current.Waiting);
        Assert.Equal(("daily", record), (unsent.Mode, unsent.Record));
    }

    /// <summary>The day of the first launch's daily run, before today's in a second launch, and the streak then shown.</summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(-2, 1)]
    [InlineData(-9, 1)]
    [InlineData(0, 1)]
    public void The_streak_carries_across_a_restart_a_day_apart_and_begins_again_after_a_missed_day(int earlier, int streak)
    {
        using (var first = new GameFixture(dataDirectory: data))
            LoseDailyRun(first, Today.AddDays(earlier));

        using var second = new GameFixture(dataDirectory: data);
        LoseDailyRun(second, Today);

        Assert.Equal($"Streak: {NumberText.Of(streak)}", second.Hud.RunEndCard.Streak.Text);
        Assert.Equal(streak, DailyStreak.Days(Today));
    }
}
