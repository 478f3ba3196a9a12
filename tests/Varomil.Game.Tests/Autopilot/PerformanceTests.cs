/*
 * Runs the autopilot's performances one at a time and checks how they end: spraying enemies and
 * trees, jumping, bumping blocks, and chasing coins and power-ups. A test places the target,
 * clears the busy flag and starts the sequence from PerformFor without going through Detect or a
 * question. The busy flag is the shared signal: the performance holds it while it has the hero,
 * and the tests wait for it to drop. Targets that were tried in vain are then looked up in
 * skipCollect.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Testing;
using Xunit;
using Obstacle = Varomil.Game.Autopilot.MathAutopilot.Obstacle;

namespace Varomil.Game.Tests.Autopilot;

public class PerformanceTests
{
    /// <summary>Runs one performance on the bare stage until it lets go of the hero.</summary>
    private static void Perform(GameTestHost t, Obstacle obs, Component? target, float maxSeconds = 12f)
    {
        PlatformerGame g = t.Game;
        // Cleared first, so that the check after StartSequence sees a flag set by the performance
        // itself. That check also needs the sequence to run its first step at once, before any
        // frame.
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(obs, target));
        Assert.True(g.Autopilot.busy);
        Assert.True(t.Until(() => !g.Autopilot.busy, maxSeconds));
    }

    /// <summary>
    /// Counts the drops in the air at this moment, so zero does not mean that none were sprayed
    /// earlier.
    /// </summary>
    private static int Drops(GameTestHost t) => t.Host.FindAll<WaterDrop>().Count;

    [Fact]
    public void AnEnemyIsSprayedUntilItIsStoppedAndNoLonger()
    {
        using var t = AutoStage.Bare();
        Enemy golem = AutoStage.Enemy(t, AutoStage.Hero(t).X + 3f, Enemy.Kind.Golem);
        t.Game.Running = false;                  // it stands still, as after a question
        float start = t.Host.Time.GameTime;
        Perform(t, Obstacle.Enemy, golem);
        Assert.True(golem.dead || !golem.Exists);
        Assert.InRange(t.Host.Time.GameTime - start, 0.5f, 2f);  // two soaks, not four seconds of spraying
        // Gives the last drops time to vanish. A drop found after this would mean that the
        // spraying went on.
        t.Seconds(1.2f);
        Assert.Equal(0, Drops(t));
    }

    /// <summary>
    /// Starts the sequence without Perform, which insists that busy is set after the start, while
    /// here it must already be clear.
    /// </summary>
    [Fact]
    public void AnEnemyBehindAWallEndsThePerformanceAtOnce()
    {
        using var t = AutoStage.Bare();
        float hx = AutoStage.Hero(t).X;
        t.Game.Level.Column((int)hx + 2, 3);
        Enemy e = AutoStage.Enemy(t, hx + 4f);
        t.Frame();
        PlatformerGame g = t.Game;
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(Obstacle.Enemy, e));
        // No frame has run since the start, so the performance has to give up before its first
        // wait.
        Assert.False(g.Autopilot.busy);
        Assert.Equal(0, Drops(t));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // goes out on its own on the way: no spray
    public void AFarBurningTreeIsWalkedUpToAndSprayedUntilItIsOut(bool outOnTheWay)
    {
        using var t = AutoStage.Bare();
        t.Game.Running = false;
        PlatformerGame g = t.Game;
        ForestTree tree = AutoStage.BurningTree(t, AutoStage.Hero(t).X + 7f);
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(Obstacle.Tree, tree));
        t.Frames(10);
        Assert.True(g.player!.Rb.Velocity.X > 1f);          // walking to it
        // Puts the fire out by hand while the hero is still walking, so that it arrives at a tree
        // that needs no water.
        if (outOnTheWay) for (int i = 0; i < 3; i++) tree.Splash();
        bool sprayed = false;
        // Drops are gone again soon, so they are looked for at every poll and remembered. A count
        // at the end would miss them.
        Assert.True(t.Until(() => { sprayed |= Drops(t) > 0; return !g.Autopilot.busy; }, 12f));
        Assert.Equal(ForestTree.State.Healthy, tree.state);
        Assert.Equal(!outOnTheWay, sprayed);
        // The hero started 7 away and must stop short of the tree, at most 3.3 from it.
        if (!outOnTheWay) Assert.InRange(tree.Node.Position.X - AutoStage.Hero(t).X, 0f, 3.3f);
    }

    /// <summary>
    /// The run flag matters only to the Jump rows, where it picks 10 or 6.5. A gap is taken at 10
    /// and a wall at 6.5.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.Gap, false, 10f)]
    [InlineData(Obstacle.Wall, false, 6.5f)]
    [InlineData(Obstacle.Jump, true, 10f)]
    [InlineData(Obstacle.Jump, false, 6.5f)]
    public void JumpsTakeOffAtTheSpeedTheirObstacleAsks(Obstacle obs, bool run, float speed)
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        if (obs == Obstacle.Jump)
        {
            g.Level.AddJump(AutoStage.Hero(t).X, 0.5f, run);
            // The performance gets no target here, so the jump point has to be set as the current
            // one beforehand.
            g.Autopilot.curJump = g.Level.JumpPoints[0];
        }
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(obs, null));
        float vx = 0f;
        // Takes the sideways speed from the first frame that rises faster than 5. With no take-off
        // within 30 frames vx stays 0 and the comparison fails.
        for (int i = 0; i < 30 && vx == 0f; i++)
        {
            t.Frame();
            if (g.player!.Rb.Velocity.Y > 5f) vx = g.player.Rb.Velocity.X;
        }
        Assert.Equal(speed, vx, 1);
        if (obs == Obstacle.Jump) Assert.False(g.Level.JumpPoints[0].marker!.ActiveSelf);
        Assert.True(t.Until(() => !g.Autopilot.busy, 3f));
    }

    [Fact]
    public void ABlockOutOfReachIsTriedOnceAndACoinIsJumpedForOnce()
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        float hx = AutoStage.Hero(t).X;
        g.Level.MakeBlock((int)hx + 1, 9, Block.Content.Coin);     // too high to bump
        t.Frame();
        Block b = t.Host.FindAll<Block>()[0];
        Perform(t, Obstacle.Block, b);
        Assert.False(b.used);
        Assert.Contains(b, g.Autopilot.skipCollect);

        // A block in reach is bumped and not skipped.
        g.Level.MakeBlock((int)AutoStage.Hero(t).X + 1, 3, Block.Content.Coin);
        t.Frame();
        Block near = t.Host.FindAll<Block>().Find(x => x != b)!;
        Perform(t, Obstacle.Block, near);
        Assert.True(near.used);
        Assert.DoesNotContain(near, g.Autopilot.skipCollect);

        g.Level.AddCoin(AutoStage.Hero(t).X + 8f, 9f);             // a miss
        t.Frame();
        Coin c = t.Host.FindAll<Coin>()[0];
        Perform(t, Obstacle.Coin, c);
        Assert.Contains(c, g.Autopilot.skipCollect);
    }

    [Theory]
    [InlineData(PowerUp.Kind.Star, 1f, true, true)]
    [InlineData(PowerUp.Kind.Fruit, 1f, false, true)]
    [InlineData(PowerUp.Kind.Fruit, 8f, false, false)]   // more than 7 above: abandoned
    public void APowerUpInReachIsChasedAStarAtARun(PowerUp.Kind kind, float above, bool running, bool taken)
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        Vector2 hp = AutoStage.Hero(t);
        // Gives the high item a floor to rest on. With the hero at y 1.3 and the item 8 above,
        // (int)9.3 - 1 puts the platform at 8.
        if (above > 7f) g.Level.Platform((int)hp.X + 3, (int)hp.X + 6, (int)(hp.Y + above) - 1);
        g.SpawnPowerUp(kind, new Vector2(hp.X + 4f, hp.Y + above));
        t.Seconds(0.6f);                                     // out of its block
        PowerUp p = t.Host.FindAll<PowerUp>()[0];
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(Obstacle.Item, p));
        // Read straight after the start, before any frame, so the pace must be chosen in the first
        // step. The abandoned item is left out because no chase begins.
        if (taken) Assert.Equal(running, g.player!.autoRun);
        Assert.True(t.Until(() => !g.Autopilot.busy, 12f));
        if (kind == PowerUp.Kind.Star) return;              // a bouncing star may get away
        Assert.Equal(taken, p.collected);
        // A fruit ends up either collected or on the skip list, never both.
        Assert.Equal(!taken, g.Autopilot.skipCollect.Contains(p));
    }
}
