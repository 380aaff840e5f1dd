namespace VorpoBalloon.Engine;

public enum LogLevel { Info, Error }

/// <summary>The running world's log; see <see cref="LogBook"/>.</summary>
public static class Log
{
    public static event Action<LogLevel, string>? Written
    {
        add => World.Running.Log.Written += value;
        remove => World.Running.Log.Written -= value;
    }

    public static void Info(string message) => World.Running.Log.Info(message);

    public static void Error(string message) => World.Running.Log.Error(message);

    /// <summary>Also writes every later line to <paramref name="path"/> (created or truncated).</summary>
    public static void ToFile(string path) => World.Running.Log.ToFile(path);

    public static void CloseFile() => World.Running.Log.CloseFile();
}

/// <summary>
/// A world's log: every line goes to the listeners and, when asked, to a file. Lines may come from other
/// threads (the embedded backend's), so the file is written under a lock.
/// </summary>
public sealed class LogBook
{
    readonly object fileLock = new();
    StreamWriter? file;

    public event Action<LogLevel, string>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void ToFile(string path)
    {
        lock (fileLock)
        {
            file?.Dispose();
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
        }
    }

    void Write(LogLevel level, string message)
    {
        lock (fileLock)
            file?.WriteLine(level == LogLevel.Error ? "ERROR " + message : message);
        Written?.Invoke(level, message);
    }
}
