using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// Many seeded runs of automatic play with answers at random: the hero falls or is hurt only as the
/// punishment of a wrong answer, never on the way a right answer cleared.
/// </summary>
[Collection("Game")]
public class RightAnswerSweepTests(ITestOutputHelper output)
{
    public const int Runs = 200;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AfterARightAnswerTheHeroIsNeverLost(int stage)
    {
        var faults = new List<string>();
        for (int seed = 1; seed <= Runs; seed++)
        {
            int grade = seed % 6;
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            PlatformerGame g = t.Game;
            g.StartDemo(stage, grade, PlatformerGame.DemoAnswers.Random);
            bool wasRespawning = false;
            int frames = 0, punished = 0;
            while (g.state == PlatformerGame.State.Playing && frames < 600 * 60)
            {
                t.Frame();
                frames++;
                // Each wrong answer is punished with one fall of the hero; any other is a fault.
                if (g.respawning && !wasRespawning && punished++ >= g.wrongAnswers)
                    faults.Add(FormattableString.Invariant($"stage {stage} seed {seed} grade {grade}: lost at x={g.PlayerX:F1} y={g.player!.Node.Position.Y:F1} after {frames / 60f:F1} s, {g.answeredRight} right, {g.wrongAnswers} wrong"));
                wasRespawning = g.respawning;
            }
        }
        foreach (string f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
