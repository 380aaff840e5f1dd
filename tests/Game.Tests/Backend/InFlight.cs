using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Backend;

/// <summary>
/// Drives a world until the backend requests in flight are delivered. Between frames it waits for the
/// transfers themselves to end, so a slow machine needs no more frames, and a stuck request fails the test.
/// </summary>
static class InFlight
{
    public const float Dt = 1f / 60f;
    static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(30);

    public static void WaitForTransfers()
    {
        var transfers = ServerComponent.Instance.loadingItems.Select(i => i.www).OfType<HttpTransfer>().ToArray();
        Assert.True(SpinWait.SpinUntil(() => transfers.All(t => t.IsDone), TransferCap), "A backend transfer did not end.");
    }

    public static void WaitForTransfer(LoadingItem item)
    {
        var www = item.www ?? throw new InvalidOperationException("The item has no transfer.");
        Assert.True(SpinWait.SpinUntil(() => www.IsDone, TransferCap), "The backend transfer did not end.");
    }

    /// <summary>Steps frames of <paramref name="world"/> until no request is in flight.</summary>
    public static void Deliver(World world, int frameCap = 100)
    {
        for (var frame = 0; frame < frameCap && ServerComponent.Instance.loadingItems.Count > 0; frame++)
        {
            WaitForTransfers();
            world.Step(Dt);
        }
        Assert.Empty(ServerComponent.Instance.loadingItems);
    }
}

/// <summary>What a request handed its caller: every record and failure text, and the threads they came on.</summary>
sealed class Outcome<T>
{
    public List<T> Records { get; } = new();
    public List<string> Failures { get; } = new();
    public List<int> Threads { get; } = new();
    public int Deliveries => Records.Count + Failures.Count;

    public Action<T> Success => record =>
    {
        Records.Add(record);
        Threads.Add(Environment.CurrentManagedThreadId);
    };

    public Action<string> Failure => text =>
    {
        Failures.Add(text);
        Threads.Add(Environment.CurrentManagedThreadId);
    };

    public T Record => Assert.Single(Records);
    public string FailureText => Assert.Single(Failures);
}

/// <summary>A fresh world, preferences in memory and the backend address of a scripted server.</summary>
sealed class PipelineFixture : IDisposable
{
    public PipelineFixture()
    {
        World.Log.Written += (level, line) => Lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        GameService.path = Backend.BaseUrl;
    }

    public World World { get; } = new();
    public ScriptedBackend Backend { get; } = new();
    public ServerComponent Server => ServerComponent.Instance;
    public List<string> Lines { get; } = new();

    public void Deliver() => InFlight.Deliver(World);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) World.Step(InFlight.Dt);
    }

    public void Dispose() => Backend.Dispose();
}
