/*
 * Checks how queued pointer and hold-key input reaches buttons, pointer areas and sliders. Tests
 * lay out boxes on a canvas, queue input on World.Input and step the world, which is when handlers
 * run and write to a shared list of events. A release queued behind its own press waits one more
 * step, so a full tap needs two. Hit tests pick the topmost usable target, and later input follows
 * the target that took the press. At the default screen size, pointer positions and canvas units
 * have the same scale.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class InputTests : EngineTest
{
    static GameObject Canvas(int order = 0)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>().SortingOrder = order;
        canvas.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A rectangle whose lower-left corner is at (x, y) in canvas units.</summary>
    static GameObject Box(string name, GameObject parent, float x, float y, float w = 100, float h = 100)
    {
        var o = new GameObject(name, parent);
        // The zero pivot makes (x, y) the lower-left corner. For a nested box it counts from the
        // parent's corner, so (0, 0) inside a box at (400, 400) starts at (400, 400).
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), pivot: Vector2.Zero);
        return o;
    }

    /// <summary>
    /// Passing one list to several buttons records their clicks in a common order, by name; without
    /// a list, the button gets its own.
    /// </summary>
    static (Button button, List<string> clicks) ClickableButton(string name, GameObject parent, float x, float y, float w = 100, float h = 100, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var button = Box(name, parent, x, y, w, h).AddComponent<Button>();
        var log = clicks;
        button.Clicked += () => log.Add(name);
        return (button, clicks);
    }

    static (PointerArea area, List<string> events) Area(string name, GameObject parent, float x, float y, List<string>? events = null)
    {
        events ??= new List<string>();
        var area = Box(name, parent, x, y).AddComponent<PointerArea>();
        var log = events;
        area.Pressed += () => log.Add($"press {name}");
        area.Released += () => log.Add($"release {name}");
        return (area, events);
    }

    /// <summary>A press and its release queued together: the press lands in one step, the release in the next.</summary>
    void Tap(Vector2 down, Vector2 up, int pointer = 0)
    {
        World.Input.PointerDown(pointer, down);
        World.Input.PointerUp(pointer, up);
        // One step would deliver the press and leave the release waiting, so no click could be
        // heard yet.
        World.Step(Dt);
        World.Step(Dt);
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_on_the_next_frame()
    {
        var (button, clicks) = ClickableButton("ok", Canvas(), 100, 100);

        World.Input.PointerDown(0, new(150, 150));
        World.Input.PointerUp(0, new(150, 150));
        // Queueing input runs no handler; delivery waits for the step.
        Assert.Empty(clicks);
        World.Step(Dt);
        World.Step(Dt);

        Assert.Equal(["ok"], clicks);
        Assert.False(button.IsHeld);
    }

    /// <summary>
    /// The button spans 100 to 200 on both axes with its edges included: (100, 100) and (200, 200)
    /// count as over it, while 201 misses. The third and fourth rows miss with one end of the tap
    /// each.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 150, 150, 1)]
    [InlineData(100, 100, 200, 200, 1)]
    [InlineData(150, 150, 250, 150, 0)]
    [InlineData(250, 150, 150, 150, 0)]
    [InlineData(150, 150, 150, 201, 0)]
    public void A_button_clicks_only_when_pressed_and_released_over_itself(float downX, float downY, float upX, float upY, int expected)
    {
        var (_, clicks) = ClickableButton("ok", Canvas(), 100, 100);

        Tap(new(downX, downY), new(upX, upY));

        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void A_button_is_held_between_press_and_release_even_when_the_pointer_leaves()
    {
        var (button, clicks) = ClickableButton("ok", Canvas(), 100, 100);

        World.Input.PointerDown(0, new(150, 150));
        World.Step(Dt);
        Assert.True(button.IsHeld);
        // The press was delivered a step earlier, so the move and the release both land in the
        // next one. Where the pointer went in between does not matter: the click depends on the
        // release at (150, 150).
        World.Input.PointerMove(0, new(500, 500));
        World.Input.PointerUp(0, new(150, 150));
        World.Step(Dt);

        Assert.False(button.IsHeld);
        Assert.Equal(["ok"], clicks);
    }

    [Fact]
    public void The_topmost_target_takes_the_press_later_siblings_children_then_higher_canvases()
    {
        var clicks = new List<string>();
        // The higher canvas is made first, so its win comes from the sorting order and not from
        // being created later.
        var high = Canvas(order: 5);
        var low = Canvas(order: 0);
        ClickableButton("back", low, 0, 0, 500, 500, clicks);
        ClickableButton("front", low, 0, 0, 300, 300, clicks);
        var (parent, _) = ClickableButton("parent", low, 400, 400, 300, 300, clicks);
        ClickableButton("child", parent.GameObject, 0, 0, 50, 50, clicks);
        ClickableButton("overlay", high, 0, 0, 100, 100, clicks);

        // Each tap singles out one rule. (50, 50) lies under three buttons and the higher canvas
        // wins; at (200, 200) the later sibling front beats back; (450, 100) is covered by back
        // alone. (420, 420) falls in the child, which spans 400 to 450, and (650, 650) in its
        // parent. (900, 900) hits nothing and adds no entry.
        Tap(new(50, 50), new(50, 50));
        Tap(new(200, 200), new(200, 200));
        Tap(new(450, 100), new(450, 100));
        Tap(new(420, 420), new(420, 420));
        Tap(new(650, 650), new(650, 650));
        Tap(new(900, 900), new(900, 900));

        Assert.Equal(["overlay", "front", "back", "child", "parent"], clicks);
    }

    /// <summary>
    /// A press outside the screen is tested at the nearest edge point. (-200, 500) moves to the
    /// left edge, where just the stretched area lies. (1300, 100) moves to the right edge at height
    /// 100, where the corner button lies on top: it does not click, and it also keeps the press
    /// from the area. At height 900 the button is out of the way.
    /// </summary>
    [Theory]
    [InlineData(-200, 500, "press hold release hold")]
    [InlineData(1300, 900, "press hold release hold")]
    [InlineData(1300, 100, "")]
    [InlineData(500, 2100, "press hold release hold")]
    public void A_press_beside_the_screen_reaches_the_area_at_the_nearest_edge_but_no_button_there(float x, float y, string expected)
    {
        var canvas = Canvas();
        var hold = new GameObject("hold", canvas);
        hold.AddComponent<RectTransform>().Stretch();
        var events = new List<string>();
        var area = hold.AddComponent<PointerArea>();
        area.Pressed += () => events.Add("press hold");
        area.Released += () => events.Add("release hold");
        // Made after the area, so it lies above it in the lower right corner, up to a height of
        // 200.
        var (_, clicks) = ClickableButton("corner", canvas, 980, 0, 100, 200);

        Tap(new(x, y), new(x, y));

        Assert.Equal(expected, string.Join(" ", events));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_modal_backdrop_at_the_edge_keeps_a_press_beside_the_screen_from_the_area_beneath()
    {
        var (_, events) = Area("hold", Canvas(), 0, 0);
        var backdrop = new GameObject("backdrop", Canvas(order: 5));
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<UIImage>().RaycastTarget = true;

        // The nearest edge point, (0, 50), lies inside the hold area, which would take the press
        // if the backdrop on the higher canvas did not cover it.
        Tap(new(-50, 50), new(-50, 50));

        Assert.Empty(events);
    }

    [Fact]
    public void A_raycast_image_above_a_button_blocks_it_but_a_plain_image_or_text_does_not()
    {
        var canvas = Canvas();
        var (_, clicks) = ClickableButton("ok", canvas, 0, 0, 400, 400);
        // Three strips lie side by side over one button: a plain image up to x = 100, text up to
        // 200 and a raycast image up to 300. One tap goes into each, so two clicks mean that just
        // the last strip blocks.
        Box("plain", canvas, 0, 0, 100, 100).AddComponent<UIImage>();
        Box("label", canvas, 100, 0, 100, 100).AddComponent<UIText>();
        Box("blocker", canvas, 200, 0, 100, 100).AddComponent<UIImage>().RaycastTarget = true;

        Tap(new(50, 50), new(50, 50));
        Tap(new(150, 50), new(150, 50));
        Tap(new(250, 50), new(250, 50));

        Assert.Equal(["ok", "ok"], clicks);
        // A blocked point yields no target: neither the image nor the button beneath it.
        Assert.Null(World.Input.HitTest(new(250, 50)));
    }

    [Fact]
    public void A_raycast_image_inside_a_button_belongs_to_that_button()
    {
        var canvas = Canvas();
        var (button, clicks) = ClickableButton("ok", canvas, 0, 0, 400, 400);
        var icon = Box("icon", button.GameObject, 10, 10, 50, 50);
        // The glyph is two levels below the button, so the hit has to be passed up through the
        // icon, which handles no input, to the nearest button above.
        Box("glyph", icon, 0, 0, 20, 20).AddComponent<UIImage>().RaycastTarget = true;

        Tap(new(15, 15), new(15, 15));

        Assert.Equal(["ok"], clicks);
    }

    public enum Unavailable { NotInteractable, Inactive, Disabled }

    [Theory]
    [InlineData(Unavailable.NotInteractable)]
    [InlineData(Unavailable.Inactive)]
    [InlineData(Unavailable.Disabled)]
    public void A_button_that_cannot_be_used_lets_the_press_through_to_what_is_below(Unavailable how)
    {
        var clicks = new List<string>();
        var canvas = Canvas();
        ClickableButton("below", canvas, 0, 0, 200, 200, clicks);
        var (top, _) = ClickableButton("top", canvas, 0, 0, 100, 100, clicks);
        switch (how)
        {
            case Unavailable.NotInteractable: top.Interactable = false; break;
            case Unavailable.Inactive: top.GameObject.SetActive(false); break;
            case Unavailable.Disabled: top.Enabled = false; break;
        }

        Tap(new(50, 50), new(50, 50));
        // Calling Click directly has to respect the same three states; otherwise "top" would
        // appear after "below".
        top.Click();

        Assert.Equal(["below"], clicks);
    }

    [Fact]
    public void A_button_deactivated_while_held_does_not_click_on_release()
    {
        var (button, clicks) = ClickableButton("ok", Canvas(), 100, 100);
        World.Input.PointerDown(0, new(150, 150));
        World.Step(Dt);

        button.GameObject.SetActive(false);
        World.Input.PointerUp(0, new(150, 150));
        World.Step(Dt);
        // Switching the button on again shows that the old press was dropped for good, not just
        // kept back while the button was inactive.
        button.GameObject.SetActive(true);
        World.Step(Dt);

        Assert.Empty(clicks);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void A_release_goes_to_the_area_that_took_the_press_for_each_pointer()
    {
        var canvas = Canvas();
        var events = new List<string>();
        Area("left", canvas, 0, 0, events);
        Area("right", canvas, 200, 0, events);

        // Pointer 0 goes up over the other area and pointer 1 over empty space, yet each release
        // goes back to the area its pointer pressed. Pointer 2 never went down, so its release
        // over the left area is ignored.
        World.Input.PointerDown(0, new(50, 50));
        World.Input.PointerDown(1, new(250, 50));
        World.Input.PointerUp(0, new(250, 50));
        World.Input.PointerUp(1, new(900, 900));
        World.Input.PointerUp(2, new(50, 50));
        World.Step(Dt);
        World.Step(Dt);

        Assert.Equal(["press left", "press right", "release left", "release right"], events);
    }

    [Fact]
    public void The_hold_key_presses_and_releases_every_active_area_that_accepts_it()
    {
        var canvas = Canvas();
        var events = new List<string>();
        Area("taker", canvas, 0, 0, events).area.AcceptsHoldKey = true;
        Area("ignorer", canvas, 200, 0, events);
        // Accepts the key but is inactive, so it must stay silent. The ignorer is the reverse:
        // active, but with the key left off, as it is by default.
        var (hidden, _) = Area("hidden", canvas, 400, 0, events);
        hidden.AcceptsHoldKey = true;
        hidden.GameObject.SetActive(false);

        World.Input.HoldKeyDown();
        World.Step(Dt);
        World.Input.HoldKeyUp();
        World.Step(Dt);

        Assert.Equal(["press taker", "release taker"], events);
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_until_release()
    {
        var slider = Box("slider", Canvas(), 100, 100, 400, 50).AddComponent<Slider>();
        slider.Interactable = true;
        slider.MaxValue = 10;

        World.Input.PointerDown(0, new(200, 120));
        World.Step(Dt);
        // The slider spans x from 100 to 500, so 200 is a quarter of the way: (200 - 100) / 400 *
        // 10 = 2.5.
        Assert.Equal(2.5f, slider.Value, 4);
        // Far to the right and above the slider: the drag goes on outside the box, and the value
        // stops at its maximum.
        World.Input.PointerMove(0, new(900, 500));
        World.Step(Dt);
        Assert.Equal(10f, slider.Value, 4);
        World.Input.PointerMove(0, new(0, 120));
        World.Input.PointerUp(0, new(0, 120));
        // This move comes after the release in the same step. If the drag were still on, it would
        // set (300 - 100) / 400 * 10 = 5 instead of leaving 0.
        World.Input.PointerMove(0, new(300, 120));
        World.Step(Dt);

        Assert.Equal(0f, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var slider = Box("slider", Canvas(), 100, 100, 400, 50).AddComponent<Slider>();

        World.Input.PointerDown(0, new(200, 120));
        World.Step(Dt);

        Assert.Equal(0f, slider.Value);
        // A slider is not interactable by default, and then it is no target at all, so it would
        // not hold a press back from what lies beneath.
        Assert.Null(World.Input.HitTest(new(200, 120)));
    }

    [Fact]
    public void Hit_testing_follows_the_screen_scale()
    {
        // Half the default size, so a canvas unit covers half a pixel and the button from 100 to
        // 300 is hit from 50 to 150. (60, 60) would miss and (160, 160) would hit if the scale
        // were ignored.
        Screen.SetSize(540, 960);
        var (button, clicks) = ClickableButton("ok", Canvas(), 100, 100, 200, 200);

        Assert.Same(button, World.Input.HitTest(new(60, 60)));
        Assert.Null(World.Input.HitTest(new(160, 160)));
        Tap(new(60, 60), new(140, 140));
        Assert.Equal(["ok"], clicks);
    }

    public enum Handler { Click, Press, Release, HoldKey, SliderChange }

    [Theory]
    [InlineData(Handler.Click)]
    [InlineData(Handler.Press)]
    [InlineData(Handler.Release)]
    [InlineData(Handler.HoldKey)]
    [InlineData(Handler.SliderChange)]
    public void A_handler_that_throws_is_logged_and_the_frame_and_later_input_go_on(Handler which)
    {
        var canvas = Canvas();
        var heard = new List<string>();
        void Broken() => throw new InvalidOperationException("handler broke");
        var failing = Box("failing", canvas, 0, 0);
        switch (which)
        {
            case Handler.Click: failing.AddComponent<Button>().Clicked += Broken; break;
            // Both cases break the same event and differ in what raises it: the pointer or the
            // hold key.
            case Handler.Press or Handler.HoldKey: failing.AddComponent<PointerArea>().Pressed += Broken; break;
            case Handler.Release: failing.AddComponent<PointerArea>().Released += Broken; break;
            case Handler.SliderChange:
                var slider = failing.AddComponent<Slider>();
                slider.Interactable = true;
                slider.ValueChanged += _ => Broken();
                break;
        }
        var failingArea = failing.GetComponent<PointerArea>();
        // The click and slider cases have no pointer area, hence the null check.
        if (failingArea != null) failingArea.AcceptsHoldKey = true;
        var healthy = Area("healthy", canvas, 200, 0, heard).area;
        healthy.AcceptsHoldKey = true;
        WithRecorder("bystander");

        // The failing target is served before the healthy one on both routes, so anything the
        // healthy one hears was delivered after the exception.
        if (which == Handler.HoldKey) World.Input.HoldKeyDown();
        World.Input.PointerDown(0, new(50, 50));
        World.Input.PointerUp(0, new(50, 50));
        World.Input.PointerDown(1, new(250, 50));
        World.Input.PointerUp(1, new(250, 50));
        World.Step(Dt);
        World.Step(Dt);

        Assert.Contains(Errors, e => e.Contains("failing") && e.Contains("handler broke"));
        // With the key, the healthy area is pressed twice, once by the key and once by pointer 1.
        // It is released once, because the key never goes up.
        Assert.Equal(which == Handler.HoldKey ? ["press healthy", "press healthy", "release healthy"] : ["press healthy", "release healthy"], heard);
        Assert.Equal(["Update:bystander", "Update:bystander"], Lines("Update"));
    }

    /// <summary>What each of two steps heard, after the host queued <paramref name="script"/> before the first.</summary>
    (string[] First, string[] Second) TwoSteps(string script)
    {
        var events = new List<string>();
        var canvas = Canvas();
        Area("area", canvas, 0, 0, events).area.AcceptsHoldKey = true;
        ClickableButton("button", canvas, 200, 0, clicks: events);
        foreach (var word in script.Split(' '))
        {
            switch (word)
            {
                case "key-down": World.Input.HoldKeyDown(); break;
                case "key-up": World.Input.HoldKeyUp(); break;
                default:
                    // The last character is the pointer's number, a single digit, and the rest
                    // names the target and the action: "area-down0" gives "area-down" and 0.
                    var (what, pointer) = (word[..^1], word[^1] - '0');
                    var at = what.StartsWith("button") ? new Vector2(250, 50) : new Vector2(50, 50);
                    if (what.EndsWith("down")) World.Input.PointerDown(pointer, at);
                    else World.Input.PointerUp(pointer, at);
                    break;
            }
        }
        World.Step(Dt);
        // Copied before the list is cleared, because the second step writes to the same list.
        var first = events.ToArray();
        events.Clear();
        World.Step(Dt);
        return (first, events.ToArray());
    }

    /// <summary>
    /// The second and third columns list what each step heard, separated by commas. A button's
    /// press is not logged, so its tap shows up as its name in the second step. In the last row the
    /// second release is still waiting when both steps are done.
    /// </summary>
    [Theory]
    // A tap shorter than a frame: the press in one step, the release in the next.
    [InlineData("area-down0 area-up0", "press area", "release area")]
    [InlineData("key-down key-up", "press area", "release area")]
    [InlineData("button-down0 button-up0", "", "button")]
    // Another pointer's tap in the same frame keeps its own order and does not wait for the first.
    [InlineData("area-down0 area-up0 button-down1 button-up1", "press area", "release area,button")]
    // Two taps in one frame: each release waits a step, the second press after the first release.
    [InlineData("area-down0 area-up0 area-down0 area-up0", "press area", "release area,press area")]
    public void A_release_queued_after_its_own_press_lands_in_the_next_step(string script, string first, string second)
    {
        var held = TwoSteps(script);

        // Removing empty entries turns "" into no events; a plain split would give one empty
        // string and never match.
        Assert.Equal(first.Split(',', StringSplitOptions.RemoveEmptyEntries), held.First);
        Assert.Equal(second.Split(',', StringSplitOptions.RemoveEmptyEntries), held.Second);
    }

    [Fact]
    public void A_release_of_an_earlier_press_lands_at_once_beside_a_new_press()
    {
        var events = new List<string>();
        Area("area", Canvas(), 0, 0, events);
        World.Input.PointerDown(0, new(50, 50));
        World.Step(Dt);

        // This release belongs to a press that an earlier step delivered, so it need not wait. It
        // lands ahead of the new press, and both are heard in one step.
        World.Input.PointerUp(0, new(50, 50));
        World.Input.PointerDown(0, new(50, 50));
        World.Step(Dt);

        Assert.Equal(["press area", "release area", "press area"], events);
    }

    [Fact]
    public void A_repeated_hold_key_down_while_held_presses_only_once()
    {
        var events = new List<string>();
        Area("taker", Canvas(), 0, 0, events).area.AcceptsHoldKey = true;

        World.Input.HoldKeyDown();
        World.Step(Dt);
        // Repeats while the key is down add no press, and the second key-up adds no release. The
        // last key-down shows that the release made the key ready to press again.
        World.Input.HoldKeyDown();
        World.Input.HoldKeyDown();
        World.Step(Dt);
        World.Input.HoldKeyUp();
        World.Input.HoldKeyUp();
        World.Step(Dt);
        World.Input.HoldKeyDown();
        World.Step(Dt);

        Assert.Equal(["press taker", "release taker", "press taker"], events);
    }
}
