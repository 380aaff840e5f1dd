using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Keeps the side border on the screen's left edge, whatever the screen's width.</summary>
public sealed class DarkBoarder : Component
{
    protected override void Start()
    {
        var position = GameObject.Position;
        GameObject.Position = new Vector3(Utils.getXZeroInWorld(), position.Y, position.Z);
    }
}
