using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// The game font's glyphs in one grey-and-alpha picture: each glyph beside its outlined form (the glyph grown by
/// a twentieth of the line height all round), and a white block that shapes are filled from. Shapes, text and
/// outlines then all come from one texture, so Raylib draws a frame in one batch, and an outline costs one quad
/// per glyph instead of eight copies of the text. Rasterised once per process, off the main thread, while the
/// window opens; the texture is made from it on the main thread.
/// </summary>
sealed class GlyphAtlas
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    // Glyphs are rendered once at this size and scaled down, which keeps large titles sharp.
    const int FontBaseSize = 96;
    // Outlines are a twentieth of the line height thick, as the HUD was designed with.
    const int OutlineDivisor = 20;
    const int AtlasWidth = 4096;
    // The white block is sampled only well inside its edge, so filtering never blends in a glyph.
    const int WhiteBlock = 8;

    static readonly Lazy<Task<GlyphAtlas?>> shared = new(() => Task.Run(FromFontFile));

    readonly Dictionary<int, int> glyphIndex;
    readonly int fallbackGlyph;

    GlyphAtlas(int baseSize, float spacingPerPixel, int padding, Glyph[] glyphs, byte[] pixels, int height, Rectangle white)
    {
        BaseSize = baseSize;
        SpacingPerPixel = spacingPerPixel;
        Padding = padding;
        Glyphs = glyphs;
        Pixels = pixels;
        Height = height;
        White = white;
        glyphIndex = new Dictionary<int, int>(glyphs.Length);
        for (var i = 0; i < glyphs.Length; i++) glyphIndex.TryAdd(glyphs[i].Codepoint, i);
        fallbackGlyph = glyphIndex.GetValueOrDefault('?');
    }

    /// <summary>One glyph's metrics at <see cref="BaseSize"/> and its two tiles, each with <see cref="Padding"/> around the glyph.</summary>
    public readonly record struct Glyph(int Codepoint, int OffsetX, int OffsetY, int Advance, Rectangle Fill, Rectangle Outline);

    /// <summary>The pixel height the glyphs were rasterised at.</summary>
    public int BaseSize { get; }
    /// <summary>Raylib's built-in pixel font needs a gap between letters; a TTF's glyph advances already hold one.</summary>
    public float SpacingPerPixel { get; }
    /// <summary>Blank pixels around each glyph in its tiles, room for its outline.</summary>
    public int Padding { get; }
    public Glyph[] Glyphs { get; }
    /// <summary>Two bytes a pixel, grey then alpha, rows of <see cref="Width"/> pixels.</summary>
    public byte[] Pixels { get; }
    public int Width => AtlasWidth;
    public int Height { get; }
    /// <summary>A rectangle of pure white for shapes.</summary>
    public Rectangle White { get; }

    /// <summary>
    /// The game font's atlas, rasterised on a worker thread from the first call on; later calls share it.
    /// None when the font cannot be read: <see cref="FromBuiltInFont"/> stands in.
    /// </summary>
    public static Task<GlyphAtlas?> Shared => shared.Value;

    /// <summary>The index in <see cref="Glyphs"/> of a codepoint; "?" for one the font lacks.</summary>
    public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out var i) ? i : fallbackGlyph;

    /// <summary>The GPU texture of the atlas; needs an open window. The caller unloads it.</summary>
    public unsafe Texture2D Upload()
    {
        fixed (byte* data = Pixels)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// ASCII, Latin-1 and Latin Extended-A (French and most European names), typographic punctuation, Hebrew,
    /// and the Arabic presentation forms that shaped right-to-left names are drawn with.
    /// </summary>
    static int[] Codepoints() =>
        Enumerable.Range(0x20, 0x7F - 0x20)
            .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC])
            .Concat(Enumerable.Range(0x590, 0x600 - 0x590))
            .Concat(Enumerable.Range(0xFB50, 0xFE00 - 0xFB50))
            .Concat(Enumerable.Range(0xFE70, 0xFF00 - 0xFE70))
            .ToArray();

    /// <summary>A glyph's coverage, one byte a pixel, as the rasteriser gave it.</summary>
    sealed record Bitmap(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

    static unsafe GlyphAtlas? FromFontFile()
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(FontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Font '{FontPath}' is not available ({e.Message}); text uses Raylib's built-in font.");
            return null;
        }
        var codepoints = Codepoints();
        // Rasterising a thousand glyphs at this size is the slow part of a launch; the chunks share nothing.
        const int chunks = 8;
        var parts = new Bitmap[chunks][];
        var failed = false;
        Parallel.For(0, chunks, chunk =>
        {
            var from = codepoints.Length * chunk / chunks;
            var to = codepoints.Length * (chunk + 1) / chunks;
            fixed (byte* data = file)
            fixed (int* wanted = &codepoints[from])
            {
                var glyphs = LoadFontData(data, file.Length, FontBaseSize, wanted, to - from, FontType.Default);
                if (glyphs == null)
                {
                    failed = true;
                    parts[chunk] = [];
                    return;
                }
                parts[chunk] = Copy(glyphs, to - from);
                UnloadFontData(glyphs, to - from);
            }
        });
        if (!failed) return Pack(parts.SelectMany(p => p).ToArray(), FontBaseSize, spacingPerPixel: 0f);
        Log.Info($"Font '{FontPath}' cannot be read; text uses Raylib's built-in font.");
        return null;
    }

    /// <summary>The atlas of Raylib's built-in pixel font; needs an open window, which loads that font.</summary>
    public static unsafe GlyphAtlas FromBuiltInFont()
    {
        var font = GetFontDefault();
        return Pack(Copy(font.Glyphs, font.GlyphCount), font.BaseSize, spacingPerPixel: 0.1f);
    }

    static unsafe Bitmap[] Copy(GlyphInfo* glyphs, int count)
    {
        var bitmaps = new Bitmap[count];
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var image = g.Image;
            var coverage = new byte[Math.Max(0, image.Width * image.Height)];
            if (image.Data != null && coverage.Length > 0)
            {
                if (image.Format == PixelFormat.UncompressedGrayscale) Marshal.Copy((nint)image.Data, coverage, 0, coverage.Length);
                else if (image.Format == PixelFormat.UncompressedGrayAlpha)
                    for (var p = 0; p < coverage.Length; p++) coverage[p] = ((byte*)image.Data)[p * 2 + 1];
                else if (image.Format == PixelFormat.UncompressedR8G8B8A8)
                    for (var p = 0; p < coverage.Length; p++) coverage[p] = ((byte*)image.Data)[p * 4 + 3];
            }
            bitmaps[i] = new Bitmap(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, coverage.Length > 0 ? image.Width : 0, coverage.Length > 0 ? image.Height : 0, coverage);
        }
        return bitmaps;
    }

    /// <summary>Lays the glyph tiles out in rows, tallest first, each glyph's outline tile to the right of its own.</summary>
    static GlyphAtlas Pack(Bitmap[] bitmaps, int baseSize, float spacingPerPixel)
    {
        var thickness = Math.Max(1, (int)MathF.Round((float)baseSize / OutlineDivisor));
        var padding = thickness + 2;
        var placed = new (int X, int Y)[bitmaps.Length];
        int x = 0, y = 0, rowHeight = 0;
        foreach (var i in Enumerable.Range(0, bitmaps.Length).OrderByDescending(i => bitmaps[i].Height))
        {
            var tileWidth = bitmaps[i].Width + 2 * padding;
            if (x + 2 * tileWidth > AtlasWidth)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            placed[i] = (x, y);
            x += 2 * tileWidth;
            rowHeight = Math.Max(rowHeight, bitmaps[i].Height + 2 * padding);
        }
        var whiteAt = y + rowHeight;
        var height = whiteAt + WhiteBlock;
        var alpha = new byte[AtlasWidth * height];
        var glyphs = new Glyph[bitmaps.Length];
        Parallel.For(0, bitmaps.Length, i =>
        {
            var b = bitmaps[i];
            var (tileX, tileY) = placed[i];
            var tileWidth = b.Width + 2 * padding;
            var tileHeight = b.Height + 2 * padding;
            for (var row = 0; row < b.Height; row++)
                Array.Copy(b.Coverage, row * b.Width, alpha, (tileY + padding + row) * AtlasWidth + tileX + padding, b.Width);
            Outline(alpha, tileX, tileY, tileWidth, tileHeight, thickness);
            glyphs[i] = new Glyph(b.Codepoint, b.OffsetX, b.OffsetY, b.Advance,
                new Rectangle(tileX, tileY, tileWidth, tileHeight), new Rectangle(tileX + tileWidth, tileY, tileWidth, tileHeight));
        });
        for (var row = whiteAt; row < height; row++) Array.Fill(alpha, (byte)255, row * AtlasWidth, WhiteBlock);
        var pixels = new byte[alpha.Length * 2];
        for (var p = 0; p < alpha.Length; p++)
        {
            pixels[2 * p] = 255;
            pixels[2 * p + 1] = alpha[p];
        }
        var inset = WhiteBlock / 2 - 1;
        return new GlyphAtlas(baseSize, spacingPerPixel, padding, glyphs, pixels, height, new Rectangle(inset, whiteAt + inset, 2, 2));
    }

    /// <summary>Fills the tile right of a glyph's with the glyph and its copies moved by the thickness in eight directions.</summary>
    static void Outline(byte[] alpha, int tileX, int tileY, int width, int height, int thickness)
    {
        var outlineX = tileX + width;
        for (var row = 0; row < height; row++)
            for (var column = 0; column < width; column++)
            {
                byte most = 0;
                for (var dy = -thickness; dy <= thickness; dy += thickness)
                {
                    var sourceRow = row + dy;
                    if (sourceRow < 0 || sourceRow >= height) continue;
                    for (var dx = -thickness; dx <= thickness; dx += thickness)
                    {
                        var sourceColumn = column + dx;
                        if (sourceColumn < 0 || sourceColumn >= width) continue;
                        var a = alpha[(tileY + sourceRow) * AtlasWidth + tileX + sourceColumn];
                        if (a > most) most = a;
                    }
                }
                alpha[(tileY + row) * AtlasWidth + outlineX + column] = most;
            }
    }

    /// <summary>The codepoints of a text in order; a broken surrogate becomes "?", as Raylib reads broken UTF-8.</summary>
    public static int NextCodepoint(string text, ref int index)
    {
        var status = Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var consumed);
        index += Math.Max(1, consumed);
        return status == System.Buffers.OperationStatus.Done ? rune.Value : '?';
    }
}
