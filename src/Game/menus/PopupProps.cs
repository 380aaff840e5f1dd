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

    public UIImage Panel { get; set; } = null!;
    public UIText status { get; set; } = null!;
    public Button yes { get; set; } = null!;
    public Button no { get; set; } = null!;
    // A field, not a property: it is passed by ref.
    public UIText yesText = null!;
    // A field, not a property: it is passed by ref.
    public UIText noText = null!;
    /// <summary>Shown only while the dialog has no button: a sign that something is on its way.</summary>
    public GameObject Waiting { get; set; } = null!;

    /// <summary>What the buttons call; each dialog is a new copy, so no action of an earlier dialog carries over.</summary>
    public Action? onYes { get; set; }
    public Action? onNo { get; set; }

    protected override void Awake()
    {
        yes.Clicked += () => onYes?.Invoke();
        no.Clicked += () => onNo?.Invoke();
    }

    /// <summary>Shows <paramref name="text"/>, its own line breaks kept and long lines broken to fit the status area.</summary>
    public void SetStatus(string text)
    {
        status.Text = text;
        TextFit.FitWrapped(status, DialogBuilder.StatusSize);
    }

    /// <summary>
    /// One button sits in the middle, two side by side, and captions shrink to fit their buttons; a dialog
    /// without buttons is a smaller card with its text in the middle.
    /// </summary>
    public void ArrangeButtons()
    {
        var both = yes.GameObject.ActiveSelf && no.GameObject.ActiveSelf;
        var any = yes.GameObject.ActiveSelf || no.GameObject.ActiveSelf;
        Panel.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(920, any ? 700 : 380);
        var statusRect = status.GameObject.GetComponent<RectTransform>()!;
        statusRect.AnchoredPosition = new Vector2(0, any ? -60 : -40);
        statusRect.SizeDelta = new Vector2(statusRect.SizeDelta.X, any ? 400 : 200);
        Waiting.SetActive(!any);
        Place(yes, both ? -ButtonOffset : 0);
        Place(no, both ? ButtonOffset : 0);
        FitCaption(yesText);
        FitCaption(noText);
    }

    static void Place(Button button, float x)
    {
        var rect = button.GameObject.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    static void FitCaption(UIText caption) => TextFit.Fit(caption, DialogBuilder.CaptionSize);
}
