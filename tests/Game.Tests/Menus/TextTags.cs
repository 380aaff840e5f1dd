using System.Reflection;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The texts the code declares it writes, read off <see cref="TextTag"/>, for tables of cases.</summary>
static class TextTags
{
    public static IReadOnlyList<TextTag> All { get; } = typeof(TextTag)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(TextTag))
        .Select(f => (TextTag)f.GetValue(null)!)
        .ToList();

    public static TextTag Named(string name) => All.Single(t => t.Name == name);
}
