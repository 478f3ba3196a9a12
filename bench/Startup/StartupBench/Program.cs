/*
 * Measures start-up by launching the game and the bare window in alternating pairs on a private X
 * server. Main parses the options and either hands over to the memory tour or RenderCost, or calls
 * Launch twice per pair and sums up the collected Run records through Row, Spread and Median.
 * Launch depends on WindowWatch for the two times seen from outside, on /proc for memory and on
 * xdotool for steering the game. A figure that could not be taken travels as NaN, which the
 * statistics drop and the final check counts as a failure. The Xvfb must exist before any launch,
 * since Xdotool reads its display from the static Xvfb.Current.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace StartupBench;

/// <summary>
/// Start-up bench: builds the game and a bare MonoGame window the same way, runs them alternately
/// under one Xvfb and reports launch → window mapped, launch → first frame on screen (both seen
/// from outside, through X events), the game's own first-frame clock, and peak RSS after 6 s at
/// the menu and after 6 s of forest play.
/// Usage: dotnet run -c Release --project bench/Startup/StartupBench -- [--pairs N] [--build jit|r2r|aot] [--no-build]
/// The bare window draws two textured sprites (what drawing anything at all costs the driver);
/// `--bare-plain` has it only clear the screen. `--render-cost` instead gives the CPU per frame of each
/// stage in the window beside the bare window drawing one full-screen picture (<see cref="RenderCost"/>). `--tour` instead runs the memory tour
/// (<see cref="Tour"/>) on the JIT build.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Stopwatch ticks in one second, so that deadlines such as t0 + 6 * Second are in the same
    /// unit as the timestamps WindowWatch.Pump compares them with.
    /// </summary>
    private static readonly long Second = Stopwatch.Frequency;

    /// <summary>
    /// Exit codes: 0 when every run drew and every game run played, 1 when a build or a run failed,
    /// 2 for bad arguments; the tour and the render cost return their own.
    /// </summary>
    private static int Main(string[] args)
    {
        // RunTour starts this same executable with this single argument, so it is matched before
        // the option loop, which would reject it.
        if (args is ["--tour-run"]) return Tour.Run();
        int pairs = 9;
        string build = "jit";
        bool rebuild = true;
        bool tour = false;
        bool bareSprites = true;
        bool renderCost = false;
        int repeats = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric, zero or negative count fails the guard and falls through
                // to the usage message. The extra i++ steps over the value so that it isn't read
                // as an option.
                case "--pairs" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: pairs = n; i++; break;
                case "--build" when i + 1 < args.Length && args[i + 1] is "jit" or "r2r" or "aot": build = args[++i]; break;
                case "--no-build": rebuild = false; break;
                case "--tour": tour = true; break;
                case "--bare-sprites": bareSprites = true; break;
                case "--bare-plain": bareSprites = false; break;
                case "--render-cost": renderCost = true; break;
                case "--repeats" when i + 1 < args.Length && int.TryParse(args[i + 1], out int r) && r > 0: repeats = r; i++; break;
                default:
                    Console.Error.WriteLine("usage: StartupBench [--pairs N] [--build jit|r2r|aot] [--no-build] [--bare-plain] [--render-cost [--repeats N]] | --tour");
                    return 2;
            }
        }

        // The tour runs inside this program's own executable, so it needs neither the repository
        // nor the two builds below.
        if (tour) return RunTour();
        string repo = FindRepo();
        string outDir = Path.Combine(repo, "bench", "Startup", "bin", build);
        string game = Path.Combine(outDir, "game", "varomil");
        string bare = Path.Combine(outDir, "bare", "BareWindow");
        if (rebuild)
        {
            if (!Make(repo, "src/Varomil.Desktop/Varomil.Desktop.csproj", Path.GetDirectoryName(game)!, build)) return 1;
            if (!Make(repo, "bench/Startup/BareWindow/BareWindow.csproj", Path.GetDirectoryName(bare)!, build)) return 1;
        }

        // RenderCost starts an Xvfb of its own, so it branches off before the one below is
        // created.
        if (renderCost) return RenderCost.Run(game, bare, repeats);
        // Disposal runs in reverse order: the watcher closes its X connection first, and only then
        // is the server ended.
        using var xvfb = Xvfb.Start();
        using var watch = new WindowWatch(xvfb.Display);
        string dataDir = Directory.CreateTempSubdirectory("varomil-bench-").FullName;
        var gameRuns = new List<Run>();
        var bareRuns = new List<Run>();
        Console.WriteLine($"{build} build, {pairs} pairs under Xvfb {xvfb.Display}" + (bareSprites ? "; the bare window draws two sprites" : "; the bare window only clears"));
        for (int p = 0; p < pairs; p++)
        {
            // Alternate which goes first so that a drifting machine load favours neither.
            bool gameFirst = p % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                // Pair 0 has gameFirst true, so k = 0 is the game and k = 1 the bare window; in
                // pair 1 it is false, so k = 0 gives the bare window and k = 1 the game.
                bool isGame = (k == 0) == gameFirst;
                Run r = isGame
                    ? Launch(watch, xvfb.Display, game, ["--summary", "--data-dir", dataDir], play: true)
                    : Launch(watch, xvfb.Display, bare, bareSprites ? ["--sprites"] : [], play: false);
                (isGame ? gameRuns : bareRuns).Add(r);
                Console.WriteLine($"  {(isGame ? "game" : "bare"),-4} mapped {r.MappedMs,7:F1} ms  first frame {r.DrawnMs,7:F1} ms"
                    + (isGame ? $"  own clock {r.OwnFirstFrameMs,7:F1} ms  {r.PlayCheck}" : "")
                    + $"  peak RSS menu {r.MenuMiB,6:F1} MiB" + (isGame ? $", forest {r.ForestMiB,6:F1} MiB" : ""));
            }
        }
        Directory.Delete(dataDir, true);

        Console.WriteLine();
        Console.WriteLine($"{"",-28}{"game min / median / max",-28}{"bare min / median / max",-28}game / bare");
        Row("launch → window mapped, ms", gameRuns, bareRuns, r => r.MappedMs);
        Row("launch → first frame, ms", gameRuns, bareRuns, r => r.DrawnMs);
        Row("game's own firstFrameMs", gameRuns, null, r => r.OwnFirstFrameMs);
        Row("peak RSS, menu 6 s, MiB", gameRuns, bareRuns, r => r.MenuMiB);
        // The bare window has no forest phase, so its menu figure stands on the other side of the
        // ratio.
        Row("peak RSS, forest 6 s, MiB", gameRuns, bareRuns, r => r.ForestMiB, bareMetric: r => r.MenuMiB);
        double forestToMenu = Median(gameRuns.Select(r => r.ForestMiB)) / Median(gameRuns.Select(r => r.MenuMiB));
        Console.WriteLine($"forest / menu peak RSS (game medians): {forestToMenu:F2}");
        int played = gameRuns.Count(r => r.Played);
        Console.WriteLine($"game runs that reached forest play and moved the hero: {played} of {gameRuns.Count}");
        // NaN > 0 is false, so a run whose first frame was never seen makes the bench return 1
        // even though the table leaves it out.
        return played == gameRuns.Count && gameRuns.All(r => r.DrawnMs > 0) && bareRuns.All(r => r.DrawnMs > 0) ? 0 : 1;
    }

    /// <summary>Runs the memory tour in a fresh process under its own Xvfb and passes on what it prints.</summary>
    private static int RunTour()
    {
        using var xvfb = Xvfb.Start();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--tour-run");
        psi.Environment["DISPLAY"] = xvfb.Display;
        Console.WriteLine($"memory tour ({Tour.Seconds} s after the first frame) under Xvfb {xvfb.Display}");
        using var p = Process.Start(psi)!;
        // Reading stderr in the background keeps the child from blocking on a full pipe while the
        // loop below waits on stdout. Only lines starting with "varomil" are passed on.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith("varomil", StringComparison.Ordinal)) Console.Error.WriteLine(e.Data); };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"the tour ended with exit code {p.ExitCode}");
        return p.ExitCode;
    }

    /// <summary>
    /// MappedMs and DrawnMs count from just before the process start and are NaN when the event was
    /// not seen. ForestMiB equals MenuMiB for a run that isn't played, and OwnFirstFrameMs stays
    /// NaN without a summary line.
    /// </summary>
    private sealed record Run(double MappedMs, double DrawnMs, double MenuMiB, double ForestMiB, double OwnFirstFrameMs, bool Played, string PlayCheck);

    /// <summary>
    /// Starts one program, times its window, samples its memory, optionally plays it, ends it and
    /// reads its summary. The order matters: memory is read from /proc while the process lives, and
    /// the summary only after it has ended.
    /// </summary>
    private static Run Launch(WindowWatch watch, string display, string exe, string[] args, bool play)
    {
        // Drains events left from the previous program, so that its windows can't be taken for
        // this one's.
        watch.Reset();
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        long t0 = Stopwatch.GetTimestamp();
        // The game measures its own first frame from this instant (same monotonic clock).
        psi.Environment["VAROMIL_LAUNCH_TIMESTAMP"] = t0.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(psi)!;
        var lines = new List<string>();
        // The handler runs on another thread, hence the lock here and around the read further
        // down.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Waits at most 30 s for the first drawing. The next Pump runs to 6 s after launch, not
        // after the first frame; if that moment has already passed, it handles what is pending and
        // returns.
        watch.Pump(t0 + 30 * Second, stopWhenDrawn: true);
        double mapped = Ms(t0, watch.MappedAt), drawn = Ms(t0, watch.DrawnAt);
        watch.Pump(t0 + 6 * Second);
        double menu = PeakMiB(process.Id);
        double forest = menu;
        if (play)
        {
            // Menu: 1 picks the forest, 1 again plays it steered; then walk right, jumping now and then.
            Xdotool("mousemove", "640", "360");
            Xdotool("key", "1");
            watch.Pump(Stopwatch.GetTimestamp() + Second / 3);
            Xdotool("key", "1");
            watch.Pump(Stopwatch.GetTimestamp() + Second / 3);
            Xdotool("keydown", "Right");
            long playStart = Stopwatch.GetTimestamp();
            for (int i = 1; i <= 6; i++)
            {
                // Jumps fall at 0.9, 1.9 and so on to 5.9 s after playStart. Deadlines are counted
                // from playStart rather than from the previous jump, so the time xdotool takes
                // doesn't add up.
                watch.Pump(playStart + i * Second - Second / 10);
                Xdotool("key", "space");
            }
            watch.Pump(playStart + 6 * Second);
            // VmHWM is a high-water mark for the whole life of the process, so this includes the
            // menu phase and can't be lower than the menu figure.
            forest = PeakMiB(process.Id);
            // The key is held in the X server, which outlives the game; left down, it would still
            // be pressed for the next launch.
            Xdotool("keyup", "Right");
        }

        // Signal 15 is SIGTERM, which a program can handle and so end in order; Process.Kill
        // follows only if it is still running after 15 s.
        kill(process.Id, 15);
        if (!process.WaitForExit(15_000)) process.Kill();
        // The overload without a timeout also waits for the redirected output to be read to its
        // end, so the list is complete before the summary is looked up.
        process.WaitForExit();
        double own = double.NaN;
        bool played = false;
        string check = "";
        string? summary;
        lock (lines) summary = lines.LastOrDefault(l => l.StartsWith('{'));
        if (summary != null)
        {
            using var json = JsonDocument.Parse(summary);
            JsonElement root = json.RootElement;
            // The kind is checked first because GetDouble throws on anything but a number; own
            // then stays NaN.
            if (root.TryGetProperty("firstFrameMs", out JsonElement ff) && ff.ValueKind == JsonValueKind.Number) own = ff.GetDouble();
            string state = root.TryGetProperty("state", out JsonElement s) ? s.ToString() : "?";
            double heroX = root.TryGetProperty("heroX", out JsonElement x) && x.ValueKind == JsonValueKind.Number ? x.GetDouble() : double.NaN;
            int stage = root.TryGetProperty("stage", out JsonElement st) && st.ValueKind == JsonValueKind.Number ? st.GetInt32() : -1;
            // A missing heroX is NaN and a missing stage is -1, and both fail this test.
            played = state == "Playing" && stage == 0 && heroX > 3; // the hero starts at x 2
            check = $"[{state} stage {stage} heroX {heroX:F1}]";
        }
        return new Run(mapped, drawn, menu, forest, own, played, check);
    }

    /// <summary>
    /// WindowWatch leaves 0 for an event it hasn't seen, which becomes NaN here. With 1,000,000,000
    /// ticks per second, a gap of 250,000,000 ticks gives 250 ms.
    /// </summary>
    private static double Ms(long from, long to) => to == 0 ? double.NaN : (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Peak resident set so far (VmHWM), in MiB.</summary>
    internal static double PeakMiB(int pid)
    {
        try
        {
            // The value is in kB: "VmHWM:  204800 kB" loses its six-character label, is trimmed
            // and split to "204800", and gives 200 MiB.
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        // Reached when the process has gone, or when its status holds no VmHWM line.
        return double.NaN;
    }

    /// <summary>
    /// Prints one table line. Without bare runs the last two columns stay empty; bareMetric, when
    /// given, replaces metric for the bare side only.
    /// </summary>
    private static void Row(string name, List<Run> game, List<Run>? bare, Func<Run, double> metric, Func<Run, double>? bareMetric = null)
    {
        string g = Spread(game.Select(metric));
        string b = bare == null ? "" : Spread(bare.Select(bareMetric ?? metric));
        string ratio = bare == null ? "" : $"{Median(game.Select(metric)) / Median(bare.Select(bareMetric ?? metric)):F2}";
        Console.WriteLine($"{name,-28}{g,-28}{b,-28}{ratio}");
    }

    private static string Spread(IEnumerable<double> values)
    {
        double[] v = values.Where(double.IsFinite).Order().ToArray();
        return v.Length == 0 ? "-" : $"{v[0]:F1} / {Median(v):F1} / {v[^1]:F1}";
    }

    /// <summary>
    /// Ignores NaN and infinities, and returns NaN when nothing is left. An even count averages the
    /// middle two: 1, 2, 3, 4 gives 2.5.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Where(double.IsFinite).Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Waits for xdotool to end, so that successive key events reach the server in the order of the
    /// calls.
    /// </summary>
    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Xvfb.Current;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>Builds a project into a folder: a Release build on the JIT, or a self-contained linux-x64 publish with ReadyToRun (trimmed) or NativeAOT.</summary>
    private static bool Make(string repo, string project, string output, string build)
    {
        string[] how = build switch
        {
            "r2r" => ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-p:PublishTrimmed=true"],
            "aot" => ["publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true"],
            _ => ["build", project, "-c", "Release"],
        };
        // Project paths are relative to the repository, hence the working directory; the output
        // path is already absolute.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = repo };
        foreach (string a in how) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-o");
        psi.ArgumentList.Add(output);
        psi.ArgumentList.Add("-v:q");
        psi.ArgumentList.Add("-nologo");
        Console.WriteLine($"dotnet {string.Join(' ', psi.ArgumentList)}");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"building {project} failed ({p.ExitCode})");
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, until it meets the
    /// solution file.
    /// </summary>
    private static string FindRepo()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Varomil.sln"))) return d.FullName;
        throw new InvalidOperationException("run the bench from inside the repository");
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, so a gentler signal has to go through libc.
    /// </summary>
    [DllImport("libc")] internal static extern int kill(int pid, int signal);
}

/// <summary>One Xvfb for the whole bench, on the first free display number from 190, clear of the ones xvfb-run picks.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process process;

    /// <summary>
    /// Kept to recognise this server's own lock file in Dispose.
    /// </summary>
    private readonly int number, pid;
    /// <summary>
    /// Dispose can be reached from a using block, Ctrl+C and process exit; this lets the later
    /// calls return at once.
    /// </summary>
    private bool disposed;

    private Xvfb(Process process, int number)
    {
        this.process = process;
        this.number = number;
        pid = process.Id;
        Display = $":{number}";
        Current = Display;
        // Ctrl+C or a kill ends the bench: the server goes with it.
        Console.CancelKeyPress += (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public static string Current { get; private set; } = "";

    public string Display { get; }

    [DllImport("libc")] private static extern int kill(int pid, int signal);

    public static Xvfb Start()
    {
        // Either a lock file or a socket marks a number as taken.
        int n = 190;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        // With -noreset the server doesn't reset when its last client leaves, which happens
        // between the runs of RenderCost, where no watcher stays connected.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The socket's appearance shows that the server is coming up. Passing the deadline raises
        // no error here; WindowWatch throws if it then can't open the display.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Thread.Sleep(200);
        return new Xvfb(p, n);
    }

    /// <summary>Ends the server the way it cleans up after itself (its lock file and socket go with it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, 15);
                if (!process.WaitForExit(5_000)) process.Kill();
            }
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        // Killed rather than ended, it leaves its lock: remove it, and the socket, when the lock is this server's.
        string lockFile = $"/tmp/.X{number}-lock";
        try
        {
            // The lock file holds its owner's process id padded with blanks, hence the Trim. A
            // different id means that another server has the number, and its files are left alone.
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner) && owner == pid)
            {
                File.Delete(lockFile);
                File.Delete($"/tmp/.X11-unix/X{number}");
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        process.Dispose();
    }
}
