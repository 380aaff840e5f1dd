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

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
