using System.Runtime.InteropServices;

namespace VorpoBalloon.Desktop;

/// <summary>
/// The X server's raw left-button events (XInput 2), heard on a connection of our own beside Raylib's: raw
/// events reach every client that asks for them, in the order they happened, so a press and release that
/// came between two frames are both heard. None where there is no X server with XInput 2.
/// </summary>
sealed unsafe class RawButtonWatcher : IDisposable
{
    const int GenericEvent = 35;
    const int RawButtonPress = 15;
    const int RawButtonRelease = 16;
    const int AllMasterDevices = 1;
    const int LeftButton = 1;
    // The size of Xlib's XEvent union, and where a generic event's cookie and a raw event keep their fields.
    const int EventSize = 192;
    const int CookieExtension = 32;
    const int CookieType = 36;
    const int CookieData = 48;
    const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId { get; set; }
        public int MaskLength { get; set; }
        public byte* Mask { get; set; }
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XPending(nint display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(nint display, byte* e);
    [DllImport("libX11.so.6")] static extern int XGetEventData(nint display, byte* e);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(nint display, byte* e);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(nint display, nint window, ref EventMask masks, int count);

    readonly nint display;
    readonly int opcode;

    RawButtonWatcher(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <returns>The watcher, or none (not on X11, no XInput 2 or its library, no display).</returns>
    public static RawButtonWatcher? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            return new RawButtonWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Tells <paramref name="catcher"/> every left-button press and release heard since the last call.</summary>
    public void Drain(TapCatcher catcher)
    {
        var e = stackalloc byte[EventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != opcode || XGetEventData(display, e) == 0) continue;
            var type = *(int*)(e + CookieType);
            var button = *(int*)(*(byte**)(e + CookieData) + RawDetail);
            XFreeEventData(display, e);
            if (button == LeftButton && type is RawButtonPress or RawButtonRelease) catcher.Heard(type == RawButtonPress);
        }
    }

    public void Dispose() => XCloseDisplay(display);
}
