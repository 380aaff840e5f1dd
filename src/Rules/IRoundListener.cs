namespace VorpoBalloon.Rules;

/// <summary>
/// What a round tells whoever shows it, as it happens. Nothing a listener does can change an outcome: the
/// round has already changed its state when it calls.
/// </summary>
public interface IRoundListener
{
    /// <summary>The round's controls are up: the hold control, the power bar, the target text.</summary>
    void GameStarted();

    /// <summary>A press took: the target text goes, the pump works, and the balloon inflates unless it flies.</summary>
    void Filled();

    /// <summary>Every release that reached the round, with the speed it found.</summary>
    void Released(float speed);

    /// <summary>A release too slow to launch: the balloon is back at rest, deflated.</summary>
    void BalloonReset();

    /// <summary>The balloon flies; <paramref name="first"/> is false for a release in flight that launched it again.</summary>
    void launched(bool first);

    /// <summary>Over-inflated: the balloon bursts and the round ends with "Retry".</summary>
    void Popped();

    /// <summary>The flight is over at this height; the verdict follows at once.</summary>
    void Stopped(int height);

    void won(int points, bool perfect);

    /// <summary>The run is over with this score; the game info is already reset.</summary>
    void Lost(int score);

    /// <summary>The balloon touched the checkpoint of this height, <paramref name="gained"/> above the last one.</summary>
    void passed(int height, int gained);

    /// <summary>Segment <paramref name="part"/> was placed (at the top, once the column has been laid out) and labelled.</summary>
    void Placed(int part);

    /// <summary>The next round of the run is due (after a win's countdown, a restart, or a tap on the end screen).</summary>
    void NextRoundDue();
}
