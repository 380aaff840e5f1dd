using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The desktop's single-field prompt, drawn inside the game: a card over a dimmed screen with the title,
/// the message, the text field, a line that says what the text still needs, and the buttons "PromptOkButton"
/// (the first caption; Enter) and "PromptCancelButton" (the second; Escape). It takes every press while it is
/// up and is a root object of the active scene, so a scene load takes it away unanswered.
/// </summary>
public sealed class InGamePrompt : ISingleFieldPrompt
{
    public const string ObjectName = "NativePrompt";
    public const string OkButton = "PromptOkButton";
    public const string CancelButton = "PromptCancelButton";
    /// <summary>Above the game's canvases and its dialogs.</summary>
    const int SortingOrder = 500;


    static Vector2 V(float x, float y) => new(x, y);

    public void Show(GameText title, GameText message, GameText placeholder, IReadOnlyList<TextTag> buttons,
        Action<TextTag, string> completion, Func<string, string?>? problem = null)
    {
        if (buttons.Count != 2) throw new ArgumentException("The prompt has two buttons: the affirmative one first.", nameof(buttons));
        if (World.Current?.FindComponent<PromptDialog>() != null)
        {
            Log.Info("A prompt is already shown; the new one is dropped.");
            return;
        }

        var root = Make.Canvas(ObjectName, SortingOrder);
        var dialog = root.AddComponent<PromptDialog>();
        dialog.Captions = buttons.ToArray();
        dialog.Completion = completion;
        dialog.Problem = problem;

        var card = Make.ModalCard(root, "Backdrop", "Card", V(0, 200), V(920, 760));
        var heading = Make.Text(Make.Rect(card, "Title", V(0.5f, 1), V(0, -95), V(840, 110)).GameObject, title.Shown(), 76, Palette.Ink);
        var line = Make.Text(Make.Rect(card, "Message", V(0.5f, 1), V(0, -180), V(840, 60)).GameObject, message.Shown(), 45, Palette.MutedText);

        var border = Make.Rect(card, "FieldBorder", V(0.5f, 1), V(0, -305), V(816, 146)).GameObject;
        Make.Image(border, Palette.ButtonBlue, Shape.RoundedRectangle, 0.4f);
        var field = Make.Rect(card, "Field", V(0.5f, 1), V(0, -305), V(800, 130)).GameObject;
        Make.Image(field, Palette.White, Shape.RoundedRectangle, 0.4f);
        var hint = Make.Text(Make.Stretched(field, "Placeholder").GameObject, placeholder.Shown(), 52, Palette.MutedText, TextAlign.Left);
        hint.GameObject.GetComponent<RectTransform>()!.Stretch(left: 36, right: 36);
        var text = Make.Stretched(field, "Text").GameObject;
        text.GetComponent<RectTransform>()!.Stretch(left: 36, right: 36);
        var input = text.AddComponent<PromptField>();
        input.Label = Make.Text(text, "", input.FontSize, Palette.Ink, TextAlign.Left);
        input.Placeholder = hint.GameObject;
        dialog.Field = input;

        // Room for a refusal of two lines above the buttons.
        dialog.status = Make.Text(Make.Rect(card, "Status", V(0.5f, 1), V(0, -445), V(840, 110)).GameObject, "", PromptDialog.StatusSize, Palette.MutedText);
        dialog.Cancel = Make.Button(card, CancelButton, V(0.5f, 0), V(-215, 120), V(380, 140), buttons[1].Shown(), Palette.ButtonOrange, dialog.CancelPressed, 64);
        dialog.Ok = Make.Button(card, OkButton, V(0.5f, 0), V(215, 120), V(380, 140), buttons[0].Shown(), Palette.ButtonGreen, dialog.OkPressed, 64);
        // Another language's words may be longer than the English the card was laid out with.
        foreach (var label in new[] { heading, line, dialog.Cancel.GameObject.GetComponentInChildren<UIText>()!, dialog.Ok.GameObject.GetComponentInChildren<UIText>()! })
            TextFit.Fit(label, label.FontSize);
    }
}

/// <summary>The prompt on screen: keeps its affirmative button to texts that may be sent, and answers its caller once.</summary>
public sealed class PromptDialog : Component
{
    public const float StatusSize = 45;

    public PromptField Field { get; set; } = null!;
    public UIText status { get; set; } = null!;
    public Button Ok { get; set; } = null!;
    public Button Cancel { get; set; } = null!;
    public TextTag[] Captions { get; set; } = [];
    public Action<TextTag, string> Completion { get; set; } = (_, _) =>
{
};
    public Func<string, string?>? Problem { get; set; }
    bool answered;

    // Start, not Awake: the prompt is built while the game runs, so Awake would come before its values are set.
    protected override void Start()
    {
        Field.Changed += check;
        Field.Submitted += OkPressed;
        Field.Cancelled += CancelPressed;
        World.Input.Text.Focus = Field;
        check(Field.Text);
    }

    protected override void OnDestroy()
    {
        if (World.Input.Text.Focus == Field) World.Input.Text.Focus = null;
    }

    public void OkPressed()
    {
        if (Problem?.Invoke(Field.Text) == null) Answer(Captions[0]);
    }

    public void CancelPressed() => Answer(Captions[1]);

    void check(string text)
    {
        var refusal = Problem?.Invoke(text);
        Ok.Interactable = refusal == null;
        Ok.GameObject.GetComponent<UIImage>()!.Color = refusal == null ? Palette.ButtonGreen : Palette.ButtonDisabled;
        status.Text = refusal ?? "";
        TextFit.Fit(status, StatusSize);
        status.Color = text.Length == 0 ? Palette.MutedText : Palette.BalloonShade;
    }

    void Answer(TextTag caption)
    {
        if (answered) return;
        answered = true;
        World.Input.Text.Focus = null;
        // Gone at once, so the caller may show its next dialog in its place.
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        Completion(caption, Field.Text);
    }
}
