namespace VorpoBalloon.Game;

/// <summary>
/// The platform's single-field text prompt: a title, a message, one line of plain text and a row of
/// buttons. A phone build fills it with the system's own dialog; the desktop shows one inside the game.
/// </summary>
public interface ISingleFieldPrompt
{
    /// <summary>
    /// Asks for one line of text. <paramref name="completion"/> hears, once, the tag of the pressed
    /// button and the text entered. <paramref name="problem"/> tells what is wrong with a text, or none when
    /// it may be sent; while it finds a problem, the first (affirmative) button cannot be pressed.
    /// </summary>
    void Show(GameText title, GameText message, GameText placeholder, IReadOnlyList<TextTag> buttons,
        Action<TextTag, string> completion, Func<string, string?>? problem = null);
}
