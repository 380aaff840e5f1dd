using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The balloon's shake in flight: a quick sideways jitter around its rest place, still while the player asks for reduced motion.</summary>
public sealed class FlightShake : Animation
{
    Vector3 rest;

    protected override void CaptureRestPose() => rest = GameObject.LocalPosition;

    protected override void ApplyRestPose() => GameObject.LocalPosition = rest;

    protected override void Apply(float time)
    {
        if (ReducedMotion.On)
        {
            GameObject.LocalPosition = rest;
            return;
        }
        var x = 0.06f * MathF.Sin(time * 47f) + 0.03f * MathF.Sin(time * 31f);
        GameObject.LocalPosition = rest + new Vector3(x, 0.02f * MathF.Sin(time * 23f), 0);
    }
}
