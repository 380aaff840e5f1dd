using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>
/// The pixels of one frame that the desktop renderer drew of a world the test built, in a hidden window.
/// Coordinates are the picture's own: top-left origin, 1080 x 1920 (or the window's size).
/// </summary>
sealed class Picture
{
    readonly byte[] rgba;

    Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Why a rendering test cannot run here (no display), or none. In CI there is no excuse: the test runs and
    /// fails on the missing window instead of being skipped.
    /// </summary>
    public static string? SkipReason() =>
        DisplayProbe.HasDisplay() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? null
            : "Needs a display: run the tests under xvfb-run.";

    /// <summary>Builds a world with <paramref name="build"/> and renders one frame of it at 1080 x 1920.</summary>
    public static Picture Of(Action build) => RenderThread.Run(() =>
    {
        var world = NewWorld(build);
        using var renderer = NewRenderer();
        renderer.Render(world);
        var image = renderer.Capture();
        try
        {
            return FromImage(image);
        }
        finally
        {
            UnloadImage(image);
        }
    });

    /// <summary>
    /// Builds a world with <paramref name="build"/> and draws one frame of it straight into the test window at
    /// <paramref name="windowWidth"/> x <paramref name="windowHeight"/>, as the game's window shows it: the whole window, bars included.
    /// </summary>
    public static Picture InWindow(int windowWidth, int windowHeight, Action build) => RenderThread.Run(() =>
    {
        var world = NewWorld(build);
        using var renderer = NewRenderer();
        SetWindowSize(windowWidth, windowHeight);
        // The new size reaches Raylib with the window's events, which the start of a frame polls.
        BeginDrawing();
        EndDrawing();
        Assert.Equal((windowWidth, windowHeight), (GetScreenWidth(), GetScreenHeight()));
        renderer.Present(world, Letterbox.Fit(windowWidth, windowHeight, 1080, 1920));
        // Mesa's software driver shows a frame by copying it out, so the buffer it was drawn in still holds it.
        var image = LoadImageFromScreen();
        try
        {
            return FromImage(image);
        }
        finally
        {
            UnloadImage(image);
        }
    });

    static World NewWorld(Action build)
    {
        var world = new World();
        build();
        return world;
    }

    static FrameRenderer NewRenderer() => new(1080, 1920, GlyphAtlas.Shared.GetAwaiter().GetResult());

    static Picture FromImage(Image image)
    {
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        unsafe
        {
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        }
        return new Picture(image.Width, image.Height, bytes);
    }

    public RaylibColor this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new RaylibColor(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>The smallest box (inclusive) holding every pixel of <paramref name="color"/>, or none.</summary>
    public (int Left, int Top, int Right, int Bottom)? BoundsOf(RaylibColor color, int tolerance = 8)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (!Near(this[x, y], color, tolerance)) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return right < 0 ? null : (left, top, right, bottom);
    }

    public static bool Near(RaylibColor a, RaylibColor b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}

/// <summary>
/// One hidden window for the whole test run, and the one thread its OpenGL context belongs to. Raylib does not
/// survive closing and reopening its window within a process, and xunit runs tests on whatever thread it likes.
/// </summary>
static class RenderThread
{
    static readonly BlockingCollection<Action> jobs = new();
    static readonly Lazy<Thread> thread = new(() =>
    {
        var t = new Thread(Serve) { IsBackground = true, Name = "Raylib window" };
        t.Start();
        return t;
    });

    public static T Run<T>(Func<T> job)
    {
        _ = thread.Value;
        var result = new TaskCompletionSource<T>();
        jobs.Add(() =>
        {
            try
            {
                Assert.True(IsWindowReady(), "No window could be opened for the rendering tests.");
                result.SetResult(job());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        });
        return result.Task.GetAwaiter().GetResult();
    }

    static void Serve()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(108, 192, "Vorpo Balloon tests");
        foreach (var job in jobs.GetConsumingEnumerable()) job();
    }
}

/// <summary>A test that draws frames: skipped, not passed, where there is no display.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute() => Skip = Picture.SkipReason();
}

/// <summary>A table of drawing cases: skipped, not passed, where there is no display.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute() => Skip = Picture.SkipReason();
}
