namespace VorpoBalloon.Engine;

/// <summary>Debug lines are diagnostics of the game's own workings, written to a log file only when it asks for them.</summary>
public enum LogLevel { Debug, Info, Error }

/// <summary>The running world's log; see <see cref="LogBook"/>.</summary>
public static class Log
{
    public static event Action<LogLevel, string>? Written
    {
        add => World.Running.Log.Written += value;
        remove => World.Running.Log.Written -= value;
    }

    /// <inheritdoc cref="LogBook.TakesDebug"/>
    public static bool TakesDebug => World.Running.Log.TakesDebug;

    public static void Debug(string message) => World.Running.Log.Debug(message);

    public static void Info(string message) => World.Running.Log.Info(message);

    public static void Error(string message) => World.Running.Log.Error(message);

    /// <summary>Also writes every later line to <paramref name="path"/> (created or truncated), debug lines only when <paramref name="withDebug"/>.</summary>
    public static void ToFile(string path, bool withDebug = false) => World.Running.Log.ToFile(path, withDebug);

    public static void CloseFile() => World.Running.Log.CloseFile();
}

/// <summary>
/// A world's log: every line goes to the listeners and, when asked, to a file, which leaves out the debug
/// lines unless it was opened for them. Lines may come from other threads (the embedded backend's), so the
/// file is written under a lock.
/// </summary>
public sealed class LogBook
{
    readonly object fileLock = new();
    StreamWriter? file;
    bool fileTakesDebug;

    public event Action<LogLevel, string>? Written;

    /// <summary>
    /// Whether a debug line goes anywhere (a file opened for them, or a listener): a caller that formats one
    /// asks first, so that a line nobody reads makes no garbage.
    /// </summary>
    public bool TakesDebug => fileTakesDebug || Written != null;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void ToFile(string path, bool withDebug = false)
    {
        lock (fileLock)
        {
            file?.Dispose();
            fileTakesDebug = withDebug;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            fileTakesDebug = false;
        }
    }

    void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Debug || fileTakesDebug)
        {
            lock (fileLock)
                file?.WriteLine(level switch { LogLevel.Error => "ERROR " + message, LogLevel.Debug => "DEBUG " + message, _ => message });
        }
        Written?.Invoke(level, message);
    }
}
