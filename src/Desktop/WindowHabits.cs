using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// What a desktop window is expected to do beyond showing the game: open where it was left (or at the size
/// asked for, all of it on the screen), keep a usable minimum size, show its own icon, switch to full screen on F11 or Alt+Enter,
/// show the hand over what can be pressed, and remember where it was when it closes.
/// </summary>
sealed class WindowHabits
{
    // The pointer is tested against the buttons only now and then while it rests: a dialog may come up under it.
    const int RestingCheckFrames = 15;

    readonly HostOptions options;
    WindowPlacement? windowed;
    System.Numerics.Vector2 lastPointer = new(float.NaN);
    int framesSinceCheck;
    bool hand;

    WindowHabits(HostOptions options) => this.options = options;

    /// <summary>Sets up the window just opened.</summary>
    public static unsafe WindowHabits Open(HostOptions options)
    {
        SetWindowMinSize(WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight);
        fixed (byte* pixels = WindowIcon.Pixels())
            SetWindowIcon(new Image { Data = pixels, Width = WindowIcon.Size, Height = WindowIcon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (options.WindowSize is { } size)
        {
            Place(WindowPlacement.Fit(WorkArea.OfCurrentMonitor(), size.Width, size.Height));
        }
        else if (WindowPlacement.Load(options.DataDirectory, Monitors()) is { } placed)
        {
            if (placed.Position is { } at)
            {
                SetWindowSize(placed.Width, placed.Height);
                SetWindowPosition(at.X, at.Y);
            }
            else
            {
                Place(WindowPlacement.Fit(WorkArea.OfCurrentMonitor(), placed.Width, placed.Height));
            }
        }
        return new WindowHabits(options);
    }

    /// <summary>A size alone keeps the window's top-left corner, which may then leave part of it off the screen: it is placed with its size.</summary>
    static void Place(ScreenRect window)
    {
        SetWindowSize(window.Width, window.Height);
        SetWindowPosition(window.X, window.Y);
    }

    static ScreenRect[] Monitors()
    {
        var monitors = new ScreenRect[GetMonitorCount()];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return monitors;
    }

    static WindowPlacement Current()
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    static bool FullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once a frame: the full-screen keys and the pointer's shape.</summary>
    public void Follow(World world, Letterbox box, KeyPresses keys)
    {
        if (FullScreenKey.Pressed(keys))
        {
            if (!FullScreen) windowed = Current();
            ToggleBorderlessWindowed();
        }
        FollowPointer(world, box);
    }

    void FollowPointer(World world, Letterbox box)
    {
        var pointer = GetMousePosition();
        if (pointer == lastPointer && ++framesSinceCheck < RestingCheckFrames) return;
        lastPointer = pointer;
        framesSinceCheck = 0;
        var overButton = IsCursorOnScreen() && world.Input.HitTest(box.WindowToGame(pointer)) is Button or Slider;
        if (overButton == hand) return;
        hand = overButton;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>As the window closes: remembers where it was (where it was before full screen), unless its size was given.</summary>
    public void Remember()
    {
        if (options.WindowSize != null || IsWindowMinimized()) return;
        (FullScreen ? windowed : Current())?.Save(options.DataDirectory);
    }
}
