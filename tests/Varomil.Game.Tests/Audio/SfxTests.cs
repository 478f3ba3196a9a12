/*
 * Checks the bank of sound effects in two ways: the clips it synthesises are measured for length,
 * pitch, level and noise, and clips loaded from WAV files are checked to replace them. A test
 * first calls Build, with no loader or with one from Resources, and only then reads the bank
 * through the Sfx property or by name through Field. Resources writes small WAV files into a
 * temporary folder that belongs to one test case and is deleted by Dispose. Frequency and Peak
 * measure a time window of the samples.
 */
using System.Reflection;
using Varomil.Engine.Audio;
using Varomil.Engine.Resources;
using Varomil.Game.Audio;
using Xunit;

namespace Varomil.Game.Tests.Audio;

public sealed class SfxTests : IDisposable
{
    /// <summary>
    /// Tests that walk the whole bank use this list, so a clip property missing here escapes the
    /// repeatability and replacement checks.
    /// </summary>
    private static readonly string[] Fields =
    [
        "Water", "Ignite", "Extinguish", "Crackle", "Throw", "Jump", "Coin", "Stomp", "Break", "Bump",
        "PowerUp", "PowerDown", "Die", "OneUp", "Win", "GameOver", "Music",
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps the cases' files
    /// apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varomil-sfx-" + Guid.NewGuid().ToString("N"));

    /// <summary>The test's bank (made by <see cref="Build"/>).</summary>
    private Sfx Sfx { get; set; } = null!;

    public void Dispose()
    {
        // The folder exists only if the test called Resources.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Null means the bank has no such clip; a name that is not a public property throws instead.
    /// </summary>
    private Clip? Field(string name) =>
        (Clip?)typeof(Sfx).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(Sfx);

    private void Build(ResourceLoader? resources = null) => Sfx = new Sfx(resources);

    /// <summary>Writes a 16-bit mono WAV of that many frames under the test's resource folder.</summary>
    private ResourceLoader Resources(params (string Path, int Frames)[] files)
    {
        foreach (var (path, frames) in files)
        {
            string file = System.IO.Path.Combine(dir, path + ".wav");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Wav(frames));
        }
        // Needed when no files are given, so that the loader still gets an existing folder.
        Directory.CreateDirectory(dir);
        return new ResourceLoader(dir);
    }

    private static byte[] Wav(int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write bare tag bytes, where a string would get a length prefix. The RIFF
        // size leaves out its own first 8 bytes: 44 header bytes + 2 per frame - 8 = 36 + 2 per
        // frame.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050);
        w.Write(22050 * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 2 == 0 ? 8000 : -8000));
        return ms.ToArray();
    }

