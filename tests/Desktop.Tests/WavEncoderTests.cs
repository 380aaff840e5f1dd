/*
 * Checks that the encoder turns a clip of float samples into the bytes of a mono 16-bit WAV file.
 * Two small helpers build a clip and pick one encoded sample out of the result, so the tests can
 * check the header field by field, then the scaling, clipping and order of the samples. The last
 * test hands the bytes to Raylib's own loader, an independent reader of the same format.
 */
using System.Buffers.Binary;
using System.Text;
using Raylib_cs;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Desktop.Tests;

public class WavEncoderTests
{
    static AudioClip Clip(int sampleRate, params float[] samples) => new("test", samples, sampleRate);

    /// <summary>
    /// Samples start after the 44-byte header and take two bytes each, so index 1 is read from byte
    /// 46.
    /// </summary>
    static short SampleAt(byte[] wav, int index) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + index * 2));

    [Fact]
    public void TheHeaderDescribesMonoSixteenBitPcmAtTheClipsRate()
    {
        var wav = WavEncoder.Encode(Clip(22050, new float[1000]));

        Assert.Equal(44 + 2000, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));  // sample rate
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));      // bytes per frame
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));     // bits per sample
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(2000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    /// <summary>
    /// Full scale is 32767 in both directions: 0.5 scales to 16383.5 and is expected as 16384,
    /// -0.25 to -8191.75 and is expected as -8192. Values past the range, infinities included, give
    /// the nearer limit, and NaN gives silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1.0001f, 32767)]
    [InlineData(2.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void SamplesBeyondFullScaleAreClippedNotWrapped(float sample, short pcm)
    {
        Assert.Equal(pcm, SampleAt(WavEncoder.Encode(Clip(8000, 0.1f, sample, -0.1f)), 1));
    }

    [Fact]
    public void SamplesKeepTheirOrder()
    {
        var wav = WavEncoder.Encode(Clip(8000, 0.25f, -0.5f, 1f));

        Assert.Equal([8192, -16384, 32767], Enumerable.Range(0, 3).Select(i => SampleAt(wav, i)));
    }

    [Fact]
    public void RaylibReadsTheBytesBackAsTheClip()
    {
        var samples = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();

        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(Clip(44100, samples)));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal(44100u, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal(4410u, wave.SampleCount);
        }
        finally
        {
            // The loaded wave holds native memory that the garbage collector does not free, so it
            // is released even when an assertion fails.
            Raylib.UnloadWave(wave);
        }
    }
}
