using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Host;

/// <summary>What a gamepad shows in one frame: the lower and right face buttons, the d-pad, and the left stick (y up).</summary>
public readonly record struct PadState(bool South, bool East, bool Up, bool Down, bool Left, bool Right, Vector2 Stick);

/// <summary>
/// A gamepad's play, handed to the engine's input as a frame's state comes: the d-pad or the stick moves the
/// focus through the buttons (once per push), the lower face button presses the focused button, or, with no
/// button in focus, holds like Space (in the round: pump, and let go to launch), and the right face button is
/// Escape (closes the panel on top, leads back from the leaderboard).
/// </summary>
public sealed class GamepadInput
{
    /// <summary>How far the stick must lean to count as a push; back under it, the next lean is a new push.</summary>
    public const float StickThreshold = 0.5f;

    PadState last;
    bool holding;

    public void Follow(InputSystem input, PadState now)
    {
        var direction = Direction(now);
        if (direction != Vector2.Zero && direction != Direction(last)) input.Buttons.Move(direction);
        if (now.South && !last.South)
        {
            if (!input.Buttons.PressFocused())
            {
                input.HoldKeyDown();
                holding = true;
            }
        }
        else if (!now.South && last.South && holding)
        {
            input.HoldKeyUp();
            holding = false;
        }
        if (now.East && !last.East) input.Text.PressKey(TextKey.Escape);
        last = now;
    }

    /// <summary>The d-pad's way, else the stick's stronger axis beyond the threshold; none when neither points.</summary>
    static Vector2 Direction(PadState pad)
    {
        if (pad.Up) return Vector2.UnitY;
        if (pad.Down) return -Vector2.UnitY;
        if (pad.Left) return -Vector2.UnitX;
        if (pad.Right) return Vector2.UnitX;
        var (x, y) = (pad.Stick.X, pad.Stick.Y);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(x) >= MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
    }
}
