/*
 * Turns a grade into a finished question in stages: Make draws a recipe number, the grade's method
 * draws operands and works out the answer, and Num or Dec gathers two wrong answers near it.
 * Shuffle then orders the three, writes them as text and records where the right one landed. Two
 * recipes skip that middle stage: picking the biggest number goes straight to Shuffle, and Compare
 * uses fixed options. Host.Current must be set before Make is called. Adding, removing or
 * reordering a call to R changes what a seeded run asks from that point on.
 */
using System.Globalization;
using Varomil.Engine;
using static Varomil.Game.ArabicCount;

namespace Varomil.Game;

/// <summary>
/// The question bank of automatic play: one three-option arithmetic question at a time for a school grade.
/// Stateless; every draw comes from the host's shared random source, in a fixed order, so a seeded run
/// asks the same questions every time.
/// </summary>
public static class MathBank
{
    /// <summary>The six school grades, from the preparatory year to the fifth year.</summary>
    public static readonly string[] LevelNames =
        ["التحضيري", "السنة الأولى", "السنة الثانية", "السنة الثالثة", "السنة الرابعة", "السنة الخامسة"];

    private const string Calc = "احسب:";
    private const string ConvertUnits = "حوّل:";
    private const string NextNumber = "ما هو العدد التالي؟";
    /// <summary>
    /// These three signs are concatenated into format strings passed to F, so they must not contain
    /// braces.
    /// </summary>
    private const string Minus = "\u2212";
    private const string Times = "\u00D7";
    private const string Divide = "\u00F7";

    /// <summary>
    /// Keeps number text independent of the machine's language settings; FmtDec relies on its
    /// decimal point being a full stop when it swaps in the comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A new question for a grade (0 to 5; anything else gets the fifth year's).</summary>
    public static MathQuestion Make(int level)
    {
        // Grade 0 has four recipes (0 to 3), the others five (0 to 4). The last recipe of a grade
        // is its default arm, so a new recipe needs this bound raised as well as a new case.
        int recipe = R(0, level == 0 ? 3 : 4);
        return level switch
        {
            0 => Preparatory(recipe),
            1 => FirstYear(recipe),
            2 => SecondYear(recipe),
            3 => ThirdYear(recipe),
            4 => FourthYear(recipe),
            _ => FifthYear(recipe),
        };
    }

    /// <summary>A number with at most two decimals and a decimal comma.</summary>
    public static string FmtDec(float v) => v.ToString("0.##", Inv).Replace('.', ',');

    // ---- recipes ------------------------------------------------------------------------------

