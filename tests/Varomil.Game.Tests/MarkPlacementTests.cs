using System.Numerics;
using HarfBuzzSharp;
using Varomil.Engine.Text;
using Varomil.Game.Text;
using Xunit;
using Xunit.Abstractions;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Varomil.Game.Tests;

/// <summary>
/// Vowel marks drawn through the game's path (shaping, layout, one glyph per run) land where HarfBuzz,
/// shaping the same words with the same font and size, puts them.
/// </summary>
public class MarkPlacementTests(ITestOutputHelper output)
{
    private const float Size = 64f;      // pixels; the game's vocalised texts are drawn at 34 to 110
    private const float Tolerance = 2.5f; // pixels, on the centre of each letter's marks, from the centre of the letter
    private const float OtherLettersTolerance = 4f; // the same for letters beyond the alphabet (the font's anchors on their forms differ more)

    private static readonly string FontPath = Path.Combine(UiKitResources.BundledFonts, "DejaVuSans-Bold.ttf");
    private static readonly FontFace Face = Varomil.Engine.Text.Font.FromBytes(File.ReadAllBytes(FontPath), "DejaVuSans-Bold")!.Regular;

    /// <summary>One box per letter that carries marks, left to right: the union of its marks' ink.</summary>
    private readonly record struct MarkBox(RectangleF Box, int Marks);

    private readonly record struct RectangleF(float X0, float Y0, float X1, float Y1)
    {
        public Vector2 Centre => new((X0 + X1) / 2f, (Y0 + Y1) / 2f);
        public RectangleF Union(RectangleF o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    public static IEnumerable<string> Table()
    {
        const string letters = "ءآأؤإئابةتثجحخدذرزسشصضطظعغفقكلمنهوىيڤگپکیچژ";
        const string beh = "\u0628";
        string[] marks = { "\u064B", "\u064C", "\u064D", "\u064E", "\u064F", "\u0650", "\u0651", "\u0652", "\u0651\u064E", "\u0651\u064F", "\u0651\u064B", "\u0651\u064C", "\u0651\u0650", "\u0651\u064D", "\u064E\u0651", "\u0670", "\u0654", "\u0655", "\u0653" };
        foreach (char c in letters)
            foreach (string m in marks)
            {
                // A hamza or madda mark on a letter that already carries one is no spelling; on alef, waw or
                // yeh it makes a letter of its own, which HarfBuzz draws as that letter.
                if (m[0] is >= '\u0653' and <= '\u0655' && ("آأؤإئ".Contains(c) || (c + m).Normalize().Length < 1 + m.Length)) continue;
                foreach (string w in new[] { c + m, beh + c + m, c + m + beh, beh + c + m + beh })
                    yield return w;
            }
        // Tanwin on alef, lam-alef with its marks, words of the game.
        foreach (string w in new[] { "قلمًا", "سؤالًا", "كبيرًا", "لَا", "لًا", "بلًا", "حوّل", "كتابٌ", "كتابٍ", "مُحَمَّدٌ", "لِلْمَدْرَسَةِ", "سؤالاً", "لاً", "لاَ", "لاِ", "بلاً" })
            yield return w;
    }

    [Fact]
    public void EveryMarkSitsWhereHarfBuzzPutsIt()
    {
        using var blob = Blob.FromFile(FontPath);
        using var face = new Face(blob, 0);
        using var font = new HbFont(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        float worst = 0f, worstOther = 0f;
        string worstWord = "", worstOtherWord = "";
        int words = 0, boxes = 0;
        var misses = new List<string>();
        FontFace boxesOnly = FaceWithoutAnchors();
        float worstFromBoxes = 0f;
        string worstFromBoxesWord = "";
        foreach (string w in Table().Concat(GameTexts.Vocalised))
        {
            words++;
            List<MarkBox> game = Game(Face, w), hb = HarfBuzz(font, w), fromBoxes = Game(boxesOnly, w);
            for (int i = 0; i < fromBoxes.Count && fromBoxes.Count == hb.Count; i++)
            {
                Vector2 d = fromBoxes[i].Box.Centre - hb[i].Box.Centre;
                if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) > worstFromBoxes) (worstFromBoxes, worstFromBoxesWord) = (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), w);
            }
            if (game.Count != hb.Count)
            {
                misses.Add($"{w}: {game.Count} marked letters drawn, HarfBuzz {hb.Count}");
                continue;
            }
            bool other = w.Any(c => c is >= '\u0671' and <= '\u06FF');
            for (int i = 0; i < game.Count; i++)
            {
                boxes++;
                Vector2 d = game[i].Box.Centre - hb[i].Box.Centre;
                float miss = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
                if (other && miss > worstOther) (worstOther, worstOtherWord) = (miss, w);
                else if (!other && miss > worst) (worst, worstWord) = (miss, w);
                if (miss > (other ? OtherLettersTolerance : Tolerance)) misses.Add($"{w}: marked letter {i} off by ({d.X:0.0}, {d.Y:0.0}) px");
            }
        }
        output.WriteLine($"{words} words, {boxes} marked letters at {Size} px; worst {worst:0.00} px in {worstWord}, {worstOther:0.00} px in {worstOtherWord} beyond the alphabet");
        output.WriteLine($"placed from the glyph boxes alone (a font without anchors), the worst would be {worstFromBoxes:0.00} px in {worstFromBoxesWord}");
        Assert.True(misses.Count == 0, string.Join("\n", misses.Take(40)) + $"\n({misses.Count} in all)");
    }

