namespace VorpoBalloon.Game;

/// <summary>The player's best daily-run score of a UTC day on this device, kept in the preferences with its day; another day's counts for nothing.</summary>
public static class DailyBest
{
    /// <summary>The best score of <paramref name="day"/>'s daily run, or none before it was played (or when what is kept cannot be read).</summary>
    public static int? Of(DateOnly day) => DayNumber.Read(PreferenceKeys.DailyBest) is var (kept, score) && kept == day ? score : null;

    /// <summary>A daily run of <paramref name="day"/> was lost with <paramref name="score"/>: kept if it is that day's best.</summary>
    public static void Scored(DateOnly day, int score)
    {
        if (Of(day) is { } best && best >= score) return;
        DayNumber.Write(PreferenceKeys.DailyBest, day, score);
    }
}
