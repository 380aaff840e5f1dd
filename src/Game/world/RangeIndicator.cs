using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A marker of one end of the round's target range. It waits at the right edge of the screen in the path of
/// the checkpoints, and the first checkpoint at or above its range carries it away.
/// </summary>
public sealed class RangeIndicator : Component
{
    public TextMesh rangeText { get; set; } = null!;
    public int range { get; set; }

    protected override void Start() => Utils.MoveToX(GameObject, Utils.getWidthInWorld());

    public void setIndicator(int value)
    {
        range = value;
        GameObject.SetActive(true);
        rangeText.Text = NumberText.Of(value);
    }
}
