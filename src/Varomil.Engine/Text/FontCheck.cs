using System.Buffers.Binary;

namespace Varomil.Engine.Text;

/// <summary>
/// Proves a TrueType font safe before the glyph reader (which follows offsets without checking
/// them) ever sees it. Every read the reader makes — the table directory, head, hhea, maxp, hmtx,
/// the chosen cmap subtable for every code point, loca, every glyph's outline (composites
/// included), kern and GPOS pair adjustments — is walked here first against the file's real
/// bounds, and the glyphs the game can draw must have sane metrics. Fonts with CFF outlines are
/// not accepted: their outlines cannot be checked here.
/// </summary>
public static class FontCheck
{
    private const uint TagCmap = 0x636D6170, TagHead = 0x68656164, TagHhea = 0x68686561, TagHmtx = 0x686D7478,
        TagMaxp = 0x6D617870, TagLoca = 0x6C6F6361, TagGlyf = 0x676C7966, TagKern = 0x6B65726E, TagGpos = 0x47504F53;
    private const int MaxComponentDepth = 8;
    private const int MaxComponents = 64;

    /// <summary>
    /// Code points the game draws: ASCII, Latin-1, general punctuation, arrows and maths signs, the
    /// Arabic block and every presentation form the shaping produces.
    /// </summary>
    private static readonly (int First, int Last)[] Drawable =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x600, 0x6FF), (0x2010, 0x2027), (0x2190, 0x21FF), (0x2212, 0x2212),
        (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    ];

    /// <summary>A table's place in the file.</summary>
    private readonly record struct Table(int Offset, int Length)
    {
        /// <summary>The reader takes any table it finds, even an empty one.</summary>
        public bool Present => Offset > 0;
    }

    /// <summary>Thrown by a bounds-checked read that would leave its table or the file.</summary>
    private sealed class Damaged : Exception;

    /// <summary>True when every part of the font the glyph reader and the text drawer use is sound.</summary>
    public static bool IsSafe(byte[]? data)
    {
        if (data == null) return false;
        try
        {
            return Check(data);
        }
        catch (Damaged)
        {
            return false;
        }
    }

    private static bool Check(byte[] b)
    {
        if (b.Length < 12) return false;
        uint version = U32(b, 0);
        if (version != 0x00010000 && version != 0x74727565 /* true */) return false;
        int numTables = U16(b, 4);
        if (numTables < 1 || 12 + numTables * 16 > b.Length) return false;
        // Every table, used here or not, lies inside the file: one that does not means a cut or damaged file.
        for (int i = 0; i < numTables; i++)
            if ((ulong)U32(b, 12 + i * 16 + 8) + U32(b, 12 + i * 16 + 12) > (ulong)b.Length) return false;
        Table cmap = Find(b, numTables, TagCmap), head = Find(b, numTables, TagHead), hhea = Find(b, numTables, TagHhea),
            hmtx = Find(b, numTables, TagHmtx), maxp = Find(b, numTables, TagMaxp), loca = Find(b, numTables, TagLoca),
            glyf = Find(b, numTables, TagGlyf), kern = Find(b, numTables, TagKern), gpos = Find(b, numTables, TagGpos);
        if (!cmap.Present || !head.Present || !hhea.Present || !hmtx.Present || !maxp.Present || !loca.Present || !glyf.Present) return false;

        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6) return false;
        int unitsPerEm = U16(b, head.Offset + 18);
        int locFormat = U16(b, head.Offset + 50);
        if (unitsPerEm is < 16 or > 16384 || locFormat > 1) return false;
        int ascent = S16(b, hhea.Offset + 4), descent = S16(b, hhea.Offset + 6);
        int lineHeight = ascent - descent;
        if (lineHeight <= 0 || lineHeight > 4 * unitsPerEm) return false;
        int numGlyphs = U16(b, maxp.Offset + 4);
        int longMetrics = U16(b, hhea.Offset + 34);
        if (numGlyphs < 1 || longMetrics < 1 || longMetrics > numGlyphs) return false;
        if (4L * longMetrics + 2L * (numGlyphs - longMetrics) > hmtx.Length) return false;

        // No drawable glyph of a sound font reaches further than twice its line height from the origin.
        int limit = 2 * lineHeight;
        var font = new Font(b, glyf, loca, locFormat, numGlyphs, limit);
        if (!font.LocaSound()) return false;
        for (int g = 0; g < numGlyphs; g++)
            if (!font.OutlineSound(g, 0)) return false;

        Subtable? map = ChooseCmap(b, cmap);
        if (map == null || !map.Value.MapsSafely(numGlyphs)) return false;
        if (kern.Present && !KernSound(b, kern)) return false;
        if (gpos.Present && !GposSound(b, gpos)) return false;

        // Sane metrics for everything the game can draw.
        foreach (var (first, last) in Drawable)
        {
            for (int c = first; c <= last; c++)
            {
                int g = map.Value.Glyph(c);
                if (g == 0) continue;
                int advance = g < longMetrics ? U16(b, hmtx.Offset + 4 * g) : U16(b, hmtx.Offset + 4 * (longMetrics - 1));
                if (advance > limit) return false;
                if (!font.BoxSane(g)) return false;
            }
        }
        return true;
    }

    /// <summary>The first directory entry with this tag (as the reader finds it), checked to lie inside the file.</summary>
    private static Table Find(byte[] b, int numTables, uint tag)
    {
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(b, rec) != tag) continue;
            uint offset = U32(b, rec + 8), length = U32(b, rec + 12);
            if (offset == 0 || (ulong)offset + length > (ulong)b.Length) throw new Damaged();
            return new Table((int)offset, (int)length);
        }
        return default;
    }

    /// <summary>The subtable the reader picks: the last Unicode or Windows-Unicode encoding record.</summary>
    private static Subtable? ChooseCmap(byte[] b, Table cmap)
    {
        if (cmap.Length < 4) return null;
        int count = U16(b, cmap.Offset + 2);
        if (4 + 8L * count > cmap.Length) return null;
        long chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.Offset + 4 + 8 * i;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = U32(b, rec + 4);
        }
        if (chosen <= 0 || chosen + 2 > cmap.Length) return null;
        return new Subtable(b, cmap.Offset + (int)chosen, cmap.Offset + cmap.Length);
    }

    /// <summary>One cmap subtable, read exactly as the glyph reader reads it but with every read checked.</summary>
    private readonly struct Subtable(byte[] b, int start, int end)
    {
        private int Format => Read16(start);

        private int Read16(long at)
        {
            if (at < start || at + 2 > end) throw new Damaged();
            return (b[at] << 8) | b[at + 1];
        }

        private uint Read32(long at)
        {
            if (at < start || at + 4 > end) throw new Damaged();
            return BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)at));
        }

        /// <summary>Every code point the reader can be asked for maps inside the file to an existing glyph.</summary>
        public bool MapsSafely(int numGlyphs)
        {
            switch (Format)
            {
                case 0:
                case 6:
                case 4:
                    for (int c = 0; c <= 0xFFFF; c++)
                        if ((uint)Glyph(c) >= (uint)numGlyphs) return false;
                    return true;
                case 12:
                case 13:
                    uint groups = Read32(start + 12);
                    if (16 + 12L * groups > end - start) return false;
                    for (long i = 0; i < groups; i++)
                    {
                        long rec = start + 16 + 12 * i;
                        uint first = Read32(rec), last = Read32(rec + 4), glyph = Read32(rec + 8);
                        if (last < first) continue;
                        ulong top = Format == 12 ? (ulong)glyph + (last - first) : glyph;
                        if (top >= (ulong)numGlyphs) return false;
                    }
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>The glyph of a code point, found by the reader's own search.</summary>
        public int Glyph(int c)
        {
            switch (Format)
            {
                case 0:
                {
                    int bytes = Read16(start + 2);
                    return c < bytes - 6 ? Byte(start + 6 + c) : 0;
                }
                case 6:
                {
                    int first = Read16(start + 6), count = Read16(start + 8);
                    return c >= first && c < first + count ? Read16(start + 10 + (c - first) * 2L) : 0;
                }
                case 4:
                    return Format4(c);
                case 12:
                case 13:
                {
                    if (c < 0) return 0;
                    uint groups = Read32(start + 12);
                    long low = 0, high = groups;
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        uint first = Read32(start + 16 + mid * 12), last = Read32(start + 16 + mid * 12 + 4);
                        if ((uint)c < first) high = mid;
                        else if ((uint)c > last) low = mid + 1;
                        else
                        {
                            uint glyph = Read32(start + 16 + mid * 12 + 8);
                            return (int)(Format == 12 ? glyph + (uint)c - first : glyph);
                        }
                    }
                    return 0;
                }
                default:
                    return 0;
            }
        }

        private int Byte(long at)
        {
            if (at < start || at >= end) throw new Damaged();
            return b[at];
        }

        private int Format4(int c)
        {
            if (c > 0xFFFF) return 0;
            int segCount = Read16(start + 6) >> 1;
            int searchRange = Read16(start + 8) >> 1;
            int entrySelector = Read16(start + 10);
            int rangeShift = Read16(start + 12) >> 1;
            long endCount = start + 14;
            long search = endCount;
            if (c >= Read16(search + rangeShift * 2)) search += rangeShift * 2;
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                int last = Read16(search + searchRange * 2);
                if (c > last) search += searchRange * 2;
                entrySelector = (entrySelector - 1) & 0xFFFF;
            }
            search += 2;
            int item = (int)((ushort)((search - endCount) >> 1));
            int startCode = Read16(start + 14 + segCount * 2 + 2 + 2 * item);
            int endCode = Read16(endCount + 2 * item);
            if (c < startCode || c > endCode) return 0;
            long rangeAt = start + 14 + segCount * 6 + 2 + 2 * item;
            int offset = Read16(rangeAt);
            if (offset == 0) return (ushort)(c + (short)Read16(start + 14 + segCount * 4 + 2 + 2 * item));
            return Read16(offset + (c - startCode) * 2L + rangeAt);
        }
    }

    /// <summary>The glyph outlines: loca and glyf.</summary>
    private sealed class Font(byte[] b, Table glyf, Table loca, int locFormat, int numGlyphs, int limit)
    {
        private int components;

        /// <summary>loca has an entry past every glyph, rising, and ending inside glyf.</summary>
        public bool LocaSound()
        {
            long entry = locFormat == 0 ? 2 : 4;
            if ((numGlyphs + 1L) * entry > loca.Length) return false;
            long previous = 0;
            for (int g = 0; g <= numGlyphs; g++)
            {
                long at = Offset(g);
                if (at < previous || at > glyf.Length) return false;
                previous = at;
            }
            return true;
        }

        private long Offset(int g) => locFormat == 0 ? U16(b, loca.Offset + g * 2) * 2L : U32(b, loca.Offset + g * 4);

        /// <summary>The bytes of a glyph inside glyf (empty for a glyph with no outline).</summary>
        private (int Start, int End) Span(int g) => (glyf.Offset + (int)Offset(g), glyf.Offset + (int)Offset(g + 1));

        /// <summary>The outline parses inside the glyph's own bytes; composites name real glyphs, not too deeply.</summary>
        public bool OutlineSound(int g, int depth)
        {
            (int start, int end) = Span(g);
            if (start == end) return true;
            if (end - start < 10) return false;
            int contours = S16(b, start);
            if (S16(b, start + 2) > S16(b, start + 6) || S16(b, start + 4) > S16(b, start + 8)) return false;
            if (contours > 0) return SimpleSound(start, end, contours);
            if (contours == 0) return true;
            if (depth == 0) components = 0;
            return CompositeSound(start, end, depth);
        }

        private bool SimpleSound(int start, int end, int contours)
        {
            long at = start + 10;
            if (at + 2L * contours + 2 > end) return false;
            int previous = -1;
            var starts = new int[contours];
            for (int i = 0; i < contours; i++)
            {
                int last = U16(b, (int)at + 2 * i);
                if (last <= previous) return false;
                starts[i] = previous + 1;
                previous = last;
            }
            int points = previous + 1;
            at += 2L * contours;
            int instructions = U16(b, (int)at);
            at += 2 + instructions;
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                if (at >= end) return false;
                byte f = b[at++];
                int repeat = 1;
                if ((f & 8) != 0)
                {
                    if (at >= end) return false;
                    repeat += b[at++];
                }
                for (int r = 0; r < repeat && i < points; r++) flags[i++] = f;
            }
            // The reader looks one point ahead of a contour that starts off the curve: not past the last point.
            if ((flags[starts[^1]] & 1) == 0 && starts[^1] == points - 1) return false;
            return Coordinates(flags, ref at, end, 2, 16) && Coordinates(flags, ref at, end, 4, 32);
        }

        /// <summary>
        /// One axis of a simple glyph's points lies inside the glyph's bytes. Points far outside the
        /// glyph's box are harmless: the rasteriser clips them to the bitmap the box sized.
        /// </summary>
        private bool Coordinates(byte[] flags, ref long at, int end, int shortBit, int sameBit)
        {
            foreach (byte f in flags)
            {
                if ((f & shortBit) != 0)
                {
                    if (at >= end) return false;
                    at++;
                }
                else if ((f & sameBit) == 0)
                {
                    if (at + 2 > end) return false;
                    at += 2;
                }
            }
            return true;
        }

        private bool CompositeSound(int start, int end, int depth)
        {
            if (depth >= MaxComponentDepth) return false;
            long at = start + 10;
            bool more = true;
            while (more)
            {
                if (at + 4 > end || ++components > MaxComponents) return false;
                int flags = U16(b, (int)at), child = U16(b, (int)at + 2);
                at += 4;
                // Components placed by matching points are not understood by the reader.
                if ((flags & 2) == 0) return false;
                at += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) at += 2;
                else if ((flags & 64) != 0) at += 4;
                else if ((flags & 128) != 0) at += 8;
                if (at > end) return false;
                if (child >= numGlyphs || !OutlineSound(child, depth + 1)) return false;
                more = (flags & 32) != 0;
            }
            return true;
        }

        /// <summary>A drawable glyph's box is the right way round and no bigger than the limit.</summary>
        public bool BoxSane(int g)
        {
            (int start, int end) = Span(g);
            if (start == end) return true;
            int x0 = S16(b, start + 2), y0 = S16(b, start + 4), x1 = S16(b, start + 6), y1 = S16(b, start + 8);
            return x1 - x0 <= limit && y1 - y0 <= limit && Math.Abs(x0) <= limit && Math.Abs(x1) <= limit
                && Math.Abs(y0) <= limit && Math.Abs(y1) <= limit;
        }
    }

    /// <summary>The kern table the reader uses: the first subtable's pairs lie inside the table.</summary>
    private static bool KernSound(byte[] b, Table kern)
    {
        if (kern.Length < 4) return false;
        if (U16(b, kern.Offset + 2) < 1) return true;
        if (kern.Length < 12) return false;
        if (U16(b, kern.Offset + 8) != 1) return true;
        return 18 + 6L * U16(b, kern.Offset + 10) <= kern.Length;
    }

    /// <summary>The GPOS pair adjustments the reader uses, walked for every glyph they can cover.</summary>
    private static bool GposSound(byte[] b, Table gpos)
    {
        var t = new Bounded(b, gpos.Offset, gpos.Offset + gpos.Length);
        if (gpos.Length < 10) return false;
        if (t.U16(gpos.Offset) != 1 || t.U16(gpos.Offset + 2) != 0) return true;
        long list = gpos.Offset + t.U16(gpos.Offset + 8);
        int lookups = t.U16(list);
        for (int i = 0; i < lookups; i++)
        {
            long lookup = list + t.U16(list + 2 + 2 * i);
            int type = t.U16(lookup), subtables = t.U16(lookup + 4);
            if (type != 2) continue;
            for (int s = 0; s < subtables; s++)
            {
                long table = lookup + t.U16(lookup + 6 + 2 * s);
                int format = t.U16(table);
                int maxCoverage = t.MaxCoverageIndex(table + t.U16(table + 2));
                if (maxCoverage < 0 || format is not (1 or 2)) continue;
                if (t.U16(table + 4) != 4 || t.U16(table + 6) != 0) continue;
                if (format == 1)
                {
                    for (int c = 0; c <= maxCoverage; c++)
                    {
                        long pairs = table + t.U16(table + 10 + 2 * c);
                        int count = t.U16(pairs);
                        if (count > 0) t.U16(pairs + 2 + 4L * (count - 1) + 2);
                    }
                }
                else
                {
                    t.CheckClassDef(table + t.U16(table + 8));
                    t.CheckClassDef(table + t.U16(table + 10));
                    int class1 = t.U16(table + 12), class2 = t.U16(table + 14);
                    if (class1 > 0 && class2 > 0) t.U16(table + 16 + 2L * class1 * class2 - 2);
                }
            }
        }
        return true;
    }

    /// <summary>Reads that must stay inside one table.</summary>
    private readonly struct Bounded(byte[] b, long start, long end)
    {
        public int U16(long at)
        {
            if (at < start || at + 2 > end) throw new Damaged();
            return (b[at] << 8) | b[at + 1];
        }

        /// <summary>The largest index a coverage table can return, after checking all it holds; −1 for none.</summary>
        public int MaxCoverageIndex(long table)
        {
            int format = U16(table), count = U16(table + 2);
            if (format == 1)
            {
                if (count > 0) U16(table + 4 + 2L * (count - 1));
                return count - 1;
            }
            if (format != 2) return -1;
            int max = -1;
            for (int i = 0; i < count; i++)
            {
                long rec = table + 4 + 6L * i;
                int first = U16(rec), last = U16(rec + 2), index = U16(rec + 4);
                if (last >= first) max = Math.Max(max, index + last - first);
            }
            return max;
        }

        public void CheckClassDef(long table)
        {
            int format = U16(table);
            if (format == 1)
            {
                int count = U16(table + 4);
                if (count > 0) U16(table + 6 + 2L * (count - 1));
            }
            else if (format == 2)
            {
                int count = U16(table + 2);
                if (count > 0) U16(table + 4 + 6L * (count - 1) + 4);
            }
        }
    }

    private static int U16(byte[] b, int at)
    {
        if ((uint)at > (uint)(b.Length - 2)) throw new Damaged();
        return (b[at] << 8) | b[at + 1];
    }

    private static int S16(byte[] b, int at) => (short)U16(b, at);

    private static uint U32(byte[] b, int at)
    {
        if ((uint)at > (uint)(b.Length - 4)) throw new Damaged();
        return BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
    }
}
