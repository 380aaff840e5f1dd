using System.Globalization;
using System.Text;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Host;

enum InputAction { Press, Release, Click, Type, Key, Focus }

/// <summary>
/// One scripted input at a game time in seconds; <see cref="Target"/> names the object a click is for,
/// or holds the text typed; <see cref="Key"/> is the key of a key press.
/// </summary>
readonly record struct InputEvent(InputAction Action, double Time, string Target = "", TextKey Key = default);

/// <summary>
/// Scripted play: the hold control pressed and released, buttons clicked, text typed into the field that has
/// the keyboard and editing keys pressed, at game times, written as
/// "press@1.0 release@3.5 click:StartButton@0.2 type:\"Jean Dupont\"@4 key:Enter@5".
/// A typed text is quoted, so it may hold blanks; inside the quotes \" is a quote and \\ a backslash.
/// </summary>
sealed class InputScript
{
    public const string StartButton = "StartButton";
    /// <summary>The menu's button to today's daily run, which starts a round of its own.</summary>
    public const string DailyButton = "DailyButton";

    public InputScript(IEnumerable<InputEvent> events)
    {
        // A stable sort keeps events of the same time in the order they were written.
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>True when the script starts the round itself (its Start button or the daily run's), so no implicit start click is made.</summary>
    public bool StartsRoundItself => Events.Any(e => e is { Action: InputAction.Click, Target: StartButton or DailyButton });

    /// <exception cref="FormatException">The text has a token that is not ACTION@SECONDS.</exception>
    public static InputScript Parse(string text) => new(Tokens(text).Select(ParseEvent));

    /// <summary>The whitespace-separated tokens of <paramref name="text"/>; blanks inside quotes belong to their token.</summary>
    static IEnumerable<string> Tokens(string text)
    {
        var token = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted && c == '\\' && i + 1 < text.Length)
            {
                token.Append(c).Append(text[++i]);
                continue;
            }
            if (c == '"') quoted = !quoted;
            if (!quoted && char.IsWhiteSpace(c))
            {
                if (token.Length > 0) yield return token.ToString();
                token.Clear();
                continue;
            }
            token.Append(c);
        }
        if (quoted) throw new FormatException($"'{token}' opens a quote that is never closed.");
        if (token.Length > 0) yield return token.ToString();
    }

    static InputEvent ParseEvent(string token)
    {
        var at = token.LastIndexOf('@');
        if (at < 0) throw new FormatException($"'{token}' has no time: write ACTION@SECONDS, such as press@1.0.");
        var action = token[..at];
        var timeText = token[(at + 1)..];
        if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var time)
            || !double.IsFinite(time))
            throw new FormatException($"'{token}' has a bad time '{timeText}': write seconds of game time from 0, such as 2.5.");
        if (action.Equals("press", StringComparison.OrdinalIgnoreCase)) return new InputEvent(InputAction.Press, time);
        if (action.Equals("release", StringComparison.OrdinalIgnoreCase)) return new InputEvent(InputAction.Release, time);
        if (action.StartsWith("click:", StringComparison.OrdinalIgnoreCase))
        {
            var name = action["click:".Length..];
            if (name.Length == 0) throw new FormatException($"'{token}' clicks no object: write click:NAME@SECONDS.");
            return new InputEvent(InputAction.Click, time, name);
        }
        if (action.StartsWith("type:", StringComparison.OrdinalIgnoreCase))
            return new InputEvent(InputAction.Type, time, Unquote(token, action["type:".Length..]));
        if (action.StartsWith("key:", StringComparison.OrdinalIgnoreCase))
        {
            var name = action["key:".Length..];
            if (focusKeys.FirstOrDefault(k => k.Equals(name, StringComparison.OrdinalIgnoreCase)) is { } focusKey)
                return new InputEvent(InputAction.Focus, time, focusKey);
            if (!Enum.TryParse<TextKey>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key) || name.Any(char.IsDigit))
                throw new FormatException($"'{token}' presses an unknown key '{name}': use key:Enter, key:Escape, key:Backspace, or key:Tab, key:Up, key:Down, key:Left, key:Right to move the focus.");
            return new InputEvent(InputAction.Key, time, Key: key);
        }
        throw new FormatException($"'{token}' has an unknown action '{action}': use press, release, click:NAME, type:\"TEXT\" or key:KEY.");
    }

    /// <summary>The keys that move the focus over the buttons, as the window's Tab and arrow keys do.</summary>
    static readonly string[] focusKeys = ["Tab", "Up", "Down", "Left", "Right"];

    static string Unquote(string token, string quoted)
    {
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
            throw new FormatException($"'{token}' types no quoted text: write type:\"TEXT\"@SECONDS.");
        var text = new StringBuilder();
        for (var i = 1; i < quoted.Length - 1; i++)
        {
            if (quoted[i] == '\\' && i + 1 < quoted.Length - 1) i++;
            else if (quoted[i] == '"') throw new FormatException($"'{token}' has a quote inside its text: write it as \\\".");
            text.Append(quoted[i]);
        }
        return text.ToString();
    }
}
