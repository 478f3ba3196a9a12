using System.Globalization;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// What a child who cannot read sees of a question: the preparatory year's numbers drawn as coins,
/// key badges that do not look like answers, and an expression laid the same way on the quiz and the
/// parent's board.
/// </summary>
public class QuizPicturesTests
{
    private static int Number(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static int[] Numbers(string expression) =>
        expression.Split(' ').Where(p => p.Length > 0 && char.IsAsciiDigit(p[0])).Select(Number).ToArray();

    /// <summary>How many coins hang on a node (its "Objects" child), or 0.</summary>
    private static int ObjectsOn(Node n) =>
        n.Children.Where(c => !c.IsDestroying && c.Name == "Objects").Sum(c => c.Children.Count(o => o.GetComponent<Image>() != null));

    [Theory]
    [InlineData("q_calc")]
    [InlineData("q_next")]
    [InlineData("q_bigger")]
    [InlineData("q_count")]
    public void APreparatoryQuestionIsDrawnFromItsOwnNumbersNeverFromTheAnswer(string kind)
    {
        using var t = TestHost.Create(seed: 5);
        int seen = 0;
        for (int i = 0; i < 2000; i++)
        {
            MathQuestion q = MathBank.Make(t.Host.Random, 0);
            if (q.voice != kind) continue;
            seen++;
            int answer = Number(q.options[q.correct]);
            int[] numbers = Numbers(q.expression);
            switch (kind)
            {
                case "q_calc":
                    // The two addends, not the sum.
                    Assert.Equal(numbers, q.groups);
                    Assert.Equal(2, q.groups.Length);
                    Assert.Equal(answer, q.groups.Sum());
                    break;
                case "q_next":
                    // The three terms written, not the one asked for.
                    Assert.Equal(numbers, q.groups);
                    Assert.Equal(3, q.groups.Length);
                    Assert.DoesNotContain(answer, q.groups);
                    break;
                case "q_bigger":
                    // Each option's own quantity, the biggest among them as big as the others show.
                    Assert.Equal(q.options.Select(Number), q.optionGroups);
                    Assert.Empty(q.groups);
                    break;
                case "q_count":
                    Assert.Equal(answer, q.countIcons);
                    Assert.Empty(q.groups);
                    break;
            }
            if (kind != "q_bigger") Assert.Empty(q.optionGroups);
        }
        Assert.True(seen > 300, kind + ": " + seen);

        // Other grades draw no objects.
        for (int level = 1; level <= 5; level++)
            for (int i = 0; i < 300; i++)
            {
                MathQuestion q = MathBank.Make(t.Host.Random, level);
                Assert.True(q.groups.Length == 0 && q.optionGroups.Length == 0, $"grade {level}: {q.expression}");
            }
    }

    public static TheoryData<string, string, int[], string[], int[]> Pictured => new()
    {
        // instruction, expression, groups, options, option groups
        { "احسب:", "3 + 2 = ?", [3, 2], ["5", "4", "2"], [] },
        { "احسب:", "1 + 1 = ?", [1, 1], ["4", "2", "5"], [] },
        { "ما هو العدد التالي؟", "6 , 7 , 8 , ?", [6, 7, 8], ["9", "5", "7"], [] },
        { "أيّ عدد هو الأكبر؟", "", [], ["8", "7", "2"], [8, 7, 2] },
        { "احسب:", "12 + 7 = ?", [], ["19", "18", "20"], [] },
    };

    [Theory]
    [MemberData(nameof(Pictured))]
    public void TheQuizDrawsAsManyCoinsOverEachNumberAndOnEachButtonAsItSays(string instruction, string expression, int[] groups, string[] options, int[] optionGroups)
    {
        using var t = AutoStage.Start(grade: 0);
        PlatformerGame g = t.Game;
        var q = new MathQuestion { instruction = instruction, expression = expression, options = options, voice = "q_calc", groups = groups, optionGroups = optionGroups };
        g.Autopilot.ShowQuiz(q);
        t.Frame();

        // Over each number of the expression its own group; nothing over the signs and the unknown.
        foreach (Node token in g.Screens.quizExprRow!.Children.Where(n => !n.IsDestroying))
        {
            string text = token.GetComponent<Label>()!.Text;
            int expected = groups.Length > 0 && char.IsAsciiDigit(text[0]) ? Number(text) : 0;
            Assert.Equal(expected, ObjectsOn(token));
        }

        // On each button its own quantity, the number still written over it.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(options[i], g.Screens.answerLabels[i]!.Text);
            Assert.Equal(optionGroups.Length > 0 ? Number(options[i]) : 0, ObjectsOn(g.Screens.answerBtns[i]!.Node));
        }

        // Groups side by side never overlap, and all of them stay on the panel's board.
        var boxes = new List<UiRect>();
        foreach (Node token in g.Screens.quizExprRow.Children.Where(n => !n.IsDestroying))
            foreach (Node o in token.Children.Where(c => c.Name == "Objects"))
                boxes.Add(RectTransform.Of(o).CanvasRect);
        for (int i = 1; i < boxes.Count; i++) Assert.True(boxes[i - 1].X + boxes[i - 1].Width < boxes[i].X, $"group {i} overlaps the one before");
        UiRect board = RectTransform.Of(g.Screens.quizPanel!.Children.First(n => n.Name == "QuizPanel")).CanvasRect;
        foreach (UiRect b in boxes) Assert.True(b.X > board.X && b.X + b.Width < board.X + board.Width && b.Y + b.Height < board.Y + board.Height);

        // The next question without pictures takes them all away.
        g.Autopilot.ShowQuiz(new MathQuestion { instruction = "احسب:", expression = "4 + 4 = ?", options = ["8", "7", "6"], voice = "q_calc" });
        t.Frame();
        Assert.All(g.Screens.quizExprRow.Children.Where(n => !n.IsDestroying), n => Assert.Equal(0, ObjectsOn(n)));
        for (int i = 0; i < 3; i++) Assert.Equal(0, ObjectsOn(g.Screens.answerBtns[i]!.Node));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyBadgeIsASmallDarkKeyInTheCornerNotAnotherAnswer(bool touch)
    {
        using var t = GameTestHost.Boot(touch: touch);
        t.Frame();
        t.Game.StartAuto(3);
        t.Frame();
        Screens s = t.Game.Screens;
        s.quizPanel!.SetActive(true);
        t.Frame();
        for (int i = 0; i < 3; i++)
        {
            Button btn = s.answerBtns[i]!;
            Label answer = s.answerLabels[i]!;
            Node badge = btn.Node.Children.Single(n => n.Name == "KeyBadge");
            // A touch screen has no keys to name.
            Assert.Equal(!touch, badge.ActiveSelf);
            if (touch) continue;
            Label digit = badge.Children.Select(n => n.GetComponent<Label>()).Single(l => l != null)!;
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), digit.Text);

            // Small: a third of the answer's size at most, on a key a quarter of the button high.
            Assert.True(digit.FontSize * 3 <= answer.FontSize, $"badge digit {digit.FontSize} against answer {answer.FontSize}");
            UiRect b = RectTransform.Of(badge).CanvasRect, face = RectTransform.Of(btn.Node).CanvasRect;
            Assert.True(b.Height <= face.Height * 0.25f, $"badge {b.Height} high on a button {face.Height} high");

            // In the top corner, inside the button, clear of the answer's middle.
            Assert.True(b.X >= face.X + face.Width * 0.75f && b.X + b.Width <= face.X + face.Width + 0.01f, "badge not in the right corner");
            Assert.True(b.Y >= face.Y + face.Height * 0.6f && b.Y + b.Height <= face.Y + face.Height + 0.01f, "badge not at the top");

            // Another shape (not the round of the old badge) and colours unlike the answer's.
            Image cap = badge.GetComponent<Image>()!;
            Assert.NotSame(s.Kit.Circle(), cap.Sprite);
            Assert.NotSame(btn.TargetGraphic is Image bi ? bi.Sprite : null, cap.Sprite);
            Assert.True(Distance(digit.Color, answer.Color) > 0.3f, "badge digit coloured like the answer");
            for (int k = 0; k < 3; k++) Assert.True(Distance(cap.Color, Screens.AnswerColors[k]) > 0.4f, "key coloured like an answer button");
            Assert.Null(digit.Node.GetComponent<Shadow>());
        }
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The token labels of an expression row, left to right on the canvas, with their texts in child order.</summary>
    private static void AssertLaidLeftToRight(Node row, string expression)
    {
        Label[] tokens = row.Children.Where(n => !n.IsDestroying).Select(n => n.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.Text == "?" || !l.Text.Any(c => c is >= '\uFE70' and <= '\uFEFF' || c is >= '\u0600' and <= '\u06FF')).ToArray();
        Assert.Equal(expression.Split(' ', StringSplitOptions.RemoveEmptyEntries), tokens.Select(l => l.Text));
        for (int i = 1; i < tokens.Length; i++)
        {
            UiRect before = tokens[i - 1].RectTransform.CanvasRect, after = tokens[i].RectTransform.CanvasRect;
            Assert.True(before.X + before.Width <= after.X + 0.01f, $"'{tokens[i].Text}' is not right of '{tokens[i - 1].Text}'");
        }
        // Each token a run of its own, drawn from its label's left: the line is the token order itself.
        foreach (Label l in tokens) Assert.True(l.Runs.Count >= 1 && l.Runs[0].Start == 0 && l.LineCount == 1, l.Text);
    }

