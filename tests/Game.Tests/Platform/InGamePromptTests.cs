/*
 * Types into the name prompt through the world's text input while a started round lies beneath it.
 * Show opens an InGamePrompt whose callback adds the pressed button's tag and the text to a shared
 * list, so a test can check what was answered and that it was answered once. Type and Key send
 * input and step a frame, after which the tests read the dialog, its field and the field's label.
 * The field keeps the text as typed, while the label shows it shaped, with a caret. Closing the
 * prompt must also give up the keyboard.
 */
using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Menus;

namespace VorpoBalloon.Game.Tests.Platform;

/// <summary>The desktop's name prompt over a running "Game" scene, typed into as the host's keyboard would.</summary>
public sealed class InGamePromptTests : IDisposable
{
    readonly GameFixture game = new();
    readonly List<(TextTag button, string text)> answers = new();

    /// <summary>
    /// Goes past the start screen first, so the prompt opens over a round that would react to a
    /// press.
    /// </summary>
    public InGamePromptTests()
    {
        game.Step();
        game.Click("StartButton");
        game.Step();
    }

    public void Dispose() => game.Dispose();

    TextInput Keyboard => game.World.Input.Text;
    /// <summary>
    /// Null when no prompt is up, which some tests check for. Field, Label and Ok build on an open
    /// prompt and throw without one.
    /// </summary>
    PromptDialog? Dialog => game.World.FindComponent<PromptDialog>();
    PromptField Field => Dialog!.Field;
    UIText Label => Field.Label;
    Button Ok => game.World.FindObject(InGamePrompt.OkButton)!.GetComponent<Button>()!;

    void Show(Func<string, string?>? problem = null)
    {
        // Falls back to the game's own rule for names, so each test is held to it unless it passes
        // another rule.
        new InGamePrompt().Show(TextTag.PromptName, GameText.Empty, GameText.Empty, [TextTag.PromptOk, TextTag.PromptCancel], (b, t) => answers.Add((b, t)), problem ?? PlayerName.Problem);
        game.Step();
    }

    void Type(string text)
    {
        // The step lets the prompt take in the text before the test reads it; without it the label
        // and the OK button could still show the state before.
        Keyboard.TypeText(text);
        game.Step();
    }

    void Key(TextKey key)
    {
        Keyboard.PressKey(key);
        game.Step();
    }

    [Fact]
    public void A_typed_name_and_Enter_answer_OK_with_the_text_and_the_prompt_is_gone()
    {
        Show();
        // Typed in two parts, which must be joined with the blank between them kept.
        Type("Élodie ");
        Type("Ça");
        Key(TextKey.Enter);

        Assert.Equal([(TextTag.PromptOk, "Élodie Ça")], answers);
        Assert.Null(game.World.FindObject(InGamePrompt.ObjectName));
        Assert.False(Keyboard.HasFocus);
    }

