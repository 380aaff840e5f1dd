using System.Numerics;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;
using static VorpoBalloon.Desktop.ShapePainter;

namespace VorpoBalloon.Desktop;

/// <summary>Draws the world as the main camera sees it: sprites, world text and particles, by sorting order.</summary>
sealed class WorldPainter(TextPainter text, ShapePainter shapes)
{
    // Particles carry no roundness of their own; they share a sprite's default.
    const float ParticleRoundness = 0.3f;
    // A band at least this part of the picture's height is ground, not a line, and fills a bar above or below.
    const float BroadBand = 0.05f;

    public void Paint(World world)
    {
        var camera = world.RenderLists.MainCamera;
        ClearBackground(ToRaylib(camera?.BackgroundColor ?? Engine.Color.Black));
        if (camera == null) return;
        var view = new View(camera, Screen.Height / (2f * camera.OrthographicSize));
        var renderers = world.RenderLists.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled) continue;
            switch (renderer)
            {
                case SpriteRenderer sprite: Paint(sprite, view); break;
                case TextMesh mesh: Paint(mesh, view); break;
                case ParticleSystem particles: Paint(particles, view); break;
            }
        }
    }

    void Paint(SpriteRenderer sprite, View view)
    {
        var scale = Flat(sprite.GameObject.LossyScale);
        var centre = sprite.GameObject.Position + new Vector3(sprite.Offset * scale, 0);
        shapes.Fill(sprite.Shape, view.ToScreen(centre), sprite.Size * scale * view.PixelsPerUnit, sprite.Roundness, ToRaylib(sprite.Color));
    }

    void Paint(TextMesh mesh, View view)
    {
        var lineHeight = mesh.FontSize * MathF.Abs(mesh.GameObject.LossyScale.Y) * view.PixelsPerUnit;
        text.Draw(mesh.Text, view.ToScreen(mesh.GameObject.Position), lineHeight, mesh.Align, ToRaylib(mesh.Color));
    }

    void Paint(ParticleSystem system, View view)
    {
        var particles = system.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var size = new Vector2(p.Size * view.PixelsPerUnit);
            shapes.Fill(system.Shape, view.ToScreen(new Vector3(p.Position, 0)), size, ParticleRoundness, ToRaylib(system.ColorOf(p)));
        }
    }

    /// <summary>
    /// Carries on, across <paramref name="window"/> (game pixels, top-left origin), every rectangle of scenery
    /// that spans the whole picture's width (the ground, the height lines), a shade darker; a broad one (the
    /// soil, not a line) that reaches the picture's top or bottom edge carries on to the window's edge too.
    /// </summary>
    public static void PaintBands(World world, Raylib_cs.Rectangle window, float shade)
    {
        var camera = world.RenderLists.MainCamera;
        if (camera == null) return;
        var view = new View(camera, Screen.Height / (2f * camera.OrthographicSize));
        var renderers = world.RenderLists.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SpriteRenderer { IsActiveAndEnabled: true, Shape: Shape.Rectangle or Shape.RoundedRectangle } sprite) continue;
            var scale = Flat(sprite.GameObject.LossyScale);
            var centre = view.ToScreen(sprite.GameObject.Position + new Vector3(sprite.Offset * scale, 0));
            var size = Vector2.Abs(sprite.Size * scale * view.PixelsPerUnit);
            if (centre.X - size.X / 2 > 0 || centre.X + size.X / 2 < Screen.Width) continue;
            var top = centre.Y - size.Y / 2;
            var bottom = centre.Y + size.Y / 2;
            if (size.Y >= Screen.Height * BroadBand)
            {
                if (top <= 0) top = window.Y;
                if (bottom >= Screen.Height) bottom = window.Y + window.Height;
            }
            var c = sprite.Color;
            DrawRectangleRec(new Raylib_cs.Rectangle(window.X, top, window.Width, bottom - top),
                ToRaylib(new Engine.Color(c.R * shade, c.G * shade, c.B * shade, c.A)));
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    readonly record struct View(Camera Camera, float PixelsPerUnit)
    {
        /// <summary>A world point in game pixels with Raylib's top-left origin.</summary>
        public Vector2 ToScreen(Vector3 world) => ToRaylib(Camera.WorldToScreenPoint(world));
    }
}
