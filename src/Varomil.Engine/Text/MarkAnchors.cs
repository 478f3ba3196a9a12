namespace Varomil.Engine.Text;

/// <summary>
/// The mark attachment points of a font's GPOS table: where a mark glyph is hung on the letter (or
/// lam-alef ligature) under it and on a mark under it. Every read is checked against the table's
/// bounds; a table that does not hold together gives no anchors, and marks are then placed from the
/// glyph boxes alone.
/// </summary>
internal sealed class MarkAnchors
{
    private const int MarkToBase = 4, MarkToLigature = 5, MarkToMark = 6, Extension = 9;

    private readonly byte[] data;
    private readonly int start, end;
    private readonly List<(int Type, int Offset)> subtables = new();
    private readonly Dictionary<(int Mark, int Under, int Component), (int X, int Y)?> cache = new();

    private MarkAnchors(byte[] data, int start, int length)
    {
        this.data = data;
        this.start = start;
        end = start + length;
    }

    /// <summary>The anchors of a font file, or null when it has no usable GPOS table.</summary>
    public static MarkAnchors? Read(byte[] font)
    {
        try
        {
            int tables = U16(font, 4, font.Length);
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + 16 * i;
                if (U32(font, record, font.Length) != 0x47504F53) continue; // 'GPOS'
                int offset = checked((int)U32(font, record + 8, font.Length));
                int length = checked((int)U32(font, record + 12, font.Length));
                if (offset < 0 || length < 10 || offset > font.Length - length) return null;
                var anchors = new MarkAnchors(font, offset, length);
                anchors.FindSubtables();
                return anchors.subtables.Count > 0 ? anchors : null;
            }
        }
        catch (FormatException)
        {
        }
        catch (OverflowException)
        {
        }
        return null;
    }

    /// <summary>
    /// Offset in font units from the pen position of a letter to that of a mark on it (on a lam-alef
    /// ligature, on the given component: 0 the lam, 1 the alef), or null when the font gives no anchors.
    /// </summary>
    public (int X, int Y)? OnLetter(int mark, int letter, int component) => Cached(mark, letter, Math.Max(component, 0));

    /// <summary>Offset in font units from the pen position of a mark already placed to that of a mark on it, or null.</summary>
    public (int X, int Y)? OnMark(int mark, int under) => Cached(mark, under, -1);

    private (int X, int Y)? Cached(int mark, int under, int component)
    {
        lock (cache)
        {
            if (cache.TryGetValue((mark, under, component), out (int X, int Y)? known)) return known;
            (int X, int Y)? found = null;
            try
            {
                found = Find(mark, under, component);
            }
            catch (FormatException)
            {
            }
            cache[(mark, under, component)] = found;
            return found;
        }
    }

    private void FindSubtables()
    {
        int lookupList = start + U16(start + 8);
        int count = U16(lookupList);
        // A damaged table may claim millions of subtables: a real font has a few hundred at most.
        int budget = 1 << 14;
        for (int i = 0; i < count && budget > 0; i++)
        {
            int lookup = lookupList + U16(lookupList + 2 + 2 * i);
            int type = U16(lookup);
            int n = U16(lookup + 4);
            for (int k = 0; k < n && budget-- > 0; k++)
            {
                int sub = lookup + U16(lookup + 6 + 2 * k);
                int subType = type;
                if (type == Extension)
                {
                    subType = U16(sub + 2);
                    sub = checked(sub + (int)U32(sub + 4));
                }
                if (subType is MarkToBase or MarkToLigature or MarkToMark && U16(sub) == 1) subtables.Add((subType, sub));
            }
        }
    }

    /// <summary>The first anchor pair for a mark on a letter (component ≥ 0) or on a mark (component −1).</summary>
    private (int X, int Y)? Find(int mark, int under, int component)
    {
        foreach ((int type, int sub) in subtables)
        {
            if ((component < 0) != (type == MarkToMark)) continue;
            int markIndex = CoverageIndex(sub + U16(sub + 2), mark);
            if (markIndex < 0) continue;
            int underIndex = CoverageIndex(sub + U16(sub + 4), under);
            if (underIndex < 0) continue;
            int classCount = U16(sub + 6);
            int markArray = sub + U16(sub + 8);
            if (markIndex >= U16(markArray)) continue;
            int markRecord = markArray + 2 + 4 * markIndex;
            int markClass = U16(markRecord);
            if (markClass >= classCount) continue;
            (int X, int Y)? markAnchor = Anchor(markArray, U16(markRecord + 2));
            int underArray = sub + U16(sub + 10);
            if (underIndex >= U16(underArray)) continue;
            int anchorTable = underArray;
            int record;
            if (type == MarkToLigature)
            {
                anchorTable = underArray + U16(underArray + 2 + 2 * underIndex);
                int components = U16(anchorTable);
                if (components < 1) continue;
                record = anchorTable + 2 + 2 * classCount * Math.Min(component, components - 1);
            }
            else
                record = underArray + 2 + 2 * classCount * underIndex;
            (int X, int Y)? underAnchor = Anchor(anchorTable, U16(record + 2 * markClass));
            if (markAnchor == null || underAnchor == null) continue;
            return (underAnchor.Value.X - markAnchor.Value.X, underAnchor.Value.Y - markAnchor.Value.Y);
        }
        return null;
    }

    private (int X, int Y)? Anchor(int table, int offset)
    {
        if (offset == 0) return null;
        int a = table + offset;
        int format = U16(a);
        if (format is < 1 or > 3) return null;
        return ((short)U16(a + 2), (short)U16(a + 4));
    }

    /// <summary>Index of a glyph in a coverage table, or −1.</summary>
    private int CoverageIndex(int coverage, int glyph)
    {
        int format = U16(coverage);
        int count = U16(coverage + 2);
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                int g = U16(coverage + 4 + 2 * mid);
                if (g == glyph) return mid;
                if (g < glyph) lo = mid + 1;
                else hi = mid - 1;
            }
            else if (format == 2)
            {
                int range = coverage + 4 + 6 * mid;
                int first = U16(range), last = U16(range + 2);
                if (glyph < first) hi = mid - 1;
                else if (glyph > last) lo = mid + 1;
                else return U16(range + 4) + glyph - first;
            }
            else return -1;
        }
        return -1;
    }

    private int U16(int at) => at < start ? throw new FormatException() : U16(data, at, end);

    private uint U32(int at) => at < start ? throw new FormatException() : U32(data, at, end);

    private static int U16(byte[] b, int at, int limit) =>
        at < 0 || at > limit - 2 ? throw new FormatException() : (b[at] << 8) | b[at + 1];

    private static uint U32(byte[] b, int at, int limit) =>
        at < 0 || at > limit - 4 ? throw new FormatException() : (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);
}
