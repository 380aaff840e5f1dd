/*
 * Checks the path from a TextTag, through the chosen language's pack, to the words on screen. The
 * first tests compare the shipped packs with the tags and screens; the later ones replace or
 * remove packs in a running game through Resources.Register and Unregister, and see which pack
 * answers. Replacing works because texts are looked up when shown, so a pack must be swapped
 * before the text is asked for. Filled supplies a tag's numbers, Words hides line breaks, and the
 * game's Errors list shows when English had to step in.
 */
using System.Text.RegularExpressions;
using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Presentation;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>
/// The texts the code writes come by their tags from the pack of the player's language: each pack holds every
/// one, a change to the English pack reaches English only, and a pack that cannot give a text gives way to English.
/// </summary>
public sealed class TextTagTests
{
    public static TheoryData<string> Packs => new(LanguagePack.Names);

    public static TheoryData<string, string> OtherLanguages => new()
    {
        { "fr-FR", "French" },
        { "es-ES", "Spanish" },
        { "de-DE", "German" },
    };

    static readonly string[] cultures = ["en-GB", "fr-FR", "es-ES", "de-DE"];

    /// <summary>Each screen the game shows, and the star rating over the settings, in each language.</summary>
    public static TheoryData<string, string> ScreensInEachLanguage()
    {
        // Four cultures times the screens of ReadableTextTests and "rating", so a screen added
        // there is tested here in each language without further work.
        var cases = new TheoryData<string, string>();
        foreach (var culture in cultures)
            foreach (var screen in ReadableTextTests.Screens.Append("rating"))
                cases.Add(culture, screen);
        return cases;
    }

    static void Show(GameFixture game, string screen)
    {
        // "rating" is a name known only here; other names are left to ReadableTextTests, which
        // knows how to reach its own screens.
        if (screen != "rating")
        {
            ReadableTextTests.Show(game, screen);
            return;
        }
        game.Click("SettingsButton");
        game.Click("RateButton");
        game.Step();
        // Makes sure the dialog really opened. Otherwise the label checks would pass on the
        // settings panel and say nothing about the rating.
        Assert.NotNull(game.World.FindComponent<StarRatingDialog>());
    }

    /// <summary>
    /// Builds a pack in memory with just the given pairs, so a tag left out is truly missing from
    /// it.
    /// </summary>
    static LanguagePack Pack(IEnumerable<(string tag, string text)> fields) =>
        new() { fields = fields.Select(f => new Field { tag = f.tag, text = f.text }).ToList() };

    /// <summary>The words of a text, whichever lines it was broken into to fit its place.</summary>
    static string Words(string text) => Regex.Replace(text.Trim(), @"\s+", " ");

    /// <summary>
    /// Gives the distinct place numbers in order: "between {0} and {1}" gives "0,1", and a text
    /// without places gives an empty string. The order in which a translation uses its places, or
    /// using one twice, makes no difference. Only bare numbers in braces match, so a place with a
    /// format, such as {0:N0}, would not be seen.
    /// </summary>
    static string Places(string text) =>
        string.Join(",", Regex.Matches(text, @"\{(\d+)\}").Select(m => m.Groups[1].Value).Distinct().Order());

