/*
 * Checks that the language and reduced-motion buttons act at once in the open scene and are
 * remembered by the next launch. Launch boots a new World on the test's own data directory and
 * opens the settings panel, so two launches in one test share nothing but what was stored there.
 * Click and Label work on scene objects by name, as a player would press and read them. UiCulture
 * sets the device's language around each launch that depends on it. The last test leaves the panel
 * aside and plays a whole won round with the setting on and off.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>The settings panel's language and reduced-motion choices: at once in the scene, and at every later launch.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The random part gives each test a directory of its own, so a choice stored by one test
    /// cannot be the starting state of another. Within a test it stays the same, which is what
    /// makes a second launch find the first one's choices.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TempDirectory.Remove(dataDirectory);

    /// <summary>A launch of the game on this test's data directory, as a new start of the app would be, with its settings panel open.</summary>
    World Launch()
    {
        // A new World each time, so nothing held in the objects of an earlier launch carries over.
        var world = new World();
        GameApp.Boot(world, new GameSettings { DataDirectory = dataDirectory, Seed = 1, FirstScene = Scenes.Game });
        world.Step(1 / 60f);
        Click(world, "SettingsButton");
        return world;
    }

    static void Click(World world, string name)
    {
        // Goes through the world's input and then steps one frame, so that the labels read
        // afterwards show the result of the press. A name that is not in the scene throws.
        world.Input.Click(world.FindObject(name)!.GetComponent<Button>()!);
        world.Step(1 / 60f);
    }

    static string Label(World world, string name) => world.FindObject(name)!.GetComponentInChildren<UIText>()!.Text;

    [Fact]
    public void A_language_chosen_in_the_settings_shows_at_once_and_at_the_next_launch_over_the_devices()
    {
        using var _ = new UiCulture("en-GB");
        var first = Launch();
        Assert.Equal(("System", "Language", "Start"), (Label(first, "LanguageButton"), Label(first, "LanguageLabel"), Label(first, "StartButton")));

        // The round of choices starts at System, so the first press gives English and the second
        // French. On a British device the first changes the name on the button but not the
        // language of the scene.
        Click(first, "LanguageButton");
        Assert.Equal("English", Label(first, "LanguageButton"));
        Click(first, "LanguageButton");
        // Every label of the scene, the panel's own and those behind it.
        Assert.Equal(("Français", "Langue", "Réglages", "Jouer"),
            (Label(first, "LanguageButton"), Label(first, "LanguageLabel"), first.FindObject("Title")!.GetComponent<UIText>()!.Text, Label(first, "StartButton")));

        var second = Launch();
        Assert.Equal(("Français", "Jouer"), (Label(second, "LanguageButton"), Label(second, "StartButton")));
        Assert.Equal("Non", Label(second, "ReducedMotionButton"));
        // The stored value is the name of the pack, not the "Français" that the button shows.
        Assert.Equal("French", Preferences.GetString("language"));
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    [InlineData("de-DE")]
    public void The_new_rows_read_at_12_pixels_or_more_in_a_540_by_960_window_in_every_language_and_value(string culture)
    {
        using var _ = new UiCulture(culture);
        var world = Launch();
        // The game is laid out at 1080 x 1920: half of it in a 540 x 960 window.
        const float smallest = 12 * 2;
        string[] labels = ["LanguageLabel", "LanguageButton", "ReducedMotionLabel", "ReducedMotionButton"];
        // One turn for each language choice. Both buttons are pressed at the end of a turn, so the
        // next turn measures the next language together with the other reduced-motion value.
        for (var turn = 0; turn < LanguageManager.Choices.Count; turn++)
        {
            foreach (var name in labels)
            {
                var text = world.FindObject(name)!.GetComponentInChildren<UIText>()!;
                Assert.True(text.FontSize >= smallest, $"'{text.Text}' ({name}) is drawn at {text.FontSize}");
            }
            Click(world, "ReducedMotionButton");
            Click(world, "LanguageButton");
        }
    }

    [Fact]
    public void The_choices_go_round_from_the_devices_language_through_each_pack_and_back()
    {
        using var _ = new UiCulture("de-DE");
        var world = Launch();
        var seen = new List<string> { Label(world, "LanguageButton") };
        // Five presses after the first reading give six captions: the device's choice, the four
        // packs, and the device's choice again.
        for (var i = 0; i < 5; i++)
        {
            Click(world, "LanguageButton");
            seen.Add(Label(world, "LanguageButton"));
        }

        Assert.Equal(["System", "English", "Français", "Español", "Deutsch", "System"], seen);
        // Back on the device's language: German here.
        Assert.Equal("Sprache", Label(world, "LanguageLabel"));
    }

    [Theory]
    [InlineData("Spanish", "Jugar")]
    [InlineData("system", "Start")]
    // An edited or damaged file: no such pack, or a name in another case, is the device's language.
    [InlineData("Klingon", "Start")]
    [InlineData("french", "Start")]
    [InlineData("", "Start")]
    public void A_stored_choice_wins_over_the_device_and_anything_else_stored_leaves_it_the_device(string stored, string start)
    {
        // Italian is not among the packs, so a device set to it gets English. "Start" therefore
        // marks the cases where the stored value was passed over, and "Jugar" the one where it was
        // used.
        using var _ = new UiCulture("it-IT");
        // Points the preferences at the test's directory before a game has run there, so that the
        // value set next is already stored when Launch boots.
        new World().Preferences.Open(dataDirectory);
        Preferences.SetString("language", stored);

        var world = Launch();

        Assert.Equal(start, Label(world, "StartButton"));
    }

    [Fact]
    public void A_dialog_written_by_the_code_comes_in_the_chosen_language()
    {
        using var _ = new UiCulture("en-GB");
        var world = Launch();
        while (Label(world, "LanguageButton") != "Deutsch") Click(world, "LanguageButton");

        // Asked for straight from the tag, with no label of the scene involved: the choice must
        // reach texts that code writes as well as those placed in the scene.
        Assert.Equal("Abbrechen", TextTag.PromptCancel.Shown());
    }

    [Fact]
    public void Reduced_motion_chosen_in_the_settings_holds_at_the_next_launch_and_stills_the_shakes_and_the_confetti()
    {
        using var _ = new UiCulture("en-GB");
        var first = Launch();
        Assert.Equal("Off", Label(first, "ReducedMotionButton"));
        Click(first, "ReducedMotionButton");
        Assert.Equal("On", Label(first, "ReducedMotionButton"));

        var second = Launch();
        Assert.Equal("On", Label(second, "ReducedMotionButton"));
        // Camera.Main belongs to the world launched last, so this is the second launch's shake,
        // running under the setting read from the store.
        var shake = Camera.Main!.GameObject.GetComponent<ScreenShake>()!;
        shake.Shake(LossThud.Amount, LossThud.Seconds);
        Assert.False(shake.IsShaking);

        // Turning the setting off frees the very same component with no new launch, so the setting
        // is asked at the time of the shake and not kept from the start.
        Click(second, "ReducedMotionButton");
        Assert.Equal("Off", Label(second, "ReducedMotionButton"));
        shake.Shake(LossThud.Amount, LossThud.Seconds);
        Assert.True(shake.IsShaking);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_won_round_throws_no_confetti_and_the_balloon_flies_without_jitter_and_scores_the_same(bool reduced)
    {
        using var game = new GameFixture(seed: 4);
        // Set after the fixture has booted its game and before the round starts, so that it is in
        // force for the whole flight.
        ReducedMotion.Set(reduced);
        var body = game.Balloon.Vibration.GameObject;
        // The jitter moves the body within its parent, so its local position shows it apart from
        // the balloon's climb.
        var rest = body.LocalPosition;
        var moved = false;

        game.PlayRoundToWin();
        // Stops at the "won" line, or after 1200 steps so that a round that is never won fails at
        // the check below instead of running forever.
        for (var i = 0; i < 1200 && !game.Lines.Contains("won"); i++)
        {
            game.Step();
            // Once true it stays true: a single step away from rest is enough to count as jitter,
            // even if the body is back at rest when the round ends.
            moved |= body.LocalPosition != rest;
        }

        Assert.Contains("won", game.Lines);
        // The same 10 is expected in both cases, since the setting may change what is seen but not
        // the result of the round.
        Assert.Equal(10, VorpoBalloonGame.score);
        Assert.Equal(!reduced, game.Game.confettiLeft.IsEmitting && game.Game.confettiRight.IsEmitting);
        Assert.Equal(!reduced, moved);
    }
}
