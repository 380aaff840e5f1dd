using System.Globalization;
using System.Text;

namespace VorpoBalloon.Server.Accounts;

/// <summary>The rules a player's chosen display name must follow.</summary>
internal static class DisplayName
{
    public const int MaxLength = 24;

    public const string Rule = "The name must be 1 to 24 characters long and hold no control or invisible formatting characters.";

    /// <summary>
    /// Trims <paramref name="raw"/> and accepts it when it has 1 to 24 characters, none of them a
    /// control character or a format character (bidi controls, zero-width spaces and joiners):
    /// those are invisible or reorder what follows, so they would let one player's name pass for another's.
    /// </summary>
    public static bool TryNormalize(string? raw, out string name)
    {
        name = raw?.Trim() ?? "";
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || ++length > MaxLength)
            {
                return false;
            }
        }

        return length > 0;
    }
}
