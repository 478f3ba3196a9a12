using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Hero;
using Varomil.Game.Questions;
using Varomil.Game.Stages;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The mode menu, the stage and grade panels and the quiz panel.
public sealed partial class Screens
{
    public Node? menuPanel, stagePanel, levelPanel, quizPanel;
    public Label? menuHighScore;
    public Button?[] stageBtns = [];
    public readonly Button?[] levelBtns = new Button?[6];
    public Label? quizBanner, quizText;
    public Node? quizExprRow, iconRow;
    public readonly Button?[] answerBtns = new Button?[3];
    public readonly Label?[] answerLabels = new Label?[3];

    internal static readonly Vector2 Centre = new(0.5f, 0.5f);

    public void BuildMenus(Node root)
    {
        BuildModeMenu(root);
        BuildStagePanel(root);
        BuildLevelPanel(root);
        BuildQuizPanel(root);
    }

    private Node Container(Node root, string name)
    {
        Node n = Host.CreateNode(name, root);
        n.AddComponent<RectTransform>();
        return n;
    }

    private Label Text(Node parent, int size, Vector2 pos, string text)
    {
        Label l = Kit.MakeText(parent, size, Alignment.MiddleCenter, Centre, pos);
        l.Text = text;
        return l;
    }

    private void BuildModeMenu(Node root)
    {
        menuPanel = Container(root, "MenuPanel");
        // Narrow windows stack the two choices.
        NarrowAt(Text(menuPanel, 110, new Vector2(0f, 330f), UiKit.L("Varomil", 110) + "\n" + UiKit.L("احمِ غابات الجزائر ومدنها وحدودها", 38)).Node, new Vector2(0f, 520f));
        NarrowAt(Text(menuPanel, 40, new Vector2(0f, 150f), Arabic.Fix("اختار نوع اللعب:")).Node, new Vector2(0f, 350f));
        NarrowAt(Kit.MakeButton(menuPanel, Arabic.Fix("1   لعب عادي"), new Vector2(330f, -15f), new Vector2(560f, 170f), Rgb(39, 174, 96), 58, () => game.ChooseMode(false), out _).Node, new Vector2(0f, 190f));
        NarrowAt(Kit.MakeButton(menuPanel, Arabic.Fix("2   لعب تلقائي\nمع الرياضيات"), new Vector2(-330f, -15f), new Vector2(560f, 170f), Rgb(242, 153, 74), 50, () => game.ChooseMode(true), out _).Node, Vector2.Zero);
        menuHighScore = Text(menuPanel, 34, new Vector2(0f, -195f), "");
        NarrowAt(menuHighScore.Node, new Vector2(0f, -150f));
        helpPlate = Plate(menuPanel, "HelpPlate", Centre);
        menuHelp = Text(menuPanel, 28, new Vector2(0f, -285f), Arabic.Fix(game.IsTouch
            ? "استعمل الأزرار على الشاشة للمشي والقفز ورش الماء"
            : "الأسهم ← →  للمشي      Space  للقفز      F  لرش الماء\nEsc  للاستراحة      M  لكتم الصوت"));
        NarrowAt(menuHelp.Node, new Vector2(0f, -280f));
    }

    private void BuildStagePanel(Node root)
    {
        stagePanel = Container(root, "StagePanel");
        // Narrow windows put the stages in a column on a taller board.
        NarrowBoardOf(Kit.ArtImage(stagePanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero), NarrowBoard, Vector2.Zero);
        NarrowAt(Text(stagePanel, 80, new Vector2(0f, 245f), UiKit.L("وين تحب تلعب؟", 80)).Node, new Vector2(0f, 400f));
        // A row centred on the board, the first stage on the right; a column on narrow windows.
        stageBtns = new Button?[game.Stages.Count];
        float half = (game.Stages.Count - 1) / 2f;
        for (int i = 0; i < game.Stages.Count; i++)
        {
            int idx = i;
            stageBtns[i] = Kit.MakeButton(stagePanel, Arabic.Fix(string.Format("{0}   {1}", i + 1, game.Stages[i].Name)), new Vector2(440f * (half - i), 0f),
                new Vector2(400f, 170f), game.Stages[i].Colour, 50, () => game.PickStage(idx), out _);
            NarrowAt(stageBtns[i]!.Node, new Vector2(0f, 50f + 190f * (half - i)));
        }
        Hint(stagePanel, "اختار المرحلة بلمسها", "اضغط رقم المرحلة أو انقر عليها", "Esc  للرجوع");
        stagePanel.SetActive(false);
    }

