using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Host.Tests;

/// <summary>
/// A game runner whose scene is swapped for a probe: a start button, another button and a hold area
/// that write down when they hear of an input, so tests see which step each scripted event reaches.
/// </summary>
sealed class ProbeRun : IDisposable
{
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public ProbeRun(string? script, float dt, bool startButtonShown = true, bool withStartButton = true)
    {
        var world = new World();
        world.Log.Written += (level, line) =>
        {
            if (level == LogLevel.Error) Errors.Add(line);
        };
        Runner = new GameRunner(new GameSettings { DataDirectory = dataDirectory, Seed = 1 },
            script == null ? null : InputScript.Parse(script), dt, world);
        World.Scenes.Register("Probe", () => Build(startButtonShown, withStartButton));
        World.Scenes.LoadSceneNow("Probe");
    }

    public GameRunner Runner { get; }
    public World World => Runner.World;
    public GameObject? StartButton => World.FindObject(InputScript.StartButton);

    /// <summary>What was heard, in order, with the step that dispatched it.</summary>
    public List<(string What, long Frame)> Heard { get; } = new();
    public List<string> Errors { get; } = new();

    public IEnumerable<long> FramesOf(string what) => Heard.Where(h => h.What == what).Select(h => h.Frame);

    void Build(bool startButtonShown, bool withStartButton)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        if (withStartButton)
        {
            var start = new GameObject(InputScript.StartButton, canvas);
            start.AddComponent<RectTransform>();
            start.AddComponent<Button>().Clicked += () => Heard.Add(("click:StartButton", World.FrameCount));
            start.SetActive(startButtonShown);
        }
        var other = new GameObject("OtherButton", canvas);
        other.AddComponent<RectTransform>();
        other.AddComponent<Button>().Clicked += () => Heard.Add(("click:OtherButton", World.FrameCount));
        new GameObject("NotAButton", canvas).AddComponent<RectTransform>();

        var area = new GameObject("HoldArea").AddComponent<PointerArea>();
        area.AcceptsHoldKey = true;
        area.Pressed += () => Heard.Add(("press", World.FrameCount));
        area.Released += () => Heard.Add(("release", World.FrameCount));
    }

    public void Dispose()
    {
        TempDirectory.Remove(dataDirectory);
    }
}
