using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Draws each frame of the world at the game's own resolution into a render texture, then shows that picture
/// letterboxed in the window. The picture is also what a screenshot saves, so it has no bars.
/// Needs an open window; owns the texture and the font.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    static readonly Raylib_cs.Color Bars = new(12, 12, 18, 255);

    readonly RenderTexture2D target;
    readonly TextPainter text;
    readonly WorldPainter worldPainter;
    readonly UiPainter uiPainter;

    public FrameRenderer(int width, int height)
    {
        target = LoadRenderTexture(width, height);
        // The picture is scaled to the window: smooth, not blocky.
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        text = TextPainter.Load();
        worldPainter = new WorldPainter(text);
        uiPainter = new UiPainter(text);
    }

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    public void Render(World world)
    {
        BeginTextureMode(target);
        // Colour blends as usual, but alpha adds up to opaque, so the picture never turns see-through.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        worldPainter.Paint(world);
        uiPainter.Paint(world);
        EndBlendMode();
        EndTextureMode();
    }

    public void Present(Letterbox box)
    {
        BeginDrawing();
        ClearBackground(Bars);
        var (x, y, width, height) = box.Destination;
        // Render textures are stored bottom row first: a negative source height turns the picture upright.
        var source = new Rectangle(0, 0, Width, -Height);
        DrawTexturePro(target.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndDrawing();
    }

    /// <summary>The last rendered picture, upright; the caller unloads it.</summary>
    public Image Capture()
    {
        var image = LoadImageFromTexture(target.Texture);
        ImageFlipVertical(ref image);
        return image;
    }

    /// <returns>False, with an error logged, when the file could not be written.</returns>
    public bool SaveScreenshot(string path)
    {
        var saved = false;
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var image = Capture();
            saved = ExportImage(image, path);
            UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot folder for '{path}' cannot be made: {e.Message}");
            return false;
        }
        if (!saved) Log.Error($"The screenshot could not be saved to '{path}'.");
        return saved;
    }

    public void Dispose()
    {
        text.Dispose();
        UnloadRenderTexture(target);
    }
}
