using System.Globalization;

namespace Varomil.Game.Text;

/// <summary>
/// A number written in digits with the noun it counts, by the rules of Arabic number–noun agreement:
/// one and two are said with the noun itself ("سؤال واحد", "سؤالان"), 3 to 10 take the plural,
/// 11 to 99 the singular in the accusative with tanwin ("11 سؤالًا"), the hundreds and thousands the
/// singular ("100 سؤال"); past 100 the last two digits decide (103 like 3, 111 like 11, 101 and 102
/// like 100). Nothing is ever said of zero things: the caller gives that its own sentence.
/// </summary>
public static class ArabicCount
{
    /// <summary>The grammatical case of the place the counted phrase stands in; it shows only on one and two.</summary>
    public enum Case { Nominative, Accusative, Genitive }

    /// <summary>
    /// The forms of a counted noun: the singular, the dual as subject and after a verb or preposition,
    /// the plural that follows 3 to 10, the accusative singular that follows 11 to 99, and its gender.
    /// </summary>
    public sealed record Noun(string Singular, string Dual, string DualOblique, string Plural, string Accusative, bool Feminine);

    public static readonly Noun Question = new("سؤال", "سؤالان", "سؤالين", "أسئلة", "سؤالًا", false);
    public static readonly Noun Dinar = new("دينار", "ديناران", "دينارين", "دنانير", "دينارًا", false);
    public static readonly Noun Tree = new("شجرة", "شجرتان", "شجرتين", "أشجار", "شجرةً", true);
    public static readonly Noun LitterPiece = new("قطعة قمامة", "قطعتا قمامة", "قطعتي قمامة", "قطع قمامة", "قطعةَ قمامة", true);
    public static readonly Noun Sapling = new("شتلة", "شتلتان", "شتلتين", "شتلات", "شتلةً", true);
    public static readonly Noun Crosser = new("مهرّب", "مهرّبان", "مهرّبين", "مهرّبين", "مهرّبًا", false);
    public static readonly Noun Heart = new("قلب", "قلبان", "قلبين", "قلوب", "قلبًا", false);
    public static readonly Noun Box = new("علبة", "علبتان", "علبتين", "علب", "علبةً", true);
    public static readonly Noun Pen = new("قلم", "قلمان", "قلمين", "أقلام", "قلمًا", false);
    public static readonly Noun Apple = new("تفاحة", "تفاحتان", "تفاحتين", "تفاحات", "تفاحةً", true);

    /// <summary>Every counted noun the game shows.</summary>
    public static readonly Noun[] Nouns = [Question, Dinar, Tree, LitterPiece, Sapling, Crosser, Heart, Box, Pen, Apple];

    /// <summary>The counted phrase for one or more things, standing in a place of the given case.</summary>
    public static string Of(int n, Noun noun, Case place)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        if (n == 1)
        {
            string one = noun.Feminine ? "واحدة" : "واحد";
            return place == Case.Accusative
                ? noun.Accusative + " " + one + (noun.Feminine ? "ً" : "ًا")
                : noun.Singular + " " + one;
        }
        if (n == 2) return place == Case.Nominative ? noun.Dual : noun.DualOblique;
        string digits = n.ToString(CultureInfo.InvariantCulture);
        int lastTwo = n % 100;
        if (lastTwo is >= 3 and <= 10) return digits + " " + noun.Plural;
        if (lastTwo >= 11) return digits + " " + noun.Accusative;
        return digits + " " + noun.Singular;
    }

    /// <summary>
    /// A sentence about a count: <paramref name="format"/> with the counted phrase as {0} and the
    /// further arguments as {1} on, or, when there is nothing to count, <paramref name="none"/> with the
    /// same further arguments (its {0} is empty).
    /// </summary>
    public static string Sentence(int n, Noun noun, Case place, string format, string none, params object[] more)
    {
        var args = new object[more.Length + 1];
        args[0] = n > 0 ? Of(n, noun, place) : "";
        more.CopyTo(args, 1);
        return string.Format(CultureInfo.InvariantCulture, n > 0 ? format : none, args);
    }
}
