/*
 * Plays whole rounds with a fixed seed and reads the button, message and card that the Hud shows
 * afterwards. Win() stops as soon as the restart timer has begun; a test then clicks on or waits
 * for the next round before playing again. Score and multiplier are static on VorpoBalloonGame and
 * the best score lies in Preferences, so they outlast a single round. The last test opens dialogs
 * instead of playing and compares their button colours.
 */
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Menus;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>What the end of a round and of a run say, and that their one button says what it does.</summary>
public class EndScreenTests
{
    static UIText Caption(GameObject button) => button.GetComponentInChildren<UIText>()!;

    static Color Colour(GameObject button) => button.GetComponent<UIImage>()!.Color;

    /// <summary>
    /// Leaves the game with the winning round just over and its button showing, not yet in the next
    /// round.
    /// </summary>
    static void Win(GameFixture game)
    {
        game.PlayRoundToWin();
        // Gives the win 1200 steps at most, so a round that is never won fails with a message
        // instead of looping for ever.
        for (var i = 0; i < 60 * 20 && !game.Hud.startRestartTimer; i++) game.Step();
        Assert.True(game.Hud.startRestartTimer, "The round was not won.");
    }

    [Fact]
    public void After_a_win_the_button_goes_on_to_the_next_round_and_says_so()
    {
        using var game = new GameFixture(seed: 3);
        Win(game);

        var next = game.Hud.restartButton;
        Assert.Equal(("Next", Palette.ButtonGreen), (Caption(next).Text, Colour(next)));
        Assert.False(game.Hud.RunEndCard.GameObject.ActiveSelf);
        game.Click("RestartButton");
        game.Step(2);
        // The next round of the same run: its score carried on, its multiplier grown.
        Assert.Equal((10, 2), (VorpoBalloonGame.score, VorpoBalloonGame.scoreMultiplayer));
    }

    [Fact]
    public void After_a_burst_the_button_asks_for_a_retry_and_the_message_saying_the_same_gives_way()
    {
        using var game = new GameFixture(seed: 3);
        // This round ends in a burst but does not end the run, which is why the run's card has to
        // stay hidden below.
        game.PlayRound(6.5);

        var retry = game.Hud.restartButton;
        Assert.Equal(("Retry", Palette.ButtonOrange), (Caption(retry).Text, Colour(retry)));
        Assert.True(retry.ActiveInHierarchy);
        // The message keeps its text and only its object is hidden, so the text alone does not
        // tell whether the player sees it.
        Assert.Equal("Retry", game.Hud.endGameText.Text);
        Assert.False(game.Hud.endGameText.GameObject.ActiveInHierarchy);
        Assert.False(game.Hud.RunEndCard.GameObject.ActiveSelf);
    }

    /// <summary>The best stored before the run, the rounds won before the loss: the card's score, best and mark.</summary>
    public static TheoryData<int, int, string, string, bool> Runs => new()
    {
        { 0, 1, "Score 10", "Best 10", true },
        { 10, 1, "Score 10", "Best 10", false },
        { 7, 1, "Score 10", "Best 10", true },
        { 500, 1, "Score 10", "Best 500", false },
        { 0, 0, "Score 0", "Best 0", false },
        { 40, 0, "Score 0", "Best 40", false },
    };

