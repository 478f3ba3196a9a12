using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game;

namespace Varomil.WindowScript;

/// <summary>
/// Scenarios of the gamepad and the focus highlight. "pad" plugs a virtual controller into the
/// window's SDL and plays with it alone: A opens the stage panel, d-pad left focuses the city, A
/// starts it, the stick walks the hero right, then the pad is unplugged (the game pauses). The
/// "focus-*" scenarios open a panel and move its focus for a screenshot of the highlight.
/// </summary>
internal sealed class PadScript : Behaviour
{
    public string scenario = "";
    private int frame;
    private VirtualPad? pad;

    protected override void Update()
    {
        PlatformerGame? g = PlatformerGame.Instance;
        if (g == null) return;
        frame++;
        FocusNavigator focus = Host.Ui.Focus;
        switch (scenario)
        {
            case "pad":
                DrivePad();
                break;
            case "pad-menu":
                if (frame == 3) pad = VirtualPad.Attach();
                break;
            case "focus-menu":
                if (frame == 5) focus.Move(FocusMove.Left);
                break;
            case "focus-grade":
                if (frame == 5) g.ChooseMode(true);
                if (frame == 8) g.PickStage(0);
                if (frame == 12) focus.Move(FocusMove.Down);
                if (frame == 13) focus.Move(FocusMove.Left);
                break;
            case "focus-quiz":
                if (frame == 5) g.ChooseMode(true);
                if (frame == 8) g.PickStage(0);
                if (frame == 11) g.StartAuto(2);
                if (frame == 14) OpenQuiz(g);
                if (frame == 18) focus.Move(FocusMove.Left);
                break;
        }
        ReportRects(focus);
    }

    private string lastReport = "";

    /// <summary>
    /// Writes to stdout where the focused button and its panel's other buttons stand (canvas units,
    /// "x,y,w,h", the focused one first) whenever that changes, so a test can look at them in the
    /// screenshot whatever the layout.
    /// </summary>
    private void ReportRects(FocusNavigator focus)
    {
        if (focus.Focused is not Button focused || focused.Node.Parent is not Node panel) return;
        var line = new System.Text.StringBuilder("focus-rects");
        Append(line, focused);
        foreach (Node child in panel.Children)
            if (child.GetComponent<Button>() is Button b && b != focused && FocusNavigator.CanFocus(b)) Append(line, b);
        string text = line.ToString();
        if (text == lastReport) return;
        lastReport = text;
        Console.WriteLine(text);
    }

    private static void Append(System.Text.StringBuilder line, Button b)
    {
        UiRect r = b.Node.GetComponent<RectTransform>()!.CanvasRect;
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {r.X:0.#},{r.Y:0.#},{r.Width:0.#},{r.Height:0.#}");
    }

    private void DrivePad()
    {
        switch (frame)
        {
            case 3:
                pad = VirtualPad.Attach();
                if (pad == null) Console.Error.WriteLine("virtual pad: " + VirtualPad.Unsupported);
                break;
            case 30: pad?.Button(VirtualPad.A, true); break;
            case 34: pad?.Button(VirtualPad.A, false); break;
            case 45: pad?.Button(VirtualPad.DPadLeft, true); break;
            case 49: pad?.Button(VirtualPad.DPadLeft, false); break;
            case 60: pad?.Button(VirtualPad.A, true); break;
            case 64: pad?.Button(VirtualPad.A, false); break;
            case 80: pad?.Axis(VirtualPad.LeftX, 0.9f); break;
            case 200: pad?.Axis(VirtualPad.LeftX, 0f); break;
            case 210: pad?.Detach(); break;
        }
    }

    /// <summary>A question on the quiz panel as the quiz shows it: banner, expression and three answers.</summary>
    private static void OpenQuiz(PlatformerGame g)
    {
        if (g.quizPanel == null) return;
        g.quizActive = true;
        PlatformerGame.Running = false;
        if (g.quizBanner != null) g.quizBanner.Text = Arabic.Fix("سؤال 1");
        if (g.quizText != null) g.quizText.Text = "<size=90>3 + 4 = ?</size>";
        string[] answers = ["7", "6", "8"];
        for (int i = 0; i < 3; i++)
            if (g.answerLabels[i] is Label l) l.Text = answers[i];
        g.quizPanel.SetActive(true);
    }
}
