namespace VorpoBalloon.Rules;

/// <summary>
/// One round of a run, from the waiting menu to its verdict: the balloon's speed (at once how far it is
/// inflated and how fast it flies), the press and release that inflate and launch it, the flight through the
/// column of heights, the pop, the verdict on the height where it stops, the points, and the end screen's
/// restart. It knows nothing of how any of this looks; whoever shows it listens.
/// </summary>
public sealed class Round
{
    readonly Run run;

    /// <summary>This round's own copy of the level table.</summary>
    public LevelTable levels { get; } = new();
    public HeightColumn Column { get; } = new();

    /// <summary>The height of the last checkpoint the balloon passed; the round is judged on it.</summary>
    public int currentHeight { get; private set; }

    /// <summary>True while the round may be played; the verdict or the pop ends it.</summary>
    public bool isPlaying { get; private set; } = true;

    /// <summary>True once a launch has succeeded in this round; never cleared.</summary>
    public bool launched { get; private set; }

    /// <summary>The run score as this round shows it, kept equal to the game info's.</summary>
    public int score { get; private set; }

    public float speed { get; private set; }

    /// <summary>True while the balloon flies (the balloon's own launch flag, which a stop clears).</summary>
    public bool Flying { get; private set; }
    bool inflating;
    public bool Popped { get; private set; }
    float knotY = RoundSettings.RestY;
    public float simulatedYPosition { get; private set; }
    public float movementRatio { get; private set; }

    /// <summary>How far the column moved down in the last step: the ground and the sky move with it.</summary>
    public float LastScroll { get; private set; }

    /// <summary>The round's controls are up (after the start button, or at once in a continued run); the pop and the verdict take them away.</summary>
    public bool ControlsShown { get; private set; }
    public bool StartShown { get; private set; } = true;
    public bool MenuShown { get; private set; } = true;
    public bool RestartShown { get; private set; }
    public bool CountdownRunning { get; private set; }
    public float secondsToRestart { get; private set; } = RoundSettings.SecondsToRestart;
    float tapShownFor;
    bool setUpDone;
    bool tapArmed;

    public RoundVerdict Verdict { get; private set; }
    public int Points { get; private set; }

    internal Round(Run run)
    {
        this.run = run;
        score = run.Info.score;
    }

    public IRoundListener? Listener => run.Listener;

    /// <summary>Where the balloon's knot is; its box meets the column's boxes anew when it moves.</summary>
    public float BalloonY
    {
        get => knotY;
        private set
        {
            knotY = value;
            Column.BalloonMoved();
        }
    }

    public bool InflatingNow => inflating;

    /// <summary>The end screen of a pop or a loss is up, where a tap restarts; a win's countdown is not it.</summary>
    public bool EndScreenShown => RestartShown && !CountdownRunning;

    /// <summary>Sets the round up as its scene opens: the level and its range, the column, and a continued run's start.</summary>
    public void SetUp()
    {
        // Drawing the range again would move the round's target under a player who has seen it.
        if (setUpDone) throw new InvalidOperationException("The round is already set up.");
        setUpDone = true;
        levels.initLevel(run.Info, run.Random);
        Column.Layout(this);
        if (run.Info.continueGame) startGame();
    }

    public void startGame()
    {
        if (!StartShown) return;
        ControlsShown = true;
        StartShown = false;
        MenuShown = false;
        Listener?.GameStarted();
    }

    /// <summary>A press of the hold control.</summary>
    public void fillBalloon()
    {
        if (!isPlaying || launched) return;
        if (!Flying) inflating = true;
        Listener?.Filled();
    }

    /// <summary>A release of the hold control: a launch above the launch speed, else back to rest.</summary>
    public void launchBalloon()
    {
        Listener?.Released(speed);
        if (speed <= RoundSettings.LaunchSpeed)
        {
            ResetBalloon();
            return;
        }
        // Over the limit by the end of the last step: the balloon bursts in this step's own pop test, so a
        // release that lands in the same step must not launch it too. The pop is the step's one outcome.
        if (speed > RoundSettings.MaxSpeed) return;
        launched = true;
        var first = !Flying;
        inflating = false;
        Flying = true;
        Listener?.launched(first);
    }

    /// <summary>Back at rest, deflated: inflation stops and the speed is 0 (a flight then ends on the next step).</summary>
    internal void ResetBalloon()
    {
        inflating = false;
        speed = 0;
        Listener?.BalloonReset();
    }

