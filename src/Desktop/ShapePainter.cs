using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;
using EngineColor = VorpoBalloon.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Fills the engine's shapes in game pixels with Raylib's top-left origin. The frame renderer owns one and hands
/// it to its painters, with the scale of the picture it draws now.
/// </summary>
sealed class ShapePainter
{
    /// <summary>How many pixels of the picture drawn now a game pixel covers: round shapes take fewer segments when drawn small.</summary>
    public float PixelsPerGamePixel { get; set; } = 1f;

    public static RaylibColor ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>A point of the engine's lower-left-origin screen in Raylib's top-left origin.</summary>
    public static Vector2 ToRaylib(Vector2 enginePoint) => new(enginePoint.X, Screen.Height - enginePoint.Y);

    static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255f);

    /// <param name="centre">The shape's centre, top-left origin.</param>
    /// <param name="size">Width and height in pixels; a negative height (a mirrored object) turns a triangle upside down.</param>
    /// <param name="roundness">Corner roundness of a rounded rectangle, or the thickness of a ring as a fraction of its radius.</param>
    public void Fill(Shape shape, Vector2 centre, Vector2 size, float roundness, RaylibColor color)
    {
        var width = MathF.Abs(size.X);
        var height = MathF.Abs(size.Y);
        if (width <= 0 || height <= 0 || color.A == 0) return;
        var box = new Rectangle(centre.X - width / 2, centre.Y - height / 2, width, height);
        // Off the picture: the vertices would cost as much as those that are seen.
        if (box.X > Screen.Width || box.Y > Screen.Height || box.X + width < 0 || box.Y + height < 0) return;
        switch (shape)
        {
            case Shape.Rectangle:
                DrawRectangleRec(box, color);
                break;
            case Shape.RoundedRectangle:
                // Raylib picks the corner segments from the radius when given 0.
                DrawRectangleRounded(box, Math.Clamp(roundness, 0f, 1f), 0, color);
                break;
            case Shape.Ellipse:
                EllipseBand(centre, width / 2, height / 2, 0f, color);
                break;
            case Shape.Ring:
                EllipseBand(centre, width / 2, height / 2, 1f - Math.Clamp(roundness, 0f, 1f), color);
                break;
            case Shape.Triangle:
                // Apex up in the world is towards smaller y on screen; a negative height points it down.
                var baseY = centre.Y + size.Y / 2;
                Triangle(new Vector2(centre.X, centre.Y - size.Y / 2), new Vector2(centre.X - width / 2, baseY),
                    new Vector2(centre.X + width / 2, baseY), color);
                break;
            case Shape.PlaySign:
                Triangle(new Vector2(centre.X + width / 2, centre.Y), new Vector2(centre.X - width / 2, centre.Y - size.Y / 2),
                    new Vector2(centre.X - width / 2, centre.Y + size.Y / 2), color);
                break;
            case Shape.Star:
                Star(centre, width, size.Y, color);
                break;
            case Shape.Heart:
                Outline(heartOutline, centre, new Vector2(width / 2, size.Y / 2), color);
                break;
            case Shape.Gear:
                Outline(gearOutline, centre, new Vector2(width / 2, size.Y / 2), color);
                break;
            case Shape.Slash:
                Slash(box, MathF.Sign(size.Y), Math.Clamp(roundness, 0f, 1f) * MathF.Min(width, height), color);
                break;
        }
    }

    /// <summary>How far in a star's hollows reach, as a fraction of its points' radius: a classic five-pointed star.</summary>
    const float StarInnerRadius = 0.38f;

    /// <summary>A regular star of radius 1 reaches sin 72° to either side and cos 36° below its centre.</summary>
    static readonly float starHalfWidth = MathF.Sin(2 * MathF.PI / 5);
    static readonly float starHeight = 1 + MathF.Cos(MathF.PI / 5);

    /// <summary>The star's fan: its centre, its ten corners (point, hollow, ...) and the first corner again to close it.</summary>
    readonly Vector2[] starFan = new Vector2[12];

    /// <summary>
    /// A five-pointed star that fills its box, one point up (down for a negative <paramref name="height"/>, as a
    /// mirrored triangle turns over): one triangle fan from the centre, so it draws from the shapes' texture in
    /// the same batch as everything else, and a frame makes no garbage for it.
    /// </summary>
    void Star(Vector2 centre, float width, float height, RaylibColor color)
    {
        // Turned over, both axes flip: the star is symmetric, and the corners keep the winding Raylib draws.
        var turn = MathF.Sign(height);
        var radii = new Vector2(width / 2 / starHalfWidth, MathF.Abs(height) / starHeight);
        // The points' circle is not the box's middle: the top point touches the box's top, the feet its bottom.
        starFan[0] = centre + new Vector2(0, turn * (radii.Y - MathF.Abs(height) / 2));
        for (var corner = 0; corner < 10; corner++)
        {
            var reach = corner % 2 == 0 ? 1f : StarInnerRadius;
            // From the top point round towards the left, the order Raylib does not cull.
            var angle = corner * MathF.PI / 5;
            starFan[corner + 1] = starFan[0] + turn * reach * radii * new Vector2(-MathF.Sin(angle), -MathF.Cos(angle));
        }
        starFan[11] = starFan[1];
        DrawTriangleFan(starFan, starFan.Length, color);
    }

    /// <summary>
    /// The classic heart curve (x = 16 sin³t, y = 13 cos t − 5 cos 2t − 2 cos 3t − cos 4t), scaled into a box of
    /// half-size 1 with its point down on screen, walked from the dip at the top round towards the left, the
    /// order Raylib does not cull. The fan's centre, a little below the dip, sees every point of the curve, so
    /// one fan fills it without a notch.
    /// </summary>
    static readonly Vector2[] heartOutline = HeartOutline(64);

    /// <summary>Eight teeth, each narrower at its tip than at its root, round a wheel of 0.78 of the box.</summary>
    static readonly Vector2[] gearOutline = GearOutline(8, 0.78f);

    /// <summary>The fan of <see cref="Outline"/>: the centre, the outline's points and the first point again.</summary>
    readonly Vector2[] outlineFan = new Vector2[Math.Max(heartOutline.Length, gearOutline.Length) + 2];

    static Vector2[] HeartOutline(int points)
    {
        var curve = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var t = 2 * MathF.PI * i / points;
            var sin = MathF.Sin(t);
            curve[i] = new Vector2(-16 * sin * sin * sin, 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
        }
        // The curve spans x −16 .. 16 and y −17 .. about 12: fitted to the box, y turned for the screen.
        var top = curve.Max(p => p.Y);
        var bottom = curve.Min(p => p.Y);
        var middle = (top + bottom) / 2;
        var half = (top - bottom) / 2;
        for (var i = 0; i < points; i++) curve[i] = new Vector2(curve[i].X / 16, -(curve[i].Y - middle) / half);
        return curve;
    }

    static Vector2[] GearOutline(int teeth, float root)
    {
        var corners = new Vector2[teeth * 4];
        var period = 2 * MathF.PI / teeth;
        (float along, float reach)[] tooth = [(-0.27f, root), (-0.17f, 1f), (0.17f, 1f), (0.27f, root)];
        for (var t = 0; t < teeth; t++)
            for (var c = 0; c < tooth.Length; c++)
            {
                var angle = (t + tooth[c].along) * period;
                corners[t * 4 + c] = tooth[c].reach * new Vector2(-MathF.Sin(angle), -MathF.Cos(angle));
            }
        return corners;
    }

    /// <summary>
    /// A shape given by its outline round the centre in a box of half-size 1, as one fan in the frame's batch; a
    /// negative height turns it over, both axes, as the star does, so the winding stays the one Raylib draws.
    /// </summary>
    void Outline(Vector2[] outline, Vector2 centre, Vector2 halfSize, RaylibColor color)
    {
        var turn = MathF.Sign(halfSize.Y);
        var radii = new Vector2(halfSize.X, MathF.Abs(halfSize.Y)) * turn;
        outlineFan[0] = centre;
        for (var i = 0; i < outline.Length; i++) outlineFan[i + 1] = centre + outline[i] * radii;
        outlineFan[outline.Length + 1] = outlineFan[1];
        DrawTriangleFan(outlineFan, outline.Length + 2, color);
    }

    /// <summary>A bar of <paramref name="thickness"/> from the box's top-left to its bottom-right corner; turned over (<paramref name="turn"/> −1), from its bottom-left.</summary>
    static void Slash(Rectangle box, float turn, float thickness, RaylibColor color)
    {
        var from = new Vector2(box.X, turn > 0 ? box.Y : box.Y + box.Height);
        var to = new Vector2(box.X + box.Width, turn > 0 ? box.Y + box.Height : box.Y);
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X) * thickness / 2;
        // The ends are pulled in by half the thickness, so the bar's corners stay inside its box.
        from += along * thickness / 2;
        to -= along * thickness / 2;
        Triangle(from - across, from + across, to + across, color);
        Triangle(from - across, to + across, to - across, color);
    }

    /// <summary>
    /// The band between an ellipse and a smaller one inside it (<paramref name="inner"/> of its radii; 0 fills it):
    /// Raylib's circle ring, squeezed to the ellipse, so the whole shape is one call instead of one per triangle.
    /// </summary>
    void EllipseBand(Vector2 centre, float radiusX, float radiusY, float inner, RaylibColor color)
    {
        // Enough segments that the outline stays smooth on a large balloon, few for a small particle.
        var segments = Math.Clamp((int)(MathF.Sqrt(MathF.Max(radiusX, radiusY) * PixelsPerGamePixel) * 3f), 12, 120);
        if (radiusX == radiusY)
        {
            if (inner > 0) DrawRing(centre, radiusX * inner, radiusX, 0, 360, segments, color);
            else DrawCircleSector(centre, radiusX, 0, 360, segments, color);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Scalef(1, radiusY / radiusX, 1);
        if (inner > 0) DrawRing(Vector2.Zero, radiusX * inner, radiusX, 0, 360, segments, color);
        else DrawCircleSector(Vector2.Zero, radiusX, 0, 360, segments, color);
        Rlgl.PopMatrix();
    }

    // Raylib culls triangles wound the other way, so the points are put in the order it draws.
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RaylibColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        DrawTriangle(a, b, c, color);
    }
}
