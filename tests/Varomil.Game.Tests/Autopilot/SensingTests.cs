/*
 * Checks what the autopilot's Detect reports for the hero's surroundings: which obstacle wins,
 * from what distance, and what is left alone. Most tests take the bare stage, put one or two
 * things near the hero and call Detect directly; the later ones release the hero and watch what
 * the autopilot does with the finding. Detect is more than a query, since it marks a jump point as
 * used, so a second call can answer differently. After a teleport the tests wait 0.3 s for the
 * hero to land, because in the air nothing is detected.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;
using Obstacle = Varomil.Game.Autopilot.MathAutopilot.Obstacle;

namespace Varomil.Game.Tests.Autopilot;

public class SensingTests
{
    /// <summary>
    /// Drops the target but keeps the side effects of the call, such as using up a jump point.
    /// </summary>
    private static Obstacle Detect(GameTestHost t) => t.Game.Autopilot.Detect(out _);

    /// <summary>Puts one obstacle of a kind where it is detected on its own.</summary>
    private static void Place(GameTestHost t, Obstacle kind)
    {
        float hx = AutoStage.Hero(t).X;
        PlatformerGame g = t.Game;
        switch (kind)
        {
            // Right at the hero's own x, because a jump point is taken only from just before it:
            // 0.14 ahead is taken, 0.2 is not.
            case Obstacle.Jump: g.Level.AddJump(hx, 0.5f, false); break;
            case Obstacle.Wall: g.Level.Column((int)hx + 1, 2); break;
            case Obstacle.Gap: break;
            case Obstacle.Enemy: AutoStage.Enemy(t, hx + 4f); break;
            case Obstacle.Tree: AutoStage.BurningTree(t, hx + 3f); break;
            case Obstacle.Spot: g.Level.SpawnLitter(new Vector2(hx + 2f, 0.6f), 0f); break;
            case Obstacle.Item: g.SpawnPowerUp(PowerUp.Kind.Fruit, new Vector2(hx + 3f, 3f)); break;
            case Obstacle.Block: g.Level.MakeBlock((int)hx + 1, 3, Block.Content.Coin); break;
            case Obstacle.Coin:
            {
                // A coin counts only where a jump begun now would meet it. The rise is from the
                // hero's head to the coin plus 0.3, so a head at 1.8 gives 1.5; walking speed
                // times the time to rise that far is the distance ahead.
                float rise = 3f - AutoStage.HeroTop(t) + 0.3f;
                g.Level.AddCoin(hx + PlayerController.Walk * JumpArc.TimeToRise(rise) + 0.1f, 3f);
                break;
            }
        }
    }

    /// <summary>
    /// Each pair shares a member with the next, so together they fix the whole order from Jump down
    /// to Coin. Gap is not part of the chain.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.Jump, Obstacle.Wall)]
    [InlineData(Obstacle.Wall, Obstacle.Enemy)]
    [InlineData(Obstacle.Enemy, Obstacle.Tree)]
    [InlineData(Obstacle.Tree, Obstacle.Spot)]
    [InlineData(Obstacle.Spot, Obstacle.Item)]
    [InlineData(Obstacle.Item, Obstacle.Block)]
    [InlineData(Obstacle.Block, Obstacle.Coin)]
    public void OfTwoObstaclesAtOnceTheFixedOrderDecides(Obstacle first, Obstacle second)
    {
        // First shows that the weaker obstacle is detected on its own; otherwise the stronger one
        // could win merely because the other was never seen.
        using (var alone = AutoStage.Bare())
        {
            Place(alone, second);
            alone.Frame();
            Assert.Equal(second, Detect(alone));
        }
        using var t = AutoStage.Bare();
        // The weaker one is placed first, so being created earlier does not help the expected
        // winner.
        Place(t, second);
        Place(t, first);
        t.Frame();
        Assert.Equal(first, Detect(t));
    }

    /// <summary>
    /// The pairs of distances close in on the limits, 1 behind and 7.5 ahead. The last two rows use
    /// 4, well inside the range, so only the mask or the column can explain a miss.
    /// </summary>
    [Theory]
    [InlineData(7.4f, false, false, true)]
    [InlineData(7.6f, false, false, false)]
    [InlineData(-0.9f, false, false, true)]
    [InlineData(-1.1f, false, false, false)]
    [InlineData(4f, true, false, false)]     // masked, not yet revealed
    [InlineData(4f, false, true, false)]     // behind a column
    public void AnEnemyIsSeenFromOneBehindToSevenAndAHalfAheadInTheOpen(float dx, bool hidden, bool wall, bool seen)
    {
        using var t = AutoStage.Bare();
        float hx = AutoStage.Hero(t).X;
        Enemy e = AutoStage.Enemy(t, hx + dx);
        e.hidden = hidden;
        // Three high and two columns on, between the hero and the enemy four ahead.
        if (wall) t.Game.Level.Column((int)hx + 2, 3);
        t.Frame();
        Assert.Equal(seen ? Obstacle.Enemy : Obstacle.None, t.Game.Autopilot.Detect(out Component? target));
        Assert.Equal(seen ? e : null, target);
    }

    /// <summary>
    /// Positive values lie ahead of the hero, negative ones behind.
    /// </summary>
    [Theory]
    [InlineData(0.14f, true)]
    [InlineData(0.2f, false)]
    [InlineData(-1.55f, true)]
    [InlineData(-1.65f, true)]    // past its window but unused: flown over, gone back for
    [InlineData(-5.55f, true)]
    [InlineData(-5.65f, false)]   // too far behind to go back for
    public void AJumpPointIsTakenFromJustBeforeItToOneAndAHalfPast(float ahead, bool taken)
    {
        // No frame runs between placing the point and calling Detect, so the hero has not moved
        // and the distances, a few hundredths from the limits, hold exactly.
        using var t = AutoStage.Bare();
        t.Game.Level.AddJump(AutoStage.Hero(t).X + ahead, 0.5f, true);
        Varomil.Game.World.JumpPoint j = t.Game.Level.JumpPoints[0];
        Assert.Equal(taken ? Obstacle.Jump : Obstacle.None, Detect(t));
        // Being taken and being marked used go together: a point out of range must stay unused so
        // that it can still be taken later.
        Assert.Equal(taken, j.used);
        if (!taken) return;
        Assert.Same(j, t.Game.Autopilot.curJump);
        Assert.Equal(Obstacle.None, Detect(t));       // once used, not again
    }

    [Fact]
    public void InTheAirNothingIsDetectedAndTheLastSafeSpotStays()
    {
        using var t = AutoStage.Bare();
        Place(t, Obstacle.Enemy);
        t.Frame();
        Assert.Equal(Obstacle.Enemy, Detect(t));
        // Detect on firm ground records where the hero stands. After a fall from there this spot
        // must not be replaced by one in the air, which the second half checks.
        Vector2 safe = t.Game.Autopilot.lastSafe;
        Assert.Equal(AutoStage.Hero(t), safe);

        t.Game.player!.Teleport(new Vector2(AutoStage.HeroX, 6f));
        t.Frame();
        Assert.Equal(Obstacle.None, Detect(t));
        Assert.Equal(safe, t.Game.Autopilot.lastSafe);
    }

    [Fact]
    public void ANearGapAndAFaceOfStoneAreSeen()
    {
        using var t = AutoStage.Bare();
        t.Game.player!.Teleport(new Vector2(27.6f, 1.3f));   // the edge of the gap at 29-31,
        // Takes away the stone at column 28, next to the hero at 27.6, so that the gap beyond it
        // is what Detect finds.
        t.Host.Destroy(t.Host.FindAll<Varomil.Engine.Physics.BoxCollider>().Find(c => c.Node.Name == "Solid" && MathF.Abs(c.Node.Position.X - 28f) < 0.1f)!.Node);
        t.Seconds(0.3f);
        Assert.Equal(Obstacle.Gap, Detect(t));
    }

    [Fact]
    public void ACoinAJumpWouldNotReachYetIsTriedLaterOneOverAHoleNever()
    {
        using var t = AutoStage.Bare();
        float hx = AutoStage.Hero(t).X, top = AutoStage.HeroTop(t);
        // The same distance Place uses for a coin that is detected, so adding 1 to it makes the
        // coin just too far.
        float reach = PlayerController.Walk * JumpArc.TimeToRise(3f - top + 0.3f) + 0.1f;
        t.Game.Level.AddCoin(hx + reach + 1f, 3f);                  // not yet at the right distance
        t.Frame();
        Assert.Equal(Obstacle.None, Detect(t));
        // Too far is only a matter of waiting, so the coin must not land in the list of things
        // never tried again.
        Assert.Empty(t.Game.Autopilot.skipCollect);

        // Walked up to it, it is taken.
        t.Game.player!.Teleport(new Vector2(hx + 1f, 1.3f));
        t.Seconds(0.3f);
        Assert.Equal(Obstacle.Coin, t.Game.Autopilot.Detect(out Component? coin));
        Assert.IsType<Coin>(coin);

        // The same jump toward the gap at 29-31 would land in it: remembered and never tried.
        using var h = AutoStage.Bare();
        h.Game.player!.Teleport(new Vector2(24.5f, 1.3f));
        // Clears the stone above ground in columns 25 to 28, leaving the hero at 24.5 a clear run
        // toward the gap.
        foreach (Varomil.Engine.Physics.BoxCollider c in h.Host.FindAll<Varomil.Engine.Physics.BoxCollider>())
            if (c.Node.Name == "Solid" && c.Node.Position.X is > 24f and < 29f && c.Node.Position.Y > 0f) h.Host.Destroy(c.Node);
        h.Seconds(0.3f);
        float hx2 = AutoStage.Hero(h).X;
        // At the right distance this time, so only the landing in the gap can rule the coin out.
        h.Game.Level.AddCoin(hx2 + PlayerController.Walk * JumpArc.TimeToRise(3f - AutoStage.HeroTop(h) + 0.3f) + 0.1f, 3f);
        h.Frame();
        Assert.Equal(Obstacle.None, Detect(h));
        Assert.Single(h.Game.Autopilot.skipCollect);
    }

    [Theory]
    [InlineData(Block.Content.Crate)]
    [InlineData(Block.Content.Star)]    // used
    [InlineData(Block.Content.Fruit)]   // skipped
    public void CratesUsedBlocksAndSkippedBlocksAreNeverTargets(Block.Content content)
    {
        using var t = AutoStage.Bare();
        // The same cell in which Place puts a block that is detected, so a miss here comes from
        // the block's content or state and not from its position.
        t.Game.Level.MakeBlock((int)AutoStage.Hero(t).X + 1, 3, content);
        // Index 0 is the new block only as long as the bare stage brings none of its own.
        Block b = t.Host.FindAll<Block>()[0];
        if (content == Block.Content.Star) b.used = true;
        if (content == Block.Content.Fruit) t.Game.Autopilot.skipCollect.Add(b);
        t.Frame();
        Assert.Equal(Obstacle.None, Detect(t));
    }

    [Fact]
    public void GraceClearsTreesAndJumpsWithoutAQuestionButNeverANewEnemy()
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        AutoStage.BurningTree(t, AutoStage.Hero(t).X + 3f);
        // Grace is the time after a right answer in which obstacles are performed without asking;
        // here it is set by hand.
        g.Autopilot.grace = 2f;
        AutoStage.Release(t);
        t.Frame();
        Assert.False(g.Autopilot.quizActive);
        Assert.True(g.Autopilot.busy);                            // performing straight away

        using var e = AutoStage.Bare();
        Place(e, Obstacle.Enemy);
        // The same grace as above, yet an enemy not asked about before still opens a question and
        // is then remembered in askedEnemies.
        e.Game.Autopilot.grace = 2f;
        AutoStage.Release(e);
        e.Frame();
        Assert.True(e.Game.Autopilot.quizActive);
        Assert.Equal(Obstacle.Enemy, e.Game.Autopilot.curObs);
        Assert.Single(e.Game.Autopilot.askedEnemies);
    }

    [Fact]
    public void AnEnemyIsAskedAboutOnceThenPerformedWithoutAQuestion()
    {
        using var t = AutoStage.Bare();
        Enemy en = AutoStage.Enemy(t, AutoStage.Hero(t).X + 4f, Enemy.Kind.Golem);
        // Entered by hand as if its question had already been answered, so the hero must go
        // straight to performing and the question count stays at 0.
        t.Game.Autopilot.askedEnemies.Add(en);
        AutoStage.Release(t);
        t.Frame();
        Assert.False(t.Game.Autopilot.quizActive);
        Assert.True(t.Game.Autopilot.busy);
        Assert.Equal(0, t.Game.Autopilot.questions);
    }

    [Fact]
    public void LookingAheadAllocatesNothing()
    {
        // The forest as it stands, full of monsters, blocks, coins and trees, in every place of the hero.
        using var t = AutoStage.Start();
        t.Game.Autopilot.busy = true;
        PlayerController hero = t.Game.player!;
        foreach (float x in new[] { 6f, 11f, 16f, 41f, 51f, 88f, 105f })
        {
            hero.Teleport(new Vector2(x, 1.3f));
            t.Seconds(0.3f);
            // An unused point in reach would win before anything else was looked at, hiding the
            // cost of the other checks.
            foreach (Varomil.Game.World.JumpPoint j in t.Game.Level.JumpPoints) j.used = true;
            // One call outside the measurement, so that anything set up only once at this place is
            // not counted against the 50 that follow.
            t.Game.Autopilot.Detect(out _);
            Assert.Equal(0, SteadyAllocation.Bytes(i => t.Game.Autopilot.Detect(out _), 50));
        }
    }

    [Fact]
    public void TheEdgeOfALedgeAboveGroundIsAStepDownNotAGap()
    {
        using var t = AutoStage.Bare();
        t.Game.Level.Platform(4, 7, 3);                               // top at 3.5, ground 3 below
        t.Game.player!.Teleport(new Vector2(7.1f, 4.3f));
        t.Seconds(0.3f);
        // Without this the next check could pass for the wrong reason, since a hero in the air
        // detects nothing either.
        Assert.True(t.Game.player.IsGrounded());
        Assert.Equal(Obstacle.None, Detect(t));

        // Let go, the hero walks off the ledge instead of leaping from it.
        AutoStage.Release(t);
        // Below 2 means down on the ground, as the ledge's top is at 3.5. Busy still being off
        // afterwards shows that no jump was performed.
        Assert.True(t.Until(() => t.Game.player.IsGrounded() && AutoStage.Hero(t).Y < 2f, 2f));
        Assert.False(t.Game.Autopilot.busy);
    }

    [Fact]
    public void AHeroCarriedOverTheGoalDoorWalksBackToIt()
    {
        using var t = AutoStage.Start();
        // With no enemies left, none of them can raise a question and hold the hero up on the way
        // back.
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Game.player!.Teleport(new Vector2(133.5f, 1.3f));
        Assert.True(t.Until(() => t.Game.state == PlatformerGame.State.Won, 3f));
    }
}
