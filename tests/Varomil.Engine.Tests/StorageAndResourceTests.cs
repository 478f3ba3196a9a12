/*
 * Tests the settings store and the resource loader on real files in a temporary folder that is
 * made before each test case and deleted after it. Resource tests write through Res into the "res"
 * subfolder and load from there by a path without extension; files placed beside "res" serve as
 * things the loader must not reach. Wav, TinyPng and TruncatedFont build the sound, picture and
 * font bytes. The common rule checked is that missing, damaged or forbidden input shows up as null
 * or a fallback value and not as an exception.
 */
using System.Text;
using Varomil.Engine.Resources;
using Varomil.Engine.Storage;
using Xunit;

namespace Varomil.Engine.Tests;

public sealed class StorageAndResourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, and the random part of the name keeps cases
    /// and parallel runs out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varomil-store-" + Guid.NewGuid().ToString("N"));

    public StorageAndResourceTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Deletion is recursive because tests leave files and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void SettingsRoundTripAndMissingFileIsEmpty()
    {
        // The folder "new" does not exist yet, so the first read falls back to 7, and the folder
        // has to be there by the time Save has written.
        var s = new SettingsStore(Path.Combine(dir, "new"));
        Assert.Equal(7, s.GetInt("HighScore", 7));
        s.SetInt("HighScore", 1200);
        Assert.True(s.Save());
        // A second store reads the value back from disk; asking the first would only show what it
        // holds in memory.
        Assert.Equal(1200, new SettingsStore(Path.Combine(dir, "new")).GetInt("HighScore"));
    }

    /// <summary>
    /// Broken JSON, JSON that is not an object, an empty file, and a value that is not a number. In
    /// the last case the key itself counts as missing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"HighScore\": \"abc\"}")]
    public void MalformedFileCountsAsEmptyAndIsLeftAlone(string content)
    {
        string file = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(file, content);
        var s = new SettingsStore(dir);
        Assert.False(s.HasKey("HighScore"));
        // Loading alone must not rewrite a malformed file. It is replaced only when something is
        // saved.
        Assert.Equal(content, File.ReadAllText(file));
        s.SetInt("HighScore", 5);
        Assert.True(s.Save());
        Assert.Equal(5, new SettingsStore(dir).GetInt("HighScore"));
    }

    [Fact]
    public void UnreadableFileCountsAsEmpty()
    {
        // A folder where the file should be cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        var s = new SettingsStore(dir);
        Assert.Equal(-1, s.GetInt("HighScore", -1));
    }

    [Fact]
    public void FailedSaveKeepsTheOldValueAndReportsOnce()
    {
        var first = new SettingsStore(dir);
        first.SetInt("HighScore", 900);
        Assert.True(first.Save());
        // A data folder under a regular file cannot be made (not even by the superuser).
        var err = new StringWriter();
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var s = new SettingsStore(Path.Combine(file, "sub"), err);
        s.SetInt("HighScore", 1500);
        Assert.False(s.Save());
        Assert.False(s.Save());
        // A failed save does not lose the value in memory, so the running program still sees 1500.
        Assert.Equal(1500, s.GetInt("HighScore"));
        Assert.Equal(900, new SettingsStore(dir).GetInt("HighScore"));
        // Two saves failed, but only one line was written to the error output.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Writes a file under the "res" folder, making subfolders as needed, and returns its full
    /// path.
    /// </summary>
    private string Res(string relative, byte[] bytes)
    {
        string p = Path.Combine(dir, "res", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Builds a WAV file with a 44-byte header. Samples are expected between -1 and 1 and
    /// interleaved by channel; the sample width decides how they are stored. The format code goes
    /// into the header as given, so the caller must pair it correctly: 1 with integer samples, 3
    /// with 32-bit floats.
    /// </summary>
    private static byte[] Wav(int bits, int format, int channels, float[] samples, int rate = 22050)
    {
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (float f in samples)
        {
            switch (bits)
            {
                // Eight-bit samples are unsigned around 128: 0.5 becomes 191.5 and is stored as
                // 191.
                case 8: w.Write((byte)(f * 127 + 128)); break;
                case 16: w.Write((short)(f * 32767)); break;
                case 24:
                    // There is no 24-bit integer to write, so the low three bytes go out lowest
                    // first: 0.5 becomes 4194303, stored as FF FF 3F.
                    int v = (int)(f * 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                default: w.Write(f); break;
            }
        }
        byte[] pcm = data.ToArray();
        var ms = new MemoryStream();
        var o = new BinaryWriter(ms);
        // The 36 counts what follows the size field besides the samples: 4 for the WAVE tag, 24
        // for the format chunk and 8 for the data chunk's header.
        o.Write("RIFF"u8); o.Write(36 + pcm.Length); o.Write("WAVE"u8);
        o.Write("fmt "u8); o.Write(16); o.Write((short)format); o.Write((short)channels); o.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 gives 88200 and 4.
        o.Write(rate * channels * bits / 8); o.Write((short)(channels * bits / 8)); o.Write((short)bits);
        o.Write("data"u8); o.Write(pcm.Length); o.Write(pcm);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(8, 1, 1)]
    [InlineData(16, 1, 2)]
    [InlineData(24, 1, 1)]
    [InlineData(32, 3, 2)]
    public void WavFormatsDecode(int bits, int format, int channels)
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.25f];
        Res("Audio/tone.wav", Wav(bits, format, channels, samples));
        var clip = new ResourceLoader(Path.Combine(dir, "res")).LoadClip("Audio/tone");
        Assert.NotNull(clip);
        Assert.Equal(channels, clip!.Channels);
        // A frame holds one sample per channel, so four samples make four mono frames or two
        // stereo ones.
        Assert.Equal(4 / channels, clip.Frames);
        Assert.Equal("tone", clip.Name);
        float[] read = clip.CopySamples();
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], read[i], 0.01f); // 8-bit: within a step of 1/128
    }

    [Theory]
    [InlineData("Audio/bad.wav", "garbage")]
    [InlineData("Audio/bad.wav", "truncated")]
    [InlineData("Audio/bad.ogg", "garbage")]
    [InlineData("Audio/bad.ogg", "truncated")]
    [InlineData("Forest/bad.png", "garbage")]
    [InlineData("Forest/bad.png", "truncated")]
    [InlineData("Forest/bad.jpg", "garbage")]
    [InlineData("Fonts/bad.ttf", "garbage")]
    [InlineData("Fonts/bad.ttf", "truncated")]
    public void DamagedFilesAreAbsent(string file, string damage)
    {
        // The cut WAV ends inside its format chunk, and the cut PNG ends after the width, before
        // the height. An extension not named here falls through to the font bytes, so a new
        // "truncated" case for another type needs its own branch.
        byte[] bytes = damage == "garbage"
            ? Encoding.ASCII.GetBytes("this is not what it claims to be, not at all")
            : file.EndsWith(".wav") ? Wav(16, 1, 1, [0.1f, 0.2f])[..30]
            : file.EndsWith(".ogg") ? "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray()
            : file.EndsWith(".png") ? [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0]
            : TruncatedFont();
        Res(file, bytes);
        var loader = new ResourceLoader(Path.Combine(dir, "res"));
        string path = file[..file.LastIndexOf('.')];
        // All three loaders are tried on the same path, so a damaged file must neither throw nor
        // be taken for another kind.
        Assert.Null(loader.LoadClip(path));
        Assert.Null(loader.LoadTexture(path));
        Assert.Null(loader.LoadFont(path));
    }

    private static byte[] TruncatedFont()
    {
        byte[] real = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
            ? File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
            : [0, 1, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0];
        // Min keeps the range valid for the 12-byte substitute, which is shorter than 400 bytes.
        return real[..Math.Min(real.Length, 400)];
    }

    [Fact]
    public void MissingFilesAndNoFolderAreAbsent()
    {
        var none = new ResourceLoader(null);
        Assert.Null(none.LoadTexture("Hero/idle"));
        Assert.Null(none.LoadClip("Audio/music"));
        Assert.Null(none.LoadFont("Fonts/DejaVuSans-Bold"));
        var missing = new ResourceLoader(Path.Combine(dir, "nowhere"));
        // A folder that does not exist leaves Root null, just as when no folder is given.
        Assert.Null(missing.Root);
        Assert.Null(missing.LoadTexture("Hero/idle"));
    }

    [Fact]
    public void PicturesDecodeWithTheBottomRowFirst()
    {
        // A 1 × 2 PNG: top pixel red, bottom pixel blue (written by hand: IHDR, IDAT stored, IEND).
        byte[] png = TinyPng();
        Res("Forest/two.png", png);
        var tex = new ResourceLoader(Path.Combine(dir, "res")).LoadTexture("Forest/two");
        Assert.NotNull(tex);
        Assert.Equal(Rendering.FilterMode.Bilinear, tex!.Filter);
        // PNG stores the top row first while y counts up from the bottom, so the file's second
        // row, the blue one, is y = 0.
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 1));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Forest/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Forest//x")]
    [InlineData("C:/x")]
    public void NothingOutsideTheFolderIsRead(string path)
    {
        // A valid picture really lies where the first two paths lead, so null means the path was
        // refused and not that nothing was found.
        File.WriteAllBytes(Path.Combine(dir, "outside.png"), TinyPng());
        Res("Forest/x.png", TinyPng());
        var loader = new ResourceLoader(Path.Combine(dir, "res"));
        Assert.Null(loader.LoadTexture(path));
        // Shows that the loader works and that Forest/x exists, so "Forest//x" was turned down for
        // its form.
        Assert.NotNull(loader.LoadTexture("Forest/x"));
    }

    [Fact]
    public void SymlinkOutOfTheFolderIsNotFollowed()
    {
        // Creating a symbolic link on Windows can need extra rights, so the test does nothing
        // there.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllBytes(Path.Combine(dir, "secret.png"), TinyPng());
        Directory.CreateDirectory(Path.Combine(dir, "res", "Forest"));
        File.CreateSymbolicLink(Path.Combine(dir, "res", "Forest", "link.png"), Path.Combine(dir, "secret.png"));
        // The link's target is a valid picture, so null can only come from the link leading
        // outside.
        Assert.Null(new ResourceLoader(Path.Combine(dir, "res")).LoadTexture("Forest/link"));
    }

    [Fact]
    public void RealFontPassesTheCheck()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        // Without this system font the test passes without checking anything.
        if (!File.Exists(path)) return;
        Res("Fonts/DejaVuSans-Bold.ttf", File.ReadAllBytes(path));
        Assert.NotNull(new ResourceLoader(Path.Combine(dir, "res")).LoadFont("Fonts/DejaVuSans-Bold"));
    }

    internal static byte[] TinyPng()
    {
        static byte[] Chunk(string type, byte[] data)
        {
            var ms = new MemoryStream();
            // PNG numbers are big-endian. BitConverter uses the machine's order, so the reversal
            // is right on little-endian machines.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            byte[] td = [.. Encoding.ASCII.GetBytes(type), .. data];
            ms.Write(td);
            var crc = BitConverter.GetBytes(Crc(td)); Array.Reverse(crc); ms.Write(crc);
            return ms.ToArray();
        }
        // Width 1, height 2, 8 bits per channel, colour type 6 (RGBA).
        byte[] ihdr = [0, 0, 0, 1, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        // Two rows of five bytes: filter byte 0, then red; filter byte 0, then blue.
        byte[] raw = [0, 255, 0, 0, 255, 0, 0, 0, 255, 255];
        var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw);
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. It starts from all ones and
    /// is inverted at the end; the four bytes "IEND" alone give 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
