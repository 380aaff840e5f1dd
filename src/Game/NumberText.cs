using System.Globalization;

namespace VorpoBalloon.Game;

/// <summary>Numbers as the game shows, logs and sends them: digits and a point, whatever the player's culture.</summary>
static class NumberText
{
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);
}
