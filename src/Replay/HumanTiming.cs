using System.Globalization;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Replay;

/// <summary>
/// One round of a run as its timing is judged: the hold its launch was pumped for (in steps), the height it
/// stopped at, whether it was perfect and whether a tap in flight stopped it there, and the holds (from, to)
/// whose launch alone stops in this round's perfect band, with a person's chance of landing in them.
/// </summary>
public sealed record TimedRound(int Hold, int Height, bool Perfect, bool Braked, int PerfectFrom, int PerfectTo, double HumanChance)
{
    /// <summary>The perfect band was reached by the launch alone: a hit into the narrow window.</summary>
    public bool NarrowHit => Perfect && !Braked && Hold >= PerfectFrom && Hold <= PerfectTo;

    /// <summary>How many steps wide the window of holds is that stop in the perfect band.</summary>
    public int WindowSteps => PerfectTo - PerfectFrom + 1;
}

/// <summary>
/// A run's replay and how its timing compares with human hands: each round's window, how many rounds hit
/// theirs, and how likely a person would be to hit as many (<see cref="Plausibility"/>).
/// </summary>
public sealed record TimingJudgement(ReplayResult Replay, IReadOnlyList<TimedRound> Rounds, double Plausibility)
{
    public int NarrowHits => Rounds.Count(round => round.NarrowHit);

    /// <summary>The run is beyond what a person's timing makes believable: it waits for a moderator.</summary>
    public bool Held => Replay.End == ReplayEnd.Lost && Plausibility < HumanTiming.HeldBelow;

    /// <summary>For the log and the moderator: the hits, the windows they went into, and the chance.</summary>
    public string Detail
    {
        get
        {
            var hits = Rounds.Where(round => round.NarrowHit).ToList();
            if (hits.Count == 0) return $"no round of {Rounds.Count} stopped in its perfect band by the launch alone";
            var narrowest = hits.Min(round => round.WindowSteps);
            var widest = hits.Max(round => round.WindowSteps);
            return string.Create(CultureInfo.InvariantCulture,
                $"{hits.Count} of {Rounds.Count} rounds stopped in their perfect band by the launch alone, in windows of {narrowest} to {widest} steps " +
                $"({narrowest * RoundSettings.StepDuration * 1000:0} to {widest * RoundSettings.StepDuration * 1000:0} ms); " +
                $"a person whose holds spread by {HumanTiming.HoldSpread * 1000:0} ms hits as many with a chance of {Plausibility:0.###e+0}");
        }
    }
}

/// <summary>
/// Judges whether a person could have timed a run. A replay proves that a run obeys the rules, and a program
/// obeys them too: it can release on the very step that stops the balloon in the perfect band, round after
/// round. A person cannot. Each round is looked at where the launch's release fell, against the window of
/// holds (a step is 1/60 s) whose launch alone stops in that round's perfect band; a person aiming at the
/// middle of that window lands in it with a chance set by how much a person's press and release spread. The rounds
/// together give the chance that a person hits at least as many windows as the run did; a run below
/// <see cref="HeldBelow"/> is held for a moderator. A round stopped by a tap in flight counts as no hit:
/// the slow end of a flight leaves a third of a second or more for it, well within human reach.
/// </summary>
public static class HumanTiming
{
    /// <summary>
    /// The spread (one standard deviation) of a person's timed press or release around the moment aimed at.
    /// Studies of human motor timing find a few tens of milliseconds: the asynchronies of tapping along with a
    /// beat have standard deviations of roughly 10 to 40 ms (B. H. Repp, "Sensorimotor synchronization: a review
    /// of the tapping literature", Psychonomic Bulletin &amp; Review 12, 2005), and coincidence-anticipation
    /// tasks (an action timed to a moving target, as the release is to the power bar) show variable errors of
    /// the same order. 30 ms is the middle of that range.
    /// </summary>
    public const double ActionSpread = 0.030;

    /// <summary>A hold is timed by two actions, its press and its release, whose independent spreads add up as squares.</summary>
    public static readonly double HoldSpread = ActionSpread * Math.Sqrt(2);

    /// <summary>The chance below which a run is held: a person playing as well as the model allows is held once in ten thousand runs at most.</summary>
    public const double HeldBelow = 1e-4;

