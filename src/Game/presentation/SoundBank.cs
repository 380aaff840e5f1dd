using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The game's sounds, synthesised by code the first time each is asked for and kept in memory: a music loop,
/// the pump's puff, the pop, the win jingle and the lose "wah-wah", and beside them a button's click, the thud
/// of a lost round and the squeak of a balloon stretched near its limit. Noise comes from fixed seeds, so
/// every launch sounds the same.
/// </summary>
static class SoundBank
{
    public const int SampleRate = 22050;

    static readonly Lazy<AudioClip> music = new(() => new AudioClip("Music", MakeMusic(), SampleRate));
    static readonly Lazy<AudioClip> pump = new(() => new AudioClip("Pump", MakePump(), SampleRate));
    static readonly Lazy<AudioClip> pop = new(() => new AudioClip("Pop", MakePop(), SampleRate));
    static readonly Lazy<AudioClip> win = new(() => new AudioClip("Win", MakeWin(), SampleRate));
    static readonly Lazy<AudioClip> lose = new(() => new AudioClip("Lose", MakeLose(), SampleRate));
    static readonly Lazy<AudioClip> click = new(() => new AudioClip("Click", MakeClick(), SampleRate));
    static readonly Lazy<AudioClip> thud = new(() => new AudioClip("Thud", MakeThud(), SampleRate));
    static readonly Lazy<AudioClip> squeak = new(() => new AudioClip("Squeak", MakeSqueak(), SampleRate));

    public static AudioClip Music => music.Value;
    public static AudioClip Pump => pump.Value;
    public static AudioClip Pop => pop.Value;
    public static AudioClip Win => win.Value;
    public static AudioClip Lose => lose.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Thud => thud.Value;
    public static AudioClip Squeak => squeak.Value;

    const float BeatSeconds = 0.5f;
    const int C4 = 60;

    // Melody and bass as (semitones above C4, length in eighths); int.MinValue is a rest. Four bars: C, G, Am, F.
    static readonly (int note, int eighths)[] Melody =
    {
        (12, 2), (16, 1), (19, 1), (16, 2), (12, 2),
        (14, 2), (19, 1), (23, 1), (21, 2), (19, 2),
        (21, 2), (24, 1), (21, 1), (16, 2), (19, 1), (21, 1),
        (17, 1), (21, 1), (19, 1), (17, 1), (16, 2), (14, 1), (int.MinValue, 1),
    };

    static readonly int[] BassRoots = { -12, -17, -15, -19 };

    /// <summary>
    /// Four bars at 120 beats a minute. Every note starts and ends at silence inside the loop, so the end joins
    /// the start without a click.
    /// </summary>
    static float[] MakeMusic()
    {
        var eighth = Samples(BeatSeconds / 2);
        var buffer = new float[eighth * 8 * 4];
        var at = 0;
        foreach (var (note, eighths) in Melody)
        {
            if (note != int.MinValue) Tone(buffer, at, eighth * eighths, Frequency(note), SoftSquare, 0.32f, 0.006f, 0.05f);
            at += eighth * eighths;
        }
        for (var bar = 0; bar < 4; bar++)
            for (var beat = 0; beat < 4; beat++)
            {
                // Root on the strong beats, the fifth between them: an oom-pah bass.
                var note = BassRoots[bar] + (beat % 2 == 0 ? 0 : 7);
                Tone(buffer, (bar * 4 + beat) * eighth * 2, eighth * 2, Frequency(note), Triangle, 0.3f, 0.004f, 0.08f);
            }
        // A tick of noise on every eighth, longer on the beats.
        var noise = new Random(17);
        for (var i = 0; i < 32; i++)
        {
            var start = i * eighth;
            var length = Samples(i % 2 == 0 ? 0.05f : 0.03f);
            for (var n = 0; n < length; n++)
                buffer[start + n] += (float)(noise.NextDouble() * 2 - 1) * 0.06f * MathF.Exp(-n / (0.008f * SampleRate)) * Envelope(n, length, Samples(0.001f), Samples(0.005f));
        }
        return Normalised(buffer, 0.85f);
    }

