using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// The way out of a window run: each stop signal ends it with its summary; a frame that never
/// returns still ends on one SIGTERM; and nothing placed at a temporary name beside the screenshot
/// (a link to another file, a pipe, a folder) is written through or waited on.
/// </summary>
public class ExitFaultTests
{
    private static bool CanRun => !OperatingSystem.IsWindows() && WindowRunner.FindOnPath("xvfb-run") != null;

    /// <summary>Starts a scenario in a window; returns the process and the game's process id once it says <paramref name="until"/>.</summary>
    private static (Process Process, string Pid, Task<string> Output, Task<string> Errors) Start(string scenario, string data, string until)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(WindowRunner.FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24",
            dotnet, Path.Combine(AppContext.BaseDirectory, "Varomil.WindowScript.dll"), scenario,
            "--seconds", "3600", "--mute", "--summary", "--data-dir", data, "--screenshot", Path.Combine(data, "last.png") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync(), errors = p.StandardError.ReadToEndAsync();
        // However slow the machine, the scenario says when it is there (or the run ends first).
        string marker = Path.Combine(data, until);
        while (!File.Exists(marker) && !p.HasExited) Thread.Sleep(50);
        if (!File.Exists(marker)) Assert.Fail($"the {scenario} run ended before it said '{until}': {errors.Result}");
        return (p, File.ReadAllText(marker).Trim(), output, errors);
    }

    private static void Signal(int signal, string pid)
    {
        int result = Kill(int.Parse(pid, CultureInfo.InvariantCulture), signal);
        Assert.True(result == 0, $"kill({pid}, {signal}) failed: error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }

    /// <summary>True when this process ignores the signal (its children start so too).</summary>
    private static bool Ignored(int signal)
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(2)]  // SIGINT
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    public void EachStopSignalEndsTheRunWithItsSummary(int signal)
    {
        Skip.IfNot(CanRun, "needs xvfb-run and kill");
        // A shell starts background jobs with SIGINT ignored, and nohup starts its command with SIGHUP ignored;
        // the game keeps an inherited ignore, as Unix programs do.
        Skip.If(signal != 15 && Ignored(signal), $"this test run was started with signal {signal} ignored (in the background or under nohup), which the game inherits");
        string data = Directory.CreateTempSubdirectory("varomil-signal-").FullName;
        var (p, pid, rest, errors) = Start("ready", data, "ready");
        using (p)
        {
            Signal(signal, pid);
            Assert.True(p.WaitForExit(120_000), "the run did not end on SIG" + signal);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors.Result}");
            string summary = rest.Result.Split('\n').Last(l => l.StartsWith('{'));
            Assert.Equal("Menu", JsonDocument.Parse(summary).RootElement.GetProperty("state").GetString());
            Assert.True(File.Exists(Path.Combine(data, "last.png")));
        }
        Directory.Delete(data, true);
    }

    [SkippableFact]
    public void AStuckFrameEndsOnOneSigtermWithinTheShutdownLimit()
    {
        Skip.IfNot(CanRun, "needs xvfb-run and kill");
        string data = Directory.CreateTempSubdirectory("varomil-stuck-").FullName;
        var (p, pid, _, errors) = Start("stuck", data, "stuck");
        using (p)
        {
            Signal(15, pid);
            bool ended = p.WaitForExit((int)ShutdownLimit.Limit.TotalMilliseconds + 60_000);
            if (!ended) Signal(9, pid);
            Assert.True(ended, "one SIGTERM did not end a stuck run");
            Assert.Equal(128 + 15, p.ExitCode);
            Assert.Contains("varomil: the run did not end within", errors.Result);
        }
        Directory.Delete(data, true);
    }

    /// <summary>What another user could place at the name the screenshot's temporary file once had.</summary>
    [SkippableTheory]
    [InlineData("link to another file")]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("dangling link")]
    public void NothingAtTheOldTemporaryNameIsWrittenThroughOrWaitedOn(string what)
    {
        Skip.IfNot(CanRun, "needs xvfb-run and mkfifo");
        string dir = Directory.CreateTempSubdirectory("varomil-temp-").FullName;
        string shot = Path.Combine(dir, "shot.png"), temp = shot + ".tmp", victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "the player's own file");
        switch (what)
        {
            case "link to another file": File.CreateSymbolicLink(temp, victim); break;
            case "pipe": Process.Start("mkfifo", [temp])!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(temp); break;
            default: File.CreateSymbolicLink(temp, Path.Combine(dir, "made-through-a-link")); break;
        }
        WindowRunner.Result r = WindowRunner.RunWindow(["--frames", "5", "--mute", "--data-dir", dir, "--screenshot", shot], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(dir, "made-through-a-link")));
        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal(0x89, png[0]);
        Assert.Empty(Directory.GetFiles(dir, "shot.png.*.tmp"));
        Directory.Delete(dir, true);
    }

    [SkippableFact]
    public void AMissingGlDriverEndsWithOneLineAndExit3()
    {
        Skip.IfNot(CanRun, "needs xvfb-run");
        WindowRunner.Result r = WindowRunner.RunWindow(["--frames", "5", "--mute"], new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = "/no/such/drivers" });
        Assert.True(r.ExitCode == Shell.ExitNoDisplay, r.ToString());
        // Which call fails first depends on the Mesa build; either way one line of ours says so.
        Assert.True(r.Stderr.Contains("varomil: the X display :") || r.Stderr.Contains("varomil: could not open a window"), r.Stderr);
        Assert.DoesNotContain("X Error of failed request", r.Stderr);
    }

    /// <summary>The X server goes away under a running game (here: killed once the game says it runs).</summary>
    [SkippableFact]
    public void ALostXServerEndsWithOneLineAndExit3()
    {
        Skip.IfNot(CanRun && WindowRunner.FindOnPath("Xvfb") != null, "needs Xvfb");
        string data = Directory.CreateTempSubdirectory("varomil-lost-").FullName;
        string display = ":" + Random.Shared.Next(200, 30000).ToString(CultureInfo.InvariantCulture);
        using var server = Process.Start(new ProcessStartInfo(WindowRunner.FindOnPath("Xvfb")!, [display, "-screen", "0", "1280x720x24"]) { RedirectStandardError = true })!;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet, [Path.Combine(AppContext.BaseDirectory, "Varomil.WindowScript.dll"), "ready", "--seconds", "3600", "--mute", "--data-dir", data])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        string marker = Path.Combine(data, "ready");
        Process? game = null;
        // The server needs a moment to listen: a run that could not reach it is tried again.
        for (int attempt = 0; attempt < 20 && !File.Exists(marker); attempt++)
        {
            game?.Dispose();
            game = Process.Start(psi)!;
            while (!File.Exists(marker) && !game.HasExited) Thread.Sleep(50);
        }
        using (game)
        {
            Task<string> errors = game!.StandardError.ReadToEndAsync();
            Assert.True(File.Exists(marker), "the game never ran on the new server");
            server.Kill();
            Assert.True(game.WaitForExit(120_000), "the game did not end when its X server went away");
            Assert.True(game.ExitCode == Shell.ExitNoDisplay, $"exit {game.ExitCode}: {errors.Result}");
            Assert.Contains($"varomil: lost the connection to the X display {display}", errors.Result);
            Assert.DoesNotContain("XIO", errors.Result);
        }
        Directory.Delete(data, true);
    }
}
