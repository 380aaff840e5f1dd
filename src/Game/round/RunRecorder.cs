using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// Keeps the record of the run being played, so that its lost score can travel with what produced it. A run
/// begins with the first load of the "Game" scene after the game info was reset (or the launch began): the
/// recorder then draws the run's seed from the session's own numbers (seeded by the launch's seed, or the clock,
/// and drawn from by nothing else) and begins the rules' run with it and the account's key, so the ranges of
/// every round of every run follow from the launch's seed, the account and the inputs alone, and nothing the
/// scene draws for its looks can move them. A daily run (<see cref="PlayDaily"/>) takes its day's seed instead and
/// draws its ranges without the account's key, as everyone's run of that day does. From there it keeps every press and release that
/// reached the game and every click of the buttons that start, restart or leave a round, at the world's step
/// counted from the run's beginning, until the run is lost or left. One recorder per world, made on first use.
/// </summary>
public sealed class RunRecorder
{
    static readonly WorldLocal<RunRecorder?> instance = new();

    readonly World world;
    readonly List<RunInput> inputs = new();
    readonly RulesRandom runSeeds = new();
    bool armed = true;
    bool running;
    // The run's first round began, and analytics heard of it: its end is reported too, a run never played is not.
    bool reported;
    bool full;
    long began;
    int seed;
    bool startsAtOnce;

    RunRecorder(World world)
    {
        this.world = world;
        SeedSession(null);
        world.Input.Delivered += Delivered;
    }

    public static RunRecorder Instance => instance.Value ??= new RunRecorder(World.Running);

    /// <summary>Seeds the numbers the session's runs draw their seeds from: the launch's seed, or the clock without one.</summary>
    public void SeedSession(int? seed) => runSeeds.Seed(seed ?? unchecked((int)DateTime.UtcNow.Ticks), default);

    /// <summary>The seed the next run takes instead of drawing one: a replay sets it, and a run's beginning clears it.</summary>
    public int? GivenSeed { get; set; }

    /// <summary>The game mode a normal run's score is sent under, and a daily run's.</summary>
    public const string NormalMode = "single_player";
    public const string DailyMode = "daily";

    DateOnly? day;
    DateOnly? givenDay;
    int givenDaySeed;

    /// <summary>Raised as a run is lost, with its score and its record's text (none if not recorded whole), before the game info is reset.</summary>
    public event Action<int, string?>? Lost;

    /// <summary>Raised when the game info is reset with a run under way that was not lost (left for the home screen or the leaderboard).</summary>
    public event Action? Left;

    /// <summary>True from a run's beginning to its loss or reset.</summary>
    public bool Running => running;

    /// <summary>The owner key the run under way (or the last one) began with: its record replays with it.</summary>
    public byte[] Owner { get; private set; } = [];

    /// <summary>The mode the run under way (or the last one) is scored in: a daily run's, or a normal one's.</summary>
    public string Mode => day is null ? NormalMode : DailyMode;

    /// <summary>The UTC day whose daily run is under way (or was the last run); none for a normal run.</summary>
    public DateOnly? Day => day;

    /// <summary>
    /// Makes the next run the daily run of <paramref name="dailyDay"/>, on the seed the backend gave for it
    /// (getDailySeed): its ranges are everyone's of that day, and its record says whose day it is. Only that
    /// next run is daily; the one after it draws its own seed again.
    /// </summary>
    public void PlayDaily(DateOnly dailyDay, int seed)
    {
        givenDay = dailyDay;
        givenDaySeed = seed;
    }

    /// <summary>Steps of the world since the run began.</summary>
    public long Steps => world.FrameCount - began;

    /// <summary>Begins a run, if one is due: called as the "Game" scene is built, before any of its components exists.</summary>
    internal void SceneBuilding()
    {
        if (!armed) return;
        armed = false;
        running = true;
        reported = false;
        full = false;
        inputs.Clear();
        day = givenDay;
        seed = givenDay is null ? GivenSeed ?? runSeeds.Range(int.MinValue, int.MaxValue) : givenDaySeed;
        GivenSeed = null;
        givenDay = null;
        Owner = OwnerKey();
        VorpoBalloonGame.Run.BeginRun(seed, Owner, daily: day is not null);
        began = world.FrameCount;
        startsAtOnce = VorpoBalloonGame.continueGame;
    }

    /// <summary>
    /// The key that binds a run to the account playing it: the digest of its token, as the backend keeps it. A
    /// record re-sent under another account replays to other ranges there. None for a device without an account.
    /// </summary>
    internal static byte[] OwnerKey()
    {
        var token = Preferences.GetString(PreferenceKeys.PlayerToken);
        return token.Length == 0 ? [] : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>A round of the player's run began: the first one reports the run's start to analytics.</summary>
    internal void RoundStarted()
    {
        if (!running || reported) return;
        reported = true;
        AnalyticsManager.Instance?.RunStarted(Mode, day);
    }

    void Delivered(DeliveredInput input, GameObject target)
    {
        if (!running || full) return;
        var entry = input switch
        {
            DeliveredInput.Press when RunRecord.RecordsPresses(target.Name) => new RunInput(Steps, RunInputKind.Press, target.Name),
            DeliveredInput.Release when RunRecord.RecordsPresses(target.Name) => new RunInput(Steps, RunInputKind.Release, target.Name),
            DeliveredInput.Drop when RunRecord.RecordsPresses(target.Name) => new RunInput(Steps, RunInputKind.Drop, target.Name),
            DeliveredInput.Click when RunRecord.RecordsClicks(target.Name) => new RunInput(Steps, RunInputKind.Click, target.Name),
            _ => (RunInput?)null,
        };
        if (entry == null) return;
        if (inputs.Count == RunRecord.MaxInputs)
        {
            full = true;
            Log.Info($"This run has more than {RunRecord.MaxInputs} inputs: its score goes without its record.");
            return;
        }
        inputs.Add(entry.Value);
    }

    /// <summary>Ends the run with its loss: the record's text, or none when no run was recorded whole.</summary>
    internal string? RunLost(int score)
    {
        var record = running && !full ? new RunRecord(seed, startsAtOnce, inputs.ToArray(), day).Encode() : null;
        if (running && reported) AnalyticsManager.Instance?.RunEnded(Mode, day, score);
        running = false;
        Lost?.Invoke(score, record);
        return record;
    }

    /// <summary>The game info was reset: the run under way, if any, is over, and the next load of "Game" begins another.</summary>
    internal void GameInfoReset()
    {
        armed = true;
        if (!running) return;
        if (reported) AnalyticsManager.Instance?.RunEnded(Mode, day, null);
        running = false;
        Left?.Invoke();
    }
}
