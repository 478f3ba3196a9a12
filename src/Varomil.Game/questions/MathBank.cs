using System.Globalization;
using Varomil.Engine;
using static Varomil.Game.Text.ArabicCount;

namespace Varomil.Game.Questions;

/// <summary>
/// The question bank of automatic play: one three-option arithmetic question at a time for a school grade.
/// Every draw comes from the host's shared random source, in a fixed order, so a seeded run asks the
/// same questions every time.
/// </summary>
public static class MathBank
{
    /// <summary>The six school grades, from the preparatory year to the fifth year.</summary>
    public static readonly string[] LevelNames =
        ["التحضيري", "السنة الأولى", "السنة الثانية", "السنة الثالثة", "السنة الرابعة", "السنة الخامسة"];

    private const string Calc = "احسب:";
    private const string ConvertUnits = "حوّل:";
    private const string NextNumber = "ما هو العدد التالي؟";
    private const string Minus = "\u2212";
    private const string Times = "\u00D7";
    private const string Divide = "\u00F7";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>How often a question equal to the one before is drawn again before it is let through.</summary>
    private const int Redraws = 3;

    /// <summary>
    /// A new question for a grade (0 to 5; anything else gets the fifth year's), drawn again while it
    /// asks the same as <paramref name="previous"/> (at most <see cref="Redraws"/> times). Every number
    /// is drawn from <paramref name="random"/>.
    /// </summary>
    public static MathQuestion Make(GameRandom random, int level, MathQuestion? previous = null)
    {
        // The builders below draw through R(); the source is theirs for this call, on this thread only.
        GameRandom? outer = Rng;
        Rng = random;
        try
        {
            MathQuestion q = Draw(level);
            for (int i = 0; i < Redraws && previous != null && SameQuestion(q, previous); i++) q = Draw(level);
            return q;
        }
        finally
        {
            Rng = outer;
        }
    }

    [ThreadStatic] private static GameRandom? Rng;

    /// <summary>
    /// Whether two questions ask the same: the same text and coins, and where the text holds no numbers
    /// of its own ("which is the biggest?") the same numbers to choose from.
    /// </summary>
    public static bool SameQuestion(MathQuestion a, MathQuestion b)
    {
        if (a.instruction != b.instruction || a.expression != b.expression || a.countIcons != b.countIcons) return false;
        if (a.expression.Length > 0 || a.countIcons > 0 || a.instruction.Any(char.IsAsciiDigit)) return true;
        foreach (string o in a.options)
            if (Array.IndexOf(b.options, o) < 0) return false;
        return true;
    }

    /// <summary>
    /// The recipes of each grade, from the preparatory year to the fifth; a grade draws one of its own
    /// evenly, then the recipe draws its numbers.
    /// </summary>
    private static readonly Func<MathQuestion>[][] Grades =
    [
        [CountCoins, Biggest, SmallSum, NextOfThree],
        [SumTo19, DifferenceTo17, CompareTo20, NextBySteps, PensGivenAway],
        [TwoDigitSum, TwoDigitDifference, SkipCounting, RepeatedSum, ApplesSoldAndBought],
        [ThreeDigitSum, ThreeDigitDifference, TimesTable, SmallDivision, PensLeftInBoxes],
        [FourDigitSum, LargeDivision, FractionOf, MetresToCentimetres, FifthsSold],
        [TenthsSum, QuartersOf, DecimalMetresToCentimetres, CostOfBoxes, ProfitOnBoxes],
    ];

    private static MathQuestion Draw(int level)
    {
        // Anything outside the grades gets the fifth year's.
        Func<MathQuestion>[] recipes = Grades[level >= 0 && level < Grades.Length ? level : Grades.Length - 1];
        return recipes[R(0, recipes.Length - 1)]();
    }

    /// <summary>A number with at most two decimals and a decimal comma.</summary>
    public static string FmtDec(float v) => v.ToString("0.##", Inv).Replace('.', ',');

    // ---- recipes ------------------------------------------------------------------------------
    //
    // Every recipe hands its distractors a range the answer itself is drawn from (Among): the options
    // are then numbers the answer could as well have been, and where a recipe's answers are not spread
    // evenly over that range it draws the answer first and the operands from it.

