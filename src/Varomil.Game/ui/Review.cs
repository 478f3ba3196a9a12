using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Questions;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The end screen of automatic play for the parent: a board of the questions answered wrong this game.
public sealed partial class Screens
{
    private const int ReviewRowsMax = 5;
    private static readonly Vector2 ReviewBoard = new(1500f, 940f);
    private static readonly Color ReviewInk = Rgb(30, 58, 44);

    /// <summary>The "review" button among the end screen's choices, and the board it opens (made the first time).</summary>
    public Button? reviewBtn;
    public Node? reviewPanel;
    private Node? reviewRows;
    private IReadOnlyList<Mistake> mistakes = [];

    /// <summary>True while the board of wrong answers is up over an end screen.</summary>
    public bool ReviewOpen => Shown(reviewPanel);

    private void BuildReviewButton(float y)
    {
        if (overlayButtons == null) return;
        reviewBtn = Kit.MakeButton(overlayButtons, Arabic.Fix("مراجعة"), new Vector2(-ChoicesApart, y), new Vector2(400f, 140f),
            Rgb(155, 81, 224), 46, () => { if (!game.EndScreenLocked) OpenReview(); }, out _);
        reviewBtn.Node.SetActive(false);
        choicesY = y;
    }

    // Where the choice buttons stand: two side by side, or with the review a row of three (on a narrow
    // board the review goes under the two).
    private float choicesY;
    private bool choicesNarrow;
    private const float ChoicesApart = 470f, ReviewUnder = 160f; // canvas units

    private void PlaceChoices()
    {
        bool three = reviewBtn != null && reviewBtn.Node.ActiveSelf;
        bool row = three && !choicesNarrow;
        if (ovBtnA != null) RectTransform.Of(ovBtnA.Node).AnchoredPosition = new Vector2(row ? ChoicesApart : 250f, choicesY);
        if (ovBtnB != null) RectTransform.Of(ovBtnB.Node).AnchoredPosition = new Vector2(row ? 0f : -250f, choicesY);
        if (reviewBtn != null)
            RectTransform.Of(reviewBtn.Node).AnchoredPosition = row ? new Vector2(-ChoicesApart, choicesY) : new Vector2(0f, choicesY - ReviewUnder);
    }

    /// <summary>Offers the review among the choices when something was answered wrong; nothing is kept past the game.</summary>
    public void OfferReview(IReadOnlyList<Mistake> wrong)
    {
        mistakes = wrong;
        if (reviewBtn != null) SetShown(reviewBtn.Node, wrong.Count > 0);
        PlaceChoices();
    }

    /// <summary>Opens the board over the end screen, one row per question answered wrong.</summary>
    public void OpenReview()
    {
        if (mistakes.Count == 0) return;
        if (reviewPanel == null) BuildReviewPanel();
        FillReview();
        SetShown(msgBoard, false);
        if (messageText != null) messageText.Enabled = false;
        SetShown(overlayButtons, false);
        SetShown(reviewPanel, true);
        laidOutCanvas = Vector2.Zero; // fitted to the window in the next layout pass
    }

    /// <summary>Back to the end screen it was opened from.</summary>
    public void CloseReview()
    {
        if (!ReviewOpen) return;
        SetShown(reviewPanel, false);
        if (messageText != null) messageText.Enabled = true;
        SetShown(msgBoard, messageText != null && messageText.Text.Length > 0);
        SetShown(overlayButtons, true);
    }

    /// <summary>Hides the board and the offer, for any screen other than the end screen.</summary>
    public void ForgetReview()
    {
        SetShown(reviewPanel, false);
        if (messageText != null) messageText.Enabled = true;
        mistakes = [];
        if (reviewBtn != null && reviewBtn.Node.ActiveSelf)
        {
            SetShown(reviewBtn.Node, false);
            PlaceChoices();
        }
    }

    private void BuildReviewPanel()
    {
        Node root = overlayButtons!.Parent!;
        Image board = Kit.Panel(root, "ReviewBoard", ReviewBoard, new Color(0.93f, 0.97f, 0.92f, 0.97f));
        var outline = board.Node.AddComponent<Outline>();
        outline.EffectColor = Rgb(39, 174, 96);
        outline.EffectDistance = new Vector2(6f, -6f);
        reviewPanel = board.Node;
        Label title = Kit.MakeText(reviewPanel, 60, Alignment.MiddleCenter, Centre, new Vector2(0f, 405f));
        title.Text = UiKit.L("مراجعة الأسئلة الخاطئة", 60);
        title.Color = ReviewInk;
        RemoveShadow(title);
        Kit.MakeButton(reviewPanel, Arabic.Fix("رجوع"), new Vector2(0f, -385f), new Vector2(360f, 110f), Rgb(47, 128, 237), 44, CloseReview, out _);
        reviewPanel.SetActive(false);
    }

