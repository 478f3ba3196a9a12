/*
 * Checks the Resources folder beside the test binaries against its two source folders by building
 * a map from relative path to source file, then comparing first the names and then the bytes, so a
 * missing, extra or altered file fails.
 */
using Xunit;

namespace Varomil.Packaging.Tests;

/// <summary>The resource folder the desktop build lays out beside the executable, which every package carries.</summary>
public class ShippedResourceTests
{
    [Fact]
    public void TheBuildShipsTheDesktopsResourcesAndTheEnginesFontWithItsLicence()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        string desktop = Repo.PathOf("src", "Varomil.Desktop", "Resources");
        string fonts = Repo.PathOf("src", "Varomil.Engine", "Text", "Fonts");
        // Ordinal order here must match the ordinal sort of the built list, because the two
        // sequences are compared item by item.
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(desktop, "*", SearchOption.AllDirectories))
            expected[Path.GetRelativePath(desktop, file).Replace('\\', '/')] = file;
        // Only the top level of the font folder is read, and a file here replaces a desktop one
        // with the same relative path.
        foreach (string file in Directory.GetFiles(fonts))
            expected["Fonts/" + Path.GetFileName(file)] = file;
        // Without these two checks, a font missing from both source and build would still compare
        // as equal.
        Assert.Contains("Fonts/DejaVuSans-Bold.ttf", expected.Keys);
        Assert.Contains("Fonts/DejaVuSans-Bold.LICENSE.txt", expected.Keys);

        var built = Directory.GetFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(shipped, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Keys, built);
        foreach ((string rel, string source) in expected)
            Assert.True(File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, rel))), $"Resources/{rel} differs from {source}");

        // The Debian copyright names the font and its licence where the package puts them.
        string copyright = File.ReadAllText(Repo.PathOf("packaging", "debian", "copyright"));
        Assert.Contains("/usr/lib/varomil/Resources/Fonts/DejaVuSans-Bold.ttf", copyright);
        Assert.Contains("/usr/lib/varomil/Resources/Fonts/DejaVuSans-Bold.LICENSE.txt", copyright);
    }
}
