using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A fixed label that shows the text of its tag in the scene's language, asked before its first frame and
/// again when the player chooses another language.
/// </summary>
public sealed class TextLanguageScript : Component
{
    public string textTag { get; set; } = "";

    /// <summary>The label's rectangle holds two lines, which a long text may be broken into to be drawn larger.</summary>
    public bool TwoLines { get; set; }

    // The size the scene gave the label: a shorter text in the next language, or at the next text size, grows back to it.
    float builtSize;

    protected override void Start() => setText();

    public void setText()
    {
        var label = GameObject.GetComponent<UIText>()
            ?? throw new InvalidOperationException($"'{GameObject.Name}' has a language tag but no text.");
        var manager = LanguageManager.Instance;
        if (manager == null || manager.GameObject.IsDestroyed || manager.World != World)
        {
            Log.Error($"'{GameObject.Name}' asks for the tag \"{textTag}\" in a scene without a language manager.");
            return;
        }
        if (manager.getText(textTag) is not { } text) return;
        if (builtSize == 0) builtSize = label.FontSize;
        label.Text = text;
        // A text in another language may be longer than the one the scene was laid out with.
        if (TwoLines) TextFit.FitInLines(label, builtSize);
        else TextFit.Fit(label, builtSize);
    }
}
