using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Varomil.Engine.Rendering;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Engine.Physics;

/// <summary>
/// A box collider: <see cref="Size"/> in the node's space, rounded all round by <see cref="EdgeRadius"/>
/// (so its outline is the box grown by that radius). World size = size × |world scale| per axis; the
/// edge radius is not scaled.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Thinnest box the physics world accepts, in world units.</summary>
    private const float MinSize = 1e-3f;

    /// <summary>Contact skin kept around boxes that have no edge radius, in world units.</summary>
    private const float MinSkin = 0.01f;

    private Vector2 size = Vector2.One;
    private float edgeRadius;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            ShapeChanged();
        }
    }

    /// <summary>Rounding added around the box, in world units.</summary>
    public float EdgeRadius
    {
        get => edgeRadius;
        set
        {
            if (!float.IsFinite(value)) return;
            edgeRadius = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            OrientedBox box = WorldBox();
            Vector2 ax = box.AxisX, ay = box.AxisY;
            Vector2 ext = new(
                box.Half.X * MathF.Abs(ax.X) + box.Half.Y * MathF.Abs(ay.X) + box.Radius,
                box.Half.X * MathF.Abs(ax.Y) + box.Half.Y * MathF.Abs(ay.Y) + box.Radius);
            return new Bounds(box.Center, ext * 2f);
        }
    }

    private Vector2 Half(Vector2 scale) => new(
        Math.Max(size.X * MathF.Abs(scale.X), MinSize) * 0.5f,
        Math.Max(size.Y * MathF.Abs(scale.Y), MinSize) * 0.5f);

    internal OrientedBox WorldBox()
    {
        Vector2 scale = CurrentScale;
        GetFrame(out Vector2 origin, out Vector2 axisX);
        Vector2 local = ScaledOffset(scale);
        Vector2 axisY = new(-axisX.Y, axisX.X);
        return new OrientedBox(origin + axisX * local.X + axisY * local.Y, axisX, Half(scale), edgeRadius);
    }

    internal override float Thickness
    {
        get
        {
            Vector2 h = Half(CurrentScale);
            return 2f * (Math.Min(h.X, h.Y) + edgeRadius);
        }
    }

    internal override bool SameShape(Vector2 a, Vector2 b) => Half(a) == Half(b) && ScaledOffset(a) == ScaledOffset(b);

    internal override Shape CreateShape(Vector2 scale)
    {
        Vector2 c = ScaledOffset(scale), h = Half(scale);
        var vertices = new Vertices(4)
        {
            new AVector2(c.X - h.X, c.Y - h.Y),
            new AVector2(c.X + h.X, c.Y - h.Y),
            new AVector2(c.X + h.X, c.Y + h.Y),
            new AVector2(c.X - h.X, c.Y + h.Y),
        };
        return new PolygonShape(vertices, 1f) { Radius = Math.Max(edgeRadius, MinSkin) };
    }

    internal override void UpdateShape(Shape shape, Vector2 scale)
    {
        if (shape is not PolygonShape polygon || polygon.Vertices.Count != 4) return;
        Vector2 c = ScaledOffset(scale), h = Half(scale);
        Vertices v = polygon.Vertices;
        AVector2 mid = new((v[0].X + v[1].X + v[2].X + v[3].X) * 0.25f, (v[0].Y + v[1].Y + v[2].Y + v[3].Y) * 0.25f);
        // The library keeps its own vertex order (and a normal per edge): each corner keeps its side.
        for (int i = 0; i < 4; i++)
        {
            float sx = v[i].X >= mid.X ? 1f : -1f, sy = v[i].Y >= mid.Y ? 1f : -1f;
            v[i] = new AVector2(c.X + sx * h.X, c.Y + sy * h.Y);
        }
        polygon.Radius = Math.Max(edgeRadius, MinSkin);
    }

    internal override bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        OrientedBox box = WorldBox();
        if (PhysicsGeometry.BoxContains(box, origin))
        {
            distance = 0f;
            normal = -dir;
            return true;
        }
        distance = 0f;
        normal = default;
        return maxDistance > 0f && PhysicsGeometry.RayBox(box, origin, dir, maxDistance, out distance, out normal);
    }

    internal override bool Overlaps(in OrientedBox box) => PhysicsGeometry.BoxesOverlap(box, WorldBox());

    internal override bool Overlaps(Collider other)
    {
        if (other is BoxCollider box) return PhysicsGeometry.BoxesOverlap(WorldBox(), box.WorldBox());
        return other.Overlaps(WorldBox());
    }
}
