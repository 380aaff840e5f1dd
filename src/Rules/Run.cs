namespace VorpoBalloon.Rules;

/// <summary>
/// A run of rounds under the rules: the game info that carries it from round to round, the random numbers its
/// ranges are drawn from, the round being played, and the inputs that reach it (by the names of the areas and
/// buttons a run's record keeps). A run begins with a seed and ends with a loss, or is left for a menu.
/// </summary>
public sealed class Run
{
    public GameInfo info { get; } = new();

    /// <summary>The run's own numbers: nothing outside the rules may draw from them, or a look could move a range.</summary>
    internal RulesRandom random { get; } = new();

    /// <summary>Whoever shows the rounds; none for a replay.</summary>
    public IRoundListener? listener { get; set; }

    Round? round;

    /// <summary>The round being played; none before the first.</summary>
    public Round? Round => round;

    /// <summary>A round has asked for the next one, which begins with the next step.</summary>
    public bool nextRoundDue { get; private set; }

    /// <summary>True from the run's beginning to its loss or its leaving.</summary>
    public bool running { get; private set; }
    public bool lost { get; private set; }
    public bool left { get; private set; }
    public int lostScore { get; private set; }
    public int perfects { get; internal set; }

    /// <summary>
    /// Starts a run with its seed and, when it belongs to an account, that account's key. A daily run's ranges
    /// come from its day's seed alone, the same for every account, so the key takes no part in them.
    /// </summary>
    public void beginRun(int seed, ReadOnlySpan<byte> owner, bool daily = false)
    {
        random.Seed(seed, daily ? default : owner);
        running = true;
        lost = false;
        left = false;
        lostScore = 0;
        perfects = 0;
    }

    /// <summary>Starts the run a record keeps: its seed, its day, and whether its first round started at once.</summary>
    public void beginRun(RunRecord record, ReadOnlySpan<byte> owner)
    {
        info.continueGame = record.StartsAtOnce;
        beginRun(record.Seed, owner, daily: record.Day is not null);
    }

    /// <summary>A new round of the run (its scene opens); <see cref="Round.setUp"/> follows before its first input.</summary>
    public Round beginRound()
    {
        nextRoundDue = false;
        round = new Round(this);
        return round;
    }

    internal void requestNextRound()
    {
        if (nextRoundDue) return;
        nextRoundDue = true;
        listener?.nextRoundDue();
    }

    internal void runLost(int score)
    {
        if (!running) return;
        running = false;
        lost = true;
        lostScore = score;
    }

    /// <summary>
    /// The game info is reset (the home or leaderboard button): a run under way is left. With
    /// <paramref name="nextStartsAtOnce"/> the next round starts without the start button, as after a loss.
    /// </summary>
    public void leave(bool nextStartsAtOnce = false)
    {
        info.reset();
        info.continueGame = nextStartsAtOnce;
        if (!running) return;
        running = false;
        left = true;
    }

    public void step(float dt = RoundSettings.StepDuration) => round?.step(dt);

    /// <summary>A press of one of the areas a record names; an area that is not up takes nothing.</summary>
    public void press(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.controlsShown) round.fillBalloon(); }
        else if (area == RunRecord.TapArea) round.tapPress();
    }

    public void release(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.controlsShown) round.launchBalloon(); }
        else if (area == RunRecord.TapArea) round.tapRelease();
    }

    /// <summary>A hold of one of the areas let go without a release (a dialog came over it).</summary>
    public void drop(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.controlsShown) round.dropHold(); }
        else if (area == RunRecord.TapArea) round.tapDrop();
    }

    /// <summary>A click of one of the buttons a record names; a button that is not shown takes nothing.</summary>
    public void click(string button)
    {
        if (round == null) return;
        switch (button)
        {
            case RunRecord.StartButton when round.startShown: round.startGame(); break;
            case RunRecord.RestartButton when round.restartShown: round.restart(); break;
            case RunRecord.HomeButton or RunRecord.LeaderboardButton when round.menuShown: leave(); break;
        }
    }
}
