/*
 * Checks how mute and volume settings pass between the sound manager's five channels, the game's
 * controls and the stored preferences. A test starts the game through Launch on a data directory
 * of its own, so a second Launch in the same test reads back what the first one stored.
 * SoundManager.Instance is static and is replaced by a new launch, which is why tests fetch it
 * again after launching, while a scene reload keeps the same instance. Dispose removes the
 * directory when the test ends.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The sound manager across launches, scene loads and the settings panel's volume controls.</summary>
public class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, theory rows included, so the random
    /// name keeps one case's stored settings out of the next.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vorpo-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TempDirectory.Remove(dataDirectory);
    }

    /// <summary>A launch of the game on this test's data directory: a fresh world, as a new start of the app would be.</summary>
    World Launch(IAudioDevice? device = null)
    {
        // Without a device a test can still read the channels' state; one that counts plays passes
        // a RecordingDevice.
        var world = new World { AudioDevice = device };
        GameApp.Boot(world, new GameSettings { DataDirectory = dataDirectory, Seed = 1, FirstScene = Scenes.Game });
        // One frame runs before the world is handed over, so callers look at the game after its
        // first step and not at the bare boot.
        world.Step(1 / 60f);
        return world;
    }

    /// <summary>
    /// Muting covers these five channels, while the effects volume reaches just effectSource and
    /// EffectSource4.
    /// </summary>
    static AudioSource[] Channels(SoundManager s) => new[] { s.effectSource, s.effectSource2, s.effectSource3, s.EffectSource4, s.musicSource };

    static Slider SliderNamed(World world, string name) => world.FindObject(name)!.GetComponent<Slider>()!;

    [Fact]
    public void A_first_launch_has_sound_and_a_muted_launch_stays_muted_at_the_next()
    {
        var first = Launch();
        var sound = SoundManager.Instance!;
        Assert.False(sound.isMuted);
        Assert.All(Channels(sound), c => Assert.False(c.Mute));
        // A launch that merely reads the default must not write it back, so the key is still
        // missing.
        Assert.False(Preferences.HasKey("mute"));

        first.FindObject("MuteButton")!.GetComponent<Button>()!.Click();
        Assert.Equal("True", Preferences.GetString("mute"));

        var second = Launch();
        var again = SoundManager.Instance!;
        // A different manager object shows that the muted state was read from storage and not
        // carried over in the instance.
        Assert.NotSame(sound, again);
        Assert.True(again.isMuted);
        Assert.All(Channels(again), c => Assert.True(c.Mute));
        // The object named Mute is the one on show while the sound is off.
        Assert.True(second.FindObject("Mute")!.ActiveSelf);
        Assert.False(second.FindObject("Unmute")!.ActiveSelf);
    }

    /// <summary>
    /// The comparison is by exact text, capital included. Reading the value with bool.TryParse
    /// would accept "true" and "TRUE" and break two of these rows.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void Only_an_exact_True_starts_muted(string stored, bool muted)
    {
        // What an earlier launch left in the preferences file.
        new World().Preferences.Open(dataDirectory);
        Preferences.SetString("mute", stored);

        Launch();

        Assert.Equal(muted, SoundManager.Instance!.isMuted);
        Assert.All(Channels(SoundManager.Instance), c => Assert.Equal(muted, c.Mute));
    }

    [Fact]
    public void Muting_twice_restores_sound_and_stores_False()
    {
        var world = Launch();
        var mute = world.FindObject("MuteButton")!.GetComponent<Button>()!;
        mute.Click();
        mute.Click();

        Assert.False(SoundManager.Instance!.isMuted);
        Assert.All(Channels(SoundManager.Instance), c => Assert.False(c.Mute));
        // Turning the sound back on stores a value instead of removing the key; the rows above
        // show that "False" starts with sound.
        Assert.Equal("False", Preferences.GetString("mute"));
    }

    [Fact]
    public void The_effects_volume_silences_the_pump_channel_only()
    {
        Launch();
        var sound = SoundManager.Instance!;
        // Taken before the change, so that the comparison below catches any side effect on these
        // three channels.
        var others = new[] { sound.effectSource2.Volume, sound.effectSource3.Volume, sound.musicSource.Volume };

        sound.sfxVolume(0);

        Assert.Equal(0, sound.effectSource.EffectiveVolume);
        Assert.Equal(0, sound.EffectSource4.EffectiveVolume);
        Assert.Equal(others, new[] { sound.effectSource2.Volume, sound.effectSource3.Volume, sound.musicSource.Volume });
        // The default of -1 tells a stored zero from a missing key, which a default of 0 would
        // hide.
        Assert.Equal(0, Preferences.GetFloat("sfx", -1));
    }

    [Fact]
    public void The_settings_sliders_start_at_the_channel_volumes_and_set_them()
    {
        var world = Launch();
        var sound = SoundManager.Instance!;
        var music = SliderNamed(world, "MusicVolume");
        var effects = SliderNamed(world, "SfxVolume");

        Assert.Equal(sound.musicSource.Volume, music.Value);
        Assert.Equal(sound.effectSource.Volume, effects.Value);
        Assert.True(music.Interactable && effects.Interactable);
        // Filling the sliders from the channels must not count as a change by the player, or
        // opening the game would store volumes nobody chose.
        Assert.False(Preferences.HasKey("music"));
        Assert.False(Preferences.HasKey("sfx"));

        // Assigning Value takes effect at once: the channel and the preference are checked below
        // with no step in between.
        music.Value = 0.25f;
        effects.Value = 0.75f;

        Assert.Equal(0.25f, sound.musicSource.Volume);
        Assert.Equal(0.75f, sound.effectSource.Volume);
        Assert.Equal(1f, sound.effectSource2.Volume);
        Assert.Equal(0.25f, Preferences.GetFloat("music"));
        Assert.Equal(0.75f, Preferences.GetFloat("sfx"));

        world.Scenes.LoadScene("Game");
        world.Step(1 / 60f);
        // The sliders are looked up again after the reload and must show the chosen volumes, not
        // the scene's defaults.
        Assert.Equal(0.25f, SliderNamed(world, "MusicVolume").Value);
        Assert.Equal(0.75f, SliderNamed(world, "SfxVolume").Value);
    }

    [Fact]
    public void The_volumes_set_on_the_sliders_are_the_volumes_of_the_next_launch()
    {
        var first = Launch();
        var defaults = SoundManager.Instance!;
        // The default differs from the 0.2 set next, so finding 0.2 after the second launch proves
        // that it was stored.
        Assert.Equal(0.5f, defaults.musicSource.Volume);
        SliderNamed(first, "MusicVolume").Value = 0.2f;
        SliderNamed(first, "SfxVolume").Value = 0.9f;

        var second = Launch();
        var sound = SoundManager.Instance!;

        Assert.NotSame(defaults, sound);
        Assert.Equal(0.2f, sound.musicSource.Volume);
        Assert.Equal(0.9f, sound.effectSource.Volume);
        Assert.Equal(0.9f, sound.EffectSource4.Volume);
        // The pop and the jingles keep their own volume, as the slider never sets them.
        Assert.Equal(1f, sound.effectSource2.Volume);
        Assert.Equal(0.2f, SliderNamed(second, "MusicVolume").Value);
        Assert.Equal(0.9f, SliderNamed(second, "SfxVolume").Value);
    }

    /// <summary>
    /// The rows 7 and -3 are clamped to 1 and 0. NaN needs a check of its own, as it compares false
    /// with both bounds and slips through a plain clamp. A stored 0 is a valid silent setting and
    /// must not be taken for a missing one.
    /// </summary>
    [Theory]
    // An edited or damaged file: kept within the channel's range, or the scene's volume when it is no number.
    [InlineData("Float", "7", 1f)]
    [InlineData("Float", "-3", 0f)]
    [InlineData("Float", "NaN", 0.5f)]
    [InlineData("Text", "loud", 0.5f)]
    [InlineData("Float", "0", 0f)]
    public void A_stored_music_volume_out_of_range_or_of_another_kind_never_breaks_the_launch(string kind, string stored, float expected)
    {
        // No launch has run yet in this test, and WriteAllText does not create a missing
        // directory.
        Directory.CreateDirectory(dataDirectory);
        // Doubled braces stand for single ones in an interpolated string, so the first row writes
        // {"music": {"type": "Float", "value": "7"}}.
        File.WriteAllText(Path.Combine(dataDirectory, "preferences.json"), $"{{\"music\": {{\"type\": \"{kind}\", \"value\": \"{stored}\"}}}}");

        var world = Launch();

        Assert.Equal(expected, SoundManager.Instance!.musicSource.Volume);
        Assert.Equal(expected, SliderNamed(world, "MusicVolume").Value);
    }

    [Fact]
    public void Dragging_a_slider_in_the_open_settings_panel_sets_the_volume()
    {
        var world = Launch();
        world.FindObject("SettingsButton")!.GetComponent<Button>()!.Click();
        var slider = SliderNamed(world, "MusicVolume");
        var rect = slider.GameObject.GetComponent<RectTransform>()!.ScreenRect;

        // A quarter along the slider's width at mid height: with a left edge at 100 and a width of
        // 200 this is x = 150, which has to give 0.25.
        var quarter = new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y);
        world.Input.PointerDown(0, quarter);
        world.Step(1 / 60f);
        world.Input.PointerUp(0, quarter);
        world.Step(1 / 60f);

        Assert.Equal(0.25f, SoundManager.Instance!.musicSource.Volume, 3);
    }

    [Fact]
    public void Reloading_the_game_scene_keeps_the_music_playing_without_a_restart()
    {
        var device = new RecordingDevice();
        var world = Launch(device);
        var sound = SoundManager.Instance!;
        Assert.True(sound.musicSource.IsPlaying);
        Assert.Same(SoundBank.Music, sound.musicSource.Clip);

        world.Scenes.LoadScene("Game");
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.Same(sound, SoundManager.Instance);
        // The reloaded scene must not leave a second manager beside the one that survived.
        Assert.Single(world.AllObjects(), o => o.GetComponent<SoundManager>() != null);
        Assert.True(sound.musicSource.IsPlaying);
        // The single play is the one from the launch; a restart of the music would add another to
        // the list.
        Assert.Single(device.Plays, p => p.source == sound.musicSource);
    }
}
