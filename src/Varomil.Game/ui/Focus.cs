using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Hero;

namespace Varomil.Game.Ui;

// Keyboard and gamepad focus on the panels with buttons, and the pause when a pad is unplugged.
public sealed partial class Screens
{
    private readonly List<Button?> focusButtons = new();
    private Node? focusPanel;
    private bool focusStarted;
    private bool padLostPending;

    /// <summary>
    /// Every frame before the state step: a pad unplugged during play pauses the game (once no
    /// question is open); on the panel on screen the arrow keys, the d-pad and the stick move the
    /// focus, and Enter or A presses the focused button. On the mode menu, where the confirm key
    /// already chose, Space presses the focused button too, which is the old choice until the focus is
    /// moved; on the end screens it does not (a jump by reflex is no choice). A press used here is
    /// taken from the state step.
    /// </summary>
    internal void FocusStep()
    {
        FocusNavigator focus = Host.Ui.Focus;
        if (!focusStarted)
        {
            focusStarted = true;
            if (game.IsTouch) focus.HideHighlight();
        }
        UpdatePadHelp();

        // 1. A lost pad pauses the game.
        if (!game.Playing) padLostPending = false;
        else if (Controls.PadLost()) padLostPending = true;
        if (padLostPending && !game.QuizActive)
        {
            padLostPending = false;
            game.TogglePause();
        }

        // 2. The panel on screen, its buttons in the group.
        Node? panel = FocusedPanel();
        bool opened = panel != focusPanel;
        if (opened)
        {
            focusPanel = panel;
            focus.ClearGroup();
            focusButtons.Clear();
            if (panel != null) CollectButtons(panel, focusButtons);
        }
        if (panel == null) return;
        // The corner menu button is the last stop on the stage and grade panels; on the pause and end
        // screens a choice already leads to the menu, and a question cannot be left half answered.
        // The speaker comes after everything, except during a question.
        // On the main menu the corner's gear is the last stop.
        bool withHome = panel == stagePanel || panel == levelPanel;
        Button? last = withHome ? homeBtn : panel == menuPanel ? gearBtn : null;
        focus.SetGroup(focusButtons, rightToLeft: true, last, panel != quizPanel ? speakerBtn : null);
        // The grade panel offers the grade the grown-ups chose.
        if (opened && panel == levelPanel && preselected != null) focus.FocusOn(preselected);
        // A question opens with no answer chosen: Enter or A by reflex answers nothing, and a ring
        // waiting on an answer would read as a hint. An arrow brings the ring to the first answer.
        // So do the grown-ups' gate, corner and chart: a press by reflex changes no setting.
        if (opened && (panel == quizPanel || panel == gatePanel || panel == cornerPanel || panel == chartPanel)) focus.LeaveUnfocused();

        // 3. Move, then press: an end screen takes nothing at first, and Space never presses there.
        if (game.EndScreenLocked) return;
        FocusMove? move = Controls.FocusMoveDown();
        if (move != null) focus.Move(move.Value);
        bool confirmState = game.InMenu;
        if ((Controls.FocusPressDown() || (confirmState && Controls.ConfirmDown())) && focus.Press()) Controls.TakeConfirm();
    }

    /// <summary>The topmost panel with buttons on screen: the review board, the choice buttons, the quiz, the grade, stage or mode panel; null in play.</summary>
    private Node? FocusedPanel()
    {
        if (Shown(reviewPanel)) return reviewPanel;
        if (Shown(overlayButtons)) return overlayButtons;
        if (Shown(quizPanel)) return quizPanel;
        if (Shown(gatePanel)) return gatePanel;
        if (Shown(cornerPanel)) return cornerPanel;
        if (Shown(chartPanel)) return chartPanel;
        if (Shown(levelPanel)) return levelPanel;
        if (Shown(stagePanel)) return stagePanel;
        if (game.InMenu && Shown(menuPanel)) return menuPanel;
        return null;
    }

    private static bool Shown(Node? node) => node != null && node.Exists && node.ActiveInHierarchy;

    /// <summary>Every button under a node, depth first in creation order.</summary>
    private static void CollectButtons(Node node, List<Button?> into)
    {
        Button? b = node.GetComponent<Button>();
        if (b != null) into.Add(b);
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i], into);
    }
}
