using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The settings panel's text size tabs: the stored step is selected when the panel first shows.</summary>
public sealed class TextSizeChoice : Component
{
    public RadioGroup Group { get; set; } = null!;

    protected override void Start() => Group.activate(Group.radioButtons[TextSize.Step]);
}
