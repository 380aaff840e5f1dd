using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A small waiting animation: the dots hop one after another, over and over, while the scene waits.</summary>
public sealed class LoadingDots : Component
{
    public List<RectTransform> Dots { get; set; } = new();
    public float Period { get; set; } = 1.2f;
    public float Hop { get; set; } = 36;

    float clock;

    protected override void Update(float dt)
    {
        clock = (clock + dt) % Period;
        for (var i = 0; i < Dots.Count; i++)
        {
            // Each dot hops during its own share of the period and rests for the rest of it.
            var phase = (clock / Period - (float)i / Dots.Count + 1) % 1 * Dots.Count / 2;
            var lift = phase < 1 ? MathF.Sin(phase * MathF.PI) : 0;
            Dots[i].AnchoredPosition = new Vector2(Dots[i].AnchoredPosition.X, lift * Hop);
            Dots[i].GameObject.LocalScale = new Vector3(1 + 0.25f * lift, 1 + 0.25f * lift, 1);
        }
    }
}
