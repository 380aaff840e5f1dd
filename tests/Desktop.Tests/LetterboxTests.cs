using System.Numerics;
using VorpoBalloon.Host;

namespace VorpoBalloon.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // A square window: the 9:16 picture is as tall as the window, centred between bars left and right.
    [InlineData(1000, 1000, 1000f / 1920, 218.75f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    // A tall window: bars above and below.
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    // A wide, short window.
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    public void ThePictureIsScaledToFitWholeAndCentred(int windowWidth, int windowHeight, float scale, float x, float y)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 1080, 1920);

        Assert.Equal(scale, box.Scale, 4);
        var (dx, dy, width, height) = box.Destination;
        Assert.Equal(x, dx, 3);
        Assert.Equal(y, dy, 3);
        Assert.Equal(1080 * scale, width, 3);
        Assert.Equal(1920 * scale, height, 3);
        Assert.True(width <= windowWidth + 0.01f && height <= windowHeight + 0.01f);
    }

    [Theory]
    [InlineData(218.75f, 0f, 0f, 1920f)]         // the picture's top-left corner is the game's top-left
    [InlineData(781.25f, 1000f, 1080f, 0f)]      // its bottom-right corner is the game's origin corner's opposite
    [InlineData(218.75f, 1000f, 0f, 0f)]         // bottom-left: the engine's origin
    [InlineData(500f, 500f, 540f, 960f)]         // the window's centre is the game's centre
    [InlineData(500f, 250f, 540f, 1440f)]        // a quarter down the window is three quarters up the game
    [InlineData(100f, 500f, -228f, 960f)]         // in the left bar: left of the game, so nothing in it is hit
    public void WindowPointsMapToGamePixelsWithTheOriginAtTheBottomLeft(float wx, float wy, float gx, float gy)
    {
        var box = Letterbox.Fit(1000, 1000, 1080, 1920);

        var game = box.WindowToGame(new Vector2(wx, wy));

        Assert.Equal(gx, game.X, 1);
        Assert.Equal(gy, game.Y, 1);
    }

    [Fact]
    public void AMinimisedWindowStillMapsToNumbers()
    {
        var box = Letterbox.Fit(0, 0, 1080, 1920);

        var game = box.WindowToGame(Vector2.Zero);

        Assert.True(float.IsFinite(game.X) && float.IsFinite(game.Y));
    }
}
