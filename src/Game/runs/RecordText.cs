using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// A run record as text, the way the game sends it and a player copies it: a version number, a dot and
/// base64url, at most <see cref="RunRecord.MaxChars"/> characters. Only the shape is checked here; whether
/// the inputs replay is for the replayer to say.
/// </summary>
/// <remarks>
/// A run's ranges are drawn with the key of the account that played it, so a run is copied with that key: its
/// record, a blank, and the key in lowercase hex, or <see cref="NoAccount"/> for a run played without an
/// account; then a blank and the score it plays to, so that a run played with the wrong key (or a changed
/// record) is told from the run that was copied. A copy without the score, as earlier games made them, still
/// reads. A bare record is taken as a run of this device's own.
/// </remarks>
public static class RecordText
{
    /// <summary>Stands for the key of a run played without an account in a copied run.</summary>
    public const string NoAccount = "-";

    /// <summary>An owner key is a SHA-256 digest.</summary>
    const int OwnerBytes = 32;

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

    /// <summary>The text a run is copied as; without the score when it is not known.</summary>
    public static string Share(string record, byte[] owner, int? score) =>
        record + " " + OwnerText(owner) + (score is { } s ? " " + NumberText.Of(s) : "");

    /// <summary>An owner key as a copied run and runs.json write it.</summary>
    public static string OwnerText(byte[] owner) => owner.Length == 0 ? NoAccount : Convert.ToHexStringLower(owner);

    /// <summary>An owner key from its text: <see cref="NoAccount"/> or the hex of a digest; none for anything else.</summary>
    public static byte[]? ReadOwner(string text)
    {
        if (text == NoAccount) return [];
        if (text.Length != OwnerBytes * 2) return null;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return null;
        return Convert.FromHexString(text);
    }

    /// <summary>
    /// Reads a copied run (blanks around it ignored): a record alone, whose <paramref name="owner"/> is then none
    /// (this device's own run), or a record, a blank and its owner key, and maybe a blank and the score it plays
    /// to (<paramref name="score"/>, none when the copy has none).
    /// </summary>
    public static bool TryRead(string text, out string record, out byte[]? owner, out int? score)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        record = parts.Length > 0 ? parts[0] : "";
        owner = parts.Length >= 2 ? ReadOwner(parts[1]) : null;
        score = parts.Length == 3 ? ReadScore(parts[2]) : null;
        return parts.Length is >= 1 and <= 3 && IsWellFormed(record) && (parts.Length == 1 || owner != null) && (parts.Length < 3 || score != null);
    }

    /// <summary>A score as a copy writes it: decimal digits alone, within a whole number's range.</summary>
    static int? ReadScore(string text)
    {
        foreach (var c in text)
            if (!char.IsAsciiDigit(c)) return null;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : null;
    }
}