    /// <summary>The numbers a preparatory "which is biggest" question shows: without 1 and 5, neither the parity nor a 5 points at the biggest.</summary>
    private static readonly int[] BiggestPool = [2, 3, 4, 6, 7, 8, 9];

    // ---- preparatory year ----

    private static MathQuestion CountCoins()
    {
        int n = R(2, 7);
        MathQuestion q = Num("كم عدد الدنانير؟", "", n, "q_count", new(2, 7, 6));
        q.countIcons = n;
        return q;
    }

    private static MathQuestion Biggest()
    {
        int last = BiggestPool.Length - 1;
        int a = BiggestPool[R(0, last)];
        int b = BiggestPool[R(0, last)];
        while (b == a) b = BiggestPool[R(0, last)];
        int c = BiggestPool[R(0, last)];
        while (c == a || c == b) c = BiggestPool[R(0, last)];
        var q = new MathQuestion { instruction = "أيّ عدد هو الأكبر؟", voice = "q_bigger" };
        Shuffle([a, b, c], q, Int(Math.Max(a, Math.Max(b, c))), Int);
        q.optionGroups = [int.Parse(q.options[0], Inv), int.Parse(q.options[1], Inv), int.Parse(q.options[2], Inv)];
        return q;
    }

    private static MathQuestion SmallSum()
    {
        int sum = R(2, 5);
        int a = R(1, sum - 1);
        MathQuestion q = Num(Calc, F("{0} + {1} = ?", a, sum - a), sum, "q_calc", new(2, 5, 4));
        q.groups = [a, sum - a];
        return q;
    }

    private static MathQuestion NextOfThree()
    {
        int a = R(1, 6);
        MathQuestion q = Num(NextNumber, F("{0} , {1} , {2} , ?", a, a + 1, a + 2), a + 3, "q_next", new(4, 9, 6));
        q.groups = [a, a + 1, a + 2];
        return q;
    }

    // ---- first year ----

    private static MathQuestion SumTo19()
    {
        int sum = R(3, 19);
        int a = R(Math.Max(2, sum - 9), Math.Min(10, sum - 1));
        return Num(Calc, F("{0} + {1} = ?", a, sum - a), sum, "q_calc", new(3, 19, 17, SameDigits: true));
    }

    private static MathQuestion DifferenceTo17()
    {
        int diff = R(1, 17);
        int a = R(Math.Max(5, diff + 1), 18);
        return Num(Calc, F("{0} " + Minus + " {1} = ?", a, a - diff), diff, "q_calc", new(1, 17, 17, SameDigits: true));
    }

    private static MathQuestion CompareTo20() => Compare(20);

    private static MathQuestion NextBySteps()
    {
        int a = R(1, 10);
        int s = R(1, 2);
        return Num(NextNumber, F("{0} , {1} , {2} , ?", a, a + s, a + 2 * s), a + 3 * s, "q_next",
            new(1 + 3 * s, 10 + 3 * s, 10, s));
    }

    private static MathQuestion PensGivenAway()
    {
        int left = R(1, 8);
        int a = R(Math.Max(4, left + 1), 9);
        string text = F("لدى أمين {0}، أعطى أخاه {1}. كم قلمًا بقي له؟",
            Of(a, Pen, Case.Nominative), Of(a - left, Pen, Case.Accusative));
        return Num(text, "", left, "q_problem", new(1, 8, 8));
    }

    private static readonly int[] SkipSteps = [2, 5, 10];

    /// <summary>The products of the times table from 2 × 2 to 9 × 9, each once, in order.</summary>
    private static readonly int[] TableProducts = BuildTableProducts();

    private static int[] BuildTableProducts()
    {
        var products = new SortedSet<int>();
        for (int a = 2; a <= 9; a++)
            for (int b = 2; b <= 9; b++) products.Add(a * b);
        return [.. products];
    }

    // ---- second year ----

    private static MathQuestion TwoDigitSum()
    {
        int a = R(12, 60);
        int b = R(11, 39);
        return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", new(23, 99, 11));
    }

