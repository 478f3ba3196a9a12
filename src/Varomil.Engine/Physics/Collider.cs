using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Varomil.Engine.Rendering;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Engine.Physics;

/// <summary>
/// A collision shape attached to a node. It belongs to the <see cref="Physics.Body"/> on the same node;
/// without one it is static and follows its node (and the node's parents) when they move. Its size
/// follows the node's world scale. It is in the physics world while it is enabled on an active node,
/// and leaves it at once when disabled, deactivated or destroyed.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial material = PhysicsMaterial.Default;
    private Vector2 offset;

    internal Fixture? fixture;

    // The fixture last taken off a body, reused when the collider joins that body again.
    internal Fixture? keptFixture;
    internal AetherBody? keptOn;

    internal Body? body;
    internal AetherBody? ownBody;
    internal Vector2 appliedScale = Vector2.One;
    internal Vector2 syncedPosition;
    internal float syncedRotation;
    internal long syncedStamp = -1; // the largest transform stamp of the node and its parents at the last sync
    internal long staticOrder; // when it joined the static colliders: their order in the world's list
    internal bool movedSinceSync; // waiting in the world's list of static colliders to look at
    internal int gridSlot = -1; // place in the world's query grid, −1 when not in it
    internal bool gridStale; // its box in the grid may be out of date

    // The shape as a time-of-impact proxy, and what it was built from.
    internal DistanceProxy proxy;
    internal AVector2[] proxyVertices = [];
    internal float proxyRadius;
    internal ShapeType proxyKind = ShapeType.Unknown;

    /// <summary>
    /// Points the proxy at the kept vertices: what the library's proxy constructor makes (a copy of the
    /// shape's vertices and its radius), without a new array each time the shape changes.
    /// </summary>
    internal void Rebuild(Shape s, float radius)
    {
        ProxyVertices(ref proxy) = proxyVertices;
        ProxyRadius(ref proxy) = radius;
        proxyRadius = radius;
        proxyKind = s.ShapeType;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (fixture != null) Host.Physics.TriggerChanged(this);
        }
    }

    /// <summary>Friction and bounciness; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial Material
    {
        get => material;
        set
        {
            material = value ?? PhysicsMaterial.Default;
            if (fixture != null) Host.Physics.ApplyMaterial(this);
        }
    }

    /// <summary>Centre of the shape in the node's space (scaled with the node).</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Body? Body => fixture != null ? body : null;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInWorld => fixture != null && (body == null || body.Simulated);

    /// <summary>World-space bounding box of the shape, rounding included.</summary>
    public abstract Bounds Bounds { get; }

    protected sealed override void OnEnable() => Host.Physics.Attach(this);

    protected sealed override void OnDisable() => Host.Physics.Detach(this);

    protected sealed override void OnDestroy() => Host.Physics.Forget(this);

    /// <summary>Outside the simulation (not in the world, or on a body switched off) the node is where the shape is.</summary>
    private bool FollowsNode => fixture == null || (body != null && !body.Simulated);

    /// <summary>The shape's scale: the one in the simulation, or the node's outside it.</summary>
    internal Vector2 CurrentScale => FollowsNode ? Node.WorldScale : appliedScale;

    /// <summary>Origin and x axis of the frame the shape is placed in.</summary>
    internal void GetFrame(out Vector2 origin, out Vector2 axisX)
    {
        if (!FollowsNode)
        {
            fixture!.Body.GetTransform(out var xf);
            origin = new Vector2(xf.p.X, xf.p.Y);
            axisX = new Vector2(xf.q.R, xf.q.i);
            return;
        }
        origin = Node.Position;
        // A body that never turns keeps its shapes upright whatever the node does.
        axisX = body != null && body.FixedRotation
            ? PhysicsGeometry.Axis(body.aether!.Rotation * AetherConvert.RadToDeg)
            : PhysicsGeometry.Axis(Node.Rotation);
    }

    internal Vector2 ScaledOffset(Vector2 scale) => offset * scale;

    /// <summary>Applies a change of size or offset to the shape in the physics world.</summary>
    private protected void ShapeChanged()
    {
        if (fixture == null)
        {
            keptFixture = null; // made anew from the changed shape
            return;
        }
        UpdateShape(fixture.Shape, appliedScale);
        Host.Physics.ShapeMoved(this);
    }

    /// <summary>
    /// Takes a new world scale; true when it changes the shape in the world. A change the shape does not
    /// show (a circle narrowed on one axis only, a mirror of a centred box) leaves the fixture alone.
    /// </summary>
    internal bool Rescale(Vector2 scale)
    {
        bool reshaped = !SameShape(appliedScale, scale);
        appliedScale = scale;
        if (reshaped && fixture != null) UpdateShape(fixture.Shape, scale);
        return reshaped;
    }

    /// <summary>True when the shape is the same at both world scales.</summary>
    internal abstract bool SameShape(Vector2 a, Vector2 b);

    /// <summary>Smallest width of the shape in world units, rounding included.</summary>
    internal abstract float Thickness { get; }

    internal abstract Shape CreateShape(Vector2 scale);

    /// <summary>Changes the shape in place, so that contacts it has go on rather than begin again.</summary>
    internal abstract void UpdateShape(Shape shape, Vector2 scale);

    /// <summary>
    /// Where a ray (unit direction) first meets the shape within the distance: at 0, facing back along the
    /// ray, when the shape holds the origin.
    /// </summary>
    internal abstract bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    internal abstract bool Overlaps(in OrientedBox box);

    internal abstract bool Overlaps(Collider other);
}
