using System.Numerics;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class TouchTests
{
    [Fact]
    public void OnScreenButtonsWalkJumpAndPause()
    {
        using var t = GameTestHost.Boot(touch: true);
        t.Frame();
        Assert.False(t.Game.Screens.touchPanel!.ActiveSelf);
        // Mode and stage by touch: the normal-play button, then the forest.
        t.Click(t.Game.Screens.menuPanel!.GetComponent<Varomil.Engine.Ui.RectTransform>()!.ToCanvas(new Vector2(330f, -15f)));
        t.Click(t.Game.Screens.stageBtns[0]!.Node.GetComponent<Varomil.Engine.Ui.RectTransform>()!.CanvasRect.Center);
        Assert.Equal(State.Playing, t.Game.state);
        t.Frame();
        Assert.True(t.Game.Screens.touchPanel.ActiveSelf);
        Assert.True(t.Game.Screens.pauseTouch!.ActiveSelf);
        t.Seconds(0.3f);

        // Hold the right button (bottom-left corner, 270 + 100 across, 40 + 100 up).
        float x0 = t.Game.PlayerX;
        t.PointerDown(1, new Vector2(370f, 140f));
        t.Seconds(0.6f);
        t.PointerUp(1, new Vector2(370f, 140f));
        t.Frame();
        Assert.True(t.Game.PlayerX > x0 + 2f);

        // The jump button (bottom-right, 230 across).
        t.PointerDown(2, new Vector2(1920f - 40f - 115f, 60f + 115f));
        t.Frames(4);
        Assert.True(t.Game.player!.Rb.Velocity.Y > 5f);
        t.PointerUp(2, new Vector2(1920f - 40f - 115f, 60f + 115f));

        // The pause button (top-right, 120 across).
        t.Click(new Vector2(1920f - 30f - 60f, 1080f - 30f - 60f));
        Assert.Equal(State.Paused, t.Game.state);
        Assert.False(t.Game.Screens.touchPanel.ActiveSelf);
        // No key hint on a touch device.
        Assert.DoesNotContain("Esc", t.Game.Screens.messageText!.Text);
    }
}
