using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the world's range marker.
public sealed class RangeIndicator : Component
{
    public TextMesh rangeText = null!;
    public int range;

    public void setIndicator(int value)
    {
        range = value;
        GameObject.SetActive(true);
        rangeText.Text = GameManager.Decimal(value);
    }
}
