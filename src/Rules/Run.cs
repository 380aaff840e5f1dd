namespace VorpoBalloon.Rules;

/// <summary>
/// A run of rounds under the rules: the game info that carries it from round to round, the random numbers its
/// ranges are drawn from, the round being played, and the inputs that reach it (by the names of the areas and
/// buttons a run's record keeps). A run begins with a seed and ends with a loss, or is left for a menu.
/// </summary>
public sealed class Run
{
    public GameInfo Info { get; } = new();

    /// <summary>The run's own numbers: nothing outside the rules may draw from them, or a look could move a range.</summary>
    internal RulesRandom Random { get; } = new();

    /// <summary>Whoever shows the rounds; none for a replay.</summary>
    public IRoundListener? Listener { get; set; }

    Round? round;

    /// <summary>The round being played; none before the first.</summary>
    public Round? Round => round;

    /// <summary>A round has asked for the next one, which begins with the next step.</summary>
    public bool NextRoundDue { get; private set; }

    /// <summary>True from the run's beginning to its loss or its leaving.</summary>
    public bool Running { get; private set; }
    public bool Lost { get; private set; }
    public bool Left { get; private set; }
    public int LostScore { get; private set; }
    public int Perfects { get; internal set; }

    /// <summary>
    /// Starts a run with its seed and, when it belongs to an account, that account's key. A daily run's ranges
    /// come from its day's seed alone, the same for every account, so the key takes no part in them.
    /// </summary>
    public void BeginRun(int seed, ReadOnlySpan<byte> owner, bool daily = false)
    {
        Random.Seed(seed, daily ? default : owner);
        Running = true;
        Lost = false;
        Left = false;
        LostScore = 0;
        Perfects = 0;
    }

    /// <summary>Starts the run a record keeps: its seed, its day, and whether its first round started at once.</summary>
    public void BeginRun(RunRecord record, ReadOnlySpan<byte> owner)
    {
        Info.continueGame = record.StartsAtOnce;
        BeginRun(record.Seed, owner, daily: record.Day is not null);
    }

    /// <summary>A new round of the run (its scene opens); <see cref="Round.SetUp"/> follows before its first input.</summary>
    public Round BeginRound()
    {
        NextRoundDue = false;
        round = new Round(this);
        return round;
    }

    internal void RequestNextRound()
    {
        if (NextRoundDue) return;
        NextRoundDue = true;
        Listener?.NextRoundDue();
    }

    internal void RunLost(int score)
    {
        if (!Running) return;
        Running = false;
        Lost = true;
        LostScore = score;
    }

    /// <summary>
    /// The game info is reset (the home or leaderboard button): a run under way is left. With
    /// <paramref name="nextStartsAtOnce"/> the next round starts without the start button, as after a loss.
    /// </summary>
    public void Leave(bool nextStartsAtOnce = false)
    {
        Info.reset();
        Info.continueGame = nextStartsAtOnce;
        if (!Running) return;
        Running = false;
        Left = true;
    }

    public void Step(float dt = RoundSettings.StepDuration) => round?.Step(dt);

    /// <summary>A press of one of the areas a record names; an area that is not up takes nothing.</summary>
    public void Press(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.ControlsShown) round.fillBalloon(); }
        else if (area == RunRecord.TapArea) round.TapPress();
    }

    public void Release(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.ControlsShown) round.launchBalloon(); }
        else if (area == RunRecord.TapArea) round.TapRelease();
    }

    /// <summary>A hold of one of the areas let go without a release (a dialog came over it).</summary>
    public void Drop(string area)
    {
        if (round == null) return;
        if (area == RunRecord.ControllerArea) { if (round.ControlsShown) round.DropHold(); }
        else if (area == RunRecord.TapArea) round.TapDrop();
    }

    /// <summary>A click of one of the buttons a record names; a button that is not shown takes nothing.</summary>
    public void Click(string button)
    {
        if (round == null) return;
        switch (button)
        {
            case RunRecord.StartButton when round.StartShown: round.startGame(); break;
            case RunRecord.RestartButton when round.RestartShown: round.restart(); break;
            case RunRecord.HomeButton or RunRecord.LeaderboardButton when round.MenuShown: Leave(); break;
        }
    }
}
