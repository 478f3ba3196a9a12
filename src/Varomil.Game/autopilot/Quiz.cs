using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Game.Ui;

namespace Varomil.Game.Autopilot;

// Automatic play: asking a question at an obstacle, and judging the answer.
public sealed partial class MathAutopilot
{
    public static readonly Color RightColor = Screens.QuizRight;
    public static readonly Color WrongColor = Screens.QuizWrong;
    private static readonly string[] CorrectKeys = ["correct1", "correct2", "correct3"];
    private const float PraiseSeconds = 1.1f;  // real time the green button stays up
    internal const float WrongShownSeconds = 1.4f; // real time the red and green buttons stay up
    private const int ShortInstruction = 25;   // characters; longer ones go to the body label

    public MathQuestion? currentQ;
    public Obstacle curObs;
    public Component? curTarget;

    /// <summary>Questions asked and wrong answers given in the current game.</summary>
    public int questions, wrongAnswers;

    /// <summary>Questions asked and answered wrong in the current game, by kind (the question's voice key without "q_").</summary>
    public readonly Dictionary<string, int> askedKinds = new(), wrongKinds = new();

    private static void CountKind(Dictionary<string, int> kinds, MathQuestion q)
    {
        string kind = q.voice.StartsWith("q_", StringComparison.Ordinal) ? q.voice[2..] : "other";
        kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
    }

    /// <summary>Opens a question for an obstacle: the world holds still and the hero looks at the child.</summary>
    private void Ask(Obstacle obs, Component? target)
    {
        // 1-2.
        curObs = obs;
        quizActive = true;
        curTarget = target;
        game.Running = false;

        // 3.
        PlayerController? hero = game.Player;
        if (hero != null)
        {
            hero.ResetVelocity();
            hero.frozen = true;
            hero.lookAtCamera = true;
        }

        // 4.
        currentQ = MathBank.Make(Host.Random, game.GradeLevel, currentQ);
        questions += 1;
        CountKind(askedKinds, currentQ);
        demoWait = 0f;
        ShowQuiz(currentQ);

        // 5.
        game.Play(game.Sfx.Bump);
        game.Voice.Say(currentQ.voice, "", false, false, 0.2f);
    }

    /// <summary>Fills the quiz panel with a question and shows it.</summary>
    public void ShowQuiz(MathQuestion q)
    {
        // 1.
        game.Voice.HideBubble();

        // 2-3. A short instruction is the banner; a long one goes to the body under a plain title.
        bool shortText = q.instruction.Length < ShortInstruction;
        if (game.Screens.quizBanner != null)
            game.Screens.quizBanner.Text = Arabic.Fix(shortText ? q.instruction : q.voice == "q_problem" ? "مسألة:" : "سؤال:");
        if (game.Screens.quizText != null)
        {
            game.Screens.quizText.Text = shortText ? "" : UiKit.L(UiKit.WrapWords(q.instruction, 38), 52);
            // 5.
            game.Screens.quizText.RectTransform.AnchoredPosition = new Vector2(0f, 180f);
        }

        // 4. The expression, one label a token; at the preparatory year the objects of its numbers over them.
        bool pictured = q.groups.Length > 0;
        if (game.Screens.quizExprRow is Node row)
        {
            ClearChildren(row);
            RectTransform.Of(row).AnchoredPosition = new Vector2(0f, pictured ? PicturedExprY : ExprY);
            game.Screens.LayExpression(row, q, pictured ? PicturedExpr : PlainExpr);
        }

        // 6. Coin pictures for counting.
        if (game.Screens.iconRow != null)
        {
            ClearChildren(game.Screens.iconRow);
            for (int i = 0; i < q.countIcons; i++)
                game.Screens.Kit.Picture(game.Screens.iconRow, "Icon", game.Art.Coin, new Vector2(90f, 90f), Vector2.Zero);
            Screens.SetShown(game.Screens.iconRow, q.countIcons > 0);
        }

        // 7. The answers; where each is a quantity to compare, its objects on its button under the number.
        for (int i = 0; i < 3; i++)
        {
            ShowOption(i, q);
            if (game.Screens.answerBtns[i] is Button b) b.Interactable = true;
            SetButtonColor(i, Screens.AnswerColors[i]);
        }

        // 8.
        ShowQuizHearts();
        Screens.SetShown(game.Screens.quizPanel, true);
    }

    private static readonly Screens.ExprStyle PlainExpr = new(110, 0f, 22f, Screens.ExprInk, Screens.ExprMark);
    private static readonly Screens.ExprStyle PicturedExpr = new(96, 44f, 22f, Screens.ExprInk, Screens.ExprMark);
    private const float ExprY = 175f, PicturedExprY = 120f; // canvas units on the panel
    private const int OptionFont = 92, PicturedOptionFont = 76;

    private readonly Node?[] optionObjects = new Node?[3];
    private readonly Vector2?[] optionLabelAt = new Vector2?[3];

