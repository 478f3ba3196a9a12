/*
 * Gives a test its own resource folder under the system's temporary path and removes it on
 * Dispose. Picture and Font add files below Root and return the same object, so a folder can be
 * filled in one chained expression. Pictures are encoded here as PNG: Png builds the pixel rows,
 * Chunk frames each block, and WriteBE and Crc supply its numbers.
 */
using System.IO.Compression;
using System.Text;
using Varomil.Testing;

namespace Varomil.Game.Tests;

/// <summary>Temporary resource folders with pictures and fonts for UI kit tests.</summary>
internal sealed class UiKitResources : IDisposable
{
    public UiKitResources() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "varomil-uikit-" + Guid.NewGuid().ToString("N"));

    public static string RepoRoot => SourceTree.Root;

    public static string BundledFonts => SourceTree.BundledFonts;

    /// <summary>
    /// The path is relative to Root and has no extension; a folder in it, as in "UI/btn", is
    /// created first.
    /// </summary>
    public UiKitResources Picture(string path, int w, int h)
    {
        string file = Path.Combine(Root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Png(w, h));
        return this;
    }

    public UiKitResources Font(string path, string source = "DejaVuSans-Bold.ttf")
    {
        string file = Path.Combine(Root, path + ".ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Copying does not overwrite, so adding the same font path twice throws.
        File.Copy(Path.Combine(BundledFonts, source), file);
        return this;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    /// <summary>A white opaque RGBA PNG.</summary>
    private static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w * 4; x++) raw.WriteByte(255);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the end of the
        // zlib data.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, w);
        WriteBE(ihdr, 4, h);
        // Bit depth 8 with colour type 6 is RGBA, matching the four bytes per pixel above.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so these two are joined
        // first.
        byte[] td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
