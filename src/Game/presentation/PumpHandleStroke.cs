using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The pump handle going down and up; each time it reaches the bottom the pump puffs.</summary>
public sealed class PumpHandleStroke : Animation
{
    public const float StrokesPerSecond = 2f;
    public float depth = 0.6f;
    Vector3 rest;
    int strokes;

    /// <summary>Raised once per stroke, when the handle is at its lowest.</summary>
    public event Action? Stroked;

    protected override void CaptureRestPose()
    {
        rest = GameObject.LocalPosition;
        strokes = 0;
    }

    protected override void ApplyRestPose() => GameObject.LocalPosition = rest;

    protected override void Apply(float time)
    {
        var phase = time * StrokesPerSecond;
        var down = 0.5f - 0.5f * MathF.Cos(phase * 2 * MathF.PI);
        GameObject.LocalPosition = rest - new Vector3(0, depth * down, 0);
        var completed = (int)(phase + 0.5f);
        if (completed <= strokes) return;
        strokes = completed;
        Stroked?.Invoke();
    }
}
