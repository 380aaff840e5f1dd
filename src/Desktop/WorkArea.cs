using System.Runtime.InteropServices;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// The part of the window's monitor that a window may use: the monitor less the desktop's panels, as the
/// window manager tells in the root window's _NET_WORKAREA (Raylib gives only the whole monitor). Without a
/// window manager that tells, the whole monitor.
/// </summary>
static class WorkArea
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XFree(nint data);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    const nint Cardinal = 6;

    /// <summary>The usable area of the monitor the window is on now.</summary>
    public static ScreenRect OfCurrentMonitor()
    {
        var monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        var whole = new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        return Desktop() is { } desktop && Intersect(whole, desktop) is { } usable ? usable : whole;
    }

    static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right - left >= WindowPlacement.MinimumWidth && bottom - top >= WindowPlacement.MinimumHeight
            ? new ScreenRect(left, top, right - left, bottom - top)
            : null;
    }

    /// <summary>The first desktop's work area across all monitors, or none where no window manager says.</summary>
    static ScreenRect? Desktop()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == 0) return null;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, Cardinal,
                        out _, out var format, out var items, out _, out var data) != 0 || data == 0) return null;
                try
                {
                    // Items of format 32 come as C longs, whatever their size on this machine.
                    if (format != 32 || items < 4) return null;
                    var values = new long[4];
                    for (var i = 0; i < 4; i++) values[i] = Marshal.ReadIntPtr(data, i * nint.Size);
                    return new ScreenRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }
}
