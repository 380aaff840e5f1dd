using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace VorpoBalloon.Desktop;

/// <summary>Draws lines of text with the game's font, aligned on an anchor point and centred on it vertically.</summary>
sealed class TextPainter : IDisposable
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    // Glyphs are rendered once at this size and scaled down, which keeps large titles sharp.
    const int FontBaseSize = 96;

    readonly Font font;
    readonly bool ownsFont;
    // Raylib's built-in pixel font needs a gap between letters; a TTF's glyph advances already hold one.
    readonly float spacingPerPixel;

    TextPainter(Font font, bool ownsFont, float spacingPerPixel)
    {
        this.font = font;
        this.ownsFont = ownsFont;
        this.spacingPerPixel = spacingPerPixel;
    }

    public static TextPainter Load()
    {
        if (File.Exists(FontPath))
        {
            var codepoints = Codepoints();
            var loaded = LoadFontEx(FontPath, FontBaseSize, codepoints, codepoints.Length);
            // A file Raylib cannot read gives an empty font or its built-in one.
            if (IsFontValid(loaded) && loaded.Texture.Id != GetFontDefault().Texture.Id)
            {
                SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                return new TextPainter(loaded, ownsFont: true, spacingPerPixel: 0f);
            }
        }
        Log.Info($"Font '{FontPath}' is not available; text uses Raylib's built-in font.");
        return new TextPainter(GetFontDefault(), ownsFont: false, spacingPerPixel: 0.1f);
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

    /// <param name="anchor">Top-left-origin pixels: the left end, centre or right end of the lines by <paramref name="align"/>, and their vertical centre.</param>
    /// <param name="lineHeight">Pixels from one line to the next, also the size of the glyphs.</param>
    public void Draw(string text, Vector2 anchor, float lineHeight, TextAlign align, RaylibColor color, RaylibColor? outline = null)
    {
        if (text.Length == 0 || lineHeight <= 0) return;
        var lines = text.Split('\n');
        var spacing = lineHeight * spacingPerPixel;
        var top = anchor.Y - lines.Length * lineHeight / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            var width = MeasureTextEx(font, lines[i], lineHeight, spacing).X;
            var left = align switch
            {
                TextAlign.Center => anchor.X - width / 2,
                TextAlign.Right => anchor.X - width,
                _ => anchor.X,
            };
            var at = new Vector2(left, top + i * lineHeight);
            if (outline is { } edge) DrawOutline(lines[i], at, lineHeight, spacing, edge);
            DrawTextEx(font, lines[i], at, lineHeight, spacing, color);
        }
    }

    void DrawOutline(string line, Vector2 at, float lineHeight, float spacing, RaylibColor color)
    {
        var thickness = MathF.Max(1f, lineHeight / 20f);
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0)
                    DrawTextEx(font, line, at + new Vector2(dx, dy) * thickness, lineHeight, spacing, color);
    }

    public void Dispose()
    {
        if (ownsFont) UnloadFont(font);
    }
}
