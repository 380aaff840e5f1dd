using System.Numerics;
using System.Runtime.InteropServices;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop.Tests;

/// <summary>
/// Clicks made through the X server (XTest), as a mouse or a touchpad makes them, on the test window shown for
/// the purpose, read by the window's own input path into a world with a button and a hold control.
/// </summary>
public class OneFrameClickTests
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);


    /// <summary>
    /// Plays <paramref name="framesHeld"/> window frames between press and release (0: both before one frame),
    /// then steps the world, one step a frame and a few more, noting each step's events.
    /// </summary>
    static List<string> Click(int framesHeld, bool onButton, bool withSpace = false) => RenderThread.Run(() =>
    {
        var world = new World();
        var heard = new List<string>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var button = new GameObject("Button", canvas);
        button.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1080, 960), pivot: Vector2.Zero);
        button.AddComponent<Button>().Clicked += () => heard.Add("click");
        var hold = new GameObject("Hold", canvas);
        hold.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 960), new Vector2(1080, 960), pivot: Vector2.Zero);
        var area = hold.AddComponent<PointerArea>();
        area.AcceptsHoldKey = true;
        area.Pressed += () => heard.Add("press");
        area.Released += () => heard.Add("release");

        ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        SetWindowSize(216, 384);
        var display = XOpenDisplay(0);
        using var witness = RawButtonWatcher.Open();
        try
        {
            Assert.NotNull(witness);
            var input = new PointerInput(witness);
            void Frame()
            {
                BeginDrawing();
                EndDrawing();
                var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), 1080, 1920);
                input.Poll(world.Input, box);
                world.Step(1f / 60f);
                heard.Add("|");
            }
            var window = GetWindowPosition();
            // The button is the picture's lower half, the hold control its upper half.
            var y = onButton ? 3 * 384 / 4 : 384 / 4;
            XTestFakeMotionEvent(display, -1, (int)window.X + 108, (int)window.Y + y, 0);
            XSync(display, 0);
            Thread.Sleep(50);
            for (var i = 0; i < 3; i++) Frame();
            heard.Clear();

            const nint space = 0x20;
            void Press(int down)
            {
                if (withSpace) XTestFakeKeyEvent(display, XKeysymToKeycode(display, space), down, 0);
                else XTestFakeButtonEvent(display, 1, down, 0);
            }
            Press(1);
            for (var i = 0; i < framesHeld; i++)
            {
                XSync(display, 0);
                Thread.Sleep(30);
                Frame();
            }
            Press(0);
            XSync(display, 0);
            Thread.Sleep(30);
            for (var i = 0; i < 3; i++) Frame();
            return heard;
        }
        finally
        {
            XCloseDisplay(display);
            SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
    });

    [RenderTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void AClickOnAButtonClicksItOnceHoweverShort(int framesHeld)
    {
        var steps = string.Concat(Click(framesHeld, onButton: true));

        Assert.Equal(1, steps.Split("click").Length - 1);
    }

    [RenderTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOrSpaceWithinOneFramePressesTheHoldControlInOneStepAndReleasesItInTheNext(bool withSpace)
    {
        var steps = string.Join(" ", Click(framesHeld: 0, onButton: false, withSpace));

        Assert.Equal("press | release | |", steps);
    }

    [RenderTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldClickOrSpacePressesTheHoldControlUntilItsRelease(bool withSpace)
    {
        var steps = string.Join(" ", Click(framesHeld: 2, onButton: false, withSpace));

        Assert.Equal("press | | release | | |", steps);
    }
}
