using System.Globalization;
using System.Text.Json;
using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The demo mode in the real window: the quiz panel as a child sees it, kept under TestResults/screens.</summary>
public class DemoWindowTests
{
    // Answer buttons at 1280 × 720, right to left: a column of each button's face left of its label.
    private static readonly int[] ButtonX = [835, 560, 285];
    private const int ButtonTop = 380, ButtonBottom = 450;

    /// <summary>The seeded forest demo in the window, ended by the window script at the moment named (see its "demo-" scenarios).</summary>
    private static (ImageResult Image, JsonElement Summary) Shoot(string moment)
    {
        var (img, summary, _) = GameScreenTests.ShootRun(moment, (file, data) => WindowRunner.RunScenario(moment, ["--demo", "forest", "--grade", "0",
            "--answers", "right", "--seed", "1", "--seconds", "30", "--screenshot", file, "--summary", "--mute", "--data-dir", data]));
        return (img, summary);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y) => GameScreenTests.Pixel(img, x, y);

    /// <summary>True when most of the column down button i's face has the colour.</summary>
    private static bool Face(ImageResult img, int i, Func<int, int, int, bool> colour)
    {
        int n = 0;
        for (int y = ButtonTop; y < ButtonBottom; y++)
            if (Pixel(img, ButtonX[i], y) is var (r, g, b) && colour(r, g, b)) n++;
        return n > (ButtonBottom - ButtonTop) / 2;
    }

    private static bool Blue(int r, int g, int b) => b > r + 60 && b > g;
    private static bool Orange(int r, int g, int b) => r > b + 60 && g > b;
    private static bool Purple(int r, int g, int b) => r > g + 40 && b > g + 40;
    private static bool Green(int r, int g, int b) => g > r + 40 && g > b + 20;

    [SkippableFact]
    public void TheQuestionShowsThreeColouredAnswersRightToLeftThenTheRightOneTurnsGreen()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (asking, s1) = Shoot("demo-asking");
        Assert.True(s1.GetProperty("questions").GetInt32() == 1 && s1.GetProperty("answeredRight").GetInt32() == 0,
            "not one open question: " + s1);
        Assert.True(Face(asking, 0, Blue), "the right button is not blue");
        Assert.True(Face(asking, 1, Orange), "the middle button is not orange");
        Assert.True(Face(asking, 2, Purple), "the left button is not purple");

        var (praised, s2) = Shoot("demo-praised");
        Assert.True(s2.GetProperty("answeredRight").GetInt32() == 1, "the first answer was not given: " + s2);
        Assert.True(Enumerable.Range(0, 3).Count(i => Face(praised, i, Green)) == 1, "not one green answer: " + s2);
    }
}
