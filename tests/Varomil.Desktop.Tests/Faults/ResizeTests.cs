using System.Globalization;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>The window resized hundreds of times keeps its memory: nothing is left behind per size.</summary>
public class ResizeTests(ITestOutputHelper output)
{
    private const int Resizes = 300;

    /// <summary>
    /// Resizes before the baseline: the first size changes make lasting things (buffers of both
    /// sizes, methods compiled again hot, the renderer's thread arenas), 5–10 % over the first hundred
    /// or so, flat after that (900 resizes end where 300 do).
    /// </summary>
    private const int WarmUp = 100;

    [SkippableFact]
    public void HundredsOfResizesKeepMemoryBounded()
    {
        Skip.If(!OperatingSystem.IsLinux(), "reads the resident size from /proc");
        Skip.If(WindowRunner.FindOnPath("xvfb-run") == null || WindowRunner.FindOnPath("xdotool") == null,
            "needs xvfb-run and xdotool: install the Debian packages " + WindowRunner.Packages + " xdotool");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string data = Directory.CreateTempSubdirectory("varomil-resize-").FullName;
        string png = Path.Combine(data, "last.png");
        // The game's own menu (labels in every size) in a window that xdotool resizes back and forth;
        // the resident size is read after a warm-up, along the way and at the end.
        string script = $$"""
            "{{dotnet}}" "{{WindowRunner.ExecutablePath}}" --window 1000x600 --seconds 600 --mute --data-dir "{{data}}" --screenshot "{{png}}" &
            pid=$!
            for i in $(seq 600); do w=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | tail -1); [ -n "$w" ] && break; sleep 0.1; done
            [ -n "$w" ] || { echo "no window"; kill $pid; exit 1; }
            sleep 1.5
            for i in $(seq 1 {{WarmUp + Resizes}}); do
              if [ $((i % 2)) = 0 ]; then xdotool windowsize $w 1000 600; else xdotool windowsize $w 1280 720; fi
              sleep 0.04
              if [ $i = {{WarmUp}} ]; then sleep 0.5; echo "start $(awk '/VmRSS/ {print $2}' /proc/$pid/status)"; fi
              if [ $((i % 150)) = 0 ]; then echo "at$i $(awk '/VmRSS/ {print $2}' /proc/$pid/status)"; fi
            done
            sleep 1
            echo "end $(awk '/VmRSS/ {print $2}' /proc/$pid/status)"
            kill $pid; wait $pid
            exit 0
            """;
        WindowRunner.Result run = WindowRunner.RunScriptOnXvfb(script, 180_000);
        string stdout = run.Stdout;
        Assert.True(run.ExitCode != -1, "the resize run hung");
        // The last frame, at the last size, still shows its text (drawn from freshly made glyphs).
        Assert.True(File.Exists(png), stdout + run.Stderr);
        File.Copy(png, Path.Combine(AppContext.BaseDirectory, "resize-last-frame.png"), overwrite: true);
        Directory.Delete(data, true);
        output.WriteLine(stdout);
        long start = Kilobytes(stdout, "start"), end = Kilobytes(stdout, "end");
        Assert.True(start > 0 && end > 0, stdout + run.Stderr);
        output.WriteLine($"{Resizes} resizes: {start / 1024} MB after {WarmUp} to warm up, {end / 1024} MB at the end");
        Assert.True(end <= start * 1.10, $"memory grew from {start / 1024} MB to {end / 1024} MB over {Resizes} resizes");
    }

    private static long Kilobytes(string text, string label)
    {
        foreach (string line in text.Split('\n'))
            if (line.StartsWith(label + " ", StringComparison.Ordinal) && long.TryParse(line[(label.Length + 1)..].Trim(), out long kb)) return kb;
        return 0;
    }
}
