using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Storage;
using Varomil.Engine.Ui;
using Varomil.Game.Questions;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

// The grown-ups' corner: the gear on the main menu, the gate a small child does not pass by chance
// (a multiplication with three answers; a wrong one closes it for a while), and the settings.
public sealed partial class Screens
{
    /// <summary>Real seconds the gear stays shut after a wrong answer at the gate.</summary>
    public const float GateLockSeconds = 10f;

    private const float GearSide = 96f;
    private const float RowStep = 84f, RowHeight = 70f; // canvas units between the corner's rows, and their height

    // The gate's multiplications: hard for a small child, quick for a grown-up.
    private static readonly (int A, int B)[] GateSums = [(7, 8), (6, 7), (8, 9), (6, 8), (7, 9), (9, 6)];

    private enum CornerStep { None, Gate, Open }

    public Button? gearBtn;
    public Node? gatePanel, cornerPanel;
    public readonly Button?[] gateBtns = new Button?[3];
    private readonly Label?[] gateLabels = new Label?[3];
    private Label? gateSum;
    private int gateRight;
    private float gateLockedUntil = float.NegativeInfinity;
    private CornerStep cornerStep;

    /// <summary>The corner's buttons: music − and +, effects − and +, grade, touch controls, gentle mode, back.</summary>
    public Button? musicDown, musicUp, effectsDown, effectsUp, gradeBtn, touchBtn, gentleBtn, cornerBack;
    private Label? musicValue, effectsValue, gradeValue, touchValue, gentleValue;
    private Node? gentleSign;

    /// <summary>True while the gate or the corner is on screen (over the main menu).</summary>
    public bool CornerUp => cornerStep != CornerStep.None;

    /// <summary>True while the corner's settings are on screen, past the gate.</summary>
    public bool CornerOpen => cornerStep == CornerStep.Open;

    /// <summary>True while the gear is shut after a wrong answer at the gate.</summary>
    public bool GateLocked => Host.Time.RealTime < gateLockedUntil;

    /// <summary>True while the sign of gentle mode shows.</summary>
    public bool GentleSignShown => Shown(gentleSign);

    /// <summary>The gate's right answer (0 to 2), for tests and tools.</summary>
    public int GateAnswer => gateRight;

    private void BuildCorner(Node root)
    {
        // The gear, at the top right of the main menu.
        gearBtn = IconButton(root, "CornerGear", new Vector2(1f, 1f), GearSide, 18f, DrawGear(), OpenGate, out _);
        RectTransform.Of(gearBtn.Node).AnchoredPosition = new Vector2(-24f, -20f);
        gearBtn.DisabledColor = new Color(1f, 1f, 1f, 0.35f);
        gearBtn.Node.SetActive(false);

        BuildGate(root);
        BuildSettings(root);
        BuildChart(root);

        // The sign of gentle mode, under the hearts.
        gentleSign = Host.CreateNode("GentleSign", hudLayer ?? root);
        var sr = gentleSign.AddComponent<RectTransform>();
        sr.AnchorMin = sr.AnchorMax = sr.Pivot = new Vector2(1f, 1f);
        sr.AnchoredPosition = new Vector2(-30f, -158f);
        sr.SizeDelta = new Vector2(230f, 54f);
        var si = gentleSign.AddComponent<Image>();
        si.Sprite = RoundedPlate();
        si.Type = ImageType.Sliced;
        si.Color = new Color(0.1f, 0.42f, 0.24f, 0.8f);
        si.RaycastTarget = false;
        Label st = Kit.MakeText(gentleSign, 30, Alignment.MiddleCenter, Centre, Vector2.Zero);
        st.RectTransform.SizeDelta = sr.SizeDelta;
        st.Text = Arabic.Fix("وضع لطيف");
        gentleSign.SetActive(false);
    }

    private void BuildGate(Node root)
    {
        gatePanel = Container(root, "GatePanel");
        Kit.ArtImage(gatePanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero);
        Text(gatePanel, 70, new Vector2(0f, 240f), UiKit.L("للكبار فقط", 70));
        Text(gatePanel, 40, new Vector2(0f, 150f), Arabic.Fix("اختر الجواب الصحيح:"));
        gateSum = Text(gatePanel, 96, new Vector2(0f, 50f), "");
        for (int i = 0; i < 3; i++)
        {
            int idx = i;
            gateBtns[i] = Kit.MakeButton(gatePanel, "", new Vector2(380f - 380f * i, -110f), new Vector2(320f, 140f), AnswerColors[0], 70, () => AnswerGate(idx), out Label l);
            gateLabels[i] = l;
        }
        Kit.MakeButton(gatePanel, Arabic.Fix("رجوع"), new Vector2(0f, -270f), new Vector2(300f, 90f), Rgb(110, 118, 140), 40, CloseCorner, out _);
        gatePanel.SetActive(false);
    }

