using System.Diagnostics;
using System.Runtime.InteropServices;
using Varomil.Game.Stages;

namespace StartupBench;

/// <summary>
/// CPU per drawn frame in the window under one Xvfb (Mesa's software renderer, 1280 × 720): each stage in
/// automatic play, beside the bare window drawing one full-screen picture per frame. A run of few frames
/// and a run of many are taken for each, and the difference of their CPU time (all threads, the
/// renderer's included) over the difference of frames is the cost of a frame without the start-up.
/// </summary>
internal static class RenderCost
{
    private const int ShortRun = 120, LongRun = 720;

    /// <summary>The shipped stages' command-line names, in campaign order.</summary>
    private static readonly string[] Stages = StageList.Default.Select(s => s.CommandName).ToArray();

    public static int Run(string game, string bare, int repeats)
    {
        using var xvfb = Xvfb.Start();
        string dataDir = Directory.CreateTempSubdirectory("varomil-render-").FullName;
        Console.WriteLine($"CPU per frame under Xvfb {xvfb.Display} (software GL), 1280x720; frames {ShortRun} and {LongRun}, {repeats} pairs each, median");
        var results = new List<(string Name, double Ms)>();
        double bareMs = Measure(xvfb.Display, bare, n => ["--picture", "--frames", n.ToString()], repeats);
        results.Add(("bare window, one full-screen picture", bareMs));
        foreach (string stage in Stages)
        {
            double ms = Measure(xvfb.Display, game,
                n => ["--demo", stage, "--seed", "1", "--mute", "--window", "1280x720", "--frames", n.ToString(), "--data-dir", dataDir], repeats);
            results.Add((stage, ms));
        }
        Directory.Delete(dataDir, true);
        Console.WriteLine();
        Console.WriteLine($"{"",-40}{"CPU ms/frame",14}{"× bare",10}{"× forest",10}");
        double forest = results[1].Ms;
        foreach (var (name, ms) in results)
            Console.WriteLine($"{name,-40}{ms,14:F2}{ms / bareMs,10:F2}{(name == "bare window, one full-screen picture" ? "" : $"{ms / forest,10:F2}")}");
        return results.All(r => double.IsFinite(r.Ms) && r.Ms > 0) ? 0 : 1;
    }

    private static double Measure(string display, string exe, Func<int, string[]> args, int repeats)
    {
        var perFrame = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            double a = CpuMs(display, exe, args(ShortRun)), b = CpuMs(display, exe, args(LongRun));
            perFrame.Add((b - a) / (LongRun - ShortRun));
        }
        perFrame.Sort();
        return perFrame[perFrame.Count / 2];
    }

    /// <summary>CPU time of one run of the program to its end, in ms (user and system, every thread).</summary>
    private static double CpuMs(string display, string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        double before = ChildrenCpuMs();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            p.WaitForExit();
            return double.NaN;
        }
        p.WaitForExit();
        return p.ExitCode == 0 ? ChildrenCpuMs() - before : double.NaN;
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