    private static MathQuestion TwoDigitDifference()
    {
        int diff = R(5, 88);
        int a = R(Math.Max(30, diff + 11), 99);
        return Num(Calc, F("{0} " + Minus + " {1} = ?", a, a - diff), diff, "q_calc", new(5, 88, 11, SameDigits: true));
    }

    private static MathQuestion SkipCounting()
    {
        int step = SkipSteps[R(0, 2)];
        int h = R(1, 5);
        string expr = F("{0} , {1} , {2} , ?", step * h, step * (h + 1), step * (h + 2));
        return Num("أكمل المتتالية:", expr, step * (h + 3), "q_next", new(4 * step, 8 * step, 5, step));
    }

    private static MathQuestion RepeatedSum()
    {
        int a = R(2, 5);
        int n = R(2, 4);
        string expr = string.Join(" + ", Enumerable.Repeat(Int(a), n)) + " = ?";
        return Num(Calc, expr, a * n, "q_calc", new(2 * a, 4 * a, 3, a));
    }

    private static MathQuestion ApplesSoldAndBought()
    {
        int a = R(20, 40);
        int b = R(5, a - 5);
        int c = R(5, 20);
        string text = F("لدى تاجر {0}، باع {1} ثم اشترى {2}. كم أصبح لديه؟", Of(a, Apple, Case.Nominative), b, c);
        return Num(text, "", a - b + c, "q_problem", new(10, 55, 11));
    }

    // ---- third year ----

    private static MathQuestion ThreeDigitSum()
    {
        int a = R(120, 500);
        int b = R(100, 450);
        return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", new(220, 950, 21));
    }

    private static MathQuestion ThreeDigitDifference()
    {
        int a = R(300, 900);
        int b = R(100, a - 50);
        return Num(Calc, F("{0} " + Minus + " {1} = ?", a, b), a - b, "q_calc", new(50, 800, 21, SameDigits: true));
    }

    private static MathQuestion TimesTable()
    {
        // Every product of the table as often, then one of its factor pairs; the distractors
        // are other products of the table.
        int product = TableProducts[R(0, TableProducts.Length - 1)];
        int pairs = 0;
        for (int f = 2; f <= 9; f++)
            if (product % f == 0 && product / f is >= 2 and <= 9) pairs++;
        int pick = R(0, pairs - 1);
        int a = 2;
        for (; ; a++)
            if (product % a == 0 && product / a is >= 2 and <= 9 && pick-- == 0) break;
        return Num(Calc, F("{0} " + Times + " {1} = ?", a, product / a), product, "q_calc",
            new(4, 81, 5, 1, TableProducts, SameDigits: true));
    }

    private static MathQuestion SmallDivision()
    {
        int d = R(2, 9);
        int quotient = R(2, 9);
        return Num(Calc, F("{0} " + Divide + " {1} = ?", d * quotient, d), quotient, "q_calc", new(2, 9, 8));
    }

    private static MathQuestion PensLeftInBoxes()
    {
        int n = R(3, 6);
        int k = R(10, 24);
        int u = R(10, n * k - 10);
        string text = F("اشترت المدرسة {0}، في كل علبة {1}. استعملت {2}. كم قلمًا بقي؟",
            Of(n, Box, Case.Accusative), Of(k, Pen, Case.Nominative), Of(u, Pen, Case.Accusative));
        return Num(text, "", n * k - u, "q_problem", new(10, n * k - 10, 11, SameDigits: true));
    }

    private static readonly int[] Denominators = [2, 4, 5];

    // ---- fourth year ----

    private static MathQuestion FourDigitSum()
    {
        int a = R(1200, 5000);
        int b = R(1000, 4000);
        return Num(Calc, F("{0} + {1} = ?", a, b), a + b, "q_calc", new(2200, 9000, 21));
    }

    private static MathQuestion LargeDivision()
    {
        int d = R(3, 9);
        int quotient = R(12, 60);
        return Num(Calc, F("{0} " + Divide + " {1} = ?", d * quotient, d), quotient, "q_calc", new(12, 60, 11));
    }

