/*
 * Builds a shell script that starts the game on a virtual display, sends it random input for the
 * set minutes, then stops it with SIGTERM. The script talks to the test only through its output:
 * "rss" lines with the elapsed seconds and the resident kilobytes, "died" if the process has gone,
 * and "exit" with the game's exit code at the end. The test parses those lines after the script
 * has ended, so their wording and field order must stay in step with the parsing.
 */
using System.Globalization;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// Ten minutes of the real window under random keys, clicks, resizes (tiny ones included) and F11,
/// with the resident size read along the way: no crash, and memory flat after the warm-up. Too long
/// for the default run: it runs only with VAROMIL_SOAK=1 (see the README for the command).
/// </summary>
public class WindowSoakTests(ITestOutputHelper output)
{
    private const int Minutes = 10;

    [SkippableFact]
    [Trait("Category", "Soak")]
    public void TenMinutesOfRandomInputInTheWindow()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("VAROMIL_SOAK") == "1", "the soak runs only with VAROMIL_SOAK=1");
        Skip.If(WindowRunner.FindOnPath("xvfb-run") == null || WindowRunner.FindOnPath("xdotool") == null,
            "needs xvfb-run and xdotool: install the Debian packages " + WindowRunner.Packages + " xdotool");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string data = Directory.CreateTempSubdirectory("varomil-window-soak-").FullName;
        // The script below is a raw string with two dollar signs, so only double braces are filled
        // in by C# and the shell keeps its single ones.
        string png = Path.Combine(data, "last.png");
        // Seeded shell randomness; the memory is read every 30 s, the first two minutes being the warm-up.
        string script = $$"""
            "{{dotnet}}" "{{WindowRunner.ExecutablePath}}" --window 1000x600 --seconds 100000 --mute --data-dir "{{data}}" --screenshot "{{png}}" &
            pid=$!
            for i in $(seq 600); do w=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | tail -1); [ -n "$w" ] && break; sleep 0.1; done
            [ -n "$w" ] || { echo "no window"; kill $pid; exit 1; }
            RANDOM=22
            keys="Left Right Right Up space space Return Escape p q m f j 1 2 3 0 BackSpace F11"
            set -- $keys; n=$#
            end=$(( $(date +%s) + {{Minutes * 60}} )); next=$(date +%s)
            while [ $(date +%s) -lt $end ]; do
              kill -0 $pid 2>/dev/null || { echo "died"; break; }
              r=$((RANDOM % 10))
              if [ $r -lt 6 ]; then k=$((RANDOM % n + 1)); eval key=\${$k}; xdotool key --window $w $key
              elif [ $r -lt 8 ]; then xdotool mousemove --window $w $((RANDOM % 1000)) $((RANDOM % 600)) click 1
              else xdotool windowsize $w $((RANDOM % 1400 + 1)) $((RANDOM % 800 + 1)); fi
              sleep 0.05
              if [ $(date +%s) -ge $next ]; then echo "rss $(( $(date +%s) - end + {{Minutes * 60}} )) $(awk '/VmRSS/ {print $2}' /proc/$pid/status)"; next=$((next + 30)); fi
            done
            kill -TERM $pid; wait $pid; echo "exit $?"
            """;
        // Ten minutes of input plus five spare, 900,000 ms, leave room for the wait for the
        // window, which alone can take a minute, and for the shutdown.
        WindowRunner.Result run = WindowRunner.RunScriptOnXvfb(script, (Minutes + 5) * 60_000);
        string stdout = run.Stdout;
        Assert.True(run.ExitCode != -1, "the soak hung");
        output.WriteLine(stdout);
        // A process ended by an unhandled SIGTERM is reported as 143, so a zero means that the
        // game closed down by itself.
        Assert.Contains("exit 0", stdout);
        Assert.DoesNotContain("died", stdout);
        var rss = stdout.Split('\n').Where(l => l.StartsWith("rss ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Select(f => (Second: int.Parse(f[1], CultureInfo.InvariantCulture), Kb: long.Parse(f[2], CultureInfo.InvariantCulture))).ToList();
        var warm = rss.Where(r => r.Second >= 120).ToList();
        // Readings from 120 to 570 s, one every 30 s, make about 16; fewer than ten means that the
        // run was cut short or stalled.
        Assert.True(warm.Count >= 10, stdout);
        long first = warm[0].Kb, last = warm[^1].Kb, peak = warm.Max(r => r.Kb);
        output.WriteLine($"resident after warm-up {first / 1024} MB, at the end {last / 1024} MB, peak {peak / 1024} MB");
        // Start and end are compared, so a passing peak is printed but does not fail the test.
        // From 200 MB after the warm-up, up to 230 MB is accepted.
        Assert.True(last <= first * 1.15, $"memory grew from {first / 1024} MB to {last / 1024} MB");
        Assert.True(File.Exists(png), stdout + run.Stderr);
        // Reached only when the checks above have passed; a failed soak keeps its data folder.
        Directory.Delete(data, true);
    }
}
