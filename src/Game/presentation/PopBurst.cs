using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Fits the burst to the balloon as it pops: the scraps fly from all over the skin, however far it was
/// blown up, and a ring of air rushes out from its middle.
/// </summary>
public sealed class PopBurst : Component
{
    /// <summary>Where the skin's middle sits above the top's origin, and its size, at scale 1.</summary>
    public static readonly Vector2 SkinCentre = new(0, 1.18f);
    public static readonly Vector2 SkinSize = new(2.1f, 2.4f);

    public GameObject balloonTop { get; set; } = null!;
    public ParticleSystem Ring { get; set; } = null!;

    public void Fit()
    {
        var scale = balloonTop.LocalScale;
        var centre = balloonTop.Position + new Vector3(SkinCentre.X * scale.X, SkinCentre.Y * scale.Y, 0);
        var scraps = GameObject.GetComponent<ParticleSystem>()!;
        GameObject.Position = centre;
        scraps.EmitBox = new Vector2(SkinSize.X * scale.X, SkinSize.Y * scale.Y) * 0.8f;
        Ring.GameObject.Position = centre;
        Ring.StartSize = SkinSize.X * scale.X * 0.6f;
        Ring.EndSize = SkinSize.X * scale.X * 1.6f;
        Ring.Play();
    }
}
