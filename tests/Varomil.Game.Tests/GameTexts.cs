using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Varomil.Game.Questions;
using Varomil.Testing;

namespace Varomil.Game.Tests;

/// <summary>
/// The Arabic lines the game shows: every Arabic string literal of its code (format holes filled with
/// sample numbers, or with a grade name where the hole stands in brackets, as the game fills them) and
/// the instructions and options of many questions of every grade. Literals that are pieces of words
/// (a mark and a letter to add to a noun) are left out.
/// </summary>
internal static partial class GameTexts
{
    private static readonly Lazy<IReadOnlyList<string>> All = new(Gather);

    /// <summary>Distinct lines (split at line feeds) holding at least one Arabic character.</summary>
    public static IReadOnlyList<string> Lines => All.Value;

    /// <summary>The lines that carry at least one vowel mark.</summary>
    public static IEnumerable<string> Vocalised => Lines.Where(l => l.Any(c => c is >= '\u064B' and <= '\u0652' or '\u0670'));

    private static IReadOnlyList<string> Gather()
    {
        var texts = new List<string>();
        string root = Path.Combine(UiKitResources.RepoRoot, "src", "Varomil.Game");
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            foreach (Match m in Literal().Matches(File.ReadAllText(file)))
            {
                string s = Unescape(m.Groups[1].Value);
                if (!s.Any(IsArabic) || char.GetUnicodeCategory(s[0]) == UnicodeCategory.NonSpacingMark) continue;
                foreach (string[] fill in new[] { new[] { "7", "12", "3" }, new[] { "120", "45", "9" } })
                    texts.Add(Holes().Replace(s, h => h.Index > 0 && s[h.Index - 1] == '('
                        ? MathBank.LevelNames[2]
                        : fill[int.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture) % 3]));
            }
        using (var t = TestHost.Create(seed: 28))
            for (int level = 0; level < 6; level++)
                for (int k = 0; k < 150; k++)
                {
                    MathQuestion q = MathBank.Make(t.Host.Random, level);
                    texts.Add(q.instruction);
                    texts.AddRange(q.options);
                }
        return texts.SelectMany(s => s.Split('\n')).Where(l => l.Any(IsArabic)).Distinct().ToList();
    }

    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' && char.IsLetter(c);

    private static string Unescape(string s)
    {
        var b = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 == s.Length)
            {
                b.Append(s[i]);
                continue;
            }
            char e = s[++i];
            if (e == 'u' && i + 4 < s.Length)
            {
                b.Append((char)int.Parse(s.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 4;
            }
            else b.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
        }
        return b.ToString();
    }

    [GeneratedRegex("(?<![@$])\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex Literal();

    [GeneratedRegex(@"\{(\d+)(?::[^}]*)?\}")]
    private static partial Regex Holes();
}
