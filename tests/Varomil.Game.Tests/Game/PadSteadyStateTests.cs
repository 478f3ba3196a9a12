/*
 * Checks that moving the focus by pad, tilting the stick slightly and building the draw list
 * allocate nothing once warm. Step runs 120 times first, so one-time allocations are over before
 * the 300 measured steps, and the visible ring shows the focus was in use.
 */
using Varomil.Engine;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class PadSteadyStateTests
{
    [Fact]
    public void MovingTheFocusAndDrawingItsRingAllocateNothing()
    {
        using var t = GameTestHost.Boot();
        Gamepad pad = t.Host.Input.Pads[0];
        pad.SetConnected(true);
        t.Game.ChooseMode(true);
        t.Game.PickStage(0);
        void Step(int i)
        {
            pad.Tap(i % 3 == 0 ? PadButton.DPadLeft : i % 3 == 1 ? PadButton.DPadDown : PadButton.StickUp);
            pad.SetLeftStick(new System.Numerics.Vector2(0.1f * (i % 5), 0f));
            t.Frame();
            t.Host.Ui.BuildDrawList();
        }
        for (int i = 0; i < 120; i++) Step(i);
        Assert.Equal(0, SteadyAllocation.Bytes(Step, 300));
        Assert.True(t.Host.Ui.Focus.RingVisible);
    }
}
