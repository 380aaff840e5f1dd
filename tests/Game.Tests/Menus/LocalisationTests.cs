/*
 * Checks which text a tagged label ends up showing for a given device language and pack. A test
 * sets the culture, changes the registered packs if it needs to, builds labels with Label, and
 * then calls AddManagerAndStart, which adds the manager and runs the first frame. After that it
 * reads the label's text or the collected log lines. That order matters, as the culture and packs
 * must be in place before the frame in which the labels are filled. Three tests need no labels:
 * two compare the packs' contents directly and one counts a component's log lines.
 */
using System.Text.Json;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>
/// A scene of tagged labels built before their language manager, so the manager's first-frame step must
/// still come first. Each test has the game's packs in a world of its own.
/// </summary>
public sealed class LocalisationTests
{
    readonly List<string> lines = new();
    readonly World world = new();

    public LocalisationTests()
    {
        // Errors get a prefix, so a test can check the level along with the text. Lines of other
        // levels are stored bare, which lets the diagnostic test compare them whole.
        world.Log.Written += (level, line) => lines.Add(level == LogLevel.Error ? "ERROR " + line : line);
        LanguagePack.registerPacks();
    }

    /// <summary>
    /// The scene text stands until a pack's text replaces it, so finding it in an assertion means
    /// that no replacement took place.
    /// </summary>
    UIText Label(string tag, string sceneText = "scene text")
    {
        var o = new GameObject("Label " + tag);
        // Wide enough for each text on one line: what is tested here is which text, not how it is fitted.
        o.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(1000, 100);
        var label = Make.Text(o, sceneText, 40, Palette.Ink);
        // The tag is set after the component has been added, so the lookup has to come later, in a
        // world step.
        o.AddComponent<TextLanguageScript>().textTag = tag;
        return label;
    }

    void AddManagerAndStart()
    {
        new GameObject("LanguageManager").AddComponent<LanguageManager>();
        world.Step(1f / 60);
    }

    static LanguagePack Pack(params (string tag, string text)[] fields) =>
        new() { fields = fields.Select(f => new Field { tag = f.tag, text = f.text }).ToList() };

    /// <summary>
    /// The regional cases, such as fr-CA and de-AT, show that the language decides and not the
    /// region. The German word for the start tag equals the English one, so in the German rows just
    /// the title tells the right pack from the fallback.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "Jouer", "Classement")]
    [InlineData("fr-CA", "Jouer", "Classement")]
    [InlineData("es-ES", "Jugar", "Ranking")]
    [InlineData("es-MX", "Jugar", "Ranking")]
    [InlineData("de-DE", "Start", "Bestenliste")]
    [InlineData("de-AT", "Start", "Bestenliste")]
    [InlineData("en-GB", "Start", "Leaderboard")]
    [InlineData("ar-EG", "Start", "Leaderboard")]
    [InlineData("it-IT", "Start", "Leaderboard")]
    public void The_device_language_picks_its_pack_and_any_language_without_one_gets_English(string culture, string start, string title)
    {
        using var _ = new UiCulture(culture);
        var startLabel = Label("start");
        var titleLabel = Label("leaderboard");
        AddManagerAndStart();
        Assert.Equal((start, title), (startLabel.Text, titleLabel.Text));
    }

