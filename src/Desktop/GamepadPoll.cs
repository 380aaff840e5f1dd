using Raylib_cs;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>Reads the first gamepad Raylib knows, once a frame, for the game's <see cref="GamepadInput"/>.</summary>
static class GamepadPoll
{
    const int Pad = 0;

    /// <summary>The pad's state now; all at rest when no pad is plugged in.</summary>
    public static PadState Read()
    {
        if (!IsGamepadAvailable(Pad)) return default;
        return new PadState(
            South: IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
            East: IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight),
            Up: IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
            Down: IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
            Left: IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
            Right: IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
            // Raylib's stick points down as y grows; the engine's screen has y up.
            Stick: new System.Numerics.Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
    }
}
