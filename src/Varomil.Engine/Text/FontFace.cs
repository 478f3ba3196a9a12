using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Varomil.Engine.Text;

/// <summary>
/// One TrueType face: glyph lookup, advances, kerning and vertical metrics. Pixel metrics follow the
/// text drawer's rules exactly (size = ascent-to-descent height; advances rounded to whole pixels;
/// kerning truncated towards zero), so text measured here is drawn at the same width.
/// </summary>
public sealed class FontFace
{
    private readonly stbtt_fontinfo info;
    private readonly Dictionary<int, int> glyphs = new();
    private readonly Dictionary<int, int> advances = new();
    private readonly int ascent, descent, lineGap;
    private readonly Lazy<MarkAnchors?> anchors;
    private readonly int boxSide; // the larger side of the box around every glyph, in font units

    private FontFace(byte[] data, stbtt_fontinfo info, string name)
    {
        Data = data;
        this.info = info;
        Name = name;
        anchors = new Lazy<MarkAnchors?>(() => MarkAnchors.Read(data));
        unsafe
        {
            int a, d, g;
            stbtt_GetFontVMetrics(info, &a, &d, &g);
            ascent = a;
            descent = d;
            lineGap = g;
            int x0, y0, x1, y1;
            stbtt_GetFontBoundingBox(info, &x0, &y0, &x1, &y1);
            boxSide = Math.Max(1, Math.Max(x1 - x0, y1 - y0));
        }
    }

    /// <summary>The font file's bytes (read in place by the glyph reader).</summary>
    public byte[] Data { get; }

    public string Name { get; }

    /// <summary>
    /// A face from font bytes, or null when they are not a usable TrueType font. The glyph reader
    /// trusts every offset in the file, so nothing reaches it before <see cref="FontCheck"/> has
    /// walked all it will read.
    /// </summary>
    public static FontFace? Create(byte[]? data, string name) =>
        data == null || !FontCheck.IsSafe(data) ? null : CreateChecked(data, name);

