/*
 * Drives a whole game by key taps and pointer clicks and checks which state it lands in, along
 * with the panels, clock, music and volume that go with it. Each test boots its own host and
 * disposes it, so no state passes from one test to the next. A test runs at least one frame after
 * booting, before its first input or check, and each key tap is followed by a frame before its
 * result is read. Clicks are checked straight after the call, with panel buttons located through
 * the On helper. Win, EndGame and StartGame are called directly where playing to that point would
 * be slow.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class StateFlowTests
{
    // Centre-anchored buttons: the reference screen's centre plus the anchored position.
    /// <summary>A point given relative to a panel's centre, wherever the panel is placed for the window.</summary>
    private static Vector2 On(Node? panel, float x, float y) => panel!.GetComponent<Varomil.Engine.Ui.RectTransform>()!.ToCanvas(new Vector2(x, y));


    [Fact]
    public void BootShowsTheMenuWithAFrozenHero()
    {
        using var t = GameTestHost.Boot();
        t.Frames(2);
        Assert.Equal(State.Menu, t.Game.state);
        Assert.False(t.Game.Running);
        // The hero already exists behind the menu, so frozen is what holds it still until play
        // begins.
        Assert.NotNull(t.Game.player);
        Assert.True(t.Game.player!.frozen);
        Assert.True(t.Game.Screens.menuPanel!.ActiveSelf);
        Assert.Equal(3, t.Game.Run.Lives);
    }

    [Theory]
    [InlineData(Key.D1, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.D2, true)]
    [InlineData(Key.Keypad2, true)]
    public void MenuKeysChooseTheMode(Key key, bool auto)
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Tap(key);
        t.Frame();
        Assert.Equal(State.StageSelect, t.Game.state);
        // The mode is only pending here; autoMode is checked once a stage has started.
        Assert.Equal(auto, t.Game.pendingAuto);
        Assert.True(t.Game.Screens.stagePanel!.ActiveSelf);
        Assert.False(t.Game.Screens.menuPanel!.ActiveSelf);
    }

    [Fact]
    public void KeyboardWalkThroughEveryPanel()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        // Menu → stages → back → menu.
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Menu, t.Game.state);
        // Automatic: menu → stages → grades → back → stages → forest → grade 0.
        t.Tap(Key.D2); t.Frame();
        // 0 picks no stage, so the state must stay put, although the same key starts grade 0 on
        // the next panel.
        t.Tap(Key.D0); t.Frame();
        Assert.Equal(State.StageSelect, t.Game.state);
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.LevelSelect, t.Game.state);
        // 7 is not an accepted grade, so nothing may start.
        t.Tap(Key.D7); t.Frame();
        Assert.Equal(State.LevelSelect, t.Game.state);
        t.Tap(Key.Backspace); t.Frame();
        Assert.Equal(State.StageSelect, t.Game.state);
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D0); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.True(t.Game.autoMode);
        Assert.Equal(0, t.Game.gradeLevel);
        // Automatic play at grade 0 burns at 1.8, against 1 in normal play.
        Assert.Equal(1.8f, t.Game.BurnScale);
    }

    [Fact]
    public void NormalPlayPauseResumeAndQuit()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        // The same key means two things in turn: normal mode on the menu, then the first stage.
        // Normal play skips the grade panel.
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.True(t.Game.Running);
        Assert.Equal(1f, t.Game.BurnScale);
        t.Frames(30);

        t.Tap(Key.P); t.Frame();
        Assert.Equal(State.Paused, t.Game.state);
        Assert.Equal(0f, t.Host.Time.TimeScale);
        Assert.False(t.Game.musicSource.IsPlaying);
        Assert.True(t.Game.Screens.overlayButtons!.ActiveSelf);
        // Exact equality is meant: with the time scale at 0, two seconds of stepping must not move
        // the clock at all.
        float clock = t.Game.Run.TimeLeft;
        t.Seconds(2f);
        Assert.Equal(clock, t.Game.Run.TimeLeft);

        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(t.Game.musicSource.IsPlaying);

        // Escape toggles, so this one pauses again, and Q then leaves from the pause. The time
        // scale must return to 1 on this way out too, or the menu would inherit the stopped time.
        t.Tap(Key.Escape); t.Frame();
        t.Tap(Key.Q); t.Frame();
        Assert.Equal(State.Menu, t.Game.state);
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    [Fact]
    public void ButtonsDriveTheSameTransitions()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Click(On(t.Game.Screens.menuPanel, -330f, -15f));    // automatic play
        Assert.Equal(State.StageSelect, t.Game.state);
        Assert.True(t.Game.pendingAuto);
        t.Click(On(t.Game.Screens.stagePanel, 440f, 0f));      // the forest
        Assert.Equal(State.LevelSelect, t.Game.state);
        t.Click(On(t.Game.Screens.levelPanel, 0f, -140f));     // grade 4
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(4, t.Game.gradeLevel);

        // Canvas coordinates with y upwards, so the point is (139, 1015), near the top edge. The
        // same point is clicked twice, and the state decides what it does.
        t.Click(new Vector2(24f + 115f, 1080f - 20f - 45f)); // home button, top-left: a pause
        Assert.Equal(State.Paused, t.Game.state);
        t.Seconds(1.1f);
        t.Click(new Vector2(24f + 115f, 1080f - 20f - 45f)); // on the pause screen it leaves
        Assert.Equal(State.Menu, t.Game.state);

        t.Click(On(t.Game.Screens.menuPanel, 330f, -15f));     // normal play
        t.Click(On(t.Game.Screens.stagePanel, 440f, 0f));      // forest
        Assert.Equal(State.Playing, t.Game.state);
        // The earlier automatic run must not leak into this one.
        Assert.False(t.Game.autoMode);
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Paused, t.Game.state);
        // The overlay buttons sit at a different height depending on whether the message board
        // exists, so the click has to follow.
        float y = t.Game.Screens.msgBoard != null ? -305f : -400f;
        t.Click(On(t.Game.Screens.overlayButtons, 250f, y));   // resume (green, on the right)
        Assert.Equal(State.Playing, t.Game.state);
        t.Tap(Key.Escape); t.Frame();
        t.Click(On(t.Game.Screens.overlayButtons, -250f, y));  // menu (blue, on the left)
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void EndScreensOfferTheRightChoices()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Game.Win();
        t.Frame();
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
        Assert.Equal(State.Won, t.Game.state);
        // Winning leaves the stage number alone; it is the Enter below that moves from 0 to 1.
        Assert.Equal(0, t.Game.stage);
        t.Tap(Key.Enter); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(1, t.Game.stage);

        // A win of the desert replays the desert.
        t.Game.stage = 2;
        t.Game.StartGame();
        t.Frame();
        t.Game.Win();
        t.Frame();
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
        // The expected hint goes through UiKit.L as well, so that it is compared in the form that
        // call gives rather than as the raw literal.
        Assert.Contains(UiKit.L("Enter  للعب مرة أخرى      Esc  للقائمة", 32), t.Game.Screens.messageText!.Text);
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(2, t.Game.stage);

        // A loss, then the pause key goes to the menu.
        t.Game.EndGame(false);
        t.Frame();
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
        Assert.Equal(State.GameOver, t.Game.state);
        // During play this key pauses; after a loss it leaves for the menu.
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Menu, t.Game.state);
    }

    [Fact]
    public void MuteWorksInEveryState()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Tap(Key.M); t.Frame();
        Assert.True(t.Game.muted);
        Assert.Equal(0f, t.Host.Audio.Volume);
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.P); t.Frame();
        // A toggle, so this also proves that the mute set in the menu lasted through stage choice,
        // play and pause: had it been reset on the way, this press would mute instead.
        t.Tap(Key.M); t.Frame();
        Assert.False(t.Game.muted);
        Assert.Equal(1f, t.Host.Audio.Volume);
    }
}
