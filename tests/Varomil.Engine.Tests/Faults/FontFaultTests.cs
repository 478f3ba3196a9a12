/*
 * Feeds intact and damaged fonts to the font check and to the loaders that rely on it. The bundled
 * font is the raw material: Mutants derives broken copies from it, and each copy must either be
 * refused or survive Exercise, which measures and draws a wide set of characters. The other tests
 * confirm that sound fonts pass, and that a damaged file yields null from the resource loader and
 * is passed over in a scan of system font folders.
 */
using StbTrueTypeSharp;
using Varomil.Engine.Resources;
using Varomil.Engine.Text;
using Varomil.Testing;
using Varomil.Testing.Faults;
using Xunit;
using Xunit.Abstractions;
using static StbTrueTypeSharp.StbTrueType;

namespace Varomil.Engine.Tests.Faults;

/// <summary>
/// Damaged copies of the bundled font. The glyph reader follows offsets without checking them, so a
/// copy that slips past the check takes the whole test run down with an access violation: every
/// accepted copy is measured and rasterised glyph by glyph, as the text drawer would.
/// </summary>
public class FontFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read on first use and then shared by the tests as one array, so nothing may write into it; a
    /// mutation has to work on a copy.
    /// </summary>
    private static readonly Lazy<byte[]> Shipped = new(() =>
        File.ReadAllBytes(Path.Combine(GameTestHost.ShippedResources, "Fonts", "DejaVuSans-Bold.ttf")));

    private const int RandomRuns = 60;

    /// <summary>
    /// The second number in each range is a count, not an end: 0x20 to 0x7E is printable ASCII,
    /// then come the Arabic block 0x600 to 0x6FF and its presentation forms 0xFE70 to 0xFEFF. The
    /// single codes are the minus, times and division signs and the left and right arrows.
    /// </summary>
    private static readonly int[] Drawn = [.. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0x600, 0x100), .. Enumerable.Range(0xFE70, 0x90), 0x2212, 0xD7, 0xF7, 0x2190, 0x2192];

    [Fact]
    public void TheShippedFontPassesAndIsCheckedQuickly()
    {
        // Started before Shipped.Value is touched, so the 500 ms may also have to cover reading
        // the file from disk.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(FontCheck.IsSafe(Shipped.Value));
        output.WriteLine($"the bundled font is checked in {clock.ElapsedMilliseconds} ms");
        Assert.True(clock.ElapsedMilliseconds < 500, $"{clock.ElapsedMilliseconds} ms");
        Assert.NotNull(Font.BuiltIn);
    }

    [SkippableFact]
    public void InstalledDejaVuFontsPass()
    {
        // Sound fonts with unusual glyphs (the maths face's tall delimiters) must not be refused.
        const string folder = "/usr/share/fonts/truetype/dejavu";
        Skip.IfNot(Directory.Exists(folder), "fonts-dejavu-core is not installed");
        foreach (string f in Directory.GetFiles(folder, "*.ttf"))
            Assert.True(FontCheck.IsSafe(File.ReadAllBytes(f)), f);
    }

    [Fact]
    public void EveryDamagedCopyIsRefusedOrDrawsSafely()
    {
        int refused = 0, accepted = 0;
        // Variants that must never be accepted, matched by the exact name Mutants gives them;
        // renaming one there means renaming it here. Other variants may go either way, as long as
        // the accepted ones draw.
        var mustRefuse = new[] { "empty", "cmap 0xFF", "cmap random", "cmap subtable offset 0x7FFFFFF0", "loca random", "loca 0xFF", "table count 65535", "maxp 65535 glyphs", "hhea 0 long metrics" };
        var mutants = Mutants.Font(Shipped.Value, 15).Concat(Mutants.FontRuns(Shipped.Value, 15, RandomRuns)).ToList();
        foreach (Mutants.Mutant m in mutants)
        {
            // A null face is the refusal. Anything else goes through the name check and then to
            // Exercise with the same bytes.
            FontFace? face = FontFace.Create(m.Bytes, m.Name);
            if (face == null)
            {
                refused++;
                continue;
            }
            Assert.DoesNotContain(m.Name, mustRefuse);
            accepted++;
            Exercise(face, m.Bytes);
        }
        output.WriteLine($"font variants {mutants.Count}: refused {refused}, accepted and drawn {accepted}");
        // The nine names above set the least number of refusals.
        Assert.True(refused >= mustRefuse.Length);
    }

    [Fact]
    public void ADamagedResourceFontIsAbsent()
    {
        string dir = Path.Combine(Path.GetTempPath(), "varomil-font-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
            // Uses a variant from the must-refuse list and stores it under the shipped font's own
            // path. The file does exist, so the null results come from its content and not from a
            // failed lookup.
            byte[] bad = Mutants.Font(Shipped.Value, 15).First(m => m.Name == "cmap 0xFF").Bytes;
            File.WriteAllBytes(Path.Combine(dir, "Fonts", "DejaVuSans-Bold.ttf"), bad);
            var loader = new ResourceLoader(dir);
            Assert.Null(loader.LoadFont("Fonts/DejaVuSans-Bold"));
            Assert.Null(Font.FromResource(loader, "Fonts/DejaVuSans-Bold"));
        }
        finally
        {
            // In a finally block so the folder goes even when an assertion fails; the Guid in its
            // name keeps parallel runs apart.
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void SystemFontFoldersWithPipesAndDamagedFontsAreSkipped()
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes in a folder are a Unix thing");
        string dir = Path.Combine(Path.GetTempPath(), "varomil-sysfonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // Opening a pipe for reading blocks until something opens it for writing, and nothing
            // here does. The scan has to pass over pipe.ttf in spite of its extension.
            System.Diagnostics.Process.Start("mkfifo", [Path.Combine(dir, "pipe.ttf")])!.WaitForExit();
            File.WriteAllBytes(Path.Combine(dir, "bad.ttf"), Mutants.Font(Shipped.Value, 15).First(m => m.Name == "cmap 0xFF").Bytes);
            // Runs as a task so that a blocked scan fails after ten seconds and does not stall the
            // test run. The only real file is damaged, hence the null result.
            var find = Task.Run(() => SystemFonts.Find("DejaVu Sans", [dir]));
            Assert.True(find.Wait(TimeSpan.FromSeconds(10)), "scanning the font folder hung");
            Assert.Null(find.Result);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Measures and rasterises every drawn character the way the layout and the text drawer do.</summary>
    private static unsafe void Exercise(FontFace face, byte[] bytes)
    {
        int previous = 0;
        // First pass, through FontFace: glyph lookup, advance and kerning against the glyph
        // before, starting from glyph 0. The second pass goes to the rasteriser directly with the
        // raw bytes.
        foreach (int c in Drawn)
        {
            int g = face.GlyphIndex(c);
            face.AdvancePixels(g, 64f);
            face.KernPixels(previous, g, 64f);
            previous = g;
        }
        stbtt_fontinfo info = CreateFont(bytes, 0)!;
        float scale = stbtt_ScaleForPixelHeight(info, 110f);
        foreach (int c in Drawn)
        {
            int g = stbtt_FindGlyphIndex(info, c);
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
            int w = x1 - x0, h = y1 - y0;
            // Checked before the buffer is allocated: damaged outlines can give a negative or
            // enormous box, which should fail here. The largest allowed buffer is 1024 × 1024
            // bytes.
            Assert.InRange(w, 0, 1024);
            Assert.InRange(h, 0, 1024);
            // A blank glyph such as the space has an empty box, and fixed on an empty array would
            // hand the rasteriser a null pointer.
            if (w == 0 || h == 0) continue;
            var pixels = new byte[w * h];
            // The width is passed again as the stride because rows are packed without padding; the
            // array stays pinned while native-style pointer code writes to it.
            fixed (byte* p = pixels) stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, g);
        }
    }
}
