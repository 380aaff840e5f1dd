using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The end screen of a lost or burst round: a press and release of the hold control anywhere outside the
/// buttons does what its message asks, as the restart button does. A won round's countdown is left to run.
/// </summary>
/// <remarks>
/// Only a press made on the end screen counts, and only once it has been up for <see cref="Guard"/>: the
/// hand that was holding as the round ended lets go on this screen, and that release must not restart.
/// The area lies under every other control, so the buttons take their own presses, and a dialog or the
/// settings panel, whose backdrop takes every press and keeps the hold key, leaves it untouched.
/// </remarks>
public sealed class TapToRestart : Component
{
    public const float Guard = 0.4f;

    public CanvasUI canvas = null!;
    float shownFor;
    bool armed;

    bool EndScreenShown => canvas.restartButton.ActiveInHierarchy && !canvas.startRestartTimer;

    protected override void Update(float dt)
    {
        if (EndScreenShown) shownFor += dt;
        else
        {
            shownFor = 0;
            armed = false;
        }
    }

    public void press() => armed = EndScreenShown && shownFor >= Guard;

    /// <summary>A dialog came over the end screen mid-press: its release will not come, and the press counts for nothing.</summary>
    public void drop() => armed = false;

    public void release()
    {
        if (!armed || !EndScreenShown) return;
        armed = false;
        canvas.restart();
    }
}
