/*
 * Walks the focus over the game's real screens and checks which button it lands on and what
 * pressing it does. Moves reach ButtonFocus either directly, through MoveNext and Move, or from
 * pad states that GamepadInput turns into input; Enter goes in as a text key. Each test has its
 * own game and its own pad, and the pad's previous state matters: a held state acts once, so a
 * press must be followed by rest before the next one counts.
 */
using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>
/// The keyboard alone and a gamepad through the game's own screens: the focus moves over the buttons a tap could
/// reach (Tab, the arrows, the d-pad or the stick), Enter or the lower face button presses the focused one, the
/// lower face button holds like Space when nothing has the focus, and the right one is Escape.
/// </summary>
public sealed class ButtonFocusTests : IDisposable
{
    readonly GameFixture fx = new();
    readonly GamepadInput pad = new();

    public void Dispose() => fx.Dispose();

    ButtonFocus Buttons => fx.World.Input.Buttons;
    string? Focused => Buttons.Focused?.GameObject.Name;

    /// <summary>
    /// Two frames let the key be taken and the pressed button's effect reach the screen before a
    /// test looks at it.
    /// </summary>
    void Enter()
    {
        fx.World.Input.Text.PressKey(TextKey.Enter);
        fx.Step(2);
    }

    /// <summary>
    /// One call is one frame with the pad in this state. Passing the same state twice means the
    /// button is held; passing rest in between makes the next one a new press.
    /// </summary>
    void Pad(PadState state)
    {
        pad.Follow(fx.World.Input, state);
        fx.Step();
    }

    /// <summary>
    /// No button down and the stick centred; tests build their states from it by changing a single
    /// control.
    /// </summary>
    static readonly PadState rest = default;

    [Fact]
    public void Tab_walks_the_start_screens_buttons_in_reading_order_and_back_and_Enter_presses_the_focused_one()
    {
        fx.Step();
        Assert.Null(Focused);

        var order = new List<string>();
        // Seven moves visit the seven buttons once. The eighth, below, wraps round to the first,
        // and a step backwards from there wraps to the last.
        for (var i = 0; i < 7; i++)
        {
            Buttons.MoveNext();
            order.Add(Focused!);
        }
        Assert.Equal(["SettingsButton", "MuteButton", "DailyButton", "StartButton", "HomeButton", "LeaderboardButton", "MoreGamesButton"], order);
        Buttons.MoveNext();
        Assert.Equal("SettingsButton", Focused);
        Buttons.MoveNext(backwards: true);
        Assert.Equal("MoreGamesButton", Focused);

        // Three steps back from MoreGamesButton pass LeaderboardButton and HomeButton and end on
        // StartButton.
        Buttons.MoveNext(backwards: true);
        Buttons.MoveNext(backwards: true);
        Buttons.MoveNext(backwards: true);
        Assert.Equal("StartButton", Focused);
        Enter();

        Assert.False(fx.Hud.startButton.ActiveInHierarchy);
        Assert.Null(Focused);
        // With the start button gone and nothing focused, holding and releasing must reach the
        // balloon, which shows that the focus does not keep the controls to itself.
        fx.Press();
        fx.StepSeconds(1.5);
        fx.Release();
        fx.Step();
        Assert.True(fx.Balloon.launched);
    }

    [Fact]
    public void The_arrows_move_to_the_nearest_button_that_way_and_stay_where_nothing_lies()
    {
        fx.Step();
        // With nothing focused yet, a move in any direction has no place to start from; here it
        // lands on the first button in reading order.
        Buttons.Move(-Vector2.UnitY);
        Assert.Equal("SettingsButton", Focused);

        var path = new List<string>();
        // Y points up, so -UnitY is down. The path goes down three times, left twice, right twice
        // and up three times; the second left finds nothing beyond HomeButton and stays, which is
        // why that name is expected twice.
        foreach (var way in new[] { -Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, -Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, Vector2.UnitY, Vector2.UnitY, Vector2.UnitY })
        {
            Buttons.Move(way);
            path.Add(Focused!);
        }

        Assert.Equal(["DailyButton", "StartButton", "LeaderboardButton", "HomeButton", "HomeButton", "LeaderboardButton", "MoreGamesButton", "StartButton", "DailyButton", "SettingsButton"], path);
    }

    [Fact]
    public void Over_an_open_panel_the_focus_keeps_to_the_panels_buttons_and_Enter_on_close_closes_it()
    {
        fx.Step();
        fx.Click("SettingsButton");
        fx.Step(2);

        var seen = new HashSet<string>();
        // Twenty moves go twice round the panel's ten controls, so a button of the screen beneath
        // would turn up if the focus could leave the panel. The names are compared sorted, so
        // their walking order is not tested here.
        for (var i = 0; i < 20; i++)
        {
            Buttons.MoveNext();
            seen.Add(Focused!);
        }
        Assert.Equal(["CloseButton", "DeleteAccountButton", "LanguageButton", "MusicVolume", "RateButton", "ReducedMotionButton", "SfxVolume", "TextSizeLarge", "TextSizeLarger", "TextSizeNormal"], seen.Order());

        while (Focused != "CloseButton") Buttons.MoveNext();
        Enter();
        Assert.False(fx.World.FindObject("CloseButton")!.ActiveInHierarchy);
        Assert.Null(Focused);
    }

