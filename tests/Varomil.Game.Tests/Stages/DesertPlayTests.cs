/*
 * Checks the desert's own rules on a running stage: planting saplings, firing bolts, stopping
 * border crossers and revealing the hidden ones. The tests place the hero or spawn an enemy at a
 * known x, run frames and compare score, counters and scene nodes. The point values build on each
 * other: 300 for a sapling and 500 more for it on a win, 150 for a crosser stopped on top of the
 * points for the way it was beaten. Bolts are followed both through the counter in Context and
 * through their nodes, which have to agree.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using Varomil.Game.Actors;
using Varomil.Game.Hero;

namespace Varomil.Game.Tests.Stages;

public class DesertPlayTests
{
    /// <summary>
    /// Exact comparison, and Single fails if no hole or more than one lies at x.
    /// </summary>
    private static PlantHole HoleAt(GameTestHost t, float x) => t.Host.FindAll<PlantHole>().Single(h => h.Node.Position.X == x);

    [SkippableTheory]
    [InlineData(4f, false)]
    [InlineData(24.5f, true)]
    public void WalkingThroughAHolePlantsASaplingThatGrowsIntoItsTree(float x, bool palm)
    {
        // The hero starts 2.5 units to the left, so that reaching the hole is what plants it.
        using var t = Quiet(Desert, new Vector2(x - 2.5f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        PlantHole hole = HoleAt(t, x);
        Put(t, x, 1.3f);
        Assert.True(hole.planted);
        Assert.Equal(1, g.Run.TreesPlanted);
        Assert.Equal(300, g.Run.Score);
        Assert.True(g.Voice.LastSaid.ContainsKey("plant"));

        // The sapling is a child of the hole and stays the same node throughout; growing into a
        // tree only changes its sprite, order and scale.
        Node sapling = hole.Node.Children.Single(n => n.Name == "Sapling");
        var sr = sapling.GetComponent<SpriteRenderer>()!;
        Assert.Same(t.Game.Art.Sapling, sr.Sprite);
        Assert.Equal(-2, sr.SortingOrder);
        Assert.Equal(new Vector2(0f, 0.08f), sapling.LocalPosition);
        Assert.InRange(sapling.LocalScale.X, 0.2f, 0.5f);
        // First growth: from a small scale to full size within 0.4 s, still with the sapling's
        // sprite.
        t.Seconds(0.4f);
        Assert.Equal(Vector2.One, sapling.LocalScale);
        Assert.Same(t.Game.Art.Sapling, sr.Sprite);

        // A second later the tree grows from a quarter of its size.
        t.Seconds(1f);
        // About 1.4 s after planting the sprite has changed and a second growth has begun, ending
        // at full size within another second.
        Assert.Same(palm ? t.Game.Art.DesertPalm : t.Game.Art.DesertPine, sr.Sprite);
        Assert.Equal(-3, sr.SortingOrder);
        Assert.InRange(sapling.LocalScale.X, 0.25f, 0.6f);
        t.Seconds(1f);
        Assert.Equal(Vector2.One, sapling.LocalScale);

        // Walking back through it does nothing.
        Put(t, x - 2.5f, 1.3f);
        Put(t, x, 1.3f);
        Assert.Equal(1, g.Run.TreesPlanted);
        Assert.Equal(300, g.Run.Score);
        Assert.Single(hole.Node.Children, n => n.Name == "Sapling");
    }

    [SkippableFact]
    public void PlantedSaplingsAddToTheWinBonus()
    {
        using var t = Quiet(Desert, new Vector2(2f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        Put(t, 4f, 1.3f);
        Put(t, 15f, 1.3f);
        Assert.Equal(600, g.Run.Score);
        // Set right before Win with no frame in between, so exactly 100 seconds are paid: 600 +
        // 1000 + 1000 = 2600.
        g.Run.TimeLeft = 100f;
        g.Win();
        Assert.Equal(600 + 2 * 500 + 10 * 100, g.Run.Score);
    }

    [SkippableFact]
    public void TheDesertSprayFiresAtMostThreeBoltsAndNeverWater()
    {
        using var t = Quiet(Desert, new Vector2(24f, 1.3f), freeze: false);
        int most = 0;
        for (int i = 0; i < 30; i++)
        {
            // Taps on every frame, far faster than bolts vanish, so the limit is really reached.
            t.Tap(Key.F);
            t.Frame();
            most = Math.Max(most, t.Game.Context.BlasterBolts);
            // Ties the counter to the bolts that exist; if it drifted, the limit would be applied
            // to a wrong number.
            Assert.Equal(t.Game.Context.BlasterBolts, Named(t, "Bolt").Count);
            Assert.Empty(Named(t, "Water"));
        }
        // Exactly 3 shows both that the limit is reached and that it is not passed.
        Assert.Equal(3, most);
        Assert.Equal(0, t.Game.Context.WaterDrops);

        // A bolt flies straight for 0.9 s at 20 units a second, then is gone.
        t.Seconds(1f);
        Assert.Equal(0, t.Game.Context.BlasterBolts);
        t.Tap(Key.F);
        t.Frames(2);
        BlasterBolt bolt = t.Host.FindAll<BlasterBolt>().Single();
        Assert.Equal(new Vector2(20f, 0f), bolt.Node.GetComponent<Body>()!.Velocity);
        Assert.Equal(new Vector2(1f, 1f), bolt.Node.LocalScale);
    }

    [SkippableFact]
    public void BoltsAreIgnoredOutsidePlayAndPoweredBoltsAreLarger()
    {
        using var t = Quiet(Desert, new Vector2(24f, 1.3f));
        PlatformerGame g = t.Game;
        g.FireBolt(new Vector2(24f, 1.3f), -1f, 2);
        BlasterBolt bolt = t.Host.FindAll<BlasterBolt>().Single();
        // A bolt starts 0.75 in front of the given point and 0.1 below it: 24 - 0.75 = 23.25 and
        // 1.3 - 0.1 = 1.2. The distance check allows for rounding.
        Assert.True(Vector2.Distance(new Vector2(23.25f, 1.2f), bolt.Node.Position) < 1e-4f);
        t.Frames(2);
        // The third argument of FireBolt is the power: 2 gives a scale of 1.3, where an ordinary
        // shot has 1.
        Assert.Equal(new Vector2(1.3f, 1.3f), bolt.Node.LocalScale);
        Assert.Equal(new Vector2(-20f, 0f), bolt.Node.GetComponent<Body>()!.Velocity);
        Assert.True(bolt.Node.GetComponent<SpriteRenderer>()!.FlipX);

        g.TogglePause();
        g.FireBolt(new Vector2(24f, 1.3f), 1f, 1);
        // The bolt fired before the pause is still there, so a single one means that the second
        // call made none.
        Assert.Single(t.Host.FindAll<BlasterBolt>());
    }

    /// <summary>
    /// Every kind gives 200 points for the bolt. Only the smuggler, a border crosser, adds 150 and
    /// raises the count of stopped crossers.
    /// </summary>
    [SkippableTheory]
    [InlineData(Enemy.Kind.Smuggler, 150 + 200, 1)]
    [InlineData(Enemy.Kind.Golem, 200, 0)]     // power 1 still deals 2
    [InlineData(Enemy.Kind.Fire, 200, 0)]
    public void OneBoltStopsAnyVisibleEnemy(Enemy.Kind kind, int points, int border)
    {
        using var t = Quiet(Desert, new Vector2(22.5f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        Enemy e = g.Level.SpawnEnemy(27, 1, kind);
        t.Frames(2);
        t.Tap(Key.F);
        Assert.True(t.Until(() => e.dead, 0.5f));
        Assert.Equal(points, g.Run.Score);
        Assert.Equal(border, g.Run.BordersStopped);
        t.Frames(2);
        // The hit uses up the bolt and gives its place in the limit back at once.
        Assert.Equal(0, t.Game.Context.BlasterBolts);
        Assert.Equal(5, Named(t, "Spark").Count);
        Assert.All(Named(t, "Spark"), n => Assert.Equal(new Vector2(0.35f, 0.35f), n.LocalScale));
        // The sparks are short-lived and remove themselves.
        t.Seconds(0.4f);
        Assert.Empty(Named(t, "Spark"));
    }

    [SkippableTheory]
    [InlineData(false, 150 + 100, 1)] // stomped: a border crosser stopped
    [InlineData(true, 200, 0)]        // knocked away by a star: not counted as stopped
    public void StompingASmugglerCountsItButAStarKnockDoesNot(bool star, int points, int border)
    {
        using var t = Quiet(Desert, new Vector2(22.5f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        Enemy e = g.Level.SpawnEnemy(27, 1, Enemy.Kind.Smuggler);
        t.Frames(2);
        // Five seconds outlast the wait of 1.5 s below, so the star still works when the hero
        // lands.
        if (star) g.player!.starTime = 5f;
        g.player!.Teleport(new Vector2(e.Node.Position.X, 3.4f));
        Assert.True(t.Until(() => e.dead, 1.5f));
        // A stomp gives 150 + 100 = 250; the star gives 200 without the 150 for a crosser.
        Assert.Equal(points, g.Run.Score);
        Assert.Equal(border, g.Run.BordersStopped);
    }

    [SkippableFact]
    public void ABoltPassesThroughAHiddenCrosserAndStopsItOnceRevealed()
    {
        // The hero at 6 faces the column at 12 with a masked crosser at 9 in between.
        using var t = Quiet(Desert, new Vector2(6f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        Enemy masked = g.Level.SpawnEnemy(9, 1, Enemy.Kind.Masked);
        t.Frames(2);
        t.Tap(Key.F);
        t.Frame();
        BlasterBolt bolt = t.Host.FindAll<BlasterBolt>().Single();
        // Six units at 20 a second take about 0.3 s, so the bolt reaches the column well within
        // the limit.
        Assert.True(t.Until(() => !bolt.Exists, 0.5f));
        Assert.False(masked.dead);
        Assert.True(masked.hidden);
        // No points, so passing through the hidden crosser did not count as a hit.
        Assert.Equal(0, g.Run.Score);
        // It struck the column behind the crosser.
        Assert.InRange(Named(t, "Spark")[0].Position.X, 10.5f, 12f);

        // Water would not harm it either; once revealed, one bolt stops it.
        Assert.False(masked.Damage(5));
        // Revealing is the only change to the enemy between the two shots, so it explains the
        // different outcome.
        masked.Reveal();
        t.Seconds(0.4f);
        t.Tap(Key.F);
        Assert.True(t.Until(() => masked.dead, 0.5f));
        Assert.Equal(150 + 200, g.Run.Score);
        Assert.Equal(1, g.Run.BordersStopped);
    }

    [SkippableFact]
    public void TheDroneRevealsAMaskedCrosserBelowItWithAnAlertMark()
    {
        // Started with the full stage because the drone has to be flying.
        using var t = Start(Desert);
        PlatformerGame g = t.Game;
        // Clears the stage's own enemies, so the one spawned next is the only crosser the drone
        // can find.
        foreach (Enemy other in t.Host.FindAll<Enemy>()) t.Host.Destroy(other.Node);
        Enemy masked = g.Level.SpawnEnemy(30, 1, Enemy.Kind.Masked);
        var sr = masked.Node.GetComponent<SpriteRenderer>()!;
        g.player!.Teleport(new Vector2(24f, 1.3f));
        t.Frames(3);
        // It patrols a short pen where the drone will pass.
        g.Level.Solid(new Vector2(28.5f, 1f), new Vector2(1f, 1f));
        g.Level.Solid(new Vector2(32f, 1f), new Vector2(1f, 1f));
        // Hidden: a faint shimmer, and the hero walks through it.
        Assert.InRange(sr.Color.A, 0.159f, 0.241f);
        // While it is hidden, the pair of colliders is set to ignore each other; the reveal has to
        // undo this, which is checked further down.
        Assert.True(t.Host.Physics.IsCollisionIgnored(masked.Col, g.PlayerCol!));

        DroneScout drone = t.Host.FindAll<DroneScout>().Single();
        Assert.True(t.Until(() => !masked.hidden, 10f));
        // Until returns on the frame of the reveal, so this is the distance at which the drone
        // noticed it.
        Assert.True(MathF.Abs(drone.Node.Position.X - masked.Node.Position.X) <= 2.8f);
        Node mark = masked.Node.Children.Single(n => n.Name == "Spotted");
        Assert.Equal(new Vector2(0f, 2f), mark.LocalPosition);
        Assert.Same(t.Game.Art.AlertMark, mark.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(6, mark.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.True(g.Voice.LastSaid.ContainsKey("enemy_masked"));
        Assert.False(t.Host.Physics.IsCollisionIgnored(masked.Col, g.PlayerCol!));
        t.Frames(2);
        Assert.Equal(1f, sr.Color.A);
        // The mark is only a short notice and is gone after 2.6 s, while the crosser stays
        // visible.
        t.Seconds(2.6f);
        Assert.False(mark.Exists);
    }

    [SkippableFact]
    public void TheBlasterStaysInTheHandOnTheSideTheHeroFaces()
    {
        using var t = Quiet(Desert, new Vector2(24f, 1.3f), freeze: false);
        PlayerController hero = t.Game.player!;
        Node gun = hero.Node.Children.Single(n => n.Name == "Blaster");
        var gsr = gun.GetComponent<SpriteRenderer>()!;
        // A few frames of walking turn the hero; the frame after the release shows that the side
        // is kept when standing.
        t.Hold(Key.Left); t.Frames(3); t.Release(Key.Left); t.Frame();
        Assert.True(gsr.FlipX);
        // Only x changes sign with the direction; the height in the hand stays the same.
        Assert.Equal(new Vector2(-0.3f, -0.12f), gun.LocalPosition);
        t.Hold(Key.Right); t.Frames(3); t.Release(Key.Right); t.Frame();
        Assert.False(gsr.FlipX);
        Assert.Equal(new Vector2(0.3f, -0.12f), gun.LocalPosition);

        // It blinks with the hurt hero.
        hero.invuln = 1.5f;
        bool hidden = false;
        for (int i = 0; i < 30; i++)
        {
            t.Frame();
            Assert.Equal(hero.Sprite.Enabled, gsr.Enabled);
            hidden |= !gsr.Enabled;
        }
        // Needed because the comparison above would also hold if neither sprite ever blinked.
        Assert.True(hidden);
    }
}
