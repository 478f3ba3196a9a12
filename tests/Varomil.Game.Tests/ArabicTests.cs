/*
 * Checks Arabic.Fix, which turns logical Arabic text into contextual letter forms in visual order,
 * in two ways. A table of inputs with hand-written results covers shaping, vowel marks, mixed
 * directions, mirroring, joiners and line feeds. A sweep over Arabic.Letters then sets each letter
 * except lam beside a beh and reads the joining from the form the beh takes. The tests share no
 * state, so they can run in any order.
 */
using Varomil.Game;
using Varomil.Game.Text;
using Xunit;

namespace Varomil.Game.Tests;

public class ArabicTests
{
    /// <summary>
    /// Expected strings list characters from left to right as drawn, so an Arabic word starts with
    /// its last letter: lam, ain, beh gives final beh FE90, medial ain FECC, initial lam FEDF. A
    /// mark still comes after its own letter in that reversed string. When both lam and alef carry
    /// marks, the one ligature is followed by the lam's marks, U+034F, then the alef's marks.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // what, input, expected visual string
        { "word forms, reversed", "لعب", "\uFE90\uFECC\uFEDF" },
        { "lam-alef alone", "لا", "\uFEFB" },
        { "lam-alef after a joining letter", "علا", "\uFEFC\uFECB" },
        { "lam with hamza-alef", "لأ", "\uFEF7" },
        { "vowel marks follow their letter, joining kept", "لَعِب", "\uFE90\uFECC\u0650\uFEDF\u064E" },
        { "shadda follows its letter, joining kept", "محمّد", "\uFEAA\uFEE4\u0651\uFEA4\uFEE3" },
        { "shadda and vowel stay in their order", "حوَّل", "\uFEDD\uFEEE\u064E\u0651\uFEA3" },
        { "marks of lam and alef follow the ligature", "سؤالًا", "\uFEFB\u064B\uFE8D\uFE86\uFEB3" },
        { "the alef's marks follow the lam's, apart", "لَاً", "\uFEFB\u064E\u034F\u064B" },
        { "hamza joins neither side", "ماء", "\uFE80\uFE8E\uFEE3" },
        { "alef never joins forward", "الغابة", "\uFE94\uFE91\uFE8E\uFED0\uFEDF\uFE8D" },
        { "tatweel joins both sides", "بـب", "\uFE90\u0640\uFE91" },
        { "two spaces after Latin stay right to left", "Space  للقفز", "\uFEB0\uFED4\uFED8\uFEE0\uFEDF  Space" },
        { "number and stage name", "1   الغابة", "\uFE94\uFE91\uFE8E\uFED0\uFEDF\uFE8D   1" },
        { "brackets between Latin letters keep their side", "قال A (B) C", "A (B) C \uFEDD\uFE8E\uFED7" },
        { "brackets inside a right-to-left run are mirrored", "(قال)", "(\uFEDD\uFE8E\uFED7)" },
        { "a number after a word lands to its left", "النقاط 120", "120 \uFEC1\uFE8E\uFED8\uFEE8\uFEDF\uFE8D" },
        { "two word-number pairs, the second first", "النقاط 120 الوقت 45", "45 \uFE96\uFED7\uFEEE\uFEDF\uFE8D 120 \uFEC1\uFE8E\uFED8\uFEE8\uFEDF\uFE8D" },
        { "pure ASCII is untouched", "Esc (P) <x> 1-2", "Esc (P) <x> 1-2" },
        { "an ASCII line stays untouched beside an Arabic one", "Esc (P)\nلعب", "Esc (P)\n\uFE90\uFECC\uFEDF" },
        // Mixed text by the bidirectional algorithm.
        { "arrows are neutral: a line without Arabic letters keeps its order", "a ← b", "a ← b" },
        { "an arrow between Arabic letters goes with them", "أ → ب", "\uFE8F → \uFE83" },
        { "the minus sign is a number separator, not right to left", "5 − 3", "5 − 3" },
        { "a subtraction inside an Arabic line reads right to left", "احسب 5 − 3", "3 − 5 \uFE90\uFEB4\uFEA3\uFE8D" },
        { "Arabic-Indic digits keep their order", "١٢٣", "١٢٣" },
        { "an Arabic-Indic decimal stays whole after a word", "طول ٣٫٥", "٣٫٥ \uFEDD\uFEEE\uFEC3" },
        { "a number and its unit stay together", "اشترى 12 كغ", "\uFECE\uFEDB 12 \uFEEF\uFEAE\uFE98\uFEB7\uFE8D" },
        { "a fraction stays whole", "باع 3/5 منها", "\uFE8E\uFEEC\uFEE8\uFEE3 3/5 \uFEC9\uFE8E\uFE91" },
        { "guillemets are mirrored", "«قال»", "«\uFEDD\uFE8E\uFED7»" },
        { "braces are mirrored", "{قال}", "{\uFEDD\uFE8E\uFED7}" },
        { "brackets around Latin after Arabic take the Arabic side", "قال (A)", "(A) \uFEDD\uFE8E\uFED7" },
        // Joining by the Unicode joining types.
        { "the Algerian veh takes its forms", "ڤاڤ", "\uFB6A\uFE8E\uFB6C" },
        { "the Algerian gaf joins on both sides", "بگب", "\uFE90\uFB95\uFE91" },
        { "peh, keheh and farsi yeh take their forms", "پکی", "\uFBFD\uFB91\uFB58" },
        { "a letter the font has no forms for stays alone and its neighbours do not join it", "بڨب", "\uFE8F\u06A8\uFE8F" },
        { "alef maksura joins the letter after it", "ىب", "\uFE90\uFBE8" },
        { "a zero-width joiner makes the letter before it join", "ب\u200D", "\uFE91" },
        { "a zero-width non-joiner breaks joining", "ب\u200Cب", "\uFE8F\uFE8F" },
        { "a zero-width joiner stops lam-alef", "ل\u200Dا", "\uFE8E\uFEDF" },
        { "a trailing line feed keeps an empty line", "لا\n", "\uFEFB\n" },
        { "empty lines are kept", "لا\n\nلا", "\uFEFB\n\n\uFEFB" },
        { "empty text", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FixShapesAndOrders(string what, string input, string expected)
    {
        // The message spells out code points because the forms of one letter, or two orders of the
        // same characters, are hard to tell apart in printed text.
        Assert.True(expected == Arabic.Fix(input), $"{what}: got {Hex(Arabic.Fix(input))}, expected {Hex(expected)}");
    }

    [Fact]
    public void EveryLetterTakesItsFormsInEveryPosition()
    {
        // Beh joins on both sides, so its own form shows whether its neighbour joined it.
        const char beh = '\u0628';
        // Letters that do not join the one after them. Alef maksura (U+0649) is absent because it
        // does join forward here, as the table's case for it expects. A letter added to
        // Arabic.Letters that never joins forward must be listed here too.
        const string noForwardJoin = "\u0621\u0622\u0623\u0624\u0625\u0627\u0629\u062F\u0630\u0631\u0632\u0648" +
            "\u068D\u068C\u068E\u0688\u0698\u0691\u06BA\u06C7\u06C6\u06C8\u06CB";
        int count = 0;
        foreach (char c in Arabic.Letters)
        {
            // Counted before lam is skipped, so the total below includes lam.
            count++;
            if (c == '\u0644') continue; // lam is tested with what follows it
            char isolated = Arabic.Fix(c.ToString())[0];
            // Tatweel has no presentation form and stays itself; the other letters must land in
            // the presentation form range.
            Assert.True(c == '\u0640' ? isolated == c : isolated is >= '\uFB50' and <= '\uFEFC', $"{(int)c:X4}");
            // Visual order: the beh written after the letter stands on its left.
            bool joinsNext = Arabic.Fix(c.ToString() + beh)[0] == '\uFE90';
            // A joined beh is final (FE90), otherwise isolated (FE8F). After dal it stays FE8F, so
            // joinsNext is false and dal must be in the list.
            Assert.Equal(!noForwardJoin.Contains(c), joinsNext);
            // Here the beh comes first in the text and so stands at index 1; it turns initial
            // (FE91) only if the letter joins back to it.
            bool joinsPrev = Arabic.Fix(beh.ToString() + c)[1] == '\uFE91';
            Assert.Equal(c != '\u0621', joinsPrev);
            // Three letters in, three out: none is dropped or merged into a ligature.
            Assert.Equal(3, Arabic.Fix(beh.ToString() + c + beh).Length);
        }
        // Keeps the sweep from passing on an empty or shortened letter set; adding or removing a
        // letter means changing this number.
        Assert.Equal(69, count);
    }

    [Fact]
    public void NullIsEmpty() => Assert.Equal("", Arabic.Fix(null));

    /// <summary>
    /// ASCII stays readable and the rest becomes four hex digits, so "A" followed by U+FEDD prints
    /// as "A FEDD".
    /// </summary>
    private static string Hex(string s)
    {
        var parts = new List<string>();
        foreach (char c in s) parts.Add(c < 128 ? c.ToString() : ((int)c).ToString("X4"));
        return string.Join(" ", parts);
    }
}
