/*
 * Checks that the gamepad does what the keyboard does, on the screens and in play. Most tests boot
 * a game with the first pad connected, bring it to a screen with Reach, and send input that takes
 * effect on the next frame. The comparison tests run the same scene twice in separate hosts, once
 * by key and once by pad, so no state leaks from one run to the other. The rest cover mixed input,
 * unplugging the pad and the pad help on the menu.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

/// <summary>The gamepad as a third source of the game's actions, next to the keyboard and touch.</summary>
public class PadTests
{
    private static Gamepad Pad(GameTestHost t) => t.Host.Input.Pads[0];

    /// <summary>
    /// The caller owns the returned host and must dispose it. The one frame lets the game see the
    /// connected pad before any button is pressed.
    /// </summary>
    private static GameTestHost BootWithPad()
    {
        var t = GameTestHost.Boot();
        Pad(t).SetConnected(true);
        t.Frame();
        return t;
    }

    private static void Press(GameTestHost t, PadButton b)
    {
        Pad(t).Tap(b);
        t.Frame();
    }

    /// <summary>Brings a freshly booted game to a named screen.</summary>
    private static void Reach(GameTestHost t, string screen)
    {
        // Calls the game's methods directly instead of sending input, so a fault in the menus'
        // input handling can't spoil the setup. It expects a game still on the menu.
        PlatformerGame g = t.Game;
        if (screen == "menu") return;
        // Only "levels" needs automatic play, as the grade panel comes up in that mode alone; in
        // normal play picking a stage starts it at once.
        g.ChooseMode(screen == "levels");
        if (screen is "stages" or "levels")
        {
            if (screen == "levels") g.PickStage(0);
            t.Frame();
            return;
        }
        g.PickStage(0);
        t.Seconds(0.3f);
        if (screen == "paused") g.TogglePause();
        if (screen == "gameover") g.EndGame(false);
        if (screen == "won") g.EndGame(true);
        t.Frame();
        if (screen is "won" or "gameover") t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
    }

    /// <summary>
    /// Each row gives a screen, a key and its pad button, and the state and stage both must lead
    /// to. From "won", Enter or A goes on from stage 0 to stage 1, while from "gameover" stage 0
    /// starts again.
    /// </summary>
    [Theory]
    [InlineData("menu", Key.Enter, PadButton.A, State.StageSelect, 0)]
    [InlineData("stages", Key.Backspace, PadButton.Back, State.Menu, 0)]
    [InlineData("levels", Key.Backspace, PadButton.Back, State.StageSelect, 0)]
    [InlineData("play", Key.Escape, PadButton.Start, State.Paused, 0)]
    [InlineData("paused", Key.Escape, PadButton.Start, State.Playing, 0)]
    [InlineData("gameover", Key.Enter, PadButton.A, State.Playing, 0)]
    [InlineData("won", Key.Enter, PadButton.A, State.Playing, 1)]
    [InlineData("won", Key.Escape, PadButton.Start, State.Menu, 0)]
    public void EachPadButtonLeadsWhereItsKeyLeads(string screen, Key key, PadButton button, State expected, int stage)
    {
        foreach (bool usePad in new[] { false, true })
        {
            using var t = BootWithPad();
            Reach(t, screen);
            if (usePad) Pad(t).Tap(button);
            else t.Tap(key);
            t.Frame();
            Assert.Equal(expected, t.Game.state);
            Assert.Equal(stage, t.Game.stage);
            // Going back from the grades to the stages keeps automatic play chosen; the other
            // screens were reached in normal play.
            Assert.Equal(screen == "levels", t.Game.pendingAuto);
        }
    }

    /// <summary>What the hero did in 1.2 s of play under an input: how far it went, how high it got, and the water it sprayed.</summary>
    private static (float Dx, float Rise, int Drops) Hero(Action<GameTestHost> input)
    {
        using var t = BootWithPad();
        Reach(t, "play");
        PlayerController hero = t.Game.player!;
        Vector2 start = hero.Node.Position;
        float top = start.Y;
        int drops = 0;
        // The input is applied once: a held key or button stays down for the 72 frames, while a
        // tap is a single short press.
        input(t);
        for (int i = 0; i < 72; i++)
        {
            t.Frame();
            // Peaks are kept, not last values: a jump may have landed and the water may be gone by
            // the final frame.
            top = MathF.Max(top, hero.Node.Position.Y);
            drops = Math.Max(drops, t.Game.Context.WaterDrops);
        }
        return (hero.Node.Position.X - start.X, top - start.Y, drops);
    }

    /// <summary>
    /// The name of a row picks its check in ThePadMovesTheHeroAsTheKeysDo. A new row without a case
    /// there falls to the default, which demands sprayed water.
    /// </summary>
    public static TheoryData<string, Action<GameTestHost>, Action<GameTestHost>> HeroActions => new()
    {
        { "walk", t => t.Hold(Key.Right), t => Pad(t).SetButton(PadButton.DPadRight, true) },
        { "walk by stick", t => t.Hold(Key.Right), t => Pad(t).SetLeftStick(new Vector2(0.8f, 0.3f)) },
        { "walk left", t => t.Hold(Key.A), t => Pad(t).SetLeftStick(new Vector2(-0.5f, 0f)) },
        { "stick in its dead zone", _ => { }, t => Pad(t).SetLeftStick(new Vector2(0.25f, -0.2f)) },
        { "run", t => { t.Hold(Key.Right); t.Hold(Key.LeftShift); }, t => { Pad(t).SetButton(PadButton.DPadRight, true); Pad(t).SetButton(PadButton.RightShoulder, true); } },
        { "run by trigger", t => { t.Hold(Key.Right); t.Hold(Key.RightShift); }, t => { Pad(t).SetLeftStick(Vector2.UnitX); Pad(t).SetButton(PadButton.LeftTrigger, true); } },
        { "short jump", t => t.Tap(Key.Space), t => Pad(t).Tap(PadButton.A) },
        { "held jump", t => t.Hold(Key.Space), t => Pad(t).SetButton(PadButton.A, true) },
        { "spray", t => t.Tap(Key.F), t => Pad(t).Tap(PadButton.X) },
        { "spray with B", t => t.Tap(Key.J), t => Pad(t).Tap(PadButton.B) },
    };

    [Theory]
    [MemberData(nameof(HeroActions))]
    public void ThePadMovesTheHeroAsTheKeysDo(string action, Action<GameTestHost> keys, Action<GameTestHost> pad)
    {
        var byKeys = Hero(keys);
        var byPad = Hero(pad);
        // Exact equality, floats included: the stick acts as an on or off direction, so a tilt of
        // 0.8 or -0.5 moves the hero just as far as a held key.
        Assert.Equal(byKeys, byPad);
        // Equal results alone would also pass if neither input did anything, so each action must
        // show its own effect too.
        switch (action)
        {
            case "walk" or "walk by stick": Assert.True(byPad.Dx > 4f, action); break;
            case "walk left": Assert.True(byPad.Dx < -0.5f, action); break;
            case "stick in its dead zone": Assert.Equal(0f, byPad.Dx); break;
            // A plain walk is run afresh as the yardstick: running must get more than 1 unit
            // further in the same 1.2 s.
            case "run" or "run by trigger": Assert.True(byPad.Dx > Hero(k => k.Hold(Key.Right)).Dx + 1f, action); break;
            case "short jump": Assert.True(byPad.Rise > 1f); break;
            case "held jump": Assert.True(byPad.Rise > Hero(k => k.Tap(Key.Space)).Rise + 0.5f); break;
            default: Assert.True(byPad.Drops > 0, action); break;
        }
    }

    [Fact]
    public void KeyboardAndPadInOppositeDirectionsCancel()
    {
        using var t = BootWithPad();
        t.Hold(Key.Right);
        Pad(t).SetButton(PadButton.DPadLeft, true);
        t.Frame();
        // Right counts as 1 and left as -1, which makes 0.
        Assert.Equal(0, t.Game.Controls.Horizontal());
        Pad(t).SetButton(PadButton.DPadLeft, false);
        Pad(t).SetLeftStick(new Vector2(1f, 0f));
        t.Frame();
        // Key and stick now both point right, and the result stays 1 instead of adding up to 2.
        Assert.Equal(1, t.Game.Controls.Horizontal());
    }

    [Fact]
    public void ANormalForestGameStartsFromTheMenuByPadAlone()
    {
        using var t = BootWithPad();
        Press(t, PadButton.A);
        Assert.Equal(State.StageSelect, t.Game.state);
        Press(t, PadButton.A);
        Assert.Equal(State.Playing, t.Game.state);
        Assert.Equal(0, t.Game.stage);
        Assert.False(t.Game.autoMode);

        // The stick is released only after the distance check; the Start presses that follow must
        // pause and resume without it.
        Pad(t).SetLeftStick(new Vector2(0.9f, 0f));
        t.Seconds(1f);
        Assert.True(t.Game.PlayerX > 6f, $"hero at {t.Game.PlayerX}");
        Pad(t).SetLeftStick(Vector2.Zero);
        Press(t, PadButton.Start);
        Assert.Equal(State.Paused, t.Game.state);
        Press(t, PadButton.Start);
        Assert.Equal(State.Playing, t.Game.state);
    }

    [Fact]
    public void UnpluggingThePadInPlayPausesAndPluggingItBackDoesNotResume()
    {
        using var t = BootWithPad();
        Pad(t).SetConnected(false);
        t.Frame();
        Assert.Equal(State.Menu, t.Game.state); // nothing to pause on the menu

        Pad(t).SetConnected(true);
        Reach(t, "play");
        Pad(t).SetConnected(false);
        t.Frame();
        Assert.Equal(State.Paused, t.Game.state);
        // The pause stops game time as well as changing the state.
        Assert.Equal(0f, t.Host.Time.TimeScale);
        Pad(t).SetConnected(true);
        t.Seconds(1f);
        Assert.Equal(State.Paused, t.Game.state);
        Press(t, PadButton.Start);
        Assert.Equal(State.Playing, t.Game.state);

        // With a question open the pause waits until the question is gone, as a pause key would be dropped.
        t.Game.Autopilot.quizActive = true;
        Pad(t).SetConnected(false);
        // Ten frames pass with the pad out and a question open, so the pause has to be remembered,
        // not just put off by one frame.
        t.Frames(10);
        Assert.Equal(State.Playing, t.Game.state);
        t.Game.Autopilot.quizActive = false;
        t.Frame();
        Assert.Equal(State.Paused, t.Game.state);
    }

    [Fact]
    public void ThePadHelpShowsOnTheMenuWhileAPadIsPluggedIn()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        Assert.False(t.Game.Screens.padHelp!.ActiveInHierarchy);
        Pad(t).SetConnected(true);
        t.Frames(2);
        Assert.True(t.Game.Screens.padHelp.ActiveInHierarchy);
        t.Game.ChooseMode(false);
        t.Frame();
        Assert.False(t.Game.Screens.padHelp.ActiveInHierarchy); // the menu only
        t.Game.BackToModes();
        t.Frame();
        Assert.True(t.Game.Screens.padHelp.ActiveInHierarchy);
        Pad(t).SetConnected(false);
        t.Frames(2);
        Assert.False(t.Game.Screens.padHelp.ActiveInHierarchy);
    }
}
