using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Autopilot;

public class CompletionTests(ITestOutputHelper output)
{
    public const int Seeds = 20;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RightAnswersWinTheForestAtEveryGrade(int grade)
    {
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            AutoRun run = AutoRun.Play(t, 0, grade, MathAutopilot.DemoAnswers.Right);
            output.WriteLine(FormattableString.Invariant($"grade {grade} seed {seed}: {run.End} in {run.Seconds:F1} s, {run.Questions} questions, x={run.HeroX:F1}"));
            Assert.True(run.End == PlatformerGame.State.Won, FormattableString.Invariant($"seed {seed}: {run.End} at x={run.HeroX:F1}"));
            Assert.Equal(run.Questions, run.Right);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RightAnswersWinTheCityAndTheDesert(int stage)
    {
        foreach (int grade in new[] { 0, 3, 5 })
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
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void AnswersAtRandomAlwaysEndTheGame(int grade)
    {
        for (int seed = 1; seed <= 12; seed++)
        {
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            AutoRun run = AutoRun.Play(t, 0, grade, MathAutopilot.DemoAnswers.Random, maxSeconds: 600f);
            output.WriteLine(FormattableString.Invariant($"grade {grade} seed {seed}: {run.End} in {run.Seconds:F1} s, {run.Right} right, {run.Wrong} wrong"));
            Assert.True(run.End != PlatformerGame.State.Playing, FormattableString.Invariant($"seed {seed}: still playing at x={run.HeroX:F1}"));
            Assert.InRange(run.Wrong, 0, 3);
        }
    }
}
