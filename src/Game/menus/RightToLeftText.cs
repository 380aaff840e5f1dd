using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A label that can show right-to-left scripts: it keeps the text in reading order and draws it shaped into the text on its object.</summary>
public sealed class RightToLeftText : Component
{
    string text = "";

    /// <summary>The text in reading order; setting it shapes it again into the shown label.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value;
            var label = GameObject.GetComponent<UIText>()
                ?? throw new InvalidOperationException($"'{GameObject.Name}' has no text to show right-to-left scripts in.");
            label.Text = RightToLeftShaping.Shape(value);
        }
    }
}
