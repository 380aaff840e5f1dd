using VorpoBalloon.Engine;
using VorpoBalloon.Replay;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>A run to watch: its record, the owner key its ranges are drawn with, whose it is, and the score it claims (none for a copied run).</summary>
public sealed record WatchedRun(string Record, byte[] Owner, string Name, int? Score);

/// <summary>
/// Watching a run: the "Game" scene plays it with the game's own rules, round after round, from its seed and
/// owner key, while this feeds the record's inputs to the rules' run at their steps, as the recorder kept them.
/// The player's holds and taps reach no round meanwhile, and nothing of the loss is kept, sent or counted. The
/// host asks <see cref="Pace"/> how many steps a frame plays (1, 2 or 4, a burst while skipping to the next
/// round, none while paused), so a watch plays the same whatever its speed or frame duration.
/// </summary>
public sealed class RunWatch
{
    /// <summary>Steps a frame plays at most while skipping to the next round.</summary>
    public const int SkipPace = 120;

    public static readonly int[] Speeds = [1, 2, 4];

    static readonly WorldLocal<RunWatch?> current = new();
    static readonly WorldLocal<string?> refused = new();

    readonly RunRecord record;
    readonly string returnScene;
    long steps;
    int next;

    RunWatch(WatchedRun run, RunRecord record, string returnScene)
    {
        Run = run;
        this.record = record;
        this.returnScene = returnScene;
    }

    /// <summary>The watch under way in the running world, or none.</summary>
    public static RunWatch? Current => current.Value;

    /// <summary>Why the last watch asked for did not start; none when it did.</summary>
    public static string? Refused => refused.Value;

    public WatchedRun Run { get; }

    /// <summary>The score the run plays to, which a copy of it carries; none when it does not end in a loss.</summary>
    public int? PlaysTo { get; private init; }

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool Skipping { get; private set; }

    /// <summary>The rounds begun so far; the one shown is this one.</summary>
    public int Round { get; private set; }

    /// <summary>True once the run is lost: its score is <see cref="FinalScore"/>.</summary>
    public bool Over { get; private set; }
    public int FinalScore { get; private set; }

    /// <summary>Each round's verdict and, at the loss, the run's score, as lines for a reader.</summary>
    public event Action<string>? Told;

    /// <summary>Steps a frame of the host plays now: 0 while paused.</summary>
    public int Pace => Paused ? 0 : Skipping ? SkipPace : Speed;

    /// <summary>
    /// Whether <paramref name="run"/> plays, under these rules, to a loss, and to the score it claims: none when
    /// it does; else why not, for the screen. A run that claims no score (a copy of an earlier game's) is watched
    /// to its loss even when inputs of its record come after it, which then are never reached: it shows what its
    /// inputs give.
    /// </summary>
    public static GameText? Problem(WatchedRun run) => Check(run).Problem;

    /// <returns>The problem, or none; and the score the run plays to, none when it does not end in a loss.</returns>
    static (GameText? Problem, int? PlaysTo) Check(WatchedRun run)
    {
        var reading = RunRecord.Decode(run.Record);
        if (reading.Outdated) return (TextTag.WatchOutdated, null);
        if (reading.Record == null) return (TextTag.WatchCannot.With(reading.Problem), null);
        var result = RunReplayer.Replay(run.Record, ReplayLimits.Default, run.Owner);
        int? playsTo = result.End == ReplayEnd.Lost ? (int)result.Score : null;
        GameText? problem = (result.End, run.Score) switch
        {
            (ReplayEnd.Lost, null) or (ReplayEnd.Malformed, null) => null,
            (ReplayEnd.Lost, { } claimed) when claimed == result.Score => null,
            (ReplayEnd.Lost, { } claimed) => TextTag.WatchOtherScore.With(claimed, (int)result.Score),
            (ReplayEnd.Malformed, { } claimed) => TextTag.WatchNotTheScore.With(claimed),
            _ => TextTag.WatchCannot.With(result.Detail),
        };
        return (problem, playsTo);
    }

