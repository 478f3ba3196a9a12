using System.Text.Json;
using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>
/// The game's screens in the real window. Each scenario is driven by Varomil.WindowScript; the
/// screenshots are kept under TestResults/screens for people to look at.
/// </summary>
public class GameScreenTests
{
    public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");

    internal static (ImageResult Image, JsonElement Summary) Shoot(string scenario, int frames)
    {
        var (img, summary, _) = ShootRun(scenario, (file, data) => WindowRunner.RunScenario(scenario,
            ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", file, "--summary", "--mute", "--data-dir", data]));
        return (img, summary);
    }

    /// <summary>
    /// Runs the window (given the screenshot file and a fresh data folder), checks that it exited
    /// cleanly with no behaviour errors, and reads back the screenshot and the summary line.
    /// </summary>
    internal static (ImageResult Image, JsonElement Summary, WindowRunner.Result Run) ShootRun(string name, Func<string, string, WindowRunner.Result> run)
    {
        Directory.CreateDirectory(ScreensFolder);
        string file = Path.Combine(ScreensFolder, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        string data = Directory.CreateTempSubdirectory("varomil-screens-").FullName;
        WindowRunner.Result r;
        try { r = run(file, data); }
        finally { Directory.Delete(data, true); }
        Assert.True(r.ExitCode == 0 && File.Exists(file), r.ToString());
        string line = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        var summary = JsonDocument.Parse(line).RootElement.Clone();
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        return (ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha), summary, r);
    }

    internal static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (x + y * img.Width) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Mean brightness of a band of rows.</summary>
    private static double Brightness(ImageResult img, int y0, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x += 7, n++)
            {
                var (r, g, b) = Pixel(img, x, y);
                sum += (r + g + b) / 3.0;
            }
        return sum / n;
    }

    [SkippableTheory]
    [InlineData("menu", 90, "Menu")]
    [InlineData("gate", 90, "Menu")]
    [InlineData("corner", 90, "Menu")]
    [InlineData("gentle", 150, "Playing")]
    [InlineData("stage", 90, "StageSelect")]
    [InlineData("play", 150, "Playing")]
    [InlineData("fire", 150, "Playing")]
    [InlineData("pause", 120, "Paused")]
    [InlineData("won", 300, "Won")]
    [InlineData("gameover", 200, "GameOver")]
    public void ScreensReachTheirState(string scenario, int frames, string state)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, summary) = Shoot(scenario, frames);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        Assert.Equal(state, summary.GetProperty("state").GetString());
        // The sky of play is bright; the overlay of menus, pause and end screens dims it.
        double sky = Brightness(img, 200, 260);
        if (state is "Playing") Assert.True(sky > 150, $"sky brightness {sky}");
        else Assert.True(sky < 150, $"dimmed brightness {sky}");
    }

    [SkippableFact]
    public void TheCornersChartShowsTenSeededGamesInTheQuizColours()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var (img, summary, _) = ShootRun("chart", (file, data) =>
        {
            for (int seed = 1; seed <= 10; seed++)
            {
                WindowRunner.Result game = WindowRunner.RunHeadless(["--demo", (seed % 3).ToString(inv), "--grade", ((seed - 1) % 6).ToString(inv),
                    "--answers", "random", "--seed", seed.ToString(inv), "--seconds", "900", "--data-dir", data]);
                Assert.True(game.ExitCode == 0, game.ToString());
            }
            return WindowRunner.RunScenario("chart", ["--frames", "90", "--screenshot", file, "--summary", "--mute", "--data-dir", data]);
        });
        Assert.Equal("Menu", summary.GetProperty("state").GetString());
        // The bars' band (above the grades, below the title): right answers green, wrong ones red.
        int green = 0, red = 0;
        for (int y = 300; y < 455; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                if (Math.Abs(r - 39) + Math.Abs(g - 174) + Math.Abs(b - 96) < 40) green++;
                if (Math.Abs(r - 191) + Math.Abs(g - 77) + Math.Abs(b - 77) < 40) red++;
            }
        Assert.True(green > 2000 && red > 2000, $"green {green}, red {red} pixels");
    }
}
