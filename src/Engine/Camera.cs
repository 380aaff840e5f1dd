using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>An orthographic camera; its object's position is the centre of the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize { get; set; } = 9.6f;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The first active camera of the world.</summary>
    public static Camera? Main => World.Current?.RenderLists.MainCamera;

    public float HalfWidth => OrthographicSize * Screen.Width / Screen.Height;

    /// <summary>A screen point (pixels, lower-left origin) in world space; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = GameObject.Position;
        var x = p.X + (screen.X / Screen.Width - 0.5f) * 2f * HalfWidth;
        var y = p.Y + (screen.Y / Screen.Height - 0.5f) * 2f * OrthographicSize;
        return new Vector3(x, y, screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = GameObject.Position;
        return new Vector2((world.X - p.X) / (2f * HalfWidth) * Screen.Width + Screen.Width / 2f,
                           (world.Y - p.Y) / (2f * OrthographicSize) * Screen.Height + Screen.Height / 2f);
    }
}