    private void BuildSettings(Node root)
    {
        cornerPanel = Container(root, "CornerPanel");
        Kit.ArtImage(cornerPanel, "Chalkboard", "panel_chalk", new Vector2(1620f, 1120f), new Vector2(0f, -20f), Vector4.Zero);
        Text(cornerPanel, 60, new Vector2(0f, 265f), UiKit.L("ركن الأولياء", 60));
        Color step = Rgb(47, 128, 237), choice = Rgb(242, 153, 74);

        float y = 175f;
        SettingLabel("صوت الموسيقى", y);
        musicDown = Kit.MakeButton(cornerPanel, "−", new Vector2(-110f, y), new Vector2(110f, RowHeight), step, 50, () => StepVolume(music: true, -1), out _);
        musicValue = Text(cornerPanel, 40, new Vector2(-270f, y), "");
        musicUp = Kit.MakeButton(cornerPanel, "+", new Vector2(-430f, y), new Vector2(110f, RowHeight), step, 50, () => StepVolume(music: true, 1), out _);

        y -= RowStep;
        SettingLabel("صوت المؤثرات والكلام", y);
        effectsDown = Kit.MakeButton(cornerPanel, "−", new Vector2(-110f, y), new Vector2(110f, RowHeight), step, 50, () => StepVolume(music: false, -1), out _);
        effectsValue = Text(cornerPanel, 40, new Vector2(-270f, y), "");
        effectsUp = Kit.MakeButton(cornerPanel, "+", new Vector2(-430f, y), new Vector2(110f, RowHeight), step, 50, () => StepVolume(music: false, 1), out _);

        y -= RowStep;
        SettingLabel("مستوى اللعب التلقائي", y);
        gradeBtn = Kit.MakeButton(cornerPanel, "", new Vector2(-270f, y), new Vector2(430f, RowHeight), choice, 36, NextGrade, out gradeValue);

        y -= RowStep;
        SettingLabel("أزرار اللمس على الشاشة", y);
        touchBtn = Kit.MakeButton(cornerPanel, "", new Vector2(-270f, y), new Vector2(430f, RowHeight), choice, 36, NextTouch, out touchValue);

        y -= RowStep;
        SettingLabel("الوضع اللطيف", y);
        gentleBtn = Kit.MakeButton(cornerPanel, "", new Vector2(-270f, y), new Vector2(430f, RowHeight), choice, 36, () =>
        {
            game.SetGentle(!game.Gentle);
            ShowSettings();
        }, out gentleValue);
        Label note = Text(cornerPanel, 26, new Vector2(160f, y - 50f), Arabic.Fix("لا خسارة في اللعب التلقائي، وخمس أرواح بلا وقت في العادي"));
        note.Alignment = Alignment.MiddleRight;
        note.RectTransform.SizeDelta = new Vector2(900f, 40f);
        note.Color = new Color(0.85f, 0.92f, 0.85f, 1f);

        chartBtn = Kit.MakeButton(cornerPanel, Arabic.Fix("تقدّم الطفل"), new Vector2(190f, -292f), new Vector2(320f, 72f), Rgb(155, 81, 224), 36, OpenChart, out _);
        cornerBack = Kit.MakeButton(cornerPanel, Arabic.Fix("رجوع"), new Vector2(-190f, -292f), new Vector2(300f, 72f), Rgb(39, 174, 96), 40, CloseCorner, out _);
        cornerPanel.SetActive(false);
    }

    private void SettingLabel(string text, float y)
    {
        Label l = Text(cornerPanel!, 38, new Vector2(330f, y), Arabic.Fix(text));
        l.Alignment = Alignment.MiddleRight;
        l.RectTransform.SizeDelta = new Vector2(560f, RowHeight);
    }