    /// <summary>The tag with each of its places filled, as the code fills them.</summary>
    static GameText Filled(TextTag tag) => tag.Places switch
    {
        0 => tag,
        1 => tag.With(7),
        _ => tag.With(150, 250),
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Every_text_the_code_writes_is_in_the_pack_with_the_places_the_code_fills(string name)
    {
        // The world comes first, because registerPacks puts the packs into the world that is
        // current.
        var world = new World();
        LanguagePack.registerPacks();
        var pack = world.Resources.Load<LanguagePack>(name)!;

        // The settings' language button names one choice at a time: each choice's name is asked for by its tag.
        var missing = TextTags.All.Select(t => t.Name).Concat(LanguageManager.Choices.Select(LanguageManager.ChoiceTag))
            .Where(t => pack.getField(t) == null).ToList();
        Assert.True(missing.Count == 0, $"The {name} pack has no text for: {string.Join(", ", missing)}");
        // A tag with two places must have exactly "0,1" in its text, and one with none an empty
        // string. This reads each text without a null check, which holds because the assertion
        // above has already stopped on missing ones.
        var unfilled = TextTags.All
            .Where(t => Places(pack.getField(t.Name)!) != string.Join(",", Enumerable.Range(0, t.Places)))
            .Select(t => $"{t.Name} (\"{pack.getField(t.Name)}\" for {t.Places} places)")
            .ToList();
        Assert.True(unfilled.Count == 0, $"The {name} pack's texts do not take the code's places: {string.Join(", ", unfilled)}");
    }

    [Theory]
    [MemberData(nameof(ScreensInEachLanguage))]
    public void Every_label_and_message_of_a_screen_is_found_in_the_pack_of_its_language(string culture, string screen)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture(seed: 3);
        game.Step();
        Show(game, screen);

        // With no choice stored this is the device's language, as set by the culture above.
        var pack = LanguagePack.Named(LanguageManager.ChosenLanguage())!;
        var labels = game.World.AllObjects().Select(o => o.GetComponent<TextLanguageScript>()).OfType<TextLanguageScript>().ToList();
        // Without labels the check below would pass with nothing tested.
        Assert.NotEmpty(labels);
        // A tag used by several labels is reported once.
        var missing = labels.Select(l => l.textTag).Distinct().Where(t => pack.getField(t) == null).ToList();
        Assert.True(missing.Count == 0, $"{screen}: the pack has no text for: {string.Join(", ", missing)}");
        // A text the code writes logs the tag its pack lacks.
        Assert.DoesNotContain(game.Errors, e => e.Contains("the tag"));
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void A_reworded_English_pack_changes_no_text_of_another_language(string culture, string name)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        // The list must be built here and now: left as a lazy query, it would be worked out only
        // at the comparison, after the English pack has changed, and would compare the new texts
        // with themselves.
        var before = TextTags.All.Select(t => Filled(t).Shown()).ToList();

        // Fetched before the new registration, so the reworded pack is made from the shipped
        // texts. Each gets a prefix that no real text has, which makes a leak into another
        // language easy to find.
        var english = LanguagePack.Named("English")!;
        game.World.Resources.Register("English", () => Pack(english.fields.Select(f => (f.tag, "Put otherwise: " + f.text))));

        Assert.Equal(before, TextTags.All.Select(t => Filled(t).Shown()));
        // Through the screens that show them too: the round's target on the HUD and a dialog.
        game.Hud.setText(TextTag.RoundTarget.With(150, 250));
        // The expected words come from the language's own pack, so rewording that pack does not
        // break this test; Words removes the line breaks that fitting to the HUD may add.
        Assert.Equal(Words(string.Format(LanguagePack.Named(name)!.getField("roundTarget")!, 150, 250)), Words(game.Hud.endGameText.Text));
        DialogBuilder.Manager().showPrompt(TextTag.DialogRetryMessage, TextTag.DialogRetry, null);
        var props = DialogBuilder.Manager().currentPopup!.GetComponent<PopupProps>()!;
        Assert.DoesNotContain("Put otherwise", props.status.Text + props.yesText.Text);
        // A text that gave way to English would have been logged, so an empty list shows that the
        // language's own pack answered.
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_reworded_English_pack_shows_in_English()
    {
        using var _ = new UiCulture("en-GB");
        using var game = new GameFixture();
        game.Step();
        // The new pack holds a single text, which is enough because only that tag is shown
        // afterwards.
        game.World.Resources.Register("English", () => Pack([("roundTarget", "Land between {0} and {1}")]));

        game.Hud.setText(TextTag.RoundTarget.With(150, 250));

        Assert.Equal("Land between 150 and 250", Words(game.Hud.endGameText.Text));
    }

    [Fact]
    public void A_language_chosen_while_the_round_says_something_says_it_again_in_that_language()
    {
        using var _ = new UiCulture("en-GB");
        using var game = new GameFixture();
        // Barely launched: the balloon stops far below any range.
        game.PlayRound(0.95);
        // Gives the stopped balloon time to be counted as lost, which is when the round writes its
        // message.
        game.StepSeconds(3);
        Assert.Equal("tap to restart", game.Hud.endGameText.Text);

        game.Click("SettingsButton");
        game.Step();
        // Reads the button anew at each call, so the loop below sees the caption change. It ends
        // only when "Deutsch" comes round.
        string Choice() => game.World.FindObject("LanguageButton")!.GetComponentInChildren<UIText>()!.Text;
        while (Choice() != "Deutsch")
        {
            game.Click("LanguageButton");
            game.Step();
        }

        // Nothing in the test sets the message again, so the HUD must keep what it was told as a
        // tag and not as finished English words.
        Assert.Equal("zum Neustart tippen", game.Hud.endGameText.Text);
    }

    [Theory]
    [InlineData("en-GB", "At most 24 characters: this name has 12345.")]
    [InlineData("fr-FR", "Au plus 24 caractères : ce nom en a 12345.")]
    [InlineData("es-ES", "Como máximo 24 caracteres: este nombre tiene 12345.")]
    [InlineData("de-DE", "Höchstens 24 Zeichen: Dieser Name hat 12345.")]
    public void Numbers_fill_their_places_in_plain_digits_whatever_the_language(string culture, string shown)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture();
        game.Step();
        // 12345 is long enough to be grouped: a number formatted by the culture could come out as
        // 12.345 in German, while 24 would look the same either way.
        Assert.Equal(shown, TextTag.NameTooLong.With(24, 12345).Shown());
    }