    /// <summary>
    /// The marks as the game draws them: each mark run's glyph box at its origin, from the centre of
    /// the ink of the letter it sits on (placed as the drawer advances: whole-pixel advances and kerning).
    /// </summary>
    private static List<MarkBox> Game(FontFace face, string word)
    {
        string shown = Arabic.Fix(word);
        var spans = new List<TextSpan>();
        string plain = RichText.Parse(shown, (int)Size, false, spans);
        var layout = new TextLayout();
        layout.Build(plain, spans, face, (int)Size, 1f, 1f, new Vector2(4000, 400), 0f, 1f, false, false);
        float scale = face.Scale(Size);
        float baseline = layout.Runs[0].Origin.Y;
        var pen = new float[plain.Length];
        var result = new List<MarkBox>();
        int owner = -1;
        foreach (GlyphRun run in layout.Runs)
        {
            if (!TextLayout.IsMark(plain[run.Start]))
            {
                float x = run.Origin.X;
                for (int k = run.Start; k < run.Start + run.Length; k++)
                {
                    int g = face.GlyphIndex(plain[k]);
                    if (k > run.Start) x += face.KernPixels(face.GlyphIndex(plain[k - 1]), g, Size);
                    pen[k] = x;
                    x += face.AdvancePixels(g, Size);
                }
                continue;
            }
            int b = run.Start - 1;
            while (TextLayout.IsMark(plain[b])) b--;
            face.GlyphBox(face.GlyphIndex(plain[b]), out int bx0, out _, out int bx1, out _);
            float centre = pen[b] + (bx0 + bx1) / 2f * scale;
            face.GlyphBox(face.GlyphIndex(plain[run.Start]), out int x0, out int y0, out int x1, out int y1);
            var box = new RectangleF(run.Origin.X - centre + x0 * scale, run.Origin.Y - baseline + y0 * scale,
                run.Origin.X - centre + x1 * scale, run.Origin.Y - baseline + y1 * scale);
            if (b == owner) result[^1] = new MarkBox(result[^1].Box.Union(box), result[^1].Marks + 1);
            else result.Add(new MarkBox(box, 1));
            owner = b;
        }
        return result;
    }

