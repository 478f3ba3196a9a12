/*
 * Checks how a Body moves and how it keeps in step with its Node: gravity, kinematic and
 * switched-off bodies, teleports, mass, interpolated drawing and continuous collision.
 * PhysicsScene supplies the host, its physics world and helpers that place colliders, and Steps
 * runs a number of fixed steps of 0.02 s. A test builds a scene, changes a body or node, runs
 * steps, and then reads positions, ray casts or a ContactLog. The ground has its surface at y =
 * 0.5, and resting places are checked as narrow ranges, since the solver settles only
 * approximately.
 */
using System.Numerics;
using Varomil.Engine.Physics;
using Xunit;

namespace Varomil.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    /// <summary>
    /// Picks a gravity scale by the sign of the vertical speed ahead of each physics step and
    /// records both, so that neighbouring entries show what the step did.
    /// </summary>
    private sealed class GravitySwitch : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, as FixedUpdate reads it without a check.
        /// </summary>
        public Body body = null!;
        public readonly List<(float Scale, float Vy)> steps = new();

        protected override void FixedUpdate()
        {
            // A speed of exactly zero counts as rising and gets 4.
            body.GravityScale = body.Velocity.Y < 0f ? 6f : 4f;
            steps.Add((body.GravityScale, body.Velocity.Y));
        }
    }

    [Fact]
    public void HeroBoxRestsOnGroundWithItsRoundedBottomOnTheSurface()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(2f, 1.5f));
        s.Steps(150);

        Assert.InRange(hero.Bounds.Min.Y, 0.48f, 0.52f);
        // The box itself is 0.55 wide. The bounds add its rounded edge, 0.05 on each side.
        Assert.Equal(0.55f + 0.1f, hero.Bounds.Size.X, 4);
        Assert.Equal(0f, hero.Body!.Velocity.Y, 3);
        Assert.Equal(hero.Body.Position, hero.Node.Position);
        Assert.Empty(s.Test.Errors);
    }

    [Fact]
    public void JumpAtNineteenRisesAsTheGravityScaleSays()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(2f, 1.5f));
        // Lets the hero settle first, so that the jump is measured from its resting height.
        s.Steps(100);
        float start = hero.Node.Position.Y, top = start;
        hero.Body!.Velocity = new Vector2(0f, 19f);
        // Up and down takes 2 * 19 / 39.24, about 0.97 s. Sixty steps are 1.2 s, enough to be back
        // on the ground for the last check.
        for (int i = 0; i < 60; i++)
        {
            s.Steps(1);
            top = MathF.Max(top, hero.Node.Position.Y);
        }

        // Stepping lags the exact parabola by about half a step of travel at take-off speed.
        float expected = 19f * 19f / (2f * 39.24f);
        // The exact height is 361 / 78.48, about 4.6, where 39.24 is 9.81 times a scale of 4. The
        // lower bound gives way by half a step of travel, 0.19, and a margin of 0.02.
        Assert.InRange(top - start, expected - 19f * PhysicsScene.Step / 2f - 0.02f, expected + 0.02f);
        Assert.InRange(hero.Bounds.Min.Y, 0.48f, 0.52f); // and it came back down
    }

    [Fact]
    public void GravityScaleSwitchedWhileFallingTakesEffectOnTheNextStep()
    {
        using var s = new PhysicsScene();
        BoxCollider box = s.Crate(new Vector2(0f, 50f), Vector2.One, gravityScale: 4f);
        var sw = box.Node.AddComponent<GravitySwitch>();
        sw.body = box.Body!;
        // Starts upwards so that both scales come up: at scale 4 each step takes about 0.78 off
        // the speed, so it turns negative after seven of the 30 steps.
        box.Body!.Velocity = new Vector2(0f, 5f);
        s.Steps(30);

        // Each step changes the speed by the gravity of the scale set just before it.
        for (int i = 0; i + 1 < sw.steps.Count; i++)
        {
            var (scale, vy) = sw.steps[i];
            // The speed is recorded before the step, so the effect of entry i shows in entry i +
            // 1. The change is about -0.785 at scale 4 and -1.177 at scale 6.
            Assert.Equal(-9.81f * scale * PhysicsScene.Step, sw.steps[i + 1].Vy - vy, 4);
        }
        Assert.Contains(sw.steps, st => st.Scale == 4f);
        Assert.Contains(sw.steps, st => st.Scale == 6f);

        // A zero scale floats at constant speed.
        sw.Enabled = false;
        // This holds only because the switch is disabled first: its FixedUpdate would put 4 or 6
        // back before the next step.
        box.Body.GravityScale = 0f;
        Vector2 v = box.Body.Velocity;
        s.Steps(5);
        Assert.Equal(v, box.Body.Velocity);
    }

    [Fact]
    public void KinematicBodyFollowsItsNodeAndMovesByVelocityWithoutFalling()
    {
        using var s = new PhysicsScene();
        BoxCollider box = s.Crate(new Vector2(0f, 3f), Vector2.One);
        Body body = box.Body!;
        body.Type = BodyType.Kinematic;

        for (int i = 1; i <= 10; i++)
        {
            box.Node.Position = new Vector2(0f, 3f + 0.1f * i);
            s.Steps(1);
            Assert.Equal(3f + 0.1f * i, body.Position.Y, 4);
            Assert.Equal(3f + 0.1f * i, box.Node.Position.Y, 4);
        }
        // Ten moves through the node left no velocity behind, so being placed by code does not
        // turn into speed.
        Assert.Equal(Vector2.Zero, body.Velocity);
        // The node stands at y = 4 and the crate is 1 high, so a hit at 4.5 shows that the shape
        // moved along with the node.
        Assert.Equal(4.5f, s.World.RayCast(new Vector2(0f, 10f), -Vector2.UnitY, 20f)[0].Point.Y, 3);

        body.Velocity = new Vector2(2f, 0f);
        s.Steps(10);
        // Ten steps of 0.02 s at speed 2 make 0.4. The height stays at 4, as gravity does not act
        // on a kinematic body.
        Assert.Equal(0.4f, box.Node.Position.X, 3);
        Assert.Equal(4f, box.Node.Position.Y, 4);

        // Back to dynamic (as after a power-up has risen): it falls again.
        body.Type = BodyType.Dynamic;
        s.Steps(20);
        Assert.True(box.Node.Position.Y < 3.5f);
    }

    [Fact]
    public void SimulationOffFreezesTheBodyAndHidesItUntilSwitchedOnAtTheNodesPlace()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(0f, 3f));
        Body body = hero.Body!;
        s.Steps(5);
        body.Simulated = false;
        body.Velocity = Vector2.Zero;

        // Off: no gravity, not found by queries, the node can be flung around by code.
        Vector2 held = hero.Node.Position;
        s.Steps(10);
        Assert.Equal(held, hero.Node.Position);
        Assert.DoesNotContain(s.World.RayCast(new Vector2(0f, 10f), -Vector2.UnitY, 20f), h => h.Collider == hero);
        hero.Node.Position = new Vector2(5f, 8f);
        hero.Node.Rotation = 200f;
        // A velocity set while the body is off moves nothing. With simulation on, ten steps at
        // this speed would carry it 0.6 along.
        body.Velocity = new Vector2(3f, 0f);
        s.Steps(10);
        Assert.Equal(new Vector2(5f, 8f), hero.Node.Position);
        Assert.Equal(new Vector2(5f, 8f), hero.Bounds.Center); // bounds go with the node meanwhile
        // Cleared before the body is switched on, because the checks below want it to fall
        // straight down at x = 5.
        body.Velocity = Vector2.Zero;

        // On again: the body starts from where the node is, and falls.
        hero.Node.Rotation = 0f;
        body.Simulated = true;
        // The place of the node is taken over by the switch itself, before any step.
        Assert.Equal(new Vector2(5f, 8f), body.Position);
        s.Steps(100);
        Assert.Equal(5f, hero.Node.Position.X, 3);
        Assert.InRange(hero.Bounds.Min.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void TeleportWakesASleepingBodyAndMovesItAtOnce()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider hero = s.Hero(new Vector2(0f, 1.3f));
        Body body = hero.Body!;
        s.Steps(100);
        // The teleport has to find the body asleep, or the fall afterwards would not show that it
        // was woken.
        Assert.False(body.IsAwake);

        body.Teleport(new Vector2(6f, 4f));
        Assert.Equal(new Vector2(6f, 4f), hero.Node.Position);
        Assert.Equal(new Vector2(6f, 4f), body.Position);
        // No step has run since the teleport, so queries must see the new place at once.
        Assert.Equal(hero, s.World.RayCast(new Vector2(6f, 10f), -Vector2.UnitY, 20f)[0].Collider);
        s.Steps(1);
        // Gravity moved it in the very first step, which a sleeping body would not show.
        Assert.True(hero.Node.Position.Y < 4f);
        s.Steps(100);
        Assert.InRange(hero.Bounds.Min.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void MassSurvivesChangesOfRotationTypeAndColliders()
    {
        using var s = new PhysicsScene();
        // Two crates on a frictionless line: a heavy one runs into a light one and they move on together.
        BoxCollider heavy = s.Crate(new Vector2(0f, 0f), Vector2.One, "Heavy", gravityScale: 0f);
        BoxCollider light = s.Crate(new Vector2(3f, 0f), Vector2.One, "Light", gravityScale: 0f);
        heavy.Material = light.Material = PhysicsMaterial.FrictionFree;
        Body body = heavy.Body!;
        body.Mass = 20f;
        // Changes of rotation, type and colliders are moments at which a mass could be worked out
        // anew from the shapes. The mass set by hand has to outlast them all.
        body.FixedRotation = false;
        body.FixedRotation = true;
        body.Type = BodyType.Kinematic;
        body.Type = BodyType.Dynamic;
        heavy.Enabled = false;
        heavy.Enabled = true;
        Assert.Equal(20f, body.Mass);

        body.Velocity = new Vector2(4f, 0f);
        // The facing sides are 2 apart, so at speed 4 the crates meet after 0.5 s, or 25 steps.
        // The remaining steps let them move on together.
        s.Steps(60);
        // Momentum 80 shared by masses 20 and 1; with a mass back at 1 they would part at about 2.
        Assert.Equal(80f / 21f, body.Velocity.X, 1);
        Assert.Equal(80f / 21f, light.Body!.Velocity.X, 1);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenItsLastTwoSteps()
    {
        using var s = new PhysicsScene();
        BoxCollider box = s.Crate(new Vector2(0f, 0f), Vector2.One, gravityScale: 0f);
        Body body = box.Body!;
        body.Interpolate = true;
        body.Velocity = new Vector2(10f, 0f);
        // One whole step: 10 * 0.02 puts the node at 0.2, with 0 as the place before it.
        s.Test.Frame(0.02f);
        Assert.Equal(0.2f, box.Node.Position.X, 4);

        s.Test.Frame(0.01f); // half a step of time, no step yet
        Assert.Equal(0.2f, box.Node.Position.X, 4);
        // Half a step has passed since the last one, so the body is drawn halfway between 0 and
        // 0.2, while the node stays at 0.2.
        Assert.Equal(0.1f, body.DrawPosition.X, 3);
        s.Test.Frame(0.01f);
        Assert.Equal(0.4f, box.Node.Position.X, 4);
        // The second step has just run and no time is left over, so the drawing shows the start of
        // that step: it trails the node by up to one step.
        Assert.Equal(0.2f, body.DrawPosition.X, 3);

        // Moved by code: drawn where it was put, not smeared from the old place.
        box.Node.Position = new Vector2(7f, 0f);
        Assert.Equal(7f, body.DrawPosition.X);
        body.Interpolate = false;
        // Again half a step of time, but without interpolation the drawing stays with the node.
        s.Test.Frame(0.01f);
        Assert.Equal(box.Node.Position, body.DrawPosition);
    }

    [Fact]
    public void ContinuousCollisionStopsAFastDropAtAThinBody()
    {
        // Swept by the engine's own pass: the library's step description still matches the engine's.
        Assert.True(PhysicsWorld.SolvesImpactsItself);
        // The run without the flag proves the setup: there the drop passes the wall unnoticed, so
        // the stop in the other run is owed to the flag.
        foreach (bool continuous in new[] { true, false })
        {
            using var s = new PhysicsScene();
            BoxCollider wall = s.Crate(new Vector2(1f, 0f), new Vector2(0.1f, 2f), "Wall", gravityScale: 0f);
            // Heavy enough that the hit hardly moves the wall, whose far side is at 1.05. The
            // limit of 1.1 below depends on that.
            wall.Body!.Mass = 1000f;
            var log = wall.Node.AddComponent<ContactLog>();
            Node drop = s.Host.CreateNode("Drop");
            var body = drop.AddComponent<Body>();
            body.GravityScale = 0f;
            body.ContinuousCollision = continuous;
            drop.AddComponent<CircleCollider>().Radius = 0.05f;
            body.Velocity = new Vector2(90f, 0f); // 1.8 units a step: over the wall in one step
            s.Steps(3);

            if (continuous)
            {
                Assert.Equal(1, log.Count("enter"));
                Assert.True(drop.Position.X < 1.1f);
            }
            else
            {
                Assert.Empty(log.entries);
                // Three steps of 1.8 carry it to about 5.4, far beyond the wall.
                Assert.True(drop.Position.X > 2f);
            }
        }
    }

    [Fact]
    public void AFastContinuousBodySkimmingTheGroundAllocatesNothingUntilItHitsAWall()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Solid(new Vector2(15f, 1.5f), new Vector2(0.1f, 2f), "Wall");
        Node drop = s.Host.CreateNode("Drop");
        // With a radius of 0.05 the circle passes 0.15 above the ground: close by, without
        // touching.
        drop.Position = new Vector2(-15f, 0.7f);
        var body = drop.AddComponent<Body>();
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        drop.AddComponent<CircleCollider>().Radius = 0.05f;
        body.Velocity = new Vector2(40f, 0f); // 0.8 units a step, sixteen times its thickness
        // The first steps may allocate while contacts are set up, so they run before the
        // measurement starts.
        s.Steps(5);

        // The ground stays in the swept body's contacts all along, but is never hit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 25 steps of 0.8 the drop is near x = 5, well short of the wall, so the measured
        // stretch held no hit.
        Assert.InRange(drop.Position.X, -0.5f, 10f);

        s.Steps(30);
        // Unhindered it would be at 29 by now. The near side of the wall is at 14.95, which stops
        // the centre of the circle near 14.9.
        Assert.InRange(drop.Position.X, 14f, 14.96f);
    }

    [Fact]
    public void ColliderAddedBeforeTheBodyJoinsItAndStaysWhenTheBodyGoes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        Node node = s.Host.CreateNode("Box");
        node.Position = new Vector2(0f, 3f);
        var box = node.AddComponent<BoxCollider>();
        Assert.Null(box.Body);
        var body = node.AddComponent<Body>();
        // Adding the body is enough for the collider to join it. No step is needed in between.
        Assert.Same(body, box.Body);
        s.Steps(10);
        Assert.True(node.Position.Y < 3f);

        // Without its body the collider is static where the node is.
        float y = node.Position.Y;
        body.Enabled = false;
        Assert.Null(box.Body);
        Assert.True(box.IsInWorld);
        s.Steps(10);
        // Compared exactly: a static collider must not sink even a little.
        Assert.Equal(y, node.Position.Y);
        Assert.Equal(0, s.World.BodyCount);
        // The box has its default height of 1, so its top lies 0.5 above the node.
        Assert.Equal(y + 0.5f, s.World.RayCast(new Vector2(0f, 10f), -Vector2.UnitY, 20f)[0].Point.Y, 3);
    }
}
