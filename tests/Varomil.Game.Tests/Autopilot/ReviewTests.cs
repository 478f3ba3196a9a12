using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Autopilot;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>The end screen of automatic play tells the parent what was asked, and reviews what went wrong.</summary>
public class ReviewTests
{
    [Theory]
    [InlineData(9, 2, "سُئلتَ 9 أسئلة، وأخطأتَ في سؤالين")]
    [InlineData(1, 0, "سُئلتَ سؤالًا واحدًا، ولم تُخطئ في أيّ سؤال")]
    [InlineData(2, 1, "سُئلتَ سؤالين، وأخطأتَ في سؤال واحد")]
    [InlineData(12, 11, "سُئلتَ 12 سؤالًا، وأخطأتَ في 11 سؤالًا")]
    [InlineData(103, 3, "سُئلتَ 103 أسئلة، وأخطأتَ في 3 أسئلة")]
    public void TheEndScreenSaysHowManyQuestionsWereAskedAndHowManyWentWrong(int asked, int wrong, string line)
    {
        using var t = AutoStage.Start(grade: 2);
        PlatformerGame g = t.Game;
        g.Autopilot.questions = asked;
        g.Autopilot.wrongAnswers = wrong;
        g.Autopilot.answeredRight = asked - wrong;
        g.EndGame(false);
        Assert.Contains(Arabic.Fix(line), g.Screens.messageText!.Text);
    }

    [Fact]
    public void NothingAskedSaysNothingOfIt()
    {
        using var t = AutoStage.Start(grade: 2);
        t.Game.EndGame(false);
        Assert.DoesNotContain(Arabic.Fix("سُئلتَ"), t.Game.Screens.messageText!.Text);
        Assert.False(t.Game.Screens.reviewBtn!.Node.ActiveInHierarchy);
    }

    private static (GameTestHost, AutoRun) LostGame(int seed)
    {
        var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: seed);
        AutoRun run = AutoRun.Play(t, 1, 2, MathAutopilot.DemoAnswers.Wrong);
        Assert.Equal(PlatformerGame.State.GameOver, run.End);
        t.Seconds(PlatformerGame.EndScreenQuiet + 0.1f);
        return (t, run);
    }

    private static void Key1(GameTestHost t, Key k)
    {
        t.Tap(k);
        t.Frame();
    }

    [Fact]
    public void TheReviewBoardListsEachWrongAnswerWithTheRightOneAndGoesBackByKeys()
    {
        var (t, run) = LostGame(seed: 2);
        using var _ = t;
        PlatformerGame g = t.Game;
        Ui.Screens s = g.Screens;
        Assert.Equal(run.Wrong, g.Autopilot.mistakes.Count);
        Assert.True(s.reviewBtn!.Node.ActiveInHierarchy);

        // Arrows walk the three choices right to left: play again, menu, review; Enter opens the board.
        FocusNavigator focus = t.Host.Ui.Focus;
        for (int i = 0; i < 3 && focus.Focused != s.reviewBtn; i++) Key1(t, Key.Left);
        Assert.Same(s.reviewBtn, focus.Focused);
        Key1(t, Key.Enter);
        Assert.True(s.ReviewOpen);
        Assert.Equal(PlatformerGame.State.GameOver, g.state);
        Assert.False(s.overlayButtons!.ActiveInHierarchy);

        // One row per mistake: the question's own text, the child's answer and the right one (an
        // expression one label a token, in order).
        t.Frame();
        var labels = new List<Label>();
        s.reviewPanel!.GetComponentsInChildren(labels);
        string board = string.Join(" ", labels.Select(l => l.Text));
        foreach (var m in g.Autopilot.mistakes)
        {
            Assert.Contains(Arabic.Fix("جوابك: " + m.Question.options[m.Chosen]), board);
            Assert.Contains(Arabic.Fix("الجواب الصحيح: " + m.Question.options[m.Question.correct]), board);
            if (m.Question.expression.Length > 0) Assert.Contains(m.Question.expression, board);
        }

        // The digit 1 chooses nothing here; Esc goes back to the end screen, not to the menu.
        Key1(t, Key.D1);
        Assert.Equal(PlatformerGame.State.GameOver, g.state);
        Key1(t, Key.Escape);
        Assert.False(s.ReviewOpen);
        Assert.True(s.overlayButtons.ActiveInHierarchy);
        Assert.Equal(PlatformerGame.State.GameOver, g.state);

        // Opened again and left by its own button (Enter on the focused "back").
        s.reviewBtn.Click();
        Assert.True(s.ReviewOpen);
        Key1(t, Key.Enter);
        Assert.False(s.ReviewOpen);
        Assert.Equal(PlatformerGame.State.GameOver, g.state);

        // Nothing of it outlives the game: playing again forgets the mistakes.
        g.PlayAgain();
        t.Frame();
        Assert.Empty(g.Autopilot.mistakes);
        Assert.False(s.reviewBtn.Node.ActiveInHierarchy);
        Assert.False(s.ReviewOpen);
    }

    [Fact]
    public void AGameWithNoMistakeOffersNoReview()
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 1);
        AutoRun run = AutoRun.Play(t, 2, 0, MathAutopilot.DemoAnswers.Right);
        Assert.Equal(PlatformerGame.State.Won, run.End);
        Assert.False(t.Game.Screens.reviewBtn!.Node.ActiveInHierarchy);
        Assert.Contains(Arabic.Fix("ولم تُخطئ في أيّ سؤال"), t.Game.Screens.messageText!.Text);
    }
}
