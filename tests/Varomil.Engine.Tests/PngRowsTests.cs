/*
 * Checks that decoding a PNG row by row gives the same pixels as decoding it whole and averaging
 * afterwards. Reference makes the expected pixels, Rows makes the tested ones, and the tests
 * compare the two at several target sizes. The input is either a picture from the desktop
 * project's resource folder or a PNG built by Encode, which lets a test pick the filter of each
 * row, cut the data short or write a bad filter byte. The remaining tests cover refusals (Reads
 * giving false, Decode giving null, DecodeStrips giving false) and the order and size of the
 * strips.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageSharp;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Xunit;

namespace Varomil.Engine.Tests;

/// <summary>PNGs decoded a row at a time, averaged down to the size they are drawn at as they come.</summary>
public class PngRowsTests
{
    /// <summary>What the general decoder makes of the bytes, averaged down to w × h afterwards: the reference.</summary>
    private static Color32[] Reference(byte[] png, int w, int h)
    {
        // Four channels are asked for whatever the file holds, so the loop below can step through
        // the data four bytes per pixel.
        ImageResult image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var pixels = new Color32[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2], image.Data[i * 4 + 3]);
        if (w == image.Width && h == image.Height) return pixels;
        // Box leaves its result at the front of the same array, so only the first w * h entries
        // are the answer and the rest is stale.
        PicturePixels.Box(pixels, image.Width, image.Height, w, h);
        return pixels[..(w * h)];
    }

    /// <summary>
    /// Decodes with the code under test. A null result is not expected here and fails the test at
    /// the size check. The pixels are copied out because the native picture is disposed on return.
    /// </summary>
    private static Color32[] Rows(byte[] png, int width, int height, int w, int h)
    {
        using NativePicture picture = PngRows.Decode(png, width, height, w, h)!;
        Assert.Equal((w, h), (picture.Width, picture.Height));
        return picture.Pixels.ToArray();
    }

    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        string root = Path.Combine(UiTestSupport.RepoRoot, "src", "Varomil.Desktop", "Resources");
        // Ordinal sorting and relative paths give the cases the same order on every machine,
        // whatever order the file system lists them in.
        foreach (string f in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryShippedPictureDecodesAsTheGeneralDecoderDoesAtEverySize(string file)
    {
        byte[] png = File.ReadAllBytes(Path.Combine(UiTestSupport.RepoRoot, "src", "Varomil.Desktop", "Resources", file));
        Assert.True(PngRows.Reads(png));
        var info = ImageInfo.FromStream(new MemoryStream(png))!.Value;
        int width = info.Width, height = info.Height;
        // Full size, seven eighths and a half (both rounded up), an uneven third by fifth, and a
        // single pixel. A width of 1215 gives 1215, 1064, 608, 405 and 1. Max keeps very small
        // pictures from asking for a size of zero.
        foreach ((int w, int h) in new[] { (width, height), ((width * 7 + 7) / 8, (height * 7 + 7) / 8), ((width + 1) / 2, (height + 1) / 2), (Math.Max(1, width / 3), Math.Max(1, height / 5)), (1, 1) })
            Assert.Equal(Reference(png, w, h), Rows(png, width, height, w, h));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    public void EveryRowFilterIsUndone(int colour)
    {
        // Rows filtered with None, Sub, Up, Average and Paeth in turn, over noisy pixels with varied alpha.
        const int width = 13, height = 10;
        // A fixed seed per colour type makes the noise the same on each run, so a failure can be
        // repeated.
        var random = new Random(colour);
        int channels = colour == 6 ? 4 : 3;
        var raw = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            raw[y] = new byte[width * channels];
            random.NextBytes(raw[y]);
        }
        // Ten rows with y % 5 use each of the five filters twice.
        byte[] png = Encode(width, height, colour, raw, y => y % 5);
        Assert.True(PngRows.Reads(png));
        Assert.Equal(Reference(png, width, height), Rows(png, width, height, width, height));
        // 13 × 10 does not divide evenly into 5 × 3: a target pixel spans 2.6 columns and 3.33
        // rows, so block edges fall inside source pixels.
        Assert.Equal(Reference(png, 5, 3), Rows(png, width, height, 5, 3));
    }

    [Fact]
    public void OtherKindsAreLeftToTheGeneralDecoderAndStillComeOutShrunk()
    {
        // A grey picture: not read row by row, yet the loader's picture decodes at a smaller size just the same.
        var raw = new byte[4][];
        for (int y = 0; y < 4; y++) raw[y] = [(byte)(y * 60), 255, (byte)(y * 20), 0];
        // The channel count must be given here, because Encode would otherwise assume three for
        // this colour type while these rows hold one byte per pixel.
        byte[] grey = Encode(4, 4, 0, raw, _ => 0, channels: 1);
        Assert.False(PngRows.Reads(grey));
        Texture tex = ResourceLoader.DecodePicture(grey, "grey")!;
        using NativePicture half = tex.TakeDecoded(2, 2)!;
        Assert.Equal(Reference(grey, 2, 2), half.Pixels.ToArray());
        // Interlaced and 16-bit pictures too.
        Assert.False(PngRows.Reads(WithHeaderByte(StorageAndResourceTests.TinyPng(), 12, 1)));
        // Header byte 8 is the bit depth and byte 12, changed above, is the interlace method.
        Assert.False(PngRows.Reads(WithHeaderByte(StorageAndResourceTests.TinyPng(), 8, 16)));
    }

    [Fact]
    public void DamagedOrMismatchedDataGivesNothing()
    {
        var raw = new byte[6][];
        for (int y = 0; y < 6; y++) raw[y] = Enumerable.Repeat((byte)(y * 40), 6 * 4).ToArray();
        byte[] png = Encode(6, 6, 6, raw, _ => 1);
        Assert.Null(PngRows.Decode(png, 6, 7, 6, 7));           // not the size asked for
        Assert.Null(PngRows.Decode(png, 6, 6, 7, 6));           // larger than the picture
        // The header still promises six rows while the data holds three.
        byte[] cut = Encode(6, 6, 6, raw[..3], _ => 1);         // the data ends half way
        // At 3 × 3 each target row needs two source rows, so the data runs out inside the second
        // one. The result is null, not a partly filled picture.
        Assert.Null(PngRows.Decode(cut, 6, 6, 3, 3));
        byte[] badFilter = Encode(6, 6, 6, raw, _ => 7);        // no such filter
        Assert.Null(PngRows.Decode(badFilter, 6, 6, 6, 6));
    }

    [Theory]
    [InlineData("UI/panel_chalk.png", 6, 7)]   // the board: 1215 × 840 in strips of 7 rows, the last one short
    [InlineData("Forest/tree_green.png", 8, 1)] // full size, a row at a time
    [InlineData("Hero/idle.png", 4, 1000)]     // a strip larger than the picture: one strip
    public void StripsGiveThePictureRowsInOrder(string file, int eighths, int rows)
    {
        byte[] png = File.ReadAllBytes(Path.Combine(UiTestSupport.RepoRoot, "src", "Varomil.Desktop", "Resources", file));
        var info = ImageInfo.FromStream(new MemoryStream(png))!.Value;
        // Adding 7 before dividing by 8 rounds up, so a small picture cannot shrink to zero.
        int width = info.Width, height = info.Height, w = (width * eighths + 7) / 8, h = (height * eighths + 7) / 8;
        // One buffer serves all strips, with rows packed w pixels apart. The callback therefore
        // has to copy its rows out before it returns, and only the first count * w entries belong
        // to the current strip.
        var buffer = new Color32[rows * w];
        var got = new List<Color32>();
        var strips = new List<(int First, int Count)>();
        Assert.True(PngRows.DecodeStrips(png, width, height, w, h, buffer, (first, count) =>
        {
            strips.Add((first, count));
            got.AddRange(buffer.AsSpan(0, count * w).ToArray());
        }));
        Assert.Equal(Rows(png, width, height, w, h), got.ToArray());
        for (int i = 0; i < strips.Count; i++)
        {
            Assert.Equal(i * rows, strips[i].First);
            // Full strips except perhaps the last: ten rows in strips of four would come as 4, 4
            // and 2.
            Assert.Equal(Math.Min(rows, h - i * rows), strips[i].Count);
        }
    }

    [Fact]
    public void DamagedDataStopsTheStrips()
    {
        var raw = new byte[6][];
        for (int y = 0; y < 6; y++) raw[y] = Enumerable.Repeat((byte)(y * 40), 6 * 4).ToArray();
        // Room for two rows of six pixels, so strips come two rows at a time.
        var buffer = new Color32[2 * 6];
        int rows = 0;
        Assert.False(PngRows.DecodeStrips(Encode(6, 6, 6, raw[..3], _ => 1), 6, 6, 6, 6, buffer, (_, n) => rows += n)); // the data ends half way
        Assert.Equal(2, rows); // the strip before the end came; none after
        // The callbacks from here on set rows to -1, so the last check, still seeing 2, shows that
        // a refused call delivers no strip.
        Assert.False(PngRows.DecodeStrips(Encode(6, 6, 6, raw, _ => 1), 6, 7, 6, 7, buffer, (_, _) => rows = -1)); // not the size asked for
        Assert.False(PngRows.DecodeStrips(Encode(6, 6, 6, raw, _ => 1), 6, 6, 6, 6, [], (_, _) => rows = -1));    // no room for a row
        Assert.Equal(2, rows);
    }

    private static byte[] WithHeaderByte(byte[] png, int index, byte value)
    {
        byte[] copy = (byte[])png.Clone();
        // The header's fields begin at offset 16, after the 8-byte signature, the 4-byte length
        // and the 4-byte chunk type.
        copy[16 + index] = value;
        return copy;
    }

    /// <summary>A PNG of the rows given, each filtered as <paramref name="filter"/> says (7 writes an invalid filter byte).</summary>
    private static byte[] Encode(int width, int height, int colour, byte[][] rows, Func<int, int> filter, int channels = 0)
    {
        // Zero means the count follows from the colour type: four with alpha (6), otherwise three.
        if (channels == 0) channels = colour == 6 ? 4 : 3;
        var data = new MemoryStream();
        // The compressor must be disposed before the data is read, since that writes its last
        // bytes. The true leaves the memory stream open for ToArray.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, true))
        {
            // The row above the first one counts as zeros.
            byte[] previous = new byte[width * channels];
            for (int y = 0; y < rows.Length; y++)
            {
                int f = filter(y);
                byte[] row = rows[y], line = new byte[row.Length + 1];
                line[0] = (byte)f;
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= channels ? row[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
                    int predictor = f switch { 1 => left, 2 => up, 3 => (left + up) >> 1, 4 => Paeth(left, up, corner), _ => 0 };
                    // The difference wraps modulo 256: a value of 10 with predictor 200 is stored
                    // as 66, and 66 + 200 wraps back to 10.
                    line[i + 1] = (byte)(row[i] - predictor);
                }
                z.Write(line);
                // Predictors come from unfiltered bytes, so the raw row is kept and not the
                // filtered line.
                previous = row;
            }
        }
        // Bytes 10 to 12 stay zero: standard compression and filtering, no interlacing.
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)colour;
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", data.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Lays out length, type, body and checksum, which is 12 bytes more than the body. The length
    /// counts the body alone, while the checksum covers type and body.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body)
    {
        byte[] typeAndBody = [.. Encoding.ASCII.GetBytes(type), .. body];
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        typeAndBody.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), PngCrc.Of(typeAndBody));
        return chunk;
    }
}
