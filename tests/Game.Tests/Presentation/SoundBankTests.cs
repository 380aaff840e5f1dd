/*
 * Checks the samples of the game's sound clips directly, with no world and no audio device. Clips
 * lists each name with its allowed length, and Clip turns the name into the SoundBank clip for the
 * theory. The other tests look at the music's loop seam and at clips being reused.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

public class SoundBankTests
{
    /// <summary>
    /// Name, then shortest and longest length in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "Music", 7.9f, 8.1f },
        { "Pump", 0.12f, 0.2f },
        { "Pop", 0.15f, 0.5f },
        { "Win", 0.6f, 1.6f },
        { "Lose", 1.2f, 2.5f },
        { "Click", 0.03f, 0.1f },
        { "Thud", 0.2f, 0.6f },
        { "Squeak", 0.2f, 0.5f },
    };

    static AudioClip Clip(string name) => name switch
    {
        "Music" => SoundBank.Music,
        "Pump" => SoundBank.Pump,
        "Pop" => SoundBank.Pop,
        "Win" => SoundBank.Win,
        "Lose" => SoundBank.Lose,
        "Click" => SoundBank.Click,
        "Thud" => SoundBank.Thud,
        "Squeak" => SoundBank.Squeak,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_audible_within_full_scale_and_starts_and_ends_in_silence(string name, float shortest, float longest)
    {
        var clip = Clip(name);

        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.InRange(clip.Length, shortest, longest);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, "too quiet");
        // A first or last sample far from zero would be heard as a click, so both must stay under
        // 1% of full scale.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, "clicks at its start");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "clicks at its end");
    }

    [Fact]
    public void The_music_loops_without_a_jump_where_its_end_meets_its_start()
    {
        var samples = SoundBank.Music.Samples;
        // The largest jump between neighbouring samples is the measure for the seam, where
        // playback goes from the last sample to the first.
        var largestStep = Enumerable.Range(1, samples.Length - 1).Max(i => MathF.Abs(samples[i] - samples[i - 1]));

        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep, "the seam jumps more than the music itself does");
        // Twenty samples are under a millisecond at 22050 Hz.
        Assert.True(samples.TakeLast(20).All(s => MathF.Abs(s) < 0.01f), "the loop is cut off rather than faded at its end");
    }

    [Fact]
    public void A_clip_is_made_once_and_handed_out_again()
    {
        // Reference equality matters: other tests and RecordingDevice compare clips as objects.
        Assert.Same(SoundBank.Pop, SoundBank.Pop);
        Assert.NotSame(SoundBank.Win, SoundBank.Lose);
    }
}
