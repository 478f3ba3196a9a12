/*
 * Checks which pictures ResourceLoader accepts, using files written to a temporary folder and the
 * shipped ones. Loader replaces the folder's content with a single picture and returns a fresh
 * ResourceLoader over it, while Write adds a file to what is there. A refused picture comes back
 * from LoadTexture as null, with the reason going to the loader's error writer. The cases cover
 * damaged PNG data, sizes claimed in a header, the total pixel budget and interlaced data that is
 * a byte too short or too long.
 */
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Varomil.Testing;
using Varomil.Testing.Faults;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Engine.Tests.Faults;

/// <summary>Damaged pictures are absent, like missing files; what is accepted decodes to what it says.</summary>
public sealed class PictureFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder. It exists only
    /// once Write has run.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varomil-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check matters for the test that reads only the shipped pictures: it never creates
        // the folder, and deleting a missing one throws.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("Hero/idle")]
    [InlineData("Forest/tree_green")]
    [InlineData("UI/panel_chalk")]
    public void ADamagedPictureIsAbsentOrDecodesFully(string path)
    {
        byte[] source = File.ReadAllBytes(Path.Combine(GameTestHost.ShippedResources, path + ".png"));
        // Exact names of variants that must never load. Other variants may be accepted, provided
        // they show something.
        var mustRefuse = new[] { "empty", "last byte cut", "data flip 0", "data flip 1", "data flip 2", "random bytes",
            "IHDR 8192x8192, CRC mended", "IHDR twice as tall, CRC mended", "IHDR 0x0, CRC mended", "IDAT zeroed, CRC mended",
            "IDAT length 0x7FFFFFF0", "IDAT stream cut, CRC mended" };
        int refused = 0;
        // The path length gives the three pictures different arguments, 9, 17 and 14, that stay
        // the same from run to run.
        var mutants = Mutants.Png(source, path.Length).ToList();
        foreach (Mutants.Mutant m in mutants)
        {
            Texture? t = Loader(path, m.Bytes).LoadTexture(path);
            if (t == null)
            {
                refused++;
                continue;
            }
            Assert.DoesNotContain(m.Name, mustRefuse);
            bool seen = false;
            // One pixel with non-zero alpha is enough. This catches a picture that loads but was
            // left blank by a failed decode; only the variant that is transparent by design is
            // excused.
            foreach (Color32 p in t.Pixels) seen |= p.A != 0;
            Assert.True(seen || m.Name == "fully transparent", $"{m.Name}: accepted but draws nothing");
        }
        output.WriteLine($"{path}: {mutants.Count} variants, {refused} refused");
    }

    [Fact]
    public void TheShippedPicturesAllPass()
    {
        // One loader takes the whole set, so the shipped pictures must also fit together within
        // its total pixel budget.
        var loader = new ResourceLoader(GameTestHost.ShippedResources, TextWriter.Null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        foreach (string file in Directory.GetFiles(GameTestHost.ShippedResources, "*.png", SearchOption.AllDirectories))
        {
            // Turns a file path into a resource name: the separators become slashes and the last
            // four characters, ".png", are dropped, giving for example "Hero/idle".
            string rel = Path.GetRelativePath(GameTestHost.ShippedResources, file).Replace('\\', '/')[..^4];
            Assert.True(loader.LoadTexture(rel) != null, rel);
            n++;
        }
        output.WriteLine($"{n} shipped pictures checked in {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void AJpegClaimingAHugeSizeIsRefusedWithOneLine()
    {
        // A baseline JPEG header claiming 8000 × 8000 followed by a few hundred bytes.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x1F, 0x40, 0x1F, 0x40, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
            .. new byte[300], 0xFF, 0xD9];
        // The bytes 0x1F 0x40 make 8000, once for the height and once for the width. The refusal
        // must report that size and the resource name in a single line.
        var err = new StringWriter();
        Assert.Null(Loader("Forest/rock", jpeg, ".jpg", err).LoadTexture("Forest/rock"));
        string line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Forest/rock", line);
        Assert.Contains("8000×8000", line);
    }

    [Fact]
    public void PicturesPastTheTotalBudgetAreRefused()
    {
        byte[] big = Mutants.TransparentPng(2048, 2048);
        // Whole division gives the number of copies that still fit. The loop below writes one
        // more, numbered fit, and that is the one that must be refused.
        int fit = (int)(ResourceLoader.MaxTotalPixels / (2048 * 2048));
        for (int i = 0; i <= fit; i++) Write($"Big/p{i}.png", big);
        var err = new StringWriter();
        var loader = new ResourceLoader(dir, err);
        for (int i = 0; i < fit; i++) Assert.NotNull(loader.LoadTexture($"Big/p{i}"));
        Assert.Null(loader.LoadTexture($"Big/p{fit}"));
        // A single line in total also means that the copies that fitted were loaded without a
        // message.
        Assert.Contains($"Big/p{fit}", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // A picture over the budget on its own is refused by its header.
        Write("Big/huge.png", Mutants.TransparentPng(2049, 2048));
        // A new loader has spent none of its budget, so pictures loaded earlier cannot be the
        // cause of this refusal.
        Assert.Null(new ResourceLoader(dir, TextWriter.Null).LoadTexture("Big/huge"));
    }

    [Theory]
    [InlineData(5, 3, 0)]
    [InlineData(17, 9, 0)]
    [InlineData(17, 9, -1)]
    [InlineData(17, 9, 1)]
    public void AnInterlacedPictureIsCheckedPassByPass(int width, int height, int extraBytes)
    {
        // Adam7: seven passes over the picture, each row led by its filter byte.
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var raw = new List<byte>();
        foreach (var (x, y, dx, dy) in passes)
        {
            // Rounds (width - x) / dx up, and the height likewise. For 5 × 3 the third pass starts
            // at row 4 and gets (3 - 4 + 7) / 8 = 0 rows. The passes then hold 1, 1, 0, 1, 3, 4
            // and 5 pixels, 15 in all.
            int w = (width - x + dx - 1) / dx, h = (height - y + dy - 1) / dy;
            // An empty pass adds nothing, not even filter bytes; a stray one would make the data
            // too long.
            if (w == 0 || h == 0) continue;
            for (int row = 0; row < h; row++)
            {
                // Filter type 0 means the row's bytes are stored as they are.
                raw.Add(0);
                for (int i = 0; i < w; i++) raw.AddRange(new byte[] { 200, 30, 30, 255 });
            }
        }
        // For -1 this removes exactly the last byte; for 1 the loop below adds a zero. Either way
        // the length no longer fits the passes and the picture must be refused.
        if (extraBytes < 0) raw.RemoveRange(raw.Count + extraBytes, -extraBytes);
        for (int i = 0; i < extraBytes; i++) raw.Add(0);
        byte[] png = Mutants.Png(width, height, raw.ToArray(), interlaced: true);
        Texture? t = Loader("Forest/laced", png).LoadTexture("Forest/laced");
        if (extraBytes != 0)
        {
            Assert.Null(t);
            return;
        }
        Assert.NotNull(t);
        // The picture has one colour throughout, so a pixel that no pass filled would stand out.
        Assert.All(t!.Pixels, p => Assert.Equal(new Color32(200, 30, 30, 255), p));
    }

    /// <summary>
    /// Clears the folder first, so files written earlier in the same test are gone; call it before
    /// any Write whose file is still needed. Without an error writer, messages are discarded.
    /// </summary>
    private ResourceLoader Loader(string path, byte[] bytes, string extension = ".png", TextWriter? err = null)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Write(path + extension, bytes);
        return new ResourceLoader(dir, err ?? TextWriter.Null);
    }

    private void Write(string relative, byte[] bytes)
    {
        string p = Path.Combine(dir, relative);
        // Resource names contain folders such as "Big/", which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }
}
