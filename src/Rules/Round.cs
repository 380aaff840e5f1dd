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
    public HeightColumn column { get; } = new();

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
    public bool flying { get; private set; }
    bool inflating;
    public bool popped { get; private set; }
    float knotY = RoundSettings.RestY;
    public float simulatedYPosition { get; private set; }
    public float movementRatio { get; private set; }

    /// <summary>How far the column moved down in the last step: the ground and the sky move with it.</summary>
    public float lastScroll { get; private set; }

    /// <summary>The round's controls are up (after the start button, or at once in a continued run); the pop and the verdict take them away.</summary>
    public bool controlsShown { get; private set; }
    public bool startShown { get; private set; } = true;
    public bool menuShown { get; private set; } = true;
    public bool restartShown { get; private set; }
    public bool countdownRunning { get; private set; }
    public float secondsToRestart { get; private set; } = RoundSettings.SecondsToRestart;
    float tapShownFor;
    bool setUpDone;
    bool tapArmed;

    public RoundVerdict verdict { get; private set; }
    public int points { get; private set; }

    internal Round(Run run)
    {
        this.run = run;
        score = run.info.score;
    }

    public IRoundListener? listener => run.listener;

    /// <summary>Where the balloon's knot is; its box meets the column's boxes anew when it moves.</summary>
    public float balloonY
    {
        get => knotY;
        private set
        {
            knotY = value;
            column.balloonMoved();
        }
    }

    public bool inflatingNow => inflating;

    /// <summary>The end screen of a pop or a loss is up, where a tap restarts; a win's countdown is not it.</summary>
    public bool endScreenShown => restartShown && !countdownRunning;

    /// <summary>Sets the round up as its scene opens: the level and its range, the column, and a continued run's start.</summary>
    public void setUp()
    {
        // Drawing the range again would move the round's target under a player who has seen it.
        if (setUpDone) throw new InvalidOperationException("The round is already set up.");
        setUpDone = true;
        levels.initLevel(run.info, run.random);
        column.layout(this);
        if (run.info.continueGame) startGame();
    }

    public void startGame()
    {
        if (!startShown) return;
        controlsShown = true;
        startShown = false;
        menuShown = false;
        listener?.gameStarted();
    }

    /// <summary>A press of the hold control.</summary>
    public void fillBalloon()
    {
        if (!isPlaying || launched) return;
        if (!flying) inflating = true;
        listener?.filled();
    }

    /// <summary>A release of the hold control: a launch above the launch speed, else back to rest.</summary>
    public void launchBalloon()
    {
        listener?.released(speed);
        if (speed <= RoundSettings.LaunchSpeed)
        {
            resetBalloon();
            return;
        }
        // Over the limit by the end of the last step: the balloon bursts in this step's own pop test, so a
        // release that lands in the same step must not launch it too. The pop is the step's one outcome.
        if (speed > RoundSettings.MaxSpeed) return;
        launched = true;
        var first = !flying;
        inflating = false;
        flying = true;
        listener?.launched(first);
    }

    /// <summary>Back at rest, deflated: inflation stops and the speed is 0 (a flight then ends on the next step).</summary>
    internal void resetBalloon()
    {
        inflating = false;
        speed = 0;
        listener?.balloonReset();
    }

    /// <summary>
    /// The hold was let go without a release, because a dialog came over the round: a balloon being pumped goes
    /// back to rest without a launch, since a launch should come only from the player's own release.
    /// </summary>
    public void dropHold()
    {
        if (!isPlaying || launched) return;
        resetBalloon();
    }

    /// <summary>A dialog came over the end screen mid-press: its release will not come, and the press counts for nothing.</summary>
    public void tapDrop() => tapArmed = false;

    /// <summary>A press on the end screen: it arms a restart once the screen has been up for the guard time.</summary>
    public void tapPress() => tapArmed = endScreenShown && tapShownFor >= RoundSettings.TapGuard;

    public void tapRelease()
    {
        if (!tapArmed || !endScreenShown) return;
        tapArmed = false;
        run.requestNextRound();
    }

    /// <summary>The restart button, which a round shows only once its play is over.</summary>
    public void restart()
    {
        if (restartShown) run.requestNextRound();
    }

    /// <summary>One fixed step: the countdown, the column, the balloon, the end screen's guard, then where the boxes meet.</summary>
    public void step(float dt)
    {
        if (countdownRunning)
        {
            secondsToRestart -= dt;
            if (secondsToRestart <= 0) run.requestNextRound();
        }
        lastScroll = flying ? RoundSettings.Initialspeed * speed * dt : 0;
        column.scroll(lastScroll);
        if (!popped) stepBalloon(dt);
        if (endScreenShown) tapShownFor += dt;
        else
        {
            tapShownFor = 0;
            tapArmed = false;
        }
        column.meetBalloon(this, balloonY);
    }

    void stepBalloon(float dt)
    {
        if (flying)
        {
            simulatedYPosition += RoundSettings.Initialspeed * speed * dt;
            movementRatio = simulatedYPosition / RoundSettings.ProgressScale;
        }
        if (speed > RoundSettings.MaxSpeed)
        {
            popped = true;
            gameOver();
            listener?.popped();
            return;
        }
        if (flying && balloonY < RoundSettings.RestY) balloonY += speed * dt / 5;
        if (inflating) speed += RoundSettings.InflationRate * dt;
        if (!flying) return;
        if (speed > 0) speed -= 5 * dt;
        if (speed <= 0) stopBalloon();
    }

    void stopBalloon()
    {
        speed = 0;
        flying = false;
        listener?.stopped(currentHeight);
        checkWinCondition();
    }

    /// <summary>The balloon touched the checkpoint of <paramref name="height"/>.</summary>
    internal void reach(int height)
    {
        var gained = height - currentHeight;
        currentHeight = height;
        listener?.passed(height, gained);
    }

    /// <summary>Judges the stopped round on the height of the last checkpoint passed.</summary>
    internal void checkWinCondition()
    {
        var level = levels.getLevel();
        var height = currentHeight;
        var multiplier = run.info.scoreMultiplayer;
        if (level.checkPerfect(height))
            winRound(RoundSettings.normalScore * RoundSettings.perfectScoreBonus * multiplier, true);
        else if (height < level.minimumRequired || height >= level.maximumRequired)
            loseRound();
        else
            winRound(RoundSettings.normalScore * multiplier, false);
    }

    void winRound(int won, bool perfect)
    {
        verdict = perfect ? RoundVerdict.Perfect : RoundVerdict.Won;
        points = won;
        run.info.continueGame = true;
        levels.nextDifficulty(run.info, 0);
        score += won;
        run.info.score = score;
        run.info.scoreMultiplayer += 1;
        gameOver();
        if (perfect) secondsToRestart += RoundSettings.PerfectExtraSeconds;
        countdownRunning = true;
        if (perfect) run.perfects++;
        listener?.won(won, perfect);
    }

    void loseRound()
    {
        verdict = RoundVerdict.Lost;
        var runScore = run.info.score;
        gameOver();
        run.info.reset();
        run.info.continueGame = true;
        menuShown = true;
        run.runLost(runScore);
        listener?.lost(runScore);
    }

    /// <summary>Ends play in this round: the controls go and the restart button shows.</summary>
    internal void gameOver()
    {
        isPlaying = false;
        controlsShown = false;
        restartShown = true;
    }
}

public enum RoundVerdict { None, Won, Perfect, Lost }
