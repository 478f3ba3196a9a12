/*
 * Checks which contact callbacks go out, to whom, in what order and how often, and what happens
 * when triggers, ignored pairs, scales, parents or static blocks change during play. A ContactLog
 * on a node records each callback as step:kind:other, with the kinds enter, stay and trigger. A
 * test places colliders through PhysicsScene, adds the logs, runs fixed steps of 0.02 s, and then
 * compares entries or resting heights. The ground has its surface at y = 0.5. Where a test first
 * asserts that a body sleeps, the point is whether a later change still reaches or wakes it.
 */
using System.Numerics;
using Varomil.Engine.Physics;
using Xunit;

namespace Varomil.Engine.Tests.Physics;

public class PhysicsContactTests
{
    /// <summary>
    /// Fails in its contact callback, so a test can see whether another behaviour on the same node
    /// is still told.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Changes the scale with game time by up to 5 percent, narrower as it grows taller and the
    /// reverse, so contacts face a new shape in step after step.
    /// </summary>
    private sealed class Squash : Behaviour
    {
        protected override void FixedUpdate()
        {
            float k = 0.05f * MathF.Sin(10f * Time.GameTime);
            Node.LocalScale = new Vector2(1f - k, 1f + k);
        }
    }

    /// <summary>
    /// Picks the entries about one other node, such as 12:enter:Platform. The colon in front of the
    /// name keeps a longer name with the same ending from matching.
    /// </summary>
    private static IEnumerable<string> With(ContactLog log, string other) => log.entries.Where(e => e.EndsWith(":" + other));

