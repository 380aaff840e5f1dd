using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>Hands the window's mouse, touches and Space key to the engine's input, in game pixels.</summary>
sealed class PointerInput
{
    const int MousePointer = 0;

    readonly Dictionary<int, Vector2> touches = new();
    Vector2 lastMouse;

    public void Poll(InputSystem input, Letterbox box)
    {
        PollMouse(input, box);
        PollTouches(input, box);
        if (IsKeyPressed(KeyboardKey.Space)) input.HoldKeyDown();
        if (IsKeyReleased(KeyboardKey.Space)) input.HoldKeyUp();
    }

    void PollMouse(InputSystem input, Letterbox box)
    {
        var at = box.WindowToGame(GetMousePosition());
        if (IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(MousePointer, at);
        else if (IsMouseButtonDown(MouseButton.Left) && at != lastMouse) input.PointerMove(MousePointer, at);
        if (IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(MousePointer, at);
        lastMouse = at;
    }

    void PollTouches(InputSystem input, Letterbox box)
    {
        var now = new Dictionary<int, Vector2>();
        for (var i = 0; i < GetTouchPointCount(); i++) now[i] = box.WindowToGame(GetTouchPosition(i));
        foreach (var (touch, at) in now)
        {
            if (!touches.TryGetValue(touch, out var before)) input.PointerDown(touch + 1, at);
            else if (at != before) input.PointerMove(touch + 1, at);
        }
        foreach (var (touch, at) in touches)
            if (!now.ContainsKey(touch)) input.PointerUp(touch + 1, at);
        touches.Clear();
        foreach (var (touch, at) in now) touches[touch] = at;
    }
}
