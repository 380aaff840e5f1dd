using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Shows one modal dialog at a time over the active scene: a status text with no button, one or two. Each
/// dialog is a fresh copy of the template and a root object of the scene that was active, so a scene load
/// takes it away; the manager itself survives scene loads. A press on a button only calls its action: the
/// dialog stays until somebody calls <see cref="hide"/>.
/// </summary>
public sealed class PopUpManager : Component
{
    static readonly WorldLocal<PopUpManager?> instance = new();

    /// <summary>The running world's PopUpManager, or none.</summary>
    public static PopUpManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    public GameObject popupUIPrefab { get; set; } = null!;
    public GameObject? currentPopup { get; set; }
    public bool isInitialized { get; set; }

    /// <summary>A dialog is shown while its object exists; one destroyed with its scene is not.</summary>
    public bool IsShown => currentPopup is { IsDestroyed: false };

    protected override void Awake()
    {
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    public void init()
    {
        if (isInitialized) return;
        isInitialized = true;
        currentPopup = null;
    }

    /// <summary>
    /// A dialog with <paramref name="text"/> and, when <paramref name="showYesNo"/>, two buttons that call
    /// <paramref name="onYes"/> and <paramref name="onNo"/>; without, no button at all. Dropped while another dialog is shown.
    /// </summary>
    public void show(GameText text, bool showYesNo, GameText yesText, GameText noText, Action? onYes, Action? onNo)
    {
        if (IsShown) return;
        var props = CopyTemplate(text);
        if (showYesNo)
        {
            props.yesText.Text = yesText.Shown();
            props.noText.Text = noText.Shown();
            props.onYes = onYes;
            props.onNo = onNo;
        }
        else
        {
            props.yes.GameObject.SetActive(false);
            props.no.GameObject.SetActive(false);
        }
        props.ArrangeButtons();
    }

    /// <summary>
    /// A question whose yes cannot be undone: its button is red, and the way out is a quiet grey rather than a
    /// colour that invites a press.
    /// </summary>
    public void ShowDestructive(GameText text, GameText yesText, GameText noText, Action? onYes, Action? onNo)
    {
        if (IsShown) return;
        show(text, true, yesText, noText, onYes, onNo);
        var props = currentPopup!.GetComponent<PopupProps>()!;
        props.yes.GameObject.GetComponent<UIImage>()!.Color = Palette.Destructive;
        props.no.GameObject.GetComponent<UIImage>()!.Color = Palette.Neutral;
    }

    /// <summary>A dialog with <paramref name="text"/> and one button, captioned <paramref name="promptBtnText"/>, that calls <paramref name="onPromptClicked"/>.</summary>
    public void showPrompt(GameText text, GameText promptBtnText, Action? onPromptClicked)
    {
        if (IsShown) return;
        var props = CopyTemplate(text);
        props.no.GameObject.SetActive(false);
        props.yesText.Text = promptBtnText.Shown();
        props.onYes = onPromptClicked;
        props.onNo = null;
        props.ArrangeButtons();
    }

    public void hide()
    {
        if (!IsShown) return;
        // Hidden at once, so a dialog shown in its place this frame is the only one that takes input.
        currentPopup!.SetActive(false);
        GameObject.Destroy(currentPopup);
        currentPopup = null;
    }

    PopupProps CopyTemplate(GameText text)
    {
        var copy = GameObject.Instantiate(popupUIPrefab, null);
        var props = copy.GetComponent<PopupProps>()
            ?? throw new InvalidOperationException($"The dialog template '{popupUIPrefab.Name}' has no PopupProps.");
        currentPopup = copy;
        props.SetStatus(text.Shown());
        copy.SetActive(true);
        return props;
    }
}
