using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Storage;
using Varomil.Engine.Ui;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The corner's picture of the child's progress: a bar per game for the last twenty (right and wrong
// answers stacked, the grade under each), the share answered right per question kind, the switch
// that keeps progress or not, and "clear history", which asks once.
public sealed partial class Screens
{
    /// <summary>Games the chart shows.</summary>
    public const int ChartGames = 20;

    /// <summary>The quiz's colours of a right and a wrong answer.</summary>
    public static readonly Color QuizRight = Rgb(39, 174, 96), QuizWrong = new(0.75f, 0.3f, 0.3f, 1f);

    private const float BarSlot = 58f, BarWidth = 40f, BarBase = -40f, BarTop = 180f; // canvas units
    private const int KindLines = 6;

    // The question kinds by their keys, as a grown-up reads them.
    private static readonly Dictionary<string, string> KindNames = new()
    {
        ["count"] = "العدّ",
        ["bigger"] = "العدد الأكبر",
        ["compare"] = "المقارنة",
        ["calc"] = "الحساب",
        ["next"] = "المتتاليات",
        ["problem"] = "المسائل",
    };

    public Node? chartPanel;
    public Button? chartBtn, progressBtn, clearBtn, chartBack;
    private Label? progressValue, clearLabel, chartEmpty;
    private readonly Image?[] rightBars = new Image?[ChartGames], wrongBars = new Image?[ChartGames];
    private readonly Label?[] gradeMarks = new Label?[ChartGames];
    private readonly Label?[] kindLabels = new Label?[KindLines];
    private bool clearAsked;

    /// <summary>The games the chart shows now, oldest first.</summary>
    public int ChartedGames { get; private set; }

    private void BuildChart(Node root)
    {
        chartPanel = Container(root, "ChartPanel");
        Kit.ArtImage(chartPanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero);
        Text(chartPanel, 56, new Vector2(0f, 270f), UiKit.L("تقدّم الطفل", 56));
        // The baseline, then a slot per game: the oldest on the right, as the screen reads.
        Image axis = Kit.Panel(chartPanel, "Axis", new Vector2(ChartGames * BarSlot + 20f, 4f), new Color(1f, 1f, 1f, 0.7f));
        axis.RectTransform.AnchoredPosition = new Vector2(0f, BarBase - 2f);
        axis.RaycastTarget = false;
        for (int i = 0; i < ChartGames; i++)
        {
            float x = BarSlot * ((ChartGames - 1) / 2f - i);
            rightBars[i] = Bar(x, QuizRight);
            wrongBars[i] = Bar(x, QuizWrong);
            Label g = Text(chartPanel, 26, new Vector2(x, BarBase - 24f), "");
            g.RectTransform.SizeDelta = new Vector2(BarSlot, 36f);
            gradeMarks[i] = g;
        }
        chartEmpty = Text(chartPanel, 36, new Vector2(0f, 70f), Arabic.Fix("لا توجد ألعاب محفوظة بعد"));
        for (int i = 0; i < KindLines; i++)
        {
            Label k = Text(chartPanel, 28, new Vector2(i % 2 == 0 ? 330f : -330f, -100f - 42f * (i / 2)), "");
            k.RectTransform.SizeDelta = new Vector2(620f, 40f);
            kindLabels[i] = k;
        }
        Color choice = Rgb(242, 153, 74);
        progressBtn = Kit.MakeButton(chartPanel, "", new Vector2(400f, -292f), new Vector2(380f, 72f), choice, 32, ToggleProgress, out progressValue);
        clearBtn = Kit.MakeButton(chartPanel, "", new Vector2(0f, -292f), new Vector2(360f, 72f), QuizWrong, 32, ClearPressed, out clearLabel);
        chartBack = Kit.MakeButton(chartPanel, Arabic.Fix("رجوع"), new Vector2(-400f, -292f), new Vector2(300f, 72f), QuizRight, 40, CloseChart, out _);
        chartPanel.SetActive(false);
    }

    private Image Bar(float x, Color colour)
    {
        Image bar = Kit.Panel(chartPanel!, "Bar", new Vector2(BarWidth, 0f), colour);
        RectTransform rt = bar.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(x, BarBase);
        bar.RaycastTarget = false;
        bar.Node.SetActive(false);
        return bar;
    }

    /// <summary>From the corner: the chart of the last games.</summary>
    public void OpenChart()
    {
        if (cornerStep != CornerStep.Open) return;
        clearAsked = false;
        SetShown(cornerPanel, false);
        SetShown(chartPanel, true);
        ShowChart();
    }

    /// <summary>Back to the corner's settings.</summary>
    public void CloseChart()
    {
        if (!Shown(chartPanel)) return;
        SetShown(chartPanel, false);
        SetShown(cornerPanel, true);
    }

    private void ToggleProgress()
    {
        game.Parent.Progress = !game.Parent.Progress;
        ShowChart();
    }

    private void ClearPressed()
    {
        if (!clearAsked)
        {
            clearAsked = true;
            ShowChart();
            return;
        }
        clearAsked = false;
        game.ClearHistory();
        ShowChart();
    }

    /// <summary>Fills the chart from the history (read here, when the chart opens or changes).</summary>
    private void ShowChart()
    {
        List<GameRecord> games = game.RecentGames(ChartGames);
        ChartedGames = games.Count;
        int most = 1;
        for (int i = 0; i < games.Count; i++) most = Math.Max(most, games[i].Right + games[i].Wrong);
        float unit = (BarTop - BarBase) / most;
        for (int i = 0; i < ChartGames; i++)
        {
            GameRecord? r = i < games.Count ? games[i] : null;
            int right = r?.Right ?? 0, wrong = r?.Wrong ?? 0;
            SetBar(rightBars[i], right * unit, 0f);
            SetBar(wrongBars[i], wrong * unit, right * unit);
            if (gradeMarks[i] is Label g)
                g.Text = r == null ? "" : r.Grade is int grade ? grade.ToString(System.Globalization.CultureInfo.InvariantCulture) : "–";
        }
        SetShown(chartEmpty?.Node, games.Count == 0);
        ShowKinds(games);
        if (progressValue != null) progressValue.Text = Arabic.Fix(game.Parent.Progress ? "حفظ التقدّم: مفعّل" : "حفظ التقدّم: متوقّف");
        if (clearLabel != null) clearLabel.Text = Arabic.Fix(clearAsked ? "تأكيد المسح؟" : "مسح السجلّ");
    }

    private static void SetBar(Image? bar, float height, float below)
    {
        if (bar == null) return;
        bar.Node.SetActive(height > 0f);
        RectTransform rt = bar.RectTransform;
        rt.SizeDelta = new Vector2(BarWidth, height);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, BarBase + below);
    }

    /// <summary>A line per question kind asked in the charted games: the right answers out of those asked.</summary>
    private void ShowKinds(List<GameRecord> games)
    {
        var asked = new SortedDictionary<string, (int Asked, int Wrong)>(StringComparer.Ordinal);
        foreach (GameRecord r in games)
            foreach (var (kind, n) in r.AskedKinds)
            {
                asked.TryGetValue(kind, out var c);
                asked[kind] = (c.Asked + n, c.Wrong + r.WrongKinds.GetValueOrDefault(kind));
            }
        int line = 0;
        foreach (var (kind, c) in asked)
        {
            if (line >= KindLines) break;
            if (kindLabels[line++] is not Label l) continue;
            int right = Math.Max(0, c.Asked - c.Wrong);
            string name = KindNames.GetValueOrDefault(kind, kind);
            l.Text = Arabic.Fix(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{1} من {2} صحيحة في {0}", name, right, c.Asked));
        }
        for (; line < KindLines; line++)
            if (kindLabels[line] is Label l) l.Text = "";
    }
}
