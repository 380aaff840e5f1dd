using System.Globalization;

namespace VorpoBalloon.Game;

/// <summary>Numbers as the game shows, logs and sends them: digits and a point, whatever the player's culture.</summary>
static class NumberText
{
    // Heights, scores and points are shown again and again: each of these is formatted once, so that a label
    // set in a step makes no garbage. Filled as asked; two threads filling one entry make equal strings.
    const int Kept = 10_000;
    static readonly string?[] kept = new string?[Kept];

    public static string Of(int value) =>
        (uint)value < Kept ? kept[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);
}