    /// <summary>A face from font bytes that have already passed <see cref="FontCheck"/>, or null.</summary>
    internal static FontFace? CreateChecked(byte[] data, string name)
    {
        if (data.Length == 0) return null;
        if (!Held.TryGetValue(data, out _))
        {
            byte[] held = NewBytes(data.Length);
            data.CopyTo(held, 0);
            data = held;
        }
        try
        {
            // The glyph reader reads the bytes in place (they never move), not a copy of its own.
            var info = new stbtt_fontinfo();
            bool read;
            unsafe { read = stbtt_InitFont(info, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(data)), 0) != 0; }
            if (!read || info.numGlyphs < 1) return null;
            var face = new FontFace(data, info, name);
            return face.ascent - face.descent > 0 ? face : null;
        }
        catch (Exception)
        {
            // The parser reports damaged tables with several exception types; any of them means unusable.
            return null;
        }
    }

    private static readonly ConditionalWeakTable<byte[], object?> Held = new();

    /// <summary>
    /// An array for font bytes that a face can read in place: it never moves (so the collector's
    /// compaction works around no pinned object), and a face made from it keeps it as its only copy.
    /// Font readers read files into one of these.
    /// </summary>
    internal static byte[] NewBytes(int length)
    {
        byte[] b = GC.AllocateUninitializedArray<byte>(length, pinned: true);
        Held.AddOrUpdate(b, null);
        return b;
    }

    /// <summary>A font file's bytes in an array from <see cref="NewBytes"/> (the caller has checked its size).</summary>
    internal static byte[] ReadFile(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = f.Length;
        if (length is <= 0 or > int.MaxValue) throw new IOException($"{file} changed size while it was read");
        byte[] b = NewBytes((int)length);
        f.ReadExactly(b);
        return b;
    }

    /// <summary>The glyph index of a code point; 0 when the face does not map it.</summary>
    public int GlyphIndex(int codepoint)
    {
        // Faces are shared (the built-in one by every host), so the caches are guarded.
        lock (glyphs)
        {
            if (glyphs.TryGetValue(codepoint, out int g)) return g;
            g = stbtt_FindGlyphIndex(info, codepoint);
            glyphs[codepoint] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Font units to pixels for a size in pixels.</summary>
    public float Scale(float pixelSize) => pixelSize / (ascent - descent);

    /// <summary>Advance of a glyph in whole pixels.</summary>
    public int AdvancePixels(int glyph, float pixelSize) => (int)(RawAdvance(glyph) * Scale(pixelSize) + 0.5f);

    /// <summary>Kerning between two glyphs in whole pixels.</summary>
    public int KernPixels(int left, int right, float pixelSize)
    {
        if (left == 0 || right == 0) return 0;
        return (int)(stbtt_GetGlyphKernAdvance(info, left, right) * Scale(pixelSize));
    }

    /// <summary>Height of the baseline below the top of a line, in whole pixels.</summary>
    public int AscentPixels(float pixelSize) => (int)(ascent * Scale(pixelSize) + 0.5f);

    /// <summary>Depth below the baseline (positive), in pixels.</summary>
    public float DescentPixels(float pixelSize) => -descent * Scale(pixelSize);

    /// <summary>Distance between baselines of single-spaced lines, in pixels.</summary>
    public float LineHeightPixels(float pixelSize) => (ascent - descent + lineGap) * Scale(pixelSize);

    /// <summary>Height of the face (ascent to descent) in font units: a pixel size over this is the scale.</summary>
    public int UnitsHigh => ascent - descent;

    /// <summary>The ink box of a glyph in font units (y up, from its pen position); false when it draws nothing.</summary>
    public bool GlyphBox(int glyph, out int x0, out int y0, out int x1, out int y1)
    {
        unsafe
        {
            int a = 0, b = 0, c = 0, d = 0;
            int found = glyph == 0 ? 0 : stbtt_GetGlyphBox(info, glyph, &a, &b, &c, &d);
            (x0, y0, x1, y1) = (a, b, c, d);
            if (found == 0) (x0, y0, x1, y1) = (0, 0, 0, 0);
            return found != 0 && c > a && d > b;
        }
    }

    /// <summary>The font's own attachment points for marks, or null when it has none.</summary>
    internal MarkAnchors? Anchors => anchors.Value;

    /// <summary>True when marks hang on the font's own anchors; otherwise they are placed from the glyph boxes.</summary>
    public bool HasMarkAnchors => Anchors != null;

    /// <summary>Pixels a drawer keeps around each glyph in its atlas.</summary>
    public const int GlyphMargin = 8;

    /// <summary>
    /// The largest pixel size at which every glyph of the face, with its margin, fits a square atlas
    /// of that many pixels a side (at least 1). Text wanted larger is drawn at this size and scaled up.
    /// </summary>
    public float LargestPixelSize(int atlasSide)
    {
        float room = Math.Max(1, atlasSide - 2 * GlyphMargin);
        return Math.Max(1f, room * (ascent - descent) / boxSide);
    }

    // ---- for a glyph drawer that rasterises from this face, so that it needs no copy of the font ----

    /// <summary>Font units to pixels as the glyph drawer computes it for a size in pixels.</summary>
    internal float ScaleForPixelHeight(float pixelSize) => stbtt_ScaleForPixelHeight(info, pixelSize);

    /// <summary>Ascent, descent (negative) and line gap in font units.</summary>
    internal (int Ascent, int Descent, int LineGap) VerticalMetrics => (ascent, descent, lineGap);

    /// <summary>Kerning between two glyphs in font units.</summary>
    internal int RawKern(int left, int right) => stbtt_GetGlyphKernAdvance(info, left, right);

    /// <summary>The pixel box of a glyph's bitmap at a scale (y down, from its pen position).</summary>
    internal void BitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        unsafe
        {
            int a = 0, b = 0, c = 0, d = 0;
            stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
            (x0, y0, x1, y1) = (a, b, c, d);
        }
    }

    /// <summary>Rasterises a glyph at a scale into <paramref name="buffer"/> from <paramref name="start"/>, one byte of cover a pixel.</summary>
    internal void Rasterize(int glyph, float scale, byte[] buffer, int start, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        // The rasteriser writes height rows of stride bytes: check the room before it runs.
        if ((uint)start > (uint)buffer.Length || (long)(height - 1) * stride + width > buffer.Length - start)
            throw new ArgumentOutOfRangeException(nameof(buffer), "no room for the glyph's bitmap");
        unsafe
        {
            fixed (byte* p = &buffer[start]) stbtt_MakeGlyphBitmap(info, p, width, height, stride, scale, scale, glyph);
        }
    }

    internal int RawAdvance(int glyph)
    {
        lock (advances)
        {
            if (advances.TryGetValue(glyph, out int a)) return a;
            unsafe
            {
                int adv, lsb;
                stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
                a = adv;
            }
            advances[glyph] = a;
            return a;
        }
    }

    public override string ToString() => Name;
}
