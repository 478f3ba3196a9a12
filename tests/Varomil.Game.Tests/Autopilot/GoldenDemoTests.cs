using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

public class GoldenDemoTests
{
    /// <summary>
    /// A seeded demo run of the forest with answers drawn at random ends in a fixed state. When a change
    /// is meant to alter automatic play (or the questions it draws), run this test, read the actual
    /// values from its failure message and paste them into <see cref="Expected"/>.
    /// </summary>
    [Fact]
    public void SeededRandomAnswerDemoOfTheForestEndsInAFixedState()
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 4);
        AutoRun run = AutoRun.Play(t, 0, 2, MathAutopilot.DemoAnswers.Random);
        PlatformerGame g = t.Game;
        string actual = FormattableString.Invariant(
            $"state={run.End} score={g.Run.Score} coins={g.Run.Coins} lives={g.Run.Lives} questions={run.Questions} right={run.Right} wrong={run.Wrong} trees={t.Game.Trees.CountAlive()} x={run.HeroX:F2} frames={t.Host.Time.FrameCount}");
        Assert.True(Expected == actual, "actual: " + actual);
    }

    private const string Expected = "state=GameOver score=3380 coins=3 lives=0 questions=7 right=4 wrong=3 trees=15 x=59.62 frames=2659";
}
