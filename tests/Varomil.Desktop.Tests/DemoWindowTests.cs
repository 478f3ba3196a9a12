using System.Globalization;
using System.Text.Json;
using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The demo mode in the real window: the quiz panel as a child sees it, kept under TestResults/screens.</summary>
public class DemoWindowTests
{
    // Answer buttons at 1280 × 720: centres (1380, 920, 460 of 1920) × 2/3 across, 490 of 1080 up.
    private static readonly int[] ButtonX = [920, 640, 360];
    private const int ButtonY = 420;   // below the label, on the button's face

    private static (ImageResult Image, JsonElement Summary) Shoot(string name, double seconds)
    {
        Directory.CreateDirectory(GameScreenTests.ScreensFolder);
        string file = Path.Combine(GameScreenTests.ScreensFolder, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        string data = Directory.CreateTempSubdirectory("varomil-screens-").FullName;
        WindowRunner.Result r;
        try
        {
            r = WindowRunner.RunWindow(["--demo", "forest", "--grade", "0", "--answers", "right", "--seed", "1",
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", file, "--summary", "--mute", "--data-dir", data]);
        }
        finally { Directory.Delete(data, true); }
        Assert.True(r.ExitCode == 0 && File.Exists(file), r.ToString());
        string line = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        var summary = JsonDocument.Parse(line).RootElement.Clone();
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        return (ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha), summary);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (x + y * img.Width) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [SkippableFact]
    public void TheQuestionShowsThreeColouredAnswersRightToLeftThenTheRightOneTurnsGreen()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (asking, s1) = Shoot("demo-question", 1.9);
        Assert.Equal(1, s1.GetProperty("questions").GetInt32());
        Assert.Equal(0, s1.GetProperty("answeredRight").GetInt32());
        var (r0, g0, b0) = Pixel(asking, ButtonX[0], ButtonY);
        var (r1, g1, b1) = Pixel(asking, ButtonX[1], ButtonY);
        var (r2, g2, b2) = Pixel(asking, ButtonX[2], ButtonY);
        Assert.True(b0 > r0 + 60 && b0 > g0, $"right button {(r0, g0, b0)} is not blue");
        Assert.True(r1 > b1 + 60 && g1 > b1, $"middle button {(r1, g1, b1)} is not orange");
        Assert.True(r2 > g2 + 40 && b2 > g2 + 40, $"left button {(r2, g2, b2)} is not purple");

        var (praised, s2) = Shoot("demo-praised", 2.7);
        Assert.Equal(1, s2.GetProperty("answeredRight").GetInt32());
        int green = ButtonX.Count(x => Pixel(praised, x, ButtonY) is var (r, g, b) && g > r + 40 && g > b + 20);
        Assert.Equal(1, green);
    }
}
