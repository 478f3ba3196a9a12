namespace Varomil.Engine.Audio;

/// <summary>
/// A sound clip held in memory: interleaved float samples, a channel count and a sample rate.
/// A clip made unreadable still plays; only <see cref="GetData"/> refuses to hand its samples out.
/// </summary>
public sealed class Clip
{
    public Clip(string name, float[] samples, int channels, int sampleRate, bool readable = true)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name ?? "";
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Readable = readable;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, −1 to 1, as the sound output plays them.</summary>
    public float[] Samples { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Whether game code may read the samples through <see cref="GetData"/>.</summary>
    public bool Readable { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Length in seconds, unrounded (the playback clocks run on it).</summary>
    internal double LengthD => Frames / (double)SampleRate;

    /// <summary>
    /// Copies interleaved samples, starting at a frame, into a buffer (as many as fit). False, and
    /// nothing copied, when the clip is not readable or the offset lies outside it.
    /// </summary>
    public bool GetData(Span<float> into, int offsetFrames = 0)
    {
        if (!Readable || offsetFrames < 0 || offsetFrames > Frames) return false;
        int start = offsetFrames * Channels;
        int count = Math.Min(into.Length, Samples.Length - start);
        Samples.AsSpan(start, count).CopyTo(into);
        return true;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {SampleRate} Hz)";
}
