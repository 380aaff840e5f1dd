using System.Globalization;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Names the periods a leaderboard ranks over. Each score counts for all time and for the
/// ISO week (Monday 00:00 UTC onwards) in which it was submitted; a daily run's score counts
/// for its day alone ("day:yyyy-MM-dd", the UTC date its run was played on).
/// </summary>
internal static class LeaderboardPeriods
{
    public const string AllTime = "all";

    /// <summary>What every day's period begins with; the date after it sorts as the days do.</summary>
    public const string DayPrefix = "day:";

    public static string WeekOf(DateTimeOffset time) =>
        "week:" + DateOnly.FromDateTime(WeekStartOf(time).UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The period of one day's board; <paramref name="day"/> is its date as yyyy-MM-dd.</summary>
    public static string OfDay(string day) => DayPrefix + day;

    /// <summary>The Monday 00:00 UTC that begins the week of <paramref name="time"/>.</summary>
    public static DateTimeOffset WeekStartOf(DateTimeOffset time)
    {
        var day = DateOnly.FromDateTime(time.UtcDateTime);
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return new DateTimeOffset(monday.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    }

    /// <summary>The periods of a score submitted at <paramref name="time"/>: its day's alone when it is a daily run's of <paramref name="day"/>.</summary>
    public static IReadOnlyList<string> Of(DateTimeOffset time, string? day = null) =>
        day is null ? [AllTime, WeekOf(time)] : [OfDay(day)];
}
