using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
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
        Button normal = Kit.MakeButton(menuPanel, Arabic.Fix("1   لعب عادي"), new Vector2(330f, -15f), ModeButton, Rgb(39, 174, 96), 58, () => game.ChooseMode(false), out Label normalLabel);
        Button auto = Kit.MakeButton(menuPanel, Arabic.Fix("2   لعب تلقائي\nمع الرياضيات"), new Vector2(-330f, -15f), ModeButton, Rgb(242, 153, 74), 50, () => game.ChooseMode(true), out Label autoLabel);
        // The walking hero for normal play; the hero asked a question for automatic play.
        Picture(normal.Node, Art.Hero.Run[0], new Vector2(-205f, -4f), new Vector2(140f, 150f));
        Picture(auto.Node, Art.Hero.Idle, new Vector2(-225f, -4f), new Vector2(125f, 150f));
        Picture(auto.Node, Art.IconQuestion, new Vector2(-148f, 38f), new Vector2(78f, 78f));
        BesidePicture(normalLabel);
        BesidePicture(autoLabel);
        NarrowAt(normal.Node, new Vector2(0f, 190f));
        NarrowAt(auto.Node, Vector2.Zero);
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
        int count = game.Stages.Count;
        float half = (count - 1) / 2f;
        // Narrow windows put the stages in a column on a board as tall as they need.
        stageNarrowBoard = new Vector2(NarrowBoard.X, StageButton.Y + StageColumnStep * (count - 1) + NarrowBoardMargins);
        NarrowBoardOf(Kit.ArtImage(stagePanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero), stageNarrowBoard, Vector2.Zero);
        NarrowAt(Text(stagePanel, 80, new Vector2(0f, 245f), UiKit.L("وين تحب تلعب؟", 80)).Node, new Vector2(0f, NarrowTitleY(stageNarrowBoard)));
        // A row centred on the board, the first stage on the right; a column on narrow windows.
        stageBtns = new Button?[count];
        for (int i = 0; i < count; i++)
        {
            int idx = i;
            StageDefinition stage = game.Stages[i];
            Button b = Kit.MakeButton(stagePanel, Arabic.Fix(string.Format("{0}   {1}", i + 1, stage.Name)), new Vector2(440f * (half - i), 0f),
                StageButton, stage.Colour, 50, () => game.PickStage(idx), out Label label);
            IReadOnlyList<Sprite?> pictures = stage.ButtonPictures(Art);
            if (!Pictures(b.Node, new Vector2(0f, 48f), new Vector2(340f, 150f), pictures))
                Pictures(b.Node, new Vector2(0f, 48f), new Vector2(340f, 130f), [Art.IconLandscape]);
            UnderPicture(label, StageButton);
            stageBtns[i] = b;
            NarrowAt(b.Node, new Vector2(0f, NarrowButtonsY + StageColumnStep * (half - i)));
        }
        Hint(stagePanel, "اختار المرحلة بلمسها", "اضغط رقم المرحلة أو انقر عليها", "Esc  للرجوع", NarrowHintY(stageNarrowBoard));
        stagePanel.SetActive(false);
    }

    private void BuildLevelPanel(Node root)
    {
        levelPanel = Container(root, "LevelPanel");
        // Narrow windows put the grades in two columns on a taller board, read right to left.
        levelNarrowBoard = new Vector2(NarrowBoard.X, LevelButton.Y + LevelRowStep * 2f + NarrowBoardMargins);
        NarrowBoardOf(Kit.ArtImage(levelPanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero), levelNarrowBoard, Vector2.Zero);
        NarrowAt(Text(levelPanel, 80, new Vector2(0f, 262f), UiKit.L("اختر المستوى الدراسي", 80)).Node, new Vector2(0f, NarrowTitleY(levelNarrowBoard)));
        for (int i = 0; i < 6; i++)
        {
            int idx = i;
            var pos = new Vector2(420f - 420f * (i % 3), i < 3 ? 75f : -155f);
            Button b = Kit.MakeButton(levelPanel, Arabic.Fix(string.Format("{0}   {1}", i, MathBank.LevelNames[i])), pos, LevelButton,
                PlayerController.Hsv(0.08f + 0.1f * i, 0.55f, 0.85f), 44, () => game.StartAuto(idx), out Label label);
            // One star for the preparatory grade, one more for each grade after it.
            var stars = new Sprite?[i + 1];
            Array.Fill(stars, Art.IconStar);
            Pictures(b.Node, new Vector2(0f, 42f), new Vector2(330f, 58f), stars);
            UnderPicture(label, LevelButton);
            levelBtns[i] = b;
            NarrowAt(b.Node, new Vector2(i % 2 == 0 ? 210f : -210f, NarrowButtonsY + LevelRowStep * (1 - i / 2)));
        }
        Hint(levelPanel, "اختر المستوى بلمسه", "اضغط رقم المستوى أو انقر عليه", "Esc  للرجوع", NarrowHintY(levelNarrowBoard));
        levelPanel.SetActive(false);
    }

    private static readonly Vector2 ModeButton = new(600f, 170f), StageButton = new(400f, 290f), LevelButton = new(380f, 210f);
    private const float StageColumnStep = 310f, LevelRowStep = 240f; // canvas units between the buttons' centres on narrow boards
    private const float NarrowBoardMargins = 490f; // canvas units of a narrow board above and below its buttons: frame, title and hint
    private const float NarrowButtonsY = 20f;
    private Vector2 stageNarrowBoard, levelNarrowBoard;

    private static float NarrowTitleY(Vector2 board) => board.Y * 0.5f - 120f;

    private static float NarrowHintY(Vector2 board) => 190f - board.Y * 0.5f;

    /// <summary>A picture on a button at a position and size of its own; it takes no clicks.</summary>
    private void Picture(Node button, Sprite sprite, Vector2 pos, Vector2 size) => Kit.Picture(button, "Picture", sprite, size, pos);

    /// <summary>
    /// Pictures side by side on a button, standing on the bottom of a box (its centre and size), each
    /// as tall as the box unless together they are too wide for it. False when there was none to show.
    /// </summary>
    private bool Pictures(Node button, Vector2 centre, Vector2 box, IReadOnlyList<Sprite?> sprites)
    {
        float gap = box.Y * 0.05f, width = -gap;
        foreach (Sprite? s in sprites)
            if (s != null) width += Aspect(s) * box.Y + gap;
        if (width <= 0f) return false;
        float k = MathF.Min(1f, box.X / width);
        float x = centre.X - width * k * 0.5f, foot = centre.Y - box.Y * 0.5f;
        foreach (Sprite? s in sprites)
        {
            if (s == null) continue;
            var size = new Vector2(Aspect(s) * box.Y * k, box.Y * k);
            Picture(button, s, new Vector2(x + size.X * 0.5f, foot + size.Y * 0.5f), size);
            x += size.X + gap * k;
        }
        return true;
    }

    private static float Aspect(Sprite s) => s.Rect.Width / (float)Math.Max(1, s.Rect.Height);

    /// <summary>A mode button's label, moved right of the picture at the button's left end.</summary>
    private static void BesidePicture(Label label)
    {
        RectTransform rt = label.RectTransform;
        rt.AnchoredPosition += new Vector2(80f, 0f);
        rt.SizeDelta = new Vector2(ModeButton.X - 160f, rt.SizeDelta.Y);
    }

    /// <summary>A stage or grade button's label, in the lower part of the button under its pictures.</summary>
    private static void UnderPicture(Label label, Vector2 button)
    {
        RectTransform rt = label.RectTransform;
        rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y - button.Y * 0.5f + 62f);
        rt.SizeDelta = new Vector2(button.X, 100f);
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
    private void Hint(Node panel, string touch, string keys, string back, float narrowY)
    {
        Label hint = Text(panel, 30, new Vector2(0f, -300f), Arabic.Fix(game.IsTouch ? touch : keys + "      " + back));
        NarrowAt(hint.Node, new Vector2(0f, narrowY));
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