    /// <summary>Opens the review board on one mistake and returns its expression row, laid out and fitted.</summary>
    private static Node BoardExpression(GameTestHost t, Mistake m)
    {
        Screens s = t.Game.Screens;
        s.OfferReview([m]);
        s.OpenReview();
        t.Frame();
        t.Frame(); // the slate takes its content's size after the first layout
        var rows = new List<HorizontalLayout>();
        s.reviewPanel!.GetComponentsInChildren(rows);
        return rows.Single(r => r.Node.Name == "Expression").Node;
    }

    [Theory]
    [InlineData("احسب:", "47 \u2212 26 = ?", new int[0])]
    [InlineData("ما هو العدد التالي؟", "10 , 12 , 14 , ?", new int[0])]
    [InlineData("احسب:", "3 + 2 = ?", new[] { 3, 2 })]
    public void TheBoardLaysAnExpressionLeftToRightAsTheQuizDoes(string instruction, string expression, int[] groups)
    {
        using var t = AutoStage.Start(grade: 2);
        PlatformerGame g = t.Game;
        var q = new MathQuestion { instruction = instruction, expression = expression, options = ["21", "31", "11"], correct = 0, voice = "q_calc", groups = groups };

        g.Autopilot.ShowQuiz(q);
        t.Frame();
        AssertLaidLeftToRight(g.Screens.quizExprRow!, expression);

        Node expr = BoardExpression(t, new Mistake(q, 2));
        AssertLaidLeftToRight(expr, expression);

        // On a slate of its own, the instruction right of it, where an Arabic reader starts; the unknown
        // is marked as on the quiz.
        Node line = expr.Parent!.Parent!;
        Label instructionLabel = line.Children[^1].GetComponent<Label>()!;
        Assert.Equal(Arabic.Fix(instruction), instructionLabel.Text);
        UiRect slate = RectTransform.Of(expr.Parent!).CanvasRect;
        Assert.True(instructionLabel.RectTransform.CanvasRect.X > slate.X + slate.Width);
        foreach (Node token in expr.Children)
        {
            UiRect tr = RectTransform.Of(token).CanvasRect;
            Assert.True(tr.X >= slate.X && tr.X + tr.Width <= slate.X + slate.Width + 0.01f, "a token off its slate");
        }
        Assert.Equal(Screens.ExprMark, expr.Children.Select(n => n.GetComponent<Label>()!).Single(l => l.Text == "?").Color);
        Assert.Equal(groups.Sum(), expr.Children.Sum(ObjectsOn));
    }

    [Fact]
    public void TheBoardShowsTheQuantitiesOfAWhichIsBiggestQuestionWithTheirCoins()
    {
        using var t = AutoStage.Start(grade: 0);
        var q = new MathQuestion { instruction = "أيّ عدد هو الأكبر؟", options = ["9", "10", "8"], correct = 1, voice = "q_bigger", optionGroups = [9, 10, 8] };
        Node expr = BoardExpression(t, new Mistake(q, 0));
        AssertLaidLeftToRight(expr, "9 10 8");
        Assert.Equal([9, 10, 8], expr.Children.Select(ObjectsOn));
        // The numbers stand side by side with no sign between them: their groups still never touch.
        UiRect[] groups = expr.Children.Select(n => RectTransform.Of(n.Children.First(c => c.Name == "Objects")).CanvasRect).ToArray();
        for (int i = 1; i < groups.Length; i++) Assert.True(groups[i - 1].X + groups[i - 1].Width < groups[i].X, $"group {i} overlaps the one before");
    }
}
