/*
 * Compares the engine's text layout with FontStashSharp, using one font file for both. The width
 * test lays out growing prefixes of each text in a Label and measures the same prefix with the
 * drawer at the pixel size the layout chose. The baseline test compares the ascent with the bottom
 * of a drawn "H".
 */
using System.Numerics;
using FontStashSharp;
using Varomil.Engine;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The engine lays text out exactly as wide as FontStashSharp draws it, at every pixel size.</summary>
public class UiTextMatchTests
{
    public static TheoryData<string, int, int, int> Cases()
    {
        // Eight texts, four screens and three font sizes give 96 cases.
        var data = new TheoryData<string, int, int, int>();
        string[] texts =
        {
            "AVAWaT To", "Hello 123", "Tyrannosaurus: 7 x 8 = ?", Arabic.Fix("احمِ غابات الجزائر ومدنها وحدودها"),
            Arabic.Fix("النقاط 120      الدنانير 5"), "← → ↑ − × ÷", "a\u4E00b", "II",
        };
        (int w, int h)[] screens = { (1920, 1080), (1280, 720), (2400, 1080), (800, 600) };
        foreach (string t in texts)
            foreach ((int w, int h) in screens)
                foreach (int size in new[] { 28, 38, 110 })
                    data.Add(t, size, w, h);
        return data;
    }

    /// <summary>
    /// Shared by the tests here, and built from the bytes of the engine's own regular font, so a
    /// difference in width comes from layout and not from another font.
    /// </summary>
    private static readonly FontSystem Fss = MakeFss();

    private static FontSystem MakeFss()
    {
        var fs = new FontSystem();
        fs.AddFont(Font.BuiltIn!.Regular.Data);
        return fs;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPrefixIsAsWideAsTheDrawerMakesIt(string text, int size, int width, int height)
    {
        using var t = TestHost.Create();
        t.Host.Ui.SetScreenSize(width, height);
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        RectTransform rt = RectTransform.Of(canvas.CreateChild("Text"));
        rt.SizeDelta = new Vector2(1600, 800);
        Label label = rt.Node.AddComponent<Label>();
        label.FontSize = size;
        float scale = t.Host.Ui.Scale;
        // Growing one character at a time shows where a difference begins. It starts at 1 because
        // an empty text would leave no first run to read.
        for (int n = 1; n <= text.Length; n++)
        {
            label.Text = text[..n];
            t.Host.Ui.Layout();
            // A vowel mark is a run of its own that takes no width; the letters' runs follow on.
            GlyphRun run = label.Runs[0];
            GlyphRun end = label.Runs.Last(r => !TextLayout.IsMark(text[r.Start]));
            Assert.All(label.Runs, r => Assert.True(r.Width == 0f || !TextLayout.IsMark(text[r.Start])));
            float drawn = Fss.GetFont(run.PixelSize).MeasureString(text[..n]).X;
            // Run positions are in canvas units, so the span is multiplied by the canvas scale to
            // compare with the drawer's pixels.
            float engine = (end.Origin.X + end.Width - run.Origin.X) * scale;
            Assert.True(MathF.Abs(drawn - engine) < 0.01f, $"'{text[..n]}' at {run.PixelSize} px: drawer {drawn}, engine {engine}");
        }
    }

    [Fact]
    public void TheBaselineSitsWhereTheDrawerPutsIt()
    {
        FontFace face = Font.BuiltIn!.Regular;
        // 25.333 and 73.3 are about 38 and 110 at a scale of 2/3, so fractional pixel sizes are
        // covered too.
        foreach (float px in new[] { 25.333f, 38f, 50f, 73.3f, 110f })
        {
            List<FontStashSharp.Glyph> glyphs = Fss.GetFont(px).GetGlyphs("H", Microsoft.Xna.Framework.Vector2.Zero);
            // "H" sits on the baseline: its bottom edge is the baseline.
            int bottom = glyphs[0].Bounds.Bottom;
            Assert.Equal(face.AscentPixels(px), bottom);
        }
    }
}
