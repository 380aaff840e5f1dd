using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The settings panel's text size tabs: the stored step is selected when the panel first shows.</summary>
public sealed class TextSizeChoice : Component
{
    public RadioGroup group = null!;

    protected override void Start() => group.activate(group.radioButtons[TextSize.step]);
}
