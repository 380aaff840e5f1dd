using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VorpoBalloon.Engine;

/// <summary>The running world's preferences; see <see cref="PreferenceFile"/>.</summary>
public static class Preferences
{
    /// <summary>The file in use, or none when the preferences only live in memory.</summary>
    public static string? FilePath => World.Running.Preferences.FilePath;

    /// <summary>Loads the preferences of <paramref name="directory"/>, creating it when needed.</summary>
    public static void Open(string directory) => World.Running.Preferences.Open(directory);

    /// <summary>Keeps the preferences in memory only (no writable directory).</summary>
    public static void InMemory() => World.Running.Preferences.InMemory();

    public static bool HasKey(string key) => World.Running.Preferences.HasKey(key);

    public static string GetString(string key, string fallback = "") => World.Running.Preferences.GetString(key, fallback);

    public static int GetInt(string key, int fallback = 0) => World.Running.Preferences.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => World.Running.Preferences.GetFloat(key, fallback);

    public static void SetString(string key, string value) => World.Running.Preferences.SetString(key, value);

    public static void SetInt(string key, int value) => World.Running.Preferences.SetInt(key, value);

    public static void SetFloat(string key, float value) => World.Running.Preferences.SetFloat(key, value);

    public static void DeleteKey(string key) => World.Running.Preferences.DeleteKey(key);
}

/// <summary>
/// A world's persistent key-value preferences (text, integer, float), written to disk at every change.
/// The file is created readable by its owner only, since it holds the player's token. An unreadable
/// file is set aside, logged, and replaced by empty preferences; the game never fails on it. A new world's
/// preferences live in memory until <see cref="Open"/> names their directory.
/// </summary>
public sealed class PreferenceFile
{
    enum Kind { Text, Integer, Float }

    const string FileName = "preferences.json";
    readonly Dictionary<string, (Kind kind, string value)> values = new();
    string? path;

    /// <summary>The file in use, or none when the preferences only live in memory.</summary>
    public string? FilePath => path;

    /// <summary>Loads the preferences of <paramref name="directory"/>, creating it when needed.</summary>
    public void Open(string directory)
    {
        values.Clear();
        path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences directory '{directory}' cannot be created ({e.Message}); preferences will not be kept.");
            path = null;
            return;
        }
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a directory stands where the file should be");
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                var kind = Enum.Parse<Kind>((string?)entry["type"] ?? throw new JsonException($"entry '{key}' has no type"));
                var value = (string?)entry["value"] ?? throw new JsonException($"entry '{key}' has no value");
                values[key] = (kind, value);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            var aside = path + ".unreadable";
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: true);
                Log.Error($"Preferences file '{path}' is unreadable ({e.Message}); it was kept as '{aside}' and the game starts with empty preferences.");
            }
            catch (Exception moveFailure)
            {
                Log.Error($"Preferences file '{path}' is unreadable ({e.Message}) and could not be set aside ({moveFailure.Message}); the game starts with empty preferences.");
            }
        }
    }

    /// <summary>Keeps the preferences in memory only (tests, or no writable directory).</summary>
    public void InMemory()
    {
        values.Clear();
        path = null;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.value : fallback;

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Integer && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public void SetString(string key, string value) => Set(key, Kind.Text, value);

    public void SetInt(string key, int value) => Set(key, Kind.Integer, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    void Set(string key, Kind kind, string value)
    {
        values[key] = (kind, value);
        Save();
    }

    void Save()
    {
        if (path == null) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = new JsonObject { ["type"] = kind.ToString(), ["value"] = value };
        var temp = path + ".tmp";
        try
        {
            // A temp file left by a crash would keep its old mode; only a new file gets the owner-only one.
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to '{path}': {e.Message}");
        }
    }
}
