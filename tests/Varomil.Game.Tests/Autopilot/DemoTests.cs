/*
 * Runs the autopilot's demo mode on a booted game and checks through the game's state that a
 * question stays open for about a second and is then answered right or wrong as asked. Going to
 * the menu must switch demo answering off, so a later automatic run leaves its question open.
 */
using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

public class DemoTests
{
    [Theory]
    [InlineData(MathAutopilot.DemoAnswers.Right, true)]
    [InlineData(MathAutopilot.DemoAnswers.Wrong, false)]
    public void TheDemoAnswersEachQuestionAfterASecond(MathAutopilot.DemoAnswers answers, bool right)
    {
        using var t = GameTestHost.Boot(seed: 2);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 3, answers);
        Assert.Equal(PlatformerGame.State.Playing, g.state);
        Assert.True(g.autoMode);
        Assert.Equal(3, g.gradeLevel);
        Assert.True(t.Until(() => g.Autopilot.quizActive, 10f));
        // The two waits bracket the answer: still open at 0.9 s, closed by 1.1 s.
        t.Seconds(0.9f);
        Assert.True(g.Autopilot.quizActive);
        t.Seconds(0.2f);
        Assert.False(g.Autopilot.quizActive);
        Assert.Equal(right ? 1 : 0, g.Autopilot.answeredRight);
        Assert.Equal(right ? 0 : 1, g.Autopilot.wrongAnswers);
    }

    [Fact]
    public void FromTheMenuOnAChildAnswers()
    {
        using var t = GameTestHost.Boot(seed: 2);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 1, MathAutopilot.DemoAnswers.Right);
        g.GoToMenu();
        Assert.Equal(MathAutopilot.DemoAnswers.Off, g.Autopilot.demoAnswers);
        g.StartAuto(1);
        Assert.True(t.Until(() => g.Autopilot.quizActive, 10f));
        // Well past the demo's one second, so nothing answered.
        t.Seconds(3f);
        Assert.True(g.Autopilot.quizActive);
    }
}
