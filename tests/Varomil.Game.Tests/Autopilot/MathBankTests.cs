/*
 * Tests the question bank against a hand-written table of recipes, one row per grade. Draw asks
 * the bank for a seeded list of questions; the main test joins each one's instruction and
 * expression, finds the recipe whose pattern and ranges fit, reads the operands back out of the
 * text and solves it again to judge the options. The remaining tests draw the same way and look at
 * one property each: noun agreement, repeats, option order, number printing, unknown grades and
 * the order of random draws. The table, the number helpers and the grade list also serve the
 * guesser tests in this partial class.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Varomil.Game;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// The question bank, checked from the outside: every question is solved from its own text, never
/// from the bank's answer, and must match exactly one recipe shape with operands in range.
/// </summary>
public partial class MathBankTests
{
    /// <summary>
    /// With five recipes this gives each about 600 questions, enough for the minimum shares tested
    /// below.
    /// </summary>
    private const int Draws = 3000;
    /// <summary>
    /// Keeps parsing and printing independent of the machine's culture; Number and Text swap the
    /// decimal comma by hand.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// One recipe: its voice, the shape of "instruction|expression" with the operands captured, the
    /// operand ranges, the answer worked out from the operands, the range every option lies in (the
    /// range of the recipe's answers), the unit options differ from the answer by, and whether the
    /// options have as many digits as the answer.
    /// </summary>
    private sealed record Recipe(
        string Name, string Voice, string Shape, Func<decimal[], bool> Valid, Func<decimal[], decimal> Answer,
        decimal Lo, decimal Hi, Func<decimal[], decimal>? Unit = null, bool SameDigits = false)
    {
        /// <summary>
        /// Anchored at both ends, so a recipe must account for the whole text and not just a piece
        /// of it. Shape is a regular expression, so literal signs such as + and ? have to be
        /// escaped in it.
        /// </summary>
        public Regex Pattern { get; } = new("^" + Shape + "$");
    }

    /// <summary>
    /// The escaped bar is the separator the tests put between instruction and expression. A shape
    /// that ends with the bar, as the word problems do, demands an empty expression.
    /// </summary>
    private const string Calc = "احسب:\\|";
    private const string Int = "(\\d+)";
    /// <summary>
    /// Allows one digit after a comma at most: "45" and "45,3" fit, "45,35" does not.
    /// </summary>
    private const string Dec = "(\\d+(?:,\\d)?)";

    /// <summary>A counted phrase ("4 أقلام", "قلمين", "قلمًا واحدًا"); its operand is the number it says.</summary>
    private const string Counted = "((?:\\d+ )?[^\\d،.|]+?)";

    /// <summary>
    /// Inclusive at both ends and whole numbers only, so a range check on a quotient also rejects a
    /// division that leaves 2.5.
    /// </summary>
    private static bool In(decimal v, decimal lo, decimal hi) => v >= lo && v <= hi && v == decimal.Truncate(v);

    /// <summary>
    /// Inclusive, with one decimal at most: 4.5 passes because 45 is whole, 4.25 fails because 42.5
    /// is not.
    /// </summary>
    private static bool Tenth(decimal v, decimal lo, decimal hi) => v >= lo && v <= hi && v * 10 == decimal.Truncate(v * 10);

    /// <summary>
    /// The range of the options follows from the operands: Add(12, 60, 11, 39) allows 12 + 11 = 23
    /// up to 60 + 39 = 99.
    /// </summary>
    private static Recipe Add(decimal aLo, decimal aHi, decimal bLo, decimal bHi) =>
        new("addition", "q_calc", Calc + Int + " \\+ " + Int + " = \\?",
            g => In(g[0], aLo, aHi) && In(g[1], bLo, bHi), g => g[0] + g[1], aLo + bLo, aHi + bHi, SameDigits: true);

    /// <summary>
    /// The last argument is the smallest difference that may remain, so b goes up to a - keep.
    /// Sub(30, 99, 11, 5) therefore allows answers from 5 to 99 - 11 = 88. The sign matched is
    /// U+2212, not the keyboard hyphen.
    /// </summary>
    private static Recipe Sub(decimal aLo, decimal aHi, decimal bLo, decimal keep) =>
        new("subtraction", "q_calc", Calc + Int + " \u2212 " + Int + " = \\?",
            g => In(g[0], aLo, aHi) && In(g[1], bLo, g[0] - keep), g => g[0] - g[1], keep, aHi - bLo, SameDigits: true);

    /// <summary>
    /// The ranges are those of divisor and quotient; the dividend follows from them, so Div(3, 9,
    /// 12, 60) accepts 36 ÷ 3 up to 540 ÷ 9. The divisor's range is tested first, which keeps a
    /// zero from reaching the remainder.
    /// </summary>
    private static Recipe Div(decimal dLo, decimal dHi, decimal qLo, decimal qHi) =>
        new("division", "q_calc", Calc + Int + " \u00F7 " + Int + " = \\?",
            g => In(g[1], dLo, dHi) && g[0] % g[1] == 0 && In(g[0] / g[1], qLo, qHi), g => g[0] / g[1], qLo, qHi);

    /// <summary>
    /// Takes three terms with an equal step and hands the first term and the step to firstAndStep.
    /// For 10, 15, 20 the step is 5 and the answer 25; the step is also the unit, so each option
    /// must lie a multiple of 5 from 25.
    /// </summary>
    private static Recipe Next(string name, string instruction, Func<decimal, decimal, bool> firstAndStep, decimal lo, decimal hi) =>
        new(name, "q_next", instruction + "\\|" + Int + " , " + Int + " , " + Int + " , \\?",
            g => g[1] - g[0] == g[2] - g[1] && firstAndStep(g[0], g[1] - g[0]), g => g[2] + (g[2] - g[1]), lo, hi,
            g => g[1] - g[0]);

    /// <summary>
    /// Indexed by grade, then by recipe. Within a grade the shapes and ranges must not overlap,
    /// since a question that fits two recipes fails just as one that fits none. An answer of -1
    /// marks a recipe that Solve works out by its name, so renaming "counting", "biggest" or
    /// "compare" here means changing Solve, and for the last two Guessers as well.
    /// </summary>
    private static readonly Recipe[][] Grades =
    [
        [
            new("counting", "q_count", "كم عدد الدنانير؟\\|", _ => true, _ => -1, 2, 7),
            new("biggest", "q_bigger", "أيّ عدد هو الأكبر؟\\|", _ => true, _ => -1, 2, 9),
            new("addition", "q_calc", Calc + Int + " \\+ " + Int + " = \\?",
                g => In(g[0], 1, 4) && In(g[1], 1, 5 - g[0]), g => g[0] + g[1], 2, 5),
            Next("next", "ما هو العدد التالي؟", (a, s) => In(a, 1, 6) && s == 1, 4, 9),
        ],
        [
            Add(2, 10, 1, 9),
            Sub(5, 18, 1, 1),
            new("compare", "q_compare", "قارن بين العددين:\\|" + Int + "   \\?   " + Int,
                g => In(g[0], 1, 20) && In(g[1], 1, 20), _ => -1, 0, 0),
            Next("sequence", "ما هو العدد التالي؟", (a, s) => In(a, 1, 10) && In(s, 1, 2), 4, 16),
            new("pens", "q_problem", "لدى أمين " + Counted + "، أعطى أخاه " + Counted + "\\. كم قلمًا بقي له؟\\|",
                g => In(g[0], 4, 9) && In(g[1], 1, g[0] - 1), g => g[0] - g[1], 1, 8),
        ],
        [
            Add(12, 60, 11, 39),
            Sub(30, 99, 11, 5),
            Next("skip counting", "أكمل المتتالية:", (a, s) => (s == 2 || s == 5 || s == 10) && a % s == 0 && In(a / s, 1, 5), 8, 80),
            new("repeated addition", "q_calc", Calc + "(\\d)((?: \\+ \\1){1,3}) = \\?",
                g => In(g[0], 2, 5), g => g[0] * (1 + g[1]), 4, 20, g => g[0]),
            new("apples", "q_problem", "لدى تاجر " + Counted + "، باع " + Int + " ثم اشترى " + Int + "\\. كم أصبح لديه؟\\|",
                g => In(g[0], 20, 40) && In(g[1], 5, g[0] - 5) && In(g[2], 5, 20), g => g[0] - g[1] + g[2], 10, 55),
        ],
        [
            Add(120, 500, 100, 450),
            Sub(300, 900, 100, 50),
            new("multiplication", "q_calc", Calc + Int + " \u00D7 " + Int + " = \\?",
                g => In(g[0], 2, 9) && In(g[1], 2, 9), g => g[0] * g[1], 4, 81, SameDigits: true),
            Div(2, 9, 2, 9),
            new("boxes of pens", "q_problem",
                "اشترت المدرسة " + Counted + "، في كل علبة " + Counted + "\\. استعملت " + Counted + "\\. كم قلمًا بقي؟\\|",
                g => In(g[0], 3, 6) && In(g[1], 10, 24) && In(g[2], 10, g[0] * g[1] - 10), g => g[0] * g[1] - g[2], 10, 134, SameDigits: true),
        ],
        [
            Add(1200, 5000, 1000, 4000),
            Div(3, 9, 12, 60),
            new("fraction", "q_calc", Calc + Int + "/" + Int + " \u00D7 " + Int + " = \\?",
                g => (g[1] == 2 || g[1] == 4 || g[1] == 5) && In(g[0], 1, g[1] - 1) && !(g[0] == 2 && g[1] == 4)
                     && g[2] % g[1] == 0 && In(g[2] / g[1], 2, 10),
                g => g[0] * g[2] / g[1], 2, 40, g => g[0]),
            new("metres", "q_calc", "حوّل:\\|" + Int + " m = \\? cm", g => In(g[0], 2, 9), g => g[0] * 100, 200, 900, _ => 100),
            new("kilograms", "q_problem", "اشترى تاجر " + Int + " كغ، وباع " + Int + "/" + Int + " منها\\. كم كغ بقي؟\\|",
                g => g[0] % 5 == 0 && In(g[0], 50, 150) && In(g[1], 1, 4) && g[2] == 5, g => g[0] - g[0] * g[1] / g[2], 10, 120,
                g => g[0] / 5),
        ],
        [
            new("decimal addition", "q_calc", Calc + Dec + " \\+ " + Dec + " = \\?",
                g => Tenth(g[0], 10, 90) && Tenth(g[1], 1, 9.9m), g => g[0] + g[1], 11, 99.9m),
            new("quarters", "q_calc", Calc + Int + "/4 \u00D7 " + Int + " = \\?",
                g => (g[0] == 1 || g[0] == 3) && g[1] % 4 == 0 && In(g[1] / 4, 10, 60), g => g[0] * g[1] / 4, 10, 180, g => g[0], SameDigits: true),
            new("decimal metres", "q_calc", "حوّل:\\|" + Dec + " m = \\? cm", g => Tenth(g[0], 1.1m, 9.5m), g => g[0] * 100, 110, 950, _ => 10),
            new("cost", "q_problem", "اشترى تاجر " + Counted + " بسعر " + Int + " دج للعلبة\\. كم دفع؟\\|",
                g => In(g[0], 4, 15) && In(g[1], 10, 60), g => g[0] * g[1], 40, 900, g => g[0], SameDigits: true),
            new("profit", "q_problem", "اشترى تاجر " + Counted + " بسعر " + Int + " دج وباعها بسعر " + Int + " دج للعلبة\\. كم ربح؟\\|",
                g => In(g[0], 3, 12) && In(g[1], 20, 80) && In(g[2] - g[1], 5, 30), g => g[0] * (g[2] - g[1]), 15, 360, g => g[0], SameDigits: true),
        ],
    ];

    /// <summary>
    /// Must list the indexes of Grades; a grade added there is not tested until it is added here.
    /// </summary>
    public static TheoryData<int> EveryGrade => [0, 1, 2, 3, 4, 5];

    /// <summary>
    /// Each call starts its own host from the seed, so one test's draws do not shift another's. No
    /// previous question is passed to the bank, so the list may hold the same question twice in a
    /// row.
    /// </summary>
    private static List<MathQuestion> Draw(int level, int count, int seed = 7)
    {
        using var t = TestHost.Create(seed: seed);
        var list = new List<MathQuestion>(count);
        for (int i = 0; i < count; i++) list.Add(MathBank.Make(t.Host.Random, level));
        return list;
    }

    /// <summary>The number a counted phrase says: its digits, or one or two said by the noun's own form.</summary>
    private static string CountedNumber(string s) =>
        Regex.Match(s, "^\\d+(,\\d+)?") is { Success: true } m ? m.Value : !Regex.IsMatch(s, "\\D") ? s : s.Contains("واحد") ? "1" : "2";

    /// <summary>
    /// Reads the comma as the decimal mark. Text that is not a number, such as "&lt;", throws, so
    /// comparisons have to be set aside before their options get here.
    /// </summary>
    private static decimal Number(string s) => decimal.Parse(s.Replace(',', '.'), Inv);

    /// <summary>
    /// The inverse of Number for up to two decimals: 45.30 becomes "45,3" and 48.0 becomes "48".
    /// </summary>
    private static string Text(decimal v) => v.ToString("0.##", Inv).Replace('.', ',');

    /// <summary>The operands a recipe captured; a repeated addition yields its first term and how often it repeats.</summary>
    private static decimal[] Operands(Match m) =>
        m.Groups.Cast<Group>().Skip(1)
            .Select(g => g.Value.StartsWith(' ') ? Regex.Matches(g.Value, "\\+").Count : Number(CountedNumber(g.Value)))
            .ToArray();

    /// <summary>The right option's text worked out from what the child sees.</summary>
    private static string Solve(Recipe r, MathQuestion q, decimal[] g) => r.Name switch
    {
        "counting" => Text(q.countIcons),
        "biggest" => Text(q.options.Select(Number).Max()),
        "compare" => g[0] < g[1] ? "<" : g[0] > g[1] ? ">" : "=",
        _ => Text(r.Answer(g)),
    };

    [Theory]
    [MemberData(nameof(EveryGrade))]
    public void EveryRecipeAsksASolvableQuestionWithOneRightOption(int level)
    {
        Recipe[] recipes = Grades[level];
        var hits = new int[recipes.Length];
        // How often each button holds the right answer, over the recipes whose options are
        // shuffled.
        var rightAt = new int[3];
        var mixedDigits = new int[recipes.Length];
        foreach (MathQuestion q in Draw(level, Draws))
        {
            string shown = q.instruction + "|" + q.expression;
            // Tries every recipe instead of stopping at the first fit, so that an overlap shows up
            // as two matches. Valid runs only after the shape has matched, because it indexes the
            // captured operands.
            int[] matching = Enumerable.Range(0, recipes.Length)
                .Where(i => recipes[i].Pattern.Match(shown) is { Success: true } m && recipes[i].Valid(Operands(m)))
                .ToArray();
            Assert.True(matching.Length == 1, $"grade {level}: '{shown}' matches {matching.Length} recipes");
            Recipe r = recipes[matching[0]];
            hits[matching[0]]++;
            // For "3 + 3 + 3" the groups are "3" and " + 3 + 3". The second starts with a space
            // and so counts as its two plus signs, which makes the answer 3 * (1 + 2) = 9.
            decimal[] g = Operands(r.Pattern.Match(shown));

            Assert.Equal(r.Voice, q.voice);
            // Recipes other than counting must leave the icons at zero; a counting question's
            // icons are tested through Solve, which takes the answer from them.
            Assert.Equal(r.Name == "counting" ? q.countIcons : 0, q.countIcons);
            Assert.Equal(3, q.options.Length);
            Assert.Equal(3, q.options.Distinct().Count());

            string right = Solve(r, q, g);
            // Compared as text, so the way the number is printed has to be right as well as its
            // value.
            Assert.Single(q.options, o => o == right);
            Assert.True(q.options[q.correct] == right, $"'{shown}': marked {q.options[q.correct]}, right is {right}");

            // A comparison's options are signs in a fixed order, so neither the button tally nor
            // the numeric checks below apply to it.
            if (r.Name == "compare") continue;
            rightAt[q.correct]++;
            decimal answer = Number(right);
            // Without a unit of its own a recipe needs whole-number distances: beside 45,3 an
            // option of 46,3 passes and 45,8 fails.
            decimal unit = r.Unit?.Invoke(g) ?? 1;
            foreach (string o in q.options)
            {
                Assert.DoesNotContain(",0", o);
                decimal v = Number(o);
                Assert.True(v >= r.Lo && v <= r.Hi, $"'{shown}': option {o} outside {r.Lo} to {r.Hi}");
                // The options of "biggest" are the given numbers themselves, so no distance from
                // the answer is tested. The rule there is that 5 does not appear, although it lies
                // within the recipe's 2 to 9.
                if (r.Name == "biggest") Assert.NotEqual(5, v);
                else Assert.True((v - answer) % unit == 0, $"'{shown}': option {o} is not a whole number of {unit} from {right}");
            }
            // Only digits before the comma count: 9,5 beside 10,5 is a mix, 45 beside 45,3 is not.
            // Mixes are tallied instead of failing at once because one in 200 is tolerated, which
            // is 3 in 600 questions.
            if (r.SameDigits && q.options.Select(o => o.Split(',')[0].Length).Distinct().Count() > 1) mixedDigits[matching[0]]++;
        }
        for (int i = 0; i < recipes.Length; i++)
        {
            // Half an even share is the minimum: 3000 / 5 / 2 = 300 with five recipes, 375 with
            // the four of grade 0.
            Assert.True(hits[i] > Draws / recipes.Length / 2, $"grade {level}: recipe '{recipes[i].Name}' drawn {hits[i]} times");
            // Only where the answer's band of digits holds too few numbers (a cost of 90 dinars for 9 boxes).
            Assert.True(mixedDigits[i] <= hits[i] / 200, $"grade {level}: '{recipes[i].Name}' mixes digit counts {mixedDigits[i]} times");
        }
        // The shuffle moves the right answer to every button about equally often.
        Assert.All(rightAt, n => Assert.True(n > rightAt.Sum() / 4, $"grade {level}: right option positions {string.Join(", ", rightAt)}"));
    }

    [Fact]
    public void WordProblemsCountTheirThingsWithTheAgreeingForm()
    {
        int counted = 0;
        // Grade 0 has no word problem, and the one of grade 4 speaks of kilograms instead of
        // counted things.
        foreach (int level in new[] { 1, 2, 3, 5 })
            foreach (MathQuestion q in Draw(level, Draws).Where(q => q.voice == "q_problem"))
                foreach (Match m in Regex.Matches(q.instruction, "(\\d+) (\\S+)"))
                {
                    int n = int.Parse(m.Groups[1].Value, Inv);
                    foreach (ArabicCount.Noun noun in ArabicCount.Nouns)
                    {
                        // The word after a number need not be a counted thing; after the number
                        // sold in the apples recipe comes "ثم", which is passed over.
                        if (m.Groups[2].Value != noun.Plural && m.Groups[2].Value != noun.Accusative && m.Groups[2].Value != noun.Singular) continue;
                        counted++;
                        Assert.True(ArabicCountTests.Expected(n, noun, ArabicCount.Case.Genitive) == m.Value, $"'{m.Value}' in '{q.instruction}'");
                    }
                }
        // Without this minimum the test would also pass if no phrase were recognised at all.
        Assert.True(counted > 1000, $"{counted} counted phrases");
        // One and two are said by the noun itself, never as a digit.
        Assert.Contains(Draw(1, Draws), q => q.instruction.Contains("قلمين") || q.instruction.Contains("قلمًا واحدًا"));
    }

    [Theory]
    [MemberData(nameof(EveryGrade))]
    public void NoQuestionIsAskedTwiceInARow(int level)
    {
        // Counts neighbouring questions that are the same over 10000 draws from one seed.
        static int Repeats(int level, bool remember)
        {
            using var t = TestHost.Create(seed: 9);
            MathQuestion? previous = null;
            int repeats = 0;
            for (int i = 0; i < 10000; i++)
            {
                // The previous question is tracked in both modes, since the count needs it; only
                // what the bank gets to know differs.
                MathQuestion q = MathBank.Make(t.Host.Random, level, remember ? previous : null);
                if (previous != null && MathBank.SameQuestion(q, previous)) repeats++;
                previous = q;
            }
            return repeats;
        }
        // Without the question before, a grade's small recipes come round again now and then.
        if (level <= 2) Assert.True(Repeats(level, false) > 10, $"grade {level}: {Repeats(level, false)} repeats without memory");
        // The run without memory above shows, for the lower grades, that this count can rise above
        // zero at all.
        Assert.Equal(0, Repeats(level, true));
    }

    [Fact]
    public void ARedrawHappensOnlyOnARepeat()
    {
        // With a previous question that is never repeated, the draws are those of a bank without memory.
        static List<string> Seq(bool withPrevious)
        {
            using var t = TestHost.Create(seed: 4);
            var other = new MathQuestion { instruction = "-", expression = "-" };
            return Enumerable.Range(0, 200).Select(_ => MathBank.Make(t.Host.Random, 2, withPrevious ? other : null))
                .Select(q => q.instruction + q.expression + string.Join(";", q.options)).ToList();
        }
        // If passing a previous question used up even one extra random number, the two lists would
        // part from there on.
        Assert.Equal(Seq(false), Seq(true));

        // With no expression, the set of options tells two such questions apart: reordered they
        // are the same question, with 8 in place of 7 they are not.
        var biggest = new MathQuestion { instruction = "أيّ عدد هو الأكبر؟", options = ["3", "7", "2"] };
        Assert.True(MathBank.SameQuestion(biggest, new MathQuestion { instruction = biggest.instruction, options = ["2", "3", "7"] }));
        Assert.False(MathBank.SameQuestion(biggest, new MathQuestion { instruction = biggest.instruction, options = ["2", "3", "8"] }));
        // Here the number of coins decides, so different wrong options around the same 4 coins
        // still make a repeat.
        var counting = new MathQuestion { instruction = "كم عدد الدنانير؟", countIcons = 4, options = ["3", "4", "5"] };
        Assert.True(MathBank.SameQuestion(counting, new MathQuestion { instruction = counting.instruction, countIcons = 4, options = ["4", "6", "2"] }));
    }

    [Fact]
    public void CompareKeepsItsOrderAndEqualNumbersPickTheThirdOption()
    {
        List<MathQuestion> compares = Draw(1, Draws).Where(q => q.voice == "q_compare").ToList();
        // Because the order is fixed, the right index stands for the relation: 0 for less, 1 for
        // greater, 2 for equal.
        Assert.All(compares, q => Assert.Equal(["<", ">", "="], q.options));
        // Also fails if one of the three relations never turns up in the draws.
        Assert.Equal([0, 1, 2], compares.Select(q => q.correct).Distinct().Order());
        Assert.All(compares.Where(q => q.correct == 2), q =>
        {
            // Splits on the same three spaces around the question mark that the compare shape in
            // Grades requires.
            string[] sides = q.expression.Split("   ?   ");
            Assert.Equal(sides[0], sides[1]);
        });
    }

    [Fact]
    public void CountingShowsOneCoinPerDinarAndNoExpression()
    {
        List<MathQuestion> counts = Draw(0, Draws).Where(q => q.voice == "q_count").ToList();
        Assert.All(counts, q =>
        {
            Assert.Equal("", q.expression);
            Assert.Equal(q.countIcons.ToString(Inv), q.options[q.correct]);
        });
        // Equality tests both ways: no count outside 2 to 7 is drawn, and none within it is
        // missing.
        Assert.Equal([2, 3, 4, 5, 6, 7], counts.Select(q => q.countIcons).Distinct().Order());
        // Every option is a count the question could have shown.
        Assert.All(counts, q => Assert.All(q.options, o => Assert.InRange(int.Parse(o, Inv), 2, 7)));
    }

    [Fact]
    public void FractionsWithQuartersUseOneOrThreeQuarters()
    {
        // Fractions over 2 or 5 and the grade's other recipes do not match and drop out here.
        var quarters = Draw(4, Draws)
            .Select(q => Regex.Match(q.expression, "^(\\d)/4 "))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .Distinct().Order();
        // Fails on a 2/4, and also if either of the other two never turns up.
        Assert.Equal(["1", "3"], quarters);
    }

    [Fact]
    public void DecimalMetresBecomeWholeTensOfCentimetres()
    {
        // The instruction alone picks the recipe, the only conversion in grade 5. Parsing as an
        // integer throws on a comma, so a decimal result fails here already.
        var cms = Draw(5, Draws).Where(q => q.instruction == "حوّل:").Select(q => int.Parse(q.options[q.correct], Inv)).ToList();
        // The check on all items passes on an empty list, so an empty selection has to be ruled
        // out first.
        Assert.NotEmpty(cms);
        Assert.All(cms, cm => { Assert.Equal(0, cm % 10); Assert.InRange(cm, 110, 950); });
    }

    [Fact]
    public void WholeDecimalSumsPrintWithoutDecimals()
    {
        // The decimal addition is the only recipe of grade 5 with a plus sign.
        var sums = Draw(5, Draws).Where(q => q.expression.Contains(" + ")).ToList();
        // A sum such as 45,5 + 4,5 has to read "50", not "50,0"; both kinds must occur for the
        // test to mean anything.
        Assert.Contains(sums, q => !q.options[q.correct].Contains(','));
        Assert.Contains(sums, q => q.options[q.correct].Contains(','));
    }

    /// <summary>
    /// Float noise must not show: 47.999996 rounds to 48 and drops its zeros, while 3.14159 keeps
    /// two decimals.
    /// </summary>
    [Theory]
    [InlineData(45.3f, "45,3")]
    [InlineData(10f, "10")]
    [InlineData(4.25f, "4,25")]
    [InlineData(0.5f, "0,5")]
    [InlineData(47.999996f, "48")]
    [InlineData(3.14159f, "3,14")]
    public void FmtDecWritesAtMostTwoDecimalsWithAComma(float v, string text) => Assert.Equal(text, MathBank.FmtDec(v));

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void OutOfRangeGradesAskTheFifthYearsQuestions(int level)
    {
        static string Shown(MathQuestion q) =>
            $"{q.instruction}|{q.expression}|{string.Join(";", q.options)}|{q.correct}|{q.voice}|{q.countIcons}";
        // The same seed on both sides lets the lists be compared item by item, down to the
        // options' order and the right button.
        Assert.Equal(Draw(5, 300, seed: 11).Select(Shown), Draw(level, 300, seed: 11).Select(Shown));
    }

    /// <summary>
    /// The order and bounds of the mirrored calls have to stay in step with the bank's comparison
    /// recipe; reordering the draws on one side alone breaks the test.
    /// </summary>
    [Fact]
    public void DrawsComeFromTheSharedSourceInTheirListedOrder()
    {
        // A comparison draws only the recipe, which of "<", ">", "=" is right and its two numbers, so a
        // mirror of the seeded source predicts it.
        for (int seed = 1; seed < 200; seed++)
        {
            var mirror = new Random(seed);
            // Index 2 of grade 1's five recipes is the comparison; seeds that pick another recipe
            // are skipped.
            if (mirror.Next(0, 5) != 2) continue;
            int relation = mirror.Next(0, 3), a, b;
            // Upper bounds are exclusive. Stopping a at 19 leaves b at least one larger value up
            // to 20; in the greater case a starts at 2 so that b has room below it.
            if (relation == 0) { a = mirror.Next(1, 20); b = mirror.Next(a + 1, 21); }
            else if (relation == 1) { a = mirror.Next(2, 21); b = mirror.Next(1, a); }
            else b = a = mirror.Next(1, 21);
            // Only the first question is compared, because the mirror follows the source from its
            // very first number.
            MathQuestion q = Draw(1, 1, seed)[0];
            Assert.Equal($"{a}   ?   {b}", q.expression);
        }
    }
}
