/*
 * Checks how fonts are found, read and measured. Font is tried with the built-in face, raw bytes
 * and a resource folder, and SystemFonts with a folder of copied system files; input that is no
 * font must come back as null, not as an exception. The later tests take FontFace from the
 * built-in font to pin whole-pixel metrics, and use MarkAnchors to read accent positions from its
 * raw table bytes. The tests that need files build a temporary folder and delete it in a finally
 * block.
 */
using Varomil.Engine.Resources;
using Varomil.Engine.Text;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiFontTests
{
    /// <summary>
    /// Read by the system font test alone, which is skipped when DejaVuSans.ttf is not in this
    /// folder.
    /// </summary>
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    [Fact]
    public void TheBuiltInFontIsDejaVuSansBold()
    {
        Font? f = Font.BuiltIn;
        Assert.NotNull(f);
        Assert.True(f!.HasGlyph('A'));
        // U+FEFB is an Arabic ligature and U+4E00 a Chinese character, so the pair pins one script
        // the font covers and one it does not.
        Assert.True(f.HasGlyph(0xFEFB));
        Assert.False(f.HasGlyph(0x4E00));
        Assert.Equal(File.ReadAllBytes(BundledFont), f.Regular.Data);
    }

    [Fact]
    public void BytesThatAreNoFontGiveNoFont()
    {
        byte[] good = File.ReadAllBytes(BundledFont);
        Assert.Null(Font.FromBytes(null, "x"));
        Assert.Null(Font.FromBytes(Array.Empty<byte>(), "x"));
        Assert.Null(Font.FromBytes(System.Text.Encoding.ASCII.GetBytes("not a font at all, just text"), "x"));
        // The first 4096 bytes still hold a valid header, so looking at the signature is not
        // enough to refuse them.
        Assert.Null(Font.FromBytes(good[..4096], "x"));
        Assert.NotNull(Font.FromBytes(good, "x"));
        // Bytes handed in are copied where the glyph reader can read them in place: changing them later changes nothing.
        byte[] mine = (byte[])good.Clone();
        Font f = Font.FromBytes(mine, "x")!;
        Array.Clear(mine);
        Assert.True(f.HasGlyph('A'));
        Assert.Equal(good, f.Regular.Data);
    }

    [Fact]
    public void ResourceFontsAreFoundByPathWithoutExtension()
    {
        // The random part of the name keeps runs that overlap in time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "varomil-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
        try
        {
            File.Copy(BundledFont, Path.Combine(dir, "Fonts", "Game.ttf"));
            File.WriteAllText(Path.Combine(dir, "Fonts", "Broken.ttf"), "broken");
            var loader = new ResourceLoader(dir);
            Font? f = Font.FromResource(loader, "Fonts/Game");
            Assert.NotNull(f);
            Assert.Equal("Game", f!.Name);
            // The face reads the loader's bytes in place: the font is held once, however often it is asked for.
            Assert.Same(loader.LoadFont("Fonts/Game"), f.Regular.Data);
            Assert.Same(f.Regular.Data, Font.FromResource(loader, "Fonts/Game")!.Regular.Data);
            // Broken.ttf exists but holds no font, while Missing has no file; callers get null for
            // both and cannot tell them apart.
            Assert.Null(Font.FromResource(loader, "Fonts/Broken"));
            Assert.Null(Font.FromResource(loader, "Fonts/Missing"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void SystemFontsAreTakenOnlyOnAnExactFamilyName()
    {
        Skip.IfNot(File.Exists(Path.Combine(DejaVuFolder, "DejaVuSans.ttf")), "the Debian package fonts-dejavu-core is not installed");
        string dir = Path.Combine(Path.GetTempPath(), "varomil-sysfonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        try
        {
            // The files go one level down, in "sub", so the search has to descend into subfolders.
            // The oblique and condensed files are decoys that must not end up as the regular or
            // bold face.
            foreach (string f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSansCondensed-Bold.ttf", "DejaVuSansMono.ttf" })
                if (File.Exists(Path.Combine(DejaVuFolder, f))) File.Copy(Path.Combine(DejaVuFolder, f), Path.Combine(dir, "sub", f));
            // An unreadable font file and a folder that does not exist must both be passed over
            // without ending the search.
            File.WriteAllText(Path.Combine(dir, "Corrupt.ttf"), "garbage");
            string[] folders = { dir, Path.Combine(dir, "missing") };

            Font? sans = SystemFonts.Find("DejaVu Sans", folders);
            Assert.NotNull(sans);
            Assert.Equal("DejaVuSans", sans!.Regular.Name);
            Assert.Equal("DejaVuSans-Bold", sans.Bold?.Name);
            Assert.Same(sans.Bold, sans.Face(bold: true));
            Assert.Same(sans.Regular, sans.Face(bold: false));

            Assert.Equal("DejaVuSansMono", SystemFonts.Find("DejaVu Sans Mono", folders)?.Regular.Name);
            // No bold Mono file was copied, so Bold stays null and is not filled from another
            // family.
            Assert.Null(SystemFonts.Find("DejaVu Sans Mono", folders)?.Bold);
            // A mere prefix, a different letter case, an absent family and an empty name all count
            // as no match.
            Assert.Null(SystemFonts.Find("DejaVu", folders));
            Assert.Null(SystemFonts.Find("dejavu sans", folders));
            Assert.Null(SystemFonts.Find("Tahoma", folders));
            Assert.Null(SystemFonts.Find("", folders));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ThePlatformFontFoldersAreListed()
    {
        IReadOnlyList<string> folders = SystemFonts.DefaultFolders();
        Assert.NotEmpty(folders);
        if (OperatingSystem.IsLinux()) Assert.Contains("/usr/share/fonts", folders);
    }

    [Fact]
    public void PixelMetricsFollowTheDrawersRounding()
    {
        FontFace face = Font.BuiltIn!.Regular;
        // The size is the ascent-to-descent height; advances are whole pixels.
        Assert.Equal(38f, face.LineHeightPixels(38), 3);
        // Ascents come back as whole pixels: 30 of the 38 and 88 of the 110 pixels of line height.
        Assert.Equal(30, face.AscentPixels(38));
        Assert.Equal(88, face.AscentPixels(110));
        Assert.Equal(25, face.AdvancePixels(face.GlyphIndex('A'), 38));
        // Negative kerning pulls the second glyph closer, here V towards A by 2 pixels.
        Assert.Equal(-2, face.KernPixels(face.GlyphIndex('A'), face.GlyphIndex('V'), 38));
        Assert.Equal(-12, face.KernPixels(face.GlyphIndex('T'), face.GlyphIndex('o'), 110));
        // Glyph 0 stands for a character the font lacks.
        Assert.Equal(0, face.GlyphIndex(0x4E00));
    }

    [Fact]
    public void ADamagedAnchorTableGivesNoAnchorsAndNoFault()
    {
        // This is the array the built-in font itself reads, so the trials below damage clones and
        // leave it untouched.
        byte[] good = Font.BuiltIn!.Regular.Data;
        MarkAnchors anchors = MarkAnchors.Read(good)!;
        FontFace face = Font.BuiltIn!.Regular;
        int beh = face.GlyphIndex(0x0628), fatha = face.GlyphIndex(0x064E), shadda = face.GlyphIndex(0x0651);
        Assert.NotNull(anchors.OnLetter(fatha, beh, 0));
        Assert.NotNull(anchors.OnMark(fatha, shadda));
        Assert.Null(anchors.OnLetter(fatha, face.GlyphIndex('A'), 0));

        // Scrambled tables of every kind of damage: any answer may come back, but never a fault or a wild read.
        int gpos = 0, length = 0;
        // Walks the font's table directory: bytes 4 and 5 hold the table count, and 16-byte
        // records start at byte 12, so record 2 is at 44. Within a record the tag comes first, the
        // offset at byte 8 and the length at byte 12, high byte first.
        for (int i = 0; i < ((good[4] << 8) | good[5]); i++)
        {
            int record = 12 + 16 * i;
            if (good[record] != 'G' || good[record + 1] != 'P' || good[record + 2] != 'O' || good[record + 3] != 'S') continue;
            gpos = (good[record + 8] << 24) | (good[record + 9] << 16) | (good[record + 10] << 8) | good[record + 11];
            length = (good[record + 12] << 24) | (good[record + 13] << 16) | (good[record + 14] << 8) | good[record + 15];
        }
        // Without a GPOS table the trials would prove nothing about it.
        Assert.True(length > 0);
        // The fixed seed repeats the same damage on each run, so a failing trial can be
        // reproduced.
        var random = new Random(28);
        for (int trial = 0; trial < 200; trial++)
        {
            byte[] bad = (byte[])good.Clone();
            // The first 100 trials change 1 to 8 bytes; the later ones change anything from one
            // byte to the whole rest of the table.
            int from = random.Next(length), count = 1 + random.Next(trial < 100 ? 8 : length - from);
            // The second condition stops a short run that starts near the table's end from
            // spilling into the bytes after it.
            for (int k = 0; k < count && from + k < length; k++) bad[gpos + from + k] = (byte)random.Next(256);
            MarkAnchors? damaged = MarkAnchors.Read(bad);
            damaged?.OnLetter(fatha, beh, 1);
            damaged?.OnMark(fatha, shadda);
        }
        // Keeps 12 bytes of the table while the directory still states its full length, so the
        // reader must compare that length with the array's end.
        byte[] cut = good[..(gpos + 12)];
        Assert.Null(MarkAnchors.Read(cut));
    }
}
