using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VorpoBalloon.Game;

/// <summary>Writes a stand-in's record whole: to a temporary file first, so a crash never leaves half a record.</summary>
static class JsonFile
{
    static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        // Read by people, never put in a page: "+01:00" stays as it is, not "\u002B01:00".
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <exception cref="IOException">The directory or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The same, for want of rights.</exception>
    public static void Write(string path, JsonNode record)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        File.WriteAllText(temp, record.ToJsonString(indented));
        File.Move(temp, path, overwrite: true);
    }
}
