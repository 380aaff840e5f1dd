using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The player's best daily-run score of a UTC day on this device, kept in the preferences with its day; another day's counts for nothing.</summary>
public static class DailyBest
{
    const string DayFormat = "yyyy-MM-dd";

    /// <summary>The best score of <paramref name="day"/>'s daily run, or none before it was played (or when what is kept cannot be read).</summary>
    public static int? Of(DateOnly day)
    {
        var text = Preferences.GetString(PreferenceKeys.DailyBest);
        if (text.Length == 0) return null;
        var parts = text.Split(' ');
        if (parts.Length == 2
            && DateOnly.TryParseExact(parts[0], DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var kept)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            return kept == day ? score : null;
        Log.Info($"The kept best of the daily run \"{text}\" cannot be read; it counts as none.");
        return null;
    }

    /// <summary>A daily run of <paramref name="day"/> was lost with <paramref name="score"/>: kept if it is that day's best.</summary>
    public static void Scored(DateOnly day, int score)
    {
        if (Of(day) is { } best && best >= score) return;
        Preferences.SetString(PreferenceKeys.DailyBest, day.ToString(DayFormat, CultureInfo.InvariantCulture) + " " + score.ToString(CultureInfo.InvariantCulture));
    }
}
