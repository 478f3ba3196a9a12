using System.Numerics;
using Varomil.Engine.Physics;
using Xunit;

namespace Varomil.Engine.Tests.Physics;

/// <summary>
/// Queries look in a grid of the broad phase's boxes: whatever moves, grows, falls, sleeps, leaves or
/// stretches over many cells, a query must find exactly what testing every collider finds.
/// </summary>
public class QueryGridTests
{
    [Fact]
    public void QueriesFindWhatTestingEveryColliderFindsWhileTheSceneChanges()
    {
        using var s = new PhysicsScene();
        var random = new Random(7);
        var all = new List<Collider>();
        Node group = s.Host.CreateNode("Group");
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector2(random.NextSingle() * 80f - 40f, random.NextSingle() * 20f - 5f);
            var size = new Vector2(0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);
            all.Add(i % 3 == 0 ? s.Solid(at, size, "S" + i, group) : i % 3 == 1 ? s.Trigger(at, size, "T" + i) : s.Crate(at, size, "C" + i));
        }
        all.Add(s.Solid(new Vector2(0f, -8f), new Vector2(600f, 1f), "Floor"));       // over far more cells than the grid keeps per box
        all.Add(s.Solid(new Vector2(1e6f, 0f), Vector2.One, "FarAway"));
        Node spinner = s.Host.CreateNode("Spinner");
        var circle = spinner.AddComponent<CircleCollider>();
        circle.Radius = 0.7f;
        all.Add(circle);

        for (int round = 0; round < 6; round++)
        {
            // Moves of every kind before the next look: a parent carrying static boxes, a turn, a growth,
            // a collider switched off, one destroyed, a body taken off its node.
            group.Position += new Vector2(3f, -1f);
            spinner.Position = new Vector2(round * 5f - 10f, 2f);
            spinner.Rotation = round * 30f;
            ((BoxCollider)all[3 * round]).Size *= 1.5f;
            all[1 + 3 * round].Enabled = round % 2 == 0;
            if (round == 2) s.Host.Destroy(all[7].Node);
            if (round == 4) s.Host.Destroy(all[8].Node.GetComponent<Body>());
            s.Steps(round * 7 + 1);

            var hits = new List<RayHit>();
            var found = new List<Collider>();
            for (int q = 0; q < 40; q++)
            {
                var from = new Vector2(random.NextSingle() * 100f - 50f, random.NextSingle() * 30f - 10f);
                var dir = new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
                float distance = q % 4 == 0 ? 200f : random.NextSingle() * 20f;
                s.World.RayCast(from, dir, distance, hits);
                Vector2 unit = Vector2.Normalize(dir);
                Assert.Equal(Names(all.Where(c => Live(c) && c.CastRay(from, unit, distance, out _, out _))), Names(hits.Select(h => h.Collider)));

                var size = new Vector2(random.NextSingle() * 10f, random.NextSingle() * 6f);
                float angle = random.NextSingle() * 90f;
                s.World.OverlapBox(from, size, angle, found);
                var box = new OrientedBox(from, PhysicsGeometry.Axis(angle), size * 0.5f, 0f);
                Assert.Equal(Names(all.Where(c => Live(c) && c.Overlaps(box))), Names(found));
            }
        }
    }

    private static bool Live(Collider c) => c.Exists && c.IsInWorld && !PhysicsWorld.IsGoing(c.Node);

    private static string Names(IEnumerable<Collider> colliders) => string.Join(",", colliders.Select(c => c.Node.Name).Order());
}
