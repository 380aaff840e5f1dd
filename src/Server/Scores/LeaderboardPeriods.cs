using System.Globalization;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Names the periods a leaderboard ranks over. Each score counts for all time and for the
/// ISO week (Monday 00:00 UTC onwards) in which it was submitted.
/// </summary>
internal static class LeaderboardPeriods
{
    public const string AllTime = "all";

    public static string WeekOf(DateTimeOffset time)
    {
        var day = DateOnly.FromDateTime(time.UtcDateTime);
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return "week:" + monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public static IReadOnlyList<string> Of(DateTimeOffset time) => [AllTime, WeekOf(time)];
}