    /// <summary>
    /// With the pack below, "Title" and "title" are two different tags, and "title" takes the first
    /// of its two entries. "TITLE" and "title " match nothing, since neither case nor a trailing
    /// space is forgiven, and so keep the scene text.
    /// </summary>
    [Theory]
    [InlineData("Title", "upper")]
    [InlineData("title", "lower, first")]
    [InlineData("TITLE", "scene text")]
    [InlineData("title ", "scene text")]
    public void Tags_match_exactly_and_the_first_of_two_equal_tags_wins(string tag, string shown)
    {
        using var _ = new UiCulture("en-US");
        Resources.Register("English", () => Pack(("Title", "upper"), ("title", "lower, first"), ("title", "lower, second")));
        var label = Label(tag);
        AddManagerAndStart();
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// A null loader stands for a pack that is not registered at all. The others are registered but
    /// give an object of the wrong type or throw while loading, and the outcome must be the same.
    /// </summary>
    public static TheoryData<string, Func<object?>?> MissingPacks => new()
    {
        { "fr-FR", null },
        { "en-US", null },
        { "en-US", () => "a text asset, not a language pack" },
        { "fr-FR", () => throw new JsonException("broken pack") },
    };

    [Theory]
    [MemberData(nameof(MissingPacks))]
    public void Without_a_loadable_pack_labels_keep_their_scene_texts_and_the_log_says_so(string culture, Func<object?>? loader)
    {
        using var _ = new UiCulture(culture);
        var name = culture.StartsWith("fr") ? "French" : "English";
        if (loader == null) Resources.Unregister(name);
        else Resources.Register(name, loader);
        var label = Label("start", "Start");
        AddManagerAndStart();
        // A second frame shows that the label still has its text after the frame in which the load
        // failed.
        world.Step(1f / 60);
        Assert.Equal("Start", label.Text);
        Assert.Contains($"ERROR Language pack '{name}' is not available; labels keep their own texts.", lines);
    }

    [Fact]
    public void A_tag_missing_from_the_pack_keeps_the_scene_text_with_one_log_line_for_that_tag()
    {
        using var _ = new UiCulture("fr-FR");
        var first = Label("nosuchtag", "Hello");
        var second = Label("nosuchtag", "Hi");
        var known = Label("close");
        AddManagerAndStart();
        Assert.Equal(("Hello", "Hi", "Fermer"), (first.Text, second.Text, known.Text));
        // Two labels ask for the missing tag, yet exactly one line may name it.
        Assert.Single(lines, l => l.Contains("nosuchtag"));
    }

    [Fact]
    public void A_label_that_appears_later_asks_when_it_is_first_shown()
    {
        using var _ = new UiCulture("fr-FR");
        var label = Label("restart", "Restart");
        // Switched off before the first frame, the label is not filled along with the others. It
        // still has its scene text after that frame and gets the French one in the first step
        // after it is switched on.
        label.GameObject.SetActive(false);
        AddManagerAndStart();
        Assert.Equal("Restart", label.Text);
        label.GameObject.SetActive(true);
        world.Step(1f / 60);
        Assert.Equal("Recommencer", label.Text);
    }

    [Theory]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("German")]
    public void Every_pack_gives_a_text_for_the_English_tags_each_once_with_the_same_places(string name)
    {
        var english = Resources.Load<LanguagePack>("English")!;
        var pack = Resources.Load<LanguagePack>(name)!;
        var tags = english.fields.Select(f => f.tag).ToList();
        // Distinct keeps the order of first appearance, so this fails on a repeated tag alone. The
        // next line then requires the same tags in the same order.
        Assert.Equal(tags.Distinct(), tags);
        Assert.Equal(tags, pack.fields.Select(f => f.tag));
        Assert.All(english.fields.Concat(pack.fields), f => Assert.False(string.IsNullOrWhiteSpace(f.text)));
        // A number the English text carries has its place in every language.
        static string Places(string text) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order());
        // The places are sorted, so a translation may put {1} before {0}. Repeats count: a text
        // with {0} twice gives "{0},{0}" and does not match one that has it once.
        Assert.All(english.fields, f => Assert.Equal(Places(f.text), Places(pack.getField(f.tag)!)));
    }

    [Fact]
    public void The_French_pack_writes_its_elisions_with_the_typographic_apostrophe()
    {
        var pack = Resources.Load<LanguagePack>("French")!;
        // Selecting the tags makes a failure name the texts that hold a straight apostrophe.
        Assert.Empty(pack.fields.Where(f => f.text.Contains('\'')).Select(f => f.tag));
        Assert.Equal("Aujourd’hui", pack.getField("today"));
    }

    [Fact]
    public void The_diagnostic_component_logs_the_English_pack_every_frame()
    {
        new GameObject("Diagnostic").AddComponent<UseLanguagePack>();
        var fields = Resources.Load<LanguagePack>("English")!.fields.Count;
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.Equal(2, lines.Count(l => l == $"LanguagePack ({fields} fields)"));
    }
}
