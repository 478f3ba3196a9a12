/*
 * Tests the two conversions AudioOutput makes before a sound reaches the card: pitch factor to
 * octaves, and float clip to 16-bit PCM with an accepted rate and channel count.
 */
using Microsoft.Xna.Framework.Audio;
using Varomil.Engine.Audio;
using Xunit;

namespace Varomil.Desktop.Tests;

public class SoundOutputTests
{
    /// <summary>
    /// The result is log2 of the rate, clamped to -1..1: 1.12 gives 0.1635, 4 would give 2 and is
    /// held at 1, and 0, whose logarithm is minus infinity, ends at -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.12f, 0.16349873f)]
    [InlineData(4f, 1f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]
    public void PitchFactorsBecomeOctavesWithinTheCardsRange(float rate, float octaves) =>
        Assert.Equal(octaves, AudioOutput.Octaves(rate), 5);

    private static short[] Shorts(byte[] pcm)
    {
        var s = new short[pcm.Length / 2];
        // Reinterprets the bytes in the machine's own order; an odd byte count would make
        // BlockCopy throw.
        Buffer.BlockCopy(pcm, 0, s, 0, pcm.Length);
        return s;
    }

    [Fact]
    public void ClipsBecome16BitPcmTheCardAccepts()
    {
        var mono = new Clip("m", [0f, 0.5f, -1f, 2f, float.NaN], 1, 22050);
        short[] m = Shorts(AudioOutput.Pcm16(mono, out int rate, out AudioChannels ch));
        Assert.Equal((22050, AudioChannels.Mono), (rate, ch));
        // Full scale is 32767, so 0.5 gives 16383.5, rounded to 16384. The 2 is clamped and NaN
        // becomes silence.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, m);

        // 96 kHz is above the accepted range: resampled to 48 kHz, keeping its length in time.
        var fast = new Clip("f", [0f, 0f, 0.25f, -0.25f, 0.5f, -0.5f, 0.75f, -0.75f], 2, 96000);
        // Eight samples in two channels are four frames; halving the rate leaves two, taken from
        // frames 0 and 2.
        short[] f = Shorts(AudioOutput.Pcm16(fast, out rate, out ch));
        Assert.Equal((48000, AudioChannels.Stereo), (rate, ch));
        Assert.Equal(new short[] { 0, 0, 16384, -16384 }, f);

        // More than two channels keep the first two; a slow rate is raised to 8 kHz.
        var surround = new Clip("s", [0.5f, -0.5f, 1f, 0.5f, -0.5f, 1f], 3, 4000);
        short[] s = Shorts(AudioOutput.Pcm16(surround, out rate, out ch));
        Assert.Equal((8000, AudioChannels.Stereo), (rate, ch));
        // Two frames at 4 kHz become four at 8 kHz, lasting equally long.
        Assert.Equal(4, s.Length / 2);
        Assert.Equal(16384, s[0]);
        Assert.Equal(-16384, s[1]);
    }
}