    /// <summary>
    /// Starts watching <paramref name="run"/> after checking it (<see cref="Problem"/>); leaving goes to
    /// <paramref name="returnScene"/>. Returns the problem instead, and changes nothing, when it would not play.
    /// </summary>
    public static GameText? Start(WatchedRun run, string returnScene)
    {
        var (problem, playsTo) = Check(run);
        refused.Value = null;
        if (problem is { } refusal) return Refuse(refusal);
        var record = RunRecord.Decode(run.Record).Record!;
        // A run of the player's that was under way is left, as for a menu; the next game after the watch is a fresh run.
        VorpoBalloonGame.resetGameInfo();
        var rules = VorpoBalloonGame.Run;
        rules.BeginRun(record, run.Owner);
        current.Value = new RunWatch(run, record, returnScene) { PlaysTo = playsTo };
        Log.Info($"Watching the run of {run.Name}: {NumberText.Of(record.Inputs.Count)} inputs");
        World.Running.Scenes.LoadScene(Scenes.Game);
        return null;
    }

    /// <summary>Records why a watch asked for does not start (<see cref="Refused"/>) and returns it.</summary>
    internal static GameText Refuse(GameText problem)
    {
        refused.Value = problem.Shown();
        Log.Info("Watch refused: " + refused.Value);
        return problem;
    }

    /// <summary>Starts the watch, or shows why it cannot start in a dialog over the screen shown.</summary>
    public static void StartOrSay(WatchedRun run, string returnScene)
    {
        if (Start(run, returnScene) is { } problem) Say(problem);
    }

    /// <summary>Why a run cannot be watched, in a dialog over the screen shown.</summary>
    internal static void Say(GameText problem)
    {
        var dialogs = DialogBuilder.Manager();
        dialogs.showPrompt(problem, TextTag.PromptOk, dialogs.hide);
    }

    /// <summary>The scene shows the next round of the run.</summary>
    internal void RoundBegun()
    {
        Round++;
        Skipping = false;
    }

    /// <summary>One step of the watched run: the record's inputs of this step reach the rules, as a player's would have.</summary>
    internal void Step()
    {
        steps++;
        var run = VorpoBalloonGame.Run;
        var inputs = record.Inputs;
        while (next < inputs.Count && inputs[next].Step <= steps)
        {
            var input = inputs[next++];
            switch (input.Kind)
            {
                case RunInputKind.Press: run.Press(input.Target); break;
                case RunInputKind.Release: run.Release(input.Target); break;
                case RunInputKind.Click: run.Click(input.Target); break;
                case RunInputKind.Drop: run.Drop(input.Target); break;
            }
        }
    }

    /// <summary>A round of the watched run was judged (or burst): the verdict is told; the loss ends the run.</summary>
    internal void Judged(Round round)
    {
        var line = round.Verdict switch
        {
            RoundVerdict.Won => $"Round {NumberText.Of(Round)}: won at {NumberText.Of(round.currentHeight)}, +{NumberText.Of(round.Points)}, score {NumberText.Of(round.score)}",
            RoundVerdict.Perfect => $"Round {NumberText.Of(Round)}: perfect at {NumberText.Of(round.currentHeight)}, +{NumberText.Of(round.Points)}, score {NumberText.Of(round.score)}",
            RoundVerdict.Lost => $"Round {NumberText.Of(Round)}: lost at {NumberText.Of(round.currentHeight)}",
            _ => $"Round {NumberText.Of(Round)}: popped",
        };
        Tell(line);
        if (round.Verdict != RoundVerdict.Lost) return;
        Over = true;
        Skipping = false;
        FinalScore = VorpoBalloonGame.Run.LostScore;
        Tell("Score: " + NumberText.Of(FinalScore));
    }

    void Tell(string line)
    {
        Log.Info("Watch: " + line);
        Told?.Invoke(line);
    }

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A watch plays at 1x, 2x or 4x.");
        Speed = speed;
        Paused = false;
    }

    public void TogglePause() => Paused = !Paused;

    /// <summary>Plays on at a burst until the next round begins (or the run is lost).</summary>
    public void SkipRound()
    {
        if (Over) return;
        Paused = false;
        Skipping = true;
    }

    /// <summary>Ends the watch and goes back where it was started from; the game's next run is a fresh one.</summary>
    public void Leave()
    {
        if (current.Value != this) return;
        current.Value = null;
        VorpoBalloonGame.resetGameInfo();
        World.Running.Scenes.LoadScene(returnScene);
    }
}
