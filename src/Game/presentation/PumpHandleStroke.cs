using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The pump handle going down and up while the pump plays it; each time it reaches the bottom the pump puffs.
/// It rests at the top until played and goes back there when stopped.
/// </summary>
public sealed class PumpHandleStroke : Animation
{
    public const float StrokesPerSecond = 2f;
    public float Depth { get; set; } = 0.6f;
    Vector3 rest;
    float lastTime;

    /// <summary>Raised once per stroke, when the handle is at its lowest.</summary>
    public event Action? Stroked;

    /// <summary>Strokes whose bottom lies at or before <paramref name="time"/> seconds of playing.</summary>
    public static int StrokesBy(float time) => (int)(time * StrokesPerSecond + 0.5f);

    /// <summary>
    /// The handle is on the pump from the start and gets its frames, but it moves only when the pump plays it:
    /// being switched on is not a stroke.
    /// </summary>
    protected override void OnEnable()
    {
    }

    protected override void CaptureRestPose()
    {
        rest = GameObject.LocalPosition;
        lastTime = 0;
    }

    protected override void ApplyRestPose() => GameObject.LocalPosition = rest;

    protected override void Apply(float time)
    {
        // Played again while playing: the stroke starts over from the top.
        if (time < lastTime) lastTime = 0;
        var down = 0.5f - 0.5f * MathF.Cos(time * StrokesPerSecond * 2 * MathF.PI);
        GameObject.LocalPosition = rest - new Vector3(0, Depth * down, 0);
        var stroked = StrokesBy(time) > StrokesBy(lastTime);
        lastTime = time;
        if (stroked) Stroked?.Invoke();
    }
}