    /// <summary>The gear: opens the gate on the main menu, unless it is shut after a wrong answer.</summary>
    public void OpenGate()
    {
        if (!game.InMenu || game.QuitAsked || CornerUp || GateLocked) return;
        (int a, int b) = GateSums[Host.Random.Range(0, GateSums.Length)];
        int right = a * b;
        gateRight = Host.Random.Range(0, 3);
        // The two others are near misses: a row of the table too few and too many.
        int[] wrong = [right - a, right + b];
        for (int i = 0, w = 0; i < 3; i++)
            if (gateLabels[i] is Label l) l.Text = (i == gateRight ? right : wrong[w++]).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (gateSum != null) gateSum.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} × {1} = ?", a, b);
        cornerStep = CornerStep.Gate;
        SetShown(menuPanel, false);
        SetShown(gatePanel, true);
    }

    /// <summary>An answer at the gate: the right one opens the corner, a wrong one shuts the gear for a while.</summary>
    public void AnswerGate(int i)
    {
        if (cornerStep != CornerStep.Gate) return;
        if (i != gateRight)
        {
            CloseCorner();
            gateLockedUntil = Host.Time.RealTime + GateLockSeconds;
            return;
        }
        cornerStep = CornerStep.Open;
        SetShown(gatePanel, false);
        SetShown(cornerPanel, true);
        ShowSettings();
    }

    /// <summary>The back key: from the chart to the corner, else to the main menu.</summary>
    public void BackFromCorner()
    {
        if (Shown(chartPanel)) CloseChart();
        else CloseCorner();
    }

    /// <summary>Back to the main menu from the gate or the corner; leaving the corner stores its settings.</summary>
    public void CloseCorner()
    {
        if (!CornerUp) return;
        bool save = cornerStep == CornerStep.Open;
        cornerStep = CornerStep.None;
        SetShown(gatePanel, false);
        SetShown(cornerPanel, false);
        SetShown(chartPanel, false);
        SetShown(menuPanel, true);
        if (save) game.Parent.Store.Save();
    }

    private void StepVolume(bool music, int dir)
    {
        ParentSettings p = game.Parent;
        if (music) p.MusicVolume = Math.Clamp(p.MusicVolume + dir * ParentSettings.VolumeStep, 0, ParentSettings.MaxVolume);
        else p.EffectsVolume = Math.Clamp(p.EffectsVolume + dir * ParentSettings.VolumeStep, 0, ParentSettings.MaxVolume);
        game.SettingsChanged(sampleEffects: !music);
        ShowSettings();
    }

    private void NextGrade()
    {
        ParentSettings p = game.Parent;
        p.Grade = p.Grade is int g ? (g < GameRecord.MaxGrade ? g + 1 : null) : 0;
        ShowSettings();
    }

    private void NextTouch()
    {
        ParentSettings p = game.Parent;
        p.TouchControls = (ParentSettings.Touch)(((int)p.TouchControls + 1) % 3);
        game.SettingsChanged(sampleEffects: false);
        ShowSettings();
    }

    /// <summary>The corner's values as stored now.</summary>
    private void ShowSettings()
    {
        ParentSettings p = game.Parent;
        if (musicValue != null) musicValue.Text = p.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (effectsValue != null) effectsValue.Text = p.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (gradeValue != null) gradeValue.Text = Arabic.Fix(p.Grade is int g ? MathBank.LevelNames[g] : "يختاره الطفل");
        if (touchValue != null)
            touchValue.Text = Arabic.Fix(p.TouchControls switch
            {
                ParentSettings.Touch.Always => "دائمًا",
                ParentSettings.Touch.Never => "أبدًا",
                _ => "تلقائي",
            });
        if (gentleValue != null) gentleValue.Text = Arabic.Fix(game.Gentle ? "مفعّل" : "غير مفعّل");
    }

    /// <summary>Every frame: the gear on the main menu (dimmed while shut), the sign of gentle mode with the HUD.</summary>
    private void UpdateCorner(bool hudShown)
    {
        if (gearBtn != null)
        {
            SetShown(gearBtn.Node, game.InMenu && !game.QuitAsked && !CornerUp);
            bool open = !GateLocked;
            if (gearBtn.Interactable != open) gearBtn.Interactable = open;
        }
        SetShown(gentleSign, hudShown && game.Gentle);
    }

    private Button? preselected;

    /// <summary>The grade panel opens with the stored grade focused and drawn a little larger.</summary>
    public void PreselectGrade(int? grade)
    {
        preselected = grade is int g && g >= 0 && g < levelBtns.Length ? levelBtns[g] : null;
        for (int i = 0; i < levelBtns.Length; i++)
            if (levelBtns[i] is Button b) b.Node.LocalScale = b == preselected ? new Vector2(1.1f, 1.1f) : Vector2.One;
    }

    /// <summary>A white gear of eight teeth, 64 × 64 pixels.</summary>
    private static Sprite DrawGear()
    {
        const int n = 64;
        var tex = new Texture(n, n, FilterMode.Bilinear, "gear");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                // Teeth: the rim reaches out where the cosine of eight times the angle is high.
                float outer = MathF.Cos(8f * a) > 0.2f ? 30f : 23f;
                float alpha = Math.Clamp(outer - r, 0f, 1f) * Math.Clamp(r - 9f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        tex.Apply();
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, "gear");
    }
}
