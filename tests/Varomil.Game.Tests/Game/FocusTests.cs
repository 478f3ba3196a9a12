using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

/// <summary>Moving a focus over the panels' buttons with the arrow keys, the d-pad and the stick, and pressing it.</summary>
public class FocusTests
{
    private static FocusNavigator Focus(GameTestHost t) => t.Host.Ui.Focus;

    private static string FocusedAt(GameTestHost t)
    {
        Button? b = Focus(t).Focused;
        if (b == null) return "none";
        Vector2 p = b.Node.GetComponent<RectTransform>()!.AnchoredPosition;
        return $"{p.X:0},{p.Y:0}";
    }

    private static void Key1(GameTestHost t, Key k)
    {
        t.Tap(k);
        t.Frame();
    }

    private static GameTestHost Open(string panel)
    {
        var t = GameTestHost.Boot();
        t.Frame();
        PlatformerGame g = t.Game;
        switch (panel)
        {
            case "stages": g.ChooseMode(false); break;
            case "levels": g.ChooseMode(true); g.PickStage(0); break;
            case "pause": g.ChooseMode(false); g.PickStage(0); t.Frame(); g.TogglePause(); break;
            case "quiz":
                g.ChooseMode(true); g.PickStage(0); g.StartAuto(1); t.Frame();
                g.Autopilot.quizActive = true;
                g.Screens.quizPanel!.SetActive(true);
                break;
        }
        t.Frame();
        return t;
    }

