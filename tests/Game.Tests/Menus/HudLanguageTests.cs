/*
 * Follows one game through its start button, settings card and a lost round, and compares the
 * fixed labels met on the way with the device language. The culture is set before the game is
 * built and outlives it, since the two are disposed in reverse order.
 */
namespace VorpoBalloon.Game.Tests.Menus;

public sealed class HudLanguageTests
{
    /// <summary>
    /// Italian expects the English words, which pins the fallback for a language without texts of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "Jouer", "PUISSANCE", "Réglages", "Musique", "Effets sonores", "Fermer", "Rejouer")]
    [InlineData("es-ES", "Jugar", "POTENCIA", "Ajustes", "Música", "Efectos de sonido", "Cerrar", "Jugar otra vez")]
    [InlineData("de-DE", "Start", "KRAFT", "Einstellungen", "Musik", "Soundeffekte", "Schließen", "Nochmal spielen")]
    [InlineData("it-IT", "Start", "POWER", "Settings", "Music", "Sound effects", "Close", "Play again")]
    public void The_HUD_shows_its_fixed_labels_in_the_device_language(string culture, string start, string power,
        string settings, string music, string effects, string close, string playAgain)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        // Labels are told apart by parent and own name, as several are just called Label. Single
        // throws if a pair matches none or more than one.
        string Text(string path) => game.World.FindObject("Canvas")!.GetComponentsInChildren<Engine.UIText>()
            .Single(t => Path(t.GameObject) == path).Text;

        Assert.Equal(start, Text("StartButton/Label"));
        game.Click("SettingsButton");
        game.Step();
        Assert.Equal((settings, music, effects, close),
            (Text("Card/Title"), Text("Card/MusicVolumeLabel"), Text("Card/SfxVolumeLabel"), Text("CloseButton/Label")));
        game.Click("CloseButton");
        game.PlayRound(1.0);
        Assert.Equal(power, Text("PowerBar/Label"));
        game.StepSeconds(4);
        // The run is lost: its one button plays again (a long phrase broken in two to fill the button).
        Assert.Equal(playAgain, Text("RestartButton/Label").Replace('\n', ' '));
    }

    static string Path(Engine.GameObject o) => o.Parent == null ? o.Name : o.Parent.Name + "/" + o.Name;
}
