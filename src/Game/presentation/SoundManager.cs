using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The game's one sound player: three effect channels and a music channel, a fourth effect channel for the
/// small sounds beside them (clicks, the loss's thud, the balloon's squeak), a mute switch that survives
/// restarts of the app, and the volume setters of the settings panel, whose volumes the next launch starts
/// with too. It lives for the whole launch.
/// </summary>
public sealed class SoundManager : Component
{
    static readonly WorldLocal<SoundManager?> instance = new();

    /// <summary>The running world's SoundManager, or none.</summary>
    public static SoundManager? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    public AudioSource effectSource { get; set; } = null!;
    public AudioSource effectSource2 { get; set; } = null!;
    public AudioSource effectSource3 { get; set; } = null!;
    /// <summary>The small sounds: on a channel of their own, so a click never cuts the pump, the pop or a jingle short.</summary>
    public AudioSource EffectSource4 { get; set; } = null!;
    public AudioSource musicSource { get; set; } = null!;
    public bool isMuted { get; set; }

    protected override void Awake()
    {
        if (Instance == null || Instance.GameObject.IsDestroyed) Instance = this;
        else if (Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        World.DontDestroyOnLoad(GameObject);
        if (Preferences.GetString(PreferenceKeys.Mute, "False") == "True") mute();
    }

    /// <summary>
    /// Gives the channels the volumes the settings panel stored at an earlier launch. The builder calls it once
    /// the channels have the scene's volumes, before the settings panel of the same scene reads them.
    /// </summary>
    public void RestoreVolumes()
    {
        if (StoredVolume(PreferenceKeys.MusicVolume) is { } music) musicSource.Volume = music;
        if (StoredVolume(PreferenceKeys.EffectsVolume) is { } effects) effectSource.Volume = EffectSource4.Volume = effects;
    }

    /// <summary>A volume the settings panel stored, kept between 0 and 1; none when there is none or it is no number.</summary>
    static float? StoredVolume(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        var volume = Preferences.GetFloat(key, float.NaN);
        return float.IsNaN(volume) ? null : Math.Clamp(volume, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The music holds while the app is away and goes on where it was when it is back.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) musicSource.Pause();
        else musicSource.UnPause();
    }

    public void playClip(AudioClip? clip) => effectSource.Play(clip);

    public void playClip2(AudioClip? clip) => effectSource2.Play(clip);

    public void playClip3(AudioClip? clip) => effectSource3.Play(clip);

    public void PlayClip4(AudioClip? clip) => EffectSource4.Play(clip);

    public void playMusic(AudioClip? clip) => musicSource.Play(clip);

    public void mute()
    {
        effectSource.Mute = !effectSource.Mute;
        effectSource2.Mute = !effectSource2.Mute;
        effectSource3.Mute = !effectSource3.Mute;
        EffectSource4.Mute = !EffectSource4.Mute;
        musicSource.Mute = !musicSource.Mute;
        isMuted = musicSource.Mute;
        Preferences.SetString(PreferenceKeys.Mute, effectSource.Mute ? "True" : "False");
    }

    public void musicVolume(float volume)
    {
        musicSource.Volume = volume;
        Preferences.SetFloat(PreferenceKeys.MusicVolume, volume);
    }

    /// <summary>The pump's channel and the small sounds' follow the effects slider; the pop and the jingles keep theirs.</summary>
    public void sfxVolume(float volume)
    {
        effectSource.Volume = volume;
        EffectSource4.Volume = volume;
        Preferences.SetFloat(PreferenceKeys.EffectsVolume, volume);
    }
}