    [Theory]
    [InlineData("menu", "330,-15 -330,-15 -24,-20 268,-20 330,-15")]    // the corner's gear, then the speaker last everywhere
    [InlineData("stages", "440,0 0,0 -440,0 24,-20 268,-20 440,0")]                   // the corner menu button, then the speaker
    [InlineData("levels", "420,75 0,75 -420,75 420,-155 0,-155 -420,-155 24,-20 268,-20 420,75")]
    [InlineData("quiz", "none 420,-50 0,-50 -420,-50 420,-50")]                     // a question opens with nothing focused
    [InlineData("pause", "250,-400 -250,-400 268,-20 250,-400")]
    public void LeftWalksEachPanelRightToLeftAndWraps(string panel, string expected)
    {
        using var t = Open(panel);
        t.Host.Input.Pads[0].SetConnected(true);
        var seen = new List<string> { FocusedAt(t) };
        int steps = expected.Split(' ').Length - 1;
        for (int i = 0; i < steps; i++)
        {
            // The arrow key, the d-pad and the stick in turn.
            if (i % 3 == 0) t.Tap(Key.Left);
            else if (i % 3 == 1) t.Host.Input.Pads[0].Tap(PadButton.DPadLeft);
            else t.Host.Input.Pads[0].SetLeftStick(new Vector2(-0.9f, 0f));
            t.Frame();
            t.Host.Input.Pads[0].SetLeftStick(Vector2.Zero);
            t.Frame();
            seen.Add(FocusedAt(t));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.True(Focus(t).RingVisible);
    }

    [Fact]
    public void TheGradePanelGoesUpAndDownByColumn()
    {
        using var t = Open("levels");
        Key1(t, Key.Left);
        Key1(t, Key.Down);
        Assert.Equal("0,-155", FocusedAt(t));
        Key1(t, Key.Up);
        Assert.Equal("0,75", FocusedAt(t));
        Key1(t, Key.Up); // above the top row: the last stop, the speaker
        Assert.Equal("268,-20", FocusedAt(t));
        Key1(t, Key.Up); // then the corner menu button
        Assert.Equal("24,-20", FocusedAt(t));
        Key1(t, Key.Down); // down past the speaker to the top row, nearest to it
        Key1(t, Key.Down);
        Assert.Equal("-420,75", FocusedAt(t));
        Key1(t, Key.Down);
        t.Host.Input.Pads[0].SetConnected(true);
        t.Host.Input.Pads[0].Tap(PadButton.A);
        t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.True(t.Game.autoMode);
        Assert.Equal(5, t.Game.gradeLevel);
    }

    [Fact]
    public void TheCornerMenuButtonIsReachedFromTheStagePanel()
    {
        using var t = Open("stages");
        Key1(t, Key.Right); // wraps backwards from the first stage to the last stop, the speaker
        Assert.Same(t.Game.Screens.speakerBtn, Focus(t).Focused);
        Key1(t, Key.Right);
        Assert.Same(t.Game.Screens.homeBtn, Focus(t).Focused);
        Key1(t, Key.Enter);
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Theory]
    [InlineData(new Key[0], Key.Enter, false)]          // unmoved, Enter chooses normal play as ever
    [InlineData(new Key[0], Key.Space, false)]
    [InlineData(new[] { Key.Left }, Key.Enter, true)]   // moved, Enter and Space choose the focused button
    [InlineData(new[] { Key.Left }, Key.Space, true)]
    [InlineData(new[] { Key.Left, Key.Right }, Key.Enter, false)]
    [InlineData(new[] { Key.Left }, Key.D1, false)]     // the digits keep their own meaning
    [InlineData(new Key[0], Key.D2, true)]
    public void TheMenuChoiceFollowsTheFocusAndTheDigits(Key[] moves, Key press, bool auto)
    {
        using var t = Open("menu");
        foreach (Key k in moves) Key1(t, k);
        Key1(t, press);
        Assert.Equal(State.StageSelect, t.Game.state);
        Assert.Equal(auto, t.Game.pendingAuto);
        Key1(t, Key.Enter); // the stage panel opened with its first button, the forest, focused
        Assert.Equal(auto ? State.LevelSelect : State.Playing, t.Game.state);
        Assert.Equal(0, t.Game.stage);
    }

    [Theory]
    [InlineData(false, State.Playing)]
    [InlineData(true, State.Menu)]
    public void ThePauseButtonsAnswerEnter(bool moveToMenu, State expected)
    {
        using var t = Open("pause");
        if (moveToMenu) Key1(t, Key.Left); // from the first button to the other one
        Key1(t, Key.Enter);
        Assert.Equal(expected, t.Game.state);
    }

    [Fact]
    public void TheEndScreensPressTheFocusedChoice()
    {
        using var t = Open("pause");
        t.Game.EndGame(true);
        t.Frame();
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
        Key1(t, Key.Left);
        Key1(t, Key.Enter); // the menu button, not the next stage Enter used to mean
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void InPlayTheArrowsWalkTheHeroAndNoButtonIsFocused()
    {
        using var t = Open("stages");
        Key1(t, Key.Enter);
        Assert.Equal(State.Playing, t.Game.state);
        t.Frame();
        Assert.Null(Focus(t).Focused);
        float x0 = t.Game.PlayerX;
        t.Hold(Key.Right);
        t.Seconds(0.5f);
        Assert.True(t.Game.PlayerX > x0 + 2f);
        Assert.Equal(State.Playing, t.Game.state);
    }

    [Fact]
    public void ThePointerHidesTheHighlightAndTheNextArrowShowsItWithoutMoving()
    {
        using var t = Open("menu");
        t.Click(new Vector2(960f - 330f, 540f - 15f)); // automatic play, by mouse
        Assert.Equal(State.StageSelect, t.Game.state);
        Assert.False(Focus(t).RingVisible);
        Assert.Equal("440,0", FocusedAt(t));
        Key1(t, Key.Left);
        Assert.True(Focus(t).RingVisible);
        Assert.Equal("440,0", FocusedAt(t));
        Key1(t, Key.Left);
        Assert.Equal("0,0", FocusedAt(t));
    }

    [Fact]
    public void OnATouchDeviceTheHighlightStartsHidden()
    {
        using var t = GameTestHost.Boot(touch: true);
        t.Frame();
        Assert.Equal("330,-15", FocusedAt(t));
        Assert.False(Focus(t).RingVisible);
    }

    [Fact]
    public void TheQuizAnswerButtonsArePressedByThePad()
    {
        using var t = Open("quiz");
        var answered = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int idx = i;
            t.Game.Screens.answerBtns[i]!.AddClickHandler(() => answered.Add(idx));
        }
        Gamepad pad = t.Host.Input.Pads[0];
        pad.SetConnected(true);
        pad.Tap(PadButton.A); // nothing focused yet: A by reflex answers nothing
        t.Frame();
        Assert.Empty(answered);
        for (int i = 0; i < 3; i++)
        {
            pad.Tap(PadButton.DPadLeft);
            t.Frame();
        }
        pad.Tap(PadButton.A);
        t.Frame();
        Assert.Equal([2], answered);
    }
}
