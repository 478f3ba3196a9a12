using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// One physics step of a stage-sized world: about 200 static solids (ground, end walls, columns,
/// ledges, blocks), 40 triggers (coins, trees, litter), 20 dynamic bodies (the hero and 19 walking
/// enemies, each casting its turning and ground rays), plus the casts the autopilot makes in one frame.
/// Run: `dotnet run -c Release --project bench/Varomil.Bench -- --filter '*PhysicsStep*'`.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Dt = 0.02f;
    private readonly List<RayHit> hits = new();
    private readonly List<Collider> found = new();
    private readonly List<(BoxCollider Col, float Dir)> enemies = new();
    private TestHost test = null!;
    private PhysicsWorld world = null!;
    private BoxCollider hero = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        test = TestHost.Create();
        Host host = test.Host;
        world = host.Physics;
        Node level = host.CreateNode("Level");
        int solids = 0;
        void Solid(Vector2 c, Vector2 size)
        {
            Node n = host.CreateNode("Solid", level);
            n.Position = c;
            n.AddComponent<BoxCollider>().Size = size;
            solids++;
        }
        void Trigger(Vector2 c, Vector2 size, Vector2 offset)
        {
            Node n = host.CreateNode("Trigger", level);
            n.Position = c;
            var box = n.AddComponent<BoxCollider>();
            box.Size = size;
            box.Offset = offset;
            box.IsTrigger = true;
        }

        // Ground runs with gaps, the end walls, then columns, ledges and blocks along the stage.
        Solid(new Vector2(14f, -2f), new Vector2(29f, 5f));
        Solid(new Vector2(45f, -2f), new Vector2(27f, 5f));
        Solid(new Vector2(79f, -2f), new Vector2(33f, 5f));
        Solid(new Vector2(117f, -2f), new Vector2(37f, 5f));
        Solid(new Vector2(-1f, 10f), new Vector2(1f, 40f));
        Solid(new Vector2(136f, 10f), new Vector2(1f, 40f));
        for (int i = 0; solids < 200; i++)
        {
            float x = 3f + i * 2.2f % 130f;
            switch (i % 3)
            {
                case 0: Solid(new Vector2(x, 1.5f), new Vector2(1f, 2f)); break;         // column
                case 1: Solid(new Vector2(x, 4f + i % 4), new Vector2(3f, 1f)); break;    // ledge
                default: Solid(new Vector2(x, 4f + i % 5), Vector2.One); break;           // block
            }
        }
        for (int i = 0; i < 20; i++) Trigger(new Vector2(4f + i * 6.5f, 2f), new Vector2(0.7f, 0.7f), Vector2.Zero);      // coins
        for (int i = 0; i < 12; i++) Trigger(new Vector2(6f + i * 10.5f, 0.45f), new Vector2(1.6f, 3f), new Vector2(0f, 1.6f)); // trees
        for (int i = 0; i < 8; i++) Trigger(new Vector2(9f + i * 15f, 0.55f), new Vector2(0.9f, 0.8f), new Vector2(0f, 0.3f)); // litter

        hero = Actor(host, level, new Vector2(2f, 1.5f), new Vector2(0.55f, 1.35f), Vector2.Zero, 1f);
        hero.Body!.Interpolate = true;
        hero.Body.ContinuousCollision = true;
        for (int i = 0; i < 19; i++)
            enemies.Add((Actor(host, level, new Vector2(8f + i * 6.7f, 0.55f), new Vector2(0.7f, 0.8f), new Vector2(0f, 0.42f), 5f), -1f));

        // Settle: everything on the ground and walking.
        for (int i = 0; i < 250; i++) Step();
    }

    private static BoxCollider Actor(Host host, Node level, Vector2 at, Vector2 size, Vector2 offset, float mass)
    {
        Node n = host.CreateNode("Actor", level);
        n.Position = at;
        var body = n.AddComponent<Body>();
        body.GravityScale = 4f;
        body.FixedRotation = true;
        body.Mass = mass;
        var box = n.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
        box.EdgeRadius = 0.05f;
        box.Material = PhysicsMaterial.FrictionFree;
        return box;
    }

    private bool Solid(Collider c, Collider self) => c != self && !c.IsTrigger;

    /// <summary>What the actors do in one physics step, the step itself, and one autopilot frame of casts.</summary>
    [Benchmark]
    public void Step()
    {
        frame++;
        // Enemies: turning ray, ground ray, walk.
        for (int i = 0; i < enemies.Count; i++)
        {
            var (col, dir) = enemies[i];
            Body body = col.Body!;
            Bounds b = col.Bounds;
            world.RayCast(b.Center, new Vector2(dir, 0f), b.Extents.X + 0.08f, hits);
            for (int h = 0; h < hits.Count; h++)
            {
                if (!Solid(hits[h].Collider, col) || hits[h].Collider == hero) continue;
                dir = -dir;
                break;
            }
            world.RayCast(b.Center, -Vector2.UnitY, b.Extents.Y + 0.1f, hits);
            body.Velocity = new Vector2(dir * 2f, body.Velocity.Y);
            enemies[i] = (col, dir);
            if (col.Node.Position.Y < -8f) body.Teleport(new Vector2(col.Node.Position.X, 3f));
        }

        // The hero walks right, with its ground box and gravity switch; it starts over at the end.
        Body hb = hero.Body!;
        Bounds hbounds = hero.Bounds;
        world.OverlapBox(new Vector2(hbounds.Center.X, hbounds.Min.Y - 0.05f), new Vector2(0.9f * hbounds.Size.X, 0.1f), 0f, found);
        hb.GravityScale = hb.Velocity.Y < 0f ? 6f : 4f;
        hb.Velocity = new Vector2(6.5f, MathF.Max(hb.Velocity.Y, -24f));
        if (hero.Node.Position.X > 128f || hero.Node.Position.Y < -7f) hb.Teleport(new Vector2(2f, 1.5f));

        world.Step(Dt);

        // One frame of the autopilot: ground, wall and gap probes, sight lines to enemies, headroom, landing.
        hbounds = hero.Bounds;
        Vector2 c = hbounds.Center;
        float feet = hbounds.Min.Y, top = hbounds.Max.Y, half = hbounds.Extents.X;
        world.OverlapBox(new Vector2(c.X, feet - 0.05f), new Vector2(0.9f * hbounds.Size.X, 0.1f), 0f, found);
        world.RayCast(c, Vector2.UnitX, half + 0.35f, hits);
        world.RayCast(new Vector2(c.X + half + 0.6f, feet + 0.2f), -Vector2.UnitY, 3f, hits);
        for (int i = 0; i < enemies.Count; i++)
        {
            Vector2 e = enemies[i].Col.Bounds.Center;
            if (e.X - c.X > -1f && e.X - c.X < 7.5f) world.LineCast(c, e, hits);
        }
        world.LineCast(new Vector2(hero.Node.Position.X, top), new Vector2(hero.Node.Position.X + 2f, top + 3f), hits);
        world.LineCast(new Vector2(hero.Node.Position.X, top), new Vector2(hero.Node.Position.X, top + 3f), hits);
        for (float off = 0.8f; off <= 6f; off += 0.6f)
            world.RayCast(new Vector2(hero.Node.Position.X + off, feet + 0.3f), -Vector2.UnitY, 8f, hits);
    }

    [GlobalCleanup]
    public void Cleanup() => test.Dispose();
}