    /// <summary>Frequency from the rising zero crossings between two times (seconds).</summary>
    private static double Frequency(float[] s, double from, double to)
    {
        int a = (int)(from * Sfx.SR), b = Math.Min(s.Length, (int)(to * Sfx.SR));
        int first = -1, last = -1, edges = 0;
        // Starts at 1 at the earliest because each step looks back one sample.
        for (int i = Math.Max(1, a); i < b; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i;
                last = i;
                edges++;
            }
        }
        Assert.True(edges > 2, $"no tone between {from} s and {to} s");
        // N rising edges enclose N - 1 whole periods, so the partial periods at both ends of the
        // window do not skew the result. The check above guarantees at least two periods and so a
        // non-zero span.
        return (edges - 1) / ((last - first) / (double)Sfx.SR);
    }

    private static float Peak(float[] s, double from, double to)
    {
        float peak = 0;
        for (int i = (int)(from * Sfx.SR); i < Math.Min(s.Length, (int)(to * Sfx.SR)); i++) peak = Math.Max(peak, Math.Abs(s[i]));
        return peak;
    }

    /// <summary>
    /// The counts fix the rounding too: Coin's 0.35 s at 22050 Hz is 7717.5 samples, expected as
    /// 7718.
    /// </summary>
    [Theory]
    [InlineData("Throw", 1985)]
    [InlineData("Jump", 3528)]
    [InlineData("Coin", 7718)]
    [InlineData("Stomp", 3087)]
    [InlineData("Break", 6174)]
    [InlineData("Bump", 1985)]
    [InlineData("Die", 19845)]
    [InlineData("PowerUp", 9702)]
    [InlineData("PowerDown", 9261)]
    [InlineData("OneUp", 12348)]
    [InlineData("Win", 34398)]
    [InlineData("GameOver", 43218)]
    [InlineData("Music", 352800)]
    public void EveryGeneratedClipHasItsSampleCount(string field, int samples)
    {
        Build();
        Clip clip = Field(field)!;
        Assert.Equal(field, clip.Name);
        Assert.Equal(samples, clip.Frames);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(Sfx.SR, clip.SampleRate);
        Assert.True(clip.Readable);
        Assert.All(clip.CopySamples(), v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(clip.CopySamples(), v => Math.Abs(v) > 0.05f);
    }

    [Fact]
    public void WithoutResourcesTheSharedFallbacksAreGeneratedAndFireIsSilent()
    {
        Build();
        Assert.Null(Sfx.Ignite);
        Assert.Null(Sfx.Crackle);
        Assert.Same(Sfx.Throw, Sfx.Water);
        Assert.Same(Sfx.Bump, Sfx.Extinguish);
        Assert.Equal("Die", Sfx.Die!.Name);
        Assert.Equal("OneUp", Sfx.OneUp!.Name);

        // Another game's bank, built from its own resources, leaves this one as it was.
        Clip jump = Sfx.Jump!;
        var other = new Sfx(Resources(("Audio/sfx_jump", 50)));
        Assert.Same(jump, Sfx.Jump);
        Assert.Equal(50, other.Jump!.Frames);
    }

    [Fact]
    public void CoinSwitchesPitchAt70Milliseconds()
    {
        Build();
        float[] s = Sfx.Coin!.CopySamples();
        // Both pitch windows stop 1 ms short of the switch, so neither mixes the two tones.
        Assert.Equal(988, Frequency(s, 0.002, 0.069), 988 * 0.005);
        Assert.Equal(1319, Frequency(s, 0.071, 0.30), 1319 * 0.005);
        Assert.Equal(0.15f, Peak(s, 0.0, 0.07), 4);
        // The second tone fades linearly over the 0.28 s from 0.07 to 0.35. At 0.20 s, 0.13 s have
        // passed, leaving 0.15 * (1 - 0.13 / 0.28), about 0.080. The 0.5 ms window is longer than
        // half a period of 1319 Hz, so it holds a crest.
        Assert.Equal(0.15f * (1 - 0.13f / 0.28f), Peak(s, 0.20, 0.2005), 3);
        Assert.True(Peak(s, 0.349, 0.35) < 0.002f);
    }

    /// <summary>
    /// Eight notes start 0.13 s apart, the last at 0.91 s. It rings for five steps, to 1.56 s,
    /// which is the clip's 34398 samples at 22050 Hz.
    /// </summary>
    [Fact]
    public void WinRingsItsLastNoteFiveStepsIntoSilence()
    {
        Build();
        float[] s = Sfx.Win!.CopySamples();
        const double step = 0.13;
        Assert.Equal(783.99, Frequency(s, 7 * step + 0.005, 7 * step + 0.5), 784 * 0.005);
        Assert.True(Math.Abs(s[^1]) < 1e-4f);
        Assert.True(Peak(s, 1.55, 1.56) < 0.003f);
        // Every earlier note falls to 0.4 of its level (0.14 at full level).
        for (int k = 1; k <= 7; k++)
            Assert.Equal(0.4f * 0.14f, Peak(s, k * step - 0.0005, k * step - 0.00001), 3);
        Assert.Equal(0.14f, Peak(s, 7 * step, 7 * step + 0.0002), 3);
    }

    [Fact]
    public void TheLeadVibratoStaysSmallToTheEndOfTheTune()
    {
        // Step 40 holds note 75 (622.25 Hz), ten seconds into the tune.
        var lead = new float[Sfx.SR / 4];
        for (int i = 0; i < lead.Length; i++) lead[i] = (float)Sfx.LeadVoice(10.0 + i / (double)Sfx.SR);
        double note = 440 * Math.Pow(2, 6 / 12.0);
        // Six separate 40 ms windows are measured, since one average over the quarter second could
        // hide a swing in pitch. Each must stay within 1.2 %, about 7.5 Hz.
        for (double from = 0.005; from + 0.04 <= 0.25; from += 0.04)
            Assert.Equal(note, Frequency(lead, from, from + 0.04), note * 0.012);
    }

    [Fact]
    public void TwoBuildsAreSampleIdenticalAndBreakDrawsTheFirstNoise()
    {
        Build();
        var first = Fields.ToDictionary(f => f, f => Field(f)?.CopySamples());
        Build();
        foreach (string f in Fields)
            if (first[f] == null) Assert.Null(Field(f));
            else Assert.Equal(first[f], Field(f)!.CopySamples());

        // Replays the bank's noise from the same seed, one draw per sample. Any draw made before
        // Break, or a second one per sample, shifts the sequence and fails the exact comparison.
        var rng = new Random(7);
        ReadOnlySpan<short> brk = Sfx.Break!.Pcm;
        for (int i = 0; i < brk.Length; i++)
            Assert.Equal(Clip.ToPcm((float)((2 * rng.NextDouble() - 1) * 0.3 * Math.Exp(-14 * (i / (double)Sfx.SR)))), brk[i]);
    }

    [Fact]
    public void AMusicResourceSkipsTheSynthesis()
    {
        Build(Resources(("Audio/music", 300)));
        Assert.Equal("music", Sfx.Music!.Name);
        Assert.Equal(300, Sfx.Music.Frames);
        // The generator has given exactly the noise of the Break clip and no hats.
        var rng = new Random(7);
        for (int i = 0; i < Sfx.Break!.Frames; i++) rng.NextDouble();
        // Equal next draws show that both generators stand at the same position. This read
        // advances the bank's own generator, so it comes last.
        Assert.Equal(rng.NextDouble(), Sfx.rng.NextDouble());
    }

    [Theory]
    [InlineData("sfx_jump", "Jump")]
    [InlineData("sfx_coin", "Coin")]
    [InlineData("sfx_stomp", "Stomp")]
    [InlineData("sfx_break", "Break")]
    [InlineData("sfx_bump", "Bump Extinguish")]
    [InlineData("sfx_throw", "Throw Water")]
    [InlineData("sfx_powerup", "PowerUp OneUp")]
    [InlineData("sfx_powerdown", "PowerDown Die")]
    [InlineData("sfx_win", "Win")]
    [InlineData("sfx_gameover", "GameOver")]
    [InlineData("sfx_water", "Water")]
    [InlineData("sfx_ignite", "Ignite")]
    [InlineData("sfx_extinguish", "Extinguish")]
    [InlineData("sfx_crackle", "Crackle")]
    [InlineData("music", "Music")]
    [InlineData("sfx_throw sfx_water", "Throw Water")]
    [InlineData("sfx_bump sfx_extinguish", "Bump Extinguish")]
    public void ResourcesReplaceTheirClips(string resources, string replaced)
    {
        string[] names = resources.Split(' ');
        // Each file gets its own length, 100 frames for the first and 101 for the second, so a
        // clip can be traced to its file by length as well as name.
        Build(Resources(names.Select((n, i) => ("Audio/" + n, 100 + i)).ToArray()));
        string[] fields = replaced.Split(' ');
        for (int i = 0; i < fields.Length; i++)
        {
            // With both a shared and an own resource, the own one (listed last) wins.
            string expected = names[Math.Min(i, names.Length - 1)];
            Clip clip = Field(fields[i])!;
            Assert.Equal(expected, clip.Name);
            Assert.Equal(100 + Array.IndexOf(names, expected), clip.Frames);
        }
        // The clips not named in the case must be just what a bank without resources holds,
        // including the two that share another clip.
        foreach (string f in Fields.Except(fields))
        {
            Clip? clip = Field(f);
            if (f is "Ignite" or "Crackle") Assert.Null(clip);
            else if (f == "Water") Assert.Same(Sfx.Throw, clip);
            else if (f == "Extinguish") Assert.Same(Sfx.Bump, clip);
            else Assert.Equal(f, clip!.Name);
        }
    }

    [Fact]
    public void ADamagedResourceFallsBackToTheGeneratedClip()
    {
        var loader = Resources();
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        File.WriteAllText(Path.Combine(dir, "Audio", "sfx_jump.wav"), "RIFF, but not a sound at all");
        // 40 bytes end right after the data tag, before its length field, so the header itself is
        // incomplete.
        File.WriteAllBytes(Path.Combine(dir, "Audio", "music.wav"), Wav(10)[..40]);
        Build(loader);
        Assert.Equal("Jump", Sfx.Jump!.Name);
        Assert.Equal(352800, Sfx.Music!.Frames);
    }
}
