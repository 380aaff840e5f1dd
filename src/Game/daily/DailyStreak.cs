namespace VorpoBalloon.Game;

/// <summary>
/// The days in a row (UTC days) on which the player played a daily run, kept in the preferences as the last day
/// played and the count so far. The day is always given, never read from a clock, so the days can be crossed at will.
/// </summary>
public static class DailyStreak
{
    /// <summary>The streak as it stands on <paramref name="today"/>: kept while its last day is today or yesterday, else lapsed to 0.</summary>
    public static int Days(DateOnly today) =>
        Stored() is var (last, count) && (last == today || last.AddDays(1) == today) ? count : 0;

    /// <summary>
    /// A daily run of <paramref name="day"/> was played: the day after the last one adds a day, the same day
    /// again changes nothing, and after a gap (or with nothing readable kept) the streak begins again at 1. A day
    /// before the last one, as from a clock set back, leaves the streak as it is.
    /// </summary>
    public static void Played(DateOnly day)
    {
        var stored = Stored();
        if (stored is var (last, _) && day <= last) return;
        var count = stored is var (before, kept) && before.AddDays(1) == day ? kept + 1 : 1;
        DayNumber.Write(PreferenceKeys.DailyStreak, day, count);
    }

    /// <summary>The last day played and the count, or none when nothing is kept or what is kept cannot be read.</summary>
    static (DateOnly last, int count)? Stored() => DayNumber.Read(PreferenceKeys.DailyStreak) is { number: > 0 } kept ? kept : null;
}
