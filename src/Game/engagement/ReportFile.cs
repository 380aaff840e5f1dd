using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A file of reports, one JSON object a line, appended by a writer of its own so that a report never waits
/// for the disk. A file that cannot be written costs one log line; the reports after it are dropped.
/// One file is open at a time: opening the next (a new launch in this process) closes the last.
/// </summary>
sealed class ReportFile
{
    /// <summary>The report file of the analytics and engagement stand-ins, in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    static ReportFile? current;

    readonly Channel<object> queue = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    readonly StreamWriter? file;
    readonly Task writer = Task.CompletedTask;
    // Set by the writer, logged on the main thread: the engine's log is not for other threads.
    volatile string? failure;
    bool failureLogged;

    static ReportFile() => AppDomain.CurrentDomain.ProcessExit += (_, _) => current?.Close();

    ReportFile(string path)
    {
        FilePath = path;
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
            writer = Task.Run(WriteQueued);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
        }
        LogFailure();
    }

    public string FilePath { get; }

    /// <summary>The file open now, if any.</summary>
    public static ReportFile? Current => current;

    /// <summary>Opens <paramref name="path"/> for appending (created when missing), closing the file open before.</summary>
    public static ReportFile Open(string path)
    {
        current?.Close();
        return current = new ReportFile(path);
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

    /// <summary>Waits until every report queued so far is on disk (tests, and the end of a launch).</summary>
    public void Flush()
    {
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (queue.Writer.TryWrite(written)) written.Task.Wait(CloseWait);
        LogFailure();
    }

    void Close()
    {
        queue.Writer.TryComplete();
        writer.Wait(CloseWait);
    }

    async Task WriteQueued()
    {
        await foreach (var item in queue.Reader.ReadAllAsync())
        {
            if (item is TaskCompletionSource written)
            {
                written.TrySetResult();
                continue;
            }
            if (failure != null) continue;
            try
            {
                // Flushed line by line, so a report made is a report kept even if the game is killed.
                await file!.WriteLineAsync((string)item);
                await file.FlushAsync();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = e.Message;
            }
        }
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    void LogFailure()
    {
        if (failure == null || failureLogged) return;
        failureLogged = true;
        Log.Error($"Reports cannot be written to '{FilePath}' ({failure}); later reports are dropped.");
    }
}