    [Fact]
    public void Left_and_right_move_a_focused_volume_slider_by_a_tenth_and_keep_it_while_up_and_down_leave_it()
    {
        fx.Step();
        fx.Click("SettingsButton");
        fx.Step(2);
        while (Focused != "MusicVolume") Buttons.MoveNext();
        var slider = fx.World.FindObject("MusicVolume")!.GetComponent<Slider>()!;
        slider.Value = 0.5f;
        fx.Step();

        // Two steps of a tenth take 0.5 to 0.3. The values are rounded because repeated float
        // subtraction need not give exactly 0.3.
        Buttons.Move(-Vector2.UnitX);
        Buttons.Move(-Vector2.UnitX);
        fx.Step();
        Assert.Equal(("MusicVolume", 0.3f), (Focused, MathF.Round(slider.Value, 3)));
        // The default of -1 lies outside the slider's values, so a volume that was never stored
        // would fail the comparison.
        Assert.Equal(0.3f, MathF.Round(Preferences.GetFloat(PreferenceKeys.MusicVolume, -1), 3));

        // Twelve steps from 0.3 would add up to 1.5; the slider must stop at 1, and the music
        // source must follow it.
        for (var i = 0; i < 12; i++) Buttons.Move(Vector2.UnitX);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, SoundManager.Instance!.musicSource.Volume);

        // Enter presses buttons only: on a slider it does nothing.
        Assert.False(Buttons.PressFocused());
        Buttons.Move(-Vector2.UnitY);
        Assert.Equal("SfxVolume", Focused);
        Buttons.Move(Vector2.UnitY);
        Assert.Equal("MusicVolume", Focused);
    }

    [Fact]
    public void A_press_of_the_pointer_takes_the_focus_away()
    {
        fx.Step();
        Buttons.MoveNext();
        // Press and release fall in separate frames, as a real tap's do.
        fx.World.Input.PointerDown(0, new Vector2(540, 1500));
        fx.Step();
        fx.World.Input.PointerUp(0, new Vector2(540, 1500));
        fx.Step();

        Assert.Null(Focused);
    }

    [Fact]
    public void A_gamepad_moves_to_start_presses_it_then_holds_pumps_and_launches_with_the_same_face_button()
    {
        fx.Step();
        // The first push only brings the focus up, on SettingsButton; the moves after it start
        // from there.
        Pad(rest with { Up = true });
        Pad(rest);
        Assert.Equal("SettingsButton", Focused);
        // Down on the d-pad, then on the stick: one move each, however long held.
        Pad(rest with { Down = true });
        Pad(rest with { Down = true });
        Pad(rest);
        Assert.Equal("DailyButton", Focused);
        Pad(rest with { Down = true });
        Pad(rest);
        Assert.Equal("StartButton", Focused);
        // A stick slightly off the vertical counts as down, and tilting it further without letting
        // go is still the same move: StartButton to LeaderboardButton, no further.
        Pad(rest with { Stick = new Vector2(0.1f, -0.9f) });
        Pad(rest with { Stick = new Vector2(0.1f, -0.95f) });
        Pad(rest);
        Assert.Equal("LeaderboardButton", Focused);
        Pad(rest with { Stick = new Vector2(0, 0.8f) });
        Pad(rest);
        Assert.Equal("StartButton", Focused);

        Pad(rest with { South = true });
        Pad(rest);
        fx.Step();
        Assert.False(fx.Hud.startButton.ActiveInHierarchy);

        // The same button now pumps, because pressing start left nothing focused. No new state is
        // passed during the 1.5 seconds, so the hold lasts until rest releases it, and that
        // release launches the balloon.
        Pad(rest with { South = true });
        fx.StepSeconds(1.5);
        Assert.True(fx.Balloon.speed > 8);
        Pad(rest);
        fx.Step();
        Assert.True(fx.Balloon.launched);
    }

    /// <summary>
    /// The panel is opened by a tap and no button is focused by the test, so closing it does not
    /// depend on first moving to CloseButton.
    /// </summary>
    [Fact]
    public void The_gamepads_right_face_button_closes_the_panel_on_top_as_Escape_does()
    {
        fx.Step();
        fx.Click("SettingsButton");
        fx.Step(2);
        Assert.True(fx.World.FindObject("CloseButton")!.ActiveInHierarchy);

        Pad(rest with { East = true });
        Pad(rest);
        fx.Step();

        Assert.False(fx.World.FindObject("CloseButton")!.ActiveInHierarchy);
    }
}
