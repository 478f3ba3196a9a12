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
    private static (ImageResult Image, JsonElement Summary, string Stderr) Shoot(string scenario, int frames)
    {
        Directory.CreateDirectory(GameScreenTests.ScreensFolder);
        string file = Path.Combine(GameScreenTests.ScreensFolder, scenario + ".png");
        if (File.Exists(file)) File.Delete(file);
        string data = Directory.CreateTempSubdirectory("varomil-pad-").FullName;
        WindowRunner.Result r;
        try
        {
            r = WindowRunner.RunScenario(scenario, ["--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--screenshot", file, "--summary", "--mute", "--data-dir", data]);
        }
        finally { Directory.Delete(data, true); }
        Assert.True(r.ExitCode == 0 && File.Exists(file), r.ToString());
        var summary = JsonDocument.Parse(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement.Clone();
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        return (ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha), summary, r.Stderr);
    }

    [SkippableFact]
    public void AVirtualPadPlaysTheCityAndUnpluggingItPauses()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (_, summary, stderr) = Shoot("pad", 260);
        Skip.If(stderr.Contains("virtual pad:", StringComparison.Ordinal), stderr);
        // A on the menu, d-pad left to the city, A again, the stick to the right, then unplugged.
        Assert.Equal("Paused", summary.GetProperty("state").GetString());
        Assert.Equal(1, summary.GetProperty("stage").GetInt32());
        Assert.Equal("normal", summary.GetProperty("mode").GetString());
        Assert.True(summary.GetProperty("heroX").GetDouble() > 3.0, summary.ToString());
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
    [InlineData("focus-menu", "Menu", 350f, 525f, 1010f, 525f)]          // automatic play focused, normal play not
    [InlineData("pad-menu", "Menu", 1010f, 525f, 350f, 525f)]            // a pad plugged in: its help line and picture
    [InlineData("focus-grade", "LevelSelect", 770f, 400f, 1190f, 400f)]  // grade 4, bottom row middle; grade 3 beside it
    [InlineData("focus-quiz", "Playing", 770f, 490f, 1190f, 490f)]       // the middle answer; the first one beside it
    public void TheFocusRingSurroundsTheFocusedButtonOnly(string scenario, string state, float focusedX, float y, float otherX, float otherY)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, summary, _) = Shoot(scenario, 40);
        Assert.Equal(state, summary.GetProperty("state").GetString());
        Assert.True(RingAt(img, focusedX, y), "no ring around the focused button");
        Assert.False(RingAt(img, otherX, otherY), "a ring around a button without focus");
    }
}
