/*
 * Holds UiRenderer.FaceSource to the results of the StbTrueTypeSharp loader, with both reading the
 * same font data. The first test walks a mixed text at three sizes and compares metrics, glyph
 * ids, boxes, pixels and kerning; the second checks that a buffer too small for the glyph is
 * refused.
 */
using System.Text;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Varomil.Engine.Text;
using Varomil.Game.Text;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The text drawer reads glyphs from the engine's own face exactly as from the library's reader over a copy of the font.</summary>
public class FaceSourceTests
{
    [Theory]
    [InlineData(17.5f)]
    [InlineData(38f)]
    [InlineData(110f)]
    public void GlyphsComeOutAsFromTheLibrarysOwnReader(float size)
    {
        FontFace face = Font.BuiltIn!.Regular;
        using IFontSource stock = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(face.Data);
        using var ours = new UiRenderer.FaceSource(face);
        stock.GetMetricsForSize(size, out int a0, out int d0, out int l0);
        ours.GetMetricsForSize(size, out int a1, out int d1, out int l1);
        Assert.Equal((a0, d0, l0), (a1, d1, l1));
        // Joined Arabic forms, a vowel mark, kerned Latin pairs, digits, signs, and a character the font lacks.
        string text = Arabic.Fix("احمِ غابات الجزائر") + "AVAWaT To 0123 ← × ÷ \u4E00";
        int? previous = null;
        foreach (Rune r in text.EnumerateRunes())
        {
            int? glyph = stock.GetGlyphId(r.Value);
            Assert.Equal(glyph, ours.GetGlyphId(r.Value));
            // Both sources have already agreed that the glyph is missing, so there is nothing to
            // measure or draw.
            if (glyph is not int g) continue;
            stock.GetGlyphMetrics(g, size, out int adv0, out int x0, out int y0, out int x1, out int y1);
            ours.GetGlyphMetrics(g, size, out int adv1, out int u0, out int v0, out int u1, out int v1);
            Assert.Equal((adv0, x0, y0, x1, y1), (adv1, u0, v0, u1, v1));
            // The stride is wider than the glyph and the start is not zero, so mixing up width and
            // stride shows. A 10 by 12 glyph gets stride 15 and 3 + 180 + 4 = 187 bytes.
            int w = x1 - x0, h = y1 - y0, stride = w + 5, start = 3;
            byte[] want = new byte[start + h * stride + 4], got = new byte[want.Length];
            // The 0xAA filling makes stray writes visible: the comparison covers the row padding
            // and both ends, not just the glyph.
            Array.Fill(want, (byte)0xAA);
            Array.Fill(got, (byte)0xAA);
            stock.RasterizeGlyphBitmap(g, size, want, start, w, h, stride);
            ours.RasterizeGlyphBitmap(g, size, got, start, w, h, stride);
            Assert.Equal(want, got);
            // Kerning depends on order, so the earlier glyph goes first.
            if (previous is int p) Assert.Equal(stock.GetGlyphKernAdvance(p, g, size), ours.GetGlyphKernAdvance(p, g, size));
            previous = g;
        }
    }

    [Fact]
    public void ABufferWithoutRoomForTheGlyphIsRefused()
    {
        using var ours = new UiRenderer.FaceSource(Font.BuiltIn!.Regular);
        int g = ours.GetGlyphId('A')!.Value;
        // 20 rows of stride 20 need 400 bytes: 100 are too few, and 400 from offset 1 leave 399,
        // one short.
        Assert.Throws<ArgumentOutOfRangeException>(() => ours.RasterizeGlyphBitmap(g, 38f, new byte[100], 0, 20, 20, 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => ours.RasterizeGlyphBitmap(g, 38f, new byte[400], 1, 20, 20, 20));
    }
}