    public static TheoryData<(string tag, string text)[], string> BrokenFrenchPacks => new()
    {
        // The pack lacks the tag.
        { [("retry", "Réessayer")], "Reach a height between \n150 and 250" },
        // Its text has a place the code does not fill.
        { [("roundTarget", "Entre {0} et {2}")], "Reach a height between \n150 and 250" },
        // Its text cannot be read as places at all.
        { [("roundTarget", "Entre {0} et {1")], "Reach a height between \n150 and 250" },
        // A text with fewer places than the code fills is still its own.
        { [("roundTarget", "Entre {1}")], "Entre 250" },
    };

    /// <summary>
    /// The round's target is filled with two numbers, for places 0 and 1. "Entre {0} et {2}" asks
    /// for a third, so English is used; "Entre {1}" simply leaves the first unused and gives "Entre
    /// 250".
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFrenchPacks))]
    public void A_pack_that_cannot_give_a_text_gives_way_to_English_and_the_log_says_so(
        (string tag, string text)[] french, string shown)
    {
        using var _ = new UiCulture("fr-FR");
        using var game = new GameFixture();
        game.Step();
        // Only the French pack is replaced; the English one stays as shipped, ready to step in.
        game.World.Resources.Register("French", () => Pack(french));

        Assert.Equal(shown, TextTag.RoundTarget.With(150, 250).Shown());
        var logged = game.Errors.Any(e => e.Contains("'French'") && e.Contains("\"roundTarget\""));
        // Ties the log to the outcome in both directions: the cases that show the English "Reach"
        // must log the pack and the tag, and the one that shows French must not.
        Assert.Equal(shown.StartsWith("Reach"), logged);
    }

    [Fact]
    public void Without_any_pack_a_text_shows_as_its_tag_and_an_empty_text_as_nothing()
    {
        using var _ = new UiCulture("de-DE");
        using var game = new GameFixture();
        game.Step();
        // Removed after the first step, so the game has started normally and only later lookups
        // find nothing. With English gone as well, the tag's own name is what remains.
        foreach (var name in LanguagePack.Names) game.World.Resources.Unregister(name);

        Assert.Equal("dialogLoading", TextTag.DialogLoading.Shown());
        Assert.Equal("", GameText.Empty.Shown());
    }

    [Theory]
    [InlineData("retry", 1)]
    [InlineData("goodJob", 0)]
    [InlineData("goodJob", 2)]
    [InlineData("roundTarget", 1)]
    public void A_text_given_more_or_fewer_fillings_than_its_places_is_refused(string name, int given)
    {
        // The cases lie on both sides of the right number: "retry" has no places, "goodJob" has
        // one and "roundTarget" two.
        var tag = TextTags.Named(name);
        // Wrapped in a delegate so that the exception is thrown inside Assert.Throws. With 0
        // fillings it is the plain conversion of a tag to a text that must refuse a tag with
        // places.
        Func<object> fill = () => given switch
        {
            0 => (GameText)tag,
            1 => tag.With(1),
            _ => tag.With(1, 2),
        };
        Assert.Throws<ArgumentException>(fill);
    }

    [Theory]
    [InlineData("fr-FR", "Un nom a de 1 à 24 caractères.")]
    [InlineData("de-DE", "Höchstens 24 Zeichen: Dieser Name hat 30.")]
    public void A_name_checked_where_no_game_runs_is_answered_from_the_packs_the_game_ships(string culture, string shown)
    {
        using var _ = new UiCulture(culture);
        // A precondition of the test: with a current world the packs could come from its
        // resources, and the answer would prove nothing about a name checked without a game.
        Assert.Null(World.Current);
        // The two cases reach two different messages: a blank name for French, and 30 letters, six
        // over the limit, for German.
        Assert.Equal(shown, PlayerName.Problem(culture == "fr-FR" ? " " : new string('a', 30)));
    }
}
