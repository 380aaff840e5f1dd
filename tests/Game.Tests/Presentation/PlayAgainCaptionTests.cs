using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Menus;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The lost run's "Play again" caption, long in some languages, takes the big button's room at every text size.</summary>
public sealed class PlayAgainCaptionTests
{
    /// <summary>The caption as drawn: its lines, its drawn size and its place.</summary>
    static (string[] lines, float drawn, RectTransform place) Caption(GameFixture game)
    {
        var label = game.World.FindObject("RestartButton")!.FindPath("Label")!.GetComponent<UIText>()!;
        return (label.Text.Split('\n'), label.DrawnSize, label.GameObject.GetComponent<RectTransform>()!);
    }

    [Theory]
    [InlineData("en-GB", "Play again", 1)]
    [InlineData("fr-FR", "Rejouer", 1)]
    [InlineData("es-ES", "Jugar otra vez", 2)]
    [InlineData("de-DE", "Nochmal spielen", 2)]
    public void The_caption_is_large_in_every_language_wraps_only_a_long_phrase_and_never_shrinks_at_a_larger_text_size(string culture, string words, int lineCount)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture(seed: 3);
        game.Step();
        ReadableTextTests.Show(game, "loss");
        var (lines, normal, place) = Caption(game);
        Assert.Equal(words, string.Join(" ", lines));
        Assert.Equal(lineCount, lines.Length);
        // A little under the built size of 88 still fills the button; the long phrases once came out near 48.
        Assert.True(normal >= 70, $"{culture}: drawn at {normal}");

        for (var step = 1; step < TextSize.Scales.Length; step++)
        {
            game.Hud.SetTextSize(step);
            game.Step();
            var (larger, drawn, _) = Caption(game);
            // Sizes are whole before the text scale, so a drawn size can come out up to one scaled point lower.
            Assert.True(drawn >= normal - TextSize.Scales[step], $"{culture} at text size {step}: drawn at {drawn}, {normal} at the normal size");
            Assert.True(larger.Length * drawn <= place.Size.Y, $"{culture} at text size {step}: {larger.Length} lines of {drawn} in {place.Size.Y}");
            Assert.All(larger, line => Assert.True(TextFit.Width(line, drawn) <= place.Size.X, $"{culture} at text size {step}: \"{line}\" wider than {place.Size.X}"));
        }
    }
}
