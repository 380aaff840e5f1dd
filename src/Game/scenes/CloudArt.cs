using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The puffy cloud every screen draws, the sky of a round and the menus alike: a pale shade along its bottom
/// under four white puffs, drawn in this order. Sizes are those of a cloud of size 1, about its middle puff.
/// </summary>
static class CloudArt
{
    public readonly record struct Puff(string Name, Vector2 Centre, Vector2 Size, Color Color);

    static readonly Color Shade = Color.FromRgb255(222, 236, 250, 220);

    public static readonly IReadOnlyList<Puff> Puffs =
    [
        new("Shade", new(0.1f, -0.32f), new(2.9f, 0.6f), Shade),
        new("Left", new(-0.95f, -0.1f), new(1.3f, 0.9f), Palette.Cloud),
        new("Right", new(0.95f, -0.05f), new(1.5f, 1.0f), Palette.Cloud),
        new("Middle", new(0, 0), new(2.2f, 1.1f), Palette.Cloud),
        new("Top", new(-0.2f, 0.45f), new(1.25f, 1.05f), Palette.Cloud),
    ];

    /// <summary>The rectangle the puffs of a cloud of size 1 cover, about its middle puff.</summary>
    public static readonly Rect Bounds = Cover(Puffs);

    static Rect Cover(IEnumerable<Puff> puffs)
    {
        var min = puffs.Aggregate(new Vector2(float.MaxValue), (m, p) => Vector2.Min(m, p.Centre - p.Size / 2));
        var max = puffs.Aggregate(new Vector2(float.MinValue), (m, p) => Vector2.Max(m, p.Centre + p.Size / 2));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
