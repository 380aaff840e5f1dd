namespace VorpoBalloon.Engine;

/// <summary>The game's screen in pixels (lower-left origin) and the part of it that is safe for content.</summary>
public static class Screen
{
    static Rect? safeArea;

    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;

    /// <summary>The safe area; the whole screen unless the host reports a smaller one.</summary>
    public static Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static void SetSafeArea(Rect? area) => safeArea = area;
}