    private void BuildLevelPanel(Node root)
    {
        levelPanel = Container(root, "LevelPanel");
        // Narrow windows put the grades in two columns on a taller board, read right to left.
        NarrowBoardOf(Kit.ArtImage(levelPanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero), NarrowBoard, Vector2.Zero);
        NarrowAt(Text(levelPanel, 80, new Vector2(0f, 245f), UiKit.L("اختر المستوى الدراسي", 80)).Node, new Vector2(0f, 400f));
        for (int i = 0; i < 6; i++)
        {
            int idx = i;
            var pos = new Vector2(420f - 420f * (i % 3), i < 3 ? 60f : -140f);
            Button b = Kit.MakeButton(levelPanel, Arabic.Fix(string.Format("{0}   {1}", i, MathBank.LevelNames[i])), pos, new Vector2(380f, 150f),
                PlayerController.Hsv(0.08f + 0.1f * i, 0.55f, 0.85f), 44, () => game.StartAuto(idx), out _);
            levelBtns[i] = b;
            NarrowAt(b.Node, new Vector2(i % 2 == 0 ? 210f : -210f, 220f - 175f * (i / 2)));
        }
        Hint(levelPanel, "اختر المستوى بلمسه", "اضغط رقم المستوى أو انقر عليه", "Esc  للرجوع");
        levelPanel.SetActive(false);
    }

    private void BuildQuizPanel(Node root)
    {
        quizPanel = Container(root, "QuizPanel");
        Image wood = Kit.ArtImage(quizPanel, "QuizPanel", "panel_wood", new Vector2(1620f, 960f), new Vector2(0f, -20f), Vector4.Zero);
        if (Kit.UISprite("panel_wood", Vector4.Zero) == null) wood.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1400f, 720f);
        Kit.ArtImage(quizPanel, "Banner", "banner", new Vector2(760f, 120f), new Vector2(0f, 350f), Vector4.Zero);

        quizBanner = Text(quizPanel, 56, new Vector2(0f, 366f), "");
        quizBanner.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(700f, 100f);
        var bo = quizBanner.Node.AddComponent<Outline>();
        bo.EffectColor = Rgb(20, 80, 36);
        bo.EffectDistance = new Vector2(3f, -3f);

        quizText = Text(quizPanel, 50, new Vector2(0f, 175f), "");
        quizText.Color = Rgb(58, 36, 18);
        quizText.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1200f, 220f);
        RemoveShadow(quizText);

        quizExprRow = Row(quizPanel, "ExprRow", new Vector2(1200f, 150f), 22f, controlSize: true);
        iconRow = Row(quizPanel, "Icons", new Vector2(1200f, 110f), 14f, controlSize: false);

        for (int i = 0; i < 3; i++)
        {
            int idx = i;
            Button btn = Kit.MakeButton(quizPanel, "", new Vector2(420f - 420f * i, -50f), new Vector2(380f, 190f), AnswerColors[i], 92, () => game.Answer(idx), out Label lbl);
            answerBtns[i] = btn;
            answerLabels[i] = lbl;

            BuildKeyBadge(btn, i);
        }

        Label hint = Text(quizPanel, 32, new Vector2(0f, -215f), Arabic.Fix(game.IsTouch ? "المِس الجواب الصحيح" : "انقر على الجواب الصحيح أو اضغط 1 أو 2 أو 3"));
        hint.Color = Rgb(122, 85, 48);
        RemoveShadow(hint);
        game.BuildQuizHearts(quizPanel);
        quizPanel.SetActive(false);
    }

    /// <summary>A panel's hint line at the bottom of its board; narrow windows break the key hint over two lines.</summary>
    private void Hint(Node panel, string touch, string keys, string back)
    {
        Label hint = Text(panel, 30, new Vector2(0f, -300f), Arabic.Fix(game.IsTouch ? touch : keys + "      " + back));
        NarrowAt(hint.Node, new Vector2(0f, -330f));
        if (!game.IsTouch) NarrowText(hint, Arabic.Fix(keys + "\n" + back));
    }

    private Node Row(Node parent, string name, Vector2 size, float spacing, bool controlSize)
    {
        Node n = Host.CreateNode(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.AnchoredPosition = new Vector2(0f, 175f);
        r.SizeDelta = size;
        var row = n.AddComponent<HorizontalLayout>();
        row.Spacing = spacing;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ControlChildWidth = controlSize;
        row.ControlChildHeight = controlSize;
        return n;
    }

    /// <summary>An answer button was chosen; the quiz of automatic play fills this in.</summary>

}
