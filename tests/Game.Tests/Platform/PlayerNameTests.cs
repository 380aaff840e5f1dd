/*
 * Checks PlayerName.Problem, which returns null for an acceptable name and otherwise a message for
 * the player. The French theory sets the culture and registers the language packs before asking,
 * because the wording depends on both.
 */
namespace VorpoBalloon.Game.Tests.Platform;

public sealed class PlayerNameTests
{
    /// <summary>
    /// The bounds are inclusive, 1 and 24. The last case is 24 characters but 48 UTF-16 units, so
    /// counting string length would refuse it.
    /// </summary>
    [Theory]
    [InlineData("Élodie")]
    [InlineData("A")]
    [InlineData("  Zoé  ")]
    [InlineData("تيمور")]
    [InlineData("שלום עולם")]
    [InlineData("abcdefghijklmnopqrstuvwx")]
    // Characters beyond the basic plane count once, as the backend counts them.
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void Names_the_backend_takes_have_no_problem(string name) => Assert.Null(PlayerName.Problem(name));

    /// <summary>
    /// A name of spaces alone is answered like an empty one. The escapes are a control character
    /// and three invisible formatting characters, refused at the start, middle or end.
    /// </summary>
    [Theory]
    [InlineData("", "1 to 24")]
    [InlineData("   ", "1 to 24")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "At most 24 characters: this name has 25")]
    [InlineData("Ana\u0007", "control or formatting")]
    [InlineData("Ana\u202Eevil", "control or formatting")]
    [InlineData("Ana\u200B", "control or formatting")]
    [InlineData("\uFEFFAna", "control or formatting")]
    public void Names_the_backend_must_refuse_are_named_with_what_is_wrong(string name, string says) =>
        Assert.Contains(says, PlayerName.Problem(name));

    [Theory]
    [InlineData("", "Un nom a de 1 à 24 caractères.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "Au plus 24 caractères : ce nom en a 25.")]
    [InlineData("Ana\u200B", "Un nom ne peut pas contenir de caractères de contrôle ou de mise en forme invisibles.")]
    public void A_French_player_reads_what_is_wrong_in_French_with_the_numbers_filled_in(string name, string says)
    {
        using var french = new Menus.UiCulture("fr-FR");
        _ = new VorpoBalloon.Engine.World();
        LanguagePack.registerPacks();
        Assert.Equal(says, PlayerName.Problem(name));
    }
}
