using Varomil.Game;
using Varomil.Game.Questions;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// The options give nothing away: a guesser who does not work the question out but keys on what the
/// options look like (which button, which size, the odd one out by parity, by a round ending, by the
/// number of digits or decimals, by the last digit) is right about one time in three, recipe by recipe.
/// </summary>
public partial class MathBankTests
{
    private const int PerRecipe = 10000;
    private const double Chance = 1.0 / 3, Slack = 0.03;

    /// <summary>A visible feature of an option's text; guessers pick the option whose feature is the odd one out.</summary>
    private static readonly (string Name, Func<string, string> Of)[] Features =
    [
        ("parity", o => ((o[^1] - '0') % 2).ToString(Inv)),
        ("ends in 5 or 0", o => (o[^1] is '5' or '0').ToString()),
        ("trailing zeros", o => (o.Length - o.TrimEnd('0').Length).ToString(Inv)),
        ("multiple of 50", o => (!o.Contains(',') && int.Parse(o, Inv) % 50 == 0).ToString()),
        ("decimals", o => (o.Contains(',') ? o.Length - o.IndexOf(',') - 1 : 0).ToString(Inv)),
        ("digits", o => (o.Contains(',') ? o.IndexOf(',') : o.Length).ToString(Inv)),
        ("last digit", o => o[^1].ToString()),
        ("first digit", o => o[0].ToString()),
    ];

    /// <summary>Each guesser's pick among three options, or -1 when it has nothing to go on (it then guesses blindly).</summary>
    private static IEnumerable<(string Name, Func<string[], int> Pick)> Guessers(string recipe)
    {
        for (int i = 0; i < 3; i++)
        {
            int button = i;
            yield return ("button " + (i + 1), _ => button);
        }
        if (recipe == "compare") yield break;
        // Picking by size is the question itself when it asks for the biggest.
        if (recipe != "biggest")
        {
            yield return ("smallest", o => Rank(o, 0));
            yield return ("middle", o => Rank(o, 1));
            yield return ("largest", o => Rank(o, 2));
        }
        foreach (var f in Features)
        {
            yield return ("odd one out by " + f.Name, o => OddOneOut(o, f.Of, true));
            yield return ("one of the pair by " + f.Name, o => OddOneOut(o, f.Of, false));
        }
    }

    private static int Rank(string[] options, int rank) =>
        Enumerable.Range(0, 3).OrderBy(i => Number(options[i])).ElementAt(rank);

    /// <summary>When two options share a feature and the third does not: the third, or else the first of the pair.</summary>
    private static int OddOneOut(string[] options, Func<string, string> feature, bool odd)
    {
        string[] f = options.Select(feature).ToArray();
        for (int i = 0; i < 3; i++)
        {
            int a = (i + 1) % 3, b = (i + 2) % 3;
            if (f[a] == f[b] && f[i] != f[a]) return odd ? i : a;
        }
        return -1;
    }

    /// <summary>Draws questions of a grade until every recipe has <see cref="PerRecipe"/> of them.</summary>
    private static List<MathQuestion>[] DrawPerRecipe(int level)
    {
        Recipe[] recipes = Grades[level];
        var byRecipe = recipes.Select(_ => new List<MathQuestion>(PerRecipe)).ToArray();
        using var t = Varomil.Testing.TestHost.Create(seed: 3);
        while (byRecipe.Any(l => l.Count < PerRecipe))
        {
            MathQuestion q = MathBank.Make(t.Host.Random, level);
            string shown = q.instruction + "|" + q.expression;
            int r = Array.FindIndex(recipes, x => x.Pattern.Match(shown) is { Success: true } m && x.Valid(Operands(m)));
            if (byRecipe[r].Count < PerRecipe) byRecipe[r].Add(q);
        }
        return byRecipe;
    }

    [Theory]
    [MemberData(nameof(EveryGrade))]
    public void AGuesserKeyingOnHowTheOptionsLookIsRightOneTimeInThree(int level)
    {
        List<MathQuestion>[] byRecipe = DrawPerRecipe(level);
        var failures = new List<string>();
        for (int r = 0; r < byRecipe.Length; r++)
        {
            string recipe = Grades[level][r].Name;
            foreach (var (name, pick) in Guessers(recipe))
            {
                var blind = new Random(5);
                int right = 0;
                foreach (MathQuestion q in byRecipe[r])
                {
                    int p = pick(q.options);
                    if (p < 0) p = blind.Next(3);
                    if (p == q.correct) right++;
                }
                double rate = (double)right / PerRecipe;
                if (Math.Abs(rate - Chance) > Slack) failures.Add($"{recipe}: '{name}' right {rate:P1}");
            }
        }
        Assert.True(failures.Count == 0, $"grade {level}:\n" + string.Join("\n", failures));
    }
}
