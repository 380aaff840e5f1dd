using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The balloon's body giving way: squashed and stretched as it leaves the ground, swelling in the instant
/// before it bursts. It scales the body, never the top, whose scale is the inflation the round reads.
/// </summary>
public sealed class BalloonSquash : Component
{
    public const float LaunchSeconds = 0.45f;
    const float LaunchAmount = 0.16f;
    const float SwellPerSecond = 2.5f;

    float time = -1;
    bool swelling;

    public bool IsPlaying => time >= 0;

    public void Launch()
    {
        swelling = false;
        time = 0;
        Apply();
    }

    public void Pop()
    {
        swelling = true;
        time = 0;
    }

    protected override void Update(float dt)
    {
        if (!IsPlaying) return;
        time += dt;
        if (!swelling && time >= LaunchSeconds)
        {
            time = -1;
            GameObject.LocalScale = Vector3.One;
            return;
        }
        Apply();
    }

    void Apply()
    {
        if (swelling)
        {
            GameObject.LocalScale = new Vector3(1 + SwellPerSecond * time);
            return;
        }
        // Flattened on the first step, then a stretch upward that rings out.
        var s = LaunchAmount * MathF.Cos(time * 2 * MathF.PI / 0.26f) * MathF.Exp(-time * 7f);
        GameObject.LocalScale = new Vector3(1 + s, 1 - s, 1);
    }
}
