namespace Varomil.Engine.Audio;

/// <summary>
/// A sound clip held in memory: interleaved 16-bit samples (what the sound output plays), a channel
/// count and a sample rate. A clip made unreadable still plays; only <see cref="GetData"/> refuses
/// to hand its samples out.
/// </summary>
public sealed class Clip
{
    /// <summary>A clip of samples from −1 to 1 (others are clamped, NaN and infinities taken as 0), held as 16-bit samples.</summary>
    public Clip(string name, float[] samples, int channels, int sampleRate, bool readable = true)
        : this(name, Quantise(samples), channels, sampleRate, readable)
    {
    }

    /// <summary>A clip of 16-bit samples (full scale ±<see cref="short.MaxValue"/>); the array is kept, not copied.</summary>
    public Clip(string name, short[] samples, int channels, int sampleRate, bool readable = true)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name ?? "";
        pcm = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Readable = readable;
    }

    private readonly short[] pcm;

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples, as the sound output plays them.</summary>
    public ReadOnlySpan<short> Pcm => pcm;

    /// <summary>Samples of all channels together.</summary>
    public int SampleCount => pcm.Length;

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Whether game code may read the samples through <see cref="GetData"/>.</summary>
    public bool Readable { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => pcm.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Length in seconds, unrounded (the playback clocks run on it).</summary>
    internal double LengthD => Frames / (double)SampleRate;

    /// <summary>
    /// Copies interleaved samples (−1 to 1), starting at a frame, into a buffer (as many as fit).
    /// False, and nothing copied, when the clip is not readable or the offset lies outside it.
    /// </summary>
    public bool GetData(Span<float> into, int offsetFrames = 0)
    {
        if (!Readable || offsetFrames < 0 || offsetFrames > Frames) return false;
        int start = offsetFrames * Channels;
        int count = Math.Min(into.Length, pcm.Length - start);
        for (int i = 0; i < count; i++) into[i] = ToFloat(pcm[start + i]);
        return true;
    }

    /// <summary>All samples as floats (−1 to 1), in a new array, readable or not.</summary>
    public float[] CopySamples()
    {
        var all = new float[pcm.Length];
        for (int i = 0; i < all.Length; i++) all[i] = ToFloat(pcm[i]);
        return all;
    }

    /// <summary>The 16-bit sample of a float sample: clamped to −1…1 (NaN and infinities 0), rounded.</summary>
    public static short ToPcm(float v) => (short)Math.Round((float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f) * short.MaxValue);

    /// <summary>The float sample (−1 to 1) of a 16-bit one.</summary>
    public static float ToFloat(short s) => Math.Max(s / (float)short.MaxValue, -1f);

    private static short[] Quantise(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {SampleRate} Hz)";
}