    /// <summary>
    /// A single win scores 10. A stored best of 7 is beaten and gets the mark, while a stored 10 is
    /// only equalled and does not. A run without a win scores 0, which is no record even when
    /// nothing was stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_lost_run_ends_on_a_card_with_its_score_the_best_and_a_mark_only_for_a_new_best(int storedBest, int wins, string score, string best, bool record)
    {
        using var game = new GameFixture(seed: 3);
        game.Step();
        // With 0 the key is left unset, as for a player who has no best score yet.
        if (storedBest > 0) Preferences.SetInt(PreferenceKeys.HighScore, storedBest);
        for (var i = 0; i < wins; i++)
        {
            Win(game);
            // Nothing is clicked here: the wait lets the restart timer run out, so that the next
            // round is there to be played.
            game.StepSeconds(4);
        }
        // This round loses the run. The wait after it gives the card time to appear.
        game.PlayRound(1.0);
        game.StepSeconds(3);

        var card = game.Hud.RunEndCard;
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Equal((score, best, record), (card.score.Text, card.Best.Text, card.NewRecord.ActiveSelf));
        // Its status line says the score waits to be sent (there is no backend here); a run of no score sends nothing.
        var note = game.World.FindObject("UnsentScoreNote")!;
        Assert.Equal(wins > 0, note.FindPath("Label")!.ActiveSelf);
        Assert.True(card.GameObject.GetComponent<RectTransform>()!.ScreenRect.Contains(note.GetComponent<RectTransform>()!.ScreenRect.Center));
        // The one way to play again stands on the card and says so; the round's own message gives way to the card.
        var again = game.Hud.restartButton;
        Assert.Equal(("Play again", Palette.ButtonGreen), (Caption(again).Text, Colour(again)));
        // Y grows upwards in these rectangles, so Y is the card's lower edge, and a button stands
        // below the card when its YMax is smaller.
        var cardRect = card.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(cardRect.Contains(again.GetComponent<RectTransform>()!.ScreenRect.Center));
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);
        Assert.False(game.Hud.endGameText.GameObject.ActiveInHierarchy);
        // The menu and the watch button stand below the card, not over it.
        foreach (var below in new[] { game.Hud.menu.GameObject, game.Hud.WatchButton })
            Assert.True(below.GetComponent<RectTransform>()!.ScreenRect.YMax < cardRect.Y, below.Name);

        game.Click("RestartButton");
        game.Step(2);
        Assert.False(game.Hud.RunEndCard.GameObject.ActiveSelf);
        // After a lost run the button starts again from zero, whereas after a win the score is
        // carried on.
        Assert.Equal(0, VorpoBalloonGame.score);
    }

    [Theory]
    [InlineData("fr-FR", "Rejouer", "Score 10", "Meilleur score 10", "Nouveau record !")]
    [InlineData("es-ES", "Jugar otra vez", "Puntos 10", "Mejor 10", "¡Nuevo récord!")]
    [InlineData("de-DE", "Nochmal spielen", "Punkte 10", "Bestwert 10", "Neuer Rekord!")]
    public void The_card_speaks_the_players_language(string culture, string again, string score, string best, string record)
    {
        // The culture is set before the game is made, and the using declarations are disposed in
        // reverse order, so it also stays in force until the game is gone.
        using var _ = new UiCulture(culture);
        using var game = new GameFixture(seed: 3);
        Win(game);
        game.StepSeconds(4);
        game.PlayRound(1.0);
        game.StepSeconds(3);

        var card = game.Hud.RunEndCard;
        // A label may break its words over two lines; turning the break into a space compares the
        // wording and not the layout.
        string Words(UIText label) => label.Text.Replace('\n', ' ');
        Assert.Equal((again, score, best, record),
            (Words(Caption(game.Hud.restartButton)), Words(card.score), Words(card.Best), Words(card.NewRecord.GetComponentInChildren<UIText>()!)));
    }

    [Fact]
    public void The_delete_question_has_its_destructive_button_red_and_its_cancel_grey()
    {
        using var game = new GameFixture();
        game.Step();
        game.Click("SettingsButton");
        game.Step();
        game.Click("DeleteAccountButton");
        game.Step(2);

        // Taken from the dialog manager, because the popup is opened by the clicks and the test
        // holds no reference to it.
        var props = DialogBuilder.Manager().currentPopup!.GetComponent<PopupProps>()!;
        Assert.Equal(("Delete", "Cancel"), (props.yesText.Text, props.noText.Text));
        Assert.Equal((Palette.Destructive, Palette.Neutral), (Colour(props.yes.GameObject), Colour(props.no.GameObject)));
        // Another question keeps the dialog's own colours.
        game.Click("NoButton");
        game.Step();
        // Shown straight after the delete question, so red or grey left over from it would be
        // caught. The question is never answered, hence no callbacks.
        DialogBuilder.Manager().show(TextTag.DialogConflict, true, TextTag.DialogUseServer, TextTag.DialogUseLocal, null, null);
        game.Step();
        // Read afresh, so that the colours come from the question now open and not from the one
        // just closed.
        props = DialogBuilder.Manager().currentPopup!.GetComponent<PopupProps>()!;
        Assert.Equal((Palette.ButtonGreen, Palette.ButtonOrange), (Colour(props.yes.GameObject), Colour(props.no.GameObject)));
    }
}
