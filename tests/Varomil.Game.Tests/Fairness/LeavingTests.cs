using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Fairness;

/// <summary>Leaving a run or the game takes a deliberate choice, never one stray tap.</summary>
[Collection("Game")]
public class LeavingTests
{
    private static Vector2 Centre(Component c) => c.Node.GetComponent<RectTransform>()!.CanvasRect.Center;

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
        t.Game.score = 1234;

        t.Click(Centre(t.Game.homeBtn!));
        Assert.Equal(State.Paused, t.Game.state);
        t.Click(Centre(t.Game.homeBtn!));          // a double tap stays paused
        Assert.Equal(State.Paused, t.Game.state);
        Assert.Equal(1234, t.Game.score);

        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        t.Click(Centre(t.Game.homeBtn!));
        t.Seconds(1.1f);
        t.Click(Centre(t.Game.homeBtn!));
        Assert.Equal(State.Menu, t.Game.state);
    }
}