    /// <summary>
    /// One row a question: its text small (an instruction beside its expression's slate, see
    /// <see cref="ReviewExpression"/>; a word problem wrapped), its pictures, the child's answer and the right one.
    /// </summary>
    private void FillReview()
    {
        Host.Destroy(reviewRows);
        Node rows = reviewRows = reviewPanel!.CreateChild("Rows");
        RectTransform.Of(rows).SizeDelta = ReviewBoard;
        int n = Math.Min(mistakes.Count, ReviewRowsMax);
        float step = RowsSpan / Math.Max(n, 1), top = RowsTop - step * 0.5f;
        for (int i = 0; i < n; i++)
        {
            MathQuestion q = mistakes[i].Question;
            float y = top - step * i;
            if (q.expression.Length > 0 || q.optionGroups.Length > 0) ReviewExpression(rows, q, new Vector2(60f, y + 24f));
            else
            {
                Label question = Kit.MakeText(rows, 30, Alignment.MiddleRight, Centre, new Vector2(60f, y + 22f));
                RectTransform.Of(question.Node).SizeDelta = new Vector2(1240f, step);
                question.Text = UiKit.L(UiKit.WrapWords(q.instruction, 70), 30);
                question.Color = ReviewInk;
                RemoveShadow(question);
            }

            Label answers = Kit.MakeText(rows, 34, Alignment.MiddleRight, Centre, new Vector2(60f, y - step * 0.5f + 20f));
            RectTransform.Of(answers.Node).SizeDelta = new Vector2(1240f, 50f);
            answers.Text = UiKit.L("الجواب الصحيح: " + q.options[q.correct], 34, "#1E8449") + "      "
                + UiKit.L("جوابك: " + q.options[mistakes[i].Chosen], 34, "#C0392B");
            RemoveShadow(answers);

            if (q.countIcons > 0)
            {
                Node coins = Objects(rows, q.countIcons, ReviewIcon);
                RectTransform.Of(coins).AnchoredPosition = new Vector2(-640f, y);
            }
        }
    }

    private const float ReviewIcon = 40f;
    private const float RowsSpan = 660f, RowsTop = 340f; // canvas units on the board, under its title
    private static readonly ExprStyle ReviewExpr = new(36, 17f, 12f, ExprInk, ExprMark);
    private static readonly Color SlateColor = Rgb(255, 246, 224), SlateEdge = Rgb(196, 160, 112);
    private const float SlatePad = 18f, SlateGap = 40f;

    /// <summary>
    /// The instruction, right-aligned, and left of it on a small cream slate like the quiz's board the
    /// expression, laid as the quiz lays it (left to right, the objects of the preparatory year over
    /// its numbers): a line of arithmetic of its own, not a part of the Arabic sentence beside it. A
    /// question whose answers are the quantities ("which is biggest") shows them there with their coins.
    /// </summary>
    private void ReviewExpression(Node rows, MathQuestion q, Vector2 at)
    {
        Node line = rows.CreateChild("Question");
        RectTransform r = RectTransform.Of(line);
        r.AnchoredPosition = at;
        r.SizeDelta = new Vector2(1240f, 100f);
        var row = line.AddComponent<HorizontalLayout>();
        row.Spacing = SlateGap;
        row.ChildAlignment = Alignment.MiddleRight;

        Image slate = Kit.Panel(line, "Slate", Vector2.Zero, SlateColor);
        var edge = slate.Node.AddComponent<Outline>();
        edge.EffectColor = SlateEdge;
        edge.EffectDistance = new Vector2(2f, -2f);
        Node expr = slate.Node.CreateChild("Expression");
        RectTransform.Of(expr).Stretch();
        MathQuestion shown = q.expression.Length > 0 ? q
            : new MathQuestion { expression = string.Join(" ", q.options), groups = q.optionGroups };
        LayExpression(expr, shown, ReviewExpr);
        expr.GetComponent<HorizontalLayout>()!.ChildAlignment = Alignment.LowerCenter;

        Label instruction = Kit.MakeText(line, 30, Alignment.MiddleRight, Centre, Vector2.Zero);
        instruction.Text = Arabic.Fix(q.instruction);
        instruction.Color = ReviewInk;
        RemoveShadow(instruction);

        // The slate and the instruction take their content's size every frame the board is up, so the
        // text floors of a small window widen them as they widen the tokens.
        FitToContent.Add(slate.RectTransform, expr.GetComponent<HorizontalLayout>(), null,
            new Vector2(2f * SlatePad, SlatePad * 0.5f + (shown.groups.Length > 0 ? ObjectsHeight(ReviewExpr) : 0f)));
        FitToContent.Add(instruction.RectTransform, null, instruction, Vector2.Zero);
    }
}
