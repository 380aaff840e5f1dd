using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the world colour palette.
public sealed class ColorPalette : Component
{
    public void worldColorChange(float addedValue)
    {
    }
}
