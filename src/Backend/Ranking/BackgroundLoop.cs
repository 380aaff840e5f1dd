namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// Work that runs beside the requests once the service has started, until it stops. It runs on its own
/// task with no flow of the starter's context, so no request's state follows it; a stop waits for the
/// pass under way (at most ten seconds), and what a pass cut short left undone is done by the next start.
/// </summary>
internal abstract class BackgroundLoop : IDisposable
{
    private readonly CancellationTokenSource stopping = new();
    private Task running = Task.CompletedTask;

    protected CancellationToken Stopping => stopping.Token;

    public void Start()
    {
        using (ExecutionContext.SuppressFlow())
        {
            running = Task.Run(RunAsync);
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            running.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Cut short by the stop: the work it held stays recorded for the next pass.
        }

        stopping.Dispose();
    }

    protected abstract Task RunAsync();
}
