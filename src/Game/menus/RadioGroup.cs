using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Tabs on the group's direct children, of which a click leaves exactly the clicked one selected.</summary>
public sealed class RadioGroup : Component
{
    public List<RadioButton> radioButtons { get; set; } = new();

    /// <summary>
    /// Set up as soon as the scene is built, before any first-frame step, so a screen that selects a tab at
    /// its start is never undone by the group deselecting them all.
    /// </summary>
    protected override void Awake() => setButtons();

    public void setButtons()
    {
        radioButtons = new List<RadioButton>();
        foreach (var child in GameObject.Children)
        {
            if (child.GetComponent<RadioButton>() is not { } radio) continue;
            radioButtons.Add(radio);
            var button = child.GetComponent<Button>()
                ?? throw new InvalidOperationException($"The tab '{child.Name}' has no button.");
            button.Clicked += () => activate(radio);
            radio.disactivate();
        }
    }

    public void activate(RadioButton button)
    {
        reset();
        button.activate();
    }

    public void reset()
    {
        foreach (var radio in radioButtons) radio.disactivate();
    }
}