    private static MathQuestion FractionOf()
    {
        int den = Denominators[R(0, 2)];
        int num = R(1, den - 1);
        if (num == 2 && den == 4) num = 3; // 2/4 is a half in disguise
        int m = R(2, 10);
        return Num(Calc, F("{0}/{1} " + Times + " {2} = ?", num, den, m * den), m * num, "q_calc", new(2 * num, 10 * num, 9, num));
    }

    private static MathQuestion MetresToCentimetres()
    {
        int m = R(2, 9);
        return Num(ConvertUnits, F("{0} m = ? cm", m), 100 * m, "q_calc", new(200, 900, 8, 100));
    }

    private static MathQuestion FifthsSold()
    {
        int t = 5 * R(10, 30);
        int p = R(1, 4);
        string text = F("اشترى تاجر {0} كغ، وباع {1}/{2} منها. كم كغ بقي؟", t, p, 5);
        // The distractors are the other fifths of t a merchant could have kept.
        return Num(text, "", t - t / 5 * p, "q_problem", new(t / 5, 4 * t / 5, 4, t / 5));
    }

    // ---- fifth year ----

    private static MathQuestion TenthsSum()
    {
        // In tenths, so that the options keep the answer's decimal digit exactly.
        int x = R(100, 900);
        int y = R(10, 99);
        string expr = Tenths(x) + " + " + Tenths(y) + " = ?";
        var q = new MathQuestion { instruction = Calc, expression = expr, voice = "q_calc" };
        return Options(q, x + y, new(110, 999, 7, 10), Tenths);
    }

    private static MathQuestion QuartersOf()
    {
        int num = R(0, 1) == 1 ? 3 : 1;
        int m = R(10, 60);
        return Num(Calc, F("{0}/{1} " + Times + " {2} = ?", num, 4, 4 * m), m * num, "q_calc", new(10 * num, 60 * num, 11, num, SameDigits: true));
    }

    private static MathQuestion DecimalMetresToCentimetres()
    {
        int x = R(11, 95);
        return Num(ConvertUnits, Tenths(x) + " m = ? cm", 10 * x, "q_calc", new(110, 950, 7, 10));
    }

    private static MathQuestion CostOfBoxes()
    {
        int n = R(4, 15);
        int p = R(10, 60);
        string text = F("اشترى تاجر {0} بسعر {1} دج للعلبة. كم دفع؟", Of(n, Box, Case.Accusative), p);
        return Num(text, "", n * p, "q_problem", new(10 * n, 60 * n, 11, n, SameDigits: true));
    }

    private static MathQuestion ProfitOnBoxes()
    {
        int buy = R(20, 80);
        int gain = R(5, 30);
        int n = R(3, 12);
        string text = F("اشترى تاجر {0} بسعر {1} دج وباعها بسعر {2} دج للعلبة. كم ربح؟",
            Of(n, Box, Case.Accusative), buy, buy + gain);
        return Num(text, "", n * gain, "q_problem", new(5 * n, 30 * n, 11, n, SameDigits: true));
    }

    // ---- builders -----------------------------------------------------------------------------

    /// <summary>A uniform integer with both bounds included.</summary>
    private static int R(int a, int b) => Rng!.Range(a, b + 1);

    private const int Attempts = 50;

    /// <summary>
    /// Where a question's distractors come from: the numbers from <paramref name="Lo"/> to
    /// <paramref name="Hi"/> (only those in <paramref name="Set"/> when there is one) that differ from
    /// the answer by a multiple of <paramref name="Unit"/>, and among them a run of
    /// <paramref name="Window"/> such numbers that holds the answer. The range is the one the recipe
    /// draws its answers from, evenly, so every number in it could as well have been the answer. With
    /// <paramref name="SameDigits"/> only the numbers with as many digits as the answer are offered (for
    /// recipes whose every band of digits holds enough of them).
    /// </summary>
    private readonly record struct Among(int Lo, int Hi, int Window, int Unit = 1, int[]? Set = null, bool SameDigits = false);

    private static MathQuestion Num(string instr, string expr, int answer, string voice, Among among) =>
        Options(new MathQuestion { instruction = instr, expression = expr, voice = voice }, answer, among, Int);

