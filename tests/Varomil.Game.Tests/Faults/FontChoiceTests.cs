using Varomil.Engine.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Faults;

/// <summary>
/// A sound font that lacks what the game draws (Arabic, its vowel marks) in the place of the game's
/// fonts is refused, and the next font that has everything is used, in the end the built-in one.
/// </summary>
public sealed class FontChoiceTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("varomil-fonts-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>Fonts that pass every check of the file but have no Arabic (or only some of it).</summary>
    public static TheoryData<string> LatinFonts => new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-ExtraLight.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuMathTeXGyre.ttf",
    };

    [SkippableTheory]
    [MemberData(nameof(LatinFonts))]
    public void AFontWithoutEveryDrawnCharacterIsRefusedForTheNext(string latin)
    {
        Skip.IfNot(File.Exists(latin), latin + " is not installed");
        Font? candidate = Font.FromBytes(File.ReadAllBytes(latin), "candidate");
        Skip.If(candidate == null || FontCoverage.Missing(candidate, UiKit.DrawnCharacters()) == null, "the font is not one that lacks characters");
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        foreach (string name in new[] { "MirvekChanga", "DejaVuSans-Bold" }) File.Copy(latin, Path.Combine(root, "Fonts", name + ".ttf"), true);
        using var t = GameTestHost.Boot(root, seed: 4);
        Font? used = t.Game.Screens.Kit.font;
        Assert.NotNull(used);
        Assert.Null(FontCoverage.Missing(used!, UiKit.DrawnCharacters()));
        Assert.False(t.Game.Screens.Kit.CustomFont);
    }

    [Fact]
    public void TheBuiltInAndBundledFontsHaveEveryDrawnCharacter()
    {
        Assert.Null(FontCoverage.Missing(Font.BuiltIn!, UiKit.DrawnCharacters()));
        Font? bundled = Font.FromBytes(File.ReadAllBytes(Path.Combine(UiKitResources.BundledFonts, "DejaVuSans-Bold.ttf")), "DejaVuSans-Bold");
        Assert.Null(FontCoverage.Missing(bundled!, UiKit.DrawnCharacters()));
    }
}