    private static MathQuestion Preparatory(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                // The number is asked through icons, not an expression: countIcons carries n, and
                // the expression stays empty.
                int n = R(2, 7);
                MathQuestion q = Num("كم عدد الدنانير؟", "", n, "q_count", 2);
                q.countIcons = n;
                return q;
            }
            case 1:
            {
                int a = R(1, 9);
                // Redraws until the three numbers differ, so that exactly one is the biggest. The
                // number of draws used therefore varies from question to question.
                int b = R(1, 9);
                while (b == a) b = R(1, 9);
                int c = R(1, 9);
                while (c == a || c == b) c = R(1, 9);
                var q = new MathQuestion { instruction = "أيّ عدد هو الأكبر؟", voice = "q_bigger" };
                // The three drawn numbers are themselves the options, so no wrong answers are made
                // up; the maximum is passed as text for Shuffle to find.
                Shuffle([a, b, c], q, Int(Math.Max(a, Math.Max(b, c))), Int);
                return q;
            }
            case 2:
            {
                int a = R(1, 4);
                // The upper bound shrinks as a grows, which keeps the sum at 5 or less: a = 4
                // allows just b = 1, while a = 1 allows 1 to 4.
                int b = R(1, 5 - a);
                return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", 2);
            }
            default:
            {
                int a = R(1, 6);
                return Num(NextNumber, F("{0} , {1} , {2} , ?", a, a + 1, a + 2), a + 3, "q_next", 2);
            }
        }
    }

    private static MathQuestion FirstYear(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                int a = R(2, 10);
                int b = R(1, 9);
                return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", 3);
            }
            case 1:
            {
                int a = R(5, 18);
                // Stopping at a - 1 keeps the result at 1 or more.
                int b = R(1, a - 1);
                return Num(Calc, F("{0} " + Minus + " {1} = ?", a, b), a - b, "q_calc", 3);
            }
            case 2:
            {
                int a = R(1, 20);
                int b = R(1, 20);
                return Compare(a, b);
            }
            case 3:
            {
                int a = R(1, 10);
                int s = R(1, 2);
                // Three terms are shown and the fourth asked: a = 4, s = 2 shows 4, 6, 8 and
                // expects 10.
                return Num(NextNumber, F("{0} , {1} , {2} , ?", a, a + s, a + 2 * s), a + 3 * s, "q_next", 3);
            }
            default:
            {
                int a = R(4, 9);
                int b = R(1, a - 1);
                // For word problems the whole text goes in as the instruction and the expression
                // stays empty.
                string text = F("لدى أمين {0}، أعطى أخاه {1}. كم قلمًا بقي له؟",
                    Of(a, Pen, Case.Nominative), Of(b, Pen, Case.Accusative));
                return Num(text, "", a - b, "q_problem", 3);
            }
        }
    }

    /// <summary>
    /// Indexed with R(0, 2), whose bounds are both included, so a change in length must be matched
    /// there.
    /// </summary>
    private static readonly int[] SkipSteps = [2, 5, 10];

    private static MathQuestion SecondYear(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                int a = R(12, 60);
                // The largest sum is 60 + 39 = 99, so the answer keeps to two digits.
                int b = R(11, 39);
                return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", 10);
            }
            case 1:
            {
                int a = R(30, 99);
                // Leaves a difference of at least 5; the smallest a, 30, still gives a valid range
                // of 11 to 25.
                int b = R(11, a - 5);
                return Num(Calc, F("{0} " + Minus + " {1} = ?", a, b), a - b, "q_calc", 10);
            }
            case 2:
            {
                int step = SkipSteps[R(0, 2)];
                int h = R(1, 5);
                string expr = F("{0} , {1} , {2} , ?", step * h, step * (h + 1), step * (h + 2));
                // The step doubles as the spread of wrong answers, so they lie between the last
                // number shown and one step past the answer. With step 5 and h 3 the terms are 15,
                // 20, 25, the answer is 30 and wrong ones fall in 25 to 35.
                return Num("أكمل المتتالية:", expr, step * (h + 3), "q_next", step);
            }
            case 3:
            {
                int a = R(2, 5);
                int n = R(2, 4);
                // Writes a multiplication as repeated addition: a = 4, n = 3 gives 4 + 4 + 4,
                // answer 12.
                string expr = string.Join(" + ", Enumerable.Repeat(Int(a), n)) + " = ?";
                return Num(Calc, expr, a * n, "q_calc", 3);
            }
            default:
            {
                int a = R(20, 40);
                // At least 5 apples are left after the sale, so the stock never goes negative
                // before c is added.
                int b = R(5, a - 5);
                int c = R(5, 20);
                string text = F("لدى تاجر {0}، باع {1} ثم اشترى {2}. كم أصبح لديه؟", Of(a, Apple, Case.Nominative), b, c);
                return Num(text, "", a - b + c, "q_problem", 10);
            }
        }
    }

    private static MathQuestion ThirdYear(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                int a = R(120, 500);
                int b = R(100, 450);
                return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", 20);
            }
            case 1:
            {
                int a = R(300, 900);
                // Keeps the difference at 50 or more.
                int b = R(100, a - 50);
                return Num(Calc, F("{0} " + Minus + " {1} = ?", a, b), a - b, "q_calc", 20);
            }
            case 2:
            {
                int a = R(2, 9);
                int b = R(2, 9);
                return Num(Calc, F("{0} " + Times + " {1} = ?", a, b), a * b, "q_calc", 6);
            }
            case 3:
            {
                int d = R(2, 9);
                int quotient = R(2, 9);
                // The dividend is built from the answer, so the division has no remainder: d = 7
                // and quotient 6 ask 42 divided by 7.
                return Num(Calc, F("{0} " + Divide + " {1} = ?", d * quotient, d), quotient, "q_calc", 3);
            }
            default:
            {
                int n = R(3, 6);
                int k = R(10, 24);
                // At least 10 pens are used and at least 10 remain. The smallest stock, 3 boxes of
                // 10, still leaves a valid range of 10 to 20.
                int u = R(10, n * k - 10);
                string text = F("اشترت المدرسة {0}، في كل علبة {1}. استعملت {2}. كم قلمًا بقي؟",
                    Of(n, Box, Case.Accusative), Of(k, Pen, Case.Nominative),
                    Of(u, Pen, Case.Accusative));
                return Num(text, "", n * k - u, "q_problem", 10);
            }
        }
    }

    /// <summary>
    /// Indexed with R(0, 2), so its length and that bound must change together.
    /// </summary>
    private static readonly int[] Denominators = [2, 4, 5];

    private static MathQuestion FourthYear(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                int a = R(1200, 5000);
                int b = R(1000, 4000);
                return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", 100);
            }
            case 1:
            {
                int d = R(3, 9);
                int quotient = R(12, 60);
                return Num(Calc, F("{0} " + Divide + " {1} = ?", d * quotient, d), quotient, "q_calc", 5);
            }
            case 2:
            {
                int den = Denominators[R(0, 2)];
                int num = R(1, den - 1);
                // As a result 3/4 comes up twice as often as 1/4 when the denominator is 4.
                if (num == 2 && den == 4) num = 3; // 2/4 is a half in disguise
                int m = R(2, 10);
                // The whole number is a multiple of the denominator, so the answer is whole: 3/4
                // of 20 comes from m = 5 and gives 15.
                return Num(Calc, F("{0}/{1} " + Times + " {2} = ?", num, den, m * den), m * num, "q_calc", 4);
            }
            case 3:
            {
                int m = R(2, 9);
                return Num(ConvertUnits, F("{0} m = ? cm", m), 100 * m, "q_calc", 50);
            }
            default:
            {
                // A multiple of 5 from 50 to 150, so a fifth of it is whole and the integer
                // division below loses nothing.
                int t = 5 * R(10, 30);
                int p = R(1, 4);
                string text = F("اشترى تاجر {0} كغ، وباع {1}/{2} منها. كم كغ بقي؟", t, p, 5);
                // Dividing before multiplying is exact here: t = 100, p = 3 sells 60 and leaves
                // 40.
                return Num(text, "", t - t / 5 * p, "q_problem", 10);
            }
        }
    }

    private static MathQuestion FifthYear(int recipe)
    {
        switch (recipe)
        {
            case 0:
            {
                // Drawn as whole tenths and then divided, so each operand shows at most one
                // decimal.
                float x = R(100, 900) / 10f;
                float y = R(10, 99) / 10f;
                // A step of 1 leaves the decimal digit alone, so it doesn't give the answer away:
                // 45.3 + 2.4 = 47.7 may be offered beside 46.7 and 49.7.
                return Dec(Calc, FmtDec(x) + " + " + FmtDec(y) + " = ?", x + y, "q_calc", 1f);
            }
            case 1:
            {
                // Picks between 1/4 and 3/4 with equal chance; 2/4 is left out.
                int num = R(0, 1) == 1 ? 3 : 1;
                int m = R(10, 60);
                return Num(Calc, F("{0}/{1} " + Times + " {2} = ?", num, 4, 4 * m), m * num, "q_calc", 10);
            }
            case 2:
            {
                float x = R(11, 95) / 10f;
                // The float product can land a hair off the whole number, and a bare cast would
                // then drop a centimetre; rounding first gives 110 for 1.1 m.
                int cm = (int)MathF.Round(x * 100f, MidpointRounding.ToEven);
                return Num(ConvertUnits, FmtDec(x) + " m = ? cm", cm, "q_calc", 3);
            }
            case 3:
            {
                int n = R(4, 15);
                int p = R(10, 60);
                string text = F("اشترى تاجر {0} بسعر {1} دج للعلبة. كم دفع؟", Of(n, Box, Case.Accusative), p);
                return Num(text, "", n * p, "q_problem", 12);
            }
            default:
            {
                int buy = R(20, 80);
                int gain = R(5, 30);
                int n = R(3, 12);
                string text = F("اشترى تاجر {0} بسعر {1} دج وباعها بسعر {2} دج للعلبة. كم ربح؟",
                    Of(n, Box, Case.Accusative), buy, buy + gain);
                // The buying price cancels out, so the profit is boxes times gain: 5 boxes bought
                // at 40 and sold at 52 earn 60.
                return Num(text, "", n * gain, "q_problem", 10);
            }
        }
    }

    // ---- builders -----------------------------------------------------------------------------

    /// <summary>A uniform integer with both bounds included.</summary>
    private static int R(int a, int b) => Host.Current.Random.Range(a, b + 1);

    /// <summary>
    /// Bounds the random search for wrong answers, so a run of repeats or refused values cannot
    /// loop for ever.
    /// </summary>
    private const int Attempts = 50;

    /// <summary>
    /// Builds a whole-number question whose wrong answers lie within spread of the right one,
    /// unless the random search runs out of tries.
    /// </summary>
    private static MathQuestion Num(string instr, string expr, int answer, string voice, int spread)
    {
        var q = new MathQuestion { instruction = instr, expression = expr, voice = voice };
        var set = new List<int>(3) { answer };
        for (int i = 0; i < Attempts && set.Count < 3; i++)
        {
            int candidate = answer + R(-spread, spread);
            // Zero is allowed and negatives are refused; the answer is already in the set, so it
            // can't return as a wrong option. With answer 1 and spread 3, the draws cover -2 to 4
            // but only 0, 2, 3 and 4 are kept.
            if (candidate >= 0 && !set.Contains(candidate)) set.Add(candidate);
        }
        while (set.Count < 3) set.Add(answer + 10 * set.Count);
        Shuffle(set, q, Int(answer), Int);
        return q;
    }

    /// <summary>
    /// The decimal counterpart of Num: wrong answers lie whole steps from the right one, must be
    /// above zero, and are compared with a tolerance.
    /// </summary>
    private static MathQuestion Dec(string instr, string expr, float answer, string voice, float step)
    {
        var q = new MathQuestion { instruction = instr, expression = expr, voice = voice };
        var set = new List<float>(3) { answer };
        for (int i = 0; i < Attempts && set.Count < 3; i++)
        {
            float candidate = answer + R(-3, 3) * step;
            // A draw of zero steps reproduces the answer and is turned away here by NearAny.
            if (candidate > 0f && !NearAny(set, candidate)) set.Add(candidate);
        }
        // Steps upward are always above 0 and apart from everything below them.
        for (int k = 1; set.Count < 3; k++)
        {
            float candidate = answer + k * step;
            if (!NearAny(set, candidate)) set.Add(candidate);
        }
        Shuffle(set, q, FmtDec(answer), FmtDec);
        return q;
    }

    /// <summary>
    /// Floats reached by different sums may differ in their last bits, so equality is judged within
    /// 0.001, finer than the two decimals FmtDec can show.
    /// </summary>
    private static bool NearAny(List<float> set, float v)
    {
        foreach (float s in set)
            if (MathF.Abs(s - v) <= 0.001f) return true;
        return false;
    }

    /// <summary>
    /// Expects at least three values that print differently. The right one is recognised by its
    /// printed text after the shuffle, and if two matched, the later position would win.
    /// </summary>
    private static void Shuffle<T>(List<T> set, MathQuestion q, string answerText, Func<T, string> fmt)
    {
        // A Fisher-Yates shuffle, which makes each order equally likely and costs two draws for
        // three values.
        for (int i = set.Count - 1; i >= 1; i--)
        {
            int j = R(0, i);
            (set[i], set[j]) = (set[j], set[i]);
        }
        q.options = new string[3];
        for (int i = 0; i < 3; i++)
        {
            q.options[i] = fmt(set[i]);
            if (q.options[i] == answerText) q.correct = i;
        }
    }

    /// <summary>
    /// The options keep a fixed order and are not shuffled, so correct follows from the comparison
    /// alone: 7 and 12 give 0, 12 and 7 give 1, equal numbers give 2.
    /// </summary>
    private static MathQuestion Compare(int a, int b) => new()
    {
        instruction = "قارن بين العددين:",
        expression = F("{0}   ?   {1}", a, b),
        voice = "q_compare",
        options = ["<", ">", "="],
        correct = a < b ? 0 : a > b ? 1 : 2,
    };

    private static string Int(int v) => v.ToString(Inv);

    private static string F(string format, params object[] args) => string.Format(Inv, format, args);
}