    /// <summary>
    /// Fills the options: the answer and two distractors drawn evenly from a window of the answer's
    /// range placed evenly around the answer (the whole range when it fits in one). Any three numbers
    /// of the range are then offered as often whichever of them is the answer, so neither an option's
    /// place in the order, its size nor how it looks tells it apart; only the range's ends, where
    /// windows are cut, lean a little.
    /// </summary>
    private static MathQuestion Options(MathQuestion q, int answer, Among among, Func<int, string> fmt)
    {
        int reach = among.Window - 1;
        var below = new List<int>(among.Window);
        var above = new List<int>(among.Window);
        int lo = among.Lo, hi = among.Hi;
        if (among.SameDigits)
        {
            int band = 1;
            while (band * 10 <= answer) band *= 10;
            lo = Math.Max(lo, band);
            hi = Math.Min(hi, band * 10 - 1);
        }
        Neighbours(answer, among, lo, hi, below, above);
        // Where the answer's band of digits holds too few other numbers, its whole range.
        if (below.Count + above.Count < 2) Neighbours(answer, among, among.Lo, among.Hi, below, above);
        bool whole = below.Count + above.Count < among.Window;

        var set = new List<int>(3) { answer };
        var pool = new List<int>(reach);
        for (int i = 0; i < Attempts && set.Count < 3; i++)
        {
            int low = whole ? below.Count : R(0, reach); // how much of the window lies below the answer
            int high = whole ? above.Count : reach - low;
            pool.Clear();
            for (int k = 0; k < low && k < below.Count; k++) pool.Add(below[k]);
            for (int k = 0; k < high && k < above.Count; k++) pool.Add(above[k]);
            if (pool.Count < 2)
            {
                if (whole) break;
                continue;
            }
            int x = R(0, pool.Count - 1);
            int y = R(0, pool.Count - 2);
            set.Add(pool[x]);
            set.Add(pool[y >= x ? y + 1 : y]);
        }
        // A range with fewer than three numbers: whole units upward.
        for (int k = 1; set.Count < 3; k++)
            if (!set.Contains(answer + 10 * k * among.Unit)) set.Add(answer + 10 * k * among.Unit);
        Shuffle(set, q, fmt(answer), fmt);
        return q;
    }

    /// <summary>The range's numbers nearest the answer, below and above, one more each way than a window reaches.</summary>
    private static void Neighbours(int answer, Among among, int lo, int hi, List<int> below, List<int> above)
    {
        below.Clear();
        above.Clear();
        for (int v = answer - among.Unit; v >= lo && v > 0 && below.Count < among.Window; v -= among.Unit)
            if (Admits(among, v)) below.Add(v);
        for (int v = answer + among.Unit; v <= hi && above.Count < among.Window; v += among.Unit)
            if (Admits(among, v)) above.Add(v);
    }

    private static bool Admits(Among among, int v) => among.Set == null || Array.BinarySearch(among.Set, v) >= 0;

    /// <summary>A number of tenths written with a decimal comma, without ",0".</summary>
    private static string Tenths(int tenths) =>
        tenths % 10 == 0 ? Int(tenths / 10) : F("{0},{1}", tenths / 10, tenths % 10);

    private static void Shuffle<T>(List<T> set, MathQuestion q, string answerText, Func<T, string> fmt)
    {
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

    /// <summary>Compares two numbers up to <paramref name="max"/>; each of the three answers is drawn as often.</summary>
    private static MathQuestion Compare(int max)
    {
        int relation = R(0, 2);
        int a, b;
        if (relation == 0) { a = R(1, max - 1); b = R(a + 1, max); }
        else if (relation == 1) { a = R(2, max); b = R(1, a - 1); }
        else { a = R(1, max); b = a; }
        return new MathQuestion
        {
            instruction = "قارن بين العددين:",
            expression = F("{0}   ?   {1}", a, b),
            voice = "q_compare",
            options = ["<", ">", "="],
            correct = relation,
        };
    }

    private static string Int(int v) => v.ToString(Inv);

    private static string F(string format, params object[] args) => string.Format(Inv, format, args);
}
