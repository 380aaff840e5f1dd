namespace VorpoBalloon.Engine;

/// <summary>A sound: mono samples from −1 to 1 at a sample rate. Our clips are made by code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
}

/// <summary>What plays sound for the engine. Without a device (the default) the game runs silently.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
    /// <summary>Holds the source's clip where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>The source's volume or mute changed; 0 when muted.</summary>
    void SetVolume(AudioSource source, float volume);
}

/// <summary>An audio channel: one clip at a time, a volume from 0 to 1 and a mute flag.</summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    bool mute;
    double startedAt;
    double pausedAt;

    /// <summary>The running world's audio device (<see cref="World.AudioDevice"/>).</summary>
    public static IAudioDevice? Device
    {
        get => World.Running.AudioDevice;
        set => World.Running.AudioDevice = value;
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            World.AudioDevice?.SetVolume(this, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            World.AudioDevice?.SetVolume(this, EffectiveVolume);
        }
    }

    public float EffectiveVolume => mute ? 0f : volume;

    /// <summary>True from a play until the clip ends (never ending when looping) or a stop; false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Clip == null || !playing || IsPaused) return false;
            return Loop || World.Time - startedAt < Clip.Length;
        }
    }

    bool playing;

    /// <summary>Held by <see cref="Pause"/> since a play, until <see cref="UnPause"/>, a play or a stop.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing whatever this channel was playing.</summary>
    public void Play()
    {
        if (Clip == null) return;
        playing = true;
        IsPaused = false;
        startedAt = World.Time;
        World.AudioDevice?.Play(this, Clip);
    }

    public void Play(AudioClip? clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        playing = false;
        IsPaused = false;
        World.AudioDevice?.Stop(this);
    }

    /// <summary>Holds a playing clip where it is; nothing happens when none plays.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPaused = true;
        pausedAt = World.Time;
        World.AudioDevice?.Pause(this);
    }

    /// <summary>Goes on with a paused clip from where it was held.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        startedAt += World.Time - pausedAt;
        World.AudioDevice?.Resume(this);
    }

    protected internal override void OnDestroy()
    {
        if (playing) World.AudioDevice?.Stop(this);
    }
}
