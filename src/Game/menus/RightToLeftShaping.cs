using System.Text;

namespace VorpoBalloon.Game;

/// <summary>
/// Turns text in reading order into the order and glyphs a left-to-right text painter must draw: Arabic
/// letters take their joined forms (lam-alef as one ligature) and right-to-left runs are laid out right
/// to left, with numbers and left-to-right words inside them kept readable.
/// </summary>
static class RightToLeftShaping
{
    // Isolated, final, initial and medial forms; letters that join only to the letter before them have two.
    static readonly Dictionary<char, char[]> forms = new()
    {
        ['\u0621'] = ['\uFE80'],
        ['\u0622'] = ['\uFE81', '\uFE82'],
        ['\u0623'] = ['\uFE83', '\uFE84'],
        ['\u0624'] = ['\uFE85', '\uFE86'],
        ['\u0625'] = ['\uFE87', '\uFE88'],
        ['\u0626'] = ['\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'],
        ['\u0627'] = ['\uFE8D', '\uFE8E'],
        ['\u0628'] = ['\uFE8F', '\uFE90', '\uFE91', '\uFE92'],
        ['\u0629'] = ['\uFE93', '\uFE94'],
        ['\u062A'] = ['\uFE95', '\uFE96', '\uFE97', '\uFE98'],
        ['\u062B'] = ['\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'],
        ['\u062C'] = ['\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'],
        ['\u062D'] = ['\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'],
        ['\u062E'] = ['\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'],
        ['\u062F'] = ['\uFEA9', '\uFEAA'],
        ['\u0630'] = ['\uFEAB', '\uFEAC'],
        ['\u0631'] = ['\uFEAD', '\uFEAE'],
        ['\u0632'] = ['\uFEAF', '\uFEB0'],
        ['\u0633'] = ['\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'],
        ['\u0634'] = ['\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'],
        ['\u0635'] = ['\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'],
        ['\u0636'] = ['\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'],
        ['\u0637'] = ['\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'],
        ['\u0638'] = ['\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'],
        ['\u0639'] = ['\uFEC9', '\uFECA', '\uFECB', '\uFECC'],
        ['\u063A'] = ['\uFECD', '\uFECE', '\uFECF', '\uFED0'],
        ['\u0641'] = ['\uFED1', '\uFED2', '\uFED3', '\uFED4'],
        ['\u0642'] = ['\uFED5', '\uFED6', '\uFED7', '\uFED8'],
        ['\u0643'] = ['\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'],
        ['\u0644'] = ['\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'],
        ['\u0645'] = ['\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'],
        ['\u0646'] = ['\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'],
        ['\u0647'] = ['\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'],
        ['\u0648'] = ['\uFEED', '\uFEEE'],
        ['\u0649'] = ['\uFEEF', '\uFEF0'],
        ['\u064A'] = ['\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'],
        ['\u067E'] = ['\uFB56', '\uFB57', '\uFB58', '\uFB59'],
        ['\u0686'] = ['\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'],
        ['\u0698'] = ['\uFB8A', '\uFB8B'],
        ['\u06A9'] = ['\uFB8E', '\uFB8F', '\uFB90', '\uFB91'],
        ['\u06AF'] = ['\uFB92', '\uFB93', '\uFB94', '\uFB95'],
        ['\u06CC'] = ['\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'],
    };

    // Lam followed by one of these alefs is drawn as one ligature: isolated and final form.
    static readonly Dictionary<char, char[]> lamAlef = new()
    {
        ['\u0622'] = ['\uFEF5', '\uFEF6'],
        ['\u0623'] = ['\uFEF7', '\uFEF8'],
        ['\u0625'] = ['\uFEF9', '\uFEFA'],
        ['\u0627'] = ['\uFEFB', '\uFEFC'],
    };

    const char Lam = '\u0644';
    const char Tatweel = '\u0640';

    static readonly Dictionary<char, char> mirrored = new()
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{', ['<'] = '>', ['>'] = '<',
    };

    enum Direction { Left, Right, Number, Neutral }

    public static string Shape(string text)
    {
        if (!text.Any(IsRightToLeft)) return text;
        return Reorder(Join(text));
    }

