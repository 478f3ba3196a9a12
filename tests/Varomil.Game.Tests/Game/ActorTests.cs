/*
 * Runs blocks, power-ups, monsters, litter and water drops in a booted forest stage and checks
 * their timing, positions and counters. Each test starts from QuietForest, which removes the
 * stage's own monsters and parks the hero at x = 28, so the test controls which actors are near
 * him. It then calls game methods directly, advances the host by frames or seconds, and reads the
 * actor's state. Positions in the tests are tied to the layout of that stage, so moving its blocks
 * or ground breaks them.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Physics;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class ActorTests
{
    /// <summary>The forest in normal play without its monsters; the hero waits on the column at 28.</summary>
    internal static GameTestHost QuietForest(string? resources = null)
    {
        var t = PlayTests.StartForest(resources);
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Game.player!.Teleport(new Vector2(28f, 5.3f));
        // Lets the hero drop from 5.3 and settle before a test takes its first reading.
        t.Seconds(0.3f);
        return t;
    }

    /// <summary>
    /// Searches the one-shots recorded by the effects source; a play of the same clip before the
    /// given frame does not count.
    /// </summary>
    private static bool Played(GameTestHost t, Clip? clip, int sinceFrame)
    {
        foreach (SoundSource.OneShot s in t.Game.sfxSource.OneShots)
            if (s.Clip == clip && s.Frame >= sinceFrame) return true;
        return false;
    }

    [Fact]
    public void UsedBonusBlockOnlyBumpsButStillKnocksEnemiesOnTop()
    {
        using var t = QuietForest();
        // Found by exact position, so First throws if the stage has no block at (13, 4).
        Block block = t.Host.FindAll<Block>().First(b => b.Node.Position == new Vector2(13, 4));
        block.Hit(t.Game);
        // Waits out the bounce and the coin of the first hit, so the readings that follow belong
        // to the used block alone.
        t.Seconds(0.5f);
        Assert.True(block.used);
        int coins = t.Game.Run.Coins;

        // A dormant monster (15 units from the hero) standing on the used block.
        Enemy e = t.Game.Level.SpawnEnemy(13, 5, Enemy.Kind.Fire);
        t.Seconds(0.5f);
        Assert.False(e.active);
        int score = t.Game.Run.Score;
        // Taken just before the second hit, so that Played cannot be satisfied by a sound of the
        // first one.
        int frame = t.Host.Time.FrameCount;
        block.Hit(t.Game);
        Assert.True(e.dead);
        Assert.Equal(score + 100, t.Game.Run.Score);
        Assert.Equal(coins, t.Game.Run.Coins);
        Assert.True(Played(t, t.Game.Sfx.Bump, frame));
        Assert.False(block.bouncing);
        // The flag alone would not show a small nudge, so the position is compared exactly over
        // twelve frames.
        for (int i = 0; i < 12; i++)
        {
            t.Frame();
            Assert.Equal(new Vector2(13, 4), block.Node.Position);
        }
    }

    [Theory]
    [InlineData(11, 4, false)] // the fruit block of the first row
    [InlineData(52, 4, true)]  // the star block, with a coin row above it
    public void PowerUpEndsOneTileAboveItsBlockHalfASecondAfterTheHit(int x, int y, bool blockAbove)
    {
        using var t = QuietForest();
        Block block = t.Host.FindAll<Block>().First(b => b.Node.Position == new Vector2(x, y));
        // Something solid right above the block does not stop the rise.
        if (blockAbove) t.Game.Level.Solid(new Vector2(x, y + 1.2f), new Vector2(1f, 0.4f));
        block.Hit(t.Game);
        PowerUp pu = t.Host.FindAll<PowerUp>().Single();
        int frames = 0;
        // The cap of 60 frames ends the loop if the rise never finishes; the range check below
        // then fails instead of the test hanging.
        while (pu.emerging && frames < 60)
        {
            t.Frame();
            frames++;
        }
        Assert.InRange(frames * TestHost.Dt, 0.49f, 0.52f);
        Assert.Equal(new Vector2(x, y + 1), pu.Node.Position);
        // The node and its body each have a position, and both must end exactly on the tile, not
        // merely close to it.
        Assert.Equal(new Vector2(x, y + 1), pu.Node.GetComponent<Body>()!.Position);
        Assert.True(pu.Node.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(2, pu.Node.GetComponent<Varomil.Engine.Rendering.SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void FruitTurnsAtAWall()
    {
        using var t = QuietForest();
        // The wall is one unit wide around x = 39, so its near face is at 38.5. The fruit turns
        // when its centre is about half a unit short of that, hence the range around 38.
        t.Game.Level.Solid(new Vector2(39f, 1.5f), new Vector2(1f, 2f));
        t.Game.SpawnPowerUp(PowerUp.Kind.Fruit, new Vector2(35f, 1f));
        PowerUp pu = t.Host.FindAll<PowerUp>().Single();
        Assert.True(t.Until(() => !pu.emerging, 1f));
        Assert.Equal(1f, pu.dir);
        Assert.True(t.Until(() => pu.dir < 0f, 3f));
        float turnedAt = pu.Node.Position.X;
        Assert.InRange(turnedAt, 37.8f, 38.2f);
        t.Seconds(0.5f);
        // At speed 2.5 half a second covers about 1.25 units, so 0.8 proves that it really walks
        // away and does not just flip its direction.
        Assert.True(pu.Node.Position.X < turnedAt - 0.8f);
        Assert.InRange(pu.Node.GetComponent<Body>()!.Velocity.X, -2.51f, -2.49f);
    }

    [Fact]
    public void StarBouncesWithVerticalSpeedTenAndTurnsAtWalls()
    {
        using var t = QuietForest();
        // The wall reaches from 0.5 to 5.5. A bounce at speed 10 under gravity 24.5 rises about
        // 100 / 49 = 2 units, so the star cannot jump over it.
        t.Game.Level.Solid(new Vector2(40f, 3f), new Vector2(1f, 5f));
        t.Game.SpawnPowerUp(PowerUp.Kind.Star, new Vector2(35f, 1f));
        PowerUp pu = t.Host.FindAll<PowerUp>().Single();
        Body rb = pu.Node.GetComponent<Body>()!;
        Assert.True(t.Until(() => !pu.emerging, 1f));
        int landings = 0;
        float prevVy = rb.Velocity.Y, maxAfterLanding = 0f;
        bool turned = false;
        for (int i = 0; i < 300 && landings < 3; i++)
        {
            t.Frame();
            float vy = rb.Velocity.Y;
            // A landing shows as a change from falling to rising between two frames. The lower
            // bound leaves room for two physics steps of 0.02 s, each taking off 0.49, so about
            // 8.97 still passes.
            if (prevVy < 0f && vy > 0f)
            {
                landings++;
                maxAfterLanding = MathF.Max(maxAfterLanding, vy);
                // Set to 10 before the step; one step of gravity 2.5 × 9.81 follows.
                Assert.InRange(vy, 10f - 2.5f * 9.81f * 0.02f * 2f - 0.05f, 10f);
            }
            Assert.True(vy <= 10.01f);
            prevVy = vy;
            turned |= pu.dir < 0f;
        }
        Assert.Equal(3, landings);
        // The loop stops at the third landing, so the star must have met the wall by then.
        Assert.True(turned);
    }

    [Fact]
    public void DebrisAndCoinPopsHaveNoCollidersAndFallThroughTheGround()
    {
        using var t = QuietForest();
        // Counted before the spawns; the same count a frame later shows that neither effect added
        // a collider.
        int colliders = t.Host.Physics.ColliderCount;
        t.Game.SpawnDebris(new Vector2(35f, 1f));
        t.Game.SpawnCoinPop(new Vector2(36f, 1f));
        t.Frame();
        Assert.Equal(colliders, t.Host.Physics.ColliderCount);
        // The nodes are kept in a list so that the same four can still be checked after they have
        // left the scene.
        List<Node> debris = t.Host.FindAll<Body>().Where(b => b.Node.Name == "Debris").Select(b => b.Node).ToList();
        Assert.Equal(4, debris.Count);
        float lowest = float.MaxValue;
        // Stops as soon as one piece no longer exists, since its position could not be read any
        // more.
        for (int i = 0; i < 60 && debris.All(d => d.Exists); i++)
        {
            t.Frame();
            lowest = MathF.Min(lowest, debris.Min(d => d.Position.Y));
        }
        Assert.True(lowest < -2f);
        t.Seconds(0.7f);
        Assert.DoesNotContain(debris, d => d.ActiveInHierarchy); // gone from the scene, waiting in the pool
    }

    [Fact]
    public void AMonsterSquashACoinSpinAndAFlameFlickerAreDrawnOnlyTheirNodesAndBoxesKeepTheirSize()
    {
        using var t = QuietForest();
        Enemy e = t.Game.Level.SpawnEnemy(34, 1, Enemy.Kind.Fire);
        // Set by hand, so the monster need not wait for the hero's distance to wake it.
        e.active = true;
        Coin coin = t.Host.FindAll<Coin>()[0];
        ForestTree tree = t.Game.Trees[0];
        tree.Ignite();
        t.Frames(2);
        Node flame = tree.flames[0];
        Vector2 box = e.Col.Bounds.Size;
        float coinRadius = coin.Node.GetComponent<Engine.Physics.CircleCollider>()!.Bounds.Size.X;
        // Smallest and largest drawn size by index: 0 the monster's height, 1 the coin's width, 2
        // the flame's height. Starting from the opposite extremes makes the first frame set both.
        float[] lo = [float.MaxValue, float.MaxValue, float.MaxValue], hi = [float.MinValue, float.MinValue, float.MinValue];
        for (int frame = 0; frame < 60; frame++)
        {
            t.Frame();
            Assert.Equal(box, e.Col.Bounds.Size);
            Assert.Equal(coinRadius, coin.Node.GetComponent<Engine.Physics.CircleCollider>()!.Bounds.Size.X);
            Assert.Equal(Vector2.One, coin.Node.LocalScale);
            Assert.Equal(Vector2.One, flame.LocalScale);
            float[] drawn = [e.Sprite.Bounds.Size.Y, coin.Node.GetComponent<Engine.Rendering.SpriteRenderer>()!.Bounds.Size.X, flame.GetComponent<Engine.Rendering.SpriteRenderer>()!.Bounds.Size.Y];
            for (int i = 0; i < drawn.Length; i++)
            {
                lo[i] = MathF.Min(lo[i], drawn[i]);
                hi[i] = MathF.Max(hi[i], drawn[i]);
            }
        }
        // The pictures still breathe, spin and flicker: the monster by ±5 %, the coin down to a fifth, the flame by ±18 %.
        Assert.InRange(hi[0] / lo[0], 1.08f, 1.11f);
        // Full width against a fifth of it gives 5; the lower bound of 3 allows for frames that
        // miss the narrowest moment.
        Assert.InRange(hi[1] / lo[1], 3f, 5.01f);
        // 1.18 / 0.82 is just under 1.44. The monster's bound above comes about the same way: 1.05
        // / 0.95 is about 1.105.
        Assert.InRange(hi[2] / lo[2], 1.3f, 1.44f);
    }

    [Theory]
    [InlineData(12f, false)]
    [InlineData(13f, false)]
    [InlineData(11.9f, true)]
    public void EnemyTwelveOrMoreUnitsAwayStaysDormant(float distance, bool wakes)
    {
        using var t = QuietForest();
        // The hero high above the first ground run; only the x distance counts.
        t.Game.player!.Teleport(new Vector2(40f - distance, 12f));
        // Keeps the hero from moving during the second, which would change the distance under
        // test.
        t.Game.player.frozen = true;
        Enemy e = t.Game.Level.SpawnEnemy(40, 1, Enemy.Kind.Fire);
        t.Seconds(1f);
        Assert.Equal(wakes, e.active);
        // A woken fire monster walks left at 2.2 units a second, so after one second it is well
        // past 39; a dormant one must not have drifted at all.
        if (!wakes) Assert.Equal(40f, e.Node.Position.X, 3);
        else Assert.True(e.Node.Position.X < 39f);
    }

    [SkippableTheory]
    [InlineData(null, Enemy.Kind.Fire)]
    [InlineData("shipped", Enemy.Kind.Leaf)]
    [InlineData("shipped", Enemy.Kind.Golem)]
    public void TwoEnemiesWalkingTowardEachOtherBothTurn(string? resources, Enemy.Kind other)
    {
        // Attribute arguments must be constants, so "shipped" only marks the case and is replaced
        // here by the real folder; null plays without pictures.
        if (resources != null)
        {
            resources = GameTestHost.ShippedResources;
            Skip.IfNot(File.Exists(Path.Combine(resources, "Forest", "mon_fire.png")), "shipped forest pictures not found");
        }
        using var t = QuietForest(resources);
        Enemy a = t.Game.Level.SpawnEnemy(34, 1, Enemy.Kind.Fire);
        Enemy b = t.Game.Level.SpawnEnemy(38, 1, other);
        // Only the first monster needs turning, as a spawned one starts out walking left, which
        // already leads the second toward it.
        a.dir = 1f;
        // Ends when either one turns; the two frames after it give the other the chance to follow.
        Assert.True(t.Until(() => a.dir < 0f || b.dir > 0f, 3f));
        t.Frames(2);
        Assert.Equal(-1f, a.dir);
        Assert.Equal(1f, b.dir);
        t.Seconds(0.5f);
        // They met about one unit apart, so a wider gap shows that both walk away and do not stick
        // together.
        Assert.True(b.Node.Position.X - a.Node.Position.X > 1.5f);
    }

    [Fact]
    public void TrashMonsterThrowsAtMostThreePieces()
    {
        using var t = QuietForest();
        // A pen on the ground run 32-58 keeps the monster walking.
        t.Game.Level.Solid(new Vector2(33f, 2f), new Vector2(1f, 3f));
        t.Game.Level.Solid(new Vector2(41f, 2f), new Vector2(1f, 3f));
        Enemy e = t.Game.Level.SpawnEnemy(37, 1, Enemy.Kind.Trash);
        // The checks fall at 2.5, 3.5, 7.5 and 8.5 seconds: the first piece drops between the
        // first two, the second between the last two.
        t.Seconds(2.5f);
        Assert.Equal(0, e.drops);
        t.Seconds(1f);
        Assert.Equal(1, e.drops);
        Assert.Equal(1, t.Game.Run.LitterTotal);
        t.Seconds(4f);
        Assert.Equal(1, e.drops);
        t.Seconds(1f);
        Assert.Equal(2, e.drops);
        // At a pace of about five seconds a piece, twenty seconds would be enough for several
        // more; only one comes, so the limit is three.
        t.Seconds(20f);
        Assert.False(e.dead);
        Assert.Equal(3, e.drops);
        Assert.Equal(3, t.Game.Run.LitterTotal);
        // Counts the pieces placed under the stage root as well, so a piece that is counted but
        // never placed would show.
        int litter = 0;
        foreach (Node n in t.Game.Level.Root!.Children)
            if (n.Name == "Litter" && n.Exists) litter++;
        Assert.Equal(3, litter);
    }

    [Fact]
    public void DropsLeftInFlightByAnEarlierGameDoNotBlockTheSprayOfTheNext()
    {
        // The block disposes the first game while its three drops are still counted, before the
        // second one boots.
        using (var first = QuietForest())
        {
            for (int i = 0; i < 3; i++) first.Game.SprayWater(new Vector2(36f, 1.5f), 1f, first.Game.PlayerCol, 1);
            Assert.Equal(3, first.Game.Context.WaterDrops);
        }
        using var t = QuietForest();
        // Three drops are the limit, so a count carried over from the first game would refuse this
        // one.
        t.Game.SprayWater(new Vector2(36f, 1.5f), 1f, t.Game.PlayerCol, 1);
        Assert.Single(t.Host.FindAll<WaterDrop>());
        Assert.Equal(1, t.Game.Context.WaterDrops);
        t.Seconds(1.3f);
        Assert.Equal(0, t.Game.Context.WaterDrops);
    }
}
