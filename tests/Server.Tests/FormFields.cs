namespace VorpoBalloon.Server.Tests;

internal static class FormFields
{
    /// <summary>The valid fields with one removed (when <paramref name="value"/> is null) or replaced, in their order.</summary>
    public static (string Name, string Value)[] WithOneChanged(
        (string Name, string Value)[] valid, string field, string? value) =>
        [.. valid
            .Where(pair => pair.Name != field || value is not null)
            .Select(pair => pair.Name == field ? (pair.Name, value!) : pair)];
}
