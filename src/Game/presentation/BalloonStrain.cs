using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The balloon showing that it is near its limit: over the last part of the inflation before the pop its
/// skin stretches thin and pale, shivers harder and harder and squeaks. It reads the balloon's speed and
/// changes only how the skin looks; the pop itself is the balloon's.
/// </summary>
public sealed class BalloonStrain : Component
{
    /// <summary>The share of the pop threshold where the strain begins.</summary>
    public const float Onset = 0.7f;
    /// <summary>The strain at which the skin squeaks, each time it gets there.</summary>
    static readonly float[] SqueakAt = [0.3f, 0.75f];
    const float Shiver = 0.06f;

    public Balloon balloon { get; set; } = null!;
    public GameObject Skin { get; set; } = null!;
    public SpriteRenderer Fill { get; set; } = null!;
    public Color Stretched { get; set; } = Color.FromRgb255(255, 142, 150);

    Color rest;
    Vector3 restPosition;
    float time;
    int squeaks;

    /// <summary>0 at ease, 1 at the pop threshold.</summary>
    public float Strain { get; private set; }

    protected override void Start()
    {
        rest = Fill.Color;
        restPosition = Skin.LocalPosition;
    }

    protected override void Update(float dt)
    {
        if (balloon.GameObject.IsDestroyed) return;
        var inflating = !balloon.launched && balloon.speed > 0;
        var strain = inflating ? Math.Clamp((balloon.speed / balloon.MaxSpeed - Onset) / (1 - Onset), 0f, 1f) : 0f;
        if (strain == 0 && Strain == 0) return;
        Strain = strain;
        time += dt;
        if (strain == 0) squeaks = 0;
        else if (squeaks < SqueakAt.Length && strain >= SqueakAt[squeaks])
        {
            squeaks++;
            balloon.Sound.PlayClip4(SoundBank.Squeak);
        }
        Fill.Color = Color.Lerp(rest, Stretched, strain);
        // With reduced motion the skin pales alone, which tells the same.
        var a = ReducedMotion.On ? 0 : Shiver * strain * strain;
        Skin.LocalPosition = restPosition + new Vector3(a * MathF.Sin(time * 83f), a * 0.6f * MathF.Sin(time * 61f + 1.3f), 0);
    }
}
