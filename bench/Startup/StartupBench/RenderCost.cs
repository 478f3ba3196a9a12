using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Varomil.Game.Stages;

namespace StartupBench;

/// <summary>
/// CPU per drawn frame in the window under one Xvfb (Mesa's software renderer, 1280 × 720): each stage in
/// automatic play, beside the bare window drawing one full-screen picture per frame. A run of few frames
/// and a run of many are taken for each, and the difference of their CPU time (all threads, the
/// renderer's included) over the difference of frames is the cost of a frame without the start-up.
/// The runs go round the bare window and the stages in turn, so that a machine whose load drifts
/// weighs on all of them alike; every run's figure is printed, and the median of each is compared.
/// </summary>
internal static class RenderCost
{
    private const int ShortRun = 120, LongRun = 720;

    /// <summary>The shipped stages' command-line names, in campaign order.</summary>
    private static readonly string[] Stages = StageList.Default.Select(s => s.CommandName).ToArray();

    private const string BareName = "bare window, one full-screen picture";

    public static int Run(string game, string bare, int repeats)
    {
        using var xvfb = Xvfb.Start();
        string dataDir = Directory.CreateTempSubdirectory("varomil-render-").FullName;
        Console.WriteLine($"CPU per frame under Xvfb {xvfb.Display} (software GL), 1280x720; frames {ShortRun} and {LongRun}, {repeats} pairs each, median");
        var runs = new List<(string Name, string Exe, Func<int, string[]> Args)> { (BareName, bare, n => ["--picture", "--frames", n.ToString()]) };
        foreach (string stage in Stages)
            runs.Add((stage, game, n => ["--demo", stage, "--seed", "1", "--mute", "--window", "1280x720", "--frames", n.ToString(), "--data-dir", dataDir, "--summary"]));
        var perFrame = runs.Select(_ => new List<double>()).ToList();
        for (int i = 0; i < repeats; i++)
        {
            for (int k = 0; k < runs.Count; k++)
            {
                double ms = PerFrame(xvfb.Display, runs[k].Exe, runs[k].Args);
                perFrame[k].Add(ms);
                Console.WriteLine($"  round {i + 1}  {runs[k].Name,-40}{ms,8:F2} ms/frame");
            }
        }
        Directory.Delete(dataDir, true);
        var results = runs.Select((r, k) => (r.Name, Ms: Median(perFrame[k]))).ToList();
        double bareMs = results[0].Ms;
        Console.WriteLine();
        Console.WriteLine($"{"",-40}{"CPU ms/frame",14}{"× bare",10}{"× forest",10}");
        double forest = results[1].Ms;
        foreach (var (name, ms) in results)
            Console.WriteLine($"{name,-40}{ms,14:F2}{ms / bareMs,10:F2}{(name == BareName ? "" : $"{ms / forest,10:F2}")}");
        return perFrame.All(l => l.All(double.IsFinite)) && results.All(r => r.Ms > 0) ? 0 : 1;
    }

    /// <summary>CPU ms per frame of one pair of runs: the long run's CPU time less the short one's, over the frames between.</summary>
    /// NaN when a stage's long run did not play: it must end at its frame count with the hero moved and no errors.
    private static double PerFrame(string display, string exe, Func<int, string[]> args)
    {
        (double a, _) = CpuMs(display, exe, args(ShortRun));
        (double b, string output) = CpuMs(display, exe, args(LongRun));
        if (args(LongRun).Contains("--summary") && !Played(output))
        {
            Console.WriteLine($"  the run did not play: {output.Trim()}");
            return double.NaN;
        }
        return (b - a) / (LongRun - ShortRun);
    }

    /// <summary>True when the run's summary line shows automatic play through all its frames, the hero moved on and no error.</summary>
    private static bool Played(string output)
    {
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (line == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            return root.GetProperty("frames").GetInt32() == LongRun && root.GetProperty("heroX").GetDouble() > 10
                && root.GetProperty("errors").GetInt32() == 0 && root.GetProperty("mode").GetString() == "auto";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>CPU time of one run of the program to its end, in ms (user and system, every thread), and what it printed.</summary>
    private static (double Ms, string Output) CpuMs(string display, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        double before = ChildrenCpuMs();
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            p.WaitForExit();
            return (double.NaN, "");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode == 0 ? ChildrenCpuMs() - before : double.NaN, output.ToString());
    }

    // struct rusage: two timevals (user, system), then fourteen longs.
    [DllImport("libc", SetLastError = true)] private static extern int getrusage(int who, [Out] long[] usage);

    /// <summary>CPU time of every child that has ended and been waited for (RUSAGE_CHILDREN), in ms.</summary>
    private static double ChildrenCpuMs()
    {
        var u = new long[18];
        if (getrusage(-1, u) != 0) return double.NaN;
        return (u[0] + u[2]) * 1000.0 + (u[1] + u[3]) / 1000.0;
    }
}
