/*
 * Checks that a pause freezes the game in the middle of a death and that resuming hands back the
 * state it found, not a default one. The tests pause through the Escape key or through
 * TogglePause, then compare the time scale, the hero and the Running flag on both sides of the
 * pause. Seconds keeps counting while the time scale is zero, which lets a test wait out a pause.
 */
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class FlowPauseTests
{
    private static GameTestHost Forest()
    {
        var t = GameTestHost.Boot();
        t.Frame();
        t.Game.ChooseMode(false);
        t.Game.PickStage(0);
        t.Seconds(0.5f);
        return t;
    }

    [Theory]
    [InlineData(0.2f)]   // during the slow motion
    [InlineData(0.9f)]   // after it, while the hero still flies and fades
    public void PausingDuringTheDeathKeepsEverythingStill(float after)
    {
        using var t = Forest();
        t.Game.PlayerHit();
        t.Seconds(after);
        Assert.True(t.Game.Life.respawning);
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Paused, t.Game.state);

        var hero = t.Game.player!;
        var heldAt = hero.Node.Position;
        // Four seconds is longer than a whole death, so a timer that ignored the pause would have
        // finished the respawn by now.
        t.Seconds(4f);
        Assert.Equal(0f, t.Host.Time.TimeScale);
        Assert.True(t.Game.Life.respawning);
        Assert.True(hero.frozen);
        Assert.Equal(heldAt, hero.Node.Position);

        // Resumed, the death runs on (the music stays quiet) and the hero comes back as usual.
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.False(t.Game.musicSource.IsPlaying);
        Assert.True(t.Until(() => !t.Game.Life.respawning, 4f));
        Assert.True(t.Game.musicSource.IsPlaying);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.False(hero.frozen);
        Assert.Equal(2, t.Game.Run.Lives);
        Assert.Equal(new System.Numerics.Vector2(2f, 1.5f), hero.Node.Position);
    }

    /// <summary>
    /// Only 0.1 s of the death has run before the pause, and the second spent paused must not
    /// count. Resuming therefore has to restore 0.35 and not 1, and the next 0.6 s carry the death
    /// past its slow part.
    /// </summary>
    [Fact]
    public void ResumingEarlyInTheDeathKeepsItsSlowMotion()
    {
        using var t = Forest();
        t.Game.PlayerHit();
        t.Seconds(0.1f);
        t.Tap(Key.Escape); t.Frame();
        t.Seconds(1f);
        t.Tap(Key.Escape); t.Frame();
        Assert.Equal(0.35f, t.Host.Time.TimeScale);
        t.Seconds(0.6f);
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    [Fact]
    public void ResumingGivesBackAWorldThatWasHeldStill()
    {
        using var t = Forest();
        t.Game.Running = false;      // the world held still, as while a hero is punished
        t.Game.TogglePause();
        t.Game.TogglePause();
        Assert.Equal(State.Playing, t.Game.state);
        Assert.False(t.Game.Running);

        // The same round trip from a running world, so that neither value can be a constant that
        // resuming writes back.
        t.Game.Running = true;
        t.Game.TogglePause();
        Assert.False(t.Game.Running);
        t.Game.TogglePause();
        Assert.True(t.Game.Running);
    }
}
