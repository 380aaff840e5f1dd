using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: replaced by the screen-edge fitting.
public sealed class GroundFix : Component
{
}
