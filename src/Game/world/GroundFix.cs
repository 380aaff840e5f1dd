using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Fits the ground, a sprite 10.8 world units wide at scale 1 with its origin at its left end, to the screen's width.</summary>
public sealed class GroundFix : Component
{
    protected override void Start()
    {
        Utils.MoveToX(GameObject, Utils.getXZeroInWorld());
        var scale = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(Utils.StretchToRightEdge(GameObject.Position.X), scale.Y, scale.Z);
    }
}