    /// <summary>A short breath of air: noise through a low-pass filter that closes as the puff fades.</summary>
    static float[] MakePump()
    {
        var length = Samples(0.15f);
        var buffer = new float[length];
        var noise = new Random(3);
        var low = 0f;
        for (var n = 0; n < length; n++)
        {
            var t = (float)n / length;
            var cutoff = 2600f - 2000f * t;
            low += (float)(noise.NextDouble() * 2 - 1 - low) * LowPassFactor(cutoff);
            buffer[n] = low * Envelope(n, length, Samples(0.012f), Samples(0.05f));
        }
        return Normalised(buffer, 0.7f);
    }

    /// <summary>A sharp crack of noise over a thump that drops in pitch.</summary>
    static float[] MakePop()
    {
        var length = Samples(0.35f);
        var buffer = new float[length];
        var noise = new Random(5);
        var phase = 0f;
        for (var n = 0; n < length; n++)
        {
            var seconds = (float)n / SampleRate;
            var crack = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-seconds / 0.025f);
            phase += 2 * MathF.PI * (45f + 110f * MathF.Exp(-seconds / 0.04f)) / SampleRate;
            var thump = MathF.Sin(phase) * MathF.Exp(-seconds / 0.09f);
            buffer[n] = (crack * 0.8f + thump) * Envelope(n, length, Samples(0.001f), Samples(0.02f));
        }
        return Normalised(buffer, 0.9f);
    }

    /// <summary>A bright arpeggio up the C major chord, ending on the whole chord an octave higher.</summary>
    static float[] MakeWin()
    {
        var step = Samples(0.09f);
        var buffer = new float[Samples(1.1f)];
        int[] rising = { 12, 16, 19, 24 };
        for (var i = 0; i < rising.Length; i++)
            Tone(buffer, i * step, Samples(0.35f), Frequency(rising[i]), Bell, 0.4f, 0.003f, 0.25f);
        foreach (var note in new[] { 24, 28, 31, 36 })
            Tone(buffer, rising.Length * step, buffer.Length - rising.Length * step, Frequency(note), Bell, 0.25f, 0.004f, 0.45f);
        return Normalised(buffer, 0.85f);
    }

    /// <summary>Three falling "wah"s and a long last one that wobbles: each opens and closes its brightness.</summary>
    static float[] MakeLose()
    {
        int[] falling = { -5, -6, -7, -8 };
        var note = Samples(0.36f);
        var last = Samples(0.9f);
        var buffer = new float[note * 3 + last];
        for (var i = 0; i < falling.Length; i++)
        {
            var length = i < 3 ? note : last;
            var start = i * note;
            var frequency = Frequency(falling[i]);
            var phase = 0f;
            for (var n = 0; n < length; n++)
            {
                var t = (float)n / length;
                var wobble = i < 3 ? 1f : 1f + 0.025f * MathF.Sin(2 * MathF.PI * 5f * n / SampleRate) * t;
                phase += 2 * MathF.PI * frequency * wobble / SampleRate;
                var brightness = 0.15f + 0.65f * MathF.Sin(MathF.PI * t);
                var sample = 0f;
                var weight = 1f;
                for (var k = 1; k <= 8; k++, weight *= brightness) sample += MathF.Sin(phase * k) * weight / k;
                buffer[start + n] += sample * 0.4f * Envelope(n, length, Samples(0.02f), Samples(0.06f));
            }
        }
        return Normalised(buffer, 0.85f);
    }

    /// <summary>A short woody tick: a high note that dies within a few milliseconds over a breath of noise.</summary>
    static float[] MakeClick()
    {
        var length = Samples(0.06f);
        var buffer = new float[length];
        var noise = new Random(7);
        for (var n = 0; n < length; n++)
        {
            var seconds = (float)n / SampleRate;
            var tone = MathF.Sin(2 * MathF.PI * 1750f * seconds) * MathF.Exp(-seconds / 0.008f);
            var breath = (float)(noise.NextDouble() * 2 - 1) * 0.35f * MathF.Exp(-seconds / 0.004f);
            buffer[n] = (tone + breath) * Envelope(n, length, Samples(0.0005f), Samples(0.01f));
        }
        return Normalised(buffer, 0.6f);
    }

    /// <summary>A heavy landing: a low sine that sinks in pitch under a muffled burst of noise.</summary>
    static float[] MakeThud()
    {
        var length = Samples(0.45f);
        var buffer = new float[length];
        var noise = new Random(13);
        var phase = 0f;
        var low = 0f;
        for (var n = 0; n < length; n++)
        {
            var seconds = (float)n / SampleRate;
            phase += 2 * MathF.PI * (48f + 70f * MathF.Exp(-seconds / 0.05f)) / SampleRate;
            var body = MathF.Sin(phase) * MathF.Exp(-seconds / 0.14f);
            low += (float)(noise.NextDouble() * 2 - 1 - low) * LowPassFactor(500f);
            var dust = low * 2.5f * MathF.Exp(-seconds / 0.06f);
            buffer[n] = (body + dust) * Envelope(n, length, Samples(0.002f), Samples(0.08f));
        }
        return Normalised(buffer, 0.9f);
    }

    /// <summary>Rubber pulled tight: a bright, rising tone that shivers, as a balloon does near its limit.</summary>
    static float[] MakeSqueak()
    {
        var length = Samples(0.32f);
        var buffer = new float[length];
        var phase = 0f;
        for (var n = 0; n < length; n++)
        {
            var t = (float)n / length;
            var seconds = (float)n / SampleRate;
            var frequency = (620f + 380f * t) * (1 + 0.04f * MathF.Sin(2 * MathF.PI * 23f * seconds));
            phase += 2 * MathF.PI * frequency / SampleRate;
            var sample = MathF.Sin(phase) + 0.45f * MathF.Sin(2 * phase) + 0.2f * MathF.Sin(3 * phase);
            buffer[n] = sample * Envelope(n, length, Samples(0.03f), Samples(0.09f));
        }
        return Normalised(buffer, 0.55f);
    }

    delegate float Voice(float phase, float secondsIn);

    static float SoftSquare(float phase, float secondsIn) =>
        MathF.Sin(phase) + MathF.Sin(3 * phase) / 3f * 0.6f + MathF.Sin(5 * phase) / 5f * 0.3f;

    static float Triangle(float phase, float secondsIn) => 2f / MathF.PI * MathF.Asin(MathF.Sin(phase));

    static float Bell(float phase, float secondsIn) =>
        (MathF.Sin(phase) + 0.35f * MathF.Sin(2 * phase) + 0.12f * MathF.Sin(3 * phase)) * MathF.Exp(-secondsIn * 4f);

    /// <summary>Adds a note that rises from and falls back to silence within its <paramref name="length"/>.</summary>
    static void Tone(float[] buffer, int start, int length, float frequency, Voice voice, float volume, float attackSeconds, float releaseSeconds)
    {
        length = Math.Min(length, buffer.Length - start);
        for (var n = 0; n < length; n++)
        {
            var seconds = (float)n / SampleRate;
            var phase = 2 * MathF.PI * frequency * seconds;
            buffer[start + n] += voice(phase, seconds) * volume * Envelope(n, length, Samples(attackSeconds), Samples(releaseSeconds));
        }
    }

    /// <summary>Linear rise over <paramref name="attack"/> samples and fall over the last <paramref name="release"/>; zero at both ends.</summary>
    static float Envelope(int n, int length, int attack, int release)
    {
        var rise = attack <= 0 ? 1f : Math.Min(1f, (float)n / attack);
        var fall = release <= 0 ? 1f : Math.Min(1f, (float)(length - 1 - n) / release);
        return Math.Max(0f, Math.Min(rise, fall));
    }

    static float LowPassFactor(float cutoff) => 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);

    static float Frequency(int semitonesAboveC4) => 440f * MathF.Pow(2f, (C4 + semitonesAboveC4 - 69) / 12f);

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float[] Normalised(float[] buffer, float peak)
    {
        var max = buffer.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return buffer;
    }
}
