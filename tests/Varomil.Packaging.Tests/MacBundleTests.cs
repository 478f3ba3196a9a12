/*
 * Checks the macOS bundle script and the icon file it ships with. Two tests run the script on a
 * small fake published folder: one inspects the bundle and its plist, the other feeds it bad input
 * and expects a refusal that leaves no bundle. A third walks the icon file's entries byte by byte
 * and needs no script, so it is not skipped anywhere. Files are made below a work folder that
 * Dispose deletes.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Xunit;

namespace Varomil.Packaging.Tests;

/// <summary>
/// The macOS application bundle, made by tools/macos-bundle.sh from a published folder (here a small
/// stand-in for one, since there is no Mac to run the real bundle on).
/// </summary>
public sealed class MacBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own empty folder and cannot
    /// see another's output.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("varomil-bundle-").FullName;

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>
    /// The files hold a word of text each; the tests only look at names, places and permissions, so
    /// real binaries are not needed.
    /// </summary>
    private string Published()
    {
        string dir = Path.Combine(work, "published");
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "Hero"));
        File.WriteAllText(Path.Combine(dir, "varomil"), "apphost");
        File.WriteAllText(Path.Combine(dir, "varomil.dll"), "il");
        File.WriteAllText(Path.Combine(dir, "libSDL2-2.0.0.dylib"), "sdl");
        File.WriteAllText(Path.Combine(dir, "Resources", "Hero", "idle.png"), "png");
        return dir;
    }

    [SkippableFact]
    public void TheBundleHoldsTheProgramItsPicturesTheIconAndAPlistNamingThem()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the bundle script is a POSIX shell script");
        string version = Repo.Version;
        var (code, _, stderr) = Repo.Run(Repo.PathOf("tools", "macos-bundle.sh"), Published(), Path.Combine(work, "out"), version);
        Assert.True(code == 0, stderr);

        string contents = Path.Combine(work, "out", "Varomil.app", "Contents");
        string[] expected = ["Info.plist", "MacOS/varomil", "MacOS/varomil.dll", "MacOS/libSDL2-2.0.0.dylib", "Resources/Hero/idle.png", "Resources/Varomil.icns"];
        foreach (string f in expected) Assert.True(File.Exists(Path.Combine(contents, f)), f + " is missing");
        // The pictures must be moved out of the program's folder, not just copied to the new
        // place.
        Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "Resources")), "the pictures belong in Contents/Resources");
        // The fake program was written as an ordinary text file without the execute bit, so the
        // script has to set it.
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(contents, "MacOS", "varomil")).HasFlag(UnixFileMode.UserExecute));

        Dictionary<string, string> plist = Plist(Path.Combine(contents, "Info.plist"));
        Assert.Equal("org.varomil.Varomil", plist["CFBundleIdentifier"]);
        Assert.Equal(version, plist["CFBundleShortVersionString"]);
        Assert.Equal(version, plist["CFBundleVersion"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("Varomil", plist["CFBundleName"]);
        // The names are taken from the plist and looked up on disk, so renaming a file without
        // changing the plist fails here.
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", plist["CFBundleExecutable"])), "CFBundleExecutable names no file in MacOS/");
        Assert.True(File.Exists(Path.Combine(contents, "Resources", plist["CFBundleIconFile"])), "CFBundleIconFile names no file in Resources/");
    }

    [Fact]
    public void TheIconFileIsAnIcnsOfPngPicturesAtTheSizesItsTypesSay()
    {
        byte[] icns = File.ReadAllBytes(Repo.PathOf("packaging", "macos", "Varomil.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The four bytes after the magic hold the length of the whole file, header included, with
        // the highest byte first.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sides = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512 };
        var seen = new List<string>();
        // Entries start after the 8-byte file header. Each has a 4-byte type and a 4-byte length
        // that counts those 8 bytes too, so adding the length leads to the next entry.
        for (int o = 8; o < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, o, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(o + 4));
            // A length above 8 also makes sure the loop moves forward.
            Assert.True(length > 8 && o + length <= icns.Length, $"entry {type} runs past the file");
            ReadOnlySpan<byte> png = icns.AsSpan(o + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{type} is not a PNG");
            // The width sits at 16, after the 8-byte signature, the chunk length and the chunk
            // type. A type missing from the table makes the lookup throw.
            Assert.Equal(sides[type], BinaryPrimitives.ReadInt32BigEndian(png[16..])); // IHDR width
            Assert.Equal(sides[type], BinaryPrimitives.ReadInt32BigEndian(png[20..])); // IHDR height
            seen.Add(type);
            o += length;
        }
        // Comparing sorted lists requires each listed type exactly once; a repeated entry would
        // make the second list longer.
        Assert.Equal(sides.Keys.Order(), seen.Order());
    }

    [SkippableFact]
    public void ABadVersionOrAMissingProgramMakesNoBundle()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the bundle script is a POSIX shell script");
        string published = Published();
        // The three cases are a version that would inject markup into the plist, an empty version,
        // and a published folder that does not exist.
        foreach ((string dir, string version) in new[] { (published, "1.0</string><key>x"), (published, ""), (Path.Combine(work, "nothing"), "1.0.0") })
        {
            var (code, _, stderr) = Repo.Run(Repo.PathOf("tools", "macos-bundle.sh"), dir, Path.Combine(work, "bad"), version);
            Assert.NotEqual(0, code);
            // The prefix shows that the script itself refused, rather than the shell or a tool it
            // calls.
            Assert.StartsWith("macos-bundle: ", stderr);
            Assert.False(Directory.Exists(Path.Combine(work, "bad", "Varomil.app")));
        }
    }

    /// <summary>The plist's top dictionary, string values only.</summary>
    private static Dictionary<string, string> Plist(string path)
    {
        XElement dict = XDocument.Load(path).Root!.Element("dict")!;
        var map = new Dictionary<string, string>();
        XElement[] items = dict.Elements().ToArray();
        // A plist dictionary alternates keys and values as siblings, so the loop steps in pairs
        // and ignores a last element without a partner.
        for (int i = 0; i + 1 < items.Length; i += 2)
            if (items[i].Name == "key" && items[i + 1].Name == "string") map[items[i].Value] = items[i + 1].Value;
        return map;
    }
}
