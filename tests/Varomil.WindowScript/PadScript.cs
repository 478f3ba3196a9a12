using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game;

namespace Varomil.WindowScript;

/// <summary>
/// Scenarios of the gamepad and the focus highlight. "pad" plugs a virtual controller into the
/// window's SDL and plays with it alone: A opens the stage panel, d-pad left focuses the city, A
/// starts it, the stick walks the hero right, then the pad is unplugged (the game pauses). The
/// "focus-*" scenarios open a panel and move its focus for a screenshot of the highlight;
/// "focus-quiz" waits for the first question of automatic play and then ends the run itself.
/// </summary>
internal sealed class PadScript : Behaviour
{
    public string scenario = "";
    private int frame;
    private VirtualPad? pad;
    private int movedAt;

    protected override void Update()
    {
        PlatformerGame? g = PlatformerGame.Of(Host);
        if (g == null) return;
        frame++;
        FocusNavigator focus = Host.Ui.Focus;
        switch (scenario)
        {
            case "pad":
                DrivePad(g);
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
                // The first real question comes when the hero reaches its first obstacle; shortly after
                // the focus moved, the run ends with its screenshot.
                if (g.Autopilot.quizActive && movedAt == 0 && focus.Move(FocusMove.Left)) movedAt = frame;
                if (movedAt > 0 && frame == movedAt + 10) Host.App.Quit();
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

    private float walkFrom;

    /// <summary>
    /// A, d-pad left, A; then the stick right until the hero has walked three units, which is written
    /// to stdout as "pad-walk DX"; then the pad is unplugged and the run ends a little later. Each
    /// step waits for the state the last one led to (however slowly a busy machine draws frames),
    /// holding each button for a few frames.
    /// </summary>
    private void DrivePad(PlatformerGame g)
    {
        switch (step)
        {
            case 0:
                if (frame < 3) return;
                pad = VirtualPad.Attach();
                if (pad == null) Console.Error.WriteLine("virtual pad: " + VirtualPad.Unsupported);
                Next();
                break;
            case 1: // A on the menu opens the stage panel
                if (Held(VirtualPad.A, 25)) Next();
                break;
            case 2: // d-pad left to the city, once the stage panel is up
                if (g.state != PlatformerGame.State.StageSelect) stepAt = frame;
                else if (Held(VirtualPad.DPadLeft, 10)) Next();
                break;
            case 3: // A starts it
                if (Held(VirtualPad.A, 10) && g.state == PlatformerGame.State.Playing) Next();
                break;
            case 4:
                if (g.state != PlatformerGame.State.Playing || frame - stepAt < 15) return;
                walkFrom = g.PlayerX;
                pad?.Axis(VirtualPad.LeftX, 0.9f);
                Next();
                break;
            case 5:
                // The walk is measured in the game's own time: up to a minute of it. The stick is held
                // anew each frame, so a motion event the pad dropped while the machine was busy still lands.
                if (g.PlayerX - walkFrom < 3f && Host.Time.GameTime - walkStart < 60f && g.state == PlatformerGame.State.Playing)
                {
                    pad?.Axis(VirtualPad.LeftX, (frame & 1) == 0 ? 0.9f : 0.89f);
                    if ((frame - stepAt) % 60 == 0) Console.WriteLine(System.FormattableString.Invariant($"pad-walking {g.PlayerX - walkFrom:0.00} {g.state} {Host.Time.GameTime:0.0}"));
                    return;
                }
                pad?.Axis(VirtualPad.LeftX, 0f);
                Console.WriteLine(System.FormattableString.Invariant($"pad-walk {g.PlayerX - walkFrom:0.00}"));
                Next();
                break;
            case 6:
                if (frame - stepAt < 10) return;
                pad?.Detach();
                Next();
                break;
            case 7:
                if (g.state == PlatformerGame.State.Paused || frame - stepAt > 600) Host.App.Quit();
                break;
        }
    }

    private int step, stepAt;
    private float walkStart;

    private void Next()
    {
        step++;
        stepAt = frame;
        walkStart = Host.Time.GameTime;
    }

    /// <summary>Presses a button a few frames after the step began and releases it four frames later; true once released.</summary>
    private bool Held(int button, int after)
    {
        int f = frame - stepAt;
        if (f == after) pad?.Button(button, true);
        if (f == after + 4) pad?.Button(button, false);
        return f >= after + 4;
    }
}
