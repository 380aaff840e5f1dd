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
    /// <param name="output">Where <c>--stats</c> writes its line, and where a launch without sound says so.</param>
    public static int Run(HostOptions options, GameSettings settings, World world, TextWriter output)
    {
        // The glyphs are rasterised while the window opens and the game boots.
        var atlas = GlyphAtlas.Shared;
        if (!DisplayProbe.HasDisplay())
        {
            Log.Error(NoWindow);
            return 1;
        }
        RaylibNotices.Install();
        // The game boots and takes the first frame's step while the window opens, and the sound device opens
        // beside the boot: none of them needs the others, and the window is the slow part of a launch. The
        // first picture then shows a started game: a world that has not stepped has run no Start and has no
        // HUD set up yet.
        var booting = Task.Run(() =>
        {
            var opening = Task.Run(RaylibAudioDevice.Open);
            var started = new GameRunner(settings, options.Script, world: world, pacedByTheClock: false);
            PlatformServices.Clipboard = new SystemClipboard();
            // A source takes its volume when it plays, so the device may come after the boot; not after the
            // first step, which may already play.
            var device = opening.GetAwaiter().GetResult();
            // On the console too: the one line there, in place of the sound system's own complaints.
            if (device == null) output.WriteLine(RaylibAudioDevice.NoDevice);
            AudioSource.Device = device;
            started.Advance(MathF.Max(options.FixedDt ?? 0, GameRunner.StepDuration));
            return (Audio: device, Runner: started);
        });
        // No vertical sync hint: the game asks for its frame rate itself.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(DefaultWidth, DefaultHeight, Title);
        RaylibAudioDevice? audio = null;
        try
        {
            if (!IsWindowReady())
            {
                Log.Error(NoWindow);
                audio = booting.GetAwaiter().GetResult().Audio;
                return 1;
            }
            // Escape is not a quit key: only the window's close button or the game itself end the game.
            SetExitKey(KeyboardKey.Null);
            var habits = WindowHabits.Open(options);
            // While the game still boots: the atlas goes to the GPU and, if the boot is not done by then, the
            // drawing is warmed up, which the first frame would otherwise have to wait for.
            using var renderer = new FrameRenderer(GameApp.ReferenceWidth, GameApp.ReferenceHeight, atlas.GetAwaiter().GetResult());
            if (!booting.IsCompleted) renderer.WarmUp(Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), renderer.Width, renderer.Height));
            (audio, var runner) = booting.GetAwaiter().GetResult();
            world.MakeCurrent();
            var stats = options.Stats ? new FrameStats(output) : null;
            RunFrames(runner, options, renderer, habits, audio, stats);
            stats?.Report();
            habits.Remember();
            var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), renderer.Width, renderer.Height);
            var saved = (options.ScreenshotPath == null || renderer.SaveScreenshot(world, options.ScreenshotPath))
                & (options.WindowShotPath == null || renderer.SaveWindowShot(world, box, options.WindowShotPath));
            return saved ? 0 : 1;
        }
        finally
        {
            AudioSource.Device = null;
            audio?.Dispose();
            CloseWindow();
        }
    }

    static void RunFrames(GameRunner runner, HostOptions options, FrameRenderer renderer, WindowHabits habits, RaylibAudioDevice? audio, FrameStats? stats)
    {
        var world = runner.World;
        using var witness = RawButtonWatcher.Open();
        var input = new PointerInput(witness);
        var keys = new KeyPresses();
        var pad = new GamepadInput();
        var frameRate = int.MinValue;
        if (options.Uncapped) SetTargetFPS(0);
        for (var frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (WindowShouldClose() || world.QuitRequested) return;
            if (!options.Uncapped && world.TargetFrameRate != frameRate)
            {
                frameRate = world.TargetFrameRate;
                SetTargetFPS(Math.Max(0, frameRate));
            }
            var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), renderer.Width, renderer.Height);
            var away = AppPause.IsAway(IsWindowMinimized(), IsWindowHidden());
            if (!AppPause.Follow(world, input, away, IsMouseButtonDown(MouseButton.Left), IsKeyDown(KeyboardKey.Space)))
            {
                // The last state stays up: drawing it reads the window's events and keeps to the frame rate.
                renderer.Present(world, box);
                continue;
            }
            keys.Read();
            input.Poll(world.Input, box, keys);
            KeyboardText.Poll(world.Input.Text, keys);
            FocusKeys.Poll(world.Input.Buttons, keys);
            pad.Follow(world.Input, GamepadPoll.Read());
            habits.Follow(world, box, keys);
            // The first frame's step ran while the window opened.
            if (frame > 0) runner.Advance(options.FixedDt ?? GetFrameTime());
            audio?.Update();
            renderer.Present(world, box);
            stats?.FrameEnded();
        }
    }
}
