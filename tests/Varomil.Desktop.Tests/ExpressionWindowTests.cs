using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>
/// Arithmetic on the screen reads left to right with the unknown last, on the quiz and on the parent's
/// review board alike: measured on the window's pixels, where an Arabic line beside it cannot mislead.
/// </summary>
public class ExpressionWindowTests
{
    private static bool Mark(int r, int g, int b) => r is > 165 and < 205 && g is > 60 and < 100 && b < 25; // the deep orange "?"
    private static bool Ink(int r, int g, int b) => r + g + b < 300 && r > g + 8 && r > b + 8; // the brown digits and signs

    /// <summary>
    /// Every band of rows holding the orange unknown: the brown tokens of its expression all lie left of
    /// it, none right of it (looked for <paramref name="left"/> and <paramref name="right"/> pixels
    /// away, within the expression's board). Returns how many expressions were seen.
    /// </summary>
    private static int UnknownsLast(ImageResult img, int left, int right)
    {
        int seen = 0;
        for (int y = 0; y < img.Height; y++)
        {
            int mark = -1;
            for (int x = 0; x < img.Width && mark < 0; x++)
                if (GameScreenTests.Pixel(img, x, y) is var (r, g, b) && Mark(r, g, b)) mark = x;
            if (mark < 0) continue;
            // The band of this "?": down to its last orange row, across the gap above its dot.
            int y1 = y;
            for (int next = y + 1; next < img.Height && next <= y1 + 12; next++)
                if (Enumerable.Range(Math.Max(0, mark - 8), 24).Any(x => x < img.Width && GameScreenTests.Pixel(img, x, next) is var (r, g, b) && Mark(r, g, b))) y1 = next;
            int inkLeft = 0, inkRight = 0;
            for (int yy = y; yy <= y1; yy++)
                for (int x = Math.Max(0, mark - left); x < Math.Min(img.Width, mark + right); x++)
                    if (GameScreenTests.Pixel(img, x, yy) is var (r, g, b) && Ink(r, g, b))
                    {
                        if (x < mark) inkLeft++;
                        else if (x > mark + 24) inkRight++;
                    }
            Assert.True(inkLeft > 40 && inkRight == 0, $"the unknown at ({mark}, {y}) has {inkLeft} ink pixels left of it and {inkRight} right");
            seen++;
            y = y1 + 2;
        }
        return seen;
    }

    [SkippableFact]
    public void TheReviewBoardDrawsEachExpressionLeftToRightWithTheUnknownLast()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, _, _) = GameScreenTests.ShootRun("review-board", (file, data) => WindowRunner.RunScenario("review-board",
            ["--window", "1280x720", "--seconds", "30", "--screenshot", file, "--summary", "--mute", "--data-dir", data]));
        int seen = UnknownsLast(img, 300, 30);
        Assert.True(seen == 3, seen + " expressions on the board");
    }

    [SkippableFact]
    public void TheQuizDrawsItsExpressionLeftToRightWithTheUnknownLast()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        var (img, _, _) = GameScreenTests.ShootRun("expression-quiz", (file, data) => WindowRunner.RunScenario("demo-asking", ["--demo", "forest", "--grade", "1",
            "--answers", "right", "--seed", "2", "--seconds", "30", "--screenshot", file, "--summary", "--mute", "--data-dir", data]));
        int seen = UnknownsLast(img, 400, 200);
        Assert.True(seen == 1, seen + " expressions on the quiz");
    }
}
