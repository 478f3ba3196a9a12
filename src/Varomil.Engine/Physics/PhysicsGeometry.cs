using System.Numerics;

namespace Varomil.Engine.Physics;

/// <summary>A box in world space: centre, unit x axis, half extents, and a radius rounding it all round.</summary>
internal readonly struct OrientedBox
{
    public Vector2 Center { get; }
    public Vector2 AxisX { get; }
    public Vector2 Half { get; }
    public float Radius { get; }

    public OrientedBox(Vector2 center, Vector2 axisX, Vector2 half, float radius)
    {
        Center = center;
        AxisX = axisX;
        Half = half;
        Radius = radius;
    }

    public Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public Vector2 ToLocal(Vector2 p)
    {
        Vector2 d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public Vector2 ToWorldDirection(Vector2 local) => AxisX * local.X + AxisY * local.Y;

    public void Corners(Span<Vector2> into)
    {
        Vector2 x = AxisX * Half.X, y = AxisY * Half.Y;
        into[0] = Center - x - y;
        into[1] = Center + x - y;
        into[2] = Center + x + y;
        into[3] = Center - x + y;
    }
}

/// <summary>
/// Exact tests for the engine's two shapes (rounded boxes and circles) against points, rays and query
/// boxes. The physics library's own ray casts and point tests ignore the rounding of boxes; these do not.
/// </summary>
internal static class PhysicsGeometry
{
    /// <summary>Touching counts as overlapping up to this gap, in world units.</summary>
    public const float TouchTolerance = 1e-5f;

    public static Vector2 Axis(float degrees)
    {
        if (degrees == 0f) return Vector2.UnitX;
        float r = degrees * AetherConvert.DegToRad;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Distance from a point in the box's frame to its unrounded core (0 inside).</summary>
    private static float CoreDistance(Vector2 local, Vector2 half)
    {
        float qx = MathF.Abs(local.X) - half.X, qy = MathF.Abs(local.Y) - half.Y;
        if (qx <= 0f && qy <= 0f) return 0f;
        qx = Math.Max(qx, 0f);
        qy = Math.Max(qy, 0f);
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    public static bool BoxContains(in OrientedBox box, Vector2 p) =>
        CoreDistance(box.ToLocal(p), box.Half) <= box.Radius + TouchTolerance;

    public static bool CircleContains(Vector2 center, float radius, Vector2 p) =>
        Vector2.DistanceSquared(center, p) <= (radius + TouchTolerance) * (radius + TouchTolerance);

    /// <summary>First point where a ray from outside enters the circle.</summary>
    public static bool RayCircle(Vector2 center, float radius, Vector2 origin, Vector2 dir, float maxDist, out float t)
    {
        t = 0f;
        Vector2 m = origin - center;
        float b = Vector2.Dot(m, dir);
        float c = Vector2.Dot(m, m) - radius * radius;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = Math.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxDist;
    }

    /// <summary>
    /// First point where a ray from outside enters the rounded box: the earliest crossing of its four
    /// faces (each pushed out by the radius) and its four corner circles.
    /// </summary>
    public static bool RayBox(in OrientedBox box, Vector2 origin, Vector2 dir, float maxDist, out float distance, out Vector2 normal)
    {
        Vector2 o = box.ToLocal(origin);
        Vector2 d = new(Vector2.Dot(dir, box.AxisX), Vector2.Dot(dir, box.AxisY));
        Vector2 h = box.Half;
        float r = box.Radius;
        float best = float.MaxValue;
        Vector2 bestNormal = default;

        // Faces x = ±(hx + r) and y = ±(hy + r).
        for (int axis = 0; axis < 2; axis++)
        {
            float ok = axis == 0 ? o.X : o.Y, dk = axis == 0 ? d.X : d.Y;
            float oj = axis == 0 ? o.Y : o.X, dj = axis == 0 ? d.Y : d.X;
            float hk = (axis == 0 ? h.X : h.Y) + r, hj = axis == 0 ? h.Y : h.X;
            for (int s = -1; s <= 1; s += 2)
            {
                if (s * ok < hk || s * dk >= 0f) continue;
                float t = (s * hk - ok) / dk;
                if (t < 0f || t >= best || MathF.Abs(oj + t * dj) > hj) continue;
                best = t;
                bestNormal = axis == 0 ? new Vector2(s, 0f) : new Vector2(0f, s);
            }
        }

        // Corner circles.
        if (r > 0f)
        {
            for (int sx = -1; sx <= 1; sx += 2)
            {
                for (int sy = -1; sy <= 1; sy += 2)
                {
                    Vector2 corner = new(sx * h.X, sy * h.Y);
                    if (!RayCircle(corner, r, o, d, maxDist, out float t) || t >= best) continue;
                    best = t;
                    bestNormal = Vector2.Normalize(o + d * t - corner);
                }
            }
        }

        distance = best;
        normal = box.ToWorldDirection(bestNormal);
        return best <= maxDist;
    }

    /// <summary>Whether two (possibly rounded) boxes overlap or touch, exactly.</summary>
    public static bool BoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        float reach = a.Radius + b.Radius + TouchTolerance;
        bool separated = false;
        if (!AxisOverlap(a, b, a.AxisX, reach, ref separated)) return false;
        if (!AxisOverlap(a, b, a.AxisY, reach, ref separated)) return false;
        if (!AxisOverlap(a, b, b.AxisX, reach, ref separated)) return false;
        if (!AxisOverlap(a, b, b.AxisY, reach, ref separated)) return false;
        if (!separated) return true;

        // The cores are apart but within reach on every axis: measure the true gap, which for two
        // convex polygons lies between a corner of one and an edge of the other.
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.Corners(ca);
        b.Corners(cb);
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a0 = ca[i], a1 = ca[(i + 1) & 3], b0 = cb[i], b1 = cb[(i + 1) & 3];
            for (int j = 0; j < 4; j++)
            {
                best = Math.Min(best, PointSegmentDistanceSquared(cb[j], a0, a1));
                best = Math.Min(best, PointSegmentDistanceSquared(ca[j], b0, b1));
            }
        }
        return best <= reach * reach;
    }

    /// <summary>False when the boxes are further apart along the axis than reach; notes a positive gap.</summary>
    private static bool AxisOverlap(in OrientedBox a, in OrientedBox b, Vector2 n, float reach, ref bool separated)
    {
        float gap = MathF.Abs(Vector2.Dot(b.Center - a.Center, n)) - Extent(a, n) - Extent(b, n);
        if (gap > reach) return false;
        if (gap > 0f) separated = true;
        return true;
    }

    private static float Extent(in OrientedBox box, Vector2 n) =>
        box.Half.X * MathF.Abs(Vector2.Dot(box.AxisX, n)) + box.Half.Y * MathF.Abs(Vector2.Dot(box.AxisY, n));

    public static bool CircleOverlapsBox(Vector2 center, float radius, in OrientedBox box) =>
        CoreDistance(box.ToLocal(center), box.Half) <= radius + box.Radius + TouchTolerance;

    public static bool CirclesOverlap(Vector2 a, float ra, Vector2 b, float rb)
    {
        float reach = ra + rb + TouchTolerance;
        return Vector2.DistanceSquared(a, b) <= reach * reach;
    }

    private static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
