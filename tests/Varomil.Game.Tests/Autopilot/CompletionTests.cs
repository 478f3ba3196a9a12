using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Autopilot;

public class CompletionTests(ITestOutputHelper output)
{
    public const int Seeds = 20;

    /// <summary>Seeds of the random-answer runs at each grade.</summary>
    private const int RandomSeeds = 12;

    /// <summary>Seeds per case: a grade's runs are spread over cases that run side by side.</summary>
    private const int SeedsPerCase = 5, RandomSeedsPerCase = 6;

    /// <summary>Every grade with the first seed of each block of <see cref="SeedsPerCase"/> of the <see cref="Seeds"/> seeds.</summary>
    public static TheoryData<int, int> ForestBlocks => Blocks([0, 1, 2, 3, 4, 5], Seeds, SeedsPerCase);

    /// <summary>The grades played with answers at random, each with the first seed of each block of its seeds.</summary>
    public static TheoryData<int, int> RandomBlocks => Blocks([0, 2, 4, 5], RandomSeeds, RandomSeedsPerCase);

    private static TheoryData<int, int> Blocks(int[] grades, int seeds, int perCase)
    {
        var data = new TheoryData<int, int>();
        foreach (int grade in grades)
            for (int first = 1; first <= seeds; first += perCase) data.Add(grade, first);
        return data;
    }

    [Theory]
    [MemberData(nameof(ForestBlocks))]
    public void RightAnswersWinTheForestAtEveryGrade(int grade, int firstSeed)
    {
        for (int seed = firstSeed; seed < firstSeed + SeedsPerCase && seed <= Seeds; seed++)
        {
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            AutoRun run = AutoRun.Play(t, 0, grade, MathAutopilot.DemoAnswers.Right);
            output.WriteLine(FormattableString.Invariant($"grade {grade} seed {seed}: {run.End} in {run.Seconds:F1} s, {run.Questions} questions, x={run.HeroX:F1}"));
            Assert.True(run.End == PlatformerGame.State.Won, FormattableString.Invariant($"seed {seed}: {run.End} at x={run.HeroX:F1}"));
            Assert.Equal(run.Questions, run.Right);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 0)]
    [InlineData(2, 3)]
    [InlineData(2, 5)]
    public void RightAnswersWinTheCityAndTheDesert(int stage, int grade)
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            AutoRun run = AutoRun.Play(t, stage, grade, MathAutopilot.DemoAnswers.Right);
            output.WriteLine(FormattableString.Invariant($"stage {stage} grade {grade} seed {seed}: {run.End} in {run.Seconds:F1} s, {run.Questions} questions"));
            Assert.True(run.End == PlatformerGame.State.Won, FormattableString.Invariant($"grade {grade} seed {seed}: {run.End} at x={run.HeroX:F1}"));

            // The stage's mission is done along the way: every hole planted, every piece of litter picked up.
            var r = t.Game.Run;
            Assert.True(r.TreesPlanted == r.HolesTotal && r.LitterCleaned == r.LitterTotal,
                FormattableString.Invariant($"grade {grade} seed {seed}: planted {r.TreesPlanted}/{r.HolesTotal}, litter {r.LitterCleaned}/{r.LitterTotal}"));
        }
    }

    [Theory]
    [MemberData(nameof(RandomBlocks))]
    public void AnswersAtRandomAlwaysEndTheGame(int grade, int firstSeed)
    {
        for (int seed = firstSeed; seed < firstSeed + RandomSeedsPerCase && seed <= RandomSeeds; seed++)
        {
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            AutoRun run = AutoRun.Play(t, 0, grade, MathAutopilot.DemoAnswers.Random, maxSeconds: 600f);
            output.WriteLine(FormattableString.Invariant($"grade {grade} seed {seed}: {run.End} in {run.Seconds:F1} s, {run.Right} right, {run.Wrong} wrong"));
            Assert.True(run.End != PlatformerGame.State.Playing, FormattableString.Invariant($"seed {seed}: still playing at x={run.HeroX:F1}"));
            Assert.InRange(run.Wrong, 0, 3);
        }
    }
}
