/*
 * Checks the ways out of a run and out of the game, driven through real clicks and keys on a
 * booted `GameTestHost`. In play the corner button first pauses, and a later click from the pause
 * screen goes to the menu. From the menu a request to quit opens a question, and the application
 * is asked to quit only by the button that confirms it. The last case closes the application in
 * mid-run and boots a second game on the same data folder to see what was stored.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Fairness;

/// <summary>Leaving a run or the game takes a deliberate choice, never one stray tap.</summary>
public class LeavingTests
{
    private static Vector2 Centre(Component c) => EndScreenTests.Centre(c);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCornerMenuButtonInPlayPausesAndOnlyThePauseScreenLeaves(bool touch)
    {
        using var t = GameTestHost.Boot(touch: touch);
        t.Frame();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        t.Seconds(0.5f);
        // A recognisable score: if it is still 1234 after both clicks, the run was neither left
        // nor restarted.
        t.Game.Run.Score = 1234;

        t.Click(Centre(t.Game.Screens.homeBtn!));
        Assert.Equal(State.Paused, t.Game.state);
        t.Click(Centre(t.Game.Screens.homeBtn!));          // a double tap stays paused
        Assert.Equal(State.Paused, t.Game.state);
        Assert.Equal(1234, t.Game.Run.Score);

        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        t.Click(Centre(t.Game.Screens.homeBtn!));
        // The click straight after pausing was ignored; after 1.1 s on the pause screen the same
        // button leads to the menu.
        t.Seconds(1.1f);
        t.Click(Centre(t.Game.Screens.homeBtn!));
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Theory]
    [InlineData("Escape", "Enter", false)]      // Enter presses the focused "stay"
    [InlineData("Q", "Escape", false)]
    [InlineData("corner", "click stay", false)]
    [InlineData("Escape", "click quit", true)]
    [InlineData("Escape", "Space", false)]
    [InlineData("Escape", "D1", false)]        // the digits choose nothing while the question is up
    public void TheMainMenuAsksBeforeQuitting(string ask, string answer, bool quits)
    {
        using var t = GameTestHost.Boot();
        t.Frames(2);
        PlatformerGame g = t.Game;
        Assert.True(g.Screens.homeBtn!.Node.ActiveInHierarchy);
        // "corner" clicks the button, and other values are parsed as `Key` names. All three ways
        // of asking must end in the same question with the menu panel hidden.
        if (ask == "corner") t.Click(Centre(g.Screens.homeBtn));
        else { t.Tap(Enum.Parse<Key>(ask)); t.Frame(); }
        Assert.True(g.quitAsked);
        Assert.False(g.Screens.menuPanel!.ActiveSelf);
        Assert.Contains(UiKit.L("هل تريد الخروج من اللعبة؟", 70), g.Screens.messageText!.Text);
        Assert.False(t.Host.App.QuitRequested);

        if (answer == "click stay") t.Click(Centre(g.Screens.ovBtnA!));
        else if (answer == "click quit") t.Click(Centre(g.Screens.ovBtnB!));
        else { t.Tap(Enum.Parse<Key>(answer)); t.Frame(); }
        t.Frame();
        Assert.Equal(quits, t.Host.App.QuitRequested);
        Assert.Equal(State.Menu, g.state);
        // The question stays up in two cases: D1, which answers nothing, and a confirmed quit,
        // which only sets the request. Enter, for example, gives `stillAsking` false, so the menu
        // panel must be back.
        bool stillAsking = answer == "D1" || quits;
        Assert.Equal(stillAsking, g.quitAsked);
        Assert.Equal(!quits && !stillAsking, g.Screens.menuPanel.ActiveSelf);
    }

    [Fact]
    public void WhereThePlatformForbidsQuittingThereIsNoQuitButtonAndEscAsksNothing()
    {
        using var t = GameTestHost.Boot();
        // Set before the first frame, so that the game already knows it when it decides whether to
        // show the corner button.
        t.Host.App.CanQuit = false;
        t.Frames(2);
        Assert.False(t.Game.Screens.homeBtn!.Node.ActiveInHierarchy);
        t.Tap(Key.Escape); t.Frame();
        Assert.False(t.Game.quitAsked);
    }

    [Fact]
    public void ClosingTheApplicationMidRunKeepsTheBestScore()
    {
        string dir;
        using (var t = GameTestHost.Boot())
        {
            dir = t.DataDir;
            t.Frame();
            t.Game.ChooseMode(false);
            t.Game.PickStage(0);
            t.Frame();
            t.Game.Run.Score = 4321;
            t.Host.App.NotifyClosing();
            Assert.Equal(4321, t.Game.Run.HighScore);
            // The second game boots while the first is still open, so the 4321 it reads must have
            // been written by `NotifyClosing` and not by disposing the first host.
            using var again = GameTestHost.Boot(dataDir: dir);
            again.Frame();
            Assert.Equal(4321, again.Game.Run.HighScore);
        }
    }
}
