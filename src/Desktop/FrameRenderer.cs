using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Draws the world and its canvases in game pixels (the game's own resolution), either straight into the window,
/// scaled to the letterboxed picture so no pixel is filled that the window does not show, or into a picture at
/// the game's resolution, which is what a screenshot saves (no bars). Needs an open window; owns the atlas
/// texture and the picture. The bars beside the picture carry the scene on, a shade darker (its sky, its ground
/// and lines, a dialog's shade), so the picture reads as the middle of a wider scene rather than a box on black.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    const float BarShade = 0.8f;

    readonly Texture2D atlasTexture;
    readonly TextPainter text;
    readonly WorldPainter worldPainter;
    readonly UiPainter uiPainter;
    readonly ShapePainter shapes = new();
    RenderTexture2D? picture;

    /// <param name="atlas">The glyph atlas; none for Raylib's built-in font.</param>
    public FrameRenderer(int width, int height, GlyphAtlas? atlas)
    {
        Width = width;
        Height = height;
        atlas ??= GlyphAtlas.FromBuiltInFont();
        atlasTexture = atlas.Upload();
        // Shapes are filled from the atlas's white block, so a whole frame draws from one texture in one batch.
        SetShapesTexture(atlasTexture, atlas.White);
        text = new TextPainter(atlas, atlasTexture);
        worldPainter = new WorldPainter(text, shapes);
        uiPainter = new UiPainter(text, shapes);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws one frame into the window, letterboxed, and shows it.</summary>
    public void Present(World world, Letterbox box)
    {
        BeginDrawing();
        Draw(world, box);
        EndDrawing();
    }

    /// <summary>
    /// Draws a small world of every kind of thing into the window, unseen: the next frame draws over all of it
    /// before it is shown. Done while the game boots, so the first real frame finds the drawing code compiled
    /// and the GL driver's shaders built.
    /// </summary>
    public void WarmUp(Letterbox box)
    {
        var world = new World();
        var camera = new GameObject("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>();
        foreach (var shape in Enum.GetValues<Shape>())
        {
            var sprite = new GameObject(shape.ToString()).AddComponent<SpriteRenderer>();
            sprite.Shape = shape;
            sprite.Size = new Vector2(1, 0.5f);
        }
        new GameObject("Text").AddComponent<TextMesh>().Text = "Warm up";
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Label", canvas);
        label.AddComponent<RectTransform>();
        label.AddComponent<UIImage>().Shape = Shape.RoundedRectangle;
        var text = label.AddComponent<UIText>();
        text.Text = "Warm up";
        text.Outline = Engine.Color.Black;
        BeginDrawing();
        Draw(world, box);
        Rlgl.DrawRenderBatchActive();
    }

    void Draw(World world, Letterbox box)
    {
        var (x, y, width, height) = PixelRect(box);
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0);
        Rlgl.Scalef((float)width / Width, (float)height / Height, 1);
        shapes.PixelsPerGamePixel = (float)height / Height;
        if (width < GetScreenWidth() || height < GetScreenHeight()) PaintBars(world, x, y, (float)width / Width);
        BeginScissorMode(x, y, width, height);
        Paint(world);
        EndScissorMode();
        Rlgl.PopMatrix();
    }

    /// <summary>The whole window in game pixels, drawn under the picture's transform: its bars show the scene carried on.</summary>
    void PaintBars(World world, int x, int y, float scale)
    {
        ClearBackground(BarColour(world));
        var window = new Rectangle(-x / scale, -y / scale, GetScreenWidth() / scale, GetScreenHeight() / scale);
        BeginBlendMode(BlendMode.Alpha);
        WorldPainter.PaintBands(world, window, BarShade);
        uiPainter.PaintShades(world, window);
        EndBlendMode();
    }

    static Raylib_cs.Color BarColour(World world)
    {
        var sky = world.RenderLists.MainCamera?.BackgroundColor ?? Engine.Color.Black;
        return new Raylib_cs.Color((byte)(sky.R * BarShade * 255), (byte)(sky.G * BarShade * 255), (byte)(sky.B * BarShade * 255), (byte)255);
    }

    /// <summary>Draws one frame at the game's resolution into the picture that <see cref="Capture"/> reads.</summary>
    public void Render(World world)
    {
        picture ??= LoadRenderTexture(Width, Height);
        BeginTextureMode(picture.Value);
        shapes.PixelsPerGamePixel = 1f;
        Paint(world);
        EndTextureMode();
    }

    void Paint(World world)
    {
        // Colour blends as usual, but alpha adds up to opaque, so the picture never turns see-through.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        worldPainter.Paint(world);
        uiPainter.Paint(world);
        EndBlendMode();
        text.EndFrame();
    }

    // The scissor box takes whole pixels, so the picture is drawn on whole pixels too.
    static (int X, int Y, int Width, int Height) PixelRect(Letterbox box)
    {
        var (x, y, width, height) = box.Destination;
        var left = (int)MathF.Round(x);
        var top = (int)MathF.Round(y);
        return (left, top, Math.Max(1, (int)MathF.Round(x + width) - left), Math.Max(1, (int)MathF.Round(y + height) - top));
    }

    /// <summary>The last picture <see cref="Render"/> drew, upright; the caller unloads it.</summary>
    public Image Capture()
    {
        if (picture is not { } drawn) throw new InvalidOperationException("Nothing has been rendered to capture.");
        var image = LoadImageFromTexture(drawn.Texture);
        ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Draws the world at the game's resolution and saves it as a PNG.</summary>
    /// <returns>False, with an error logged, when the file could not be written.</returns>
    public bool SaveScreenshot(World world, string path) => SavePng(path, () =>
    {
        Render(world);
        return Capture();
    });

    /// <summary>Draws the world into the window, as a frame shows it (bars included), and saves that as a PNG.</summary>
    /// <returns>False, with an error logged, when the file could not be written.</returns>
    public bool SaveWindowShot(World world, Letterbox box, string path) => SavePng(path, () =>
    {
        BeginDrawing();
        Draw(world, box);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        return image;
    });

    unsafe bool SavePng(string path, Func<Image> take)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var image = take();
            try
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                PngFile.Write(path, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            }
            finally
            {
                UnloadImage(image);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (picture is { } drawn) UnloadRenderTexture(drawn);
        // Raylib's own one-pixel texture again, so no shape is filled from a texture that is gone.
        var pixel = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetShapesTexture(pixel, new Rectangle(0, 0, 1, 1));
        UnloadTexture(atlasTexture);
    }
}
