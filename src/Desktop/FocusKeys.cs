using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// The keyboard's way through the buttons: Tab (Shift+Tab back) and the arrow keys move the focus, each press
/// and each key repeat; Enter, which presses the focused button, goes through the keyboard's text.
/// </summary>
static class FocusKeys
{
    public static void Poll(ButtonFocus buttons, KeyPresses keys)
    {
        if (Pressed(KeyboardKey.Tab, keys))
            buttons.MoveNext(backwards: IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        if (Pressed(KeyboardKey.Up, keys)) buttons.Move(Vector2.UnitY);
        if (Pressed(KeyboardKey.Down, keys)) buttons.Move(-Vector2.UnitY);
        if (Pressed(KeyboardKey.Left, keys)) buttons.Move(-Vector2.UnitX);
        if (Pressed(KeyboardKey.Right, keys)) buttons.Move(Vector2.UnitX);
    }

    static bool Pressed(KeyboardKey key, KeyPresses keys) => keys.Pressed(key) || IsKeyPressedRepeat(key);
}
