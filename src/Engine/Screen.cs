namespace VorpoBalloon.Engine;

/// <summary>The running world's screen in pixels (lower-left origin) and the part of it that is safe for content.</summary>
public static class Screen
{
    public static int Width => World.Running.Screen.Width;
    public static int Height => World.Running.Screen.Height;

    /// <summary>The safe area; the whole screen unless the host reports a smaller one.</summary>
    public static Rect SafeArea => World.Running.Screen.SafeArea;

    public static void SetSize(int width, int height) => World.Running.Screen.SetSize(width, height);

    public static void SetSafeArea(Rect? area) => World.Running.Screen.SetSafeArea(area);
}

/// <summary>A world's screen: 1080 x 1920 with no insets until the host says otherwise.</summary>
public sealed class ScreenGeometry
{
    Rect? safeArea;

    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;

    public Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void SetSafeArea(Rect? area) => safeArea = area;
}
