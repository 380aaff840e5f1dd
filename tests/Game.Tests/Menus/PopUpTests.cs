/*
 * Drives the modal dialog behind DialogBuilder.Manager() without a game round, then over one.
 * PopUpTests builds a world with a bare "Under" scene, initialises the manager after one step, and
 * has its tests call show, showPrompt and hide, reading the result back through the PopupProps of
 * the current dialog. Button actions append to a shared list, so a test can tell which ran and in
 * what order. ModalDialogTests instead starts a real round in GameFixture and checks that input
 * stops at the dialog and reaches the balloon again after hide.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>
/// A new instance, and so a new world and an empty list of calls, serves each test case, because
/// xUnit constructs the class anew for each one.
/// </summary>
public sealed class PopUpTests
{
    readonly World world = new();
    readonly List<string> calls = new();
    readonly PopUpManager manager;

    public PopUpTests()
    {
        // Takes no world as argument but fills the one made by the field initialiser above, so it
        // must run after that world exists and before a dialog asks for its texts.
        LanguagePack.registerPacks();
        world.Scenes.Register("Under", () => new GameObject("Thing"));
        world.Scenes.LoadSceneNow("Under");
        manager = DialogBuilder.Manager();
        world.Step(1f / 60);
        manager.init();
    }

    /// <summary>
    /// Looked up afresh at each use, so after a hide and a new show it reads the new dialog. It
    /// throws when no dialog is up, which is why tests that expect none ask IsShown or search the
    /// roots instead.
    /// </summary>
    PopupProps Props => manager.currentPopup!.GetComponent<PopupProps>()!;

    /// <summary>
    /// Makes an action that leaves its name in the list when run; the list then holds the presses
    /// in the order they happened.
    /// </summary>
    Action Note(string what) => () => calls.Add(what);

    static bool Shown(GameObject o) => o.ActiveInHierarchy;

    [Fact]
    public void A_waiting_notice_has_its_text_and_no_button()
    {
        manager.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);

        Assert.True(manager.IsShown);
        Assert.Equal("LOADING", Props.status.Text);
        Assert.False(Shown(Props.yes.GameObject));
        Assert.False(Shown(Props.no.GameObject));
        Assert.True(Shown(Props.Panel.GameObject));
        // A root of the active scene, above every other canvas.
        Assert.Null(manager.currentPopup!.Parent);
        Assert.True(manager.currentPopup.GetComponent<Canvas>()!.SortingOrder > 10);
    }

    [Fact]
    public void A_second_dialog_while_one_is_shown_is_dropped()
    {
        manager.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        var first = manager.currentPopup;

        // Both ways of showing are tried against the open dialog. No button is pressed in this
        // test, so the empty list at the end says only that dropping a dialog does not run its
        // actions.
        manager.show(TextTag.DialogConflict, true, TextTag.DialogServer, TextTag.DialogLocal, Note("a"), Note("b"));
        manager.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, Note("retry"));
        world.Step(1f / 60);

        Assert.Same(first, manager.currentPopup);
        Assert.Equal("LOADING", Props.status.Text);
        // Counts the scene roots that carry PopupProps: a dropped dialog must not leave an object
        // of its own behind.
        Assert.Single(world.Roots, r => r.GetComponent<PopupProps>() != null);
        Assert.Empty(calls);
    }

    [Fact]
    public void After_hide_a_question_has_both_buttons_with_the_new_captions_and_only_the_new_actions()
    {
        // The first dialog's actions are there to be forgotten: if hide or the second show left
        // them attached, "old yes" or "old no" would turn up in the list below.
        manager.show(TextTag.DialogConflict, true, TextTag.DialogUseServer, TextTag.DialogUseLocal, Note("old yes"), Note("old no"));
        manager.hide();
        manager.show(TextTag.DialogConflict, true, TextTag.DialogServer, TextTag.DialogLocal, Note("server"), Note("local"));
        world.Step(1f / 60);

        Assert.True(Shown(Props.yes.GameObject));
        Assert.True(Shown(Props.no.GameObject));
        Assert.Equal(("SERVER", "LOCAL"), (Props.yesText.Text, Props.noText.Text));
        // Found by name in the world and not through Props, so the presses also prove that the
        // names lead to the dialog now shown. Yes is pressed before no, which fixes the order
        // expected in the list.
        world.FindObject("YesButton")!.GetComponent<Button>()!.Click();
        world.FindObject("NoButton")!.GetComponent<Button>()!.Click();
        Assert.Equal(["server", "local"], calls);
        Assert.Single(world.Roots, r => r.GetComponent<PopupProps>() != null);
    }

    [Fact]
    public void A_prompt_has_one_centred_button_with_its_caption_and_a_press_does_not_close_it()
    {
        manager.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, Note("retry"));
        world.Step(1f / 60);

        Assert.True(Shown(Props.yes.GameObject));
        Assert.False(Shown(Props.no.GameObject));
        Assert.Equal("RETRY", Props.yesText.Text);
        // An X of 0 puts the lone button on its anchor, where a question needs room for two side
        // by side.
        Assert.Equal(0, Props.yes.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Props.yes.Click();
        // The second button is hidden but still exists in the dialog, so it can be clicked from
        // code; the single "retry" below shows that this click runs nothing.
        Props.no.Click();
        world.Step(1f / 60);
        Assert.Equal(["retry"], calls);
        Assert.True(manager.IsShown);
    }

    [Fact]
    public void A_scene_load_takes_the_dialog_away_and_the_next_show_succeeds()
    {
        manager.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        world.Scenes.LoadScene("Under");
        world.Step(1f / 60);

        Assert.False(manager.IsShown);
        Assert.DoesNotContain(world.Roots, r => r.GetComponent<PopupProps>() != null);
        // A null action is accepted here. The call also shows that the manager noticed the loss of
        // its dialog with the scene: had it still counted one as shown, this prompt would be
        // dropped.
        manager.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, null);
        Assert.True(manager.IsShown);
        // The manager and its template survive the load.
        Assert.Same(manager, PopUpManager.Instance);
        Assert.False(manager.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_second_init_does_not_clear_a_dialog_shown_in_between()
    {
        // The constructor has already called init once, so the call after this show is the second.
        manager.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        manager.init();
        Assert.True(manager.IsShown);
        Assert.True(manager.isInitialized);
    }

    [Fact]
    public void Hide_without_a_dialog_does_nothing()
    {
        // Nothing has been shown yet, so there is no dialog for hide to work on; the call must
        // return without throwing.
        manager.hide();
        world.Step(1f / 60);
        Assert.False(manager.IsShown);
    }

    [Fact]
    public void A_script_clicks_the_shown_dialogs_button_not_the_templates()
    {
        manager.showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, Note("retry"));
        // The hidden template holds a button of the same name, so the lookup must prefer the one
        // in the shown dialog. This holds straight after showPrompt, with no step between.
        Assert.Same(Props.yes.GameObject, world.FindObject("YesButton"));
    }

    /// <summary>
    /// The texts are given by tag name because attribute arguments must be constants, which a
    /// TextTag is not; TextTags.Named turns each into its tag and throws on an unknown name.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "dialogConflict")]
    [InlineData("fr-FR", "dialogConflict")]
    [InlineData("es-ES", "dialogConflict")]
    [InlineData("de-DE", "dialogConflict")]
    [InlineData("en-GB", "dialogRetryMessage")]
    [InlineData("fr-FR", "dialogRetryMessage")]
    [InlineData("es-ES", "dialogRetryMessage")]
    [InlineData("de-DE", "dialogRetryMessage")]
    public void Long_texts_keep_their_line_breaks_and_are_broken_to_fit_inside_the_panel(string culture, string text)
    {
        using var _ = new UiCulture(culture);
        manager.show(TextTags.Named(text), true, TextTag.DialogUseServer, TextTag.DialogUseLocal, null, null);
        world.Step(1f / 60);

        var status = Props.status;
        var area = status.GameObject.GetComponent<RectTransform>()!;
        var lines = status.Text.Split('\n');
        Assert.True(lines.Length >= 3, status.Text);
        // Each line is measured at the size it is really drawn at, so text shrunk to fit passes as
        // long as the shrunken lines stay within the area's width.
        Assert.All(lines, l => Assert.True(TextFit.Width(l, status.FontSize) <= area.Size.X, l));
        // Takes the font size as the height of a line, so it bounds the letters themselves and not
        // extra space between lines.
        Assert.True(lines.Length * status.FontSize <= area.Size.Y);
        Assert.True(area.CanvasRect.X >= Props.Panel.GameObject.GetComponent<RectTransform>()!.CanvasRect.X);
        foreach (var caption in new[] { Props.yesText, Props.noText })
            Assert.All(caption.Text.Split('\n'), line => Assert.True(TextFit.Width(line, caption.FontSize) <= caption.GameObject.GetComponent<RectTransform>()!.Size.X, line));
    }

    [Fact]
    public void The_system_texts_show_in_French_on_a_French_device()
    {
        using var _ = new UiCulture("fr-FR");
        manager.show(TextTag.DialogConflict, true, TextTag.DialogServer, TextTag.DialogLocal, null, null);

        // Where the lines break depends on the width of the panel, so breaks are turned back into
        // blanks before the words are compared.
        Assert.StartsWith("Vous avez une autre progression sur le serveur. Voulez-vous", Props.status.Text.Replace('\n', ' '));
        Assert.Equal(("SERVEUR", "LOCALE"), (Props.yesText.Text, Props.noText.Text));
    }
}

/// <summary>A dialog over the round: neither a press on it nor the hold key reaches the balloon.</summary>
public sealed class ModalDialogTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(540, 960)]    // on the panel
    [InlineData(540, 1800)]   // on the dimmed backdrop
    [InlineData(540, 400)]
    public void Presses_on_the_dialog_or_its_backdrop_never_pump_the_balloon(float x, float y)
    {
        // Leaves a round running with the balloon at rest, so that a speed above 0 later can come
        // only from the input sent below.
        fx.PlayRound(0.1);
        Assert.Equal(0, fx.Balloon.speed);
        var manager = DialogBuilder.Manager();
        manager.show(TextTag.DialogLoading, false, GameText.Empty, GameText.Empty, null, null);
        fx.Step();

        // The pointer and the hold key are both down for the half second, so a leak through either
        // one would start the balloon.
        fx.World.Input.PointerDown(0, new Vector2(x, y));
        fx.Press();
        fx.StepSeconds(0.5);
        Assert.Equal(0, fx.Balloon.speed);
        // Both are let go before the dialog is hidden; the press that follows is then a new one
        // and not the old one still held.
        fx.World.Input.PointerUp(0, new Vector2(x, y));
        fx.Release();
        fx.Step();

        manager.hide();
        fx.Step();
        // The same half second of pressing, now without a dialog, does move the balloon. Without
        // this the zeros above could come from a round that ignores input anyway.
        fx.Press();
        fx.StepSeconds(0.5);
        Assert.True(fx.Balloon.speed > 0);
    }
}
