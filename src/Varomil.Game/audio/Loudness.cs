using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Varomil.Engine.Audio;

namespace Varomil.Game.Audio;

/// <summary>
/// Raises quiet voice recordings to a standard loudness: the loudest sample is scaled towards 0.97,
/// by at most 4. Each recording is analysed once; the answer is cached for the whole run.
/// </summary>
public static class Loudness
{
    private const float TargetPeak = 0.97f;
    private const float MaxGain = 4f;
    private const float MinGain = 1.05f; // a smaller raise is not worth a copy
    private const float SilentPeak = 0.0001f;

    /// <summary>Per source clip, the clip to play: a louder copy or the source itself.</summary>
    private static readonly ConditionalWeakTable<Clip, Clip> LoudClips = new(); // safe to share: keyed by each game's own clips

    /// <summary>
    /// The loudness-normalised version of a clip: a copy named "…_loud" scaled by
    /// min(0.97 / peak, 4) when that gain exceeds 1.05; otherwise (silent, already loud, data not
    /// readable, any failure) the clip itself.
    /// </summary>
    [return: NotNullIfNotNull(nameof(src))]
    public static Clip? Loud(Clip? src)
    {
        if (src == null) return null;
        if (LoudClips.TryGetValue(src, out Clip? known)) return known;
        Clip result = src;
        try
        {
            result = Normalise(src) ?? src;
        }
        catch (Exception)
        {
            // Whatever stops the reading or the copy, the recording is played as it is.
        }
        LoudClips.AddOrUpdate(src, result);
        return result;
    }

    private static Clip? Normalise(Clip src)
    {
        if (!src.Readable) return null;
        var samples = new float[src.SampleCount];
        if (!src.GetData(samples)) return null;
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = Math.Abs(samples[i]);
            if (a > peak) peak = a;
        }
        if (!(peak > SilentPeak)) return null;
        float gain = Math.Min(TargetPeak / peak, MaxGain);
        if (!(gain > MinGain)) return null;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return new Clip(src.Name + "_loud", samples, src.Channels, src.SampleRate);
    }
}
