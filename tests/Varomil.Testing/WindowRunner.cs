using System.Diagnostics;

namespace Varomil.Testing;

/// <summary>
/// Runs the real executable: in a window under xvfb-run (a fixed 1280 × 720 screen with no window
/// manager to move or resize it) when xvfb-run is installed, else on the desktop's display.
/// <see cref="SkipReason"/> is non-null when neither exists.
/// </summary>
public static class WindowRunner
{
    public const string Packages = "xvfb xauth libgl1-mesa-dri";

    /// <summary>Null when a window can be opened; otherwise why not and what to install.</summary>
    public static string? SkipReason
    {
        get
        {
            if (HasDisplay || FindOnPath("xvfb-run") != null) return null;
            return $"no display and no xvfb-run: install the Debian packages {Packages} to run window tests";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The varomil assembly next to the test binaries.</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "varomil.dll");

    private static readonly string TestDataHome = Directory.CreateTempSubdirectory("varomil-runs-").FullName;

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs varomil headless (no display needed).</summary>
    public static Result RunHeadless(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 120_000) =>
        Run(["--headless", .. args], env, timeoutMs, window: false);

    /// <summary>Runs varomil in a window (Xvfb at 1280 × 720 × 24, or the display).</summary>
    public static Result RunWindow(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 120_000) =>
        Run(args, env, timeoutMs, window: true);

    /// <summary>Runs varomil as it is, on whatever display the environment names (no Xvfb).</summary>
    public static Result RunDirect(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 60_000) =>
        Run(args, env, timeoutMs, window: false);

    /// <summary>Runs the game in a window through a named scenario of Varomil.WindowScript.</summary>
    public static Result RunScenario(string scenario, IEnumerable<string> args, int timeoutMs = 120_000, IDictionary<string, string>? env = null) =>
        Run([scenario, .. args], env, timeoutMs, window: true, Path.Combine(AppContext.BaseDirectory, "Varomil.WindowScript.dll"));

    /// <summary>Runs varomil with no display at all.</summary>
    public static Result RunWithoutDisplay(IEnumerable<string> args, int timeoutMs = 60_000) =>
        Run(args, new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, timeoutMs, window: false);

    private static Result Run(IEnumerable<string> args, IDictionary<string, string>? env, int timeoutMs, bool window, string? executable = null)
    {
        bool xvfb = window && FindOnPath("xvfb-run") != null;
        executable ??= ExecutablePath;
        Result result = RunOnce(args, env, timeoutMs, xvfb, executable);
        // Two xvfb-run started at once can pick the same free display; the loser fails at once.
        if (xvfb && result.ExitCode != 0 && result.Stderr.Contains("Xvfb failed to start")) result = RunOnce(args, env, timeoutMs, xvfb, executable);
        return result;
    }

    private static Result RunOnce(IEnumerable<string> args, IDictionary<string, string>? env, int timeoutMs, bool xvfb, string executable)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            // Start the search for a free display at a random number, so parallel test runs rarely meet.
            string first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (string a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        // Runs never touch the user's own stored settings.
        psi.Environment["XDG_DATA_HOME"] = TestDataHome;
        psi.ArgumentList.Add(executable);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (string.IsNullOrEmpty(v)) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return new Result(-1, stdout.Result, stderr.Result + "\n(timed out)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs a shell script on a fresh Xvfb screen of 1280 × 720 (for scripts that start the game and
    /// drive its window with xdotool); the output once it ends, or a timeout.
    /// </summary>
    public static Result RunScriptOnXvfb(string script, int timeoutMs)
    {
        var psi = new ProcessStartInfo(FindOnPath("xvfb-run") ?? "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "sh", "-c", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return new Result(-1, stdout.Result, stderr.Result + "\n(timed out)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Exit code and output of a run.</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }
}