    /// <summary>
    /// The marks as HarfBuzz places them, from the centre of the ink of their letter (its glyphs come in
    /// visual order, a letter's marks next to it in the letter's cluster).
    /// </summary>
    private static List<MarkBox> HarfBuzz(HbFont font, string word)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(word);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        GlyphInfo[] info = buffer.GlyphInfos;
        GlyphPosition[] pos = buffer.GlyphPositions;
        float scale = Face.Scale(Size);
        var pen = new int[info.Length + 1];
        for (int i = 0; i < info.Length; i++) pen[i + 1] = pen[i] + pos[i].XAdvance;
        var result = new List<MarkBox>();
        uint owner = uint.MaxValue;
        for (int i = 0; i < info.Length; i++)
        {
            if (pos[i].XAdvance != 0 || !font.TryGetGlyphExtents(info[i].Codepoint, out GlyphExtents e) || e.Width <= 0) continue;
            float centre = 0f;
            for (int k = 0; k < info.Length; k++)
                if (info[k].Cluster == info[i].Cluster && pos[k].XAdvance != 0 && font.TryGetGlyphExtents(info[k].Codepoint, out GlyphExtents be))
                    centre = pen[k] + be.XBearing + be.Width / 2f;
            float x = pen[i] + pos[i].XOffset + e.XBearing - centre, top = pos[i].YOffset + e.YBearing;
            var box = new RectangleF(x * scale, (top + e.Height) * scale, (x + e.Width) * scale, top * scale);
            if (info[i].Cluster == owner) result[^1] = new MarkBox(result[^1].Box.Union(box), result[^1].Marks + 1);
            else result.Add(new MarkBox(box, 1));
            owner = info[i].Cluster;
        }
        return result;
    }

    /// <summary>The bundled font with its GPOS table hidden (renamed), so it has no anchors.</summary>
    private static FontFace FaceWithoutAnchors()
    {
        byte[] data = File.ReadAllBytes(FontPath);
        int tables = (data[4] << 8) | data[5];
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (data[record] == 'G' && data[record + 1] == 'P' && data[record + 2] == 'O' && data[record + 3] == 'S') data[record + 3] = (byte)'X';
        }
        return Varomil.Engine.Text.Font.FromBytes(data, "NoAnchors")!.Regular;
    }

    /// <summary>Where each mark of a word is drawn, as (mark box, box of the letter under it) in pixels, y up from the baseline.</summary>
    private static List<(char Mark, RectangleF Box, RectangleF Letter)> Placed(FontFace face, string word)
    {
        string plain = Arabic.Fix(word);
        var spans = new List<TextSpan>();
        RichText.Parse(plain, (int)Size, false, spans);
        var layout = new TextLayout();
        layout.Build(plain, spans, face, (int)Size, 1f, 1f, new Vector2(4000, 400), 0f, 1f, false, false);
        float scale = face.Scale(Size);
        float baseline = layout.Runs[0].Origin.Y;
        var pen = new float[plain.Length];
        var result = new List<(char, RectangleF, RectangleF)>();
        foreach (GlyphRun run in layout.Runs)
        {
            float x = run.Origin.X;
            for (int k = run.Start; k < run.Start + run.Length; k++)
            {
                int g = face.GlyphIndex(plain[k]);
                if (k > run.Start) x += face.KernPixels(face.GlyphIndex(plain[k - 1]), g, Size);
                pen[k] = x;
                x += TextLayout.IsMark(plain[k]) ? 0 : face.AdvancePixels(g, Size);
            }
            if (!TextLayout.IsMark(plain[run.Start])) continue;
            int b = run.Start - 1;
            while (TextLayout.IsMark(plain[b])) b--;
            face.GlyphBox(face.GlyphIndex(plain[b]), out int bx0, out int by0, out int bx1, out int by1);
            face.GlyphBox(face.GlyphIndex(plain[run.Start]), out int x0, out int y0, out int x1, out int y1);
            float y = run.Origin.Y - baseline;
            result.Add((plain[run.Start], new RectangleF(run.Origin.X + x0 * scale, y + y0 * scale, run.Origin.X + x1 * scale, y + y1 * scale),
                new RectangleF(pen[b] + bx0 * scale, by0 * scale, pen[b] + bx1 * scale, by1 * scale)));
        }
        return result;
    }

    [Fact]
    public void WithoutAnchorsMarksSitOnTheLetterBoxes()
    {
        FontFace face = FaceWithoutAnchors();
        Assert.False(face.HasMarkAnchors);
        Assert.True(Face.HasMarkAnchors);
        foreach (string w in new[] { "بَ", "طَ", "لَا", "كُ", "بِ", "لٍ", "بّ", "بَّ", "بِّ", "بٍّ", "بُّ", "قلمًا", "حوّل", "سؤالًا", "مُحَمَّدٌ" })
            foreach (var letter in Placed(face, w).GroupBy(p => p.Letter))
            {
                RectangleF l = letter.Key;
                RectangleF? shadda = letter.Where(p => p.Mark == '\u0651').Select(p => (RectangleF?)p.Box).FirstOrDefault();
                foreach ((char mark, RectangleF box, _) in letter)
                {
                    string what = $"{w}: {(int)mark:X4} at ({box.X0:0.0}, {box.Y0:0.0})-({box.X1:0.0}, {box.Y1:0.0}), letter ({l.X0:0.0}, {l.Y0:0.0})-({l.X1:0.0}, {l.Y1:0.0})";
                    // Centred on the letter's ink, within the rounding to whole pixels.
                    Assert.True(MathF.Abs(box.Centre.X - l.Centre.X) <= 1f, what);
                    bool kasra = mark is '\u0650' or '\u064D';
                    if (kasra && shadda == null) Assert.True(box.Y1 < MathF.Min(l.Y0, 0f), what + ": not below its letter");
                    else if (kasra) Assert.True(box.Y0 > l.Y1 && box.Y1 < shadda!.Value.Y0, what + ": not between its letter and the shadda");
                    else if (mark == '\u0651') Assert.True(box.Y0 > l.Y1, what + ": not above its letter");
                    else Assert.True(box.Y0 > (shadda?.Y1 ?? l.Y1), what + ": not above its letter and shadda");
                }
            }
    }
}
