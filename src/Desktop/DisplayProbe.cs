using System.Runtime.InteropServices;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib goes on into OpenGL after failing to open its window
/// and crashes the process, so the host asks the X server itself first (Raylib's Linux build speaks X11 only).
/// </summary>
static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    // Kept open for the life of the process. An X server resets when its last client leaves and refuses
    // connections meanwhile: a probe that hung up just before Raylib connected left Raylib without a window
    // (and so the process without OpenGL) whenever the reset and Raylib's connection met.
    static nint display;

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (display != 0) return true;
        try
        {
            display = XOpenDisplay(0);
            return display != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
