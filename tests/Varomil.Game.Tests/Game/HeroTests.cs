/*
 * Checks the hero's jumping, falling, stomping and block hitting by driving the forest stage
 * through simulated keys and teleports. Forest starts the stage and waits until the hero stands on
 * the ground, and each test then sets up its own spot. Results are read from the physics velocity,
 * the lives, the score and the coins. Many checks allow a range, because gravity acts between the
 * event and the frame that reads it.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class HeroTests
{
    private static GameTestHost Forest()
    {
        var t = PlayTests.StartForest();
        t.Seconds(0.5f);
        // Tests that jump at once depend on this: a hero still in the air would make their
        // failures misleading.
        Assert.True(t.Game.player!.IsGrounded());
        return t;
    }

    [Fact]
    public void WalksRightAndJumpsAboutFourAndAHalfUnits()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        float startY = p.Node.Position.Y;
        t.Tap(Key.Space);
        float top = startY;
        for (int i = 0; i < 60; i++)
        {
            // The key stays down for the whole climb, because letting go while rising halves the
            // speed and would lower the measured top.
            t.Hold(Key.Space);
            t.Frame();
            top = MathF.Max(top, p.Node.Position.Y);
        }
        t.Release(Key.Space);
        Assert.InRange(top - startY, 4.2f, 4.8f);
        t.Hold(Key.Right);
        t.Seconds(1f);
        t.Release(Key.Right);
        Assert.True(p.Node.Position.X > 6f);
    }

    [Fact]
    public void BufferedJumpIsCarriedOutOnLanding()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        p.Teleport(new Vector2(3f, 2.6f));
        // Falls about 1.4 units; press jump shortly before touching down.
        bool pressed = false;
        for (int i = 0; i < 60; i++)
        {
            // The press comes once, on the way down and shortly before the feet reach the ground,
            // so the jump has to be remembered until the landing.
            if (!pressed && p.Node.Position.Y < 1.6f && p.Rb.Velocity.Y < 0f)
            {
                t.Hold(Key.Space);
                pressed = true;
            }
            t.Frame();
            // Falling gives a negative speed, so more than 10 upward can only be the jump itself.
            if (pressed && p.Rb.Velocity.Y > 10f) return;
        }
        Assert.Fail("the buffered jump did not happen");
    }

    [Fact]
    public void CoyoteTimeAllowsAJumpJustAfterLeavingALedge()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        // Stand at the right end of the first ground run (0-28 ends at 28.5) and walk off.
        p.Teleport(new Vector2(27.9f, 5.2f));
        t.Seconds(0.3f);
        t.Hold(Key.Right);
        Assert.True(t.Until(() => !p.IsGrounded(), 2f));
        t.Frames(2);
        t.Hold(Key.Space);
        t.Frames(3);
        t.Release(Key.Right);
        Assert.True(p.Rb.Velocity.Y > 10f);
    }

    [Fact]
    public void ReleasingJumpWhileRisingHalvesTheSpeedOnce()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        t.Hold(Key.Space);
        t.Frames(3);
        float before = p.Rb.Velocity.Y;
        Assert.True(before > 10f);
        t.Release(Key.Space);
        t.Frames(2);
        // The 3 units of slack cover the gravity of two frames. From 16 the result must lie
        // between 5 and 8, and a second halving would leave 4 or less.
        Assert.InRange(p.Rb.Velocity.Y, before * 0.5f - 3f, before * 0.5f);
    }

    [Fact]
    public void FallingOutCostsExactlyOneLife()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        p.Teleport(new Vector2(30f, -6.5f));
        t.Seconds(0.5f);
        Assert.Equal(2, t.Game.Run.Lives);
        Assert.True(t.Game.Life.respawning);
        Assert.True(t.Until(() => !t.Game.Life.respawning, 5f));
        // Checked again after the respawn, because the hero stays below the stage for a while and
        // must not be charged a second time.
        Assert.Equal(2, t.Game.Run.Lives);
    }

    [Theory]
    [InlineData(true, 17.1f)]
    [InlineData(false, 11f)]
    public void StompBouncesByTheJumpButton(bool held, float expected)
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        p.Teleport(new Vector2(4f, 1.5f));   // off the start, so no monster keeps clear of it
        Enemy e = t.Game.Level.SpawnEnemy(8, 1, Enemy.Kind.Fire);
        t.Seconds(0.3f);
        Vector2 ep = e.Node.Position;
        p.Teleport(new Vector2(ep.X, ep.Y + 4f));
        // Press early enough that neither the coyote time nor the jump buffer is left at the landing.
        t.Frames(8);
        if (held) t.Hold(Key.Space);
        float maxVy = 0f;
        // The loop ends as soon as the monster dies, and one more frame is sampled after it in
        // case the bounce reaches the velocity only then.
        for (int i = 0; i < 40 && !e.dead; i++)
        {
            t.Frame();
            maxVy = MathF.Max(maxVy, p.Rb.Velocity.Y);
        }
        t.Frame();
        maxVy = MathF.Max(maxVy, p.Rb.Velocity.Y);
        Assert.True(e.dead);
        // Gravity can take a little off before the speed is read, but nothing may add to it. The
        // two cases allow about 16.3 to 17.1 and 10.2 to 11, so they cannot be mistaken for each
        // other.
        Assert.InRange(maxVy, expected - 0.8f, expected + 0.01f);
        Assert.Equal(3, t.Game.Run.Lives);
    }

    [Fact]
    public void BlockIsHitOnlyFromBelow()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        Block coin = t.Host.FindAll<Block>().First(b => b.content == Block.Content.Coin && b.Node.Position == new Vector2(13, 4));
        // Standing on top of the row does nothing.
        p.Teleport(new Vector2(13f, 5.3f));
        t.Seconds(0.5f);
        Assert.False(coin.used);
        // From below: a jump from the ground under it.
        p.Teleport(new Vector2(13f, 1.2f));
        t.Seconds(0.3f);
        // Read after the hero has settled, so that the difference counts only what the jump brings
        // in.
        int coins = t.Game.Run.Coins;
        t.Hold(Key.Space);
        t.Seconds(0.5f);
        t.Release(Key.Space);
        Assert.True(coin.used);
        Assert.Equal(coins + 1, t.Game.Run.Coins);
    }

    [Fact]
    public void GolemTakesTwoHitsAndBlinksBetween()
    {
        using var t = Forest();
        Enemy g = t.Game.Level.SpawnEnemy(8, 1, Enemy.Kind.Golem);
        t.Frame();
        Assert.False(g.Damage(1));
        Assert.False(g.dead);
        // This false has another cause than the first: the golem is blinking and the hit is
        // ignored. Had it counted, the golem would be dead and the call would have returned true.
        // After 0.6 s the blinking is over and the next hit kills.
        Assert.False(g.Damage(1));
        t.Seconds(0.6f);
        Assert.True(g.Damage(1));
        Assert.True(g.dead);
    }

    [Fact]
    public void StarPowerKnocksEnemiesFromAnySide()
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        Enemy e = t.Game.Level.SpawnEnemy(6, 1, Enemy.Kind.Fire);
        // Eight seconds of star outlast the three seconds allowed for reaching the monster, so the
        // power cannot run out on the way.
        p.starTime = 8f;
        int score = t.Game.Run.Score;
        t.Hold(Key.Right);
        Assert.True(t.Until(() => e.dead, 3f));
        t.Release(Key.Right);
        Assert.Equal(score + 200, t.Game.Run.Score);
        Assert.Equal(3, t.Game.Run.Lives);
    }
}
