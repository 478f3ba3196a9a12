/*
 * Plays the questions of automatic play through the running game: how one opens, what its panel
 * shows, and what a right, a wrong or an accidental answer does. Each test starts from Asking,
 * which walks the hero into a golem until the autopilot raises its question, then acts through
 * keys, clicks, pad buttons or ShowQuiz. Results are read back from the autopilot, the run, the
 * life state and the widgets on screen. A tapped key or pad button needs a Frame before its effect
 * is checked, while Click is checked straight away.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using Obstacle = Varomil.Game.Autopilot.MathAutopilot.Obstacle;

namespace Varomil.Game.Tests.Autopilot;

public class QuizTests
{
    // Answer button i on the reference screen (its centre-anchored position plus the screen centre).
    private static Vector2 ButtonAt(int i) => new(960f + 420f - 420f * i, 540f - 50f);

    /// <summary>A bare stage with an enemy ahead, walked into until its question is open.</summary>
    private static GameTestHost Asking()
    {
        var t = AutoStage.Bare();
        // Four units ahead is inside the range at which an enemy is noticed, so the question comes
        // soon after the release.
        AutoStage.Enemy(t, AutoStage.Hero(t).X + 4f, Enemy.Kind.Golem);
        AutoStage.Release(t);
        // Asserted here so that a question that never opens fails in the setup and not in some
        // later, misleading check.
        Assert.True(t.Until(() => t.Game.Autopilot.quizActive, 2f));
        return t;
    }

    /// <summary>
    /// Reads the expression row left to right in child order, one label a token: "12 + 7 = ?" gives
    /// five. Nodes being destroyed are skipped, because a second ShowQuiz in the same frame can
    /// leave the old row's labels among the children.
    /// </summary>
    private static string[] ExprTokens(PlatformerGame g)
    {
        var list = new List<string>();
        foreach (Node n in g.Screens.quizExprRow!.Children)
            if (!n.IsDestroying) list.Add(n.GetComponent<Label>()!.Text);
        return list.ToArray();
    }

    /// <summary>
    /// Counts by node name and skips dying nodes for the same reason as ExprTokens.
    /// </summary>
    private static int Icons(PlatformerGame g) => g.Screens.iconRow!.Children.Count(n => !n.IsDestroying && n.Name == "Icon");

    [Fact]
    public void AnOpenQuestionHoldsTheWorldAndTheHeroLooksAtTheChild()
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        // The world stands still, yet frames still run the autopilot and the panel, which the end
        // of this test relies on.
        Assert.False(t.Game.Running);
        Assert.True(g.player!.frozen);
        Assert.True(g.player.lookAtCamera);
        Assert.Equal(Obstacle.Enemy, g.Autopilot.curObs);
        Assert.IsType<Enemy>(g.Autopilot.curTarget);
        Assert.True(g.Screens.quizPanel!.ActiveSelf);
        MathQuestion q = g.Autopilot.currentQ!;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(q.options[i], g.Screens.answerLabels[i]!.Text);
            Assert.True(g.Screens.answerBtns[i]!.Interactable);
            Assert.Equal(Screens.AnswerColors[i], g.Screens.answerBtns[i]!.TargetGraphic!.Color);
        }

        // The pause key is dropped while the question is open; the panel comes back if hidden.
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(PlatformerGame.State.Playing, g.state);
        // Hidden behind the autopilot's back, with quizActive still set: one frame has to be
        // enough to show it again.
        g.Screens.quizPanel.SetActive(false);
        t.Frame();
        Assert.True(g.Screens.quizPanel.ActiveSelf);
        Assert.True(g.Autopilot.quizActive);
    }

    /// <summary>
    /// A word problem puts its instruction in the body under a fixed banner, while the other two
    /// kinds put it in the banner and leave the body empty. The last column only chooses between
    /// those two expectations.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string[], int> Panels => new()
    {
        // name, instruction, expression, icons, banner, tokens, body lines
        { "expression", "احسب:", "12 + 7 = ?", 0, "احسب:", ["12", "+", "7", "=", "?"], 0 },
        { "counting", "كم عدد الدنانير؟", "", 5, "كم عدد الدنانير؟", [], 0 },
        { "word problem", "لدى أمين 9 أقلام، أعطى أخاه 4. كم قلمًا بقي له؟", "", 0, "مسألة:", [], 2 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void ThePanelShowsTheQuestionItsExpressionAndItsCoins(string name, string instruction, string expression, int icons, string banner, string[] tokens, int bodyLines)
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        var q = new MathQuestion
        {
            instruction = instruction,
            expression = expression,
            options = ["3", "5", "7"],
            correct = 1,
            voice = name == "word problem" ? "q_problem" : name == "counting" ? "q_count" : "q_calc",
            countIcons = icons,
        };
        // Replaces the question Asking opened, with no frame in between, so the row must hold only
        // the new tokens even though the old ones may not be gone yet.
        g.Autopilot.ShowQuiz(q);
        Assert.Equal(Arabic.Fix(banner), g.Screens.quizBanner!.Text);
        Assert.Equal(tokens, ExprTokens(g));
        Assert.Equal(icons, Icons(g));
        Assert.Equal(icons > 0, g.Screens.iconRow!.ActiveSelf);
        if (bodyLines == 0) Assert.Equal("", g.Screens.quizText!.Text);
        else Assert.Equal(UiKit.L(UiKit.WrapWords(instruction, 38), 52), g.Screens.quizText!.Text);
        // Line counts and colours are read only after a frame. The loop has work only in the
        // expression case, since the other two have no tokens.
        t.Frame();
        foreach (Node n in g.Screens.quizExprRow!.Children)
        {
            Label l = n.GetComponent<Label>()!;
            // A token that wrapped onto a second line would break up the expression.
            Assert.Equal(1, l.LineCount);
            Assert.Equal(l.Text == "?" ? Screens.Rgb(184, 78, 0) : Screens.Rgb(58, 36, 18), l.Color);
        }
        Assert.Equal(new[] { "3", "5", "7" }, g.Screens.answerLabels.Select(l => l!.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARightAnswerByKeyIsPraisedThenTheHeroPerforms(bool byKey)
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        int right = g.Autopilot.currentQ!.correct;
        if (byKey)
        {
            // Counts on the digit keys having consecutive values: answer 2 is D1 + 2, the key 3.
            t.Tap(Key.D1 + right);
            t.Frame();
        }
        else t.Click(ButtonAt(right));
        // The question closes at once, but busy stays set through the praise and on into the
        // performance, so no new question can slip in between.
        Assert.False(g.Autopilot.quizActive);
        Assert.True(g.Autopilot.busy);
        Assert.Equal(1, g.Autopilot.answeredRight);
        Assert.Equal(100, g.Run.Score);
        Assert.Equal(MathAutopilot.RightColor, g.Screens.answerBtns[right]!.TargetGraphic!.Color);

        // A second answer changes nothing.
        int other = (right + 1) % 3;
        // The neighbouring answer is always a wrong one (right 2 gives 0), so if it were accepted,
        // wrongAnswers or respawning would show it.
        t.Tap(Key.D1 + other); t.Frame();
        t.Click(ButtonAt(other));
        Assert.Equal(1, g.Autopilot.answeredRight);
        Assert.Equal(0, g.Autopilot.wrongAnswers);
        Assert.False(g.Life.respawning);

        // After 1.1 s of real time the panel goes and the world moves again.
        Assert.True(t.Until(() => !g.Screens.quizPanel!.ActiveSelf, 1.2f));
        Assert.True(t.Game.Running);
        Assert.False(g.player!.frozen);
        Assert.False(g.player.lookAtCamera);
        // Grace starts near 3 s when the world is let go, and the range leaves a tenth of a second
        // for countdown before the check.
        Assert.InRange(g.Autopilot.grace, 2.9f, 3f);
        Assert.True(g.Autopilot.busy);
    }

    [Fact]
    public void AWrongAnswerGreysEveryButtonAndMarksItRedAndTheRightOneGreen()
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        // Adding 2 modulo 3 picks another button whichever is right: 0 gives 2, 1 gives 0, 2 gives
        // 1.
        int right = g.Autopilot.currentQ!.correct, wrong = (right + 2) % 3;
        t.Click(ButtonAt(wrong));
        Assert.False(g.Autopilot.quizActive);
        Assert.True(g.Life.respawning);
        Assert.Equal(1, g.Autopilot.wrongAnswers);
        for (int i = 0; i < 3; i++)
        {
            // The right button is disabled as well, which is why the click on it further down
            // earns nothing.
            Assert.False(g.Screens.answerBtns[i]!.Interactable);
            Assert.Equal(Button.State.Disabled, g.Screens.answerBtns[i]!.CurrentState);
        }
        Assert.Equal(MathAutopilot.WrongColor, g.Screens.answerBtns[wrong]!.TargetGraphic!.Color);
        Assert.Equal(MathAutopilot.RightColor, g.Screens.answerBtns[right]!.TargetGraphic!.Color);
        t.Click(ButtonAt(right));
        Assert.Equal(0, g.Autopilot.answeredRight);

        // The next question gives the buttons back.
        Assert.True(t.Until(() => g.Autopilot.quizActive, 12f));
        // Colours and the disabled state would carry over from the last answer if opening a
        // question did not reset both.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.Screens.answerBtns[i]!.Interactable);
            Assert.Equal(Screens.AnswerColors[i], g.Screens.answerBtns[i]!.TargetGraphic!.Color);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQuestionOpensWithNoAnswerFocusedSoAReflexPressAnswersNothing(bool pad)
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        FocusNavigator focus = t.Host.Ui.Focus;
        Gamepad p = t.Host.Input.Pads[0];
        // Connected before the first frame, so the pad is already there when the focus is checked.
        if (pad) p.SetConnected(true);
        t.Frame();
        Assert.Null(focus.Focused);
        Assert.False(focus.RingVisible);

        // Enter or A, by reflex, a few times: the question stays open and nothing is lost.
        for (int i = 0; i < 3; i++)
        {
            if (pad) p.Tap(PadButton.A);
            else t.Tap(Key.Enter);
            t.Frame();
        }
        Assert.True(g.Autopilot.quizActive);
        Assert.Equal(0, g.Autopilot.wrongAnswers);
        Assert.Equal(0, g.Autopilot.answeredRight);

        // An arrow brings the ring to the first answer; then the press answers it.
        if (pad) p.Tap(PadButton.DPadLeft);
        else t.Tap(Key.Left);
        t.Frame();
        // Button 0 is the rightmost one (x = 1380 in ButtonAt), where reading starts in Arabic.
        Assert.Same(g.Screens.answerBtns[0], focus.Focused);
        Assert.True(focus.RingVisible);
        if (pad) p.Tap(PadButton.A);
        else t.Tap(Key.Enter);
        t.Frame();
        Assert.False(g.Autopilot.quizActive);
        // Which answer is right depends on the question, so only the sum is fixed: exactly one
        // answer was counted.
        Assert.Equal(1, g.Autopilot.answeredRight + g.Autopilot.wrongAnswers);
    }

    [Fact]
    public void TheHeartsStayInSightWhileAQuestionIsOpen()
    {
        using var t = Asking();
        PlatformerGame g = t.Game;
        t.Frame();
        int shown = g.Autopilot.quizHearts.Count(h => h!.Node.ActiveInHierarchy);
        // At least three hearts show, lost ones included: 2 lives give three hearts with two
        // white, 5 lives give five white ones.
        Assert.Equal(Math.Max(g.Run.Lives, 3), shown);
        for (int i = 0; i < shown; i++)
            Assert.Equal(i < g.Run.Lives, g.Autopilot.quizHearts[i]!.Color == Color.White);
    }
}
