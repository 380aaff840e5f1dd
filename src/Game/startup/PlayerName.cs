using System.Globalization;
using System.Text;

namespace VorpoBalloon.Game;

/// <summary>
/// The display names the backend accepts: 1 to 24 characters once trimmed, none of them a control
/// character or an invisible formatting one (a direction override could make a name read as another).
/// The name prompt holds the player to this, rather than sending a name that must be refused.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 24;

    /// <summary>What is wrong with <paramref name="name"/> as a display name, or none when the backend takes it.</summary>
    public static string? Problem(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return TextTag.NameEmpty.With(MaxLength).Shown();
        var length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return TextTag.NameInvisible.Shown();
            length++;
        }
        return length > MaxLength ? TextTag.NameTooLong.With(MaxLength, length).Shown() : null;
    }
}
