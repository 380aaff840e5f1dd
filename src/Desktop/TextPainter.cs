using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Draws lines of text from the glyph atlas, aligned on an anchor point and centred on it vertically. A text is
/// split into lines and glyphs once, when first drawn, and kept while it is drawn, so a frame encodes nothing.
/// </summary>
sealed class TextPainter
{
    // Texts not drawn for this many frames are forgotten, once there are enough of them to matter.
    const int ForgetAfterFrames = 120;
    const int KeptBeforeForgetting = 256;

    readonly GlyphAtlas atlas;
    readonly Texture2D texture;
    readonly Dictionary<string, TextLayout> layouts = new();
    readonly List<string> forgotten = new();
    long frame;

    public TextPainter(GlyphAtlas atlas, Texture2D texture)
    {
        this.atlas = atlas;
        this.texture = texture;
    }

    /// <param name="anchor">Top-left-origin pixels: the left end, centre or right end of the lines by <paramref name="align"/>, and their vertical centre.</param>
    /// <param name="lineHeight">Pixels from one line to the next, also the size of the glyphs.</param>
    public void Draw(string text, Vector2 anchor, float lineHeight, TextAlign align, RaylibColor color, RaylibColor? outline = null)
    {
        if (text.Length == 0 || lineHeight <= 0) return;
        var layout = LayoutOf(text);
        var scale = lineHeight / atlas.BaseSize;
        var spacing = lineHeight * atlas.SpacingPerPixel;
        var top = anchor.Y - layout.Lines.Length * lineHeight / 2;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            var width = line.Count == 0 ? 0 : line.Advance * scale + (line.Count - 1) * spacing;
            // A centred line is centred on what it shows: blanks at its ends ("   Perfect! ") do not push it aside.
            var lead = line.Lead.Advance * scale + line.Lead.Count * spacing;
            var trail = line.Trail.Advance * scale + line.Trail.Count * spacing;
            var left = align switch
            {
                TextAlign.Center => anchor.X - (width - lead - trail) / 2 - lead,
                TextAlign.Right => anchor.X - width,
                _ => anchor.X,
            };
            var at = new Vector2(left, top + i * lineHeight);
            if (outline is { } edge) DrawGlyphs(layout, line, at, scale, spacing, edge, outlined: true);
            DrawGlyphs(layout, line, at, scale, spacing, color, outlined: false);
        }
    }

    /// <summary>Forgets the texts that have not been drawn for a while; called once a frame.</summary>
    public void EndFrame()
    {
        frame++;
        if (layouts.Count < KeptBeforeForgetting) return;
        foreach (var (text, layout) in layouts)
            if (frame - layout.LastDrawn > ForgetAfterFrames) forgotten.Add(text);
        foreach (var text in forgotten) layouts.Remove(text);
        forgotten.Clear();
    }

    void DrawGlyphs(TextLayout layout, Line line, Vector2 at, float scale, float spacing, RaylibColor color, bool outlined)
    {
        var x = at.X;
        var padding = atlas.Padding * scale;
        for (var i = line.Start; i < line.Start + line.Count; i++)
        {
            var glyph = atlas.Glyphs[layout.Glyphs[i]];
            // Blanks take their place but draw nothing, as Raylib's own text drawing does.
            if (glyph.Codepoint != ' ' && glyph.Codepoint != '\t')
            {
                var source = outlined ? glyph.Outline : glyph.Fill;
                var destination = new Rectangle(x + glyph.OffsetX * scale - padding, at.Y + glyph.OffsetY * scale - padding,
                    source.Width * scale, source.Height * scale);
                DrawTexturePro(texture, source, destination, Vector2.Zero, 0, color);
            }
            x += AdvanceOf(glyph) * scale + spacing;
        }
    }

    // A glyph without an advance of its own (the built-in font's) moves on by its width.
    int AdvanceOf(in GlyphAtlas.Glyph glyph) => glyph.Advance != 0 ? glyph.Advance : (int)glyph.Fill.Width - 2 * atlas.Padding;

    TextLayout LayoutOf(string text)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = Lay(text);
            layouts[text] = layout;
        }
        layout.LastDrawn = frame;
        return layout;
    }

    TextLayout Lay(string text)
    {
        var glyphs = new List<int>(text.Length);
        var lines = new List<Line>();
        var start = 0;
        var advance = 0;
        for (var i = 0; i < text.Length;)
        {
            var codepoint = GlyphAtlas.NextCodepoint(text, ref i);
            if (codepoint == '\n')
            {
                lines.Add(LineOf(glyphs, start, advance));
                start = glyphs.Count;
                advance = 0;
                continue;
            }
            var index = atlas.IndexOf(codepoint);
            glyphs.Add(index);
            advance += AdvanceOf(atlas.Glyphs[index]);
        }
        lines.Add(LineOf(glyphs, start, advance));
        return new TextLayout(glyphs.ToArray(), lines.ToArray());
    }

    Line LineOf(List<int> glyphs, int start, int advance)
    {
        var end = glyphs.Count;
        var lead = Blanks(glyphs, start, end, 1);
        // A line of nothing but blanks has them all as its lead.
        var trail = lead.Count == end - start ? default : Blanks(glyphs, end - 1, start - 1, -1);
        return new Line(start, end - start, advance, lead, trail);
    }

    /// <summary>The blanks from <paramref name="from"/> on, in the direction of <paramref name="step"/>, up to the first glyph that is not one.</summary>
    Run Blanks(List<int> glyphs, int from, int to, int step)
    {
        var run = default(Run);
        for (var i = from; i != to; i += step)
        {
            var glyph = atlas.Glyphs[glyphs[i]];
            if (glyph.Codepoint != ' ' && glyph.Codepoint != '\t') break;
            run = new Run(run.Count + 1, run.Advance + AdvanceOf(glyph));
        }
        return run;
    }

    /// <summary>Blanks at one end of a line: how many, and their advances at the atlas's size.</summary>
    readonly record struct Run(int Count, int Advance);

    /// <summary>One line: its glyphs in the layout, the sum of their advances at the atlas's size, and the blanks at its ends.</summary>
    readonly record struct Line(int Start, int Count, int Advance, Run Lead, Run Trail);

    sealed class TextLayout(int[] glyphs, Line[] lines)
    {
        public int[] Glyphs { get; } = glyphs;
        public Line[] Lines { get; } = lines;
        public long LastDrawn { get; set; }
    }
}
