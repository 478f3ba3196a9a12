using Varomil.Engine;
using Varomil.Engine.Rendering;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>Pictures go to the GPU at about the size they are drawn at, shrunk in their own pixels.</summary>
public class TextureCacheTests
{
    public static TheoryData<int, int, float, int, int, int, int> Sizes => new()
    {
        // width, height, screen pixels per texel, held width, held height → upload width, height
        { 1620, 1120, 0.667f, 0, 0, 1215, 840 },   // the chalkboard in a 1280 × 720 window: 6/8
        { 1620, 1120, 1f, 0, 0, 1620, 1120 },
        { 1620, 1120, 2.5f, 0, 0, 1620, 1120 },    // never above its own size
        { 1620, 1120, 0.5f, 0, 0, 810, 560 },      // exactly a step: not the next one up
        { 1620, 1120, 0.01f, 0, 0, 203, 140 },     // at least one step
        { 1620, 1120, 0.3f, 1215, 840, 1215, 840 }, // drawn smaller than held: kept
        { 1620, 1120, 0.9f, 1215, 840, 1620, 1120 }, // drawn larger: uploaded larger
        { 3, 1, 0.2f, 0, 0, 1, 1 },                // never below one texel
        { 100, 100, float.NaN, 0, 0, 100, 100 },
        { 100, 100, float.PositiveInfinity, 0, 0, 100, 100 },
        { 100, 100, -0.5f, 0, 0, 50, 50 },         // mirrored draws count by their size
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void APictureIsUploadedAtTheStepAboveItsDrawnSize(int width, int height, float scale, int heldW, int heldH, int w, int h) =>
        Assert.Equal((w, h), TextureCache.UploadSize(width, height, scale, heldW, heldH));

    [Theory]
    [InlineData(2f / 3f, 1080, 747)] // the chalkboard in a 1280 × 720 window: exactly its drawn size
    [InlineData(0.7f, 1148, 794)]    // 34/48
    [InlineData(1.2f, 1620, 1120)]
    public void ABoardAsLargeAsTheScreenGoesUpInFinerSteps(float scale, int w, int h) =>
        Assert.Equal((w, h), TextureCache.UploadSize(1620, 1120, scale, 0, 0, TextureCache.FineSizeSteps));

    public static TheoryData<int, int, float, int, int, int, int> WorldSizes => new()
    {
        // width, height, screen pixels per texel, held width, held height → upload width, height
        { 2048, 768, 0.46875f, 0, 0, 960, 360 },     // a skyline in a 1280 × 720 window, not 1024 × 384
        { 2048, 768, 0.703125f, 0, 0, 1440, 540 },   // and at 1920 × 1080
        { 2048, 768, 0.5208333f, 0, 0, 1067, 400 },  // at 1280 × 800 no whole size matches: the one just above
        { 2048, 768, -0.46875f, 0, 0, 960, 360 },    // mirrored
        { 2048, 768, 0.46875f, 1440, 540, 1440, 540 }, // drawn smaller than held: kept
        { 2048, 768, 1f, 0, 0, 2048, 768 },
        { 2048, 768, 1.5f, 0, 0, 2048, 768 },
        { 600, 900, 0.4f, 0, 0, 300, 450 },          // narrower than a wide picture at its step: the step
        { 2048, 768, float.NaN, 0, 0, 2048, 768 },
    };

    [Theory]
    [MemberData(nameof(WorldSizes))]
    public void AWideWorldPictureIsUploadedAtExactlyItsDrawnSize(int width, int height, float scale, int heldW, int heldH, int w, int h) =>
        Assert.Equal((w, h), TextureCache.UploadSize(width, height, scale, heldW, heldH, world: true));

    [Fact]
    public void ShrinkingAveragesBoxesWeightedByAlpha()
    {
        Color32 red = new(255, 0, 0, 255), clear = new(0, 0, 255, 0), white = new(255, 255, 255, 255), black = new(0, 0, 0, 255);
        Color32[] p = [red, clear, white, black, red, clear, black, white];
        PicturePixels.Box(p, 4, 2, 2, 1);
        // Transparent texels lend no colour: red at half cover; black and white average to grey.
        Assert.Equal(new Color32(255, 0, 0, 128), p[0]);
        Assert.Equal(new Color32(128, 128, 128, 255), p[1]);
    }

    [Theory]
    [InlineData(7, 5, 4, 3)]
    [InlineData(16, 16, 15, 15)]
    [InlineData(9, 4, 2, 4)]
    [InlineData(6, 6, 1, 1)]
    public void ShrinkingInPlaceGivesWhatACopyWouldGive(int width, int height, int w, int h)
    {
        var random = new Random(width * 31 + h);
        var source = new Color32[width * height];
        for (int i = 0; i < source.Length; i++)
            source[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        var expected = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Each box on its own, from untouched source pixels.
                var box = new List<Color32>();
                int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                        box.Add(source[sy * width + sx]);
                var one = box.ToArray();
                PicturePixels.Box(one, one.Length, 1, 1, 1);
                expected[y * w + x] = one[0];
            }
        }
        Color32[] inPlace = (Color32[])source.Clone();
        PicturePixels.Box(inPlace, width, height, w, h);
        Assert.Equal(expected, inPlace[..(w * h)]);
    }

