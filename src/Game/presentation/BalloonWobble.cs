using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The balloon top's squash and stretch while it is being inflated.</summary>
public sealed class BalloonWobble : Animation
{
    Vector3 rest = Vector3.One;

    protected override void CaptureRestPose() => rest = GameObject.LocalScale;

    protected override void ApplyRestPose() => GameObject.LocalScale = rest;

    protected override void Apply(float time)
    {
        var s = 0.04f * MathF.Sin(time * 14f);
        GameObject.LocalScale = rest * new Vector3(1 + s, 1 - s, 1);
    }
}
