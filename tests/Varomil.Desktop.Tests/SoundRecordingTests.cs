/*
 * Measures what the sound library really mixed. Play writes an OpenAL Soft configuration, runs
 * SoundCheck.dll with it in a child process and returns a Run holding its exit code, output and
 * WAV path; Record does the same with the wave writer and skips the test where nothing can be
 * recorded. Decode then yields mono samples, from which Rms, Peak, Onset and Bands derive the
 * levels, start and spectrum the tests compare. Times printed by the child tell the pause test
 * where to look in the recording.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Varomil.Engine.Resources;
using Varomil.Game.Audio;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests;

/// <summary>
/// Real sound: the music is played through the sound output in a child process whose OpenAL Soft
/// writes everything it mixes into a WAV file (ALSOFT_CONF chooses its wave writer; the variable has
/// to be set before the library loads, hence the child). The file is decoded and measured.
/// </summary>
public sealed class SoundRecordingTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own directory and
    /// no recording is mistaken for another's.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("varomil-sound-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a finished test into a failure.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private sealed record Run(int ExitCode, string Stdout, string Stderr, string Wav)
    {
        /// <summary>
        /// Reads the number from the first output line that starts with the word and a space. The
        /// word goes into the pattern unescaped, so it must contain no regex characters.
        /// </summary>
        public double Time(string word)
        {
            Match m = Regex.Match(Stdout, $@"^{word} ([0-9.]+)", RegexOptions.Multiline);
            Assert.True(m.Success, $"no '{word}' in\n{Stdout}");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
    }

    private Run Play(string alsoftConf, params string[] args)
    {
        string wav = Path.Combine(dir, "out.wav");
        string conf = Path.Combine(dir, "alsoft.conf");
        // Only a configuration containing {wav} gets the path; the one for a missing device has no
        // use for it.
        File.WriteAllText(conf, alsoftConf.Replace("{wav}", wav));
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SoundCheck.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_CONF"] = conf;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting first could deadlock, since a child
        // that fills a pipe blocks until someone reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the sound check did not finish in 60 s");
        }
        p.WaitForExit();
        // Result waits for each pipe to reach its end, so the text is complete.
        var run = new Run(p.ExitCode, stdout.Result, stderr.Result, wav);
        log.WriteLine($"exit {run.ExitCode}\n{run.Stdout}{run.Stderr}");
        return run;
    }

    private Run Record(params string[] args)
    {
        Run run = Play("[general]\ndrivers=wave\nchannels=stereo\nfrequency=48000\n[wave]\nfile={wav}\n", args);
        // Checked before the skip, so that a crashed child fails the test instead of passing for a
        // machine without sound.
        Assert.Equal(0, run.ExitCode);
        Skip.If(run.Stdout.Contains("audio: silent") || !File.Exists(run.Wav),
            "no sound can be recorded here: the OpenAL Soft bundled with MonoGame could not open its wave writer (" +
            run.Stderr.Trim() + ")");
        return run;
    }

    /// <summary>The recording mixed down to mono, and its rate.</summary>
    private static (float[] Mono, int Rate) Decode(string wav)
    {
        // The writer fills in the chunk sizes only when the device closes; the reader copes.
        var decoded = WavReader.Read(File.ReadAllBytes(wav));
        Assert.NotNull(decoded);
        var (samples, channels, rate) = decoded.Value;
        // Samples are interleaved, one per channel in each frame, so the mono length is the number
        // of frames.
        var mono = new float[samples.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += samples[i * channels + c];
            mono[i] = sum / channels;
        }
        return (mono, rate);
    }

    /// <summary>
    /// Root mean square over [from, to), clamped to the array. An empty range gives 0 rather than a
    /// division by zero.
    /// </summary>
    private static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        from = Math.Max(0, from);
        to = Math.Min(s.Length, to);
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    /// <summary>
    /// Index of the first sample louder than the threshold, or -1 if there is none; callers check
    /// for that before using it as a start.
    /// </summary>
    private static int Onset(float[] s, float threshold = 0.003f)
    {
        for (int i = 0; i < s.Length; i++)
            if (Math.Abs(s[i]) > threshold) return i;
        return -1;
    }

    /// <summary>Lower edges (Hz) of octave bands; each band ends where the next begins.</summary>
    private static readonly double[] BandEdges = [44, 88, 177, 354, 707, 1414, 2828, 5657, 11314];

    /// <summary>Energy per octave band of a stretch of sound (Hann window, FFT).</summary>
    private static double[] Bands(float[] s, int start, double seconds, int rate)
    {
        int count = Math.Min(s.Length - start, (int)(seconds * rate));
        // Fft needs a power of two, so the stretch is padded with zeros: 1.3 s at 48 kHz is 62400
        // samples in an array of 65536.
        int n = 1;
        while (n < count) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        // The window fades both ends to zero; a hard cut would smear energy into neighbouring
        // bands.
        for (int i = 0; i < count; i++) re[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1)));
        Fft(re, im);
        var bands = new double[BandEdges.Length - 1];
        // Bin 0 is the constant offset, and for real input the upper half mirrors the lower, so
        // neither is counted.
        for (int k = 1; k < n / 2; k++)
        {
            // Bins are converted to Hz, which lets sounds with different sample rates be compared
            // band by band. Anything outside 44-11314 Hz is left out.
            double f = k * (double)rate / n;
            for (int b = 0; b < bands.Length; b++)
                if (f >= BandEdges[b] && f < BandEdges[b + 1]) bands[b] += re[k] * re[k] + im[k] * im[k];
        }
        return bands;
    }

    /// <summary>
    /// In-place radix-2 transform; the length must be a power of two and both arrays equally long.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the elements in bit-reversed order, with j counting from the top bit down: for n =
        // 8, index 1 swaps with 4 and 3 with 6. The i < j test swaps each pair once; without it
        // the second visit would undo the first.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Merges neighbouring transforms of half the length, doubling up to n.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value of a, which the
                    // next line overwrites.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }

    private static int Loudest(double[] bands) => Array.IndexOf(bands, bands.Max());

    private string Describe(double[] bands)
    {
        double total = bands.Sum();
        return string.Join("  ", bands.Select((e, b) => $"{BandEdges[b]:0}-{BandEdges[b + 1]:0} Hz {100 * e / total:0.0}%"));
    }

    /// <summary>
    /// A second opinion on the level from sox, or null where it is not installed, in which case the
    /// caller leaves out the comparison.
    /// </summary>
    private double? SoxRms(string wav)
    {
        if (WindowRunner.FindOnPath("sox") == null)
        {
            log.WriteLine("sox not found (Debian package sox): the recording is measured by the test alone");
            return null;
        }
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { wav, "-n", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // sox prints its statistics on standard error, so both streams are searched.
        string stat = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        log.WriteLine("sox stat:\n" + stat);
        Match m = Regex.Match(stat, @"RMS\s+amplitude:\s+([0-9.]+)");
        Assert.True(m.Success, "sox printed no RMS amplitude");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void TheMusicReachesTheSoundCardAndSoundsLikeTheTune()
    {
        Run run = Record("--seconds", "2");
        Assert.Contains("playing True", run.Stdout);
        Assert.Contains("output-allocated 0", run.Stdout);
        Assert.Equal("", run.Stderr.Trim());
        var (mono, rate) = Decode(run.Wav);
        Assert.InRange(mono.Length / (double)rate, 1.6, 2.5);

        double rms = Rms(mono, 0, mono.Length);
        log.WriteLine($"recorded {mono.Length / (double)rate:0.00} s at {rate} Hz, RMS {rms:0.0000}");
        Assert.True(rms > 0.005, $"the recording is silent (RMS {rms})");
        double? sox = SoxRms(run.Wav);
        // The two levels may differ by 15% of the test's own figure.
        if (sox != null) Assert.Equal(rms, sox.Value, rms * 0.15);

        // The loudest octave band of what was heard is the loudest band of the tune's first bars.
        int onset = Onset(mono);
        // Also rejects -1, the result when nothing was heard.
        Assert.InRange(onset, 0, rate / 2);
        // Starts at the first audible sample, so that both spectra cover the same opening 1.3 s of
        // the tune. Only the loudest band is compared, as the recording's volume need not match
        // the source.
        double[] heard = Bands(mono, onset, 1.3, rate);
        double[] tune = Bands(new Sfx(null).Music!.CopySamples(), 0, 1.3, Sfx.SR);
        log.WriteLine("heard: " + Describe(heard));
        log.WriteLine("tune:  " + Describe(tune));
        Assert.Equal(Loudest(tune), Loudest(heard));
    }

    [SkippableFact]
    public void AListenerPauseSilencesTheCard()
    {
        Run run = Record("--seconds", "2.6", "--pause", "1.0", "1.6");
        var (mono, rate) = Decode(run.Wav);
        double pause = run.Time("pause"), resume = run.Time("resume");
        // The margins keep the transitions out of the windows. With a pause from 1.0 to 1.6 s they
        // are 0.3-0.9, 1.15-1.55 and 1.8-2.4 s, all within the 2.6 s run.
        double before = Rms(mono, (int)(0.3 * rate), (int)((pause - 0.1) * rate));
        double held = Rms(mono, (int)((pause + 0.15) * rate), (int)((resume - 0.05) * rate));
        double after = Rms(mono, (int)((resume + 0.2) * rate), (int)((resume + 0.8) * rate));
        log.WriteLine($"RMS before the pause {before:0.0000}, during {held:0.00000}, after {after:0.0000}");
        Assert.True(before > 0.005 && after > 0.005, "the music was not heard around the pause");
        Assert.True(held < 0.0005, $"the card was not silent during the pause (RMS {held})");
    }

    [SkippableFact]
    public void OneShotsOverlap()
    {
        // One coin alone, then two started in the same frame, with the music silent: overlapping,
        // the pair sounds in step and twice as loud; had the second cut the first off, as loud.
        Run run = Record("--seconds", "1.6", "--volume", "0", "--coin", "0.2", "--coin", "0.9", "--coin", "0.9");
        var (mono, rate) = Decode(run.Wav);
        int onset = Onset(mono);
        Assert.True(onset >= 0, "no coin was heard");
        double[] bands = Bands(mono, onset, 0.3, rate);
        log.WriteLine("coin: " + Describe(bands));
        Assert.Equal(4, Loudest(bands)); // 707-1414 Hz: the coin's 988 and 1319 Hz
        // The pair starts about 0.7 s after the first coin, so 0.4 s holds the single one and the
        // search from 0.45 s on finds the pair.
        float single = Peak(mono, onset, onset + (int)(0.4 * rate));
        float pair = Peak(mono, onset + (int)(0.45 * rate), mono.Length);
        log.WriteLine($"peak of one coin {single:0.0000}, of two together {pair:0.0000}");
        // Two equal waves in step double the peak; a second coin that replaced the first would
        // give a ratio near 1.
        Assert.InRange(pair / single, 1.6f, 2.2f);
    }

    private static float Peak(float[] s, int from, int to)
    {
        float peak = 0;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++) peak = Math.Max(peak, Math.Abs(s[i]));
        return peak;
    }

    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentAfterOneLine()
    {
        // Calls Play directly, because Record would skip on the very "audio: silent" line expected
        // here.
        Run run = Play("[general]\ndrivers=nosuchdevice\n", "--seconds", "0.5");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("audio: silent", run.Stdout);
        // The first digit cannot be 0, so at least one frame must have run, with the music still
        // counted as playing.
        Assert.Matches(@"frames [1-9]\d* playing True", run.Stdout);
        string[] lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("varomil: no sound device", lines[0]);
    }
}