    public static TheoryData<int, int, int, int, int, int, (int, int, int, int)> VisibleBoxes => new()
    {
        // upload width, height; visible rows top…bottom (from the top), columns left…right → the copy's part (y from the bottom)
        { 100, 80, 4, 60, 3, 95, (2, 18, 95, 59) },    // a transparent texel kept around what shows
        { 100, 80, 0, 60, 0, 95, (0, 18, 97, 62) },    // no margin beyond the picture's own edge
        { 100, 80, 0, 79, 0, 99, (0, 0, 100, 80) },    // shows everything: whole
        { 100, 80, 2, 77, 1, 98, (0, 0, 100, 80) },    // less than a tenth to gain: whole
        { 100, 80, 80, -1, 100, -1, (0, 0, 100, 80) }, // shows nothing: whole
        { 100, 80, 40, 40, 50, 50, (49, 38, 3, 3) },   // one texel
    };

    [Theory]
    [MemberData(nameof(VisibleBoxes))]
    public void ALargePictureKeepsOnlyTheRectangleItShows(int w, int h, int top, int bottom, int left, int right, (int, int, int, int) crop) =>
        Assert.Equal(crop, (TextureCache.VisibleBox(w, h, top, bottom, left, right) is var c ? (c.X, c.Y, c.Width, c.Height) : default));

    public static TheoryData<float, float, float, float, float, float, bool> Placements => new()
    {
        // position x, y, origin x, y, scale x, y → drawn one texel to a pixel
        { 475.52f, 614.4f, 0f, 0f, 1f, -1f, true },        // a skyline, its copy at its drawn size, stored bottom row first
        { 475.5f, 614.6f, 1024f, 0f, 1.00004f, -0.99997f, true }, // within float error of 1:1, around its origin
        { 10.3f, 20.7f, 16f, 8f, -1f, 1f, true },           // mirrored
        { 475.52f, 614.4f, 0f, 0f, 0.9375f, -0.9375f, false }, // a copy larger than drawn
        { 475.52f, 614.4f, 0f, 0f, 1f, -1.01f, false },
        { 475.52f, 614.4f, 0f, 0f, 2f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ACopyDrawnOneTexelToAPixelStartsOnAWholePixel(float x, float y, float ox, float oy, float sx, float sy, bool unit)
    {
        var position = new System.Numerics.Vector2(x, y);
        var origin = new System.Numerics.Vector2(ox, oy);
        var scale = new System.Numerics.Vector2(sx, sy);
        Assert.Equal(unit, WorldRenderer.TexelPerPixel(ref position, origin, ref scale));
        if (!unit)
        {
            Assert.Equal((x, y, sx, sy), (position.X, position.Y, scale.X, scale.Y));
            return;
        }
        Assert.Equal((MathF.Sign(sx), MathF.Sign(sy)), (scale.X, scale.Y));
        // The sprite batch puts the corner at position − origin × scale: on a pixel corner, less than half a pixel away.
        var corner = position - origin * scale;
        Assert.Equal(MathF.Round(corner.X), corner.X, 0.01f);
        Assert.Equal(MathF.Round(corner.Y), corner.Y, 0.01f);
        Assert.InRange(MathF.Abs(corner.X - (x - ox * scale.X)), 0f, 0.5f);
        Assert.InRange(MathF.Abs(corner.Y - (y - oy * scale.Y)), 0f, 0.5f);
    }

    [Fact]
    public void ARectangleMapsIntoTheSmallerCopy()
    {
        var r = WorldRenderer.Scaled(new RectI(8, 4, 16, 8), new System.Numerics.Vector2(0.75f, 0.5f));
        Assert.Equal((6, 2, 12, 4), (r.X, r.Y, r.Width, r.Height));
    }
}
