using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The pump's hose, a chain of links from the barrel to the balloon's knot. When the balloon bursts nothing
/// holds its end up any more: it drops, free end first, and lies along the grass.
/// </summary>
public sealed class Hose : Component
{
    public const float DropSeconds = 0.5f;

    /// <summary>The links, barrel end first, and where each lies once it has dropped (local to the hose).</summary>
    public List<GameObject> Links { get; set; } = new();
    public List<Vector3> Lying { get; set; } = new();
    readonly List<Vector3> hanging = new();
    float time = -1;

    public bool HasDropped => time >= DropSeconds;

    public void Drop()
    {
        if (time >= 0) return;
        hanging.Clear();
        foreach (var link in Links) hanging.Add(link.LocalPosition);
        time = 0;
    }

    protected override void Update(float dt)
    {
        if (time < 0 || HasDropped) return;
        time = MathF.Min(time + dt, DropSeconds);
        for (var i = 0; i < Links.Count; i++)
        {
            // The free end falls at once, the links near the barrel a little later, and each lands with a small bounce.
            var start = DropSeconds * 0.35f * (1 - i / (float)(Links.Count - 1));
            var t = Math.Clamp((time - start) / (DropSeconds - start), 0f, 1f);
            Links[i].LocalPosition = t >= 1 ? Lying[i] : Vector3.Lerp(hanging[i], Lying[i], Landing(t));
        }
    }

    /// <summary>A fall that overshoots the ground a little and settles: 0 at the start, 1 at the end.</summary>
    static float Landing(float t) => t < 0.75f ? t * t / (0.75f * 0.75f) * 1.04f : 1.04f - 0.04f * (t - 0.75f) / 0.25f;
}
