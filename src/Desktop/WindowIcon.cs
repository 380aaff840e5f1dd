using System.Numerics;

namespace VorpoBalloon.Desktop;

/// <summary>The window's icon, painted here: the red balloon with its highlight, knot and string, on nothing.</summary>
static class WindowIcon
{
    public const int Size = 64;

    static readonly (byte R, byte G, byte B) Rubber = (226, 60, 60);
    static readonly (byte R, byte G, byte B) Shine = (255, 190, 190);
    static readonly (byte R, byte G, byte B) String = (70, 70, 80);

    /// <summary>RGBA, rows from the top, <see cref="Size"/> pixels square; edges softened over a pixel.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        var centre = new Vector2(32, 26);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The balloon: an ellipse a little taller than wide; the knot: a small triangle under it.
                var d = (p - centre) / new Vector2(20, 23);
                var balloon = Coverage((1 - d.Length()) * 20);
                var knot = Coverage(MathF.Min(5 - MathF.Abs(p.X - 32) - (p.Y - 48) * 0.8f, MathF.Min(p.Y - 47, 53 - p.Y)));
                var thread = Coverage(1.2f - MathF.Abs(p.X - (32 + 3 * MathF.Sin((p.Y - 53) / 3f)))) * (p.Y > 52 ? 1 : 0);
                var shine = Coverage((1 - Vector2.Distance(p, new Vector2(24, 17)) / 5f) * 5);
                var colour = Mix(Mix(String, Rubber, MathF.Max(balloon, knot)), Shine, shine * balloon);
                var alpha = MathF.Max(MathF.Max(balloon, knot), thread);
                var i = (y * Size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, (byte)MathF.Round(alpha * 255));
            }
        return rgba;
    }

    // How much of a pixel a shape covers, from how far inside its edge the pixel's centre is.
    static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    static (byte R, byte G, byte B) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t), (byte)MathF.Round(a.B + (b.B - a.B) * t));
}
