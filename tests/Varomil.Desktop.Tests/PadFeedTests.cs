/*
 * Checks that a controller state from the framework reaches the engine's pad snapshot. Each step
 * feeds a state and then runs one frame, since presses, releases and connection changes are read
 * from the snapshot after that frame. The steps depend on each other: the release needs the
 * earlier press, and the disconnect needs the earlier connection.
 */
using Microsoft.Xna.Framework.Input;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Varomil.Desktop.Tests;

public class PadFeedTests
{
    private static GamePadState State(XnaVector2 stick, float leftTrigger, params Buttons[] buttons) =>
        new(stick, XnaVector2.Zero, leftTrigger, 0f, buttons);

    [Fact]
    public void ButtonsDpadTriggersAndTheStickReachThePadSnapshot()
    {
        using TestHost t = TestHost.Create();
        Gamepad pad = t.Host.Input.Pads[2];
        // The trigger at 0.6 counts as a press, and the stick at 0.7 to the right also counts as
        // the StickRight button.
        PadFeed.Feed(pad, State(new XnaVector2(0.7f, -0.2f), 0.6f, Buttons.A, Buttons.Start, Buttons.DPadLeft, Buttons.RightShoulder), focused: true);
        t.Frame();
        Assert.True(pad.Connected && pad.JustConnected);
        foreach (PadButton b in new[] { PadButton.A, PadButton.Start, PadButton.DPadLeft, PadButton.RightShoulder, PadButton.LeftTrigger, PadButton.StickRight })
            Assert.True(pad.Pressed(b), b.ToString());
        Assert.False(pad.Held(PadButton.B) || pad.Held(PadButton.RightTrigger) || pad.Held(PadButton.DPadRight));
        Assert.Equal(0.7f, pad.LeftStick.X, 3);
        Assert.Equal(-0.2f, pad.LeftStick.Y, 3); // y up, as the pad reports it

        // A trigger under half way is no press; without focus the pad holds nothing but stays plugged in.
        PadFeed.Feed(pad, State(XnaVector2.Zero, 0.3f, Buttons.A), focused: false);
        t.Frame();
        Assert.True(pad.Connected);
        Assert.True(pad.Released(PadButton.A) && pad.Released(PadButton.LeftTrigger));

        // A default state reports itself as not connected, unlike one built through the
        // constructor, so this stands for pulling the plug.
        PadFeed.Feed(pad, default, focused: true);
        t.Frame();
        Assert.True(pad.JustDisconnected);
        Assert.False(pad.Connected);
    }
}
