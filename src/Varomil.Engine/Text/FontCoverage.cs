using System.Text;

namespace Varomil.Engine.Text;

/// <summary>Whether a font maps every character a program draws: a font that lacks one shows it as nothing.</summary>
public static class FontCoverage
{
    /// <summary>The characters of <paramref name="needed"/> the font lacks, as "U+XXXX" (the first few, then a count), or null when it has them all.</summary>
    public static string? Missing(Font font, IEnumerable<char> needed)
    {
        var missing = new SortedSet<char>();
        foreach (char c in needed)
            if (!font.HasGlyph(c)) missing.Add(c);
        if (missing.Count == 0) return null;
        var text = new StringBuilder();
        int shown = 0;
        foreach (char c in missing)
        {
            if (shown++ == 6) break;
            text.Append(shown > 1 ? " " : "").Append("U+").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (missing.Count > 6) text.Append(" and ").Append(missing.Count - 6).Append(" more");
        return text.ToString();
    }
}
