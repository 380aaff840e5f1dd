using System.Numerics;

namespace VorpoBalloon.Host;

/// <summary>
/// Where the fixed-size game picture sits in a window of any size: scaled to fit whole, centred, bars around it.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, int GameWidth, int GameHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        // A minimised window reports a size of 0; a zero scale would turn every mapped point into NaN.
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = MathF.Min((float)windowWidth / gameWidth, (float)windowHeight / gameHeight);
        var offset = new Vector2((windowWidth - gameWidth * scale) / 2f, (windowHeight - gameHeight * scale) / 2f);
        return new Letterbox(scale, offset, gameWidth, gameHeight);
    }

    /// <summary>The game picture's rectangle in the window: x, y (top-left), width, height.</summary>
    public (float X, float Y, float Width, float Height) Destination => (Offset.X, Offset.Y, GameWidth * Scale, GameHeight * Scale);

    /// <summary>A window point (top-left origin) in game pixels with the engine's lower-left origin.</summary>
    public Vector2 WindowToGame(Vector2 window)
    {
        var picture = (window - Offset) / Scale;
        return new Vector2(picture.X, GameHeight - picture.Y);
    }
}
