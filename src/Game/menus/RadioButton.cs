using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One tab of a radio group: its active image shows while it is the selected one.</summary>
public sealed class RadioButton : Component
{
    public GameObject activeImage { get; set; } = null!;
    public bool active { get; set; }

    public void activate()
    {
        activeImage.SetActive(true);
        active = true;
    }

    public void disactivate()
    {
        activeImage.SetActive(false);
        active = false;
    }
}
