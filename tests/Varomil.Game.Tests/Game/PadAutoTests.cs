/*
 * Plays one automatic forest game from the menu to the win with gamepad presses only. The pad is
 * connected before the first frame, the panels are passed with one press per frame, and a loop
 * then lets the autopilot run the level and steps in when a question is open. The totals at the
 * end show that questions came up and that none was answered wrong.
 */
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class PadAutoTests
{
    [Fact]
    public void AWholeForestGameInAutomaticPlayIsWonAnsweredOnlyThroughThePad()
    {
        using var t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 3);
        PlatformerGame g = t.Game;
        Gamepad pad = t.Host.Input.Pads[0];
        pad.SetConnected(true);
        t.Frame();
        void Press(PadButton b)
        {
            pad.Tap(b);
            t.Frame();
        }

        // The menu, the stage and the grade panels, by d-pad and A alone.
        Press(PadButton.DPadLeft);
        Press(PadButton.A);
        Assert.Equal(State.StageSelect, g.state);
        Press(PadButton.A);
        Assert.Equal(State.LevelSelect, g.state);
        Press(PadButton.DPadDown);
        Press(PadButton.A);
        Assert.Equal(State.Playing, g.state);
        Assert.True(g.autoMode);
        Assert.Equal(3, g.gradeLevel);

        // Every question: walk the focus to the right answer and press A.
        int moves = 0;
        // Capped at 54,000 frames, 900 s at 60 a second, so a stuck game fails on the Won check
        // instead of looping for good.
        for (int frame = 0; frame < 60 * 900 && g.state == State.Playing; frame++)
        {
            if (g.Autopilot.quizActive && g.Autopilot.currentQ != null && g.Screens.quizPanel!.ActiveInHierarchy && t.Host.Ui.Focus.Focused == null)
                pad.Tap(PadButton.DPadLeft); // a question opens with no answer focused
            else if (g.Autopilot.quizActive && g.Autopilot.currentQ != null && g.Screens.quizPanel!.ActiveInHierarchy)
            {
                bool onRight = t.Host.Ui.Focus.Focused == g.Screens.answerBtns[g.Autopilot.currentQ.correct];
                // One press goes in per frame and the focus is compared again before the next; the
                // count feeds the last check.
                if (!onRight) moves++;
                pad.Tap(onRight ? PadButton.A : PadButton.DPadLeft);
            }
            t.Frame();
        }
        Assert.Equal(State.Won, g.state);
        Assert.True(g.Autopilot.questions >= 3, $"{g.Autopilot.questions} questions");
        Assert.Equal(g.Autopilot.questions, g.Autopilot.answeredRight);
        Assert.Equal(0, g.Autopilot.wrongAnswers);
        Assert.True(moves > 0, "every right answer was the first one");
    }
}