    /// <summary>
    /// The hold was let go without a release, because a dialog came over the round: a balloon being pumped goes
    /// back to rest without a launch, since a launch should come only from the player's own release.
    /// </summary>
    public void DropHold()
    {
        if (!isPlaying || launched) return;
        ResetBalloon();
    }

    /// <summary>A dialog came over the end screen mid-press: its release will not come, and the press counts for nothing.</summary>
    public void TapDrop() => tapArmed = false;

    /// <summary>A press on the end screen: it arms a restart once the screen has been up for the guard time.</summary>
    public void TapPress() => tapArmed = EndScreenShown && tapShownFor >= RoundSettings.TapGuard;

    public void TapRelease()
    {
        if (!tapArmed || !EndScreenShown) return;
        tapArmed = false;
        run.RequestNextRound();
    }

    /// <summary>The restart button, which a round shows only once its play is over.</summary>
    public void restart()
    {
        if (RestartShown) run.RequestNextRound();
    }

    /// <summary>One fixed step: the countdown, the column, the balloon, the end screen's guard, then where the boxes meet.</summary>
    public void Step(float dt)
    {
        if (CountdownRunning)
        {
            secondsToRestart -= dt;
            if (secondsToRestart <= 0) run.RequestNextRound();
        }
        LastScroll = Flying ? RoundSettings.Initialspeed * speed * dt : 0;
        Column.Scroll(LastScroll);
        if (!Popped) StepBalloon(dt);
        if (EndScreenShown) tapShownFor += dt;
        else
        {
            tapShownFor = 0;
            tapArmed = false;
        }
        Column.MeetBalloon(this, BalloonY);
    }

    void StepBalloon(float dt)
    {
        if (Flying)
        {
            simulatedYPosition += RoundSettings.Initialspeed * speed * dt;
            movementRatio = simulatedYPosition / RoundSettings.ProgressScale;
        }
        if (speed > RoundSettings.MaxSpeed)
        {
            Popped = true;
            gameOver();
            Listener?.Popped();
            return;
        }
        if (Flying && BalloonY < RoundSettings.RestY) BalloonY += speed * dt / 5;
        if (inflating) speed += RoundSettings.InflationRate * dt;
        if (!Flying) return;
        if (speed > 0) speed -= 5 * dt;
        if (speed <= 0) stopBalloon();
    }

    void stopBalloon()
    {
        speed = 0;
        Flying = false;
        Listener?.Stopped(currentHeight);
        checkWinCondition();
    }

    /// <summary>The balloon touched the checkpoint of <paramref name="height"/>.</summary>
    internal void Reach(int height)
    {
        var gained = height - currentHeight;
        currentHeight = height;
        Listener?.passed(height, gained);
    }

    /// <summary>Judges the stopped round on the height of the last checkpoint passed.</summary>
    internal void checkWinCondition()
    {
        var level = levels.getLevel();
        var height = currentHeight;
        var multiplier = run.Info.scoreMultiplayer;
        if (level.checkPerfect(height))
            WinRound(RoundSettings.normalScore * RoundSettings.perfectScoreBonus * multiplier, true);
        else if (height < level.minimumRequired || height >= level.maximumRequired)
            LoseRound();
        else
            WinRound(RoundSettings.normalScore * multiplier, false);
    }

    void WinRound(int won, bool perfect)
    {
        Verdict = perfect ? RoundVerdict.Perfect : RoundVerdict.Won;
        Points = won;
        run.Info.continueGame = true;
        levels.nextDifficulty(run.Info, 0);
        score += won;
        run.Info.score = score;
        run.Info.scoreMultiplayer += 1;
        gameOver();
        if (perfect) secondsToRestart += RoundSettings.PerfectExtraSeconds;
        CountdownRunning = true;
        if (perfect) run.Perfects++;
        Listener?.won(won, perfect);
    }

    void LoseRound()
    {
        Verdict = RoundVerdict.Lost;
        var runScore = run.Info.score;
        gameOver();
        run.Info.reset();
        run.Info.continueGame = true;
        MenuShown = true;
        run.RunLost(runScore);
        Listener?.Lost(runScore);
    }

    /// <summary>Ends play in this round: the controls go and the restart button shows.</summary>
    internal void gameOver()
    {
        isPlaying = false;
        ControlsShown = false;
        RestartShown = true;
    }
}

public enum RoundVerdict { None, Won, Perfect, Lost }
