/*
 * Finds an installed font family by name and loads its regular and bold faces. Scan walks the
 * folders and ReadEntry reduces each font file to an Entry of names, weight, width and slant,
 * without keeping its bytes. Find filters those entries by name, lets Pick score them, and has
 * Load read the chosen files in full. The index of the platform's folders is built on first use
 * and then shared by later calls, while folders passed by the caller are scanned again on each
 * call. Files and folders that cannot be read are skipped, so one bad font does not spoil the
 * index.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varomil.Engine.Text;

/// <summary>
/// The operating system's fonts by family name. Font folders of the platform are scanned once (only
/// the name and OS/2 tables of each file are read); a family is taken only when a face's family name
/// is exactly the one asked for, never a look-alike or a substitute.
/// </summary>
public static class SystemFonts
{
    /// <summary>
    /// Counts the .ttf and .otf files of a whole scan, over all its folders, including those that
    /// turn out unreadable.
    /// </summary>
    private const int MaxFiles = 20000;
    /// <summary>
    /// The given folder is depth 0, so eight levels below it are entered; this also ends a walk
    /// through links that loop.
    /// </summary>
    private const int MaxDepth = 8;
    private const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Lazy runs the scan once even when several threads ask together; fonts installed after that
    /// are not seen by this index.
    /// </summary>
    private static readonly Lazy<List<Entry>> DefaultIndex = new(() => Scan(DefaultFolders()));

    /// <summary>One face found on disk.</summary>
    private sealed record Entry(string File, string Family, string TypographicFamily, int Weight, int Width, bool Italic);

    /// <summary>The font folders of this platform, existing or not.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var list = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            list.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.Add("/System/Library/Fonts");
            list.Add("/Library/Fonts");
            if (home.Length > 0) list.Add(Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty variable counts as unset, here and for XDG_DATA_DIRS below.
            if (string.IsNullOrEmpty(dataHome) && home.Length > 0) dataHome = Path.Combine(home, ".local", "share");
            if (!string.IsNullOrEmpty(dataHome)) list.Add(Path.Combine(dataHome, "fonts"));
            if (home.Length > 0) list.Add(Path.Combine(home, ".fonts"));
            string dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") ?? "";
            if (dataDirs.Length == 0) dataDirs = "/usr/local/share:/usr/share";
            foreach (string d in dataDirs.Split(':'))
                if (d.Length > 0) list.Add(Path.Combine(d, "fonts"));
        }
        // A folder listed twice would be scanned twice and use up the file limit; the first
        // occurrence keeps its place, because folder order settles ties in Pick.
        var unique = new List<string>();
        foreach (string d in list)
            if (d.Length > 0 && !unique.Contains(d)) unique.Add(d);
        return unique;
    }

    /// <summary>
    /// The family with exactly this name from the given folders (the platform's by default): its
    /// upright normal-width face nearest to regular weight, and its bold face if it has one; null
    /// when no face has that family name or none loads.
    /// </summary>
    public static Font? Find(string family, IEnumerable<string>? folders = null)
    {
        if (string.IsNullOrWhiteSpace(family)) return null;
        List<Entry> index = folders == null ? DefaultIndex.Value : Scan(folders);
        var faces = new List<Entry>();
        // The comparison is ordinal, so letter case matters. Either name may match, which lets a
        // face be found by its typographic family as well as by its plain family name.
        foreach (Entry e in index)
            if (e.Family == family || e.TypographicFamily == family) faces.Add(e);
        if (faces.Count == 0) return null;
        FontFace? regular = Load(Pick(faces, 400, requireBold: false));
        if (regular == null) return null;
        // A family whose sole face weighs 700 uses it both as regular and as bold. A missing or
        // unloadable bold face leaves bold null without failing the family.
        Entry? boldEntry = Pick(faces, 700, requireBold: true);
        FontFace? bold = boldEntry == null ? null : Load(boldEntry);
        return new Font(family, regular, bold);
    }

    private static Entry? Pick(List<Entry> faces, int weight, bool requireBold)
    {
        Entry? best = null;
        int bestScore = int.MaxValue;
        foreach (Entry e in faces)
        {
            if (requireBold && e.Weight < 600) continue;
            // The lowest score wins. For widths 1 to 9 and weights up to 1000, slant outweighs
            // width and width outweighs weight: with 400 wanted, an upright 700 scores 300, an
            // upright 400 of width 3 scores 2000 and an italic 400 scores 100000.
            int score = (e.Italic ? 100000 : 0) + Math.Abs(e.Width - 5) * 1000 + Math.Abs(e.Weight - weight);
            // The strict comparison leaves a tie with the earlier entry, that is, the one scanned
            // first.
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    private static FontFace? Load(Entry? e)
    {
        if (e == null) return null;
        try
        {
            // The size is asked before opening: a pipe or device (size 0) would block or never end.
            var info = new FileInfo(e.File);
            // Checked again although the scan did so, because the file may have changed or gone
            // since the index was built.
            if (!info.Exists || info.Length < 12 || info.Length > MaxFileBytes) return null;
            return FontFace.Create(FontFace.ReadFile(e.File), Path.GetFileNameWithoutExtension(e.File));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<Entry> Scan(IEnumerable<string> folders)
    {
        var entries = new List<Entry>();
        int files = 0;
        foreach (string folder in folders) ScanFolder(folder, 0, entries, ref files);
        return entries;
    }

    private static void ScanFolder(string folder, int depth, List<Entry> into, ref int files)
    {
        if (depth > MaxDepth || files >= MaxFiles) return;
        string[] found, subfolders;
        try
        {
            if (!Directory.Exists(folder)) return;
            // Both listings are taken before any file is read, so a folder that fails either one
            // adds nothing.
            found = Directory.GetFiles(folder);
            subfolders = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // The system promises no listing order; sorting makes ties in Pick fall the same way on
        // each run.
        Array.Sort(found, StringComparer.Ordinal);
        foreach (string f in found)
        {
            string ext = Path.GetExtension(f);
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            // Once the limit is passed, the shared counter also stops the remaining folders at
            // their first check.
            if (++files > MaxFiles) return;
            Entry? e = ReadEntry(f);
            if (e != null) into.Add(e);
        }
        Array.Sort(subfolders, StringComparer.Ordinal);
        foreach (string d in subfolders) ScanFolder(d, depth + 1, into, ref files);
    }

    /// <summary>Reads the family names, weight, width and slant of one font file; null when unreadable.</summary>
    private static Entry? ReadEntry(string file)
    {
        try
        {
            // A pipe or a device named like a font has no size; opening it could block for ever.
            long size = new FileInfo(file).Length;
            if (size < 12 || size > MaxFileBytes) return null;
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.None);
            // The opened stream is measured again, since the file could change between the two
            // steps; the table bounds below rest on this length.
            long length = s.Length;
            if (length < 12 || length > MaxFileBytes) return null;
            byte[] head = ReadAt(s, 0, 12);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return null;
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
            // Caps the directory read at 200 records of 16 bytes, 3200 bytes in all.
            if (numTables is < 1 or > 200) return null;
            byte[] dir = ReadAt(s, 12, numTables * 16);
            byte[]? name = null, os2 = null;
            for (int i = 0; i < numTables; i++)
            {
                ReadOnlySpan<byte> rec = dir.AsSpan(i * 16, 16);
                uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                uint len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                // The sum is taken in 64 bits because two large 32-bit values could wrap round to
                // a small one and pass. The 4 MiB cap keeps the cast to int and the allocation in
                // range. A record that fails is skipped, not the whole file.
                if ((ulong)offset + len > (ulong)length || len > 4 * 1024 * 1024) continue;
                if (t == 0x6E616D65) name = ReadAt(s, offset, (int)len);
                else if (t == 0x4F532F32) os2 = ReadAt(s, offset, (int)len);
            }
            if (name == null) return null;
            string family = NameString(name, 1), typographic = NameString(name, 16);
            if (family.Length == 0 && typographic.Length == 0) return null;
            int weight = 400, width = 5;
            bool italic = false;
            // The slant flag is two bytes at offset 62, so a table under 64 bytes cannot supply it
            // and the style name is used instead.
            if (os2 != null && os2.Length >= 64)
            {
                weight = BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan(4));
                width = BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan(6));
                italic = (BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan(62)) & 1) != 0;
            }
            else
            {
                // Name 2 is the style name: "Bold Oblique" gives weight 700 and italic, while
                // width stays at the normal 5.
                string sub = NameString(name, 2);
                if (sub.Contains("Bold", StringComparison.OrdinalIgnoreCase)) weight = 700;
                italic = sub.Contains("Italic", StringComparison.OrdinalIgnoreCase) || sub.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
            }
            return new Entry(file, family, typographic, weight, width, italic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A file that ends early makes ReadExactly throw EndOfStreamException, which is an
            // IOException, so it ends up here too.
            return null;
        }
    }

    /// <summary>
    /// Returns exactly count bytes or throws; a partly filled array is never handed back.
    /// </summary>
    private static byte[] ReadAt(FileStream s, long offset, int count)
    {
        var b = new byte[count];
        s.Position = offset;
        s.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// A name from the name table: the Windows Unicode record in US English if there is one, else
    /// any Windows Unicode record, else a Macintosh Roman one; "" when absent or malformed.
    /// </summary>
    internal static string NameString(ReadOnlySpan<byte> table, int nameId)
    {
        if (table.Length < 6) return "";
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string best = "";
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = 6 + i * 12;
            // The count comes from the file and may claim more records than the table holds.
            if (rec + 12 > table.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(table[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 2)..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 4)..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 6)..]);
            int len = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 8)..]);
            int off = BinaryPrimitives.ReadUInt16BigEndian(table[(rec + 10)..]);
            if (id != nameId) continue;
            // A lower rank is better, and among equal ranks the first usable record stays.
            int rank;
            if (platform == 3 && (encoding == 1 || encoding == 10)) rank = language == 0x409 ? 0 : 1;
            else if (platform == 0) rank = 2;
            else if (platform == 1 && encoding == 0) rank = 3;
            else continue;
            if (rank >= bestRank) continue;
            // String offsets count from the storage area: storage 30, offset 10 and length 8
            // select bytes 38 to 45. A string outside the table is passed over without touching
            // the best so far, so a lower-ranked record can still supply the name.
            int start = storage + off;
            if (start < 0 || start + len > table.Length) continue;
            ReadOnlySpan<byte> raw = table.Slice(start, len);
            // Ranks 0 to 2 hold two-byte big-endian text; rank 3 is read as one byte per
            // character.
            string text = rank <= 2 ? Encoding.BigEndianUnicode.GetString(raw) : Encoding.Latin1.GetString(raw);
            best = text.Trim();
            bestRank = rank;
        }
        return best;
    }
}
