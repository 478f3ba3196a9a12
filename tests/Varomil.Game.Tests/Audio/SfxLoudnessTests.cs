/*
 * Checks that Loudness.Loud decides by a recording's absolute peak: quiet ones come back as a
 * scaled copy, while nearly full, silent, unreadable or missing ones come back as they are.
 * Recording builds the input clips, and the tests compare both the samples and the identity of
 * what is returned.
 */
using Varomil.Engine.Audio;
using Varomil.Game.Audio;
using Xunit;

namespace Varomil.Game.Tests.Audio;

public class SfxLoudnessTests
{
    private static Clip Recording(float peak, int channels = 1, bool readable = true)
    {
        var samples = new float[400 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = peak * MathF.Sin(i * 0.05f) * (i % 3 == 0 ? 1f : 0.5f);
        // The wave alone only comes near the peak, so one sample is pinned to it. It is negative,
        // so only a search by absolute value finds it.
        samples[123] = -peak;
        return new Clip("vo_test", samples, channels, 16000, readable);
    }

    /// <summary>
    /// The gain is 0.97 over the peak, capped at 4: 0.97 / 0.5 gives 1.94, while 0.97 / 0.2 = 4.85
    /// is held to 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.94f)]
    [InlineData(0.1f, 4f)]
    [InlineData(0.2f, 4f)]
    [InlineData(0.9f, 0.97f / 0.9f)]
    public void QuietRecordingsAreRaisedTowardsTheStandardPeak(float peak, float gain)
    {
        foreach (int channels in new[] { 1, 2 })
        {
            Clip src = Recording(peak, channels);
            float[] before = src.CopySamples();
            Clip loud = Loudness.Loud(src);
            Assert.NotSame(src, loud);
            Assert.Equal("vo_test_loud", loud.Name);
            Assert.Equal(src.Frames, loud.Frames);
            Assert.Equal(channels, loud.Channels);
            Assert.Equal(16000, loud.SampleRate);
            for (int i = 0; i < before.Length; i++) Assert.Equal(before[i] * gain, loud.CopySamples()[i], 1e-4);
            Assert.Equal(before, src.CopySamples());
            // A repeated call must hand back the same copy, not scale again.
            Assert.Same(loud, Loudness.Loud(src));
        }
    }

    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(0.93f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, true)]
    [InlineData(0.00005f, true)]
    [InlineData(0.3f, false)]
    public void LoudSilentAndUnreadableRecordingsPlayUnchanged(float peak, bool readable)
    {
        Clip src = Recording(peak, readable: readable);
        float[] before = src.CopySamples();
        Assert.Same(src, Loudness.Loud(src));
        Assert.Same(src, Loudness.Loud(src));
        Assert.Equal(before, src.CopySamples());
    }

    [Fact]
    public void NoRecordingIsNoClip() => Assert.Null(Loudness.Loud(null));
}
