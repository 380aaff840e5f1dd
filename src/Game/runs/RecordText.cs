using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// A run record as text, the way the game sends it and a player copies it: a version number, a dot and
/// base64url, at most <see cref="RunRecord.MaxChars"/> characters. Only the shape is checked here; whether
/// the inputs replay is for the replayer to say.
/// </summary>
public static class RecordText
{
    public static bool IsWellFormed(string text)
    {
        var dot = text.IndexOf('.');
        if (dot <= 0 || dot == text.Length - 1 || text.Length > RunRecord.MaxChars) return false;
        for (var i = 0; i < dot; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        for (var i = dot + 1; i < text.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(text[i]) || text[i] is '-' or '_')) return false;
        return true;
    }
}
