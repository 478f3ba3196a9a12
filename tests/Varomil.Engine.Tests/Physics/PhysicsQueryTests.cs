/*
 * Checks the spatial queries of the physics world (ray casts, line casts and box overlaps) and how
 * colliders follow changes to their nodes. Each test builds its own PhysicsScene, places colliders
 * through its helpers, and asks s.World what it finds, comparing the answers with numbers worked
 * out by hand from the shapes. Queries come in two forms: one returns a list, the other refills a
 * list the caller passes in. Tests that move or scale nodes run Steps before they query, while
 * tests of triggers, teleporting, deactivation and destruction query straight away, because those
 * changes must show without a step.
 */
using System.Numerics;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Joins node names in list order, so one string comparison checks which colliders were hit,
    /// how many and in what order.
    /// </summary>
    private static string Names(IEnumerable<RayHit> hits) => string.Join(",", hits.Select(h => h.Collider.Node.Name));

    [Fact]
    public void RayCastReportsEveryHitInDistanceOrderStartingInsideOne()
    {
        using var s = new PhysicsScene();
        // Made out of order, so that the order of the hits is the casting's own.
        BoxCollider far = s.Solid(new Vector2(8f, 0f), Vector2.One, "Far");
        // The edge radius lies outside the box's size: the left face is at 8 - 0.5 = 7.5, and the
        // rounding brings the first contact forward to 7.4.
        far.EdgeRadius = 0.1f;
        s.Trigger(new Vector2(3f, 0f), Vector2.One, "Coin");
        s.Solid(new Vector2(5f, 0f), Vector2.One, "Near");
        // Its near face is at 19.5, beyond the cast length of 15 used below.
        s.Solid(new Vector2(20f, 0f), Vector2.One, "OutOfReach");
        s.Solid(new Vector2(5f, 3f), Vector2.One, "Aside");
        BoxCollider start = s.Solid(Vector2.Zero, new Vector2(2f, 2f), "Start");

        var hits = new List<RayHit>();
        // The direction has length 3, yet the reach stays 15 and the distances below are in world
        // units, so the direction's length must not scale either of them.
        Assert.Equal(4, s.World.RayCast(Vector2.Zero, new Vector2(3f, 0f), 15f, hits));
        Assert.Equal("Start,Coin,Near,Far", Names(hits));
        Assert.Equal(new[] { 0f, 2.5f, 4.5f, 7.4f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        // A ray that starts inside a collider has no entry face, so the hit is reported at the
        // origin with distance 0 and a normal pointing back against the ray.
        Assert.Equal(new RayHit(start, Vector2.Zero, -Vector2.UnitX, 0f), hits[0]);
        Assert.Equal(new Vector2(7.4f, 0f), hits[3].Point);
        Assert.All(hits.Skip(1), h => Assert.Equal(-1f, h.Normal.X, 4));

        // A line cast ends at its second point: x = 5 lies past Near's face at 4.5, while x = 4 in
        // the next check stops short of it.
        Assert.Equal("Start,Coin,Near", Names(s.World.LineCast(Vector2.Zero, new Vector2(5f, 0f))));
        Assert.Equal("Start,Coin", Names(s.World.LineCast(Vector2.Zero, new Vector2(4f, 0f))));
        // Cast from right to left, so the order follows the distance from the start of the line:
        // faces at 5.5, 3.5 and 1.
        Assert.Equal("Near,Coin,Start", Names(s.World.LineCast(new Vector2(6f, 0f), new Vector2(0.5f, 0f))));

        // A cast of no length reports what holds the point; nonsense reports nothing and keeps the list usable.
        Assert.Equal("Start", Names(s.World.RayCast(new Vector2(0.5f, 0.5f), Vector2.Zero, 10f)));
        Assert.Equal("Coin", Names(s.World.LineCast(new Vector2(3f, 0f), new Vector2(3f, 0f))));
        // The list still holds four hits from the first cast, so the empty check that follows
        // shows that a rejected cast clears it too.
        Assert.Equal(0, s.World.RayCast(new Vector2(float.NaN, 0f), Vector2.UnitX, 10f, hits));
        Assert.Empty(hits);

        // Seeing solids only: the coin is passed by, also when it is where the ray starts or has just stopped being one.
        Assert.Equal(3, s.World.RayCastSolids(Vector2.Zero, new Vector2(3f, 0f), 15f, hits));
        Assert.Equal("Start,Near,Far", Names(hits));
        Assert.Equal(0, s.World.RayCastSolids(new Vector2(3f, 0f), Vector2.Zero, 10f, hits));
        BoxCollider coin = (BoxCollider)s.World.RayCast(new Vector2(3f, 0f), Vector2.Zero, 10f)[0].Collider;
        // No step runs between this change and the next cast, so the solids-only filter has to see
        // the new trigger flag at once.
        coin.IsTrigger = false;
        s.World.RayCastSolids(Vector2.Zero, Vector2.UnitX, 15f, hits);
        Assert.Equal("Start,Coin,Near,Far", Names(hits));
    }

    [Theory]
    [InlineData(0f, 5f, 0f, -1f, 0.7f, 0f, 1f)]            // straight down onto the rounded top
    [InlineData(3f, 3f, -1f, -1f, 0.6414f, 0.7071f, 0.7071f)] // diagonally onto the rounded corner
    [InlineData(0.65f, 5f, 0f, -1f, 0.6323f, 0.75f, 0.66f)] // past the square corner, still on the rounding
    [InlineData(0.71f, 5f, 0f, -1f, float.NaN, 0f, 0f)]    // beyond the rounding: a miss
    public void RayMeetsTheRoundingOfABox(float ox, float oy, float dx, float dy, float hitY, float nx, float ny)
    {
        using var s = new PhysicsScene();
        // The flat top is at 0.5 + 0.2 = 0.7, and each corner is an arc of radius 0.2 around the
        // square's own corner. At x = 0.65 the ray is 0.15 past that corner, so it hits at 0.5 +
        // sqrt(0.04 - 0.0225) = 0.6323, with normal (0.15, 0.1323) / 0.2.
        s.Solid(Vector2.Zero, Vector2.One).EdgeRadius = 0.2f;
        List<RayHit> hits = s.World.RayCast(new Vector2(ox, oy), new Vector2(dx, dy), 20f);
        // NaN as the expected height marks the row that must miss.
        if (float.IsNaN(hitY))
        {
            Assert.Empty(hits);
            return;
        }
        RayHit hit = Assert.Single(hits);
        Assert.Equal(hitY, hit.Point.Y, 3);
        Assert.Equal(nx, hit.Normal.X, 2);
        Assert.Equal(ny, hit.Normal.Y, 2);
    }

    [Theory]
    [InlineData("box", 0f, 1f, 1f, 0f, true)]          // corner on corner
    [InlineData("box", 0f, 1.001f, 1.001f, 0f, false)]
    [InlineData("box", 0f, 1f, 0.3f, 0f, true)]        // side on side
    [InlineData("box", 0f, 1.2f, 1.2f, 45f, false)]    // bounding boxes overlap, the shapes do not
    [InlineData("box", 0f, 1.1f, 0f, 45f, true)]       // a turned corner pokes in
    [InlineData("box", 0.1f, 1.06f, 1.06f, 0f, true)]  // within the rounding of the corner
    [InlineData("box", 0.1f, 1.08f, 1.08f, 0f, false)] // inside its bounds, outside the rounding
    [InlineData("box", 0.1f, 1.1f, 0f, 0f, true)]      // on the rounded side
    [InlineData("circle", 0f, 0.85f, 0.85f, 0f, true)]
    [InlineData("circle", 0f, 0.86f, 0.86f, 0f, false)]
    public void BoxOverlapIsExactAtCorners(string shape, float edge, float cx, float cy, float angle, bool expected)
    {
        using var s = new PhysicsScene();
        Node node = s.Host.CreateNode("Target");
        if (shape == "box")
        {
            // Size is left at its default, and the rows count on that being 1 by 1: two unit boxes
            // touch corner to corner at (1, 1), and touching counts as overlap.
            var box = node.AddComponent<BoxCollider>();
            box.EdgeRadius = edge;
        }
        else
        {
            node.AddComponent<CircleCollider>().Radius = 0.5f;
        }
        // Distances decide the close rows. With edge 0.1, a centre at 1.06 leaves a corner gap of
        // 0.06 on each axis, 0.085 in all, which is within the radius; 1.08 leaves 0.113, which is
        // not. For the circle, 0.85 puts the query's corner 0.495 from the centre and 0.86 puts it
        // 0.509 away, either side of 0.5.
        Assert.Equal(expected, s.World.OverlapBox(new Vector2(cx, cy), Vector2.One, angle).Count == 1);
    }

    [Fact]
    public void GroundBoxBelowTheHeroFindsTheGroundOnlyWhenStandingOnIt()
    {
        using var s = new PhysicsScene();
        BoxCollider ground = s.Ground();
        BoxCollider hero = s.Hero(new Vector2(0f, 1.3f));
        BoxCollider coin = s.Trigger(new Vector2(0f, 0.4f), new Vector2(0.5f, 0.5f), "Coin");
        // Lets the hero fall and come to rest, so that the probe is placed from its settled
        // bounds.
        s.Steps(50);

        var found = new List<Collider>();
        Bounds b = hero.Bounds;
        // The probe is 0.1 high and centred 0.05 below the hero, so its top edge just touches the
        // hero's underside. That is why the hero is in the result, and a caller looking for ground
        // has to skip its own collider. The width of 0.9 keeps the probe clear of what stands
        // beside the hero.
        s.World.OverlapBox(new Vector2(b.Center.X, b.Min.Y - 0.05f), new Vector2(0.9f * b.Size.X, 0.1f), 0f, found);
        Assert.Equal(new Collider[] { ground, hero, coin }, found); // creation order, triggers included

        // Teleport shows in Bounds without a step. Raised by 0.3, the probe reaches only 0.1 down
        // and clears both the ground and the coin.
        hero.Body!.Teleport(hero.Node.Position + new Vector2(0f, 0.3f));
        b = hero.Bounds;
        s.World.OverlapBox(new Vector2(b.Center.X, b.Min.Y - 0.05f), new Vector2(0.9f * b.Size.X, 0.1f), 0f, found);
        Assert.Equal(new Collider[] { hero }, found);
    }

    [Fact]
    public void ColliderSizeFollowsTheWorldScaleOfItsNode()
    {
        using var s = new PhysicsScene();
        Node parent = s.Host.CreateNode("Parent");
        parent.LocalScale = new Vector2(2f, 1f);
        Node node = parent.CreateChild("Box");
        // The world scale becomes (2, -3). The negative sign mirrors the shape, but sizes must
        // come from the absolute values.
        node.LocalScale = new Vector2(1f, -3f);
        node.Position = new Vector2(10f, 0f);
        var box = node.AddComponent<BoxCollider>();
        box.Size = Vector2.One;
        box.EdgeRadius = 0.1f;
        box.Offset = new Vector2(0.5f, 0f);
        var circle = node.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;

        Assert.Equal(new Vector2(11f, 0f), box.Bounds.Center);
        // Size is scaled but the edge radius is not: 1 * 2 + 2 * 0.1 = 2.2 and 1 * 3 + 2 * 0.1 =
        // 3.2. The offset is scaled as well, which puts the centre at 10 + 0.5 * 2 = 11.
        Assert.Equal(new Vector2(2.2f, 3.2f), box.Bounds.Size);
        // A circle stays round under uneven scale by taking the larger factor: 2 * 0.5 * 3 = 3.
        // Halving the x scale further down therefore leaves it unchanged.
        Assert.Equal(new Vector2(3f, 3f), circle.Bounds.Size);
        Assert.Equal(1.6f, s.World.RayCast(new Vector2(11f, 10f), -Vector2.UnitY, 20f)[0].Point.Y, 4);

        node.LocalScale = new Vector2(0.5f, -3f);
        s.Steps(1);
        Assert.Equal(new Vector2(1.2f, 3.2f), box.Bounds.Size);
        Assert.Equal(new Vector2(10.5f, 0f), box.Bounds.Center);
        // The box now ends at x = 11 before its rounding, so this ray passes 0.05 outside the
        // square part.
        RayHit top = s.World.RayCast(new Vector2(11.05f, 10f), -Vector2.UnitY, 20f)[0];
        Assert.Same(box, top.Collider);
        Assert.Equal(1.5f + MathF.Sqrt(0.01f - 0.0025f), top.Point.Y, 4); // now on its rounded corner
        Assert.Equal(new Vector2(3f, 3f), circle.Bounds.Size);
    }

    [Fact]
    public void AScaleTheOwnShapeDoesNotShowStillMovesWhatLiesBelowAndWhatMovedBefore()
    {
        using var s = new PhysicsScene();
        // A centred box on the parent (a mirror does not change it) and a box on a child beside it.
        Node parent = s.Host.CreateNode("Parent");
        var own = parent.AddComponent<BoxCollider>();
        own.Size = Vector2.One;
        BoxCollider child = s.Solid(new Vector2(3f, 0f), Vector2.One, "Child", parent);
        BoxCollider coin = s.Solid(new Vector2(10f, 0f), Vector2.One, "Coin");
        // Brings the world up to date with the starting layout, so that the checks below depend on
        // later changes being noticed.
        s.Steps(2);
        List<RayHit> Down(float x) => s.World.RayCast(new Vector2(x, 10f), -Vector2.UnitY, 20f);

        // Mirrored, the parent's own box stays, but the child's goes to the other side.
        parent.LocalScale = new Vector2(-1f, 1f);
        s.Steps(1);
        // Assert.Single also shows that no stale copy of a shape is left on the ray.
        Assert.Same(child, Assert.Single(Down(-3f)).Collider);
        Assert.Empty(Down(3f));
        Assert.Same(own, Assert.Single(Down(0f)).Collider);

        // Moved, then mirrored in the same frame: the move still reaches the world.
        coin.Node.Position = new Vector2(20f, 0f);
        coin.Node.LocalScale = new Vector2(-1f, 1f);
        s.Steps(1);
        Assert.Same(coin, Assert.Single(Down(20f)).Collider);
        Assert.Empty(Down(10f));

        // A parent moved, then a child's own scale changed without showing: the child follows the parent.
        parent.Position = new Vector2(0f, -5f);
        child.Node.LocalScale = new Vector2(1f, -1f);
        s.Steps(1);
        // The child sits at (-3, -5) because its parent is still mirrored, so its top is at -4.5.
        Assert.Equal(-5f + 0.5f, Assert.Single(Down(-3f)).Point.Y, 4);
    }

    [Fact]
    public void RemovedOrDeactivatedCollidersLeaveTheWorldAtOnce()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider platform = s.Solid(new Vector2(0f, 3f), new Vector2(3f, 0.5f), "Platform");
        BoxCollider crate = s.Crate(new Vector2(0f, 4f), new Vector2(0.8f, 0.8f));
        Node parent = s.Host.CreateNode("Group");
        BoxCollider child = s.Solid(new Vector2(5f, 3f), Vector2.One, "Child", parent);
        s.Steps(100);
        // The crate must be asleep here, otherwise its later fall would not show that removing its
        // support wakes it.
        Assert.False(crate.Body!.IsAwake);
        // Taken while everything is active; the counts below are relative to it.
        int count = s.World.ColliderCount;
        List<RayHit> Down(float x) => s.World.RayCast(new Vector2(x, 10f), -Vector2.UnitY, 20f);

        // Deactivated: gone at once, back when active again.
        parent.SetActive(false);
        Assert.Equal("Ground", Names(Down(5f)));
        Assert.Equal(count - 1, s.World.ColliderCount);
        parent.SetActive(true);
        Assert.Equal("Child,Ground", Names(Down(5f)));
        child.Enabled = false;
        Assert.Equal("Ground", Names(Down(5f)));
        // Enabled again so that the child is counted when it is destroyed, which the count - 2
        // below relies on.
        child.Enabled = true;

        // Destroyed: queries skip it in the rest of the frame; the crate it held falls.
        s.Host.Destroy(platform.Node);
        s.Host.Destroy(parent);
        Assert.Equal("Crate,Ground", Names(Down(0f)));
        Assert.Equal("Ground", Names(Down(5f)));
        s.Steps(1);
        Assert.False(platform.Exists);
        Assert.False(child.Exists);
        Assert.Equal(count - 2, s.World.ColliderCount);
        s.Steps(100);
        // Near 0.5 the crate rests on the ground; on the platform its underside was near 3.25.
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f);

        s.Host.Destroy(crate.Node);
        s.Steps(1);
        Assert.Equal(0, s.World.BodyCount);
        // Only the ground is left, and it is a collider without a body.
        Assert.Equal(1, s.World.ColliderCount);
        Assert.Empty(s.Test.Errors);
    }

    [Fact]
    public void BrokenTransformsAndBadSettingsAreHarmless()
    {
        using var s = new PhysicsScene();
        s.Ground();
        BoxCollider crate = s.Crate(new Vector2(0f, 3f), Vector2.One);
        BoxCollider block = s.Solid(new Vector2(5f, 3f), Vector2.One, "Block");
        BoxCollider drifter = s.Crate(new Vector2(-5f, 3f), Vector2.One, "Drifter");
        // Bad values go into the transforms of one collider without a body and one with, so both
        // kinds pass through the steps below.
        block.Node.Position = new Vector2(float.NaN, 3f);
        drifter.Node.LocalScale = new Vector2(float.PositiveInfinity, 1f);

        Body body = crate.Body!;
        body.Velocity = new Vector2(float.NaN, 0f);
        body.Mass = -5f;
        body.GravityScale = float.NaN;
        crate.Size = new Vector2(-1f, 1f);
        crate.EdgeRadius = -1f;
        var circle = block.Node.AddComponent<CircleCollider>();
        circle.Radius = -0.5f;
        s.Steps(100);

        // The negative or NaN settings must leave usable values behind: size 1 by 1, no rounding,
        // radius 0.5 and mass 1.
        Assert.Equal(Vector2.One, crate.Size);
        Assert.Equal(0f, crate.EdgeRadius);
        Assert.Equal(0.5f, circle.Radius);
        Assert.Equal(1f, body.Mass);
        // Landing also shows that the NaN velocity and gravity scale did not take hold, since
        // either would spoil the position.
        Assert.InRange(crate.Bounds.Min.Y, 0.49f, 0.53f); // the rest of the world went on
        Assert.Empty(s.World.OverlapBox(new Vector2(float.NaN, 0f), Vector2.One, 0f));
        Assert.Empty(s.Test.Errors);

        // A valid position brings the block back into the queries. It carries a box and a circle,
        // both with their top at 3.5, hence two hits with the same name and no dependence on how
        // the tie is ordered.
        block.Node.Position = new Vector2(5f, 3f);
        s.Steps(1);
        Assert.Equal("Block,Block,Ground", string.Join(",", s.World.RayCast(new Vector2(5f, 10f), -Vector2.UnitY, 20f).Select(h => h.Collider.Node.Name)));
    }

    [Fact]
    public void SteppingAndQueryingAllocateNothingOnceWarm()
    {
        using var s = new PhysicsScene();
        s.Ground();
        for (int i = 0; i < 10; i++) s.Trigger(new Vector2(i * 2f - 10f, 1f), new Vector2(1.6f, 3f), "Tree");
        var walkers = new List<BoxCollider> { s.Hero(new Vector2(-9f, 1.3f)) };
        for (int i = 0; i < 5; i++)
        {
            BoxCollider c = s.Crate(new Vector2(i * 3f - 6f, 1f), new Vector2(0.8f, 0.8f), gravityScale: 4f, edgeRadius: 0.05f);
            c.Node.AddComponent<ContactLog>().Enabled = false;
            walkers.Add(c);
        }
        // Both lists are reused by each frame, since the query forms that return a list would need
        // a new one per call.
        var hits = new List<RayHit>();
        var found = new List<Collider>();
        void Frame(int k)
        {
            // Walking to and fro through the trees, squashing, switching gravity, with a frame's queries.
            for (int i = 0; i < walkers.Count; i++)
            {
                Body b = walkers[i].Body!;
                // Only the horizontal speed is set, so gravity keeps control of the vertical one.
                // Adding i shifts the phase, so the walkers do not move in step.
                b.Velocity = new Vector2(MathF.Sin(k * 0.05f + i) * 6.5f, b.Velocity.Y);
                b.GravityScale = b.Velocity.Y < 0f ? 6f : 4f;
                walkers[i].Node.LocalScale = new Vector2(1f, 1f + 0.05f * MathF.Sin(k * 0.3f));
            }
            s.World.Step(PhysicsScene.Step);
            s.World.RayCast(new Vector2(0f, 5f), -Vector2.UnitY, 10f, hits);
            s.World.LineCast(new Vector2(-10f, 1f), new Vector2(10f, 1f), hits);
            Bounds b0 = walkers[0].Bounds;
            s.World.OverlapBox(new Vector2(b0.Center.X, b0.Min.Y - 0.05f), new Vector2(0.5f, 0.1f), 0f, found);
        }
        // The swing repeats about every 126 frames, so 300 frames cover more than two rounds and
        // let internal buffers grow to the size they need.
        for (int k = 0; k < 300; k++) Frame(k);

        // Numbering goes on from 300, so the motion continues without a jump that could bring new
        // contacts.
        Assert.Equal(0, SteadyAllocation.Bytes(k => Frame(300 + k), 300));
        // These last checks show that the measured queries found something, as empty results would
        // make the zero above mean little. Here hits holds the line cast through the trees, which
        // replaced the ray's results.
        Assert.NotEmpty(hits);
        Assert.NotEmpty(found);
    }
}
