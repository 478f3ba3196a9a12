using System.Numerics;

namespace Varomil.Engine.Physics;

/// <summary>
/// Queries. They see every collider in the world (triggers too) except those of nodes being destroyed
/// and of bodies with simulation off, against the exact shapes (rounded boxes included). Per-frame
/// callers pass their own list, which is cleared and refilled; the overloads without one allocate.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Half size of the box searched for colliders holding a point, in world units.</summary>
    private const float PointProbe = 1e-4f;

    // Cached delegates: sorting through an IComparer would allocate one on every call.
    private static readonly Comparison<RayHit> HitOrder = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Id.CompareTo(y.Collider.Id);
    };

    private static readonly Comparison<Collider> CreationOrder = static (x, y) => x.Id.CompareTo(y.Id);


    /// <summary>
    /// Every collider a ray meets within the distance, nearest first (ties in creation order). Colliders
    /// holding the origin come first, at distance 0. A zero direction reports only those.
    /// </summary>
    public int RayCast(Vector2 origin, Vector2 direction, float distance, List<RayHit> hits) =>
        RayCast(origin, direction, distance, hits, QueryGrid.Only.All);

    /// <summary>Like <see cref="RayCast(Vector2, Vector2, float, List{RayHit})"/>, seeing solid colliders only (no triggers).</summary>
    public int RayCastSolids(Vector2 origin, Vector2 direction, float distance, List<RayHit> hits) =>
        RayCast(origin, direction, distance, hits, QueryGrid.Only.Solids);

    private int RayCast(Vector2 origin, Vector2 direction, float distance, List<RayHit> hits, QueryGrid.Only only)
    {
        hits.Clear();
        if (!AetherConvert.IsFinite(origin) || !AetherConvert.IsFinite(direction) || !float.IsFinite(distance)) return 0;
        float length = direction.Length();
        Vector2 dir = length > 1e-12f ? direction / length : Vector2.Zero;
        Cast(origin, dir, dir == Vector2.Zero ? 0f : Math.Max(0f, distance), hits, only);
        return hits.Count;
    }

    /// <summary>Like <see cref="RayCast(Vector2, Vector2, float, List{RayHit})"/> into a new list.</summary>
    public List<RayHit> RayCast(Vector2 origin, Vector2 direction, float distance)
    {
        var hits = new List<RayHit>();
        RayCast(origin, direction, distance, hits);
        return hits;
    }

    /// <summary>Every collider on the segment from one point to another, nearest to the first point first.</summary>
    public int LineCast(Vector2 from, Vector2 to, List<RayHit> hits) => RayCast(from, to - from, Vector2.Distance(from, to), hits);

    /// <summary>Like <see cref="LineCast(Vector2, Vector2, List{RayHit})"/> into a new list.</summary>
    public List<RayHit> LineCast(Vector2 from, Vector2 to)
    {
        var hits = new List<RayHit>();
        LineCast(from, to, hits);
        return hits;
    }

    /// <summary>Every collider overlapping or touching a box (angle in degrees), in creation order.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, List<Collider> results)
    {
        results.Clear();
        if (!AetherConvert.IsFinite(center) || !AetherConvert.IsFinite(size) || !float.IsFinite(angle)) return 0;
        Vector2 axis = PhysicsGeometry.Axis(angle);
        var box = new OrientedBox(center, axis, new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, 0f);
        Vector2 ay = box.AxisY;
        Vector2 extent = new(
            box.Half.X * MathF.Abs(axis.X) + box.Half.Y * MathF.Abs(ay.X) + PointProbe,
            box.Half.X * MathF.Abs(axis.Y) + box.Half.Y * MathF.Abs(ay.Y) + PointProbe);
        FindInBox(center, extent);
        for (int i = 0; i < found.Count; i++)
        {
            Collider c = found[i];
            if (!IsGoing(c.Node) && c.Overlaps(box)) results.Add(c);
        }
        found.Clear();
        results.Sort(CreationOrder);
        return results.Count;
    }

    /// <summary>Like <see cref="OverlapBox(Vector2, Vector2, float, List{Collider})"/> into a new list.</summary>
    public List<Collider> OverlapBox(Vector2 center, Vector2 size, float angle)
    {
        var results = new List<Collider>();
        OverlapBox(center, size, angle, results);
        return results;
    }

    private void Cast(Vector2 origin, Vector2 dir, float distance, List<RayHit> hits, QueryGrid.Only only)
    {
        if (distance > 0f)
        {
            found.Clear();
            RefreshGrid();
            grid.RayCast(origin, origin + dir * distance, found, only);
        }
        else
        {
            FindInBox(origin, new Vector2(PointProbe), only);
        }

        for (int i = 0; i < found.Count; i++)
        {
            Collider c = found[i];
            if (!c.CastRay(origin, dir, distance, out float d, out Vector2 normal) || IsGoing(c.Node)) continue;
            hits.Add(new RayHit(c, origin + dir * d, normal, d));
        }
        found.Clear();
        hits.Sort(HitOrder);
    }

    /// <summary>Fills <see cref="found"/> with the colliders (or only the triggers, or the solids) whose broad-phase box meets the given one.</summary>
    private void FindInBox(Vector2 center, Vector2 extent, QueryGrid.Only only = QueryGrid.Only.All)
    {
        found.Clear();
        RefreshGrid();
        Vector2 min = center - extent, max = center + extent;
        grid.Query(min.X, min.Y, max.X, max.Y, found, only);
    }
}