    [Fact]
    public void On_a_French_device_the_prompt_speaks_French_and_still_answers_with_the_callers_captions()
    {
        using var _ = new UiCulture("fr-FR");
        Show();
        string Caption(string button) => game.World.FindObject(button)!.GetComponentInChildren<UIText>()!.Text;

        Assert.Equal("Entrez votre nom", game.World.FindObject("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal(("OK", "Annuler"), (Caption(InGamePrompt.OkButton), Caption(InGamePrompt.CancelButton)));
        Key(TextKey.Escape);
        // The answer carries the caller's tag and not "Annuler", so callers can compare buttons
        // without knowing the language.
        Assert.Equal([(TextTag.PromptCancel, "")], answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_the_cancel_button_answer_Cancel_once(bool escape)
    {
        Show();
        Type("Zoé");
        if (escape) Key(TextKey.Escape);
        else game.Click(InGamePrompt.CancelButton);
        // For both cases this is one Escape too many. It comes after the prompt has closed and
        // must not add a second answer. The text typed so far is handed over even on Cancel.
        Key(TextKey.Escape);

        Assert.Equal([(TextTag.PromptCancel, "Zoé")], answers);
    }

    [Fact]
    public void The_ok_button_answers_too()
    {
        Show();
        Type("Jean");
        game.Click(InGamePrompt.OkButton);
        game.Step();
        Assert.Equal([(TextTag.PromptOk, "Jean")], answers);
    }

    /// <summary>
    /// In order: nothing, only blanks, 26 letters where 24 are allowed, and a name ending in an
    /// invisible character that turns the writing direction.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData("Ana\u202E")]
    public void A_name_the_backend_would_refuse_cannot_be_sent_and_the_prompt_says_why(string typed)
    {
        Show();
        if (typed.Length > 0) Type(typed);

        Assert.False(Ok.Interactable);
        // Broken into lines where it is too long for one.
        Assert.Equal(PlayerName.Problem(typed), Dialog!.status.Text.Replace('\n', ' '));
        // Enter does not go through the button, so a disabled button alone would not stop it; both
        // ways are tried, and the prompt must stay open.
        Key(TextKey.Enter);
        game.Click(InGamePrompt.OkButton);
        Assert.Empty(answers);
        Assert.NotNull(Dialog);
    }

    [Fact]
    public void Mending_a_refused_name_makes_it_sendable_again()
    {
        Show();
        // 25 letters, one over the limit, so a single Backspace brings it to the 24 that are
        // accepted.
        Type("abcdefghijklmnopqrstuvwxy");
        Assert.False(Ok.Interactable);
        Key(TextKey.Backspace);

        Assert.True(Ok.Interactable);
        Assert.Equal("", Dialog!.status.Text);
        Key(TextKey.Enter);
        Assert.Equal([(TextTag.PromptOk, "abcdefghijklmnopqrstuvwx")], answers);
    }

    /// <summary>
    /// What looks like one letter may be several chars: "e" with a combining accent, an emoji made
    /// of two, an Arabic letter with its vowel mark. Removing only the last char would leave half
    /// of it behind.
    /// </summary>
    [Theory]
    [InlineData("Zoe\u0301", "Zo")]
    [InlineData("Ana😀", "Ana")]
    [InlineData("بَ", "")]
    [InlineData("x", "")]
    public void Backspace_takes_away_a_whole_letter(string typed, string left)
    {
        Show();
        Type(typed);
        Key(TextKey.Backspace);
        Assert.Equal(left, Field.Text);
        // The longest remainder above is "Ana", so three more presses empty the field in each
        // case, and the shorter ones also show that Backspace on an empty field does no harm.
        Key(TextKey.Backspace);
        Key(TextKey.Backspace);
        Key(TextKey.Backspace);
        Assert.Equal("", Field.Text);
    }

    [Fact]
    public void A_left_to_right_name_shows_with_its_caret_after_it_and_the_caret_blinks()
    {
        Show();
        Type("Zoé");
        // The caret is a "|" drawn as part of the label, so it appears in the label's text but not
        // in Field.Text.
        Assert.Equal(("Zoé|", TextAlign.Left), (Label.Text, Label.Align));

        // Just over half a second is enough for the caret to go out; typing then brings it back at
        // once.
        game.StepSeconds(0.55);
        Assert.Equal("Zoé", Label.Text);
        Type("!");
        Assert.Equal("Zoé!|", Label.Text);
    }

    [Fact]
    public void An_arabic_name_shows_shaped_from_the_right_with_its_caret_on_its_left()
    {
        Show();
        Type("علي");

        Assert.Equal("علي", Field.Text);
        // In right-to-left writing the next letter goes on the left, so the caret stands there.
        // The label has the joined forms in drawing order, while the field and the answer keep the
        // letters as typed.
        Assert.Equal(("|\uFEF2\uFEE0\uFECB", TextAlign.Right), (Label.Text, Label.Align));
        Key(TextKey.Enter);
        Assert.Equal([(TextTag.PromptOk, "علي")], answers);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        Show();
        Assert.True(Field.Placeholder.ActiveSelf);
        Type("a");
        Assert.False(Field.Placeholder.ActiveSelf);
        Key(TextKey.Backspace);
        Assert.True(Field.Placeholder.ActiveSelf);
    }

    [Fact]
    public void A_long_paste_is_cut_to_what_a_field_holds_and_a_long_text_is_drawn_smaller()
    {
        Show();
        // Thirty letters are too many for a name, but the field still holds them, so the player
        // can see and mend what was pasted.
        Type(new string('é', 30));
        Assert.True(Label.FontSize < Field.FontSize);

        // The paste would make 130. Comparing Length with a count of text elements works because
        // each letter used here is a single char.
        Type(new string('x', 100));
        Assert.Equal(PromptField.MaxTextElements, Field.Text.Length);
    }

    [Fact]
    public void While_it_is_up_no_press_or_blank_reaches_the_balloon_beneath()
    {
        Show();
        // A point outside the prompt's buttons, where a press would otherwise reach the round; the
        // hit test must find nothing there.
        var beneath = new Vector2(540, 300);
        Assert.Null(game.World.Input.HitTest(beneath));
        // The sum comes to (325, 900), a point on the cancel button, so a change to the prompt's
        // layout has to be followed here.
        Assert.Equal(InGamePrompt.CancelButton, game.World.Input.HitTest(new Vector2(540 - 215, 960 + 200 - 380 + 120))?.GameObject.Name);

        // Three ways to the balloon at once: the pointer, the hold key and a typed blank. The
        // blank must end up in the field instead.
        game.World.Input.PointerDown(0, beneath);
        game.Press();
        Keyboard.TypeText(" ");
        game.StepSeconds(1);

        Assert.Equal(0, game.Balloon.speed);
        Assert.Equal(" ", Field.Text);
    }

    [Fact]
    public void A_second_prompt_while_one_is_up_is_dropped()
    {
        Show();
        new InGamePrompt().Show(TextTag.DialogConflict, GameText.Empty, GameText.Empty, [TextTag.DialogServer, TextTag.DialogLocal], (b, t) => answers.Add((b, t)));
        game.Step();
        // One Escape closes the first prompt with its own Cancel. Had the second taken its place,
        // the answer would carry that prompt's tag; had it been queued, it would still be found
        // below.
        Key(TextKey.Escape);

        Assert.Equal([(TextTag.PromptCancel, "")], answers);
        Assert.Null(game.World.FindObject(InGamePrompt.ObjectName));
    }

    [Fact]
    public void A_scene_load_takes_the_prompt_away_unanswered()
    {
        Show();
        game.World.Scenes.LoadScene("Game");
        game.Step(2);

        Assert.Null(game.World.FindObject(InGamePrompt.ObjectName));
        Assert.False(Keyboard.HasFocus);
        // Being taken away with its scene is not an answer, so the callback must not run, not even
        // with Cancel.
        Assert.Empty(answers);
    }

    [Fact]
    public void A_prompt_has_exactly_two_buttons()
    {
        // One caption where two are needed is refused with an exception, not shown with a button
        // missing.
        Assert.Throws<ArgumentException>(() => new InGamePrompt().Show(TextTag.PromptName, GameText.Empty, GameText.Empty, [TextTag.PromptOk], (_, _) => { }));
    }
}
