namespace VorpoBalloon.Engine;

public enum LogLevel { Info, Error }

/// <summary>The engine's log: every line goes to the listeners and, when asked, to a file.</summary>
public static class Log
{
    static readonly object fileLock = new();
    static StreamWriter? file;

    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Also writes every later line to <paramref name="path"/> (created or truncated).</summary>
    public static void ToFile(string path)
    {
        lock (fileLock)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }
    }

    static void Write(LogLevel level, string message)
    {
        lock (fileLock)
            file?.WriteLine(level == LogLevel.Error ? "ERROR " + message : message);
        Written?.Invoke(level, message);
    }
}