    /// <summary>True when the first letter of <paramref name="text"/> is of a right-to-left script: the line then reads from the right.</summary>
    public static bool ReadsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (IsRightToLeft(c)) return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    /// <summary>Marks above and below letters sit between letters without breaking their joining.</summary>
    static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    static bool JoinsToNext(char c) => c == Tatweel || forms.TryGetValue(c, out var f) && f.Length == 4;

    static bool JoinsToPrevious(char c) => c == Tatweel || forms.TryGetValue(c, out var f) && f.Length > 1;

    static string Join(string text)
    {
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!forms.TryGetValue(c, out var letterForms))
            {
                result.Append(c);
                continue;
            }
            var previous = Neighbour(text, i, -1);
            var joinedBefore = previous is { } p && JoinsToNext(p);
            if (c == Lam && i + 1 < text.Length && lamAlef.TryGetValue(text[i + 1], out var ligature))
            {
                result.Append(ligature[joinedBefore ? 1 : 0]);
                i++;
                continue;
            }
            var next = Neighbour(text, i, +1);
            var joinedAfter = letterForms.Length == 4 && next is { } n && JoinsToPrevious(n);
            var form = (joinedBefore && letterForms.Length > 1, joinedAfter) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            result.Append(letterForms[form]);
        }
        return result.ToString();
    }

    static char? Neighbour(string text, int at, int step)
    {
        for (var i = at + step; i >= 0 && i < text.Length; i += step)
            if (!IsTransparent(text[i])) return text[i];
        return null;
    }

    static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    static Direction DirectionOf(char c)
    {
        if (char.IsDigit(c)) return Direction.Number;
        if (IsRightToLeft(c)) return Direction.Right;
        return char.IsLetter(c) ? Direction.Left : Direction.Neutral;
    }

    /// <summary>
    /// A small bidirectional layout for one line: a level per character (even left to right, odd right to
    /// left), then every run at a level or above reversed, from the highest level down to the lowest odd one.
    /// </summary>
    static string Reorder(string text)
    {
        var types = text.Select(DirectionOf).ToArray();
        // A mark takes the direction of the letter it sits on.
        for (var i = 1; i < text.Length; i++)
            if (IsTransparent(text[i])) types[i] = types[i - 1];
        var firstStrong = types.FirstOrDefault(t => t is Direction.Left or Direction.Right, Direction.Left);
        var paragraph = firstStrong == Direction.Right ? 1 : 0;
        var outside = paragraph == 1 ? Direction.Right : Direction.Left;

        // Digits after a left-to-right word are part of it; after right-to-left text they stay a number.
        var lastStrong = outside;
        for (var i = 0; i < types.Length; i++)
        {
            if (types[i] is Direction.Left or Direction.Right) lastStrong = types[i];
            else if (types[i] == Direction.Number && lastStrong == Direction.Left) types[i] = Direction.Left;
        }

        // Blanks and punctuation between two stretches of one direction take it; else the paragraph's.
        for (var i = 0; i < types.Length; i++)
        {
            if (types[i] != Direction.Neutral) continue;
            var end = i;
            while (end < types.Length && types[end] == Direction.Neutral) end++;
            var before = i == 0 ? outside : Strength(types[i - 1]);
            var after = end == types.Length ? outside : Strength(types[end]);
            var resolved = before == after ? before : outside;
            for (var k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        var levels = types.Select(t => (paragraph, t) switch
        {
            (0, Direction.Right) => 1,
            (0, Direction.Number) => 2,
            (1, Direction.Left) or (1, Direction.Number) => 2,
            _ => paragraph,
        }).ToArray();

        var chars = text.Select((c, i) => levels[i] % 2 == 1 && mirrored.TryGetValue(c, out var m) ? m : c).ToArray();
        for (var level = levels.Max(); level >= 1; level--)
        {
            for (var i = 0; i < chars.Length; i++)
            {
                if (levels[i] < level) continue;
                var end = i;
                while (end < chars.Length && levels[end] >= level) end++;
                Array.Reverse(chars, i, end - i);
                Array.Reverse(levels, i, end - i);
                i = end - 1;
            }
        }
        return new string(chars);
    }

    static Direction Strength(Direction d) => d == Direction.Number ? Direction.Right : d;
}
