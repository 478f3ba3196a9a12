using Microsoft.Xna.Framework;
using Varomil.Engine;
using Xunit;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Varomil.Desktop.Tests;

/// <summary>
/// The world is left out only where an opaque UI picture overwrites every pixel: its opaque core,
/// measured at upload, mapped to whole screen pixels, and the strips drawn around it.
/// </summary>
public class OpaqueCoverTests
{
    private static readonly Color32 Solid = new(200, 120, 40, 255), Faint = new(3, 2, 1, 4), AlmostSolid = new(200, 120, 40, 254);

    /// <summary>A board, bottom row first: rounded transparent corners, a translucent rim, an opaque inside.</summary>
    private static Color32[] Board(int w, int h, int rim)
    {
        var p = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int dx = Math.Min(x, w - 1 - x), dy = Math.Min(y, h - 1 - y);
                if (dx < 20 && dy < 20 && (20 - dx) * (20 - dx) + (20 - dy) * (20 - dy) > 400) continue;
                p[y * w + x] = dx < rim || dy < rim ? Faint : Solid;
            }
        return p;
    }

    private static Color32[] TopFirst(Color32[] p, int w, int h)
    {
        var t = new Color32[p.Length];
        for (int y = 0; y < h; y++) Array.Copy(p, y * w, t, (h - 1 - y) * w, w);
        return t;
    }

    public static TheoryData<string, int, int, int, int, int> Boards => new()
    {
        // name, width, height, rim → the least core width and height
        { "board", 400, 300, 6, 380, 280 },
        { "board without a rim: the rows its rounded corners narrow are left out", 400, 300, 0, 380, 288 },
        { "square at the least size", OpaqueCore.MinSide, OpaqueCore.MinSide, 3, 240, 240 },
        { "the question board in a 1280 × 720 window", 1053, 624, 12, 1020, 590 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheCoreHoldsOnlyTexelsThatBilinearSamplingReadsFullyOpaque(string name, int w, int h, int rim, int leastW, int leastH)
    {
        Color32[] p = Board(w, h, rim);
        var core = OpaqueCore.Of(p, w, h, topFirst: false);
        Assert.True(core.HasValue, name);
        (int cx, int cy, int cw, int ch) = core.Value;
        for (int y = cy - 1; y <= cy + ch; y++)
            for (int x = cx - 1; x <= cx + cw; x++)
                Assert.True(p[y * w + x].A == 255, $"{name}: texel {x},{y} read by the core is not opaque");
        Assert.True(cw >= leastW && ch >= leastH, $"{name}: core {cw} × {ch}");
        // Read top row first, or row by row in any order (as strips come), it is the same core.
        Assert.Equal(core, OpaqueCore.Of(TopFirst(p, w, h), w, h, topFirst: true));
        OpaqueCore rows = OpaqueCore.Start(w, h)!;
        for (int y = h - 1; y >= 0; y--) rows.Add(y, p.AsSpan(y * w, w));
        Assert.Equal(core, rows.Finish());
    }

    [Fact]
    public void PicturesWithoutAnOpaqueMiddleHaveNoCore()
    {
        const int w = 400, h = 300;
        Color32[] seeThrough = Board(w, h, rim: 6);
        seeThrough[(h / 2) * w + w / 2] = Faint; // one see-through texel in the very middle
        Assert.Null(OpaqueCore.Of(seeThrough, w, h, topFirst: false));
        var almost = new Color32[w * h];
        Array.Fill(almost, AlmostSolid); // 254 of 255 is not opaque: what lies behind still shows
        Assert.Null(OpaqueCore.Of(almost, w, h, topFirst: false));
        var cross = new Color32[w * h]; // opaque only in a thin cross through the middle
        for (int x = 0; x < w; x++) cross[(h / 2) * w + x] = Solid;
        for (int y = 0; y < h; y++) cross[y * w + w / 2] = Solid;
        Assert.Null(OpaqueCore.Of(cross, w, h, topFirst: false));
        Assert.Null(OpaqueCore.Of(new Color32[w * h], w, h, topFirst: false));
        Assert.Null(OpaqueCore.Of(Board(200, 300, rim: 6), 200, 300, topFirst: false)); // too small to be worth it
        Assert.Null(OpaqueCore.Start(OpaqueCore.MinSide - 1, 1000));
        // Rows that never came (a decoder that failed part way) are not opaque.
        OpaqueCore half = OpaqueCore.Start(w, h)!;
        for (int y = 0; y < h / 2; y++) half.Add(y, Board(w, h, 6).AsSpan(y * w, w));
        Assert.Null(half.Finish());
    }

    public static TheoryData<string, int, int, int, int> Covered => new()
    {
        // name, covered x, y, width, height (on a 40 × 30 screen)
        { "nothing", 0, 0, 0, 0 },
        { "the middle", 5, 4, 30, 20 },
        { "touching the top left", 0, 0, 10, 10 },
        { "a full-width band", 0, 10, 40, 5 },
        { "the whole screen", 0, 0, 40, 30 },
        { "more than the screen", -5, -5, 60, 50 },
        { "partly beside the screen", 30, -3, 20, 10 },
        { "wholly beside the screen", 50, 0, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void TheStripsCoverTheScreenLessTheCoveredRectangleEachPixelOnce(string name, int x, int y, int w, int h)
    {
        var screen = new Rectangle(0, 0, 40, 30);
        var covered = new Rectangle(x, y, w, h);
        Span<Rectangle> strips = stackalloc Rectangle[4];
        int n = WorldRenderer.Around(screen, covered, strips);
        var times = new int[screen.Width, screen.Height];
        for (int i = 0; i < n; i++)
        {
            Assert.True(strips[i].Width > 0 && strips[i].Height > 0 && screen.Contains(strips[i]), $"{name}: strip {strips[i]}");
            for (int sx = strips[i].Left; sx < strips[i].Right; sx++)
                for (int sy = strips[i].Top; sy < strips[i].Bottom; sy++) times[sx, sy]++;
        }
        for (int sx = 0; sx < screen.Width; sx++)
            for (int sy = 0; sy < screen.Height; sy++)
                Assert.True(times[sx, sy] == (covered.Contains(sx, sy) ? 0 : 1), $"{name}: pixel {sx},{sy} drawn {times[sx, sy]} times");
    }

    public static TheoryData<string, float, float, float, float, int, int, int, int> Quads => new()
    {
        // name, position x, y, scale x, y, source x, y, width, height (core: 20, 10, 160, 100 of the copy)
        { "the board in a 1280 × 720 window", 113.5f, 48.25f, 1f, 1f, 0, 0, 200, 120 },
        { "drawn smaller, at a fractional corner", 101.37f, 33.9f, 0.7231f, 0.6667f, 0, 0, 200, 120 },
        { "drawn larger", -10.5f, 7.75f, 2.3f, 1.9f, 0, 0, 200, 120 },
        { "a part of the copy, moved into it", 40f, 40f, 1.5f, 1.5f, 50, 30, 100, 60 },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void TheCoreOnScreenHoldsOnlyPixelsWhoseSamplesFallInsideTheCore(string name, float px, float py, float sx, float sy, int srcX, int srcY, int srcW, int srcH)
    {
        var core = new Rectangle(20, 10, 160, 100);
        var src = new Rectangle(srcX, srcY, srcW, srcH);
        Rectangle r = UiRenderer.CoreOnScreen(new Vector2(px, py), src, new Vector2(sx, sy), core);
        Rectangle inner = Rectangle.Intersect(src, core);
        // Where the pixel centres sample, in texels of the copy (the quad is drawn flipped upright).
        float Column(float x) => src.X + (x - px) / sx;
        float Row(float y) => src.Bottom - (y - py) / sy;
        Assert.False(r.IsEmpty, name);
        Assert.True(Column(r.Left + 0.5f) >= inner.Left && Column(r.Right - 0.5f) <= inner.Right, $"{name}: {r} reaches beside the core's columns");
        Assert.True(Row(r.Top + 0.5f) <= inner.Bottom && Row(r.Bottom - 0.5f) >= inner.Top, $"{name}: {r} reaches beside the core's rows");
        // And it is the core less at most two pixels on each side.
        Assert.True(r.Width >= inner.Width * sx - 4 && r.Height >= inner.Height * sy - 4, $"{name}: {r} is too small");
    }

    [Fact]
    public void ACoreOutsideTheShownPartOrAQuadWithoutAreaCoversNothing()
    {
        var core = new Rectangle(20, 10, 160, 100);
        Assert.True(UiRenderer.CoreOnScreen(Vector2.Zero, new Rectangle(0, 0, 20, 120), Vector2.One, core).IsEmpty);
        Assert.True(UiRenderer.CoreOnScreen(Vector2.Zero, new Rectangle(0, 0, 200, 120), new Vector2(0f, 1f), core).IsEmpty);
        Assert.True(UiRenderer.CoreOnScreen(Vector2.Zero, new Rectangle(0, 0, 200, 120), new Vector2(float.NaN, 1f), core).IsEmpty);
        // A core a pixel and a half wide on screen holds no whole pixel once taken in for rounding.
        Assert.True(UiRenderer.CoreOnScreen(Vector2.Zero, new Rectangle(0, 0, 200, 120), new Vector2(0.01f, 1f), core).IsEmpty);
    }

    public static TheoryData<string, float, float, float> Sprites => new()
    {
        // name, scale x, scale y, rotation
        { "upright", 2f, -2f, 0f },
        { "mirrored", -1.5f, -2f, 0f },
        { "turned a quarter", 2f, -2f, MathF.PI / 2 },
        { "turned a little", 1f, -1f, 0.3f },
        { "turned half", 1f, -1f, MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void ASpriteReachesNoPixelBeyondItsReach(string name, float sx, float sy, float rotation)
    {
        var position = new System.Numerics.Vector2(300.4f, 200.7f);
        var origin = new System.Numerics.Vector2(7f, 3f);
        const int w = 16, h = 10;
        Rectangle reach = WorldRenderer.Reach(position, origin, new System.Numerics.Vector2(sx, sy), rotation, w, h);
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        for (float u = 0; u <= w; u += 0.5f)
            for (float v = 0; v <= h; v += 0.5f)
            {
                float dx = (u - origin.X) * sx, dy = (v - origin.Y) * sy;
                float x = position.X + dx * c - dy * s, y = position.Y + dx * s + dy * c;
                Assert.True(x > reach.Left && x < reach.Right && y > reach.Top && y < reach.Bottom, $"{name}: texel point {u},{v} at {x},{y} beyond {reach}");
            }
        // Not much more than the quad's own box.
        Assert.True(reach.Width * reach.Height <= (MathF.Abs(w * sx) + MathF.Abs(h * sy) + 3) * (MathF.Abs(w * sx) + MathF.Abs(h * sy) + 3), $"{name}: {reach}");
    }
}
