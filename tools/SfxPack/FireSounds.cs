namespace Varomil.SfxPack;

/// <summary>The two fire sounds, built from seeded noise, filters and short decaying pops.</summary>
public static class FireSounds
{
    public const int Rate = 22050;
    private const uint Seed = 7;

    /// <summary>A tree catching fire: a low thump and a rising, then fading, whoosh with a few first crackles (1.1 s).</summary>
    public static float[] Ignite()
    {
        var rng = new Noise(Seed);
        int n = (int)(1.1f * Rate);
        var s = new float[n];
        var low = new StateVariableFilter();
        var band = new StateVariableFilter();
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // the flame takes hold in 0.3 s, then settles
            float sweep = t < 0.3f ? Smooth(t / 0.3f) : 1f - 0.65f * Smooth(Math.Min(1f, (t - 0.3f) / 0.8f));
            float cutoff = 250f + 3200f * sweep;
            float env = t < 0.12f ? Smooth(t / 0.12f) : t < 0.35f ? 1f : MathF.Exp(-(t - 0.35f) * 3.6f);
            float white = rng.Next();
            low.Step(white, cutoff, 0.8f);
            band.Step(white, cutoff * 1.4f, 1.1f);
            float whoosh = (0.8f * low.Low + 0.45f * band.Band) * env;
            // the thump of the air being pulled in
            float f = 110f - 65f * Math.Min(1f, t / 0.25f);
            phase += 2f * MathF.PI * f / Rate;
            float thumpEnv = t < 0.02f ? 0f : Math.Min(1f, (t - 0.02f) / 0.01f) * MathF.Exp(-(t - 0.02f) * 11f);
            s[i] = whoosh + 0.55f * MathF.Sin(phase) * thumpEnv;
        }
        // the first crackles as the bark catches
        for (int k = 0; k < 14; k++)
        {
            float at = 0.22f + 0.75f * rng.Uniform();
            float amp = (0.25f + 0.6f * rng.Uniform() * rng.Uniform()) * MathF.Exp(-(at - 0.22f) * 1.5f);
            AddPop(s, (int)(at * Rate), amp, 1500f + 3000f * rng.Uniform(), 0.0015f + 0.002f * rng.Uniform(), rng);
        }
        // a gentle low-pass takes the edge off the hiss
        float smooth = 0;
        for (int i = 0; i < n; i++) s[i] = smooth += 0.55f * (s[i] - smooth);
        FadeEdges(s, 0.004f, 0.03f);
        Normalise(s, 0.85f);
        return s;
    }

    /// <summary>
    /// The crackle of a burning tree, 2.4 s, made to loop: the roar underneath is cross-faded into
    /// its own continuation and no pop lies on the seam, so the end runs on into the start.
    /// </summary>
    public static float[] Crackle()
    {
        var rng = new Noise(Seed + 1);
        int n = (int)(2.4f * Rate), fade = (int)(0.25f * Rate);
        var bed = new float[n + fade];
        float lp1 = 0, lp2 = 0, hpPrev = 0, hpOut = 0;
        for (int i = 0; i < bed.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            // a dark roar (white noise through two one-pole low-passes) and a faint fizz on top
            lp1 += 0.12f * (white - lp1);
            lp2 += 0.12f * (lp1 - lp2);
            hpOut = 0.6f * (hpOut + white - hpPrev);
            hpPrev = white;
            float breathe = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * t / 2.4f);
            bed[i] = (0.9f * lp2 + 0.03f * hpOut) * breathe;
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < fade)
            {
                float w = i / (float)fade;
                s[i] = bed[i] * MathF.Sqrt(w) + bed[n + i] * MathF.Sqrt(1f - w);
            }
            else s[i] = bed[i];
        }

        int margin = (int)(0.015f * Rate), longest = (int)(0.03f * Rate);
        int pops = 44;
        for (int k = 0; k < pops; k++)
        {
            int at = margin + (int)(rng.Uniform() * (n - 2 * margin - longest));
            float u = rng.Uniform();
            float amp = 0.12f + 0.7f * u * u * u;
            AddPop(s, at, amp, 1200f + 3500f * rng.Uniform(), 0.0008f + 0.0025f * rng.Uniform(), rng);
        }
        // a few bigger snaps of splitting wood
        for (int k = 0; k < 5; k++)
        {
            int at = margin + (int)(rng.Uniform() * (n - 2 * margin - longest));
            AddPop(s, at, 0.7f + 0.3f * rng.Uniform(), 500f + 500f * rng.Uniform(), 0.006f + 0.004f * rng.Uniform(), rng);
        }
        float mean = 0;
        foreach (float v in s) mean += v;
        mean /= n;
        // soft limiting keeps the loudest snaps from drowning the roar once the clip is normalised
        for (int i = 0; i < n; i++) s[i] = MathF.Tanh(2.2f * (s[i] - mean));
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>A pop: a noise burst ringing through a band-pass, decaying with time constant tau.</summary>
    private static void AddPop(float[] s, int at, float amp, float freq, float tau, Noise rng)
    {
        var ring = new StateVariableFilter();
        int len = (int)(tau * 7f * Rate);
        for (int j = 0; j < len && at + j < s.Length; j++)
        {
            int i = at + j;
            float env = MathF.Exp(-j / (tau * Rate));
            ring.Step(rng.Next() * env, freq, 0.25f);
            s[i] += amp * (0.6f * ring.Band * 3f + 0.4f * rng.Next() * env);
        }
    }

    private static void FadeEdges(float[] s, float inSeconds, float outSeconds)
    {
        int a = (int)(inSeconds * Rate), b = (int)(outSeconds * Rate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>A seeded xorshift generator: white noise in [−1, 1) and uniform values in [0, 1).</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;

        public float Uniform()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        public float Next() => Uniform() * 2f - 1f;
    }

    /// <summary>A Chamberlin state-variable filter giving low-pass and band-pass outputs.</summary>
    private sealed class StateVariableFilter
    {
        public float Low { get; private set; }
        public float Band { get; private set; }

        public void Step(float input, float cutoff, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoff, Rate / 6f) / Rate);
            Low += f * Band;
            float high = input - Low - damping * Band;
            Band += f * high;
        }
    }
}
