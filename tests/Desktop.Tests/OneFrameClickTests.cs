/*
 * Sends mouse and keyboard events through the X server to the shared test window and checks how
 * they arrive, even when press and release fall within one window frame. Click, TapKey and
 * FullScreenAsks each run as one job on the render thread: they show the window, run three idle
 * frames, send the events, run three more frames and return a list of what was noted. The tests
 * compare that list with what they expect. In each frame the window takes in its events first,
 * then the keys are read, and the world, where there is one, steps last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;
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
    /// <summary>
    /// Requests to the X server are buffered; this call sends them and waits until the server has
    /// processed them.
    /// </summary>
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    /// <summary>
    /// A press of 1 means down and 0 means up, for buttons and keys alike.
    /// </summary>
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);


    /// <summary>
    /// Plays <paramref name="framesHeld"/> window frames between press and release (0: both before one frame),
    /// then steps the world, one step a frame and a few more, noting each step's events.
    /// </summary>
    /// <param name="inBar">In a landscape window, at the left bar beside the picture, level with the hold control.</param>
    static List<string> Click(int framesHeld, bool onButton, bool withSpace = false, bool inBar = false) => RenderThread.Run(() =>
    {
        var world = new World();
        var heard = new List<string>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var button = new GameObject("Button", canvas);
        // Places are in game pixels from the bottom left, so the button covers heights 0 to 960
        // and the hold control 960 to 1920.
        button.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1080, 960), pivot: Vector2.Zero);
        button.AddComponent<Button>().Clicked += () => heard.Add("click");
        var hold = new GameObject("Hold", canvas);
        hold.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, 960), new Vector2(1080, 960), pivot: Vector2.Zero);
        var area = hold.AddComponent<PointerArea>();
        area.AcceptsHoldKey = true;
        area.Pressed += () => heard.Add("press");
        area.Released += () => heard.Add("release");

        // A hidden window gets no clicks from the X server, so it is shown until the finally block
        // hides it again.
        ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        SetWindowSize(inBar ? 600 : 216, 384);
        var display = XOpenDisplay(0);
        using var witness = RawButtonWatcher.Open();
        try
        {
            // Checked inside the try, so that a failure here still closes the display and hides
            // the window.
            Assert.NotNull(witness);
            var input = new PointerInput(witness);
            var keys = new KeyPresses();
            void Frame()
            {
                // An empty drawing makes Raylib take in the window's waiting events. Without it
                // the reads below would see nothing new.
                BeginDrawing();
                EndDrawing();
                var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), 1080, 1920);
                keys.Read();
                input.Poll(world.Input, box, keys);
                world.Step(1f / 60f);
                // The bar closes a step: what stands before it was heard during that step or since
                // the previous bar.
                heard.Add("|");
            }
            var window = GetWindowPosition();
            // The button is the picture's lower half, the hold control its upper half.
            var y = onButton ? 3 * 384 / 4 : 384 / 4;
            // At 216 x 384 the scale is 0.2, so x 108 is the middle of the picture. At 600 x 384
            // the picture is still 216 wide and starts at x 192, which leaves x 40 in the left
            // bar. Screen -1 is the one the pointer is on.
            XTestFakeMotionEvent(display, -1, (int)window.X + (inBar ? 40 : 108), (int)window.Y + y, 0);
            XSync(display, 0);
            Thread.Sleep(50);
            // These frames take in the new size and the pointer's move; their marks are then
            // dropped, so the list starts at the press.
            for (var i = 0; i < 3; i++) Frame();
            heard.Clear();

            const nint space = 0x20;
            void Press(int down)
            {
                // XTest takes keycodes, which depend on the keyboard layout, so the keysym is
                // looked up first.
                if (withSpace) XTestFakeKeyEvent(display, XKeysymToKeycode(display, space), down, 0);
                else XTestFakeButtonEvent(display, 1, down, 0);
            }
            Press(1);
            // With 0 frames held the loop is skipped, and press and release both wait for the
            // first frame after it. With 2 the result holds 2 + 3 = 5 bars.
            for (var i = 0; i < framesHeld; i++)
            {
                XSync(display, 0);
                // XSync only covers the server's side; the pause gives the events time to reach
                // the window before the frame reads them.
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
            // Runs after a failed assertion too, because later tests use the same window.
            XCloseDisplay(display);
            SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
    });

    /// <summary>
    /// Taps <paramref name="keysym"/> through the X server within one window frame (or holds it over two), with
    /// a text field focused or not, and notes what the keyboard's path hands the engine's text input.
    /// </summary>
    static List<string> TapKey(nint keysym, bool focused, int framesHeld) => RenderThread.Run(() =>
    {
        var world = new World();
        var heard = new List<string>();
        var field = new GameObject("Field").AddComponent<NotingField>();
        field.heard = heard;
        if (focused) world.Input.Text.Focus = field;
        // Escape is expected to end here when no field has the focus, and in the field when one
        // has.
        world.Input.Text.Back = () => heard.Add("back");

        ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        SetWindowSize(216, 384);
        var display = XOpenDisplay(0);
        try
        {
            var keys = new KeyPresses();
            void Frame()
            {
                BeginDrawing();
                EndDrawing();
                keys.Read();
                // Polled before the step and after the keys are read, as this hands on what that
                // read found.
                KeyboardText.Poll(world.Input.Text, keys);
                world.Step(1f / 60f);
            }
            for (var i = 0; i < 3; i++) Frame();
            heard.Clear();
            var code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, 1, 0);
            for (var i = 0; i < framesHeld; i++)
            {
                XSync(display, 0);
                Thread.Sleep(30);
                Frame();
            }
            XTestFakeKeyEvent(display, code, 0, 0);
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

    /// <summary>
    /// Sends the key events through the X server, <paramref name="framesBetween"/> window frames after each
    /// other (0: all before one frame), and notes each frame whether it asks for full screen.
    /// </summary>
    static List<bool> FullScreenAsks(int framesBetween, params (nint Keysym, bool Down)[] events) => RenderThread.Run(() =>
    {
        ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        SetWindowSize(216, 384);
        var display = XOpenDisplay(0);
        try
        {
            var keys = new KeyPresses();
            var asks = new List<bool>();
            void Frame()
            {
                BeginDrawing();
                EndDrawing();
                keys.Read();
                // Adds one answer per frame, so a request that lasted two frames would show up as
                // two true entries.
                asks.Add(FullScreenKey.Pressed(keys));
            }
            for (var i = 0; i < 3; i++) Frame();
            asks.Clear();
            foreach (var (keysym, down) in events)
            {
                XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
                // With 0 frames between, all the events wait for the first closing frame and the
                // list has 3 entries. With 1, four events give 4 + 3 = 7.
                for (var i = 0; i < framesBetween; i++)
                {
                    XSync(display, 0);
                    Thread.Sleep(30);
                    Frame();
                }
            }
            XSync(display, 0);
            Thread.Sleep(30);
            for (var i = 0; i < 3; i++) Frame();
            return asks;
        }
        finally
        {
            XCloseDisplay(display);
            SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
    });

    /// <summary>
    /// These are X keysyms; each is turned into a keycode when it is sent.
    /// </summary>
    const nint AltKey = 0xffe9;
    const nint EnterKey = 0xff0d;

    [RenderTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void AltEnterAsksForFullScreenOnceHoweverFastItIsPressed(int framesBetween)
    {
        // Enter goes down and up while Alt is held, so the order of the events alone makes this
        // the combination.
        var asks = FullScreenAsks(framesBetween, (AltKey, true), (EnterKey, true), (EnterKey, false), (AltKey, false));

        // Fails on no request as well as on a second one.
        Assert.Single(asks, ask => ask);
    }

    [RenderFact]
    public void EnterWithoutAltOrAltWithoutEnterAsksForNothing()
    {
        Assert.DoesNotContain(true, FullScreenAsks(0, (EnterKey, true), (EnterKey, false)));
        Assert.DoesNotContain(true, FullScreenAsks(0, (AltKey, true), (AltKey, false)));
    }

    sealed class NotingField : Component, ITextReceiver
    {
        /// <summary>
        /// Set by TapKey right after the component is added and before any frame runs, since both
        /// methods below need it.
        /// </summary>
        public List<string> heard = null!;

        /// <summary>
        /// The prefix tells text from keys, so a key that also arrived as text would add an entry
        /// and fail the comparison.
        /// </summary>
        public void TypeText(string text) => heard.Add($"typed {text}");

        public void PressKey(TextKey key) => heard.Add(key.ToString());
    }

    /// <summary>
    /// The keysym is passed as a long because an attribute argument cannot be an nint.
    /// </summary>
    [RenderTheory]
    [InlineData(0xff1b, false, "back")]
    [InlineData(0xff1b, true, "Escape")]
    [InlineData(0xff0d, true, "Enter")]
    [InlineData(0xff08, true, "Backspace")]
    public void AKeyTappedWithinOneFrameStillReachesTheFieldOrTheWayBack(long keysym, bool focused, string expected)
    {
        // The list must hold exactly one entry, so a lost key and a repeated one both fail,
        // whether tapped or held over a frame.
        Assert.Equal([expected], TapKey((nint)keysym, focused, framesHeld: 0));
        Assert.Equal([expected], TapKey((nint)keysym, focused, framesHeld: 1));
    }

    [RenderTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void AClickOnAButtonClicksItOnceHoweverShort(int framesHeld)
    {
        var steps = string.Concat(Click(framesHeld, onButton: true));

        // Splitting gives one piece more than there are clicks: "click|||" falls into two pieces,
        // which makes one click.
        Assert.Equal(1, steps.Split("click").Length - 1);
    }

    [RenderTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOrSpaceWithinOneFramePressesTheHoldControlInOneStepAndReleasesItInTheNext(bool withSpace)
    {
        var steps = string.Join(" ", Click(framesHeld: 0, onButton: false, withSpace));

        // Both events arrive before the first frame, yet the release has to wait for the second
        // step, so the control is held for one whole step.
        Assert.Equal("press | release | |", steps);
    }

    [RenderTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void AClickInTheBarBesideThePicturePressesTheHoldControlUntilItsRelease(int framesHeld)
    {
        var steps = string.Join(" ", Click(framesHeld, onButton: false, inBar: true));

        // Held for 2 frames, the press comes in step 1, nothing in step 2, and the release in step
        // 3, followed by two quiet steps.
        Assert.Equal(framesHeld == 0 ? "press | release | |" : "press | | release | | |", steps);
    }

    [RenderTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldClickOrSpacePressesTheHoldControlUntilItsRelease(bool withSpace)
    {
        var steps = string.Join(" ", Click(framesHeld: 2, onButton: false, withSpace));

        // The second bar without a word before it shows that holding on neither repeats the press
        // nor releases early.
        Assert.Equal("press | | release | | |", steps);
    }
}
