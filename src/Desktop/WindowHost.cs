using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Runs the game in a resizable window: the game is drawn at its own resolution into a render texture,
/// which is letterboxed into the window. Owns everything it loads from Raylib and unloads it on the way out.
/// </summary>
static class WindowHost
{
    const int DefaultWidth = 540;
    const int DefaultHeight = 960;
    const string Title = "Vorpo Balloon";
    // Longer frames (a stall, a dragged window) would make the game jump; it slows down instead.
    const float MaxFrameDuration = 0.1f;
    static readonly Raylib_cs.Color Bars = new(12, 12, 18, 255);

    /// <returns>The process exit code.</returns>
    public static int Run(HostOptions options, GameSettings settings)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No vertical sync hint: the game asks for its frame rate itself.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!IsWindowReady())
        {
            Log.Error("No window could be opened (is there a display?). Run with --headless to play without one.");
            return 1;
        }
        // Escape is not a quit key: only the window's close button or the game itself end the game.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(DefaultWidth / 4, DefaultHeight / 4);
        var audio = RaylibAudioDevice.Open();
        AudioSource.Device = audio;
        var target = LoadRenderTexture(GameApp.ReferenceWidth, GameApp.ReferenceHeight);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var text = TextPainter.Load();
        try
        {
            var runner = new GameRunner(settings, options.Script);
            RunFrames(runner, options, target, new WorldPainter(text), new UiPainter(text), audio);
            return options.ScreenshotPath == null || SaveScreenshot(target, options.ScreenshotPath) ? 0 : 1;
        }
        finally
        {
            AudioSource.Device = null;
            text.Dispose();
            UnloadRenderTexture(target);
            audio?.Dispose();
            CloseWindow();
        }
    }

    static void RunFrames(GameRunner runner, HostOptions options, RenderTexture2D target, WorldPainter world, UiPainter ui,
        RaylibAudioDevice? audio)
    {
        var input = new PointerInput();
        var frameRate = int.MinValue;
        var paused = false;
        for (var frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (WindowShouldClose() || runner.World.QuitRequested) return;
            if (runner.World.TargetFrameRate != frameRate)
            {
                frameRate = runner.World.TargetFrameRate;
                SetTargetFPS(Math.Max(0, frameRate));
            }
            var away = IsWindowMinimized() || !IsWindowFocused();
            if (away != paused) runner.World.SetPaused(paused = away);

            var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), target.Texture.Width, target.Texture.Height);
            input.Poll(runner.World.Input, box);
            runner.Step(options.FixedDt ?? MathF.Min(GetFrameTime(), MaxFrameDuration));
            audio?.Update();

            BeginTextureMode(target);
            // Colour blends as usual, but alpha adds up to opaque, so the picture (and its screenshot) never turns see-through.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            BeginBlendMode(BlendMode.CustomSeparate);
            world.Paint(runner.World);
            ui.Paint(runner.World);
            EndBlendMode();
            EndTextureMode();

            BeginDrawing();
            ClearBackground(Bars);
            var (x, y, width, height) = box.Destination;
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            DrawTexturePro(target.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
            EndDrawing();
        }
    }

    static bool SaveScreenshot(RenderTexture2D target, string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var image = LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom row first.
        ImageFlipVertical(ref image);
        var saved = ExportImage(image, path);
        UnloadImage(image);
        if (!saved) Log.Error($"The screenshot could not be saved to '{path}'.");
        return saved;
    }
}
