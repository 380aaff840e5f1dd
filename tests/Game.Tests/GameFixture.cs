using System.Text.Json.Nodes;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests;

/// <summary>
/// A whole game in a fresh world, played headless by the real runner at one 1/60 s step per frame: boot it,
/// press and release the hold control, click buttons (through the input queue, as a player's taps), step
/// frames, and read the log.
/// </summary>
sealed class GameFixture : IDisposable
{
    public const float Dt = GameRunner.StepDuration;

    readonly bool ownsDataDirectory;

    /// <param name="dataDirectory">The data directory of an earlier launch, which outlives this one; none for a fresh one that goes with it.</param>
    public GameFixture(int seed = 1, bool continueGame = false, Action? beforeBoot = null, string? backendUrl = null, string? dataDirectory = null)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "vorpo-tests-" + Guid.NewGuid().ToString("N"));
        World = new World();
        World.Log.Written += (level, line) => Lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        if (continueGame) VorpoBalloonGame.Run.Leave(nextStartsAtOnce: true);
        beforeBoot?.Invoke();
        Runner = new GameRunner(new GameSettings { DataDirectory = DataDirectory, Seed = seed, BackendUrl = backendUrl, FirstScene = Scenes.Game }, world: World);
    }

    public GameRunner Runner { get; }
    public World World { get; }
    public string DataDirectory { get; }
    public List<string> Lines { get; } = new();
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("ERROR "));

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No round controller.");
    public Balloon Balloon => Game.balloon;
    public CanvasUI Hud => Game.canvas;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runner.Advance(Dt);
    }

    /// <summary>Steps until the world's game time reaches <paramref name="seconds"/>.</summary>
    public void StepUntil(double seconds)
    {
        while (World.Time + 1e-9 < seconds) Runner.Advance(Dt);
    }

    public void StepSeconds(double seconds) => StepUntil(World.Time + seconds);

    public void Press() => World.Input.HoldKeyDown();

    public void Release() => World.Input.HoldKeyUp();

    /// <summary>Taps the button of <paramref name="objectName"/>: it is clicked in the next step.</summary>
    public void Click(string objectName)
    {
        var button = World.FindObject(objectName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{objectName}'.");
        World.Input.Click(button);
    }

    /// <summary>Starts the round (first load waits at the start button), then holds for <paramref name="holdSeconds"/> and lets go.</summary>
    public void PlayRound(double holdSeconds)
    {
        Step();
        if (World.FindObject("StartButton") is { ActiveInHierarchy: true }) Click("StartButton");
        Step();
        Press();
        StepSeconds(holdSeconds);
        Release();
        Step();
    }

    /// <summary>
    /// Leaves the run under way for a fresh one, as the home button does: a run is bound to the account the
    /// device had as it began, so a test that signs up after the boot begins its runs anew.
    /// </summary>
    public void BeginRunAsAccount()
    {
        VorpoBalloonGame.resetGameInfo();
        World.Scenes.LoadScene(Scenes.Game);
        Step();
    }

    /// <summary>
    /// Starts the round and launches it with a hold that stops inside its range, whatever range this run drew
    /// (an account's runs draw ranges of their own): the hold is found by playing the rules alone.
    /// </summary>
    public void PlayRoundToWin()
    {
        StartRound();
        var level = Game.levelManager.getLevel();
        Launch(HoldSteps.Reaching(level.minimumRequired, level.maximumRequired));
    }

    /// <summary>The round's start button, if it waits for it, and one step for the controls to come up.</summary>
    public void StartRound()
    {
        Step();
        if (World.FindObject("StartButton") is { ActiveInHierarchy: true }) Click("StartButton");
        Step();
    }

    /// <summary>Holds for <paramref name="steps"/>, lets go and steps once: the release lands.</summary>
    public void Launch(int steps)
    {
        Press();
        Step(steps);
        Release();
        Step();
    }

    /// <summary>
    /// Starts the round and flies it to a stop at <paramref name="height"/> (<paramref name="at"/> reads it off
    /// the round's level), stepping until the verdict: the way a test puts a round where it wants it.
    /// </summary>
    public void StopAt(Func<Level, int> at)
    {
        StartRound();
        var height = at(Game.levelManager.getLevel());
        Launch(HoldSteps.Reaching(height, height + 1));
        var round = Game;
        for (var i = 0; round.isPlaying; i++)
        {
            if (i == 2000) throw new InvalidOperationException($"The flight to {height} did not stop.");
            Step();
        }
        Assert.Equal(height, round.currentHeight);
    }

    /// <summary>
    /// Starts the round and launches it with a hold whose flight stops at least <paramref name="further"/> above
    /// <paramref name="height"/>, then steps until the balloon has passed that height, still in flight.
    /// </summary>
    public void FlyPast(int height, int further = 0)
    {
        StartRound();
        Launch(HoldSteps.Reaching(height + further, int.MaxValue));
        while (Game.currentHeight < height)
        {
            if (!Balloon.launched) throw new InvalidOperationException($"The flight stopped at {Game.currentHeight}, short of {height}.");
            Step();
        }
    }

    /// <summary>Wins <paramref name="rounds"/> rounds at their ranges' lowest heights (never perfect), each next round loaded.</summary>
    public void WinRounds(int rounds)
    {
        for (var i = 0; i < rounds; i++)
        {
            StopAt(level => level.minimumRequired);
            var won = Game;
            StepSeconds(RoundSettings.SecondsToRestart + 0.1);
            Assert.NotSame(won, GameManager.Instance);
        }
    }

    /// <summary>The reports written to the data directory's analytics.jsonl so far, waiting for those still queued.</summary>
    public List<JsonObject> Reports()
    {
        FlushReports();
        var path = Path.Combine(DataDirectory, ReportFile.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList() : new();
    }

    /// <summary>Waits for the running world's queued reports to be on disk, and fails the test when they are not.</summary>
    public static void FlushReports()
    {
        if (ReportFile.Current is { } reports)
            Assert.True(reports.Flush(TimeSpan.FromSeconds(30)), $"The reports queued for '{reports.FilePath}' were not all written within 30 s.");
    }

    /// <summary>The engagement actions reported so far, in order.</summary>
    public List<string> Actions() =>
        Reports().Where(r => (string?)r["action"] != null).Select(r => (string)r["action"]!).ToList();

    public void Dispose()
    {
        if (!ownsDataDirectory) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
