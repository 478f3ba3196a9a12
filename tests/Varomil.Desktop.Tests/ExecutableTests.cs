/*
 * Starts the program as a child process through WindowRunner and checks what a caller sees: the
 * exit code, standard output and standard error. A good run gives 0 and one JSON line, a bad
 * option gives 2, and a window that cannot be opened gives 3 with a hint at --headless.
 */
using System.Text.Json;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The real executable, as a user runs it.</summary>
public class ExecutableTests
{
    [Fact]
    public void HeadlessRunPrintsOneSummaryLine()
    {
        WindowRunner.Result r = WindowRunner.RunHeadless(["--frames", "600", "--summary"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        string line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using JsonDocument doc = JsonDocument.Parse(line);
        JsonElement s = doc.RootElement;
        Assert.Equal(600, s.GetProperty("frames").GetInt32());
        // 600 frames must make 10.00 simulated seconds, so a headless frame advances the game by
        // 1/60 second.
        Assert.Equal(10.0, s.GetProperty("simSeconds").GetDouble(), 2);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        double first = s.GetProperty("firstFrameMs").GetDouble(), wall = s.GetProperty("wallMs").GetDouble();
        Assert.True(first > 0 && first <= wall, line);
    }

    [Fact]
    public void ABadOptionExitsWithCode2()
    {
        WindowRunner.Result r = WindowRunner.RunHeadless(["--frames", "3", "--colour", "blue"]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("", r.Stdout);
        string[] lines = r.Stderr.Split('\n');
        Assert.Equal("varomil: Unrecognized command or argument '--colour'.", lines[0]);
        Assert.Contains("Usage:", r.Stderr);
        // .NET stack trace lines begin this way, so an exception dumped on the user fails here.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void NoDisplayExitsWithCode3AndSuggestsHeadless()
    {
        WindowRunner.Result r = WindowRunner.RunWithoutDisplay(["--frames", "3"]);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Equal("", r.Stdout);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("varomil: no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void ADisplayThatCannotBeReachedExitsWithCode3()
    {
        // DISPLAY is set here, so the run gets past the missing-display message and fails on
        // connecting; the blank values keep a Wayland session or chosen driver on the test machine
        // from taking over.
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":31999", ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" };
        WindowRunner.Result r = WindowRunner.RunDirect(["--frames", "3"], env);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("varomil: could not open a window", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}
