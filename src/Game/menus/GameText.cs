using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A text to show: a <see cref="TextTag"/> with what fills its places, or none. It is written out in the player's
/// language only when shown, so that a screen that keeps it shows it anew in another language; each language's
/// text comes from its own pack, never from the English one.
/// </summary>
public readonly struct GameText
{
    /// <summary>No text: an emptied message.</summary>
    public static readonly GameText Empty = default;

    readonly TextTag? tag;
    readonly string? first;
    readonly string? second;

    internal GameText(TextTag tag, int filled, string? first, string? second)
    {
        // A text shown with a place left open would show its braces to the player.
        if (filled != tag.Places)
            throw new ArgumentException($"The text \"{tag.Name}\" has {tag.Places} places; {filled} were given.", nameof(filled));
        this.tag = tag;
        this.first = first;
        this.second = second;
    }

    /// <summary>
    /// The text in the player's language. A pack that lacks the tag, or whose text cannot take the places, gives
    /// way to the English pack's text, and the log says so.
    /// </summary>
    public string Shown()
    {
        if (tag == null) return "";
        var language = LanguageManager.ChosenLanguage();
        if (Fill(LanguagePack.Named(language)?.getField(tag.Name)) is { } own) return own;
        Log.Error($"The language pack '{language}' has no usable text for the tag \"{tag.Name}\".");
        return language != "English" && Fill(LanguagePack.Named("English")?.getField(tag.Name)) is { } english ? english : tag.Name;
    }

    string? Fill(string? pattern)
    {
        if (pattern == null || tag!.Places == 0) return pattern;
        try
        {
            // Given only the places it has, a text with one more fails here rather than showing a blank.
            return tag.Places == 1
                ? string.Format(CultureInfo.InvariantCulture, pattern, first)
                : string.Format(CultureInfo.InvariantCulture, pattern, first, second);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