    /// <summary>Replays <paramref name="record"/> as <see cref="RunReplayer"/> does, and judges its timing round by round.</summary>
    public static TimingJudgement Judge(string record, ReplayLimits limits, ReadOnlySpan<byte> owner, CancellationToken cancel = default)
    {
        TimingListener? listener = null;
        var replay = RunReplayer.Replay(record, limits, owner, cancel, run => listener = new TimingListener(run));
        var rounds = listener?.Rounds ?? [];
        return new TimingJudgement(replay, rounds, ChanceOfAtLeast(rounds.Count(round => round.NarrowHit), rounds));
    }

    /// <summary>A person's chance of landing in a window of <paramref name="steps"/> steps, aiming at its middle.</summary>
    public static double ChanceOfHitting(int steps) =>
        steps <= 0 ? 0 : Erf(steps * RoundSettings.StepDuration / 2 / (HoldSpread * Math.Sqrt(2)));

    /// <summary>The chance that a person gets at least <paramref name="hits"/> of the rounds' windows (each round its own chance).</summary>
    static double ChanceOfAtLeast(int hits, IReadOnlyList<TimedRound> rounds)
    {
        // exactly[k]: the chance of k hits among the rounds so far.
        var exactly = new double[rounds.Count + 1];
        exactly[0] = 1;
        for (var i = 0; i < rounds.Count; i++)
        {
            var chance = rounds[i].HumanChance;
            for (var k = i + 1; k >= 1; k--) exactly[k] = exactly[k] * (1 - chance) + exactly[k - 1] * chance;
            exactly[0] *= 1 - chance;
        }
        var atLeast = 0.0;
        for (var k = hits; k <= rounds.Count; k++) atLeast += exactly[k];
        return Math.Min(1, atLeast);
    }

    /// <summary>The error function (Abramowitz and Stegun 7.1.26, within 1.5e-7): far finer than the figures it is used with.</summary>
    static double Erf(double x)
    {
        var t = 1 / (1 + 0.3275911 * x);
        var polynomial = t * (0.254829592 + t * (-0.284496736 + t * (1.421413741 + t * (-1.453152027 + t * 1.061405429))));
        return 1 - polynomial * Math.Exp(-x * x);
    }

    /// <summary>Follows a replayed run round by round: the launch's hold, a tap that stops the flight, the height and the verdict.</summary>
    sealed class TimingListener(Run run) : IRoundListener
    {
        public readonly List<TimedRound> Rounds = new();
        int hold;
        bool braked;
        int height;
        int from, to;

        public void GameStarted()
        {
            hold = 0;
            braked = false;
        }

        public void Released(float speed)
        {
            // A release in flight that finds the balloon slow enough stops it where it is.
            if (run.Round is { Flying: true } && speed <= RoundSettings.LaunchSpeed) braked = true;
        }

        public void launched(bool first)
        {
            // The speed grows by the same amount each step of pumping, so it tells the hold's steps.
            if (first && run.Round is { } round) hold = (int)MathF.Round(round.speed / (RoundSettings.InflationRate * RoundSettings.StepDuration));
        }

        /// <summary>The verdict follows at once; the band is read now, since a win narrows the round's range before it is told.</summary>
        public void Stopped(int height)
        {
            if (run.Round is not { } round) return;
            var level = round.levels.getLevel();
            (from, to) = (int.MaxValue, int.MinValue);
            for (var steps = LaunchHeights.ShortestHold; steps <= LaunchHeights.LongestHold; steps++)
            {
                if (!level.checkPerfect(LaunchHeights.Of(steps))) continue;
                from = Math.Min(from, steps);
                to = Math.Max(to, steps);
            }
            if (from > to) (from, to) = (0, -1);
            this.height = height;
        }

        public void won(int points, bool perfect) => Judged(perfect);

        public void Lost(int score) => Judged(false);

        void Judged(bool perfect)
        {
            // A launch that did not stop where a fresh round's would has a flight the table does not know: no hit is counted then.
            var known = braked || LaunchHeights.Of(hold) == height;
            Rounds.Add(new TimedRound(hold, height, perfect && known, braked, from, to, ChanceOfHitting(to - from + 1)));
        }

        public void Filled() { }
        public void BalloonReset() { }
        public void Popped() { }
        public void passed(int height, int gained) { }
        public void Placed(int part) { }
        public void NextRoundDue() { }
    }
}