    [Fact]
    public void TriggerTellsBothSidesOncePerOverlapAndDoesNotPush()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Spans y from 2.5 to 3.5, between the crate and the ground, so the crate has to fall
        // through it.
        BoxCollider trigger = s.Trigger(new Vector2(0f, 3f), new Vector2(2f, 1f));
        var triggerLog = trigger.Node.AddComponent<ContactLog>();
        BoxCollider crate = s.Crate(new Vector2(0f, 6f), new Vector2(0.5f, 0.5f));
        var crateLog = crate.Node.AddComponent<ContactLog>();
        s.Steps(150);

        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f); // fell through the trigger onto the ground
        // The crate also logs its contact with the ground, so its entries are filtered by name
        // first. The log of the trigger is compared whole, as nothing but the crate reaches it.
        Assert.Equal(new[] { "trigger" }, With(crateLog, "Trigger").Select(e => e.Split(':')[1]));
        Assert.Equal(new[] { "trigger" }, triggerLog.entries.Select(e => e.Split(':')[1]));
        Assert.EndsWith(":Crate", triggerLog.entries[0]);

        // A new overlap is news again.
        crate.Body!.Teleport(new Vector2(0f, 6f));
        s.Steps(150);
        // The counts run from the start of the test: one for each of the two falls.
        Assert.Equal(2, crateLog.Count("trigger"));
        Assert.Equal(2, triggerLog.Count("trigger"));
    }

    [Fact]
    public void TriggerOnAGravityFreeBodyMeetsSolidsAndTriggersAlongItsFlight()
    {
        using var s = new PhysicsScene();
        var coinLog = s.Trigger(new Vector2(3f, 0f), new Vector2(0.7f, 0.7f), "Coin").Node.AddComponent<ContactLog>();
        BoxCollider enemy = s.Crate(new Vector2(6f, 0f), new Vector2(0.8f, 1.35f), "Enemy", gravityScale: 0f);
        var enemyLog = enemy.Node.AddComponent<ContactLog>();
        var wallLog = s.Solid(new Vector2(10f, 0f), new Vector2(1f, 4f), "Wall").Node.AddComponent<ContactLog>();
        Node bolt = s.Host.CreateNode("Bolt");
        var body = bolt.AddComponent<Body>();
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        var box = bolt.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 0.4f);
        box.IsTrigger = true;
        var boltLog = bolt.AddComponent<ContactLog>();
        body.Velocity = new Vector2(20f, 0f);
        // At 0.4 a step the bolt travels 12 units, past the coin at 3, the enemy at 6 and the wall
        // at 10.
        s.Steps(30);

        Assert.Equal(new[] { "trigger:Coin", "trigger:Enemy", "trigger:Wall" }, boltLog.entries.Select(e => e[(e.IndexOf(':') + 1)..]));
        // Each of the three is told exactly once, and as a trigger, even the solid enemy and wall:
        // one trigger in a pair is enough for that.
        Assert.All(new[] { coinLog, enemyLog, wallLog }, log => Assert.EndsWith(":trigger:Bolt", Assert.Single(log.entries)));
        Assert.Equal(Vector2.Zero, enemy.Body!.Velocity); // nothing was pushed
        // The bolt is not slowed either, although it flew through two solids.
        Assert.Equal(20f, body.Velocity.X);
    }

    [Fact]
    public void SolidTurnedIntoATriggerLetsTheBodyOnItThrough()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider platform = s.Solid(new Vector2(0f, 3f), new Vector2(4f, 0.5f), "Platform");
        BoxCollider crate = s.Crate(new Vector2(0f, 3.8f), new Vector2(0.8f, 0.8f));
        var log = crate.Node.AddComponent<ContactLog>();
        s.Steps(60);
        // The crate must be asleep here, so that its fall shows the change of the platform waking
        // it.
        Assert.False(crate.Body!.IsAwake);

        platform.IsTrigger = true;
        s.Steps(100);
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f);
        // Distinct keeps the order of first appearance, so this reads as a history: landed,
        // rested, then told of a trigger once the platform had changed.
        Assert.Equal(new[] { "enter", "stay", "trigger" }, With(log, "Platform").Select(e => e.Split(':')[1]).Distinct());

        platform.IsTrigger = false;
        crate.Body.Teleport(new Vector2(0f, 5f));
        s.Steps(100);
        // The platform is centred on 3 and 0.5 high, so its surface is at 3.25 and holds the crate
        // again.
        Assert.InRange(crate.Bounds.Min.Y, 3.24f, 3.28f);
    }

    [Fact]
    public void TriggerMadeSolidHoldsTheBodyAndMadeATriggerAgainLetsItThrough()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider other = s.Trigger(new Vector2(-6f, 3f), new Vector2(1f, 1f), "Other"); // a trigger that stays one
        BoxCollider platform = s.Trigger(new Vector2(0f, 3f), new Vector2(4f, 0.5f), "Platform");
        BoxCollider crate = s.Crate(new Vector2(0f, 3.8f), new Vector2(0.8f, 0.8f));
        var log = crate.Node.AddComponent<ContactLog>();
        s.Steps(100);
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f);

        platform.IsTrigger = false;
        crate.Body!.Teleport(new Vector2(0f, 5f));
        s.Steps(100);
        Assert.InRange(crate.Bounds.Min.Y, 3.24f, 3.28f);
        // The history now runs the other way round: the fall through the trigger comes first, and
        // the solid contact after it.
        Assert.Equal(new[] { "trigger", "enter", "stay" }, With(log, "Platform").Select(e => e.Split(':')[1]).Distinct());

        platform.IsTrigger = true;
        s.Steps(100);
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f);

        // The trigger left behind is still met where it is.
        crate.Body.Teleport(new Vector2(-6f, 5f));
        s.Steps(100);
        // Switching the platform back and forth must not cost the other trigger its callbacks: the
        // fall through it is told, and only once.
        Assert.Single(With(log, "Other"));
        // The spot lies near the corner of a square reaching from -6.5 to -5.5 and from 2.5 to
        // 3.5, so the whole shape must be in place, not just its centre.
        Assert.Contains(other, s.Host.Physics.OverlapBox(new Vector2(-6.4f, 3.4f), new Vector2(0.1f, 0.1f), 0f));
    }

    [Fact]
    public void TurnedAndOffsetTriggerIsFoundWhereItsNodePutsIt()
    {
        using var s = new PhysicsScene();
        Node node = s.Host.CreateNode("Gate");
        node.Position = new Vector2(4f, 2f);
        node.Rotation = 90f;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(3f, 0.5f);
        box.Offset = new Vector2(1.5f, 0f); // reaches up from the node once turned
        box.IsTrigger = true;
        s.Steps(1);
        // The offset (1.5, 0) turned by 90 degrees is (0, 1.5), so the centre is at (4, 3.5). The
        // long side now stands upright, from y = 2 to y = 5.
        Assert.Equal(4f, box.Bounds.Center.X, 4);
        Assert.Equal(3.5f, box.Bounds.Center.Y, 4);
        Assert.Contains(box, s.Host.Physics.OverlapBox(new Vector2(4f, 4.8f), new Vector2(0.1f, 0.1f), 0f));
        // This spot would be inside the box if the rotation were left out, as it would then reach
        // from x = 4 to x = 7 at the height of the node.
        Assert.DoesNotContain(box, s.Host.Physics.OverlapBox(new Vector2(5.2f, 2f), new Vector2(0.1f, 0.1f), 0f));
        Assert.Single(s.Host.Physics.RayCast(new Vector2(0f, 4f), Vector2.UnitX, 8f), h => h.Collider == box);

        node.Position = new Vector2(-4f, 2f);
        // The move through the node reaches the shape with the next step. The old place must then
        // be empty and the new one filled.
        s.Steps(1);
        Assert.Contains(box, s.Host.Physics.OverlapBox(new Vector2(-4f, 4.8f), new Vector2(0.1f, 0.1f), 0f));
        Assert.Empty(s.Host.Physics.OverlapBox(new Vector2(4f, 4.8f), new Vector2(0.1f, 0.1f), 0f));
    }

    [Fact]
    public void SolidContactTellsEnterOnceThenStayEveryStepAlsoAsleep()
    {
        using var s = new PhysicsScene();
        BoxCollider ground = s.Ground();
        var groundLog = ground.Node.AddComponent<ContactLog>();
        BoxCollider crate = s.Crate(new Vector2(0f, 1.2f), Vector2.One);
        var log = crate.Node.AddComponent<ContactLog>();
        s.Steps(120);

        // The crate sleeps by now, and the checks below still want a stay for each step up to the
        // last.
        Assert.False(crate.Body!.IsAwake);
        Assert.EndsWith(":enter:Ground", log.entries[0]);
        // The step number of the enter starts the count: entry i must carry first + i, so a step
        // left out or told twice would show.
        long first = long.Parse(log.entries[0].Split(':')[0]);
        Assert.Equal(1, log.Count("enter"));
        // One stay for every later step, up to the last one.
        for (int i = 1; i < log.entries.Count; i++) Assert.Equal($"{first + i}:stay:Ground", log.entries[i]);
        Assert.Equal(s.Host.Time.FixedStepCount - 1, first + log.entries.Count - 1); // the count goes up after the step
        // The ground is told the same things in the same steps, with only the name of the other
        // side exchanged.
        Assert.Equal(log.entries.Select(e => e.Replace(":Ground", ":Crate")), groundLog.entries);

        // Told after the step: the node is already where the body is. Normals push each side away.
        Assert.True(log.nodeFollowedBody);
        Collision last = log.collisions[^1];
        // A collision is seen from the side of whoever is told: Collider is its own, Other the one
        // it met. The normal points from Other towards it, so it is up for the crate and down for
        // the ground.
        Assert.Same(crate, last.Collider);
        Assert.Same(ground, last.Other);
        Assert.Equal(1f, last.Normal.Y, 3);
        Assert.Equal(0.5f, last.Point.Y, 1);
        Assert.Equal(-1f, groundLog.collisions[^1].Normal.Y, 3);
    }

    [Fact]
    public void CallbacksOfOneStepGoOutInCreationOrder()
    {
        using var s = new PhysicsScene();
        BoxCollider ground = s.Ground();
        var log = ground.Node.AddComponent<ContactLog>();
        // Neither the names nor the x positions are in creation order: sorted by either, A would
        // come first. The equal heights make the crates land in the same step.
        foreach (var (name, x) in new[] { ("C", 4f), ("A", -4f), ("B", 0f) })
            s.Crate(new Vector2(x, 1.1f), Vector2.One, name);
        s.Steps(10);

        var enters = log.entries.Where(e => e.Contains(":enter:")).ToList();
        Assert.Equal(3, enters.Count);
        Assert.Single(enters.Select(e => e.Split(':')[0]).Distinct()); // all in the same step
        Assert.Equal(new[] { "C", "A", "B" }, enters.Select(e => e.Split(':')[2]));
    }

    [Fact]
    public void IgnoredPairFallsThroughAndSwitchingBackLandsOnIt()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider platform = s.Solid(new Vector2(0f, 3f), new Vector2(4f, 0.5f), "Platform");
        BoxCollider crate = s.Crate(new Vector2(0f, 5f), new Vector2(0.8f, 0.8f));
        var log = crate.Node.AddComponent<ContactLog>();

        s.World.IgnoreCollision(crate, platform);
        // Asked with the two colliders exchanged: the order in which a pair is named does not
        // matter.
        Assert.True(s.World.IsCollisionIgnored(platform, crate));
        s.Steps(150);
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f);
        Assert.Empty(With(log, "Platform"));
        // The crate lies on the ground under the platform, so the ray from above meets the
        // platform first and the crate second.
        Assert.Equal(crate, s.World.RayCast(new Vector2(0f, 10f), -Vector2.UnitY, 20f)[1].Collider); // queries still see both

        s.World.IgnoreCollision(crate, platform, false);
        // The crate is below the platform by now and has to be lifted above it to be able to land.
        crate.Body!.Teleport(new Vector2(0f, 5f));
        s.Steps(150);
        Assert.InRange(crate.Bounds.Min.Y, 3.24f, 3.28f);
        Assert.Single(With(log, "Platform"), e => e.Contains(":enter:"));
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouchesTakesEffectAtTheNextStep()
    {
        using var s = new PhysicsScene();
        // Its top is at 1.5 and it is 3 high, so the crate is still inside after the eleven steps
        // it falls below.
        BoxCollider platform = s.Solid(new Vector2(0f, 0f), new Vector2(4f, 3f), "Platform");
        BoxCollider crate = s.Crate(new Vector2(0f, 2f), new Vector2(0.8f, 0.8f));
        var log = crate.Node.AddComponent<ContactLog>();
        s.Steps(100);
        Assert.False(crate.Body!.IsAwake);
        float rest = crate.Node.Position.Y;

        s.World.IgnoreCollision(platform, crate);
        int told = log.entries.Count;
        s.Steps(1);
        // The crate slept a moment ago, so falling in the very next step shows that ignoring the
        // pair woke it.
        Assert.True(crate.Node.Position.Y < rest);
        // The stays end at once too: the step after the call adds no entry.
        Assert.Equal(told, log.entries.Count);

        // Switched back on while overlapping deep inside: the contact begins anew.
        s.Steps(10);
        s.World.IgnoreCollision(platform, crate, false);
        s.Steps(1);
        Assert.EndsWith(":enter:Platform", log.entries[^1]);
    }

    [Fact]
    public void PairIgnoredRightAfterCreationNeverPushes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(0f, 1.3f));
        s.Steps(60);
        // Noted before the drop appears, as any push from it would shift the hero sideways.
        float x = hero.Node.Position.X;
        Node drop = s.Host.CreateNode("Water");
        drop.Position = hero.Node.Position; // spawned inside the hero
        var body = drop.AddComponent<Body>();
        body.GravityScale = 0.6f;
        body.ContinuousCollision = true;
        var circle = drop.AddComponent<CircleCollider>();
        circle.Radius = 0.18f;
        // Called before a step has run with the circle inside the hero. A step in between could
        // already push the two apart.
        s.World.IgnoreCollision(circle, hero);
        var log = hero.Node.AddComponent<ContactLog>();
        body.Velocity = new Vector2(13f, 1.5f);
        s.Steps(5);

        Assert.Equal(x, hero.Node.Position.X, 4);
        Assert.Empty(With(log, "Water"));
        // Five steps at speed 13 make 1.3 units, so the drop has left the hero without being held.
        Assert.True(drop.Position.X > x + 1f);
    }

    [Fact]
    public void ThrowingCallbackIsReportedAndTheOtherBehavioursAreStillTold()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider crate = s.Crate(new Vector2(0f, 1.2f), Vector2.One);
        crate.Node.AddComponent<Thrower>();
        // Sits on the same node as the thrower and has to be told in spite of its exception.
        var log = crate.Node.AddComponent<ContactLog>();
        s.Steps(20);

        Assert.Equal(1, log.Count("enter"));
        // One error in twenty steps, because enter is told once and the thrower does not handle
        // the stays that follow.
        HostError error = Assert.Single(s.Host.Errors);
        Assert.Equal("OnCollisionEnter", error.Phase);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void ScaleChangesDoNotMakeContactsBeginAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Shaped like an enemy: the box stands on the node's foot, so squashing keeps its bottom in place.
        BoxCollider enemy = s.Crate(new Vector2(0f, 0.55f), new Vector2(0.7f, 0.8f), "Monster", gravityScale: 4f, edgeRadius: 0.05f);
        // The centre is 0.42 above the node and half the height is 0.4, so the straight bottom
        // edge lies only 0.02 from the node. A scale change of 5 percent moves it by just 0.001.
        enemy.Offset = new Vector2(0f, 0.42f);
        var log = enemy.Node.AddComponent<ContactLog>();
        enemy.Node.AddComponent<Squash>();
        s.Steps(120);
        Assert.Equal(1, log.Count("enter"));
        Assert.True(log.Count("stay") > 100);
        // Only the box grows with the scale. The rounded edge keeps its 0.05 at top and bottom,
        // hence the fixed 0.1.
        Assert.Equal(0.8f * enemy.Node.WorldScale.Y + 0.1f, enemy.Bounds.Size.Y, 3);

        // The hero's box, centred on its node, growing at once by a quarter (the power-up size) pushes
        // into the ground and is pushed back out: the contact goes on.
        BoxCollider hero = s.Hero(new Vector2(3f, 1.3f));
        var heroLog = hero.Node.AddComponent<ContactLog>();
        s.Steps(30);
        // The box is 1.35 high, so a quarter more reaches about 0.17 further down, into the
        // ground, in a single change.
        hero.Node.LocalScale = new Vector2(1.25f, 1.25f);
        s.Steps(60);
        Assert.Equal(1, heroLog.Count("enter"));
        Assert.Equal(1.25f * 1.35f + 0.1f, hero.Bounds.Size.Y, 3);
        Assert.InRange(hero.Bounds.Min.Y, 0.48f, 0.53f);
    }

    [Fact]
    public void StaticBlockMovedByItsNodePushesTheBodyRestingOnIt()
    {
        using var s = new PhysicsScene();
        Node level = s.Host.CreateNode("Level");
        BoxCollider block = s.Solid(new Vector2(0f, 2f), Vector2.One, "Bonus", level);
        BoxCollider crate = s.Crate(new Vector2(0f, 3f), new Vector2(0.8f, 0.8f), gravityScale: 4f);
        s.Steps(100);
        // Asleep before the bump, so the moved block has to wake the crate as well as lift it.
        Assert.False(crate.Body!.IsAwake);
        float rest = crate.Bounds.Min.Y;
        Assert.Equal(2.5f, rest, 1);

        // The bump: 0.3 up and back in 0.16 s.
        float top = rest;
        for (float t = 0f; t < 0.16f; t += PhysicsScene.Step)
        {
            // Follows half a sine wave, highest at 0.08 s. The node is placed anew before each
            // step, and the step carries the block to that place.
            block.Node.LocalPosition = new Vector2(0f, 2f + 0.3f * MathF.Sin(MathF.PI * t / 0.16f));
            s.Steps(1);
            top = MathF.Max(top, crate.Bounds.Min.Y);
        }
        // The loop need not end where the sine is zero, so the block is put back exactly.
        // Otherwise the resting height could differ from the first one.
        block.Node.LocalPosition = new Vector2(0f, 2f);
        s.Steps(100);
        // A block that moved without pushing would leave top at the resting height. The crate must
        // rise by at least 0.2 for a bump of 0.3.
        Assert.True(top > rest + 0.2f, $"lifted to {top}");
        Assert.Equal(rest, crate.Bounds.Min.Y, 2);

        // Moving the parent carries the static collider too.
        level.Position = new Vector2(10f, 0f);
        s.Steps(1);
        // The local position of the block is unchanged. Its world x is 10 only through the parent,
        // and the old place must be empty.
        Assert.Equal(block, s.World.RayCast(new Vector2(10f, 10f), -Vector2.UnitY, 20f)[0].Collider);
        Assert.DoesNotContain(block, s.World.OverlapBox(new Vector2(0f, 2f), new Vector2(0.5f, 0.5f), 0f));
    }

    [Fact]
    public void TriggerMovedByItsNodeReachesABodyThatSleeps()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(0f, 1.3f));
        var heroLog = hero.Node.AddComponent<ContactLog>();
        s.Steps(100);
        // A trigger moved by its node has to find this body although the body itself sleeps.
        Assert.False(hero.Body!.IsAwake);

        BoxCollider litter = s.Trigger(new Vector2(-5f, 3f), new Vector2(0.9f, 0.8f), "Litter");
        var litterLog = litter.Node.AddComponent<ContactLog>();
        for (int i = 0; i <= 20; i++)
        {
            // At i = 20 the offsets are 5 and -2, which puts the litter at (0, 1), where the hero
            // stands.
            litter.Node.Position = new Vector2(-5f + 0.25f * i, 3f - 0.1f * i); // a throw passing through the hero
            litter.Node.Rotation = 27f * i;
            s.Steps(1);
        }

        // The overlap lasts for several steps while the litter keeps moving and turning, and is
        // still told only once to each side.
        Assert.Single(With(heroLog, "Litter"), e => e.Contains(":trigger:"));
        Assert.Single(litterLog.entries, e => e.EndsWith(":trigger:Player"));
    }

    [Fact]
    public void ScaleTheShapeDoesNotShowLeavesSleepersAloneAndARealChangeWakesThem()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider crate = s.Crate(new Vector2(0f, 1f), Vector2.One);
        // A coin beside the crate, touching it: its spin narrows the circle on x only, so the circle stays.
        Node coin = s.Host.CreateNode("Coin");
        coin.Position = new Vector2(0.9f, 1f);
        var circle = coin.AddComponent<CircleCollider>();
        circle.Radius = 0.35f;
        circle.IsTrigger = true;
        BoxCollider post = s.Trigger(new Vector2(-1.2f, 1f), new Vector2(0.5f, 0.5f), "Post");
        s.Steps(100);
        Assert.False(crate.Body!.IsAwake);

        for (int i = 0; i < 60; i++)
        {
            // The x scale swings between 0.2 and 1 while y stays at 1. The circle goes by the
            // larger of the two here, so its radius remains 0.35.
            coin.LocalScale = new Vector2(0.2f + 0.8f * MathF.Abs(MathF.Cos(0.1f * i)), 1f);
            post.Node.LocalScale = new Vector2(i % 2 == 0 ? 1f : -1f, 1f); // a centred box mirrored
            s.Steps(1);
            Assert.False(crate.Body.IsAwake, $"woken at step {i}");
        }
        Assert.Equal(0.7f, circle.Bounds.Size.Y, 4);

        // Grown on y the circle is bigger: the sleeper it now overlaps is woken.
        coin.LocalScale = new Vector2(1f, 1.6f);
        s.Steps(1);
        // The radius is now 0.35 * 1.6 = 0.56, so the circle reaches from its centre at 0.9 back
        // to x = 0.34, past the side of the crate at 0.5.
        Assert.True(crate.Body.IsAwake);
        Assert.Equal(0.35f * 1.6f * 2f, circle.Bounds.Size.Y, 4);
        // This spot is 0.5 above the centre, beyond the old radius of 0.35 and within the new one,
        // so queries see the grown shape too.
        Assert.Contains(circle, s.World.OverlapBox(new Vector2(0.9f, 1.5f), new Vector2(0.1f, 0.1f), 0f));
    }

    [Fact]
    public void StaticColliderFollowsANewParent()
    {
        using var s = new PhysicsScene();
        Node left = s.Host.CreateNode("Left"), right = s.Host.CreateNode("Right");
        right.Position = new Vector2(10f, 0f);
        BoxCollider block = s.Solid(new Vector2(0f, 2f), Vector2.One, "Block", left);
        s.Steps(2);
        // Without keepWorld the local position (0, 2) stays, so the block jumps to x = 10 in the
        // world.
        block.Node.SetParent(right, keepWorld: false);
        s.Steps(1);
        Assert.Equal(block, s.World.RayCast(new Vector2(10f, 10f), -Vector2.UnitY, 20f)[0].Collider);
        right.Position = new Vector2(20f, 0f);
        s.Steps(1);
        Assert.Equal(block, s.World.RayCast(new Vector2(20f, 10f), -Vector2.UnitY, 20f)[0].Collider);
        // No static shape may stay behind at the place the block has left.
        Assert.Empty(s.World.RayCast(new Vector2(10f, 10f), -Vector2.UnitY, 20f));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)] // more sleepers than are tested one by one
    public void BlockMovedUnderSleepersWakesOnlyThoseItReaches(int crates)
    {
        using var s = new PhysicsScene();
        // Centred on -2 and 5 high, so its surface is at 0.5. It reaches from x = -40 to 40.
        s.Solid(new Vector2(0f, -2f), new Vector2(80f, 5f), "Ground");
        var all = new List<BoxCollider>();
        // The crates stand 2 apart, starting at -39, so that none touches its neighbour. The
        // fortieth stands at x = 39, still on the ground.
        for (int i = 0; i < crates; i++) all.Add(s.Crate(new Vector2(-39f + 2f * i, 1f), new Vector2(0.5f, 0.5f)));
        // Waits below the ground, away from the crates, until it is moved.
        BoxCollider block = s.Solid(new Vector2(0f, -5f), Vector2.One, "Block");
        s.Steps(100);
        Assert.All(all, c => Assert.False(c.Body!.IsAwake));

        // Raised into the second crate from below: that crate wakes, a crate far away sleeps on.
        block.Node.Position = new Vector2(all[1].Node.Position.X, 0.4f);
        // The top of the block is now at 0.9 and the crate starts at 0.5, so they overlap by 0.4.
        // The block is 1 wide and does not reach the neighbours 2 units away.
        s.Steps(1);
        Assert.True(all[1].Body!.IsAwake);
        // With three crates the last one is the direct neighbour, 2 units off. With forty it is 76
        // units away.
        Assert.False(all[^1].Body!.IsAwake);
    }
}
