using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The end screen of a lost or burst round: a press and release of the hold control anywhere outside the
/// buttons does what its message asks, as the restart button does. A won round's countdown is left to run.
/// </summary>
/// <remarks>
/// The round decides whether a tap counts: only a press made on the end screen, once it has been up for
/// <see cref="Guard"/>, since the hand that was holding as the round ended lets go on this screen. The area
/// lies under every other control, so the buttons take their own presses, and a dialog or the settings panel,
/// whose backdrop takes every press and keeps the hold key, leaves it untouched.
/// </remarks>
public sealed class TapToRestart : Component
{
    public const float Guard = RoundSettings.TapGuard;

    public Round round { get; set; } = null!;

    public void Press() => round.TapPress();

    public void Release() => round.TapRelease();

    /// <summary>A dialog came over the end screen mid-press: its release will not come, and the press counts for nothing.</summary>
    public void Drop() => round.TapDrop();
}
