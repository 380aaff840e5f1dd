using System.Globalization;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Names the periods a leaderboard ranks over. Each score counts for all time and for the
/// ISO week (Monday 00:00 UTC onwards) in which it was submitted.
/// </summary>
internal static class LeaderboardPeriods
{
    public const string AllTime = "all";

    public static string WeekOf(DateTimeOffset time) =>
        "week:" + DateOnly.FromDateTime(WeekStartOf(time).UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The Monday 00:00 UTC that begins the week of <paramref name="time"/>.</summary>
    public static DateTimeOffset WeekStartOf(DateTimeOffset time)
    {
        var day = DateOnly.FromDateTime(time.UtcDateTime);
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return new DateTimeOffset(monday.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    }

    public static IReadOnlyList<string> Of(DateTimeOffset time) => [AllTime, WeekOf(time)];
}
