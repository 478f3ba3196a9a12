using Varomil.Engine;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>A wide picture is drawn band by band over its visible rows, only where that cannot change a pixel.</summary>
public class PictureBandsTests
{
    private static readonly Color32 Solid = new(200, 120, 40, 255), Faint = new(3, 2, 1, 4);

    /// <summary>A skyline, bottom row first: ground over the lowest rows, houses of varied height, one spire, a faint haze texel.</summary>
    private static Color32[] Skyline(int w, int h)
    {
        var p = new Color32[w * h];
        for (int x = 0; x < w; x++)
        {
            int roof = x == 300 ? h - 3 : 8 + (x / 37 % 5) * 6;
            for (int y = 0; y < Math.Min(h, roof); y++) p[y * w + x] = Solid;
        }
        p[(h - 10) * w + 900] = Faint; // nearly invisible, still visible
        return p;
    }

    private static Color32[] TopFirst(Color32[] p, int w, int h)
    {
        var t = new Color32[p.Length];
        for (int y = 0; y < h; y++) Array.Copy(p, y * w, t, (h - 1 - y) * w, w);
        return t;
    }

    [Fact]
    public void EveryBandKeepsEveryVisibleTexelItsPixelsCanSampleWithARowToSpare()
    {
        const int w = 1024, h = 64;
        Color32[] p = Skyline(w, h);
        PictureBands bands = PictureBands.Of(p, w, h, topFirst: false)!;
        Assert.NotNull(bands);
        long kept = 0;
        int covered = 0;
        for (int i = 0; i < PictureBands.Count; i++)
        {
            (int bx, int bw, int by, int bh) = bands[i];
            Assert.Equal(covered, bx); // bands follow each other without gap or overlap
            covered += bw;
            kept += (long)bw * bh;
            // Bilinear sampling at a band's edge pixels reaches one column beyond it.
            for (int x = Math.Max(0, bx - 1); x <= Math.Min(w - 1, bx + bw); x++)
                for (int y = 0; y < h; y++)
                {
                    if (p[y * w + x].A == 0) continue;
                    Assert.True(y >= by && y < by + bh, $"band {i} leaves out the visible texel {x},{y}");
                    Assert.True(by == 0 || y > by, $"band {i} keeps no row below {x},{y}");
                    Assert.True(by + bh == h || y < by + bh - 1, $"band {i} keeps no row above {x},{y}");
                }
        }
        Assert.Equal(w, covered);
        Assert.True(kept < w * h * 0.6, $"kept {kept} of {w * h}");
        // Read top row first, the same picture gives the same bands.
        PictureBands flipped = PictureBands.Of(TopFirst(p, w, h), w, h, topFirst: true)!;
        for (int i = 0; i < PictureBands.Count; i++) Assert.Equal(bands[i], flipped[i]);
        // Measured row by row from the top, as a picture uploaded in strips is, the same bands.
        PictureBands.Rows rows = PictureBands.Start(w, h)!;
        for (int y = h - 1; y >= 0; y--) rows.Add(y, p.AsSpan(y * w, w));
        PictureBands streamed = rows.Finish()!;
        for (int i = 0; i < PictureBands.Count; i++) Assert.Equal(bands[i], streamed[i]);
        Assert.Null(PictureBands.Start(PictureBands.MinWidth - 1, h));
    }

    [Fact]
    public void PicturesWithLittleToLeaveOutOrTooNarrowAreDrawnWhole()
    {
        const int w = 1024, h = 64;
        var opaque = new Color32[w * h];
        Array.Fill(opaque, Solid);
        Assert.Null(PictureBands.Of(opaque, w, h, topFirst: false));
        // Visible in the top and the bottom row of every column: nothing to leave out.
        var rim = new Color32[w * h];
        for (int x = 0; x < w; x++) rim[x] = rim[(h - 1) * w + x] = Faint;
        Assert.Null(PictureBands.Of(rim, w, h, topFirst: false));
        Assert.Null(PictureBands.Of(Skyline(PictureBands.MinWidth - 1, h), PictureBands.MinWidth - 1, h, topFirst: false));
        // A wholly transparent picture draws nothing at all.
        PictureBands empty = PictureBands.Of(new Color32[w * h], w, h, topFirst: false)!;
        for (int i = 0; i < PictureBands.Count; i++) Assert.Equal(0, empty[i].Height);
    }
}
