/*
 * Measures label text against the width of its place, in four languages and on the game,
 * leaderboard, rating and first entry screens. Each of those tests brings its screen up, gathers
 * the labels that carry a language script and measures them line by line. The last two tests cover
 * the font size itself: it shrinks only as far as a long text needs, and returns to full for a
 * short one.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>Every fixed label of a screen fits its place in either language, measured by the game's text layout.</summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// Each line is measured alone, because a label broken in two needs only the room of its longer
    /// line. The 0.01 allows for float rounding.
    /// </summary>
    static void AssertFits(UIText label)
    {
        var width = label.GameObject.GetComponent<RectTransform>()!.Size.X;
        foreach (var line in label.Text.Split('\n'))
            Assert.True(TextFit.Width(line, label.FontSize) <= width + 0.01f,
                $"'{line}' in '{label.GameObject.Parent?.Name}/{label.GameObject.Name}' is {TextFit.Width(line, label.FontSize)} wide in {width}");
    }

    /// <summary>
    /// OfType drops the nulls left by objects without the script. The script and its text must sit
    /// on the same object, or the lookup gives null.
    /// </summary>
    static IEnumerable<UIText> Localised(World world) =>
        world.AllObjects().Select(o => o.GetComponent<TextLanguageScript>()).OfType<TextLanguageScript>()
            .Select(t => t.GameObject.GetComponent<UIText>()!);

    [Theory]
    [InlineData("en-GB")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    [InlineData("de-DE")]
    public void The_game_screens_labels_and_messages_fit_their_places(string culture)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        game.Click("SettingsButton");
        game.Step();

        var labels = Localised(game.World).ToList();
        // Assert.All passes on an empty list, so this first proves that the search found real
        // labels, the restart button's among them.
        Assert.Contains(labels, l => l.GameObject.Parent!.Name == "RestartButton");
        Assert.All(labels, AssertFits);

        // The round's own messages, the longest it writes among them.
        game.Hud.setText(TextTag.RoundTarget.With(1110, 1190));
        AssertFits(game.Hud.endGameText);
        game.Hud.setText(TextTag.TapToRestart);
        AssertFits(game.Hud.endGameText);
        game.Hud.winTextMessage.setText(TextTag.PerfectWin.With(1200));
        AssertFits(game.Hud.winTextMessage.textMessage);
        game.Hud.winTextMessage.setText(TextTag.GoodJob.With(1200));
        AssertFits(game.Hud.winTextMessage.textMessage);
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    [InlineData("de-DE")]
    public void The_leaderboards_labels_fit_their_places(string culture)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.PlayRound(1.0);
        game.StepSeconds(3);
        game.Click("LeaderboardButton");
        game.Step(2);
        // Without this check a failed scene change would leave the game's own labels to be
        // measured, and the test could pass for the wrong screen.
        Assert.Equal("Leaderboard", game.World.Scenes.ActiveSceneName);
        // Each notice is given its text when it is first shown.
        foreach (var notice in new[] { "EmptyNotice", "UnreachableNotice" }) game.World.FindObject(notice)!.SetActive(true);
        game.Step();

        var labels = Localised(game.World).ToList();
        Assert.Contains(labels, l => l.GameObject.Parent!.Name == "EmptyNotice");
        Assert.All(labels, AssertFits);
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    [InlineData("de-DE")]
    public void The_first_entry_and_the_rating_dialogs_labels_fit_their_places(string culture)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        game.Click("SettingsButton");
        game.Step();
        game.Click("RateButton");
        game.Step(2);
        // Only labels on show are kept, so that the LaterButton check proves the dialog really
        // opened.
        var rating = Localised(game.World).Where(l => l.GameObject.ActiveInHierarchy).ToList();
        Assert.Contains(rating, l => l.GameObject.Parent!.Name == "LaterButton");
        Assert.All(rating, AssertFits);

        // The scene is loaded directly, so the test does not depend on the steps that lead a
        // player to it.
        game.World.Scenes.LoadSceneNow("FirstEntry");
        game.Step(2);
        var entry = Localised(game.World).ToList();
        Assert.Contains(entry, l => l.GameObject.Parent!.Name == "ChangeNameButton");
        Assert.All(entry, AssertFits);
    }

    [Fact]
    public void A_label_that_fits_keeps_the_size_it_was_designed_with_and_a_longer_one_shrinks()
    {
        float designed;
        // The English game is disposed before the culture changes, so only the size outlives it.
        // No culture is set here, and the Retry check below confirms that the text is English.
        using (var english = new GameFixture())
        {
            // Pumped past the top: the balloon bursts and the one button asks for a retry.
            english.PlayRound(6.5);
            var retry = english.Hud.restartButton.GetComponentInChildren<UIText>()!;
            Assert.Equal("Retry", retry.Text);
            designed = retry.FontSize;
        }

        using var _ = new UiCulture("fr-FR");
        using var french = new GameFixture();
        french.PlayRound(6.5);
        var reessayer = french.Hud.restartButton.GetComponentInChildren<UIText>()!;
        Assert.Equal("Réessayer", reessayer.Text);
        Assert.True(reessayer.FontSize < designed);
        // As large as it can be: a size up would spill over.
        var width = reessayer.GameObject.GetComponent<RectTransform>()!.Size.X;
        // Being smaller is not enough, since a label shrunk too far would also fit. One size more
        // must overflow.
        Assert.True(TextFit.Width(reessayer.Text, reessayer.FontSize + 1) > width);
    }

    [Fact]
    public void A_short_message_after_a_long_one_is_shown_at_the_full_size_again()
    {
        using var game = new GameFixture();
        game.Step();
        game.Hud.setText(TextTag.Retry);
        // The size for a short text is the reference. The long target message must then go below
        // it, or the return to full size would prove nothing.
        var full = game.Hud.endGameText.FontSize;

        game.Hud.setText(TextTag.RoundTarget.With(1110, 1190));
        Assert.True(game.Hud.endGameText.FontSize < full);
        // The short text comes back by way of endGame this time, and the size must match exactly,
        // so it cannot be worked out from the already shrunken one.
        game.Hud.endGame(TextTag.Retry, false, false);
        Assert.Equal(full, game.Hud.endGameText.FontSize);
    }
}
