using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the height meter.
public sealed class Meter : Component
{
    public void setcells()
    {
    }

    public void nextCell()
    {
    }
}
