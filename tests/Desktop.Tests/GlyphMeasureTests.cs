using System.Text.Json;
using VorpoBalloon.Game;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>
/// The game lays its texts out without the font at hand; these hold its measures to the glyphs the window draws,
/// so a text the layout finds readable and inside its place is so on screen.
/// </summary>
public class GlyphMeasureTests
{
    static GlyphAtlas Atlas() => GlyphAtlas.Shared.GetAwaiter().GetResult() ?? throw new InvalidOperationException("The game font could not be read.");

    static GlyphAtlas.Glyph Glyph(GlyphAtlas atlas, int codepoint) => atlas.Glyphs[atlas.IndexOf(codepoint)];

    /// <summary>Every line of every text of every language pack.</summary>
    public static TheoryData<string, string> PackLines()
    {
        var lines = new TheoryData<string, string>();
        foreach (var pack in new[] { "English", "French", "Spanish", "German" })
        {
            using var stream = typeof(TextFit).Assembly.GetManifestResourceStream(pack + ".json")!;
            using var json = JsonDocument.Parse(stream);
            foreach (var field in json.RootElement.GetProperty("fields").EnumerateArray())
                foreach (var line in field.GetProperty("text").GetString()!.Split('\n'))
                    if (line.Trim().Length > 0) lines.Add(pack, line);
        }
        return lines;
    }

    [FontFact]
    public void A_capital_is_drawn_at_least_as_tall_as_the_layout_counts_it()
    {
        var atlas = Atlas();
        foreach (var capital in "HEBDÉ")
        {
            var glyph = Glyph(atlas, capital);
            // The glyph's rows from its top to the baseline, without the room its tile keeps for the outline.
            var above = (glyph.Fill.Height - 2 * atlas.Padding) / atlas.BaseSize;
            Assert.True(above >= TextFit.CapHeight - 0.005f, $"'{capital}' is {above:0.000} of its line, the layout counts {TextFit.CapHeight}");
        }
        Assert.True((Glyph(atlas, 'H').Fill.Height - 2 * atlas.Padding) / atlas.BaseSize < TextFit.CapHeight + 0.03f, "The layout counts capitals far smaller than they are.");
    }

    [FontTheory]
    [MemberData(nameof(PackLines))]
    public void A_line_is_drawn_no_wider_than_the_layout_measures_it(string pack, string line)
    {
        var atlas = Atlas();
        var drawn = 0f;
        for (var i = 0; i < line.Length;)
            drawn += Glyph(atlas, GlyphAtlas.NextCodepoint(line, ref i)).Advance;
        drawn /= atlas.BaseSize;
        Assert.True(drawn <= TextFit.Width(line, 1) + 0.01f, $"{pack}: '{line}' is {drawn:0.00} lines wide, measured {TextFit.Width(line, 1):0.00}");
    }
}

/// <summary>A test of the game font's glyphs: skipped, not passed, where the font is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute() => Skip = FontCheck.SkipReason();
}

/// <summary>A table of tests of the game font's glyphs: skipped, not passed, where the font is not installed.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute() => Skip = FontCheck.SkipReason();
}

static class FontCheck
{
    public static string? SkipReason() => GlyphAtlas.Shared.GetAwaiter().GetResult() == null && Environment.GetEnvironmentVariable("CI") == null
        ? "The game font (fonts-dejavu-core) is not installed."
        : null;
}
