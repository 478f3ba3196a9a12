/*
 * Times one fixed step of the physics library with none of the engine's own code around it. Setup
 * builds the world, lists the moving bodies and runs 250 steps, so that timing does not begin with
 * them dropping in. Each Step then sets their velocities, lifts the fallen ones and advances that
 * same world, which carries its state on to the next call.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Bench;

/// <summary>
/// The library alone on a world of the same make-up as <see cref="PhysicsStepBench"/> (200 static
/// boxes, 40 sensors, 20 walking dynamic boxes), stepped with no queries: the floor under the engine's figure.
/// </summary>
[MemoryDiagnoser]
public class PhysicsAetherBench
{
    private readonly List<Body> walkers = new();
    private World world = null!;
    private int frame;

    private static Vertices Box(float w, float h, float oy = 0f) => new(4)
    {
        new AVector2(-w / 2, oy - h / 2), new AVector2(w / 2, oy - h / 2), new AVector2(w / 2, oy + h / 2), new AVector2(-w / 2, oy + h / 2),
    };

    [GlobalSetup]
    public void Setup()
    {
        // Fourfold gravity for the whole world stands in for the GravityScale of 4 on the engine
        // bench's enemies.
        world = new World(new AVector2(0f, -9.81f * 4f));
        void Static(float x, float y, float w, float h, bool sensor = false)
        {
            Body b = world.CreateBody(new AVector2(x, y), 0f, BodyType.Static);
            b.CreateFixture(new PolygonShape(Box(w, h), 1f)).IsSensor = sensor;
        }
        Static(14f, -2f, 29f, 5f);
        Static(45f, -2f, 27f, 5f);
        Static(79f, -2f, 33f, 5f);
        Static(117f, -2f, 37f, 5f);
        Static(-1f, 10f, 1f, 40f);
        Static(136f, 10f, 1f, 40f);
        for (int i = 0; i < 194; i++)
        {
            // The remainder is taken before 3 is added, so x wraps between 3 and 133: i = 60 gives
            // 132 % 130 + 3 = 5.
            float x = 3f + i * 2.2f % 130f;
            switch (i % 3)
            {
                case 0: Static(x, 1.5f, 1f, 2f); break;
                case 1: Static(x, 4f + i % 4, 3f, 1f); break;
                default: Static(x, 4f + i % 5, 1f, 1f); break;
            }
        }
        for (int i = 0; i < 20; i++) Static(4f + i * 6.5f, 2f, 0.7f, 0.7f, sensor: true);
        // Height 2.05 is the engine bench's node height 0.45 plus its collider offset 1.6.
        for (int i = 0; i < 12; i++) Static(6f + i * 10.5f, 2.05f, 1.6f, 3f, sensor: true);
        for (int i = 0; i < 8; i++) Static(9f + i * 15f, 0.85f, 0.9f, 0.8f, sensor: true);
        for (int i = 0; i < 20; i++)
        {
            Body b = world.CreateBody(new AVector2(2f + i * 6.7f, 1.2f), 0f, BodyType.Dynamic);
            b.FixedRotation = true;
            var shape = new PolygonShape(Box(0.7f, 0.8f), 1f) { Radius = 0.05f };
            b.CreateFixture(shape).Friction = 0f;
            // Set after the fixture, because adding one recomputes the mass from its density.
            b.Mass = 5f;
            walkers.Add(b);
        }
        for (int i = 0; i < 250; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        frame++;
        for (int i = 0; i < walkers.Count; i++)
        {
            Body b = walkers[i];
            // Integer division turns each walker round every 150 steps, neighbours in opposite
            // directions: walker 0 goes right up to frame 149 and left from 150 to 299.
            float dir = (frame / 150 + i) % 2 == 0 ? 1f : -1f;
            b.LinearVelocity = new AVector2(dir * 2f, b.LinearVelocity.Y);
            if (b.Position.Y < -8f)
            {
                var p = new AVector2(b.Position.X, 3f);
                b.SetTransform(ref p, 0f);
            }
        }
        world.Step(0.02f);
    }
}
