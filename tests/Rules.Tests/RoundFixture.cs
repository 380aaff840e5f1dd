namespace VorpoBalloon.Rules.Tests;

/// <summary>A run of the rules alone, stepped a fixed step at a time, with what its rounds told their listener.</summary>
sealed class RoundFixture : IRoundListener
{
    public RoundFixture(int seed = 1, bool continueGame = true)
    {
        Run.Listener = this;
        Run.BeginRun(new RunRecord(seed, continueGame, []), default);
        NextRound();
    }

    public Run Run { get; } = new();
    public Round Round { get; private set; } = null!;
    public List<string> Events { get; } = new();
    public List<int> Passed { get; } = new();
    public long Steps { get; private set; }

    public void NextRound()
    {
        Round = Run.BeginRound();
        Round.SetUp();
    }

    /// <summary>One step, opening the next round first when one is due, as the game opens its scene.</summary>
    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            if (Run.NextRoundDue) NextRound();
            Run.Step();
            Steps++;
        }
    }

    /// <summary>Holds for <paramref name="steps"/> steps, lets go and steps once more.</summary>
    public void Hold(int steps)
    {
        Run.Press(RunRecord.ControllerArea);
        Step(steps);
        Run.Release(RunRecord.ControllerArea);
        Step();
    }

    /// <summary>Steps until the round is no longer played (or the limit).</summary>
    public void PlayOut(int limit = 5000)
    {
        for (var i = 0; i < limit && Round.isPlaying; i++) Step();
    }

    /// <summary>
    /// Flies the round to a stop at the height <paramref name="at"/> reads off its level, and steps to the
    /// verdict: a round reaches the state a test wants through the rules' own inputs.
    /// </summary>
    public void StopAt(Func<Level, int> at)
    {
        var height = at(Round.levels.getLevel());
        Hold(HoldSteps.Reaching(height, height + 1));
        PlayOut();
        Assert.False(Round.isPlaying, $"the flight to {height} did not end");
        Assert.Equal(height, Round.currentHeight);
    }

    /// <summary>Wins the round at its range's lowest height (never perfect) and opens the next one.</summary>
    public void WinRound()
    {
        StopAt(level => level.minimumRequired);
        while (!Run.NextRoundDue) Step();
        NextRound();
    }

    /// <summary>Holds on until the balloon bursts: play is over and the game info stays as it was.</summary>
    public void Pop()
    {
        Run.Press(RunRecord.ControllerArea);
        while (!Round.Popped) Step();
        Run.Release(RunRecord.ControllerArea);
    }

    /// <summary>Where the balloon's box meets the column's when the balloon stands at <paramref name="balloonY"/>.</summary>
    public void MeetAt(float balloonY)
    {
        Round.Column.BalloonMoved();
        Round.Column.MeetBalloon(Round, balloonY);
    }

    public void GameStarted() => Events.Add("started");
    public void Filled() => Events.Add("filled");
    public void Released(float speed) => Events.Add("released");
    public void BalloonReset() => Events.Add("reset");
    public void launched(bool first) => Events.Add(first ? "launched" : "relaunched");
    public void Popped() => Events.Add("popped");
    public void Stopped(int height) => Events.Add("stopped " + height);
    public void won(int points, bool perfect) => Events.Add((perfect ? "perfect " : "won ") + points);
    public void Lost(int score) => Events.Add("lost " + score);
    public void passed(int height, int gained) => Passed.Add(height);
    public void Placed(int part) => Events.Add("placed " + part);
    public void NextRoundDue() => Events.Add("next");
}
