using System.Numerics;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// Many seeded runs of automatic play with answers at random: the hero falls or is hurt only as the
/// punishment of a wrong answer, never on the way a right answer cleared.
/// </summary>
public class RightAnswerSweepTests(ITestOutputHelper output)
{
    public const int Runs = 200;

    /// <summary>Seeds per test case: the runs of a stage are spread over cases that run side by side.</summary>
    private const int SeedsPerCase = 10;

    /// <summary>Every stage with the first seed of each block of <see cref="SeedsPerCase"/> of its <see cref="Runs"/> seeds.</summary>
    public static TheoryData<int, int> SeedBlocks
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int stage = 0; stage <= Varomil.Game.Stages.StageList.Default.Last; stage++)
                for (int first = 1; first <= Runs; first += SeedsPerCase) data.Add(stage, first);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SeedBlocks))]
    public void AfterARightAnswerTheHeroIsNeverLost(int stage, int firstSeed)
    {
        var faults = new List<string>();
        for (int seed = firstSeed; seed < firstSeed + SeedsPerCase && seed <= Runs; seed++)
        {
            int grade = seed % 6;
            using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
            PlatformerGame g = t.Game;
            g.StartDemo(stage, grade, MathAutopilot.DemoAnswers.Random);
            bool wasRespawning = false;
            int frames = 0, punished = 0;
            while (g.state == PlatformerGame.State.Playing && frames < 600 * 60)
            {
                t.Frame();
                frames++;
                // Each wrong answer is punished with one fall of the hero; any other is a fault.
                if (g.Life.respawning && !wasRespawning && punished++ >= g.Autopilot.wrongAnswers)
                    faults.Add(FormattableString.Invariant($"stage {stage} seed {seed} grade {grade}: lost at x={g.PlayerX:F1} y={g.player!.Node.Position.Y:F1} after {frames / 60f:F1} s, {g.Autopilot.answeredRight} right, {g.Autopilot.wrongAnswers} wrong"));
                wasRespawning = g.Life.respawning;
            }
        }
        foreach (string f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The forest's first marker asked from deep in its window (the hero landed there from a coin
    /// jump): the jump a right answer makes must still land before the next marker, not on the
    /// stairs, from where the next jump would end in the gap at 29–31.
    /// </summary>
    [Theory]
    [InlineData(17.8f)]
    [InlineData(18.6f)]
    [InlineData(19.1f)]
    [InlineData(19.4f)]
    public void ARightAnswerAskedAnywhereAtAMarkerClearsItAndTheNextOne(float askedAt)
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 3);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 3, MathAutopilot.DemoAnswers.Right);
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Frame();
        g.player!.Teleport(new Vector2(askedAt, 1.2f));
        Assert.True(t.Until(() => g.Autopilot.quizActive, 3f));
        Assert.True(t.Until(() => g.PlayerX > 32f || g.Life.respawning, 40f), $"stuck at x={g.PlayerX:F1}");
        Assert.False(g.Life.respawning, $"lost at x={g.PlayerX:F1} after {g.Autopilot.answeredRight} right answers");
        Assert.Equal(0, g.Autopilot.wrongAnswers);
    }

    /// <summary>
    /// Carried past the next marker onto the first step of the stairs (column 25) by the jump of a
    /// right answer: the hero goes back for the marker it flew over instead of jumping on from the
    /// step into the gap at 29–31.
    /// </summary>
    [Fact]
    public void AHeroCarriedPastTheNextMarkerGoesBackForIt()
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 3);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 3, MathAutopilot.DemoAnswers.Right);
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Frame();
        g.Level.JumpPoints[0].used = true;                 // the first marker's right answer was given
        g.player!.Teleport(new Vector2(25.1f, 2.3f));
        Assert.True(t.Until(() => g.PlayerX > 32f || g.Life.respawning, 40f), $"stuck at x={g.PlayerX:F1}");
        Assert.False(g.Life.respawning, $"lost at x={g.PlayerX:F1}");
        Assert.True(g.Level.JumpPoints[1].used);
    }
}
