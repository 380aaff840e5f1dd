using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Keeps the side border on the screen's left edge, whatever the screen's width.</summary>
public sealed class DarkBoarder : Component
{
    protected override void Start() => Utils.MoveToX(GameObject, Utils.getXZeroInWorld());
}
