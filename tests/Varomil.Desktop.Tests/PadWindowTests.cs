using System.Globalization;
using System.Text.Json;
using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>
/// The real window with a virtual controller plugged into its SDL, and the focus ring on the
/// panels. Screenshots are kept under TestResults/screens.
/// </summary>
public class PadWindowTests
{
    private static (ImageResult Image, JsonElement Summary, string Stderr, string Stdout) Shoot(string scenario, int frames)
    {
        var (img, summary, r) = GameScreenTests.ShootRun(scenario, (file, data) => WindowRunner.RunScenario(scenario,
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", file, "--summary", "--mute", "--data-dir", data]));
        return (img, summary, r.Stderr, r.Stdout);
    }

    [SkippableFact]
    public void AVirtualPadPlaysTheCityAndUnpluggingItPauses()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (_, summary, stderr, stdout) = Shoot("pad", 5000);
        Skip.If(stderr.Contains("virtual pad:", StringComparison.Ordinal), stderr);
        // A on the menu, d-pad left to the city, A again, the stick to the right, then unplugged.
        Assert.Equal("Paused", summary.GetProperty("state").GetString());
        Assert.Equal(1, summary.GetProperty("stage").GetInt32());
        Assert.Equal("normal", summary.GetProperty("mode").GetString());
        string walk = stdout.Split('\n').Single(l => l.StartsWith("pad-walk ", StringComparison.Ordinal));
        Assert.True(float.Parse(walk[9..], CultureInfo.InvariantCulture) >= 3f, walk);
    }

    /// <summary>
    /// Scanning leftwards from just outside a button's left edge (canvas x, y of its middle), the
    /// ring shows as dark, light, dark within its width; a button without the ring shows no such band.
    /// </summary>
    private static bool RingAt(ImageResult img, float canvasX, float canvasY)
    {
        float scale = MathF.Sqrt(img.Width / 1920f * (img.Height / 1080f));
        int y = (int)(img.Height - canvasY * scale);
        int phase = 0;
        for (float u = 1f; u <= 20f; u += 0.5f)
        {
            int x = (int)((canvasX - u) * scale);
            int i = (x + y * img.Width) * 4;
            int bright = (img.Data[i] + img.Data[i + 1] + img.Data[i + 2]) / 3;
            if (phase % 2 == 0 && bright < 60) phase++;
            else if (phase == 1 && bright > 140) phase++;
            if (phase == 3) return true;
        }
        return false;
    }

    [SkippableTheory]
    [InlineData("focus-menu", "Menu", 40)]          // automatic play focused
    [InlineData("pad-menu", "Menu", 40)]            // a pad plugged in: its help line and picture, normal play focused
    [InlineData("focus-grade", "LevelSelect", 40)]  // grade 4, bottom row middle
    [InlineData("focus-quiz", "Playing", 20000)]    // the middle answer of the first question (the scenario ends the run)
    public void TheFocusRingSurroundsTheFocusedButtonOnly(string scenario, string state, int frames)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, summary, _, stdout) = Shoot(scenario, frames);
        Assert.Equal(state, summary.GetProperty("state").GetString());
        // The scenario writes where the focused button (first) and the others stand.
        string line = stdout.Split('\n').Last(l => l.StartsWith("focus-rects", StringComparison.Ordinal));
        float[][] rects = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(r => r.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.True(rects.Length >= 2, line);
        Assert.True(RingAt(img, rects[0][0], rects[0][1] + rects[0][3] / 2f), "no ring around the focused button: " + line);
        foreach (float[] other in rects.Skip(1))
            Assert.False(RingAt(img, other[0], other[1] + other[3] / 2f), "a ring around a button without focus: " + line);
    }
}
