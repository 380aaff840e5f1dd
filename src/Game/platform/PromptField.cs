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

    public UIText Label { get; set; } = null!;
    public GameObject Placeholder { get; set; } = null!;
    /// <summary>The label's size for short texts; a longer one is drawn smaller so it stays inside the field.</summary>
    public float FontSize { get; set; } = 56;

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
            Refresh();
            Changed?.Invoke(text);
        }
    }

    protected override void Start() => Refresh();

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
        Refresh();
    }

    void Refresh()
    {
        var shown = RightToLeftShaping.Shape(text);
        var fromRight = RightToLeftShaping.ReadsRightToLeft(text);
        // The caret sits at the end of the reading order; the label is aligned on the side where the
        // text begins, so a blink never moves the letters.
        Label.Align = fromRight ? TextAlign.Right : TextAlign.Left;
        // Measured with the caret, so the text does not move as it blinks; a text too long for the field at the
        // smallest readable size shows its end, where the typing is, after an ellipsis.
        var width = Label.GameObject.GetComponent<RectTransform>()!.Size.X;
        var (fitted, size) = TextFit.OneLine(fromRight ? Caret + shown : shown + Caret, width, FontSize, World.TextScale, keepEnd: !fromRight);
        Label.FontSize = size;
        Label.Text = caretShown ? fitted : fromRight ? fitted[Caret.Length..] : fitted[..^Caret.Length];
        Placeholder.SetActive(text.Length == 0);
    }
}
