using System.Text.RegularExpressions;

namespace VorpoBalloon.Server.Scores;

/// <summary>A game mode name such as "single_player": a short lowercase word.</summary>
internal static partial class GameMode
{
    public const string Rule = "The mode must be a lowercase word of at most 32 letters, digits or underscores.";

    public static bool IsValid(string mode) => Pattern().IsMatch(mode);

    [GeneratedRegex(@"^[a-z][a-z0-9_]{0,31}\z")]
    private static partial Regex Pattern();
}
