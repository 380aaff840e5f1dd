using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The world x of the screen's left and right edges, for the objects that fit themselves to any screen width.
/// Each is measured with the main camera at its first request and kept for the life of the world, across
/// scene loads: every scene has the same camera, so one measurement serves them all.
/// </summary>
public static class Utils
{
    /// <summary>
    /// The screen's width in world units on the 1080-pixel screen that the scene is laid out for: art this
    /// wide at scale 1 spans that screen, and is stretched by the real width over this.
    /// </summary>
    public const float DesignWidth = GameApp.ReferenceWidth / PixelsPerUnit;

    /// <summary>Screen pixels per world unit on the reference screen, under the scene's own camera.</summary>
    public const float PixelsPerUnit = 100;

    /// <summary>How far art that spans the screen reaches past each side, so that a shaking view never shows its ends.</summary>
    public const float ShakeMargin = 0.5f;

    /// <summary>Marks an edge that has not been measured yet.</summary>
    const float NotMeasured = float.MinValue;

    static readonly WorldLocal<float> xZeroInWorld = new(() => NotMeasured);
    static readonly WorldLocal<float> widthInWorld = new(() => NotMeasured);

    /// <summary>The world x of the screen's left edge.</summary>
    public static float getXZeroInWorld()
    {
        if (xZeroInWorld.Value == NotMeasured) xZeroInWorld.Value = EdgeInWorld(0);
        return xZeroInWorld.Value;
    }

    /// <summary>The world x of the screen's right edge (not a width: the width is this minus <see cref="getXZeroInWorld"/>).</summary>
    public static float getWidthInWorld()
    {
        if (widthInWorld.Value == NotMeasured) widthInWorld.Value = EdgeInWorld(Screen.Width);
        return widthInWorld.Value;
    }

    /// <summary>Moves <paramref name="o"/> to the world x <paramref name="x"/>, keeping its height and depth.</summary>
    internal static void MoveToX(GameObject o, float x)
    {
        var position = o.Position;
        o.Position = new Vector3(x, position.Y, position.Z);
    }

    /// <summary>The x scale that stretches art <see cref="DesignWidth"/> wide, starting at world x <paramref name="left"/>, to the screen's right edge.</summary>
    internal static float StretchToRightEdge(float left) => (getWidthInWorld() - left) / DesignWidth;

    static float EdgeInWorld(float screenX)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("There is no main camera to measure the screen's edges with.");
        return camera.ScreenToWorldPoint(new Vector3(screenX, 0, 0)).X;
    }
}
