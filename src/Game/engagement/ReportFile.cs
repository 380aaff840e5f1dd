using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A file of reports, one JSON object a line, appended by a writer of its own so that a report never waits
/// for the disk. A file that cannot be written costs one log line; the reports after it are dropped.
/// Each world has its own; the file is open only while queued reports are being written.
/// </summary>
sealed class ReportFile
{
    /// <summary>The report file of the analytics and engagement stand-ins, in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>How long the end of the process or a world's next file waits for the queued reports.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    static readonly WorldLocal<ReportFile?> current = new();

    readonly Channel<object> queue = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    // Set by the writer, logged on the main thread: a world's log is not for other threads.
    volatile string? failure;
    bool failureLogged;
    // Each open file writes what is still queued when the process ends, and stops asking once closed.
    readonly EventHandler drainAtExit;

    ReportFile(string path)
    {
        FilePath = path;
        drainAtExit = (_, _) => Drain(CloseWait);
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // Tried once at the start, so an unwritable file is known before the first report.
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            AppDomain.CurrentDomain.ProcessExit += drainAtExit;
            _ = Task.Run(WriteQueued);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
        }
        LogFailure();
    }

    public string FilePath { get; }

    /// <summary>The running world's report file, if it opened one.</summary>
    public static ReportFile? Current => current.Value;

    /// <summary>Opens <paramref name="path"/> for appending (created when missing) as the running world's report file.</summary>
    public static ReportFile Open(string path)
    {
        current.Value?.Close();
        return current.Value = new ReportFile(path);
    }

    /// <summary>The UTC time of a report, to the millisecond.</summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Queues one report; returns at once.</summary>
    public void Append(JsonObject report)
    {
        LogFailure();
        if (failure != null) return;
        queue.Writer.TryWrite(report.ToJsonString());
    }

    /// <summary>
    /// Waits at most <paramref name="wait"/> for every report queued so far to be written.
    /// </summary>
    /// <returns>True when they are all on disk; false when the wait ran out first, or the file cannot be written.</returns>
    public bool Flush(TimeSpan wait)
    {
        LogFailure();
        // A file that could not be opened has no writer to wait for.
        if (failure != null) return false;
        var finished = Drain(wait);
        LogFailure();
        return finished && failure == null;
    }

    /// <returns>Whether the writer reached every report queued before the call within <paramref name="wait"/>.</returns>
    bool Drain(TimeSpan wait)
    {
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return queue.Writer.TryWrite(written) && written.Task.Wait(wait);
    }

    void Close()
    {
        Drain(CloseWait);
        queue.Writer.TryComplete();
        AppDomain.CurrentDomain.ProcessExit -= drainAtExit;
    }

    async Task WriteQueued()
    {
        var lines = new List<string>();
        while (await queue.Reader.WaitToReadAsync())
        {
            var flushed = new List<TaskCompletionSource>();
            while (queue.Reader.TryRead(out var item))
            {
                if (item is TaskCompletionSource written) flushed.Add(written);
                else lines.Add((string)item);
            }
            if (lines.Count > 0 && failure == null)
            {
                try
                {
                    await File.AppendAllLinesAsync(FilePath, lines);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = e.Message;
                }
            }
            lines.Clear();
            foreach (var written in flushed) written.TrySetResult();
        }
    }

    void LogFailure()
    {
        if (failure == null || failureLogged) return;
        failureLogged = true;
        Log.Error($"Reports cannot be written to '{FilePath}' ({failure}); later reports are dropped.");
    }
}
