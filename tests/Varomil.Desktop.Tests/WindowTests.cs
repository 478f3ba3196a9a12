/*
 * Checks the test card as drawn in a real window, by sampling screenshot pixels at world positions
 * taken from TestCard's constants. WindowTests reads one screenshot of frame 120, which the
 * DemoWindow fixture takes on first use, so its tests must treat it as read-only. WindowSizeTests
 * opens a window of its own for each test, because each needs another size. Positions are world
 * units with y up, while pixel rows count downwards; Screenshot's ScreenX, ScreenY and AssertColor
 * bridge the two.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using static Varomil.WindowScript.TestCard;

namespace Varomil.Desktop.Tests;

/// <summary>Runs the window once (Xvfb or the desktop's display) and shares the screenshot.</summary>
public sealed class DemoWindow
{
    /// <summary>
    /// Lazy, so that creating the fixture opens no window. The first test to read Shot pays for the
    /// run and the others get the same result.
    /// </summary>
    private readonly Lazy<Screenshot> shot = new(() => Screenshot.Take(120));

    public Screenshot Shot => shot.Value;
}

/// <summary>What a person sees of the test card after 120 frames in the default 1280 × 720 window.</summary>
public class WindowTests(DemoWindow window) : IClassFixture<DemoWindow>
{
    private static readonly Color32 Sky = Background;

    private Screenshot Shot()
    {
        // The skip has to come before window.Shot is read, since that read is what starts the
        // window.
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        return window.Shot;
    }

    [SkippableFact]
    public void TheWindowIs1280By720AndRanItsFrames()
    {
        Screenshot s = Shot();
        Assert.Equal((1280, 720), (s.Width, s.Height));
        Assert.Equal(120, s.Summary.GetProperty("frames").GetInt32());
        Assert.Equal(0, s.Summary.GetProperty("errors").GetInt32());
        double first = s.Summary.GetProperty("firstFrameMs").GetDouble();
        Assert.True(first > 0 && first <= s.Summary.GetProperty("wallMs").GetDouble());
        s.AssertColor(Sky, new(0, 6.8f), "clear colour");
        // The view is 15 units high, which is 48 pixels to a unit here, and about 26.7 wide. This
        // point is therefore some 16 pixels from the left edge and 14 from the bottom.
        s.AssertColor(Sky, new(-13f, -7.2f), "clear colour in a corner");
    }

    [SkippableFact]
    public void HigherSortingOrderIsInFrontAndEqualOrdersKeepCreationOrder()
    {
        Screenshot s = Shot();
        s.AssertColor(Blue, new(-11f, RowTop), "blue alone");
        // Blue was made first, so creation order alone would put red on top; only the sorting
        // order explains blue here.
        s.AssertColor(Blue, new(-9.25f, RowTop), "blue (order 2, made first) over red (order 1)");
        s.AssertColor(Red, new(-7.5f, RowTop), "red alone");
        s.AssertColor(Green, new(-5f, RowTop), "green alone");
        s.AssertColor(Yellow, new(-3.25f, RowTop), "yellow (made second) over green at the same order");
    }

    [SkippableFact]
    public void TintAndAlphaMultiplyThePixels()
    {
        Screenshot s = Shot();
        s.AssertColor(new Color32(255, 128, 128, 255), TintAt, "white tinted (1, 0.5, 0.5)");
        // The tint gives (51, 102, 255). Half of that and half of white is (153, 178.5, 255), and
        // the tolerance takes up the rounding.
        s.AssertColor(new Color32(153, 178, 255, 255), AlphaAt, "white tinted (0.2, 0.4, 1) at alpha 0.5 over white", tolerance: 3);
        s.AssertColor(White, AlphaAt + new Vector2(-1.25f, 0), "white around the half-blue square");
        // Red at texture alpha 128, half over the white square and half over the clear colour.
        s.AssertColor(new Color32(255, 127, 127, 255), GlassAt + new Vector2(-0.25f, 0.25f), "half-transparent red over white", tolerance: 3);
        // Red adds no green or blue, so the 24 and 34 are what is left of the clear colour at
        // about half strength.
        s.AssertColor(new Color32(148, 24, 34, 255), GlassAt + new Vector2(0.25f, -0.25f), "half-transparent red over the clear colour", tolerance: 3);
        // The same red as a picture, whose pixels are premultiplied in place for the upload and then dropped.
        s.AssertColor(new Color32(255, 127, 127, 255), GlassPictureAt + new Vector2(0.25f, 0.25f), "half-transparent picture over white", tolerance: 3);
        // This square lies the other way round from the one at GlassAt: its upper right is over
        // white and its lower left over the clear colour.
        s.AssertColor(new Color32(148, 24, 34, 255), GlassPictureAt + new Vector2(-0.25f, -0.25f), "half-transparent picture over the clear colour", tolerance: 3);
    }

    /// <summary>
    /// FlipX and a negative x scale each mirror the flag, so the two together cancel out and the
    /// last row expects the plain flag.
    /// </summary>
    public static TheoryData<string, float, float, bool> Flags => new()
    {
        // name, pivot x, pivot y, mirrored (the navy end sits at the pivot and the flag extends to the left)
        { "plain", FlagAt.X, FlagAt.Y, false },
        { "FlipX", FlagFlippedAt.X, FlagFlippedAt.Y, true },
        { "scale (-1, 1)", FlagNegativeAt.X, FlagNegativeAt.Y, true },
        { "FlipX and scale (-1, 1)", FlagDoubleAt.X, FlagDoubleAt.Y, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Flags))]
    public void MirroringTurnsTheSpriteAboutItsPivot(string name, float x, float y, bool mirrored)
    {
        Screenshot s = Shot();
        // Turns the x offsets towards the side the flag extends to. The y offsets stay as they
        // are, because a mirror in x must leave gold on top.
        float d = mirrored ? -1f : 1f;
        s.AssertColor(Navy, new(x + d * 0.5f, y), $"{name}: navy next to the pivot");
        s.AssertColor(Orange, new(x + d * 2.5f, y - 0.5f), $"{name}: orange further out");
        s.AssertColor(Gold, new(x + d * 2.5f, y + 0.75f), $"{name}: gold stays on top");
        s.AssertColor(Sky, new(x - d * 0.25f, y), $"{name}: nothing on the other side of the pivot");
        s.AssertColor(Sky, new(x + d * 2.5f, y + 1.25f), $"{name}: nothing above");
    }

    [SkippableFact]
    public void RotationTurnsCounterClockwiseAboutThePivot()
    {
        Screenshot s = Shot();
        // Rotated 90 degrees: the flag's length points up from the pivot and its top faces left.
        s.AssertColor(Navy, FlagRotatedAt + new Vector2(0, 0.5f), "navy next to the pivot");
        // A quarter turn takes (x, y) to (-y, x): the orange point (3, -0.5) of the plain flag
        // lands at (0.5, 3), and the gold point (3, 0.75) at (-0.75, 3).
        s.AssertColor(Orange, FlagRotatedAt + new Vector2(0.5f, 3f), "orange up the flag");
        s.AssertColor(Gold, FlagRotatedAt + new Vector2(-0.75f, 3f), "gold on the left");
        s.AssertColor(Sky, FlagRotatedAt + new Vector2(0, -0.25f), "nothing below the pivot");
        s.AssertColor(Sky, FlagRotatedAt + new Vector2(1.25f, 2f), "nothing right of it");
    }

    [SkippableFact]
    public void PivotsPlaceTheSpriteAroundItsNode()
    {
        Screenshot s = Shot();
        s.AssertColor(Magenta, PivotPoint + new Vector2(0.5f, 0.5f), "pivot (0, 0): above and right");
        s.AssertColor(Cyan, PivotPoint + new Vector2(-0.5f, -0.5f), "pivot (1, 1): below and left");
        s.AssertColor(Sky, PivotPoint + new Vector2(-0.5f, 0.5f), "nothing above-left");
        s.AssertColor(Sky, PivotPoint + new Vector2(0.5f, -0.5f), "nothing below-right");
        // The corners meet at the node's pixel, to within a pixel.
        int px = s.ScreenX(PivotPoint.X), py = s.ScreenY(PivotPoint.Y);
        // Rows count downwards, so py - 2 is above the node and py + 1 below it. The pixels right
        // at the meeting point are left out, as rounding may give them to either side.
        Assert.True(Screenshot.Near(Magenta, s.At(px + 1, py - 2), 2) && Screenshot.Near(Cyan, s.At(px - 2, py + 1), 2));
        Assert.True(Screenshot.Near(Sky, s.At(px - 2, py - 2), 2) && Screenshot.Near(Sky, s.At(px + 1, py + 1), 2));
    }

    [SkippableFact]
    public void PointFilteringKeepsHardPixelEdgesAndBilinearBlends()
    {
        Screenshot s = Shot();
        float half = CheckerSize / 2f;
        // Point: a row through the top half is white then black with no pixel in between.
        int y = s.ScreenY(PointCheckerAt.Y + half / 2f);
        // The outermost pixels are skipped because the square's edge may fall within them. The
        // middle is not skipped, so one blended pixel there fails the test.
        int left = s.ScreenX(PointCheckerAt.X - half) + 1, right = s.ScreenX(PointCheckerAt.X + half) - 2, middle = s.ScreenX(PointCheckerAt.X);
        for (int x = left; x <= right; x++)
        {
            Color32 c = s.At(x, y);
            Color32 expected = x < middle ? White : Black;
            Assert.True(Screenshot.Near(expected, c, 2), $"point checker pixel {x}, {y}: {c}");
        }
        s.AssertColor(Black, PointCheckerAt + new Vector2(-half / 2f, -half / 2f), "point: black bottom-left (texel 0, 0)");
        s.AssertColor(White, PointCheckerAt + new Vector2(half / 2f, -half / 2f), "point: white bottom-right");

        // Bilinear: grey in the middle, a ramp across, the pure texel colours towards the clamped edges.
        s.AssertColor(new Color32(128, 128, 128, 255), BilinearCheckerAt, "bilinear: the average in the centre", tolerance: 24);
        y = s.ScreenY(BilinearCheckerAt.Y + half / 2f);
        int ramp = 0;
        // Counts pixels that are clearly neither black nor white. Point filtering would give none,
        // while blending between two texel centres spreads over many.
        for (int x = s.ScreenX(BilinearCheckerAt.X - half) + 1; x < s.ScreenX(BilinearCheckerAt.X + half) - 1; x++)
            if (s.At(x, y).R is > 24 and < 231) ramp++;
        Assert.True(ramp > 40, $"bilinear ramp only {ramp} pixels wide");
        // The outer texel's centre is half of the way out. At 0.85 the sample lies beyond it,
        // where clamping leaves the texel's own colour.
        s.AssertColor(White, BilinearCheckerAt + new Vector2(-half * 0.85f, half * 0.85f), "bilinear: white near the top-left corner", tolerance: 3);
    }

    [SkippableFact]
    public void ATextureIsUploadedAgainWhenItsPixelsChange()
    {
        Screenshot s = Shot();
        // The argument must equal the frame count DemoWindow passes to Screenshot.Take, or the
        // expected column is not the one in the picture.
        int filled = BarFilled(120);
        Assert.Equal(30, filled);
        // The half moves from a column's left edge to its centre, so a sample does not fall on the
        // border between two columns. Counting starts at 0: with 30 filled, column 29 is the last
        // full one and column 30 the first empty one.
        float ColumnX(int c) => BarAt.X + (c + 0.5f) / BarPpu;
        s.AssertColor(BarFull, new(ColumnX(0), BarAt.Y), "first column");
        s.AssertColor(BarFull, new(ColumnX(filled - 1), BarAt.Y), "last filled column");
        s.AssertColor(BarEmpty, new(ColumnX(filled), BarAt.Y), "first empty column");
        s.AssertColor(BarEmpty, new(ColumnX(BarColumns - 1), BarAt.Y), "last column");
    }
}

/// <summary>A window of another shape shows the same height of the world and as much width as fits.</summary>
public class WindowSizeTests
{
    [SkippableFact]
    public void AnOtherWindowSizeKeepsTheHeightAndSquarePixels()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        Screenshot s = Screenshot.Take(10, "--window", "800x600");
        Assert.Equal((800, 600), (s.Width, s.Height));
        // 600 pixels over 15 units of height. The width follows from the same scale: 800 / 40 = 20
        // units, from -10 to 10.
        Assert.Equal(40f, s.PixelsPerUnit);
        s.AssertColor(new Color32(255, 128, 128, 255), TintAt, "tinted square");
        // The 3-unit square is 120 pixels both ways.
        int x0 = s.ScreenX(TintAt.X - 1.5f), x1 = s.ScreenX(TintAt.X + 1.5f), y0 = s.ScreenY(TintAt.Y + 1.5f), y1 = s.ScreenY(TintAt.Y - 1.5f);
        Assert.Equal((120, 120), (x1 - x0, y1 - y0));
        // Each edge is tested by a pixel just inside and one just outside, along row 140 for the
        // sides and column 500 for the top and bottom. The gap at the edge itself leaves room for
        // rounding.
        foreach (var (x, y, inside) in new[] { (x0 + 1, 140, true), (x0 - 2, 140, false), (x1 - 2, 140, true), (x1 + 1, 140, false), (500, y0 + 1, true), (500, y0 - 2, false), (500, y1 - 2, true), (500, y1 + 1, false) })
            Assert.True(Screenshot.Near(inside ? new Color32(255, 128, 128, 255) : Background, s.At(x, y), 2), $"pixel {x}, {y}");
        // The view is 20 units wide: the plain flag at x = -12 is cut at the left edge.
        s.AssertColor(Orange, new(-9.9f, FlagAt.Y), "flag at the left edge");
    }

    [SkippableFact]
    public void AWindowLargerThanTheDisplayOpensAtTheLargestFitKeepingItsShape()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        Screenshot s = Screenshot.Take(5, "--window", "16000x9000");
        // Multiplying crosswise compares the shape with 16:9 without dividing. A difference of 16
        // is one pixel of height, which whole-pixel sizes can cost.
        Assert.True(s.Width < 16000 && Math.Abs(s.Width * 9 - s.Height * 16) <= 16, $"{s.Width}x{s.Height}");
        // Single also demands that the note is written exactly once; no such line, or two, throws.
        string note = s.Run.Stderr.Split('\n').Single(l => l.Contains("does not fit"));
        Assert.StartsWith("varomil: a 16000x9000 window does not fit the ", note);
        // The size in the note must be the size of the picture. TrimEnd drops a carriage return
        // that splitting at '\n' would leave.
        Assert.EndsWith($"opening it at {s.Width}x{s.Height}.", note.TrimEnd());
    }
}
