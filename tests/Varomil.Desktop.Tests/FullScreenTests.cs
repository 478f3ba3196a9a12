/*
 * Starts the game with --fullscreen on a bare 1600 × 900 virtual display and asks xwininfo for the
 * window's geometry until it fills the display or the game ends. Each geometry seen is printed as
 * one line, and the test judges the last.
 */
using System.Diagnostics;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>Full screen on a display with no window manager to honour the request.</summary>
public class FullScreenTests
{
    [SkippableFact]
    public void FullScreenWithoutAWindowManagerCoversTheWholeDisplay()
    {
        Skip.If(WindowRunner.FindOnPath("xvfb-run") == null || WindowRunner.FindOnPath("xwininfo") == null,
            "needs xvfb-run and xwininfo (Debian packages " + WindowRunner.Packages + " x11-utils)");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string data = Directory.CreateTempSubdirectory("varomil-fs-").FullName;
        // The game runs until its window has been seen (or 1,200 frames); the geometry is read while it runs.
        string script =
            $"'{dotnet}' '{WindowRunner.ExecutablePath}' --fullscreen --frames 1200 --data-dir '{data}' >/dev/null 2>&1 & p=$!; " +
            "while kill -0 $p 2>/dev/null; do g=$(xwininfo -name Varomil 2>/dev/null | grep -E 'Absolute|Width|Height' | tr -s ' ' | tr '\\n' ' '); " +
            "case \"$g\" in *Width:*) echo \"$g\"; case \"$g\" in *'X: 0 '*'Y: 0 '*'Width: 1600 '*'Height: 900 '*) kill $p; break;; esac;; esac; done; wait $p 2>/dev/null; true";
        var psi = new ProcessStartInfo(WindowRunner.FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -a, xvfb-run looks for a free display number from the one given by -n upwards; the
        // random start keeps parallel runs apart.
        foreach (string a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1600x900x24", "sh", "-c", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is drained, since a full stderr pipe would block the
        // child and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        string seen = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "timed out");
        // Earlier lines may show the window before it was resized. With no window seen this is
        // empty and the check below fails.
        string last = seen.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        // The script turns line ends into spaces, so the space after each number marks its end:
        // "Width: 1600 " does not match 16000.
        Assert.True(last.Contains("X: 0 ") && last.Contains("Y: 0 ") && last.Contains("Width: 1600 ") && last.Contains("Height: 900 "),
            "window geometry: " + last + "\n" + err.Result);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
