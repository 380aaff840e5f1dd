using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests;

/// <summary>
/// A whole game in a fresh world, played headless with a fixed frame time: boot it, press and release the
/// hold control, click buttons, step frames, and read the log.
/// </summary>
sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly Action<LogLevel, string> listener;

    public GameFixture(int seed = 1, bool continueGame = false, Action? beforeBoot = null, string? backendUrl = null)
    {
        VorpoBalloonGame.resetGameInfo();
        VorpoBalloonGame.continueGame = continueGame;
        DataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-tests-" + Guid.NewGuid().ToString("N"));
        listener = (level, line) => Lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        Log.Written += listener;
        World = new World();
        Screen.SetSize(1080, 1920);
        Screen.SetSafeArea(null);
        beforeBoot?.Invoke();
        GameApp.Boot(World, new GameSettings { DataDirectory = DataDirectory, Seed = seed, BackendUrl = backendUrl, FirstScene = "Game" });
    }

    public World World { get; }
    public string DataDirectory { get; }
    public List<string> Lines { get; } = new();
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("ERROR "));

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No round controller.");
    public Balloon Balloon => Game.balloon;
    public CanvasUI Hud => Game.canvas;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until the world's game time reaches <paramref name="seconds"/>.</summary>
    public void StepUntil(double seconds)
    {
        while (World.Time + 1e-9 < seconds) World.Step(Dt);
    }

    public void StepSeconds(double seconds) => StepUntil(World.Time + seconds);

    public void Press() => World.Input.HoldKeyDown();

    public void Release() => World.Input.HoldKeyUp();

    public void Click(string objectName)
    {
        var button = World.FindObject(objectName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{objectName}'.");
        button.Click();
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

    public void Dispose()
    {
        Log.Written -= listener;
        Preferences.InMemory();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
