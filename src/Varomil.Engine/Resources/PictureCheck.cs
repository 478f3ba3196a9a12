using System.Buffers.Binary;
using System.IO.Compression;

namespace Varomil.Engine.Resources;

/// <summary>
/// Checks picture bytes before any pixel is made from them: a PNG must have a sound header, every
/// chunk's CRC must match, and its compressed data must inflate without error to exactly the bytes
/// its header promises, with a valid filter type on every row. A JPEG must carry its end marker.
/// Pictures that fail are absent, exactly like a missing file.
/// </summary>
internal static class PictureCheck
{
    private const uint Ihdr = 0x49484452, Plte = 0x504C5445, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>One Adam7 pass: first column and row, then the steps between them.</summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    public static bool IsJpeg(byte[] b) => b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>True when the bytes are a whole, undamaged PNG or a JPEG with its end marker.</summary>
    public static bool IsSound(byte[] b)
    {
        if (IsPng(b)) return IsSoundPng(b);
        if (IsJpeg(b))
        {
            // Allow some padding after the end-of-image marker.
            for (int i = b.Length - 2; i >= Math.Max(2, b.Length - 64); i--)
                if (b[i] == 0xFF && b[i + 1] == 0xD9) return true;
        }
        return false;
    }

    private static bool IsSoundPng(byte[] b)
    {
        int pos = 8;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        bool palette = false;
        var data = new MemoryStream();
        while (pos + 12 <= b.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 4));
            if (len > int.MaxValue || pos + 12L + len > b.Length) return false;
            ReadOnlySpan<byte> typeAndBody = b.AsSpan(pos + 4, 4 + (int)len);
            if (PngCrc.Of(typeAndBody) != BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + (int)len))) return false;
            ReadOnlySpan<byte> body = typeAndBody[4..];
            bool first = pos == 8;
            if (first != (type == Ihdr)) return false;
            switch (type)
            {
                case Ihdr:
                    if (len != 13) return false;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (width < 1 || height < 1 || body[10] != 0 || body[11] != 0 || interlace > 1) return false;
                    if (Channels(colour, depth) == 0) return false;
                    break;
                case Plte:
                    palette = len > 0 && len % 3 == 0;
                    break;
                case Idat:
                    data.Write(body);
                    break;
                case Iend:
                    if (data.Length == 0 || (colour == 3 && !palette)) return false;
                    data.Position = 0;
                    return Inflates(data, width, height, Channels(colour, depth) * depth, interlace == 1);
            }
            pos += 12 + (int)len;
        }
        return false;
    }

    /// <summary>Channels of a PNG colour type at a bit depth; 0 when the pair is not allowed.</summary>
    private static int Channels(int colour, int depth) => colour switch
    {
        0 when depth is 1 or 2 or 4 or 8 or 16 => 1,
        2 when depth is 8 or 16 => 3,
        3 when depth is 1 or 2 or 4 or 8 => 1,
        4 when depth is 8 or 16 => 2,
        6 when depth is 8 or 16 => 4,
        _ => 0,
    };

    /// <summary>
    /// Inflates the image data and walks its rows: every row starts with a filter type 0–4, and the
    /// stream holds exactly every row of every pass. A stream that ends early, runs on past the
    /// size in the header, or is damaged fails.
    /// </summary>
    private static bool Inflates(Stream compressed, int width, int height, int bitsPerPixel, bool interlaced)
    {
        var rows = new List<(long Bytes, int Count)>();
        if (!interlaced) rows.Add((1 + RowBytes(width, bitsPerPixel), height));
        else
        {
            foreach (var (x, y, dx, dy) in Adam7)
            {
                int w = (width - x + dx - 1) / dx, h = (height - y + dy - 1) / dy;
                if (w > 0 && h > 0) rows.Add((1 + RowBytes(w, bitsPerPixel), h));
            }
        }
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int pass = 0, rowInPass = 0;
            long nextRow = 0, seen = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                long end = seen + n;
                while (pass < rows.Count && nextRow < end)
                {
                    if (buffer[nextRow - seen] > 4) return false;
                    nextRow += rows[pass].Bytes;
                    if (++rowInPass == rows[pass].Count)
                    {
                        pass++;
                        rowInPass = 0;
                    }
                }
                seen = end;
                // More data than the header's size needs means the header does not describe it.
                if (pass == rows.Count && seen > nextRow) return false;
            }
            return pass == rows.Count && seen == nextRow;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static long RowBytes(int width, int bitsPerPixel) => ((long)width * bitsPerPixel + 7) / 8;
}
