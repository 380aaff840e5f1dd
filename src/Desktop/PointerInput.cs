using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Hands the window's mouse, touches and Space key to the engine's input, in game pixels. A click or a tap of
/// Space that began and ended between two frames, which Raylib's once-a-frame state misses, still reaches the
/// game as a press and a release (the engine lands them in two steps).
/// </summary>
sealed class PointerInput(RawButtonWatcher? witness)
{
    const int MousePointer = 0;

    readonly TapCatcher taps = new();

    readonly Dictionary<int, (int Pointer, Vector2 At)> touches = new();
    // The touches down in this poll; kept, so a frame makes no garbage.
    readonly HashSet<int> down = new();
    Vector2 lastMouse;

    public void Poll(InputSystem input, Letterbox box, KeyPresses keys)
    {
        PollMouse(input, box);
        PollTouches(input, box);
        if (IsKeyPressed(KeyboardKey.Space)) input.HoldKeyDown();
        if (IsKeyReleased(KeyboardKey.Space)) input.HoldKeyUp();
        if (keys.Tapped(KeyboardKey.Space))
        {
            input.HoldKeyDown();
            input.HoldKeyUp();
        }
    }

    /// <summary>
    /// After a pause: the mouse button and Space, if up now, are let go (the engine ignores a release of what
    /// it does not hold). Lifted fingers are found by the next poll.
    /// </summary>
    public void Resume(InputSystem input, bool mouseDown, bool spaceDown)
    {
        if (!mouseDown) input.PointerUp(MousePointer, lastMouse);
        if (!spaceDown) input.HoldKeyUp();
        // Clicks made while the window was away were meant for something else.
        witness?.Drain(taps);
        taps.TakeLostTap(windowSawButton: true, mouseDown);
    }

    void PollMouse(InputSystem input, Letterbox box)
    {
        var at = box.WindowToGame(GetMousePosition());
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        var down = IsMouseButtonDown(MouseButton.Left);
        witness?.Drain(taps);
        // The witness hears clicks anywhere on the screen: only one over this window is the game's.
        var lostTap = taps.TakeLostTap(pressed || released || down, down) && IsCursorOnScreen();
        if (pressed) input.PointerDown(MousePointer, at);
        else if (down && at != lastMouse) input.PointerMove(MousePointer, at);
        if (released) input.PointerUp(MousePointer, at);
        if (lostTap)
        {
            input.PointerDown(MousePointer, at);
            input.PointerUp(MousePointer, at);
        }
        lastMouse = at;
    }

    // Fingers keep their pointer number while down; a new finger takes the lowest free number from 1.
    void PollTouches(InputSystem input, Letterbox box)
    {
        down.Clear();
        for (var i = 0; i < GetTouchPointCount(); i++)
        {
            var id = GetTouchPointId(i);
            var at = box.WindowToGame(GetTouchPosition(i));
            down.Add(id);
            if (touches.TryGetValue(id, out var held))
            {
                if (at != held.At) input.PointerMove(held.Pointer, at);
                touches[id] = (held.Pointer, at);
            }
            else
            {
                var pointer = FreeTouchPointer();
                touches[id] = (pointer, at);
                input.PointerDown(pointer, at);
            }
        }
        // A dictionary may lose entries while it is walked; no copy is needed.
        foreach (var (id, held) in touches)
        {
            if (down.Contains(id)) continue;
            input.PointerUp(held.Pointer, held.At);
            touches.Remove(id);
        }
    }

    int FreeTouchPointer()
    {
        var pointer = MousePointer + 1;
        while (touches.Values.Any(t => t.Pointer == pointer)) pointer++;
        return pointer;
    }
}
