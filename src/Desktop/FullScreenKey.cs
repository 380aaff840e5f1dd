using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// F11, or Alt+Enter however fast: Alt counts when it was down at any moment of the frame (held, let go in
/// it, or pressed and let go within it), since Raylib's key state alone misses an Alt already let go.
/// </summary>
static class FullScreenKey
{
    public static bool Pressed(KeyPresses keys) =>
        keys.Pressed(KeyboardKey.F11) || (AltInFrame(keys) && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter)));

    /// <summary>Whether Alt was down at some moment of this frame; an Enter then belongs to the window, not to a field.</summary>
    public static bool AltInFrame(KeyPresses keys) => Alt(KeyboardKey.LeftAlt, keys) || Alt(KeyboardKey.RightAlt, keys);

    static bool Alt(KeyboardKey key, KeyPresses keys) => IsKeyDown(key) || IsKeyReleased(key) || keys.Pressed(key);
}
