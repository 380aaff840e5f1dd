using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Plays the engine's audio channels with Raylib. Each clip is loaded once; each channel has its own alias
/// of the clip it plays, so channels sharing a clip do not cut each other off while a channel plays one clip at a time.
/// </summary>
sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    sealed class Channel(AudioClip clip, Sound alias)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Alias { get; } = alias;
    }

    readonly Dictionary<AudioClip, Sound?> sounds = new();
    readonly Dictionary<AudioSource, Channel> channels = new();

    /// <summary>What the log and the console say when the game goes on without sound.</summary>
    public const string NoDevice = "No sound device: the game plays on, silent.";

    RaylibAudioDevice() { }

    /// <summary>Opens the sound output, or returns none (the game stays silent) when there is no usable device.</summary>
    public static RaylibAudioDevice? Open()
    {
        AlsaNotices.Quieten();
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Info(NoDevice);
        return null;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (channels.TryGetValue(source, out var channel) && channel.Clip != clip)
        {
            Release(source, channel);
            channel = null;
        }
        if (channel == null)
        {
            if (SoundOf(clip) is not { } sound) return;
            channel = new Channel(clip, LoadSoundAlias(sound));
            channels[source] = channel;
        }
        StopSound(channel.Alias);
        SetSoundVolume(channel.Alias, source.EffectiveVolume);
        PlaySound(channel.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (channels.TryGetValue(source, out var channel)) Release(source, channel);
    }

    public void Pause(AudioSource source)
    {
        if (channels.TryGetValue(source, out var channel)) PauseSound(channel.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (channels.TryGetValue(source, out var channel)) ResumeSound(channel.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (channels.TryGetValue(source, out var channel)) SetSoundVolume(channel.Alias, volume);
    }

    /// <summary>Restarts the looping channels whose clip came to its end; called once a frame.</summary>
    public void Update()
    {
        foreach (var (source, channel) in channels)
            if (source.Loop && source.IsPlaying && !IsSoundPlaying(channel.Alias)) PlaySound(channel.Alias);
    }

    public void Dispose()
    {
        foreach (var (source, channel) in channels.ToArray()) Release(source, channel);
        foreach (var sound in sounds.Values)
            if (sound is { } s) UnloadSound(s);
        sounds.Clear();
        CloseAudioDevice();
    }

    void Release(AudioSource source, Channel channel)
    {
        StopSound(channel.Alias);
        UnloadSoundAlias(channel.Alias);
        channels.Remove(source);
    }

    // A clip that cannot be turned into a sound is remembered as none, so its error is logged once.
    Sound? SoundOf(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound)) sounds[clip] = sound = Load(clip);
        return sound;
    }

    static Sound? Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0) return null;
        if (clip.SampleRate <= 0)
        {
            Log.Error($"Audio clip '{clip.Name}' has no sample rate; it stays silent.");
            return null;
        }
        var wave = LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
        try
        {
            if (IsWaveValid(wave)) return LoadSoundFromWave(wave);
            Log.Error($"Audio clip '{clip.Name}' could not be loaded; it stays silent.");
            return null;
        }
        finally
        {
            UnloadWave(wave);
        }
    }
}
