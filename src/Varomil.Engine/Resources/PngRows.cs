using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Resources;

/// <summary>
/// Decodes the common kind of PNG (8-bit RGB or RGBA, not interlaced) a row at a time, straight
/// into a picture of the size it will be used at: rows are averaged down as they come out of the
/// inflater, so the picture never exists at full size in memory. Other kinds are left to the
/// general decoder.
/// </summary>
internal static class PngRows
{
    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44, Trns = 0x74524E53;

    /// <summary>True when <see cref="Decode"/> reads this PNG itself.</summary>
    public static bool Reads(byte[] png) => Header(png) != null;

    /// <summary>
    /// The picture of width × height averaged down to w × h (see <see cref="PicturePixels.Box"/>,
    /// whose result it equals), top row first; null when the bytes are not a PNG this reads, do not
    /// match the size, or are damaged.
    /// </summary>
    public static unsafe NativePicture? Decode(byte[] png, int width, int height, int w, int h)
    {
        if (w < 1 || h < 1 || w > width || h > height || Size(png) != (width, height)) return null;
        var pixels = (Color32*)Marshal.AllocHGlobal((nint)((long)w * h * 4));
        var picture = new NativePicture((byte*)pixels, w, h);
        nint at = (nint)pixels;
        if (Rows(png, width, height, w, h, y => new Span<Color32>((Color32*)at + (long)y * w, w))) return picture;
        picture.Dispose();
        return null;
    }

    /// <summary>
    /// As <see cref="Decode"/>, but the picture is never held whole: its rows are decoded into
    /// <paramref name="buffer"/> (as many as it holds; top row first) and handed over a strip at a time,
    /// <paramref name="strip"/>(first row, rows). False when the bytes cannot be decoded; strips may
    /// have been handed over before that.
    /// </summary>
    public static bool DecodeStrips(byte[] png, int width, int height, int w, int h, Color32[] buffer, Action<int, int> strip)
    {
        int rows = buffer.Length / Math.Max(1, w);
        if (w < 1 || h < 1 || w > width || h > height || rows < 1 || Size(png) != (width, height)) return false;
        int done = 0; // rows handed over
        bool ok = Rows(png, width, height, w, h, y =>
        {
            if (y - done == rows)
            {
                strip(done, rows);
                done = y;
            }
            return buffer.AsSpan((y - done) * w, w);
        });
        if (ok) strip(done, h - done);
        return ok;
    }

    private static (int, int)? Size(byte[] png) => Header(png) is (int pw, int ph, _) ? (pw, ph) : null;

