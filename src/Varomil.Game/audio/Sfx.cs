using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Resources;

namespace Varomil.Game.Audio;

/// <summary>
/// The sound bank: every effect and the music, synthesised once at start-up from small wave
/// functions into mono clips of <see cref="SR"/> samples a second, then replaced one by one by
/// resource clips under "Audio/" where those exist. Only <see cref="Ignite"/> and
/// <see cref="Crackle"/> have no generated version and stay empty without their resources. Each game
/// builds its own bank or shares one made from the same resources (see <see cref="GameContext"/>): nothing
/// in it changes once it is built.
/// </summary>
public sealed class Sfx
{
    /// <summary>Samples per second of every generated clip.</summary>
    public const int SR = 22050;

    private const double MusicStep = 0.25; // seconds
    private const int MusicSteps = 64;
    private const int NoiseSeed = 7;

    public Clip? Water { get; private set; }
    public Clip? Ignite { get; private set; }
    public Clip? Extinguish { get; private set; }
    public Clip? Crackle { get; private set; }
    public Clip? Throw { get; private set; }
    public Clip? Jump { get; private set; }
    public Clip? Coin { get; private set; }
    public Clip? Stomp { get; private set; }
    public Clip? Break { get; private set; }
    public Clip? Bump { get; private set; }
    public Clip? PowerUp { get; private set; }
    public Clip? PowerDown { get; private set; }
    public Clip? Die { get; private set; }
    public Clip? OneUp { get; private set; }
    public Clip? Win { get; private set; }
    public Clip? GameOver { get; private set; }
    public Clip? Music { get; private set; }

    /// <summary>The one source of the bank's noise; its fixed seed makes the bank the same on every run.</summary>
    internal readonly Random rng = new(NoiseSeed);

    /// <summary>A wave function: time in seconds from the start of the clip to a sample value.</summary>
    public delegate double Wave(double t);

    private static readonly int[] Lead =
    [
        74, 0, 72, 70, 69, 0, 70, 69, 67, 0, 66, 63, 62, 0, 0, 0,
        62, 63, 66, 67, 69, 0, 67, 69, 70, 69, 67, 66, 67, 0, 0, 0,
        74, 0, 74, 72, 70, 72, 74, 0, 75, 74, 72, 70, 69, 0, 0, 0,
        69, 70, 69, 67, 66, 67, 66, 63, 62, 0, 63, 66, 62, 0, 0, 0,
    ];

    private static readonly int[] Roots = [38, 38, 38, 43, 38, 36, 43, 38];
    private static readonly int[] BassPattern = [0, -1, -1, 0, 7, -1, 0, -1];
    private static readonly int[] Drum = [2, 1, 0, 1, 2, 0, 1, 0]; // 0 none, 1 hat, 2 kick

    /// <summary>Builds the bank, replacing clips from the given resources (none when null).</summary>
    public Sfx(ResourceLoader? resources)
    {
        Throw = Make("Throw", 0.09, t => Pulse(SweepPhase(t, 0.09, 900, 450), 0.5) * 0.14 * (1 - t / 0.09));
        Jump = Make("Jump", 0.16, t => Pulse(SweepPhase(t, 0.16, 280, 720), 0.5) * 0.18 * (1 - t / 0.16));
        Coin = Make("Coin", 0.35, t =>
            Pulse((t < 0.07 ? 988 : 1319) * t, 0.5) * 0.15 * (t < 0.07 ? 1 : 1 - (t - 0.07) / 0.28));
        Stomp = Make("Stomp", 0.14, t => Pulse(SweepPhase(t, 0.14, 420, 90), 0.5) * 0.22 * (1 - t / 0.14));
        Break = Make("Break", 0.28, t => Noise() * 0.3 * Math.Exp(-14 * t));
        Bump = Make("Bump", 0.09, t => Tri(130 * t) * 0.35 * (1 - t / 0.09));

        PowerUp = Arp("PowerUp", [60, 64, 67, 72, 76, 79, 84], 0.055, 0.14, 2, false);
        PowerDown = Arp("PowerDown", [79, 74, 70, 67, 62, 58], 0.06, 0.14, 2, false);
        OneUp = Arp("OneUp", [76, 79, 88, 84, 86, 91], 0.08, 0.13, 2, false);
        Win = Arp("Win", [60, 64, 67, 72, 67, 72, 76, 79], 0.13, 0.14, 5, false);
        GameOver = Arp("GameOver", [67, 64, 60, 55, 48], 0.28, 0.3, 3, true);

        Die = Make("Die", 0.9, t => Pulse(SweepPhase(t, 0.9, 620, 90) + 0.8 * Math.Sin(60 * t), 0.5) * 0.16 * (1 - t / 0.9));

        Jump = Load(resources, "sfx_jump", Jump);
        Coin = Load(resources, "sfx_coin", Coin);
        Stomp = Load(resources, "sfx_stomp", Stomp);
        Break = Load(resources, "sfx_break", Break);
        Bump = Load(resources, "sfx_bump", Bump);
        Throw = Load(resources, "sfx_throw", Throw);
        PowerUp = Load(resources, "sfx_powerup", PowerUp);
        PowerDown = Load(resources, "sfx_powerdown", PowerDown);
        Die = Load(resources, "sfx_powerdown", Die);
        OneUp = Load(resources, "sfx_powerup", OneUp);
        Win = Load(resources, "sfx_win", Win);
        GameOver = Load(resources, "sfx_gameover", GameOver);
        Water = Load(resources, "sfx_water", Throw);
        Ignite = Load(resources, "sfx_ignite", null);
        Extinguish = Load(resources, "sfx_extinguish", Bump);
        Crackle = Load(resources, "sfx_crackle", null);
        Music = Load(resources, "music", null) ?? BuildMusic();
    }

