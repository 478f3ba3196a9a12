/*
 * Keeps one radius in the node's space and works out the world circle on demand, so bounds, ray
 * casts and overlap tests all start from WorldCircle. The simulation's shape takes the same
 * ScaledRadius and ScaledOffset, but its centre stays in the body's local frame. A new radius
 * reaches that shape through the base class's ShapeChanged.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Physics;

/// <summary>A circle collider. World radius = radius × the larger of |world scale x| and |world scale y|.</summary>
public sealed class CircleCollider : Collider
{
    /// <summary>Smallest radius the physics world accepts, in world units.</summary>
    private const float MinRadius = 5e-4f;

    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value)) return;
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            WorldCircle(out Vector2 center, out float r);
            return new Bounds(center, new Vector2(r * 2f));
        }
    }

    /// <summary>
    /// The larger axis wins, so the circle stays round: radius 0.5 at scale (2, -3) gives 1.5, and
    /// a zero scale gives MinRadius.
    /// </summary>
    private float ScaledRadius(Vector2 scale) => Math.Max(radius * Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MinRadius);

    internal void WorldCircle(out Vector2 center, out float r)
    {
        Vector2 scale = CurrentScale;
        GetFrame(out Vector2 origin, out Vector2 axisX);
        Vector2 local = ScaledOffset(scale);
        // The y axis is axisX turned a quarter turn counter-clockwise, so the offset turns with
        // the frame.
        center = origin + axisX * local.X + new Vector2(-axisX.Y, axisX.X) * local.Y;
        r = ScaledRadius(scale);
    }

    internal override float Thickness => 2f * ScaledRadius(CurrentScale);

    /// <summary>
    /// With no offset, scales (2, 1) and (2, -2) give the same circle, so Rescale leaves the
    /// fixture alone.
    /// </summary>
    internal override bool SameShape(Vector2 a, Vector2 b) => ScaledRadius(a) == ScaledRadius(b) && ScaledOffset(a) == ScaledOffset(b);

    internal override Shape CreateShape(Vector2 scale) =>
        new CircleShape(ScaledRadius(scale), 1f) { Position = ScaledOffset(scale).ToAether() };

    internal override void UpdateShape(Shape shape, Vector2 scale)
    {
        if (shape is not CircleShape circle) return;
        circle.Radius = ScaledRadius(scale);
        circle.Position = ScaledOffset(scale).ToAether();
    }

    internal override bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        WorldCircle(out Vector2 c, out float r);
        distance = 0f;
        normal = -dir;
        // An origin inside the circle hits at distance 0 with the normal set above, even when
        // maxDistance is zero.
        if (PhysicsGeometry.CircleContains(c, r, origin)) return true;
        if (maxDistance <= 0f || !PhysicsGeometry.RayCircle(c, r, origin, dir, maxDistance, out distance)) return false;
        normal = Vector2.Normalize(origin + dir * distance - c);
        return true;
    }

    internal override bool Overlaps(in OrientedBox box)
    {
        WorldCircle(out Vector2 c, out float r);
        return PhysicsGeometry.CircleOverlapsBox(c, r, box);
    }

    internal override bool Overlaps(Collider other)
    {
        WorldCircle(out Vector2 c, out float r);
        if (other is CircleCollider circle)
        {
            circle.WorldCircle(out Vector2 oc, out float otherRadius);
            return PhysicsGeometry.CirclesOverlap(c, r, oc, otherRadius);
        }
        // A collider that is neither circle nor box counts as not overlapping.
        return other is BoxCollider box && PhysicsGeometry.CircleOverlapsBox(c, r, box.WorldBox());
    }
}