    /// <summary>Answer i's text, and at the preparatory year's "which is biggest" its quantity as objects.</summary>
    private void ShowOption(int i, MathQuestion q)
    {
        if (game.Screens.answerLabels[i] is not Label lbl) return;
        lbl.Text = q.options[i];
        RectTransform lr = lbl.RectTransform;
        Vector2 at = optionLabelAt[i] ??= lr.AnchoredPosition;
        Host.Destroy(optionObjects[i]);
        optionObjects[i] = null;
        bool drawn = q.optionGroups.Length == 3;
        lbl.FontSize = drawn ? PicturedOptionFont : OptionFont;
        lr.AnchoredPosition = at + new Vector2(0f, drawn ? Screens.OptionLabelRaise : 0f);
        if (!drawn || game.Screens.answerBtns[i] is not Button b) return;
        Node objects = game.Screens.Objects(b.Node, q.optionGroups[i], Screens.OptionIcon);
        RectTransform.Of(objects).AnchoredPosition = new Vector2(0f, Screens.OptionObjectsY);
        optionObjects[i] = objects;
    }

    internal readonly Image?[] quizHearts = new Image?[5];
    private const float QuizHeartStep = 62f; // canvas units between hearts

    /// <summary>
    /// The hearts again, small, in the panel's top corner: the question covers the HUD, and the child
    /// should see what a wrong answer costs.
    /// </summary>
    public void BuildQuizHearts(Node panel)
    {
        for (int i = 0; i < quizHearts.Length; i++)
        {
            Node h = Host.CreateNode("QuizHeart" + i, panel);
            var r = h.AddComponent<RectTransform>();
            r.AnchoredPosition = new Vector2(-440f - QuizHeartStep * i, 352f);
            r.SizeDelta = new Vector2(56f, 50f);
            var img = h.AddComponent<Image>();
            img.Sprite = game.Art.Heart;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            quizHearts[i] = img;
        }
    }

    /// <summary>As many hearts as the HUD shows, the lost ones dimmed.</summary>
    private void ShowQuizHearts()
    {
        int shown = Math.Min(Math.Max(game.Run.Lives, 3), quizHearts.Length);
        for (int i = 0; i < quizHearts.Length; i++)
        {
            if (quizHearts[i] is not Image h) continue;
            h.Node.SetActive(i < shown);
            h.Color = i < game.Run.Lives ? Color.White : Screens.HeartDim;
        }
    }

    private void ClearChildren(Node parent)
    {
        IReadOnlyList<Node> children = parent.Children;
        for (int i = 0; i < children.Count; i++) Host.Destroy(children[i]);
    }

    /// <summary>Colours answer button i, with its label's outline in a darker shade of the same colour.</summary>
    private void SetButtonColor(int i, Color c)
    {
        if (game.Screens.answerBtns[i]?.TargetGraphic is Graphic g) g.Color = c;
        if (game.Screens.answerLabels[i]?.Node.GetComponent<Outline>() is Outline o) o.EffectColor = new Color(0.45f * c.R, 0.45f * c.G, 0.45f * c.B, 1f);
    }

    // Answer i of the open question, from a key, a click or a touch.
    public void Answer(int i)
    {
        // 1.
        if (!quizActive || currentQ == null || i < 0 || i > 2) return;
        if (game.Screens.answerBtns[i] is Button pressed && !pressed.Interactable) return;

        if (i == currentQ.correct)
        {
            // 2. Right: praise, then clear the obstacle.
            quizActive = false;
            busy = true;
            answeredRight += 1;
            game.Run.Score += 100;
            SetButtonColor(i, RightColor);
            game.Play(game.Sfx.Coin);
            game.Voice.Say(CorrectKeys[Host.Random.Range(0, 3)], "", false, false, 0f);
            owner.StartSequence(FinishQuiz());
            return;
        }

        // 3. Wrong: show the right one, then the punishment (in gentle mode, a new question).
        quizActive = false;
        game.Respawning = !game.Gentle;
        wrongAnswers += 1;
        CountKind(wrongKinds, currentQ);
        mistakes.Add(new Mistake(currentQ, i));
        for (int k = 0; k < 3; k++)
            if (game.Screens.answerBtns[k] is Button b) b.Interactable = false;
        SetButtonColor(i, WrongColor);
        SetButtonColor(currentQ.correct, RightColor);
        game.Play(game.Sfx.PowerDown);
        game.Voice.Say("wrong", "", false, false, 0f);
        owner.StartSequence(game.Gentle ? AskAgain() : PunishWrong());
    }

    /// <summary>Gentle mode: the right answer stays up a moment, then the same obstacle asks a new question.</summary>
    private IEnumerator AskAgain()
    {
        yield return RealWait(WrongShownSeconds);
        if (!game.AutoMode || game.Player == null || !game.Player.Exists) yield break;
        Ask(curObs, curTarget);
    }

    /// <summary>After the praise, closes the panel and lets the hero clear the obstacle.</summary>
    private IEnumerator FinishQuiz()
    {
        // 1.
        yield return RealWait(PraiseSeconds);

        // 2.
        Screens.SetShown(game.Screens.quizPanel, false);
        if (game.Player != null && game.Player.Exists)
        {
            game.Player.lookAtCamera = false;
            game.Player.frozen = false;
        }
        SetRunning(true);

        // 3-4.
        grace = 3f;
        owner.StartSequence(Perform(curObs, curTarget));
    }

    /// <summary>
    /// Waits real seconds that count only while the game is not paused, so that a pause taken during
    /// the praise or the punishment holds them where they stand.
    /// </summary>
    private IEnumerator RealWait(float seconds)
    {
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            if (!game.Paused) t += Host.Time.RealDeltaTime;
        }
    }

    /// <summary>Sets the run flag, or under a pause the value the resume will give back.</summary>
    private void SetRunning(bool on)
    {
        if (game.Paused) game.RunningBeforePause = on;
        else game.Running = on;
    }
}
