using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Fits the ground, a sprite 10.8 world units wide at scale 1 with its origin at its left end, to the screen's width.</summary>
public sealed class GroundFix : Component
{
    protected override void Start()
    {
        var position = GameObject.Position;
        GameObject.Position = new Vector3(Utils.getXZeroInWorld(), position.Y, position.Z);
        var scale = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3((Utils.getWidthInWorld() - GameObject.Position.X) / Utils.DesignWidth, scale.Y, scale.Z);
    }
}
