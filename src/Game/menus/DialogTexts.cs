using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The texts the code writes (dialogs, the round's messages) in the player's language. Callers pass the
/// system's English texts. A text that is one of the English pack's texts shows as the same tag's text of the
/// player's pack. So does a text that is an English pattern with its places ({0}, {1}, ...) filled by whole
/// numbers, the numbers carried into the same places of the player's text. Anything else shows as given.
/// </summary>
static class DialogTexts
{
    public static string localised(string text)
    {
        var language = LanguageManager.chosenLanguage();
        if (language == "English" || text.Length == 0) return text;
        var english = Resources.Load<LanguagePack>("English");
        var own = Resources.Load<LanguagePack>(language);
        if (english == null || own == null) return text;
        foreach (var field in english.fields)
            if (field.text == text)
                return own.getField(field.tag) ?? text;
        foreach (var field in english.fields)
        {
            if (numbersIn(text, field.text) is not { } numbers) continue;
            return own.getField(field.tag) is { } pattern ? string.Format(CultureInfo.InvariantCulture, pattern, numbers) : text;
        }
        return text;
    }

    /// <summary>
    /// The numbers that fill <paramref name="pattern"/>'s places to make <paramref name="text"/>, by place, or
    /// none when the pattern has no places or the text is not made from it.
    /// </summary>
    static object[]? numbersIn(string text, string pattern)
    {
        var numbers = new List<(int place, string number)>();
        var t = 0;
        for (var p = 0; p < pattern.Length; p++)
        {
            if (place(pattern, p) is (var index, var end))
            {
                var start = t;
                if (t < text.Length && text[t] == '-') t++;
                var digits = t;
                while (t < text.Length && char.IsAsciiDigit(text[t])) t++;
                if (t == digits) return null;
                numbers.Add((index, text[start..t]));
                p = end;
            }
            else if (t < text.Length && text[t] == pattern[p]) t++;
            else return null;
        }
        if (t != text.Length || numbers.Count == 0) return null;
        var byPlace = new object[numbers.Max(n => n.place) + 1];
        Array.Fill(byPlace, "");
        foreach (var (index, number) in numbers) byPlace[index] = number;
        return byPlace;
    }

    /// <summary>The place "{n}" that starts at <paramref name="at"/>: its number and the position of its closing brace.</summary>
    static (int index, int end)? place(string pattern, int at)
    {
        if (pattern[at] != '{') return null;
        var end = at + 1;
        while (end < pattern.Length && char.IsAsciiDigit(pattern[end])) end++;
        if (end == at + 1 || end >= pattern.Length || pattern[end] != '}') return null;
        return (int.Parse(pattern.AsSpan(at + 1, end - at - 1), CultureInfo.InvariantCulture), end);
    }
}
