using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Varomil.Engine;
using Varomil.Engine.Resources;
using Varomil.Engine.Storage;

namespace Varomil.Desktop;

/// <summary>Writes 8-bit RGBA pictures as PNG files.</summary>
internal static class PngWriter
{
    /// <summary>Encodes width × height pixels, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width < 1 || height < 1 || pixels.Length < width * height) throw new ArgumentException("Pixel count does not match the size.");
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR", header);

        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            byte[] row = new byte[1 + width * 4];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0; // no filter
                ReadOnlySpan<Color32> src = pixels.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    Color32 c = src[x];
                    int o = 1 + x * 4;
                    row[o] = c.R;
                    row[o + 1] = c.G;
                    row[o + 2] = c.B;
                    row[o + 3] = c.A;
                }
                z.Write(row);
            }
        }
        WriteChunk(png, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes the file through a temporary file of a random name made exclusively beside it (never
    /// through a link or into a pipe someone placed there), so a failed write leaves no half picture.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        byte[] bytes = Encode(pixels, width, height);
        // Checked again at the last moment: something may have taken the path during the run.
        if (ScreenshotPath.Refusal(path) is string refusal) throw new IOException(refusal);
        SafeFile.Replace(path, bytes);
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = PngCrc.Finish(PngCrc.Update(PngCrc.Update(PngCrc.Start, typeBytes), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
