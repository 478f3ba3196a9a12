using System.Runtime.InteropServices;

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

    /// <summary>A clip of 16-bit samples (full scale ±<see cref="short.MaxValue"/>), copied.</summary>
    public Clip(string name, short[] samples, int channels, int sampleRate, bool readable = true)
        : this(name, Bytes(samples), channels, sampleRate, readable)
    {
    }

    private Clip(string name, byte[] pcm, int channels, int sampleRate, bool readable)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name ?? "";
        this.pcm = pcm;
        Channels = channels;
        SampleRate = sampleRate;
        Readable = readable;
    }

    /// <summary>A clip of <paramref name="count"/> samples, sample i (−1 to 1, as for float samples) given by <paramref name="sample"/>: written straight as the clip's 16-bit samples.</summary>
    public static Clip Generate(string name, int count, int channels, int sampleRate, Func<int, float> sample, bool readable = true)
    {
        var pcm = new byte[2 * Math.Max(0, count)];
        Span<short> samples = MemoryMarshal.Cast<byte, short>(pcm.AsSpan());
        for (int i = 0; i < samples.Length; i++) samples[i] = ToPcm(sample(i));
        return new Clip(name, pcm, channels, sampleRate, readable);
    }

    // 16-bit PCM in the machine's byte order, the very bytes the sound output hands the card.
    private readonly byte[] pcm;

    public string Name { get; }

    /// <summary>Interleaved 16-bit samples, as the sound output plays them.</summary>
    public ReadOnlySpan<short> Pcm => MemoryMarshal.Cast<byte, short>(pcm.AsSpan());

    /// <summary>The samples as 16-bit PCM in the machine's byte order, for the sound output (not to be changed).</summary>
    internal byte[] PcmBytes => pcm;

    /// <summary>Samples of all channels together.</summary>
    public int SampleCount => pcm.Length / 2;

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Whether game code may read the samples through <see cref="GetData"/>.</summary>
    public bool Readable { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => SampleCount / Channels;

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
        ReadOnlySpan<short> all = Pcm;
        int count = Math.Min(into.Length, all.Length - start);
        for (int i = 0; i < count; i++) into[i] = ToFloat(all[start + i]);
        return true;
    }

    /// <summary>All samples as floats (−1 to 1), in a new array, readable or not.</summary>
    public float[] CopySamples()
    {
        ReadOnlySpan<short> pcm16 = Pcm;
        var all = new float[pcm16.Length];
        for (int i = 0; i < all.Length; i++) all[i] = ToFloat(pcm16[i]);
        return all;
    }

    /// <summary>The 16-bit sample of a float sample: clamped to −1…1 (NaN and infinities 0), rounded.</summary>
    public static short ToPcm(float v) => (short)Math.Round((float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f) * short.MaxValue);

    /// <summary>The float sample (−1 to 1) of a 16-bit one.</summary>
    public static float ToFloat(short s) => Math.Max(s / (float)short.MaxValue, -1f);

    private static byte[] Quantise(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = new byte[2 * samples.Length];
        Span<short> to = MemoryMarshal.Cast<byte, short>(pcm.AsSpan());
        for (int i = 0; i < to.Length; i++) to[i] = ToPcm(samples[i]);
        return pcm;
    }

    private static byte[] Bytes(short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = new byte[2 * samples.Length];
        samples.AsSpan().CopyTo(MemoryMarshal.Cast<byte, short>(pcm.AsSpan()));
        return pcm;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {SampleRate} Hz)";
}