    /// <summary>A mono clip of <paramref name="dur"/> seconds, sample i = f(i / SR) clamped to [−1, 1].</summary>
    internal static Clip Make(string name, double dur, Wave f)
    {
        // A decimal duration times the rate can land a hair above a whole number (0.44 × 22050);
        // only a real fraction of a sample rounds up (0.09 s gives 1985 samples).
        int n = (int)Math.Ceiling(dur * SR - 1e-6);
        // Written straight as the 16-bit samples the clip holds: no float copy is made to be dropped.
        return Clip.Generate(name, n, 1, SR, i => (float)Math.Clamp(f(i / (double)SR), -1.0, 1.0));
    }

    /// <summary>Equal temperament: note 69 is 440 Hz.</summary>
    internal static double Freq(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>+1 for the first <paramref name="duty"/> of each cycle, −1 for the rest.</summary>
    internal static double Pulse(double phase, double duty) => Frac(phase) < duty ? 1 : -1;

    /// <summary>A triangle from +1 at phase 0 to −1 at phase 0.5.</summary>
    internal static double Tri(double phase) => 4 * Math.Abs(Frac(phase) - 0.5) - 1;

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Uniform noise in [−1, 1) from the bank's one generator.</summary>
    internal double Noise() => 2 * rng.NextDouble() - 1;

    /// <summary>Phase in cycles of a tone whose frequency moves linearly from f0 to f1 over d seconds.</summary>
    internal static double SweepPhase(double t, double d, double f0, double f1) => f0 * t + (f1 - f0) * t * t / (2 * d);

    /// <summary>
    /// A note sequence: every note lasts one step and falls from full level to 0.4; the last one
    /// rings for <paramref name="lastHold"/> steps and falls to silence. The phase runs on from the
    /// start of the clip and is not restarted per note.
    /// </summary>
    internal static Clip Arp(string name, int[] notes, double step, double vol, int lastHold, bool triangle)
    {
        int last = notes.Length - 1;
        var freqs = new double[notes.Length];
        for (int i = 0; i < notes.Length; i++) freqs[i] = Freq(notes[i]);
        return Make(name, step * lastHold + step * last, t =>
        {
            int k = (int)Math.Floor(t / step);
            int i = Math.Min(k, last);
            double u = t - step * i;
            double level;
            if (k < last)
            {
                level = 0.4 + 0.6 * Math.Clamp(1 - u / step, 0, 1);
            }
            else
            {
                double y = Math.Clamp(1 - u / (step * lastHold), 0, 1);
                level = (0.4 + 0.6 * y) * y;
            }
            double phase = freqs[i] * t;
            return level * (triangle ? Tri(phase) : Pulse(phase, 0.5)) * vol;
        });
    }

    private static Clip? Load(ResourceLoader? resources, string name, Clip? fallback) =>
        resources?.LoadClip("Audio/" + name) ?? fallback;

    /// <summary>
    /// The looping background tune: 64 steps of 0.25 s (bars of 8 steps) of a narrow-pulse lead with
    /// vibrato, a triangle bass on the bar's root, and hats and kicks.
    /// </summary>
    internal Clip BuildMusic()
    {
        var noteFreq = new double[128];
        for (int m = 0; m < noteFreq.Length; m++) noteFreq[m] = Freq(m);
        return Make("Music", MusicSteps * MusicStep, t =>
        {
            int b = Math.Min((int)Math.Floor(t / MusicStep), MusicSteps - 1);
            double u = t - MusicStep * b;
            int p = b % 8;
            int bar = b / 8;
            double sum = LeadVoice(t, b, u, noteFreq);
            if (BassPattern[p] >= 0)
            {
                sum += Tri(noteFreq[BassPattern[p] + Roots[bar]] * t) * 0.17
                    * Math.Clamp(1 - u / (0.95 * MusicStep), 0, 1) * Math.Min(u / 0.005, 1);
            }
            if (Drum[p] == 1)
                sum += Noise() * 0.09 * Math.Exp(-45 * u);
            else if (Drum[p] == 2)
                sum += Math.Sin(2 * Math.PI * (70 * u + 2 * (1 - Math.Exp(-30 * u)))) * 0.35 * Math.Exp(-14 * u);
            return sum;
        });
    }

    /// <summary>The lead alone at time t (used by the music and to check its pitch).</summary>
    internal static double LeadVoice(double t)
    {
        int b = Math.Min((int)Math.Floor(t / MusicStep), MusicSteps - 1);
        return LeadVoice(t, b, t - MusicStep * b, null);
    }

    private static double LeadVoice(double t, int b, double u, double[]? noteFreq)
    {
        int note = Lead[b];
        if (note < 1) return 0;
        double f = noteFreq?[note] ?? Freq(note);
        // A 6 Hz vibrato of 0.6 % that fades in over the first 1/6 s of the note. It is written as a
        // phase offset, the integral of the frequency swing: multiplying the swinging frequency by
        // the clip's time instead would deepen the swing with every second of the tune.
        const double rate = 2 * Math.PI * 6;
        double depth = 0.006 * Math.Clamp(6 * u, 0, 1);
        double phase = f * t - f * depth * Math.Cos(rate * t) / rate;
        return Pulse(phase, 0.18) * 0.09 * Math.Exp(-2.2 * u) * Math.Min(u / 0.01, 1);
    }
}
