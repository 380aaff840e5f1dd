namespace VorpoBalloon.Desktop;

/// <summary>
/// Finds the clicks the window missed. Raylib reads the mouse button's state once a frame, so a press and its
/// release that arrive between two frames (a touchpad tap, a quick click) leave no trace in it. A second
/// witness, which hears every press and release as it happens, tells this catcher; a click that the
/// witness heard while the window saw nothing of the button is a lost tap.
/// </summary>
sealed class TapCatcher
{
    bool witnessDown;
    int taps;

    /// <summary>The witness heard the left button go down (<paramref name="down"/>) or up.</summary>
    public void Heard(bool down)
    {
        if (!down && witnessDown) taps++;
        witnessDown = down;
    }

    /// <summary>
    /// Once a frame, after the witness's news: whether a tap was lost. When the window saw the button itself
    /// (a press, a release or a button held), the window's account stands and the witness's taps are ones the
    /// window already has.
    /// </summary>
    public bool TakeLostTap(bool windowSawButton, bool windowButtonDown)
    {
        var lost = taps > 0 && !windowSawButton;
        taps = 0;
        if (windowSawButton) witnessDown = windowButtonDown;
        return lost;
    }
}
