/*
 * Tests how typed text and special keys travel through World.Input.Text to the component that has
 * the focus. TypeText and PressKey only queue an event; the next frame hands the queue, in order,
 * to the focused ITextReceiver, or drops it when there is none. Small receiver components note
 * what arrives. The later tests cover the hold key, which must not act as a control while a field
 * is taking text.
 */
namespace VorpoBalloon.Engine.Tests;

public class TextInputTests : EngineTest
{
    /// <summary>Writes what it hears as "text:..." and "key:...".</summary>
    sealed class Field : Component, ITextReceiver
    {
        public readonly List<string> Heard = new();
        public void TypeText(string text) => Heard.Add("text:" + text);
        public void PressKey(TextKey key) => Heard.Add("key:" + key);
    }

    /// <summary>
    /// Makes a field and gives it the focus at once, so events queued afterwards go to it.
    /// </summary>
    Field Focused(string name = "field")
    {
        var field = new GameObject(name).AddComponent<Field>();
        World.Input.Text.Focus = field;
        return field;
    }

    [Fact]
    public void Text_and_keys_reach_the_focused_field_at_the_next_frame_in_the_order_given()
    {
        var field = Focused();
        World.Input.Text.TypeText("Zoé");
        World.Input.Text.PressKey(TextKey.Backspace);
        World.Input.Text.TypeText("é ");
        World.Input.Text.PressKey(TextKey.Enter);
        // Still empty, since events wait for the frame and are not delivered within the call.
        Assert.Empty(field.Heard);

        Frames(1);

        Assert.Equal(["text:Zoé", "key:Backspace", "text:é ", "key:Enter"], field.Heard);
    }

    /// <summary>
    /// Line breaks, the tab and U+0007 are control characters and are removed. U+200F, the
    /// right-to-left mark, is a format character and must stay, as right-to-left text relies on it.
    /// </summary>
    [Theory]
    [InlineData("Jean\r\nDupont", "JeanDupont")]
    [InlineData("\tتيمور\u0007", "تيمور")]
    [InlineData("a\u200Fb", "a\u200Fb")]
    public void Control_characters_never_reach_a_field_but_other_text_does_as_given(string typed, string heard)
    {
        var field = Focused();
        World.Input.Text.TypeText(typed);
        Frames(1);
        // One entry only: text with a break in the middle arrives joined, not as two events.
        Assert.Equal(["text:" + heard], field.Heard);
    }

    [Fact]
    public void Text_of_nothing_but_control_characters_is_no_event()
    {
        var field = Focused();
        World.Input.Text.TypeText("\r\n");
        Frames(1);
        // Once filtered nothing is left, and the field must not hear an empty "text:" entry.
        Assert.Empty(field.Heard);
    }

    [Fact]
    public void Without_a_focus_the_text_is_dropped_and_a_later_focus_does_not_get_it()
    {
        World.Input.Text.TypeText("lost");
        // This frame uses up the queue although nobody listens, so the field focused next hears
        // nothing old.
        Frames(1);
        var field = Focused();
        Frames(1);
        Assert.Empty(field.Heard);
    }

    [Fact]
    public void A_hidden_or_destroyed_focus_takes_nothing()
    {
        var hidden = Focused("hidden");
        // Hidden after it took the focus, so the check has to be made on delivery, not only when
        // the focus is set.
        hidden.GameObject.SetActive(false);
        World.Input.Text.TypeText("a");
        Frames(1);
        Assert.Empty(hidden.Heard);
        Assert.False(World.Input.Text.HasFocus);

        var gone = Focused("gone");
        GameObject.Destroy(gone.GameObject);
        // Lets the destroy finish first, so the key is sent while the focus was last given to a
        // dead component.
        Frames(1);
        World.Input.Text.PressKey(TextKey.Enter);
        Frames(1);
        Assert.Empty(gone.Heard);
    }

    [Fact]
    public void Only_a_component_that_takes_text_can_have_the_focus()
    {
        var plain = new GameObject("plain").AddComponent<Recorder>();
        // The property accepts the component at compile time, so the test for ITextReceiver
        // happens at run time, in the setter.
        Assert.Throws<ArgumentException>(() => World.Input.Text.Focus = plain);
    }

    [Fact]
    public void A_blank_typed_into_a_field_does_not_press_the_hold_control()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var area = new GameObject("area", canvas).AddComponent<PointerArea>();
        area.GameObject.AddComponent<RectTransform>();
        area.AcceptsHoldKey = true;
        var presses = 0;
        area.Pressed += () => presses++;
        var field = Focused();

        // Key down, the typed blank and key up all fall within one frame, and only the text may
        // get through.
        World.Input.HoldKeyDown();
        World.Input.Text.TypeText(" ");
        World.Input.HoldKeyUp();
        Frames(1);
        Assert.Equal(0, presses);
        Assert.Equal(["text: "], field.Heard);

        // The counterpart: without a focus the same key does press the area, so the zero above was
        // not due to a faulty setup.
        World.Input.Text.Focus = null;
        World.Input.HoldKeyDown();
        Frames(1);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_hold_that_began_before_a_field_took_the_keyboard_is_still_let_go()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var area = new GameObject("area", canvas).AddComponent<PointerArea>();
        area.GameObject.AddComponent<RectTransform>();
        area.AcceptsHoldKey = true;
        var releases = 0;
        area.Released += () => releases++;

        World.Input.HoldKeyDown();
        Frames(1);
        // The focus arrives in the middle of a hold. Blocking the release as well as new presses
        // would leave the area held down.
        Focused();
        World.Input.HoldKeyUp();
        Frames(1);

        Assert.Equal(1, releases);
    }

    [Fact]
    public void A_field_that_throws_ends_that_step_with_an_error_line_and_the_next_event_still_arrives()
    {
        var field = new GameObject("field").AddComponent<Throwing>();
        World.Input.Text.Focus = field;
        World.Input.Text.TypeText("x");
        World.Input.Text.PressKey(TextKey.Escape);
        // Both events belong to this one frame, so the exception from the first must not cost the
        // second its delivery.
        Frames(1);
        Assert.Single(Errors, e => e.Contains("TypeText"));
        Assert.Equal([TextKey.Escape], field.Keys);
    }

    /// <summary>
    /// Fails on text but records keys, which shows whether delivery went on after the exception.
    /// </summary>
    sealed class Throwing : Component, ITextReceiver
    {
        public readonly List<TextKey> Keys = new();
        public void TypeText(string text) => throw new InvalidOperationException("no");
        public void PressKey(TextKey key) => Keys.Add(key);
    }
}
