/*
 * Builds a set of characters from Arabic shaping, the presentation forms, digits, printable ASCII
 * and a list of symbols, then looks each one up in the bundled bold font. Missing ones are
 * gathered first, so a failure names all their code points at once.
 */
using Varomil.Engine.Text;
using Varomil.Game;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Xunit;

namespace Varomil.Game.Tests;

public class FontCoverageTests
{
    /// <summary>Everything shaping can put on screen: each letter alone, after, before and between joining letters, and every lam-alef.</summary>
    private static IEnumerable<char> ShapedCharacters()
    {
        // Beh joins on both sides, so putting it before or after a letter makes shaping choose
        // that letter's final, initial or medial form.
        const string beh = "\u0628";
        foreach (char c in Arabic.Letters)
            foreach (string s in new[] { c.ToString(), beh + c, c + beh, beh + c + beh })
                foreach (char x in Arabic.Fix(s)) yield return x;
        // Lam before one of these alefs becomes a single ligature, isolated when alone and final
        // after beh.
        foreach (string alef in new[] { "\u0622", "\u0623", "\u0625", "\u0627" })
            foreach (string s in new[] { "\u0644" + alef, beh + "\u0644" + alef })
                foreach (char x in Arabic.Fix(s)) yield return x;
    }

    [Fact]
    public void TheBundledFontMapsEverythingTheGameShows()
    {
        Font? font = Font.FromBytes(File.ReadAllBytes(Path.Combine(UiKitResources.BundledFonts, "DejaVuSans-Bold.ttf")), "DejaVuSans-Bold");
        Assert.NotNull(font);
        var missing = new List<string>();
        var wanted = new HashSet<char>(ShapedCharacters());
        foreach (char c in Arabic.PresentationForms().Concat(Arabic.OtherPresentationForms())) wanted.Add(c);
        for (char c = '0'; c <= '9'; c++) wanted.Add(c);
        for (char c = ' '; c <= '~'; c++) wanted.Add(c);
        foreach (char c in "←→↑−×÷،؟«»{}٠١٢٣٤٥٦٧٨٩٫٬") wanted.Add(c);
        for (char c = '\u064B'; c <= '\u0652'; c++) wanted.Add(c); // the vowel marks, drawn on their letters
        wanted.Add('\u0670');
        foreach (char c in wanted)
            if (!font!.HasGlyph(c)) missing.Add(((int)c).ToString("X4"));
        Assert.True(missing.Count == 0, "missing: " + string.Join(" ", missing));
        // A set that came out nearly empty would pass the check above without proving much.
        Assert.True(wanted.Count > 150);
        Assert.True(UiKit.CoversArabic(font!));
    }
}
