using System.Globalization;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// One line of text typed from the keyboard, with a blinking caret at its end. It keeps the text in
/// reading order and shows it shaped, so Arabic joins and right-to-left names read from the right, the
/// caret then on their left. Enter and Escape are handed on to whoever owns the field.
/// </summary>
public sealed class PromptField : Component, ITextReceiver
{
    /// <summary>Enough for any name and then some; a paste of a whole page stops here.</summary>
    public const int MaxTextElements = 64;
    const float BlinkSeconds = 0.5f;
    const string Caret = "|";

    public UIText label = null!;
    public GameObject placeholder = null!;
    /// <summary>The label's size for short texts; a longer one is drawn smaller so it stays inside the field.</summary>
    public float fontSize = 56;

    string text = "";
    float blinkTimer;
    bool caretShown = true;

    public event Action<string>? Changed;
    public event Action? Submitted;
    public event Action? Cancelled;

    /// <summary>The text in reading order, exactly as typed.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value;
            caretShown = true;
            blinkTimer = 0;
            refresh();
            Changed?.Invoke(text);
        }
    }

    protected override void Start() => refresh();

    public void TypeText(string typed)
    {
        var room = MaxTextElements - new StringInfo(text).LengthInTextElements;
        if (room <= 0) return;
        var info = new StringInfo(typed);
        Text = text + (info.LengthInTextElements <= room ? typed : info.SubstringByTextElements(0, room));
    }

    public void PressKey(TextKey key)
    {
        switch (key)
        {
            case TextKey.Backspace when text.Length > 0:
                // A whole letter goes: its marks, or both halves of a character beyond the basic plane.
                var info = new StringInfo(text);
                Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
                break;
            case TextKey.Enter:
                Submitted?.Invoke();
                break;
            case TextKey.Escape:
                Cancelled?.Invoke();
                break;
        }
    }

    protected override void Update(float dt)
    {
        blinkTimer += dt;
        if (blinkTimer < BlinkSeconds) return;
        blinkTimer -= BlinkSeconds;
        caretShown = !caretShown;
        refresh();
    }

    void refresh()
    {
        var shown = RightToLeftShaping.shape(text);
        var fromRight = RightToLeftShaping.readsRightToLeft(text);
        // The caret sits at the end of the reading order; the label is aligned on the side where the
        // text begins, so a blink never moves the letters.
        label.Align = fromRight ? TextAlign.Right : TextAlign.Left;
        // Measured with the caret, so the text does not move as it blinks; a text too long for the field at the
        // smallest readable size shows its end, where the typing is, after an ellipsis.
        var width = label.GameObject.GetComponent<RectTransform>()!.Size.X;
        var (fitted, size) = TextFit.oneLine(fromRight ? Caret + shown : shown + Caret, width, fontSize, World.TextScale, keepEnd: !fromRight);
        label.FontSize = size;
        label.Text = caretShown ? fitted : fromRight ? fitted[Caret.Length..] : fitted[..^Caret.Length];
        placeholder.SetActive(text.Length == 0);
    }
}
