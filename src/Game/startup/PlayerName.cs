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
    public static string? problem(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return Say("A name has 1 to {0} characters.", MaxLength);
        var length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return DialogTexts.localised("A name cannot hold invisible control or formatting characters.");
            length++;
        }
        return length > MaxLength ? Say("At most {0} characters: this name has {1}.", MaxLength, length) : null;
    }

    /// <summary>The player sees why in their own language; the numbers fill the pack's text.</summary>
    static string Say(string english, params object[] numbers) =>
        string.Format(CultureInfo.InvariantCulture, DialogTexts.localised(english), numbers);
}
