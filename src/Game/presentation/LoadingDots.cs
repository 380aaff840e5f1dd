using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A small waiting animation: the dots hop one after another, over and over, while the scene waits.</summary>
public sealed class LoadingDots : Component
{
    public List<RectTransform> dots = new();
    public float period = 1.2f;
    public float hop = 36;

    float clock;

    protected override void Update(float dt)
    {
        clock = (clock + dt) % period;
        for (var i = 0; i < dots.Count; i++)
        {
            // Each dot hops during its own share of the period and rests for the rest of it.
            var phase = (clock / period - (float)i / dots.Count + 1) % 1 * dots.Count / 2;
            var lift = phase < 1 ? MathF.Sin(phase * MathF.PI) : 0;
            dots[i].AnchoredPosition = new Vector2(dots[i].AnchoredPosition.X, lift * hop);
            dots[i].GameObject.LocalScale = new Vector3(1 + 0.25f * lift, 1 + 0.25f * lift, 1);
        }
    }
}
