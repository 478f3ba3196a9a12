using Varomil.Game;
using Xunit;
using static Varomil.Game.Text.ArabicCount;

namespace Varomil.Game.Tests;

public class ArabicCountTests
{
    private const string Tanwin = "\u064B";

    /// <summary>
    /// The agreement rules, written out for a number n of things:
    /// - 0: nothing is counted; the sentence for none is used instead.
    /// - 1: the singular followed by "one" agreeing with it in gender and case: سؤال واحد, شجرة واحدة;
    ///   in the accusative both take tanwin: سؤالًا واحدًا, شجرةً واحدةً.
    /// - 2: the dual alone, ending -ان as subject and -ين after a verb or a preposition.
    /// - 3 to 10: the digits and the plural (genitive): 4 أسئلة, 10 أقلام.
    /// - 11 to 99: the digits and the singular in the accusative with tanwin: 11 سؤالًا, 99 قلمًا.
    /// - 100 and up: the last two digits decide as above (103 أسئلة, 111 سؤالًا, 110 أقلام); when they are
    ///   00, 01 or 02 (the round hundreds and thousands, and 101, 102) the singular: 100 سؤال, 1000 شجرة.
    /// </summary>
    internal static string Expected(int n, Noun noun, Case place)
    {
        if (n == 0) return "none";
        if (n == 1)
            return place == Case.Accusative
                ? noun.Accusative + (noun.Feminine ? " واحدةً" : " واحدًا")
                : noun.Singular + (noun.Feminine ? " واحدة" : " واحد");
        if (n == 2) return place == Case.Nominative ? noun.Dual : noun.DualOblique;
        int lastTwo = n % 100;
        string form = lastTwo switch
        {
            >= 3 and <= 10 => noun.Plural,
            >= 11 => noun.Accusative,
            _ => noun.Singular,
        };
        return n + " " + form;
    }

    [Fact]
    public void EveryNounAgreesWithEveryCountFromZeroToAThousand()
    {
        foreach (Noun noun in Nouns)
            foreach (Case place in Enum.GetValues<Case>())
                for (int n = 0; n <= 1000; n++)
                    Assert.Equal(Expected(n, noun, place), Sentence(n, noun, place, "{0}", "none"));
    }

    [Fact]
    public void TheFormsOfEachNounAreWhatTheirNamesSay()
    {
        foreach (Noun noun in Nouns)
        {
            string head = noun.Singular.Split(' ')[0];
            // The accusative singular is the singular with its tanwin (written on an added alif after a
            // masculine noun), or with a fatha as the head of a construct.
            string bare = noun.Accusative.Replace(Tanwin + "ا", "").Replace(Tanwin, "").Replace("\u064E", "");
            Assert.Equal(noun.Singular, bare);
            Assert.True(noun.Singular.Contains(' ') ? noun.Accusative.Contains('\u064E')
                : noun.Accusative.EndsWith(noun.Feminine ? Tanwin : Tanwin + "ا"), noun.Accusative);
            Assert.Equal(noun.Feminine, head.EndsWith('ة'));
            Assert.Matches(noun.Singular.Contains(' ') ? "تا " : "ان$", noun.Dual);
            Assert.Matches(noun.Singular.Contains(' ') ? "تي " : "ين$", noun.DualOblique);
            Assert.NotEqual(noun.Singular, noun.Plural);
        }
    }

    public static TheoryData<int, string, Case, string> Examples => new()
    {
        { 1, "question", Case.Genitive, "سؤال واحد" },
        { 1, "box", Case.Accusative, "علبةً واحدةً" },
        { 2, "question", Case.Genitive, "سؤالين" },
        { 2, "tree", Case.Nominative, "شجرتان" },
        { 2, "litter", Case.Accusative, "قطعتي قمامة" },
        { 4, "question", Case.Genitive, "4 أسئلة" },
        { 10, "pen", Case.Accusative, "10 أقلام" },
        { 11, "box", Case.Accusative, "11 علبةً" },
        { 12, "question", Case.Genitive, "12 سؤالًا" },
        { 100, "question", Case.Genitive, "100 سؤال" },
        { 101, "pen", Case.Accusative, "101 قلم" },
        { 103, "dinar", Case.Nominative, "103 دنانير" },
        { 110, "pen", Case.Accusative, "110 أقلام" },
        { 134, "pen", Case.Accusative, "134 قلمًا" },
        { 1000, "tree", Case.Genitive, "1000 شجرة" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void SpelledOutExamples(int n, string what, Case place, string expected)
    {
        Noun noun = what switch
        {
            "question" => Question,
            "box" => Box,
            "tree" => Tree,
            "litter" => LitterPiece,
            "pen" => Pen,
            _ => Dinar,
        };
        Assert.Equal(expected, Of(n, noun, place));
    }

    [Fact]
    public void ASentenceKeepsItsOtherArgumentsForNone()
    {
        Assert.Equal("عن 4 أسئلة (x)", Sentence(4, Question, Case.Genitive, "عن {0} ({1})", "لا ({1})", "x"));
        Assert.Equal("لا (x)", Sentence(0, Question, Case.Genitive, "عن {0} ({1})", "لا ({1})", "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Of(0, Question, Case.Genitive));
    }
}
