using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Varomil.Engine.Rendering;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Engine.Physics;

/// <summary>
/// The physics world of a host, stepped once per fixed step: nodes moved by code carry their bodies and
/// colliders along, the simulation runs, the nodes of moving bodies take the new positions, then
/// contact and trigger callbacks go to the behaviours on the colliders' nodes (see the Contacts part).
/// Node moves made between steps reach the world at the next step (<see cref="SyncTransforms"/> does it
/// at once); <see cref="Body.Teleport"/> is immediate.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Host host;
    private readonly World world;
    private readonly List<Body> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly QueryReportFixtureDelegate wakeFixture;
    private Vector2 gravity = new(0f, -9.81f);

    internal PhysicsWorld(Host host)
    {
        this.host = host;
        // Gravity is applied here per body (the library has no gravity scale), so its own stays zero.
        world = CreateWorld(this);
        world.ContactManager.ContactFilter = ShouldCollide;
        wakeFixture = WakeFixture;
        purgeMatch = p => p.Contains(purgeTarget!);
    }

    /// <summary>World gravity in units/s² (default (0, −9.81)).</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (AetherConvert.IsFinite(value)) gravity = value;
        }
    }

    /// <summary>Colliders in the world (those on bodies with simulation off included).</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>
    /// Time spent inside the physics library's own step so far, in <see cref="System.Diagnostics.Stopwatch"/>
    /// ticks (its solver, contacts and broad phase; not this world's work around it): for benchmarks.
    /// </summary>
    public long LibraryStepTicks { get; private set; }

    /// <summary>One physics step: push moved nodes, simulate, pull bodies back, dispatch callbacks.</summary>
    internal void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        SyncTransforms();

        Vector2 g = gravity * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body b = bodies[i];
            b.previousPosition = b.currentPosition;
            if (!b.Simulated || b.Type != BodyType.Dynamic) continue;
            AetherBody ab = b.aether!;
            if (!ab.Awake) continue;
            if (b.GravityScale != 0f) ab.LinearVelocity += (g * b.GravityScale).ToAether();
            if (b.ContinuousCollision) ab.IsBullet = NeedsSweep(b, dt);
        }

        StepWorld(dt);
        sleepersKnown = false;
        stepMovedBodies = true;

        for (int i = 0; i < bodies.Count; i++) Pull(bodies[i]);

        CollectContacts();
        DispatchContacts();
    }

    /// <summary>
    /// Whether a continuous body moves far enough in this step to pass through something: more than
    /// half its own thickness. Slower, the ordinary contacts hold it, and the swept test is left out.
    /// </summary>
    private static bool NeedsSweep(Body b, float dt)
    {
        float thickness = float.MaxValue;
        for (int i = 0; i < b.colliders.Count; i++) thickness = Math.Min(thickness, b.colliders[i].Thickness);
        if (thickness == float.MaxValue) return false;
        float travel = b.aether!.LinearVelocity.Length() * dt;
        return travel > 0.5f * thickness;
    }

    /// <summary>Carries every node moved since the last step into the world now; removes what is being destroyed.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Body b = bodies[i];
            if (IsGoing(b.Node))
            {
                RemoveBody(b);
                i--;
                continue;
            }
            if (b.Simulated) PushPose(b, moved: false);
        }
        // Only a static collider on or below a node moved or going since the last sync can need anything;
        // those that need the library are seen in the order of the full list, so it gets the same calls in
        // the same order.
        FindMovedStatics();
        for (int i = 0; i < movedStatics.Count; i++)
        {
            Collider c = movedStatics[i];
            c.movedSinceSync = false;
            if (c.ownBody == null) continue; // left the world, or joined a body, since it was found
            if (IsGoing(c.Node)) Detach(c);
            else PushStatic(c);
        }
        movedStatics.Clear();
    }

    // Nodes whose transform, parent or removal changed since the last sync; the static colliders on and below them.
    private readonly List<Node> movedNodes = new();
    private readonly List<Collider> movedStatics = new();
    private long nextStaticOrder;

    private static readonly Comparison<Collider> StaticOrder = static (x, y) => x.staticOrder.CompareTo(y.staticOrder);

    internal void NoteMoved(Node node)
    {
        if (node.MovedSinceSync) return;
        node.MovedSinceSync = true;
        movedNodes.Add(node);
    }

    private void FindMovedStatics()
    {
        for (int i = 0; i < movedNodes.Count; i++)
        {
            Node n = movedNodes[i];
            n.MovedSinceSync = false;
            CollectStatics(n);
        }
        movedNodes.Clear();
        // Most of them moved in a way the library does not see (a coin's spin): settled here, they leave
        // the list before it is sorted. What one needs does not depend on what is done for another.
        int keep = 0;
        for (int i = 0; i < movedStatics.Count; i++)
        {
            Collider c = movedStatics[i];
            if (c.ownBody != null && (IsGoing(c.Node) || !Settled(c))) movedStatics[keep++] = c;
            else c.movedSinceSync = false;
        }
        movedStatics.RemoveRange(keep, movedStatics.Count - keep);
        if (movedStatics.Count > 1) movedStatics.Sort(StaticOrder);
    }

    private void CollectStatics(Node node)
    {
        if (node.StaticCollidersBelow == 0) return;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && c.ownBody != null && !c.movedSinceSync)
            {
                c.movedSinceSync = true;
                movedStatics.Add(c);
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectStatics(children[i]);
    }

    /// <summary>True when the node or one of its parents is removed or about to be.</summary>
    internal static bool IsGoing(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n.IsDestroying || !n.Exists) return true;
        return false;
    }

    // ---- moving between nodes and bodies ---------------------------------------------------------

    /// <summary>Brings a body to its node's pose when the node has moved, turned or changed scale.</summary>
    internal void PushPose(Body b, bool moved)
    {
        Node node = b.Node;
        Vector2 pos = node.Position;
        float rot = node.Rotation;
        Vector2 scale = node.WorldScale;
        if (!IsFinitePose(pos, rot, scale)) return; // a broken transform keeps the last good one
        // A scale the shapes do not show (a coin's spin narrows its circle on one axis only) is no change.
        bool rescaled = false;
        if (scale != b.syncedScale)
        {
            b.syncedScale = scale;
            for (int i = 0; i < b.colliders.Count; i++) rescaled |= b.colliders[i].Rescale(scale);
        }
        moved |= pos != b.syncedPosition;
        bool turned = !b.FixedRotation && rot != b.syncedRotation;
        if (!moved && !turned && !rescaled) return;

        AetherBody ab = b.aether!;
        bool pushes = b.Type != BodyType.Dynamic && b.Simulated;
        if (pushes) WakeTouching(ab);
        AVector2 p = moved ? pos.ToAether() : ab.Position;
        ab.SetTransform(ref p, turned ? rot * AetherConvert.DegToRad : ab.Rotation);
        b.syncedPosition = pos;
        b.syncedRotation = rot;
        b.bodyAngle = ab.Rotation;
        if (moved) b.previousPosition = b.currentPosition = p.ToNumerics();
        Restale(ab);
        if (b.Simulated && b.Type != BodyType.Static) ab.Awake = true;
        if (pushes) WakeOverlapping(ab);
    }

    /// <summary>
    /// Takes a static collider's new pose when the library need not hear of it (nothing moved; the same
    /// place, turn and shape; a broken transform, which keeps the last good one) and says so; false when
    /// <see cref="PushStatic"/> has to bring it to the library.
    /// </summary>
    private static bool Settled(Collider c)
    {
        Node node = c.Node;
        // Nothing on the way to the root has moved since the last look: the pose is as it was.
        long stamp = Stamp(node);
        if (stamp <= c.syncedStamp) return true;
        Vector2 pos = node.Position;
        float rot = node.Rotation;
        Vector2 scale = node.WorldScale;
        if (!IsFinitePose(pos, rot, scale)) return true;
        bool reshaped = scale != c.appliedScale && !c.SameShape(c.appliedScale, scale);
        if (reshaped || pos != c.syncedPosition || rot != c.syncedRotation) return false;
        c.syncedStamp = stamp;
        c.appliedScale = scale;
        return true;
    }

    /// <summary>The latest transform stamp of the node and its parents.</summary>
    private static long Stamp(Node node)
    {
        long stamp = 0;
        for (Node? n = node; n != null; n = n.Parent) stamp = Math.Max(stamp, n.TransformVersion);
        return stamp;
    }

    /// <summary>Brings a static collider to its node's new pose in the library (one not <see cref="Settled"/>).</summary>
    private void PushStatic(Collider c)
    {
        Node node = c.Node;
        long stamp = Stamp(node);
        Vector2 pos = node.Position;
        float rot = node.Rotation;
        Vector2 scale = node.WorldScale;
        c.syncedStamp = stamp;
        bool rescaled = scale != c.appliedScale && c.Rescale(scale);
        if (!rescaled && pos == c.syncedPosition && rot == c.syncedRotation) return;

        AetherBody ab = c.ownBody!;
        WakeTouching(ab);
        AVector2 p = pos.ToAether();
        ab.SetTransform(ref p, rot * AetherConvert.DegToRad);
        c.syncedPosition = pos;
        c.syncedRotation = rot;
        Restale(c);
        WakeOverlapping(ab);
    }

    private static bool IsFinitePose(Vector2 pos, float rot, Vector2 scale) =>
        AetherConvert.IsFinite(pos) && float.IsFinite(rot) && AetherConvert.IsFinite(scale);

    /// <summary>The node takes the body's new place after a step.</summary>
    private static void Pull(Body b)
    {
        if (!b.Simulated || b.Type == BodyType.Static) return;
        AetherBody ab = b.aether!;
        Vector2 p = ab.Position.ToNumerics();
        bool turned = !b.FixedRotation && ab.Rotation != b.bodyAngle;
        if (p != b.currentPosition || turned)
        {
            Node node = b.Node;
            node.Position = p;
            if (turned) node.Rotation = ab.Rotation * AetherConvert.RadToDeg;
            b.syncedPosition = node.Position;
            b.syncedRotation = node.Rotation;
        }
        b.currentPosition = p;
        b.bodyAngle = ab.Rotation;
    }

    // ---- joining and leaving ---------------------------------------------------------------------

    private static Body? BodyOf(Node node)
    {
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Body b && b.inWorld) return b;
        return null;
    }

    internal void AddBody(Body b)
    {
        if (b.inWorld || !b.Exists || !b.IsEnabledInScene || IsGoing(b.Node)) return;
        Node node = b.Node;
        Vector2 pos = node.Position;
        float rot = node.Rotation;
        if (!IsFinitePose(pos, rot, node.WorldScale))
        {
            pos = Vector2.Zero;
            rot = 0f;
        }
        AVector2 p = pos.ToAether();
        if (b.aether == null)
        {
            b.aether = world.CreateBody(p, rot * AetherConvert.DegToRad, Body.ToAether(b.Type));
        }
        else
        {
            world.Add(b.aether);
            b.aether.SetTransform(ref p, rot * AetherConvert.DegToRad);
        }
        b.aether.Tag = b;
        b.inWorld = true;
        b.ApplySettings();
        b.RestoreVelocities();
        b.aether.Enabled = b.Simulated;
        b.syncedPosition = pos;
        b.syncedRotation = rot;
        b.syncedScale = node.WorldScale;
        b.bodyAngle = b.aether.Rotation;
        b.previousPosition = b.currentPosition = pos;
        bodies.Add(b);
        sleepersKnown = false;

        // Colliders already on the node stop being static and join the body.
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || !c.IsEnabledInScene) continue;
            if (c.fixture != null && c.body == null) Detach(c);
            Attach(c);
        }
    }

    internal void RemoveBody(Body b)
    {
        if (!b.inWorld) return;
        for (int i = b.colliders.Count - 1; i >= 0; i--) Detach(b.colliders[i]);
        AetherBody ab = b.aether!;
        b.SaveVelocities();
        if (b.Simulated) WakeTouching(ab);
        world.Remove(ab);
        b.inWorld = false;
        bodies.Remove(b);
        sleepersKnown = false;

        // When only the body goes, its colliders stay on as static ones.
        Node node = b.Node;
        if (!node.ActiveInHierarchy || IsGoing(node)) return;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.IsEnabledInScene) Attach(c);
    }

    internal void Attach(Collider c)
    {
        if (c.fixture != null || !c.Exists || !c.IsEnabledInScene || IsGoing(c.Node)) return;
        Node node = c.Node;
        Body? b = BodyOf(node);
        Vector2 scale = b?.syncedScale ?? node.WorldScale;
        if (!AetherConvert.IsFinite(scale)) scale = Vector2.One;
        c.appliedScale = scale;
        Fixture f;
        if (b != null)
        {
            AetherBody ab = b.aether!;
            // The fixture taken off this body comes back as it would be made anew: its shape is set in place
            // to the same corners (a box keeps its corner order) and the shape's mass is worked out again.
            Fixture? kept = c.keptFixture;
            if (kept != null && kept.Body == null && c.keptOn == ab)
            {
                c.UpdateShape(kept.Shape, scale);
                f = kept;
                ab.Add(f);
            }
            else
            {
                f = ab.CreateFixture(c.CreateShape(scale));
            }
            c.keptFixture = null;
            c.body = b;
            b.colliders.Add(c);
            b.ApplyMass();
            if (b.Simulated && b.Type != BodyType.Static) ab.Awake = true;
        }
        else
        {
            Vector2 pos = node.Position;
            float rot = node.Rotation;
            if (!IsFinitePose(pos, rot, scale))
            {
                pos = Vector2.Zero;
                rot = 0f;
            }
            AetherBody own = world.CreateBody(pos.ToAether(), rot * AetherConvert.DegToRad, AetherBodyType.Static);
            own.Tag = c;
            own.IgnoreCCD = true; // only continuous bodies sweep against static ones
            f = own.CreateFixture(c.CreateShape(scale));
            c.ownBody = own;
            c.staticOrder = nextStaticOrder++;
            node.CountStatics(1);
            c.syncedStamp = -1;
            c.syncedPosition = pos;
            c.syncedRotation = rot;
            staticColliders.Add(c);
        }
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Material.SafeFriction;
        f.Restitution = c.Material.SafeBounciness;
        c.fixture = f;
        Restale(c);
        // Built now, so that the first swept test against the collider in play makes no garbage.
        Proxy(f, 0, out _);
        if (c.IsTrigger) triggers.Add(c);
        ColliderCount++;
        if (c.ownBody != null) WakeOverlapping(c.ownBody);
        else if (b!.Type != BodyType.Dynamic && b.Simulated) WakeOverlapping(b.aether!);
    }

    internal void Detach(Collider c)
    {
        Fixture? f = c.fixture;
        if (f == null) return;
        grid.Remove(c);
        PurgeTouching(c);
        if (c.body != null)
        {
            Body b = c.body;
            AetherBody ab = b.aether!;
            WakeTouching(f);
            ab.Remove(f);
            c.keptFixture = f;
            c.keptOn = ab;
            b.colliders.Remove(c);
            b.ApplyMass();
            if (b.Simulated && b.Type != BodyType.Static) ab.Awake = true;
        }
        else
        {
            AetherBody own = c.ownBody!;
            WakeTouching(own);
            world.Remove(own);
            staticColliders.Remove(c);
            c.Node.CountStatics(-1);
            c.ownBody = null;
        }
        if (c.IsTrigger) triggers.Remove(c);
        f.Tag = null;
        c.fixture = null;
        c.body = null;
        ColliderCount--;
    }

    // ---- settings changed on a body or collider in the world ------------------------------------

    internal void ApplyType(Body b)
    {
        sleepersKnown = false;
        AetherBody ab = b.aether!;
        Restale(ab);
        if (b.Simulated) WakeTouching(ab);
        ab.BodyType = Body.ToAether(b.Type);
        ab.IgnoreCCD = b.Type != BodyType.Dynamic;
        b.ApplyMass();
        if (b.Type == BodyType.Static)
        {
            ab.LinearVelocity = AVector2.Zero;
            ab.AngularVelocity = 0f;
        }
        else if (b.Simulated)
        {
            ab.Awake = true;
        }
    }

    internal void ApplySimulated(Body b)
    {
        sleepersKnown = false;
        AetherBody ab = b.aether!;
        Restale(ab);
        if (b.Simulated)
        {
            ab.Enabled = true;
            PushPose(b, moved: true);
            return;
        }
        for (int i = 0; i < b.colliders.Count; i++) PurgeTouching(b.colliders[i]);
        WakeTouching(ab);
        ab.Enabled = false;
    }

    internal void ApplyMaterial(Collider c)
    {
        Fixture f = c.fixture!;
        f.Friction = c.Material.SafeFriction;
        f.Restitution = c.Material.SafeBounciness;
        // Contacts mix their friction when they begin; refresh the ones under way.
        for (var e = f.Body.ContactList; e != null; e = e.Next)
        {
            var contact = e.Contact;
            if (contact.FixtureA != f && contact.FixtureB != f) continue;
            contact.ResetFriction();
            contact.ResetRestitution();
        }
    }

    /// <summary>After a shape changed in place: refresh its place in the broad phase and wake what it touches.</summary>
    internal void ShapeMoved(Collider c)
    {
        AetherBody ab = c.fixture!.Body;
        if (!ab.Enabled) return;
        AVector2 p = ab.Position;
        ab.SetTransform(ref p, ab.Rotation);
        Restale(ab);
        Wake(c);
    }

    internal void Wake(Collider c)
    {
        AetherBody? ab = c.fixture?.Body;
        if (ab == null || !ab.Enabled) return;
        if (ab.BodyType == AetherBodyType.Dynamic) ab.Awake = true;
        else
        {
            WakeTouching(ab);
            WakeOverlapping(ab);
        }
    }

    // ---- waking ----------------------------------------------------------------------------------

    // A sleeping body is skipped by the simulation, so one whose support moves, vanishes or starts to
    // overlap something would hang in the air or miss the overlap: wake it.

    private static void WakeTouching(AetherBody ab)
    {
        for (var e = ab.ContactList; e != null; e = e.Next)
        {
            AetherBody other = e.Other;
            if (other.BodyType == AetherBodyType.Dynamic && !other.Awake) other.Awake = true;
        }
    }

    private static void WakeTouching(Fixture f)
    {
        for (var e = f.Body.ContactList; e != null; e = e.Next)
        {
            var contact = e.Contact;
            if (contact.FixtureA != f && contact.FixtureB != f) continue;
            AetherBody other = e.Other;
            if (other.BodyType == AetherBodyType.Dynamic && !other.Awake) other.Awake = true;
        }
    }

    private void WakeOverlapping(AetherBody ab)
    {
        // Only a sleeper can be woken: with few of them, each is tested against the box directly, which
        // finds what the broad phase would (its fattened boxes) without a search through the whole level.
        if (!sleepersKnown) FindSleepers();
        if (sleepers.Count == 0) return;
        var fixtures = ab.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is not Collider c) continue;
            Bounds b = c.Bounds;
            var aabb = new AABB((b.Min - new Vector2(PointProbe)).ToAether(), (b.Max + new Vector2(PointProbe)).ToAether());
            if (sleepers.Count > SleepersTestedDirectly)
            {
                world.QueryAABB(wakeFixture, ref aabb);
                continue;
            }
            for (int k = 0; k < sleepers.Count; k++)
            {
                AetherBody s = sleepers[k];
                if (s.Awake || !s.Enabled || s.BodyType != AetherBodyType.Dynamic || s.World != world) continue;
                if (FatBoxOverlaps(s, ref aabb)) s.Awake = true;
            }
        }
    }

    /// <summary>Above this many sleepers a wake asks the broad phase instead.</summary>
    private const int SleepersTestedDirectly = 32;

    // Dynamic bodies asleep at the last look; found again after every step and every change of the body list.
    private readonly List<AetherBody> sleepers = new();
    private bool sleepersKnown;

    private void FindSleepers()
    {
        sleepers.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            AetherBody? ab = bodies[i].aether;
            if (ab != null && ab.BodyType == AetherBodyType.Dynamic && ab.Enabled && !ab.Awake) sleepers.Add(ab);
        }
        sleepersKnown = true;
    }

    /// <summary>Whether one of the body's fixtures has a broad-phase box overlapping the box.</summary>
    private bool FatBoxOverlaps(AetherBody ab, ref AABB aabb)
    {
        var tree = world.ContactManager.BroadPhase;
        var fixtures = ab.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            Fixture f = fixtures[i];
            FixtureProxy[] proxies = FixtureProxies(f);
            int n = FixtureProxyCount(f);
            for (int j = 0; j < n; j++)
            {
                tree.GetFatAABB(proxies[j].ProxyId, out AABB fat);
                if (AABB.TestOverlap(ref fat, ref aabb)) return true;
            }
        }
        return false;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_Proxies")]
    private static extern FixtureProxy[] FixtureProxies(Fixture f);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_ProxyCount")]
    private static extern int FixtureProxyCount(Fixture f);

    private static bool WakeFixture(Fixture f)
    {
        AetherBody b = f.Body;
        if (b.BodyType == AetherBodyType.Dynamic && b.Enabled && !b.Awake) b.Awake = true;
        return true;
    }
}
