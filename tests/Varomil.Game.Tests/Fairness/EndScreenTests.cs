/*
 * Checks which inputs an end screen accepts, and when. `EndScreen` plays a short piece of stage 0
 * and ends it as won or lost, `Give` turns a named input into keys, clicks, pad or touch, and the
 * cases then read the game state. Time is measured against `PlatformerGame.EndScreenQuiet`:
 * shortly before it runs out nothing may be chosen, and after it only the choosing inputs act.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Fairness;

/// <summary>The end screens: quiet at first, then chosen by Enter, a digit, a click or pad A, never by a jump.</summary>
public class EndScreenTests
{
    /// <summary>
    /// Connects the pad before the first frame, then goes through mode and stage choice into half a
    /// second of play, since an end screen needs a running game. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private static GameTestHost EndScreen(bool won, bool touch = false)
    {
        var t = GameTestHost.Boot(touch: touch);
        t.Host.Input.Pads[0].SetConnected(true);
        t.Frame();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        t.Seconds(0.5f);
        t.Game.EndGame(won);
        t.Frame();
        Assert.Equal(won ? State.Won : State.GameOver, t.Game.state);
        return t;
    }

    /// <summary>
    /// Middle of the control in canvas units; the component's node must carry a `RectTransform`.
    /// </summary>
    internal static Vector2 Centre(Component c) => c.Node.GetComponent<RectTransform>()!.CanvasRect.Center;

    /// <summary>One input as a child or a parent would give it.</summary>
    private static void Give(GameTestHost t, string input)
    {
        switch (input)
        {
            case "click A": t.Click(Centre(t.Game.Screens.ovBtnA!)); return;
            case "click corner": t.Click(Centre(t.Game.Screens.homeBtn!)); return;
            case "pad A": t.Host.Input.Pads[0].Tap(PadButton.A); break;
            case "touch jump": t.Game.Context.Touch.Set("jump", true); t.Frame(); t.Game.Context.Touch.Set("jump", false); break;
            // Any other text must be the exact name of a `Key`, or `Enum.Parse` throws and the
            // case fails.
            default: t.Tap(Enum.Parse<Key>(input)); break;
        }
        t.Frames(2);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("D1")]
    [InlineData("Space")]
    [InlineData("click A")]
    [InlineData("click corner")]
    [InlineData("pad A")]
    [InlineData("Escape")]
    public void TheFirstMomentsOfAnEndScreenTakeNoInput(string input)
    {
        foreach (bool won in new[] { false, true })
        {
            using var t = EndScreen(won);
            // Stops 0.3 s short of the end of the quiet time, so the frames that `Give` runs still
            // fall inside it.
            t.Seconds(PlatformerGame.EndScreenQuiet - 0.3f);
            Give(t, input);
            Assert.Equal(won ? State.Won : State.GameOver, t.Game.state);
        }
    }

    [Theory]
    [InlineData("Space", false)]
    [InlineData("Up", false)]
    [InlineData("W", false)]
    [InlineData("F", false)]
    [InlineData("J", false)]
    [InlineData("touch jump", false)]
    [InlineData("Enter", true)]
    [InlineData("KeypadEnter", true)]
    [InlineData("D1", true)]
    [InlineData("Keypad1", true)]
    [InlineData("click A", true)]
    [InlineData("pad A", true)]
    public void AfterThatOnlyAChoosingInputPressesTheFocusedButton(string input, bool chooses)
    {
        foreach (bool won in new[] { false, true })
        {
            using var t = EndScreen(won);
            t.Seconds(PlatformerGame.EndScreenQuiet + 0.1f);
            Give(t, input);
            // A choosing input starts play again: after a loss on stage 0 again, after a win on
            // stage 1. The others must leave the end screen as it was.
            Assert.Equal(chooses ? State.Playing : won ? State.Won : State.GameOver, t.Game.state);
            if (chooses) Assert.Equal(won ? 1 : 0, t.Game.stage);   // the win goes on to the city
        }
    }

    [Fact]
    public void InTouchModeATapWhereTheJumpButtonWasHitsNoEndScreenButton()
    {
        // A fresh game is lost for each screen shape, and the size is set afterwards. `Layout` has
        // to run before the jump button's rectangle is read, or it could still be that of the
        // former size.
        foreach (var (w, h) in new[] { (1280, 720), (480, 700), (800, 480), (1920, 1080), (1024, 768) })
        {
            using var t = EndScreen(false, touch: true);
            t.Host.Ui.SetScreenSize(w, h);
            t.Seconds(PlatformerGame.EndScreenQuiet + 0.1f);
            t.Host.Ui.Layout();
            Node jump = t.Game.Screens.touchPanel!.Children.First(n => n.Name.Contains("jump", StringComparison.OrdinalIgnoreCase));
            t.Click(jump.GetComponent<RectTransform>()!.CanvasRect.Center);
            Assert.Equal(State.GameOver, t.Game.state);
        }
    }
}
