using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

public class DemoTests
{
    [Theory]
    [InlineData(PlatformerGame.DemoAnswers.Right, true)]
    [InlineData(PlatformerGame.DemoAnswers.Wrong, false)]
    public void TheDemoAnswersEachQuestionAfterASecond(PlatformerGame.DemoAnswers answers, bool right)
    {
        using var t = GameTestHost.Boot(seed: 2);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 3, answers);
        Assert.Equal(PlatformerGame.State.Playing, g.state);
        Assert.True(g.autoMode);
        Assert.Equal(3, g.gradeLevel);
        Assert.True(t.Until(() => g.quizActive, 10f));
        t.Seconds(0.9f);
        Assert.True(g.quizActive);
        t.Seconds(0.2f);
        Assert.False(g.quizActive);
        Assert.Equal(right ? 1 : 0, g.answeredRight);
        Assert.Equal(right ? 0 : 1, g.wrongAnswers);
    }

    [Fact]
    public void FromTheMenuOnAChildAnswers()
    {
        using var t = GameTestHost.Boot(seed: 2);
        PlatformerGame g = t.Game;
        g.StartDemo(0, 1, PlatformerGame.DemoAnswers.Right);
        g.GoToMenu();
        Assert.Equal(PlatformerGame.DemoAnswers.Off, g.demoAnswers);
        g.StartAuto(1);
        Assert.True(t.Until(() => g.quizActive, 10f));
        t.Seconds(3f);
        Assert.True(g.quizActive);
    }
}
