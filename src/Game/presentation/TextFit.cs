using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Fits text into a width without the host's font at hand (the game also runs headless): a glyph is taken
/// to be as wide as the bold face's wide letters, so what fits here fits on screen.
/// </summary>
static class TextFit
{
    const float CapitalWidth = 0.78f;
    const float LetterWidth = 0.64f;
    const float BlankWidth = 0.34f;

    /// <summary>The width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units.</summary>
    public static float width(string text, float fontSize)
    {
        var em = 0f;
        foreach (var c in text) em += c == ' ' ? BlankWidth : char.IsUpper(c) || c is 'm' or 'w' ? CapitalWidth : LetterWidth;
        return em * fontSize;
    }

    /// <summary>
    /// Breaks each line of <paramref name="text"/> at blanks so no line is wider than <paramref name="maxWidth"/>;
    /// the text's own line breaks stay. A single word wider than the width stays whole on its line.
    /// </summary>
    public static string wrap(string text, float maxWidth, float fontSize)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && width(longer, fontSize) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Gives <paramref name="label"/> the largest size, at most <paramref name="fontSize"/>, at which every line of its
    /// text fits the width of its rectangle, so a long message or another language's longer word never spills
    /// over its place. A label without a rectangle keeps its size.
    /// </summary>
    public static void fit(UIText label, float fontSize)
    {
        var width = label.GameObject.GetComponent<RectTransform>()?.Size.X ?? 0;
        if (width <= 0) return;
        var size = fontSize;
        foreach (var line in label.Text.Split('\n')) size = MathF.Min(size, sizeToFit(line, width, fontSize));
        label.FontSize = size;
    }

    /// <summary>The font size, at most <paramref name="fontSize"/>, at which one line of <paramref name="text"/> fits <paramref name="maxWidth"/>.</summary>
    public static float sizeToFit(string text, float maxWidth, float fontSize)
    {
        var needed = width(text, fontSize);
        // Whole sizes, rounded down, so the fitted line is never a hair too wide.
        return needed <= maxWidth ? fontSize : MathF.Floor(fontSize * maxWidth / needed);
    }
}
