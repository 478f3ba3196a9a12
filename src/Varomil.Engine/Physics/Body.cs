using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Varomil.Engine.Physics;

/// <summary>
/// A physics body on a node; the colliders on the same node move with it. After every physics step the
/// node takes the body's position (and rotation, unless it is fixed); a node moved by code carries the
/// body with it at the next step. Dynamic bodies fall with the world's gravity × <see cref="GravityScale"/>.
/// </summary>
public sealed class Body : Component
{
    private BodyType type = BodyType.Dynamic;
    private float gravityScale = 1f;
    private bool fixedRotation;
    private float mass = 1f;
    private bool continuousCollision;
    private bool simulated = true;
    private Vector2 velocity;
    private float angularVelocity;

    internal AetherBody? aether;
    internal bool inWorld;
    internal readonly List<Collider> colliders = new();
    internal Vector2 syncedPosition;
    internal float syncedRotation;
    internal float bodyAngle;
    internal Vector2 syncedScale = Vector2.One;
    internal Vector2 previousPosition;
    internal Vector2 currentPosition;

    public BodyType Type
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (inWorld) Host.Physics.ApplyType(this);
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: floats, negative: rises).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (!float.IsFinite(value) || gravityScale == value) return;
            gravityScale = value;
            if (inWorld && simulated && value != 0f && type == BodyType.Dynamic) aether!.Awake = true;
        }
    }

    /// <summary>The body never turns; the node may still be turned by code without turning the shapes.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            if (fixedRotation == value) return;
            fixedRotation = value;
            if (inWorld)
            {
                aether!.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Mass of a dynamic body (1 unless set), whatever its colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            mass = value;
            if (inWorld) ApplyMass();
        }
    }

    /// <summary>
    /// Swept collision against every other body, so that a fast body cannot pass through thin ones. The
    /// sweep is made in the steps where the body moves more than half its thickness; other bodies collide
    /// where they are at the end of each step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (inWorld && !value) aether!.IsBullet = false;
        }
    }

    /// <summary>Draw at <see cref="DrawPosition"/>, smoothed between physics steps.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Off: no gravity, no contacts, not found by queries; the node may be moved freely.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            if (inWorld) Host.Physics.ApplySimulated(this);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => inWorld ? aether!.LinearVelocity.ToNumerics() : velocity;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            if (type == BodyType.Static) value = Vector2.Zero;
            velocity = value;
            if (inWorld) aether!.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => inWorld ? aether!.AngularVelocity * AetherConvert.RadToDeg : angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            if (type == BodyType.Static) value = 0f;
            angularVelocity = value;
            if (inWorld) aether!.AngularVelocity = value * AetherConvert.DegToRad;
        }
    }

    /// <summary>World position of the body as of the last step or teleport; the node's while simulation is off.</summary>
    public Vector2 Position => inWorld && simulated ? aether!.Position.ToNumerics() : Node.Position;

    /// <summary>False while the body rests and is skipped by the simulation.</summary>
    public bool IsAwake => inWorld && simulated && aether!.Awake;

    /// <summary>
    /// Where to draw the node: for an interpolated body, between its last two step positions by the
    /// time elapsed since the last step; otherwise (or once the node was moved by code) the node's position.
    /// </summary>
    public Vector2 DrawPosition
    {
        get
        {
            Vector2 node = Node.Position;
            if (!Interpolate || !inWorld || !simulated || type == BodyType.Static || node != syncedPosition) return node;
            float alpha = (float)Math.Clamp(Host.Time.Accumulator / Time.FixedDeltaTime, 0.0, 1.0);
            return node + (previousPosition + (currentPosition - previousPosition) * alpha) - currentPosition;
        }
    }

    /// <summary>Moves body and node to a world position at once and wakes the body; velocity is kept.</summary>
    public void Teleport(Vector2 position)
    {
        if (!AetherConvert.IsFinite(position)) return;
        Node.Position = position;
        if (inWorld) Host.Physics.PushPose(this, moved: true);
    }

    protected override void OnEnable() => Host.Physics.AddBody(this);

    protected override void OnDisable() => Host.Physics.RemoveBody(this);

    protected override void OnDestroy() => aether = null;

    internal static AetherBodyType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>Puts every setting on the library's body (its mass resets when shapes, type or rotation change).</summary>
    internal void ApplySettings()
    {
        AetherBody b = aether!;
        b.BodyType = ToAether(type);
        b.IgnoreGravity = true;
        b.FixedRotation = fixedRotation;
        b.IsBullet = false;
        b.IgnoreCCD = type != BodyType.Dynamic;
        b.SleepingAllowed = true;
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (aether != null && type == BodyType.Dynamic) aether.Mass = mass;
    }

    /// <summary>Keeps the velocities while the body is outside the world.</summary>
    internal void SaveVelocities()
    {
        if (aether == null) return;
        velocity = aether.LinearVelocity.ToNumerics();
        angularVelocity = aether.AngularVelocity * AetherConvert.RadToDeg;
    }

    internal void RestoreVelocities()
    {
        aether!.LinearVelocity = type == BodyType.Static ? default : velocity.ToAether();
        aether.AngularVelocity = type == BodyType.Static ? 0f : angularVelocity * AetherConvert.DegToRad;
    }
}
