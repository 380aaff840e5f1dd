namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The round's own messages reach the player in the player's language with their numbers.</summary>
public sealed class RoundTextTests
{
    /// <summary>
    /// Each row holds a culture and then its target, retry, restart, perfect and good texts. The
    /// placeholders are filled by the tests, so spaces and line breaks must match the packs
    /// exactly.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Languages => new()
    {
        { "en-GB", "Reach a height between \n{0} and {1}", "Retry", "tap to restart", "   Perfect! \n+{0}", "Good Job! +{0}" },
        { "fr-FR", "Atteignez une hauteur entre \n{0} et {1}", "Réessayer", "touchez pour rejouer", "   Parfait ! \n+{0}", "Bien joué ! +{0}" },
        { "es-ES", "Alcanza una altura entre \n{0} y {1}", "Reintentar", "toca para reiniciar", "   ¡Perfecto! \n+{0}", "¡Buen trabajo! +{0}" },
        { "de-DE", "Erreiche eine Höhe zwischen \n{0} und {1}", "Nochmal", "zum Neustart tippen", "   Perfekt! \n+{0}", "Gut gemacht! +{0}" },
    };

    static string Words(string text) => System.Text.RegularExpressions.Regex.Replace(text.Trim(), @"\s+", " ");

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_target_the_pop_and_the_loss_read_in_the_device_language(string culture, string target, string retry, string restart, string perfect, string good)
    {
        using var _ = new UiCulture(culture);
        using (var game = new GameFixture())
        {
            game.Step();
            var level = game.Game.levelManager.getLevel();
            // The message may be broken into more lines to fit its place at a readable size.
            Assert.Equal(Words(string.Format(target, level.minimumRequired, level.maximumRequired)), Words(game.Hud.endGameText.Text));
            // Pumped past the top: the balloon pops.
            game.PlayRound(6.5);
            Assert.Equal(retry, game.Hud.endGameText.Text);
        }

        using (var game = new GameFixture())
        {
            // Barely launched: the balloon stops far below any range.
            game.PlayRound(0.95);
            game.StepSeconds(3);
            Assert.Equal(restart, game.Hud.endGameText.Text);

            game.Hud.winTextMessage.setText(TextTag.PerfectWin.With(120));
            Assert.Equal(string.Format(perfect, 120), game.Hud.winTextMessage.textMessage.Text);
            game.Hud.winTextMessage.setText(TextTag.GoodJob.With(80));
            Assert.Equal(string.Format(good, 80), game.Hud.winTextMessage.textMessage.Text);
        }
    }
}