    /// <summary>Decodes the rows of a picture of width × height averaged down to w × h, each into the span <paramref name="row"/> gives for it, top row first.</summary>
    private static bool Rows(byte[] png, int width, int height, int w, int h, Func<int, Span<Color32>> row)
    {
        if (Header(png) is not (_, _, int channels)) return false;
        int stride = width * channels;
        byte[] current = new byte[stride + 1], previous = new byte[stride + 1];
        long[] sums = w == width && h == height ? [] : new long[w * 4];
        try
        {
            using var z = new ZLibStream(new IdatStream(png), CompressionMode.Decompress);
            int sourceRow = 0;
            for (int y = 0; y < h; y++)
            {
                int y0 = (int)((long)y * height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / h));
                if (sums.Length == 0)
                {
                    ReadRow(z, current, previous, channels);
                    Expand(current.AsSpan(1), channels, row(y));
                    (current, previous) = (previous, current);
                    sourceRow++;
                    continue;
                }
                Array.Clear(sums);
                for (; sourceRow < y1; sourceRow++)
                {
                    ReadRow(z, current, previous, channels);
                    if (sourceRow >= y0) Accumulate(current.AsSpan(1), channels, width, w, sums);
                    (current, previous) = (previous, current);
                }
                Finish(sums, width, w, y1 - y0, row(y));
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>Width, height and channels of an 8-bit RGB (without transparency chunk) or RGBA, non-interlaced PNG; else null.</summary>
    private static (int Width, int Height, int Channels)? Header(byte[] b)
    {
        if (!PictureCheck.IsPng(b) || b.Length < 33) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12)) != Ihdr || BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8)) != 13) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        byte depth = b[24], colour = b[25], interlace = b[28];
        if (width < 1 || height < 1 || depth != 8 || interlace != 0 || colour is not (2 or 6) || b[26] != 0 || b[27] != 0) return null;
        if (colour == 2 && HasChunk(b, Trns)) return null; // a transparent colour: the general decoder handles it
        return (width, height, colour == 6 ? 4 : 3);
    }

    private static bool HasChunk(byte[] b, uint wanted)
    {
        for (long pos = 8; pos + 12 <= b.Length;)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)pos));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)pos + 4));
            if (type == wanted) return true;
            if (type == Iend) return false;
            pos += 12L + len;
        }
        return false;
    }

    /// <summary>Reads one filtered row (its filter byte first) and undoes the filter against the row above.</summary>
    private static void ReadRow(Stream z, byte[] row, byte[] above, int bpp)
    {
        z.ReadExactly(row);
        Span<byte> r = row.AsSpan(1);
        ReadOnlySpan<byte> up = above.AsSpan(1);
        switch (row[0])
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < r.Length; i++) r[i] += r[i - bpp];
                break;
            case 2:
                for (int i = 0; i < r.Length; i++) r[i] += up[i];
                break;
            case 3:
                for (int i = 0; i < bpp; i++) r[i] += (byte)(up[i] >> 1);
                for (int i = bpp; i < r.Length; i++) r[i] += (byte)((r[i - bpp] + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < bpp; i++) r[i] += up[i]; // Paeth with no left neighbour picks the one above
                for (int i = bpp; i < r.Length; i++) r[i] += Paeth(r[i - bpp], up[i], up[i - bpp]);
                break;
            default:
                throw new InvalidDataException("unknown PNG row filter");
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Expand(ReadOnlySpan<byte> row, int channels, Span<Color32> to)
    {
        if (channels == 4)
        {
            MemoryMarshal.Cast<byte, Color32>(row).CopyTo(to);
            return;
        }
        for (int x = 0, i = 0; x < to.Length; x++, i += 3) to[x] = new Color32(row[i], row[i + 1], row[i + 2], 255);
    }

    /// <summary>Adds a source row into the running sums of each output column: colour weighted by alpha, and alpha.</summary>
    private static void Accumulate(ReadOnlySpan<byte> row, int channels, int width, int w, long[] sums)
    {
        for (int x = 0; x < w; x++)
        {
            int x0 = (int)((long)x * width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / w));
            long r = 0, g = 0, b = 0, a = 0;
            for (int sx = x0, i = x0 * channels; sx < x1; sx++, i += channels)
            {
                int alpha = channels == 4 ? row[i + 3] : 255;
                r += row[i] * alpha;
                g += row[i + 1] * alpha;
                b += row[i + 2] * alpha;
                a += alpha;
            }
            sums[x * 4] += r;
            sums[x * 4 + 1] += g;
            sums[x * 4 + 2] += b;
            sums[x * 4 + 3] += a;
        }
    }

    private static void Finish(long[] sums, int width, int w, int rows, Span<Color32> to)
    {
        for (int x = 0; x < w; x++)
        {
            int x0 = (int)((long)x * width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / w));
            to[x] = PicturePixels.Average(sums[x * 4], sums[x * 4 + 1], sums[x * 4 + 2], sums[x * 4 + 3], rows * (x1 - x0));
        }
    }

    /// <summary>The bodies of a PNG's IDAT chunks, read as one stream without copying them together.</summary>
    private sealed class IdatStream(byte[] png) : Stream
    {
        private long pos = 8; // the next chunk's start
        private int left;     // bytes left in the current IDAT body
        private int at;       // where they are

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (pos + 12 > png.Length) return 0;
                uint len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)pos));
                uint type = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)pos + 4));
                if (type == Iend || len > int.MaxValue || pos + 12L + len > png.Length) return 0;
                if (type == Idat)
                {
                    at = (int)pos + 8;
                    left = (int)len;
                }
                pos += 12L + len;
            }
            int n = Math.Min(left, buffer.Length);
            png.AsSpan(at, n).CopyTo(buffer);
            at += n;
            left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
