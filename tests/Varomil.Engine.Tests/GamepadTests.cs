/*
 * Checks how raw pad input set between frames turns into per-frame state: buttons pressed, held
 * and released, stick directions and connection flags. A test writes to a Gamepad, calls
 * t.Frame(), and only then reads the result, either from that pad or from the Gamepads collection
 * that combines the pads. xUnit makes a new instance of the class for each test, so no pad state
 * carries over, and Dispose releases the host that belongs to the test.
 */
using System.Numerics;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests;

public class GamepadTests : IDisposable
{
    private readonly TestHost t = TestHost.Create();

    private Gamepads Pads => t.Host.Input.Pads;

    public void Dispose() => t.Dispose();

    [Fact]
    public void ButtonsArePressedHeldAndReleasedOncePerFrame()
    {
        Gamepad pad = Pads[1];
        pad.SetConnected(true);
        pad.SetButton(PadButton.A, true);
        t.Frame();
        Assert.True(pad.JustConnected);
        Assert.True(pad.Pressed(PadButton.A) && pad.Held(PadButton.A) && Pads.Pressed(PadButton.A));
        // With no new input, the second frame drops the one-frame flags and keeps only Held.
        t.Frame();
        Assert.False(pad.JustConnected);
        Assert.True(pad.Held(PadButton.A));
        Assert.False(pad.Pressed(PadButton.A));
        pad.SetButton(PadButton.A, false);
        t.Frame();
        Assert.True(pad.Released(PadButton.A));
        Assert.False(Pads.Held(PadButton.A));
        t.Frame();
        Assert.False(pad.Released(PadButton.A));

        // A press and release between two frames still counts as a press.
        pad.Tap(PadButton.Start);
        // One frame takes in both edges of the tap: Pressed shows now and Released waits for the
        // next frame, so neither is lost.
        t.Frame();
        Assert.True(pad.Pressed(PadButton.Start));
        t.Frame();
        Assert.True(pad.Released(PadButton.Start));
    }

    [Fact]
    public void TheStickBecomesDirectionsThatDoNotChatterAtTheThreshold()
    {
        Gamepad pad = Pads[0];
        pad.SetConnected(true);
        (float X, bool Held, bool Pressed)[] steps =
        [
            (0.45f, false, false),
            (0.55f, true, true),
            (0.4f, true, false),    // still over: it lets go only below 0.3
            (0.52f, true, false),
            (0.25f, false, false),
            (0.6f, true, true),
        ];
        // Each step goes on from the state the one before left: 0.4 counts as held only because
        // 0.55 came first, while 0.45 from rest does not.
        foreach (var (x, held, pressed) in steps)
        {
            pad.SetLeftStick(new Vector2(x, 0f));
            t.Frame();
            Assert.Equal(held, pad.Held(PadButton.StickRight));
            Assert.Equal(pressed, pad.Pressed(PadButton.StickRight));
            Assert.False(pad.Held(PadButton.StickLeft));
        }
        // A y of -3 is out of range and reads back as -1. The x of 0 also lets go of StickRight,
        // still held from the last step above.
        pad.SetLeftStick(new Vector2(0f, -3f));
        t.Frame();
        Assert.Equal(new Vector2(0f, -1f), pad.LeftStick);
        Assert.True(pad.Pressed(PadButton.StickDown));
        Assert.False(pad.Held(PadButton.StickRight));
    }

    [Fact]
    public void UnpluggingLetsGoOfEverythingAndIsSeenForOneFrame()
    {
        Gamepad pad = Pads[2];
        pad.SetConnected(true);
        pad.SetButton(PadButton.RightShoulder, true);
        pad.SetLeftStick(new Vector2(-0.9f, 0f));
        t.Frame();
        Assert.True(Pads.AnyConnected);
        Assert.Equal(-0.9f, Pads.LeftStick.X);

        pad.SetConnected(false);
        pad.SetButton(PadButton.A, true); // an unplugged pad presses nothing
        t.Frame();
        Assert.True(pad.JustDisconnected && Pads.AnyDisconnected);
        Assert.False(pad.Connected || Pads.AnyConnected);
        // SetButton never let go of the shoulder button, so this release comes from the disconnect
        // alone.
        Assert.True(pad.Released(PadButton.RightShoulder));
        Assert.False(pad.Held(PadButton.A));
        Assert.Equal(Vector2.Zero, Pads.LeftStick);
        t.Frame();
        Assert.False(Pads.AnyDisconnected);

        // Out and in again between two frames: a disconnect and a connect, with the old buttons let go.
        pad.SetConnected(true);
        pad.SetButton(PadButton.X, true);
        t.Frame();
        pad.SetConnected(false);
        pad.SetConnected(true);
        t.Frame();
        Assert.True(pad.JustDisconnected && pad.JustConnected && pad.Connected);
        Assert.True(pad.Released(PadButton.X));
    }

    [Fact]
    public void EveryPadCountsAndTheStickLeaningFurthestWins()
    {
        Pads[0].SetConnected(true);
        Pads[3].SetConnected(true);
        Pads[0].SetLeftStick(new Vector2(0.2f, 0.1f));
        Pads[3].SetLeftStick(new Vector2(-0.7f, 0f));
        Pads[3].SetButton(PadButton.B, true);
        t.Frame();
        // The lengths are about 0.22 and 0.7, so the stick of pad 3 is taken whole. A sum would
        // give (-0.5, 0.1), and choosing each axis by itself would keep the y of 0.1.
        Assert.Equal(new Vector2(-0.7f, 0f), Pads.LeftStick);
        Assert.True(Pads.Pressed(PadButton.B));
        Assert.False(Pads[0].Held(PadButton.B));
    }
}
