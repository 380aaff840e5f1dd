using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A short shake of the camera that gives a launch or a pop its weight. It moves the view, not the world:
/// the HUD stays still and nothing of the round sees it. Each step takes back the last step's offset before
/// it gives the next, so the camera ends where it was.
/// </summary>
public sealed class ScreenShake : Component
{
    Vector3 applied;
    float strength;
    float duration;
    float time;

    public bool IsShaking => duration > 0;

    /// <summary>
    /// Shakes by up to <paramref name="amount"/> world units, dying away over <paramref name="seconds"/>; a weaker
    /// shake never cuts a stronger one short. None while the player asks for reduced motion.
    /// </summary>
    public void Shake(float amount, float seconds)
    {
        if (ReducedMotion.On) return;
        if (IsShaking && strength * (1 - time / duration) > amount) return;
        strength = amount;
        duration = seconds;
        time = 0;
    }

    protected override void Update(float dt)
    {
        if (!IsShaking) return;
        GameObject.Position -= applied;
        time += dt;
        if (time >= duration)
        {
            applied = Vector3.Zero;
            duration = 0;
            return;
        }
        var fade = 1 - time / duration;
        var a = strength * fade * fade;
        applied = new Vector3(a * MathF.Sin(time * 71f), a * 0.8f * MathF.Sin(time * 53f + 1.7f), 0);
        GameObject.Position += applied;
    }
}
