using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A UTC day and a whole number kept together under one preference, as "2027-01-03 12".</summary>
static class DayNumber
{
    const string DayFormat = "yyyy-MM-dd";

    /// <summary>The day and number kept under <paramref name="key"/>; none when nothing is kept, or when what is kept cannot be read (said in the log).</summary>
    public static (DateOnly day, int number)? Read(string key)
    {
        var text = Preferences.GetString(key);
        if (text.Length == 0) return null;
        var parts = text.Split(' ');
        if (parts.Length == 2
            && DateOnly.TryParseExact(parts[0], DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return (day, number);
        Log.Info($"The kept \"{key}\" value \"{text}\" cannot be read; it counts as none.");
        return null;
    }

    public static void Write(string key, DateOnly day, int number) =>
        Preferences.SetString(key, day.ToString(DayFormat, CultureInfo.InvariantCulture) + " " + number.ToString(CultureInfo.InvariantCulture));
}
