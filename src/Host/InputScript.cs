using System.Globalization;

namespace VorpoBalloon.Host;

enum InputAction { Press, Release, Click }

/// <summary>One scripted input at a game time in seconds; <see cref="Target"/> names the object a click is for.</summary>
readonly record struct InputEvent(InputAction Action, double Time, string Target = "");

/// <summary>
/// Scripted play: the hold control pressed and released and buttons clicked at game times,
/// written as "press@1.0 release@3.5 click:StartButton@0.2".
/// </summary>
sealed class InputScript
{
    public const string StartButton = "StartButton";

    public InputScript(IEnumerable<InputEvent> events)
    {
        // A stable sort keeps events of the same time in the order they were written.
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>True when the script starts the round itself, so no implicit start click is made.</summary>
    public bool ClicksStartButton => Events.Any(e => e is { Action: InputAction.Click, Target: StartButton });

    /// <exception cref="FormatException">The text has a token that is not ACTION@SECONDS.</exception>
    public static InputScript Parse(string text) =>
        new(text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(ParseEvent));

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
        throw new FormatException($"'{token}' has an unknown action '{action}': use press, release or click:NAME.");
    }
}
