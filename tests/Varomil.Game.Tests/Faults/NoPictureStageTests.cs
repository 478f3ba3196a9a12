using Varomil.Game.Autopilot;
using Varomil.Game.Tests.Autopilot;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Faults;

/// <summary>
/// A game without its pictures is the same game: every stage played by the demo without a resource
/// folder places every tree, hole and furnishing (drawn), draws the hero and the monsters at the
/// pictures' sizes with the same boxes, and ends with exactly the score and counts of the run over the
/// shipped pictures.
/// </summary>
public class NoPictureStageTests(ITestOutputHelper output)
{
    private readonly record struct Outcome(PlatformerGame.State End, int Score, int TreesAlive, int TreesTotal, int LitterCleaned, int LitterTotal,
        int Planted, int Holes, int Borders, int Questions, int Blank);

    private static Outcome Play(string? resources, int stage)
    {
        using var t = GameTestHost.Boot(resources, seed: 22);
        t.Frame();
        AutoRun run = AutoRun.Play(t, stage, 2, MathAutopilot.DemoAnswers.Right);
        PlatformerGame g = t.Game;
        // Scenery placed with no sprite to show would be a hole in the stage.
        int blank = 0;
        foreach (Engine.Rendering.SpriteRenderer r in t.Host.FindAll<Engine.Rendering.SpriteRenderer>())
            if (r.Sprite == null) blank++;
        return new Outcome(run.End, g.Run.Score, t.Game.Trees.CountAlive(), g.Run.TreesTotal, g.Run.LitterCleaned, g.Run.LitterTotal, g.Run.TreesPlanted, g.Run.HolesTotal,
            g.Run.BordersStopped, run.Questions, blank);
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EachStagePlaysAndScoresTheSameWithoutItsPictures(int stage)
    {
        string shipped = GameTestHost.ShippedResources;
        Skip.IfNot(Directory.Exists(Path.Combine(shipped, "Forest")), "the shipped pictures are not there");
        Outcome with = Play(shipped, stage), without = Play(null, stage);
        output.WriteLine($"stage {stage}: with pictures {with}; without {without}");
        Assert.Equal(PlatformerGame.State.Won, with.End);
        Assert.Equal(with, without);
    }
}
