using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A stand-in's record on disk, read and written whole. Neither ever throws: a record that cannot be read is
/// logged and starts empty (the next write replaces it), one that cannot be written is logged and the game goes
/// on with what it holds. A write goes to a temporary file first, so a crash never leaves half a record.
/// </summary>
static class JsonFile
{
    static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        // Read by people, never put in a page: "+01:00" stays as it is, not "\u002B01:00".
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A member named twice is refused while the file is read: a node would otherwise throw when first looked into,
    // long after this reader could turn the fault into an empty record.
    static readonly JsonDocumentOptions strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The record kept at <paramref name="path"/>: <paramref name="empty"/> when there is none, or when it is
    /// unreadable or not a <typeparamref name="T"/> (logged as <paramref name="what"/>).
    /// </summary>
    public static T Read<T>(string path, string what, Func<T> empty) where T : JsonNode
    {
        if (!File.Exists(path)) return empty();
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: strict) as T ?? throw new JsonException($"not a JSON {(typeof(T) == typeof(JsonArray) ? "array" : "object")}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{path}' is unreadable ({e.Message}); it is replaced.");
            return empty();
        }
    }

    /// <summary>Keeps <paramref name="record"/> at <paramref name="path"/>; a failure is logged as <paramref name="what"/>, with <paramref name="consequence"/> when one is given.</summary>
    public static void Write(string path, JsonNode record, string what, string? consequence = null)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var temp = path + ".tmp";
            File.WriteAllText(temp, record.ToJsonString(indented));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{path}' could not be written ({e.Message}){(consequence == null ? "." : "; " + consequence)}");
        }
    }
}
