using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

/// <summary>
/// Every test gets a fresh world, and with it a default screen, in-memory preferences, no audio device and
/// an empty journal: nothing is shared between tests, so they run in parallel.
/// </summary>
public abstract class EngineTest
{
    public const float Dt = 1f / 60f;

    protected readonly World World;
    protected readonly List<string> Errors = new();

    protected EngineTest()
    {
        World = new World();
        World.Log.Written += (level, message) =>
        {
            if (level == LogLevel.Error) Errors.Add(message);
        };
    }

    protected static List<string> Journal => Recorder.Journal;

    /// <summary>The journal lines of the given kinds ("Enter", "Exit", ...), in order.</summary>
    protected static string[] Lines(params string[] kinds) =>
        Journal.Where(line => kinds.Contains(line[..line.IndexOf(':')])).ToArray();

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Dt);
    }

    protected void Scene(string name, Action build) => World.Scenes.Register(name, build);

    protected static GameObject WithRecorder(string name, GameObject? parent = null)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<Recorder>();
        return o;
    }

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes each callback it gets as "Kind:object" (contacts as "Kind:object&lt;other") to its world's journal.</summary>
public class Recorder : Component
{
    static readonly WorldLocal<List<string>> journal = new(() => new List<string>());

    public static List<string> Journal => journal.Value;

    /// <summary>A value a scene builder sets after adding the component; Awake reports what it saw.</summary>
    public string Note { get; set; } = "";
    public bool RecordUpdates { get; set; } = true;
    public float LastDt { get; private set; }

    void Write(string kind) => Journal.Add($"{kind}:{GameObject.Name}");

    protected internal override void Awake() => Write(Note == "" ? "Awake" : $"Awake({Note})");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");

    protected internal override void Update(float dt)
    {
        LastDt = dt;
        if (RecordUpdates) Write("Update");
    }

    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
    protected internal override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"Enter:{GameObject.Name}<{other.GameObject.Name}");
    protected internal override void OnTriggerExit2D(Collider2D other) => Journal.Add($"Exit:{GameObject.Name}<{other.GameObject.Name}");
    protected internal override void OnCollisionEnter2D(Collider2D other) => Journal.Add($"Collide:{GameObject.Name}<{other.GameObject.Name}");
}

public sealed class EarlyRecorder : Recorder
{
    protected internal override int ExecutionOrder => -10;
}

public sealed class LateRecorder : Recorder
{
    protected internal override int ExecutionOrder => 10;
}

/// <summary>Runs whatever a test hands it at a given callback, so one test can act from inside a frame.</summary>
public sealed class Hook : Component
{
    public Action<Hook>? OnAwake { get; set; }
    public Action<Hook>? OnStart { get; set; }
    public Action<Hook>? OnUpdate { get; set; }
    public Action<Hook>? OnDestroyed { get; set; }

    protected internal override void Awake() => OnAwake?.Invoke(this);
    protected internal override void Start() => OnStart?.Invoke(this);
    protected internal override void Update(float dt) => OnUpdate?.Invoke(this);
    protected internal override void OnDestroy() => OnDestroyed?.Invoke(this);
}
