using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Varomil.Engine.Physics;

/// <summary>
/// Queries look in a grid of their own rather than the library's tree, whose depth grows with the level.
/// The grid holds the tree's own boxes: a collider's box is copied again before the next query whenever
/// the library may have moved it (a step moves the moving bodies; a pose, shape, simulation or type
/// change moves that body's colliders), so a query finds exactly the colliders the tree would.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly QueryGrid grid = new();
    private readonly List<Collider> gridStale = new();
    private readonly List<Collider> found = new();
    private bool stepMovedBodies;

    /// <summary>The collider's box may have changed: it is looked at again before the next query.</summary>
    private void Restale(Collider c)
    {
        if (c.gridStale) return;
        c.gridStale = true;
        gridStale.Add(c);
    }

    private void Restale(AetherBody ab)
    {
        var fixtures = ab.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].Tag is Collider c) Restale(c);
    }

    /// <summary>Brings the grid up to the library's boxes.</summary>
    private void RefreshGrid()
    {
        if (stepMovedBodies)
        {
            stepMovedBodies = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                Body b = bodies[i];
                if (b.Type == BodyType.Static || !b.Simulated) continue;
                for (int j = 0; j < b.colliders.Count; j++) CopyBox(b.colliders[j]);
            }
        }
        for (int i = 0; i < gridStale.Count; i++)
        {
            Collider c = gridStale[i];
            c.gridStale = false;
            CopyBox(c);
        }
        gridStale.Clear();
    }

    private void CopyBox(Collider c)
    {
        Fixture? f = c.fixture;
        AetherBody? ab = f?.Body;
        int n = f == null ? 0 : FixtureProxyCount(f);
        if (f == null || ab == null || ab.World != world || !ab.Enabled || n == 0 || f.Tag != c)
        {
            grid.Remove(c);
            return;
        }
        var tree = world.ContactManager.BroadPhase;
        FixtureProxy[] proxies = FixtureProxies(f);
        tree.GetFatAABB(proxies[0].ProxyId, out AABB box);
        for (int i = 1; i < n; i++)
        {
            tree.GetFatAABB(proxies[i].ProxyId, out AABB more);
            box.Combine(ref more);
        }
        grid.Set(c, box.LowerBound.X, box.LowerBound.Y, box.UpperBound.X, box.UpperBound.Y);
    }
}
