using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Fits text into a width without the host's font at hand (the game also runs headless): a glyph is taken
/// to be as wide as the bold face's wide letters, so what fits here fits on screen.
/// </summary>
static class TextFit
{
    /// <summary>
    /// The smallest line a label is laid out with, in canvas units. The picture is smallest in a landscape window
    /// (a 700-pixel-high one shows it at 0.36 of its size): a capital of this line is still 10 pixels tall there,
    /// and 14 in a 540 x 960 window. A text that does not fit at this size is wrapped, never shrunk further.
    /// </summary>
    public const float MinimumSize = 45;

    /// <summary>
    /// A capital letter's height per unit of line height in the bold face the host draws with (its line is the
    /// face's ascent to descent, so a capital takes a little under two thirds of it).
    /// </summary>
    public const float CapHeight = 0.62f;

    const float CapitalWidth = 0.78f;
    const float LetterWidth = 0.64f;
    const float BlankWidth = 0.34f;

    /// <summary>The width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units.</summary>
    public static float Width(string text, float fontSize)
    {
        var em = 0f;
        foreach (var c in text) em += c == ' ' ? BlankWidth : char.IsUpper(c) || c is 'm' or 'w' ? CapitalWidth : LetterWidth;
        return em * fontSize;
    }

    /// <summary>
    /// Breaks each line of <paramref name="text"/> at blanks so no line is wider than <paramref name="maxWidth"/>;
    /// the text's own line breaks stay. A single word wider than the width stays whole on its line.
    /// </summary>
    public static string Wrap(string text, float maxWidth, float fontSize)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(longer, fontSize) > maxWidth)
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
    /// Gives <paramref name="label"/> the largest size, at most <paramref name="fontSize"/>, at which its text fits
    /// the width of its rectangle, drawn at the world's text scale, so a long message or another language's longer
    /// word never spills over its place. It is never drawn below <see cref="MinimumSize"/>: a text too long for one
    /// line there is broken at blanks into the lines the rectangle's height holds (<see cref="FitWrapped"/>). A
    /// label without a rectangle keeps its size.
    /// </summary>
    public static void Fit(UIText label, float fontSize)
    {
        var rect = label.GameObject.GetComponent<RectTransform>();
        if (rect == null || rect.Size.X <= 0) return;
        var scale = label.World.TextScale;
        var (largest, smallest) = range(fontSize, scale);
        var size = largest;
        foreach (var line in label.Text.Split('\n')) size = MathF.Min(size, SizeToFit(line, rect.Size.X, largest * scale) / scale);
        if (size >= smallest) label.FontSize = size;
        else FitWrapped(label, fontSize);
    }

    /// <summary>
    /// Breaks the text of <paramref name="label"/> at blanks to the width of its rectangle, at the largest size, at
    /// most <paramref name="fontSize"/> and never drawn below <see cref="MinimumSize"/>, at which its lines also fit
    /// the rectangle's height; the text's own line breaks stay.
    /// </summary>
    public static void FitWrapped(UIText label, float fontSize)
    {
        var rect = label.GameObject.GetComponent<RectTransform>();
        if (rect == null || rect.Size.X <= 0) return;
        var (width, height) = (rect.Size.X, rect.Size.Y);
        var scale = label.World.TextScale;
        var (largest, smallest) = range(fontSize, scale);
        var text = label.Text;
        // Whole sizes down from the largest: the first at which the wrapped lines fit both ways.
        var size = MathF.Floor(largest);
        for (; size > smallest; size--)
            if (FitsWrapped(Wrap(text, width, size * scale), width, height, size * scale)) break;
        size = MathF.Max(size, smallest);
        label.Text = Wrap(text, width, size * scale);
        label.FontSize = size;
    }

    /// <summary>
    /// Fits a caption whose rectangle has room for two lines, as a big button's: on one line (<see cref="Fit"/>),
    /// unless broken at its blanks (<see cref="FitWrapped"/>) it is drawn clearly larger, as a long word of another
    /// language or a larger text size would otherwise leave it small in the middle of its room.
    /// </summary>
    public static void FitInLines(UIText label, float fontSize)
    {
        var text = label.Text;
        Fit(label, fontSize);
        var (line, lineSize) = (label.Text, label.FontSize);
        label.Text = text;
        FitWrapped(label, fontSize);
        // A caption a little short of room reads better whole than broken for a few points more.
        if (label.FontSize < lineSize * WrapGain) (label.Text, label.FontSize) = (line, lineSize);
    }

    const float WrapGain = 1.15f;

    /// <summary>
    /// The sizes a label may take at a text scale: from its own (at least the smallest) down to the one drawn at
    /// <see cref="MinimumSize"/>, so a larger text size may shrink a long word back to the normal size's smallest, never below.
    /// </summary>
    static (float largest, float smallest) range(float fontSize, float scale) => (MathF.Max(fontSize, MinimumSize), MinimumSize / scale);

    /// <summary>
    /// <paramref name="text"/> on one line of <paramref name="maxWidth"/> drawn at <paramref name="scale"/>: the
    /// largest size, at most <paramref name="fontSize"/> and not drawn below <see cref="MinimumSize"/>, at which it
    /// fits, and the text itself, or where it is too long even at the smallest size, its beginning and an ellipsis
    /// (with <paramref name="keepEnd"/>, an ellipsis and its end, as a text field shows what is being typed).
    /// </summary>
    public static (string text, float size) OneLine(string text, float maxWidth, float fontSize, float scale, bool keepEnd = false)
    {
        var (largest, smallest) = range(fontSize, scale);
        var size = MathF.Max(smallest, SizeToFit(text, maxWidth, largest * scale) / scale);
        if (Width(text, size * scale) <= maxWidth) return (text, size);
        var elements = new StringInfo(text);
        var count = elements.LengthInTextElements;
        for (var kept = count - 1; kept > 0; kept--)
        {
            var cut = keepEnd
                ? "…" + elements.SubstringByTextElements(count - kept).TrimStart()
                : elements.SubstringByTextElements(0, kept).TrimEnd() + "…";
            if (Width(cut, size * scale) <= maxWidth) return (cut, size);
        }
        return ("…", size);
    }

    static bool FitsWrapped(string text, float maxWidth, float maxHeight, float lineHeight)
    {
        var lines = text.Split('\n');
        if (lines.Length * lineHeight > maxHeight) return false;
        foreach (var line in lines)
            if (Width(line, lineHeight) > maxWidth) return false;
        return true;
    }

    /// <summary>The font size, at most <paramref name="fontSize"/>, at which one line of <paramref name="text"/> fits <paramref name="maxWidth"/>.</summary>
    public static float SizeToFit(string text, float maxWidth, float fontSize)
    {
        var needed = Width(text, fontSize);
        // Whole sizes, rounded down, so the fitted line is never a hair too wide.
        return needed <= maxWidth ? fontSize : MathF.Floor(fontSize * maxWidth / needed);
    }
}
