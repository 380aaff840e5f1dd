using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The parts of one dialog, set by the template's builder. While the dialog is up it is modal, through its
/// <see cref="ModalBackdrop"/>.
/// </summary>
public sealed class PopupProps : Component
{
    /// <summary>The buttons sit this far from the panel's centre when both are shown.</summary>
    public const float ButtonOffset = 215;

    public UIImage Panel = null!;
    public UIText status = null!;
    public Button yes = null!;
    public Button no = null!;
    public UIText yesText = null!;
    public UIText noText = null!;
    /// <summary>Shown only while the dialog has no button: a sign that something is on its way.</summary>
    public GameObject waiting = null!;

    /// <summary>What the buttons call; each dialog is a new copy, so no action of an earlier dialog carries over.</summary>
    public Action? onYes;
    public Action? onNo;

    protected override void Awake()
    {
        yes.Clicked += () => onYes?.Invoke();
        no.Clicked += () => onNo?.Invoke();
    }

    /// <summary>Shows <paramref name="text"/>, its own line breaks kept and long lines broken to fit the status area.</summary>
    public void setStatus(string text)
    {
        status.Text = text;
        TextFit.fitWrapped(status, DialogBuilder.StatusSize);
    }

    /// <summary>
    /// One button sits in the middle, two side by side, and captions shrink to fit their buttons; a dialog
    /// without buttons is a smaller card with its text in the middle.
    /// </summary>
    public void arrangeButtons()
    {
        var both = yes.GameObject.ActiveSelf && no.GameObject.ActiveSelf;
        var any = yes.GameObject.ActiveSelf || no.GameObject.ActiveSelf;
        Panel.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(920, any ? 700 : 380);
        var statusRect = status.GameObject.GetComponent<RectTransform>()!;
        statusRect.AnchoredPosition = new Vector2(0, any ? -60 : -40);
        statusRect.SizeDelta = new Vector2(statusRect.SizeDelta.X, any ? 400 : 200);
        waiting.SetActive(!any);
        place(yes, both ? -ButtonOffset : 0);
        place(no, both ? ButtonOffset : 0);
        fitCaption(yesText);
        fitCaption(noText);
    }

    static void place(Button button, float x)
    {
        var rect = button.GameObject.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    static void fitCaption(UIText caption) => TextFit.fit(caption, DialogBuilder.CaptionSize);
}
