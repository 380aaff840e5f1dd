using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>Runs the game in a resizable window with sound, and unloads everything it opened on the way out.</summary>
static class WindowHost
{
    const int DefaultWidth = 540;
    const int DefaultHeight = 960;
    const string Title = "Vorpo Balloon";
    const string NoWindow = "No window can be opened: there is no display. Run with --headless to play without one.";

    /// <returns>The process exit code.</returns>
    public static int Run(HostOptions options, GameSettings settings, World world)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Log.Error(NoWindow);
            return 1;
        }
        // Raylib's own notices stay quiet: a missing audio device or a glyph larger than the atlas cell
        // (the Arabic ligatures) is handled by us, and our log says what matters.
        SetTraceLogLevel(TraceLogLevel.Error);
        // No vertical sync hint: the game asks for its frame rate itself.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!IsWindowReady())
        {
            Log.Error(NoWindow);
            CloseWindow();
            return 1;
        }
        // Escape is not a quit key: only the window's close button or the game itself end the game.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(DefaultWidth / 4, DefaultHeight / 4);
        var audio = RaylibAudioDevice.Open();
        AudioSource.Device = audio;
        var renderer = new FrameRenderer(GameApp.ReferenceWidth, GameApp.ReferenceHeight);
        try
        {
            RunFrames(new GameRunner(settings, options.Script, world: world), options, renderer, audio);
            return options.ScreenshotPath == null || renderer.SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
        }
        finally
        {
            AudioSource.Device = null;
            renderer.Dispose();
            audio?.Dispose();
            CloseWindow();
        }
    }

    static void RunFrames(GameRunner runner, HostOptions options, FrameRenderer renderer, RaylibAudioDevice? audio)
    {
        var world = runner.World;
        var input = new PointerInput();
        var frameRate = int.MinValue;
        for (var frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (WindowShouldClose() || world.QuitRequested) return;
            if (world.TargetFrameRate != frameRate)
            {
                frameRate = world.TargetFrameRate;
                SetTargetFPS(Math.Max(0, frameRate));
            }
            var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), renderer.Width, renderer.Height);
            var away = AppPause.IsAway(IsWindowMinimized(), IsWindowHidden());
            if (!AppPause.Follow(world, input, away, IsMouseButtonDown(MouseButton.Left), IsKeyDown(KeyboardKey.Space)))
            {
                // The last frame stays up: presenting it reads the window's events and keeps to the frame rate.
                renderer.Present(box);
                continue;
            }
            input.Poll(world.Input, box);
            KeyboardText.Poll(world.Input.Text);
            runner.Advance(options.FixedDt ?? GetFrameTime());
            audio?.Update();
            renderer.Render(world);
            renderer.Present(box);
        }
    }
}
