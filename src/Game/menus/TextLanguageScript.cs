using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A fixed label that shows the text of its tag in the scene's language, asked once before its first frame.</summary>
public sealed class TextLanguageScript : Component
{
    public string textTag = "";

    // The label's size as built: a text fitted again (another tag, another text size) fits from it, not from the last fit.
    float? designSize;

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
        label.Text = text;
        designSize ??= label.FontSize;
        // A text in another language may be longer than the one the scene was laid out with.
        TextFit.fit(label, designSize.Value);
    }
}
