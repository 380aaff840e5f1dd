using System.Text.Json;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One localised text: the tag a label asks for and the text it shows.</summary>
public sealed class Field
{
    public string tag = "";
    public string text = "";
}

/// <summary>The texts of one language, looked up by tag in the pack's order. The packs ship as JSON files inside the game.</summary>
public sealed class LanguagePack
{
    public static readonly IReadOnlyList<string> Names = ["English", "French", "Spanish", "German"];

    static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    public List<Field> fields = new();

    /// <summary>The text of the first field whose tag is exactly <paramref name="id"/>, or none.</summary>
    public string? getField(string id) => fields.FirstOrDefault(f => f.tag == id)?.text;

    public override string ToString() => $"LanguagePack ({fields.Count} fields)";

    /// <summary>Makes the packs loadable by name: "English", "French", "Spanish" and "German".</summary>
    public static void registerPacks()
    {
        foreach (var name in Names) Resources.Register(name, () => read(name));
    }

    /// <summary>
    /// The pack of that name as the running world loads it, or as the game ships it where no world runs (a name
    /// checked on its own).
    /// </summary>
    public static LanguagePack? Named(string name) => World.Current is { } world ? world.Resources.Load<LanguagePack>(name) : read(name);

    static LanguagePack? read(string name)
    {
        using var stream = typeof(LanguagePack).Assembly.GetManifestResourceStream(name + ".json");
        return stream == null ? null : JsonSerializer.Deserialize<LanguagePack>(stream, jsonOptions);
    }
}
