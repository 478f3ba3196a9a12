using System.Numerics;

namespace Varomil.Engine.Text;

/// <summary>
/// A piece of one line in one style, placed: draw <see cref="Length"/> characters of the plain text
/// from <see cref="Start"/> with the left end of the baseline at <see cref="Origin"/> (label units,
/// from the bottom-left corner of the label's box, y up). <see cref="Size"/> is the font size in
/// canvas units; the drawer uses <see cref="PixelSize"/>, the size the text was measured at.
/// </summary>
public readonly record struct GlyphRun(int Start, int Length, Vector2 Origin, float Width, int Size, float PixelSize, Color Color, bool HasColor);

/// <summary>
/// Lays out plain text with size and colour spans: lines at line feeds (and at spaces when wrapping),
/// measured in whole pixels at the screen's pixel size exactly as the drawer advances, then aligned
/// in a box. A combining mark (a vowel sign after its letter) takes no width and becomes a run of its
/// own, placed on the letter before it. Reuses its buffers; building allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<GlyphRun> runs = new();
    private readonly List<int> advance = new();
    private readonly List<int> kern = new();
    private readonly List<int> glyph = new();
    private readonly List<int> spanOf = new();
    private readonly List<bool> isMark = new();
    private readonly List<Line> lines = new();
    private MarkStack marks;

    private struct Line
    {
        public int start, end;       // characters [Start, End) of the plain text, trailing break space excluded
        public int widthPx;
        public float sizePx;         // the largest pixel size on the line
        public int size;             // the same in canvas units
    }

    /// <summary>The placed runs of the last build.</summary>
    public IReadOnlyList<GlyphRun> Runs => runs;

    /// <summary>Width and height the text needs without wrapping, in canvas units.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>Number of lines placed by the last build.</summary>
    public int LineCount { get; private set; }

    /// <summary>True for a character drawn on the one before it (a vowel sign after its letter), taking no room of its own.</summary>
    public static bool IsMark(char c) => MarkStack.IsMark(c);

    /// <summary>Put between the marks of a ligature's letters (the lam's, then the alef's of lam-alef); drawn as nothing.</summary>
    public const char NextLetterOfLigature = MarkStack.NextComponent;

    /// <summary>Empties the layout (nothing to draw, zero size).</summary>
    public void Clear()
    {
        runs.Clear();
        lines.Clear();
        LineCount = 0;
        PreferredSize = Vector2.Zero;
    }

    /// <summary>Measures and places the text.</summary>
    /// <param name="plain">The text without tags.</param>
    /// <param name="spans">Spans covering the text in order (from <see cref="RichText.Parse"/>).</param>
    /// <param name="face">Face to measure with.</param>
    /// <param name="baseSize">Size of lines with no text on them.</param>
    /// <param name="pixelsPerUnit">Screen pixels per canvas unit.</param>
    /// <param name="lineSpacing">Factor on the distance between lines.</param>
    /// <param name="box">Size of the label's box in canvas units.</param>
    /// <param name="alignX">0 left, 0.5 centre, 1 right.</param>
    /// <param name="alignY">0 bottom, 0.5 middle, 1 top.</param>
    /// <param name="wrap">Break lines at spaces to fit the box width.</param>
    /// <param name="clip">Drop lines that do not fit the box height.</param>
    public void Build(string plain, IReadOnlyList<TextSpan> spans, FontFace face, int baseSize, float pixelsPerUnit,
        float lineSpacing, Vector2 box, float alignX, float alignY, bool wrap, bool clip)
    {
        runs.Clear();
        lines.Clear();
        LineCount = 0;
        if (pixelsPerUnit <= 0f || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 1f;
        if (!float.IsFinite(lineSpacing)) lineSpacing = 1f;
        Measure(plain, spans, face, pixelsPerUnit);

        // Lines at line feeds, unwrapped first: they give the preferred size.
        int maxWidth = 0;
        int lastSize = baseSize;
        int start = 0;
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n') continue;
            var line = MakeLine(start, i, spans, ref lastSize, pixelsPerUnit);
            maxWidth = Math.Max(maxWidth, line.widthPx);
            lines.Add(line);
            start = i + 1;
        }
        PreferredSize = new Vector2(maxWidth / pixelsPerUnit, BlockHeight(face, lineSpacing) / pixelsPerUnit);

        if (wrap && box.X > 0f && maxWidth > box.X * pixelsPerUnit + 0.5f) Wrap(plain, spans, box.X * pixelsPerUnit, pixelsPerUnit);

        // Place the block in the box.
        float blockHeight = BlockHeight(face, lineSpacing) / pixelsPerUnit;
        float top = alignY >= 1f ? box.Y : alignY <= 0f ? blockHeight : box.Y * 0.5f + blockHeight * 0.5f;
        float lineTopPx = 0f;
        for (int li = 0; li < lines.Count; li++)
        {
            Line line = lines[li];
            float heightPx = face.LineHeightPixels(line.sizePx);
            if (clip && li > 0 && top - (lineTopPx + heightPx) / pixelsPerUnit < -0.01f) break;
            float baseline = top - (lineTopPx + face.AscentPixels(line.sizePx)) / pixelsPerUnit;
            float width = line.widthPx / pixelsPerUnit;
            float x = (box.X - width) * alignX;
            EmitRuns(line, plain, spans, face, x, baseline, pixelsPerUnit);
            LineCount++;
            lineTopPx += heightPx * lineSpacing;
        }
    }

    private void Measure(string plain, IReadOnlyList<TextSpan> spans, FontFace face, float pixelsPerUnit)
    {
        advance.Clear();
        kern.Clear();
        glyph.Clear();
        spanOf.Clear();
        isMark.Clear();
        int span = 0;
        int prevGlyph = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            while (span < spans.Count - 1 && i >= spans[span].Start + spans[span].Length) { span++; prevGlyph = 0; }
            float px = spans.Count > 0 ? spans[span].Size * pixelsPerUnit : 0f;
            char c = plain[i];
            int g = c == '\n' ? 0 : face.GlyphIndex(c);
            glyph.Add(g);
            spanOf.Add(span);
            bool mark = i > 0 && plain[i - 1] != '\n' && MarkStack.IsMark(c);
            isMark.Add(mark);
            if (mark)
            {
                // Drawn on the letter before it: no width, and the letters on each side still kern.
                advance.Add(0);
                kern.Add(0);
                continue;
            }
            if (g == 0)
            {
                // The drawer shows a character the face lacks as nothing, a space wide, without kerning.
                int space = face.GlyphIndex(' ');
                advance.Add(c == '\n' || space == 0 ? 0 : face.AdvancePixels(space, px));
                kern.Add(0);
                prevGlyph = 0;
                continue;
            }
            advance.Add(face.AdvancePixels(g, px));
            kern.Add(prevGlyph != 0 ? face.KernPixels(prevGlyph, g, px) : 0);
            prevGlyph = g;
        }
    }

    private Line MakeLine(int start, int end, IReadOnlyList<TextSpan> spans, ref int lastSize, float pixelsPerUnit)
    {
        var line = new Line { start = start, end = end };
        int size = 0;
        for (int i = start; i < end; i++) size = Math.Max(size, spans[spanOf[i]].Size);
        if (size == 0) size = lastSize;
        lastSize = size;
        line.size = size;
        line.sizePx = size * pixelsPerUnit;
        line.widthPx = Width(start, end);
        return line;
    }

    /// <summary>Width in pixels of characters [start, end) drawn as runs (no kerning into the first one of a run).</summary>
    private int Width(int start, int end)
    {
        int w = 0;
        for (int i = start; i < end; i++)
        {
            w += advance[i];
            if (i > start && spanOf[i] == spanOf[i - 1]) w += kern[i];
        }
        return w;
    }

    private float BlockHeight(FontFace face, float lineSpacing)
    {
        float h = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            float lh = face.LineHeightPixels(lines[i].sizePx);
            h += i < lines.Count - 1 ? lh * lineSpacing : lh;
        }
        return h;
    }

    private void Wrap(string plain, IReadOnlyList<TextSpan> spans, float maxPx, float pixelsPerUnit)
    {
        int count = lines.Count;
        int lastSize = lines.Count > 0 ? lines[0].size : 0;
        for (int li = 0; li < count; li++)
        {
            Line source = lines[li];
            int start = source.start;
            int lastSpace = -1;
            int pen = 0;
            for (int i = source.start; i < source.end; i++)
            {
                int step = advance[i] + (i > start && spanOf[i] == spanOf[i - 1] ? kern[i] : 0);
                if (plain[i] == ' ') lastSpace = i;
                if (pen + step > maxPx && i > start && plain[i] != ' ')
                {
                    int cut = lastSpace >= start ? lastSpace : i;
                    lines.Add(MakeLine(start, cut, spans, ref lastSize, pixelsPerUnit));
                    start = lastSpace >= start ? lastSpace + 1 : i;
                    lastSpace = -1;
                    pen = Width(start, i + 1);
                    continue;
                }
                pen += step;
            }
            lines.Add(MakeLine(start, source.end, spans, ref lastSize, pixelsPerUnit));
        }
        lines.RemoveRange(0, count);
    }

    /// <summary>Starts the marks that follow the letter before <paramref name="next"/>, telling them of a shadda and a kasra among them.</summary>
    private void BeginMarks(string plain, FontFace face, int next)
    {
        int shadda = 0, kasra = 0;
        for (int k = next; k < plain.Length && isMark[k] && plain[k] != MarkStack.NextComponent; k++)
        {
            if (plain[k] == MarkStack.Shadda) shadda = glyph[k];
            else if (MarkStack.IsKasra(plain[k])) kasra = glyph[k];
        }
        marks.Begin(face, glyph[next - 1], shadda, kasra);
    }

    private void EmitRuns(Line line, string plain, IReadOnlyList<TextSpan> spans, FontFace face, float x, float baseline, float pixelsPerUnit)
    {
        int i = line.start;
        int penPx = 0, basePx = 0;
        while (i < line.end)
        {
            int span = spanOf[i];
            TextSpan s = spans[span];
            float sizePx = s.Size * pixelsPerUnit;
            if (isMark[i] && i > line.start && plain[i] == MarkStack.NextComponent)
            {
                marks.Next();
                i++;
                continue;
            }
            if (isMark[i] && i > line.start)
            {
                // The drawer knows nothing of marks: each is drawn alone, where it sits on its letter.
                (int dx, int dy) = marks.Place(glyph[i]);
                float scale = face.Scale(sizePx);
                var at = new Vector2(x + (basePx + MathF.Round(dx * scale)) / pixelsPerUnit, baseline + MathF.Round(dy * scale) / pixelsPerUnit);
                runs.Add(new GlyphRun(i, 1, at, 0f, s.Size, sizePx, s.Color, s.HasColor));
                i++;
                continue;
            }
            int j = i;
            if (i > line.start) penPx += kern[i];
            int runPx = penPx;
            while (j < line.end && spanOf[j] == span && !(isMark[j] && j > line.start))
            {
                if (j > i) penPx += kern[j];
                basePx = penPx;
                penPx += advance[j];
                j++;
            }
            BeginMarks(plain, face, j);
            runs.Add(new GlyphRun(i, j - i, new Vector2(x + runPx / pixelsPerUnit, baseline), (penPx - runPx) / pixelsPerUnit,
                s.Size, sizePx, s.Color, s.HasColor));
            i = j;
        }
    }
}
