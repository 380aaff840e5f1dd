using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>An audio device that plays nothing and keeps what it was asked to play, on which channel and when.</summary>
sealed class RecordingDevice : IAudioDevice
{
    public List<(AudioSource source, AudioClip clip)> Plays { get; } = new();
    public List<AudioSource> Pauses { get; } = new();
    public List<AudioSource> Resumes { get; } = new();

    public void Play(AudioSource source, AudioClip clip) => Plays.Add((source, clip));
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) => Pauses.Add(source);
    public void Resume(AudioSource source) => Resumes.Add(source);
    public void SetVolume(AudioSource source, float volume) { }

    /// <summary>How often <paramref name="clip"/> was played on <paramref name="channel"/>.</summary>
    public int PlaysOf(AudioClip clip, AudioSource channel) => Plays.Count(p => p.clip == clip && p.source == channel);

    /// <summary>A game that plays into this device, past its start button when <paramref name="start"/>.</summary>
    public GameFixture Game(bool start = true)
    {
        var game = new GameFixture();
        game.World.AudioDevice = this;
        game.Step();
        if (!start) return game;
        game.Click("StartButton");
        game.Step();
        return game;
    }
}
