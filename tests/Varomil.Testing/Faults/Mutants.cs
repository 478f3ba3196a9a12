/*
 * Turns one good PNG, WAV or font into a lazy sequence of damaged copies. The methods for the
 * three formats first pass on the general damage from Common, then find a chunk or table by its
 * tag and overwrite bytes at offsets relative to it. Helpers such as FlipBits and Fill change a
 * clone, so the caller's array stays intact, while MendCrc writes into the array it is handed.
 * Generators are seeded by the caller, so adding or reordering draws changes the mutants that
 * follow.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Varomil.Testing.Faults;

/// <summary>
/// Damaged copies of real files, made at test time from the shipped resources and a fixed seed:
/// truncations, bit flips in the header and in the data, zeroed tables or chunks, absurd sizes and
/// lengths, and other kinds' bytes. Nothing here is random between runs.
/// </summary>
public static class Mutants
{
    /// <summary>One damaged copy: a short name saying what was done, and its bytes.</summary>
    public sealed record Mutant(string Name, byte[] Bytes)
    {
        public override string ToString() => Name;
    }

    /// <summary>Damage every file kind suffers alike.</summary>
    public static IEnumerable<Mutant> Common(byte[] source, int seed, int headerBytes)
    {
        // Created inside the iterator, so enumerating again restarts the same draws and gives the
        // same mutants.
        var random = new Random(seed);
        yield return new Mutant("empty", []);
        // A source of 1000 bytes is cut to 10, 250, 500 and 900. The minimum of 1 keeps tiny files
        // distinct from the empty mutant, and needs a source that is not empty.
        foreach (double f in new[] { 0.01, 0.25, 0.5, 0.9 })
            yield return new Mutant($"truncated to {f:P0}", source[..Math.Max(1, (int)(source.Length * f))]);
        yield return new Mutant("last byte cut", source[..^1]);
        int header = Math.Min(headerBytes, source.Length);
        for (int i = 0; i < 3; i++) yield return new Mutant($"header flip {i}", FlipBits(source, random, 0, header, 1 + i));
        // Flips 4, 8 and then 16 bits past the header. When the source is no longer than the
        // header, the range is empty and the copies come back undamaged.
        for (int i = 0; i < 3; i++) yield return new Mutant($"data flip {i}", FlipBits(source, random, header, source.Length, 4 << i));
        yield return new Mutant("random bytes", RandomBytes(random, source.Length));
    }

    /// <summary>Damage only a PNG can have: zeroed and absurd chunks, with and without a mended CRC.</summary>
    public static IEnumerable<Mutant> Png(byte[] png, int seed)
    {
        // 33 bytes cover the 8-byte signature and the whole IHDR chunk: 4 for length, 4 for type,
        // 13 of body and 4 of CRC.
        foreach (Mutant m in Common(png, seed, 33)) yield return m;
        (int idat, int idatLength) = Chunk(png, "IDAT");
        // The body starts 8 bytes after the chunk's offset, past length and type. Only the first
        // IDAT chunk is touched.
        yield return new Mutant("IDAT zeroed, CRC mended", MendCrc(Zero(png, idat + 8, idatLength), idat));
        // IHDR is the first chunk, so its offset is 8, straight after the signature.
        yield return new Mutant("IHDR 8192x8192, CRC mended", MendCrc(SetSize(png, 8192, 8192), 8));
        // The image data is unchanged and so holds only half the rows the header now promises.
        yield return new Mutant("IHDR twice as tall, CRC mended", MendCrc(SetSize(png, Width(png), Height(png) * 2), 8));
        yield return new Mutant("IHDR 1x1, CRC mended", MendCrc(SetSize(png, 1, 1), 8));
        yield return new Mutant("IHDR 0x0, CRC mended", MendCrc(SetSize(png, 0, 0), 8));
        byte[] huge = (byte[])png.Clone();
        // The offset from Chunk points at the length field itself. A PNG CRC covers type and body
        // but not length, so it needs no mending here.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(idat), 0x7FFFFFF0);
        yield return new Mutant("IDAT length 0x7FFFFFF0", huge);
        yield return new Mutant("IDAT stream cut, CRC mended", MendCrc(CutStream(png, idat, idatLength), idat));
        yield return new Mutant("fully transparent", TransparentPng(Width(png), Height(png)));
    }

    /// <summary>Damage only a RIFF WAV file can have: absurd chunk sizes and formats.</summary>
    public static IEnumerable<Mutant> Wav(byte[] wav, int seed)
    {
        // 44 bytes is the header of a plain WAV: 12 for RIFF, 24 for a 16-byte fmt chunk and 8 for
        // the data chunk's id and length.
        foreach (Mutant m in Common(wav, seed, 44)) yield return m;
        (int fmt, _) = RiffChunk(wav, "fmt ");
        (int data, _) = RiffChunk(wav, "data");
        yield return new Mutant("data length 0xFFFFFFF0", With32(wav, data + 4, 0xFFFFFFF0));
        yield return new Mutant("RIFF length 0", With32(wav, 4, 0));
        // RiffChunk gives the start of the chunk's id, so body fields lie 8 further on: channels
        // at body offset 2, rate at 4 and bits at 14.
        yield return new Mutant("channels 0", With16(wav, fmt + 10, 0));
        yield return new Mutant("channels 65535", With16(wav, fmt + 10, 0xFFFF));
        yield return new Mutant("rate 0", With32(wav, fmt + 12, 0));
        yield return new Mutant("rate 0xFFFFFFFF", With32(wav, fmt + 12, 0xFFFFFFFF));
        yield return new Mutant("bits 7", With16(wav, fmt + 22, 7));
        yield return new Mutant("fmt zeroed", Zero(wav, fmt + 8, 16));
    }

    /// <summary>Damage only a TrueType font can have: zeroed, random and absurd tables and offsets.</summary>
    public static IEnumerable<Mutant> Font(byte[] ttf, int seed)
    {
        var random = new Random(seed);
        // The header is the 12-byte font header plus 16 bytes per table record, so a font with 10
        // tables gives 172.
        foreach (Mutant m in Common(ttf, seed, 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)))) yield return m;
        foreach (string tag in new[] { "cmap", "glyf", "loca", "head", "hhea", "hmtx", "maxp", "kern", "GPOS" })
        {
            (int offset, int length) = Table(ttf, tag);
            // A font may lack some of these tables, such as kern, and Table then reports length 0.
            if (length == 0) continue;
            yield return new Mutant($"{tag} zeroed", Fill(ttf, offset, length, _ => 0));
            yield return new Mutant($"{tag} 0xFF", Fill(ttf, offset, length, _ => 0xFF));
            // The drawn number seeds Fill's own generator, so this generator advances by one draw
            // whatever the table's length.
            yield return new Mutant($"{tag} random", Fill(ttf, offset, length, r => (byte)r.Next(256), random.Next()));
            yield return new Mutant($"{tag} flips", FlipBits(ttf, random, offset, offset + length, 16));
            yield return new Mutant($"{tag} length 0x7FFFFFF0", WithTableLength(ttf, tag, 0x7FFFFFF0));
        }
        (int cmap, _) = Table(ttf, "cmap");
        byte[] far = (byte[])ttf.Clone();
        // The cmap header takes 4 bytes and each 8-byte record keeps its offset in the last 4, so
        // record 1 is patched at cmap + 16. The count is read from the undamaged font.
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2)); i++)
            BinaryPrimitives.WriteUInt32BigEndian(far.AsSpan(cmap + 8 + 8 * i), 0x7FFFFFF0);
        yield return new Mutant("cmap subtable offset 0x7FFFFFF0", far);
        yield return new Mutant("cmap 65535 subtables", With16(ttf, cmap + 2, 0xFFFF));
        (int maxp, _) = Table(ttf, "maxp");
        // The glyph count sits at offset 4 of maxp, after the 4-byte version.
        yield return new Mutant("maxp 65535 glyphs", With16(ttf, maxp + 4, 0xFFFF));
        (int hhea, _) = Table(ttf, "hhea");
        yield return new Mutant("hhea 0 long metrics", With16(ttf, hhea + 34, 0));
        yield return new Mutant("table count 65535", With16(ttf, 4, 0xFFFF));
        (int glyf, int glyfLength) = Table(ttf, "glyf");
        for (int i = 0; i < 4; i++)
        {
            // Leaving 64 bytes free keeps the whole run inside glyf, which must therefore be at
            // least 64 bytes long.
            int at = glyf + random.Next(glyfLength - 64);
            yield return new Mutant($"glyf random run {i}", Fill(ttf, at, 64, r => (byte)r.Next(256), random.Next()));
        }
    }

    /// <summary>Runs of random bytes dropped into the tables the glyph reader walks, many seeds of them.</summary>
    public static IEnumerable<Mutant> FontRuns(byte[] ttf, int seed, int count)
    {
        var random = new Random(seed);
        string[] tags = ["cmap", "glyf", "loca", "hmtx", "hhea", "maxp", "head", "kern", "GPOS"];
        for (int i = 0; i < count; i++)
        {
            string tag = tags[random.Next(tags.Length)];
            (int offset, int length) = Table(ttf, tag);
            // A skipped table still uses up its turn, so fewer than count mutants may come out and
            // their numbers may have gaps.
            if (length < 4) continue;
            int run = Math.Min(length, 1 + random.Next(32));
            // The + 1 lets a run end on the table's last byte: with length 100 and run 32, the
            // start is 0 to 68 into the table.
            int at = offset + random.Next(length - run + 1);
            yield return new Mutant($"{tag} run {i}", Fill(ttf, at, run, r => (byte)r.Next(256), random.Next()));
        }
    }

    /// <summary>The offset and length of a font table, or (0, 0) when absent.</summary>
    public static (int Offset, int Length) Table(byte[] ttf, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < count; i++)
        {
            // A record holds tag, checksum, offset and length, 4 bytes each, which puts the last
            // two at 8 and 12. Tags are compared as big-endian numbers and need four ASCII
            // characters.
            int rec = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec)) == want)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 12)));
        }
        return (0, 0);
    }

    /// <summary>A fully transparent RGBA PNG of the given size (a source that is meant to draw nothing).</summary>
    public static byte[] TransparentPng(int width, int height) => Png(width, height, new byte[(1 + width * 4) * height]);

    /// <summary>An 8-bit RGBA PNG around the given filtered rows (uncompressed image data).</summary>
    public static byte[] Png(int width, int height, byte[] rows, bool interlaced = false)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA at 8 bits a channel, so a row is one filter byte
        // plus 4 bytes per pixel. Compression and filter method stay 0.
        header[8] = 8;
        header[9] = 6;
        header[12] = (byte)(interlaced ? 1 : 0);
        WriteChunk(png, "IHDR", header);
        using var data = new MemoryStream();
        // The compressor must be disposed before the data is read, since that writes the end of
        // the stream; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(rows);
        WriteChunk(png, "IDAT", data.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body, hence the joined
    /// array.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        byte[] typeAndBody = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
        s.Write(typeAndBody);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeAndBody));
        s.Write(crc);
    }

    /// <summary>
    /// Picks positions from the half-open range and may hit the same bit twice, which undoes the
    /// first flip.
    /// </summary>
    private static byte[] FlipBits(byte[] source, Random random, int from, int to, int count)
    {
        byte[] b = (byte[])source.Clone();
        if (to <= from) return b;
        for (int i = 0; i < count; i++) b[random.Next(from, to)] ^= (byte)(1 << random.Next(8));
        return b;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    private static byte[] Zero(byte[] source, int from, int length) => Fill(source, from, length, _ => 0);

    /// <summary>
    /// Stops at the end of the array, so a range that runs past it is clipped rather than failing.
    /// The seed matters only when the value function uses the generator.
    /// </summary>
    private static byte[] Fill(byte[] source, int from, int length, Func<Random, byte> value, int seed = 0)
    {
        byte[] b = (byte[])source.Clone();
        var random = new Random(seed);
        for (int i = from; i < Math.Min(b.Length, from + length); i++) b[i] = value(random);
        return b;
    }

    private static byte[] With16(byte[] source, int at, int value)
    {
        byte[] b = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);
        return b;
    }

    private static byte[] With32(byte[] source, int at, uint value)
    {
        byte[] b = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), value);
        return b;
    }

    /// <summary>
    /// Changes the length in the table's directory record, not the table's data. An unknown tag
    /// returns the source array itself, not a copy.
    /// </summary>
    private static byte[] WithTableLength(byte[] ttf, string tag, uint length)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < count; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + 16 * i)) == want) return With32(ttf, 12 + 16 * i + 12, length);
        return ttf;
    }

    /// <summary>
    /// Returns the offset of the chunk's length field and the length of its body. Each step adds 12
    /// for length, type and CRC, so a 13-byte IHDR at 8 leads to 33.
    /// </summary>
    private static (int Offset, int Length) Chunk(byte[] png, string type)
    {
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(type));
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 4)) == want) return (pos, len);
            pos += 12 + len;
        }
        throw new InvalidDataException("no " + type + " chunk");
    }

    private static (int Offset, int Length) RiffChunk(byte[] wav, string id)
    {
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(id));
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            int len = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (BinaryPrimitives.ReadUInt32BigEndian(wav.AsSpan(pos)) == want) return (pos, len);
            // RIFF chunks are padded to an even size: a body of 5 bytes moves on by 8 + 5 + 1 =
            // 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("no " + id + " chunk");
    }

    /// <summary>
    /// Reads past the 8-byte signature and IHDR's length and type, which relies on IHDR coming
    /// first.
    /// </summary>
    private static int Width(byte[] png) => BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));

    private static int Height(byte[] png) => BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));

    /// <summary>
    /// Leaves the CRC stale, so callers pass the result to MendCrc.
    /// </summary>
    private static byte[] SetSize(byte[] png, int width, int height)
    {
        byte[] b = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>Keeps the chunk's first half of compressed data and mends the lengths and CRC around it.</summary>
    private static byte[] CutStream(byte[] png, int chunk, int length)
    {
        // At least the two bytes of the zlib header are kept.
        int keep = Math.Max(2, length / 2);
        var b = new List<byte>(png.Length);
        b.AddRange(png.AsSpan(0, chunk).ToArray());
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)keep);
        b.AddRange(len);
        b.AddRange(png.AsSpan(chunk + 4, 4 + keep).ToArray());
        // Four blank bytes hold the place of the CRC, which the caller fills in with MendCrc.
        b.AddRange(new byte[4]);
        b.AddRange(png.AsSpan(chunk + 12 + length).ToArray());
        return b.ToArray();
    }

    /// <summary>Recomputes the CRC of the chunk at the offset, so the damage passes the CRC check.</summary>
    private static byte[] MendCrc(byte[] png, int chunk)
    {
        // Uses the length stored in the chunk to find the CRC, so that field must already be
        // right. It changes the given array in place, so pass a copy.
        int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(chunk));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(chunk + 8 + len), Crc(png.AsSpan(chunk + 4, 4 + len)));
        return png;
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial; empty input
    /// gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in bytes)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
