using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Engine.Physics;

/// <summary>
/// Continuous collision without garbage. The library's swept pass (time of impact) builds new shape
/// proxies, two arrays, for every contact it tests and a new pair of bodies for every impact it solves.
/// So at the end of the ordinary solve, before that pass, the swept bodies are taken out of it (their
/// flags are back when the step returns), which leaves the library's pass with nothing to test: it only
/// clears its marks. Right after the step, the same pass runs here, step for step as the library writes
/// it, on proxies kept per collider. What the library does after its swept pass (clearing forces, which
/// the engine never sets, and keeping the step length) does not depend on it, so the outcome is the
/// same. Where the library's solver cannot be reached, its own pass runs.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The library's pass stops when no impact comes before this fraction of the step.
    private const float ImpactBefore = 0.9999988f;

    // The library's limit of sub-steps per contact in one step.
    private const int MaxSubSteps = 8;

    // The island the library solves impacts in: room for this many bodies and contacts.
    private const int ImpactBodies = 64, ImpactContacts = 32;

    // The library's impact solver; 0 where it cannot be reached, and the library's own pass runs there.
    private static readonly nint SolveImpactEntry = FindSolveImpact();

    /// <summary>True when the engine makes the swept pass itself (it found the library's solver).</summary>
    internal static bool SolvesImpactsItself => SolveImpactEntry != 0;

    // Read when the world is made, so that finding the solver never falls in a step.
    private readonly bool solvesImpacts = SolveImpactEntry != 0;

    private TOIInput toiInput = new() { TMax = 1f };
    private readonly List<AetherBody> sweepsLeftOut = new();
    private bool sweepsGated;

    private static World CreateWorld(PhysicsWorld owner)
    {
        var phase = new SolvedPhase();
        var w = new World(phase) { Gravity = AVector2.Zero };
        w.Add(new StepStart(phase));
        if (owner.solvesImpacts) phase.Solved = owner.LeaveOutSweeps;
        return w;
    }

    /// <summary>One step of the library, with the swept pass made here when it can be.</summary>
    private void StepWorld(float dt)
    {
        int positionIterations = Settings.TOIPositionIterations, velocityIterations = Settings.TOIVelocityIterations;
        sweepsGated = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        for (int i = 0; i < sweepsLeftOut.Count; i++) sweepsLeftOut[i].IsBullet = true;
        sweepsLeftOut.Clear();
        // The library's pass ran with the swept bodies left out; the real one runs now.
        if (sweepsGated && Settings.ContinuousPhysics) SolveSweeps(dt, positionIterations, velocityIterations);
    }

    /// <summary>Runs between the ordinary solve and the library's swept pass of every step.</summary>
    private void LeaveOutSweeps()
    {
        sweepsGated = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            AetherBody? ab = bodies[i].aether;
            if (ab == null || !ab.IsBullet) continue;
            ab.IsBullet = false;
            sweepsLeftOut.Add(ab);
        }
    }

    /// <summary>The library's swept pass: advance to the earliest impact, solve it, and again until none is left.</summary>
    private void SolveSweeps(float dt, int positionIterations, int velocityIterations)
    {
        Island island = world.Island;
        ContactManager manager = world.ContactManager;
        ContactListHead head = manager.ContactList;
        island.Reset(ImpactBodies, ImpactContacts, 0, manager);
        if (StepComplete(world))
        {
            List<AetherBody> all = BodiesOf(world.BodyList);
            for (int i = 0; i < all.Count; i++)
            {
                InIsland(all[i]) = false;
                SweepOf(all[i]).Alpha0 = 0f;
            }
            for (Contact c = head.Next; c != head; c = c.Next)
            {
                SetIslandFlag(c, false);
                SetToiFlag(c, false);
                ToiCount(c) = 0;
                Toi(c) = 1f;
            }
        }

        while (true)
        {
            // The earliest impact among the contacts of swept bodies.
            Contact? minContact = null;
            float minAlpha = 1f;
            for (Contact c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ToiCount(c) > MaxSubSteps) continue;
                float alpha;
                if (GetToiFlag(c))
                {
                    alpha = Toi(c);
                }
                else
                {
                    Fixture fa = c.FixtureA, fb = c.FixtureB;
                    if (fa.IsSensor || fb.IsSensor) continue;
                    AetherBody a = fa.Body, b = fb.Body;
                    AetherBodyType typeA = a.BodyType, typeB = b.BodyType;
                    bool activeA = a.Awake && typeA != AetherBodyType.Static;
                    bool activeB = b.Awake && typeB != AetherBodyType.Static;
                    if (!activeA && !activeB) continue;
                    bool collideA = (a.IsBullet || typeA != AetherBodyType.Dynamic) && !a.IgnoreCCD;
                    bool collideB = (b.IsBullet || typeB != AetherBodyType.Dynamic) && !b.IgnoreCCD;
                    if (!collideA && !collideB) continue;
                    ref Sweep sa = ref SweepOf(a);
                    ref Sweep sb = ref SweepOf(b);
                    float alpha0 = sa.Alpha0;
                    if (sa.Alpha0 < sb.Alpha0)
                    {
                        alpha0 = sb.Alpha0;
                        sa.Advance(alpha0);
                    }
                    else if (sb.Alpha0 < sa.Alpha0)
                    {
                        alpha0 = sa.Alpha0;
                        sb.Advance(alpha0);
                    }
                    if (!Proxy(fa, c.ChildIndexA, out toiInput.ProxyA)) toiInput.ProxyA = new DistanceProxy(fa.Shape, c.ChildIndexA);
                    if (!Proxy(fb, c.ChildIndexB, out toiInput.ProxyB)) toiInput.ProxyB = new DistanceProxy(fb.Shape, c.ChildIndexB);
                    toiInput.SweepA = sa;
                    toiInput.SweepB = sb;
                    toiInput.TMax = 1f;
                    TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref toiInput);
                    float beta = output.T;
                    alpha = output.State == TOIOutputState.Touching ? Math.Min(alpha0 + (1f - alpha0) * beta, 1f) : 1f;
                    Toi(c) = alpha;
                    SetToiFlag(c, true);
                }
                if (alpha < minAlpha)
                {
                    minContact = c;
                    minAlpha = alpha;
                }
            }
            if (minContact == null || ImpactBefore < minAlpha)
            {
                StepComplete(world) = true;
                return;
            }

            // Advance the two bodies to the impact and see whether they touch there.
            AetherBody bA = minContact.FixtureA.Body, bB = minContact.FixtureB.Body;
            Sweep backupA = SweepOf(bA), backupB = SweepOf(bB);
            Advance(bA, minAlpha);
            Advance(bB, minAlpha);
            Update(minContact, manager);
            SetToiFlag(minContact, false);
            ToiCount(minContact)++;
            if (!minContact.Enabled || !minContact.IsTouching)
            {
                minContact.Enabled = false;
                SweepOf(bA) = backupA;
                SweepOf(bB) = backupB;
                SynchronizeTransform(bA);
                SynchronizeTransform(bB);
                continue;
            }
            bA.Awake = true;
            bB.Awake = true;

            // The island of the impact: the two bodies and what touches them there.
            island.Clear();
            island.Add(bA);
            island.Add(bB);
            island.Add(minContact);
            InIsland(bA) = true;
            InIsland(bB) = true;
            SetIslandFlag(minContact, true);
            for (int i = 0; i < 2; i++)
            {
                AetherBody body = i == 0 ? bA : bB;
                if (body.BodyType != AetherBodyType.Dynamic) continue;
                for (ContactEdge? ce = body.ContactList; ce != null; ce = ce.Next)
                {
                    Contact contact = ce.Contact;
                    if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
                    if (GetIslandFlag(contact)) continue;
                    AetherBody other = ce.Other;
                    if (other.BodyType == AetherBodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
                    if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                    Sweep backup = SweepOf(other);
                    if (!InIsland(other)) Advance(other, minAlpha);
                    Update(contact, manager);
                    if (!contact.Enabled || !contact.IsTouching)
                    {
                        SweepOf(other) = backup;
                        SynchronizeTransform(other);
                        continue;
                    }
                    SetIslandFlag(contact, true);
                    island.Add(contact);
                    if (InIsland(other)) continue;
                    InIsland(other) = true;
                    if (other.BodyType != AetherBodyType.Static) other.Awake = true;
                    island.Add(other);
                }
            }

            SolveImpact(island, (1f - minAlpha) * dt, positionIterations, velocityIterations, IslandIndex(bA), IslandIndex(bB));

            // The bodies moved: their contacts are tested again.
            for (int i = 0; i < island.BodyCount; i++)
            {
                AetherBody body = island.Bodies[i];
                InIsland(body) = false;
                if (body.BodyType != AetherBodyType.Dynamic) continue;
                SynchronizeFixtures(body);
                for (ContactEdge? ce = body.ContactList; ce != null; ce = ce.Next)
                {
                    SetToiFlag(ce.Contact, false);
                    SetIslandFlag(ce.Contact, false);
                }
            }
            FindNewContacts(manager);
        }
    }

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const string StepTypeName = "nkast.Aether.Physics2D.Dynamics.TimeStep";

    /// <summary>
    /// The library's description of a (sub-)step, which it keeps to itself: this struct has its
    /// fields in the same order, and <see cref="FindSolveImpact"/> checks that they lie where the
    /// library's do before the solver is ever called with it.
    /// </summary>
    private struct ImpactStep
    {
        public float dt, dtRatio, invDt;
        public int positionIterations, velocityIterations;
        public bool warmStarting;
    }

    /// <summary>Solves an impact's island over a sub-step of dt, as the library's own pass does.</summary>
    private static unsafe void SolveImpact(Island island, float dt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB)
    {
        var step = new ImpactStep
        {
            dt = dt, invDt = 1f / dt, dtRatio = 1f,
            positionIterations = positionIterations, velocityIterations = velocityIterations, warmStarting = false,
        };
        ((delegate*<Island, ref ImpactStep, int, int, void>)SolveImpactEntry)(island, ref step, toiIndexA, toiIndexB);
    }

    /// <summary>
    /// The entry of the library's island impact solver, once its step type is known to match
    /// <see cref="ImpactStep"/> field for field and byte for byte; 0 otherwise. The members are the
    /// library's own and used by the library itself; they are also named to the trimmer below.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields, StepTypeName, "Aether.Physics2D")]
    [DynamicDependency("SolveTOI", typeof(Island))]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The step type is kept by the dependency above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The step type's fields are kept by the dependency above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The step type is kept by the dependency above.")]
    private static nint FindSolveImpact()
    {
        try
        {
            Type? stepType = typeof(World).Assembly.GetType(StepTypeName);
            if (stepType == null || !stepType.IsValueType) return 0;
            MethodInfo? solve = typeof(Island).GetMethod("SolveTOI", Any, null, [stepType.MakeByRefType(), typeof(int), typeof(int)], null);
            if (solve == null || solve.IsVirtual || solve.IsStatic || solve.ReturnType != typeof(void)) return 0;
            if (!SameLayout(stepType)) return 0;
            return solve.MethodHandle.GetFunctionPointer();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or MemberAccessException or ArgumentException or TargetException)
        {
            return 0;
        }
    }

    /// <summary>True when the library's step type holds exactly <see cref="ImpactStep"/>'s fields, of the same types, at the same offsets.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The step type's fields are kept by the dependency on FindSolveImpact.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A boxed value type needs no constructor; the type is kept by the dependency on FindSolveImpact.")]
    private static unsafe bool SameLayout(Type stepType)
    {
        (string Name, Type Type, object Mark)[] fields =
        [
            ("dt", typeof(float), 1.5f), ("dtRatio", typeof(float), 2.5f), ("inv_dt", typeof(float), 3.5f),
            ("positionIterations", typeof(int), 0x11223344), ("velocityIterations", typeof(int), 0x55667788),
            ("warmStarting", typeof(bool), true),
        ];
        if (stepType.GetFields(Any).Length != fields.Length) return false;
        // A boxed step with a distinct value in each field, compared byte for byte with this struct's.
        object box = RuntimeHelpers.GetUninitializedObject(stepType);
        foreach ((string name, Type type, object mark) in fields)
        {
            FieldInfo? f = stepType.GetField(name, Any);
            if (f == null || f.FieldType != type) return false;
            f.SetValue(box, mark);
        }
        ImpactStep mine = default;
        mine.dt = 1.5f;
        mine.dtRatio = 2.5f;
        mine.invDt = 3.5f;
        mine.positionIterations = 0x11223344;
        mine.velocityIterations = 0x55667788;
        mine.warmStarting = true;
        ReadOnlySpan<byte> theirs = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<BoxData>(box).first, sizeof(ImpactStep));
        return theirs.SequenceEqual(new ReadOnlySpan<byte>(&mine, sizeof(ImpactStep)));
    }

    /// <summary>Any boxed value seen through this shape: its first byte is the value's first byte.</summary>
    private sealed class BoxData
    {
#pragma warning disable CS0649 // never written: only read through a boxed value
        public byte first;
#pragma warning restore CS0649
    }

    // ---- the library's own members the pass uses -----------------------------------------------

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(AetherBody body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    private static extern int IslandIndex(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(AetherBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool GetToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool GetIslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void Update(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    private static extern ref bool StepComplete(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<AetherBody> BodiesOf(BodyCollection bodies);

    /// <summary>Marks the start of a step, after the library has taken in new fixtures.</summary>
    private sealed class StepStart(SolvedPhase phase) : Controller
    {
        public override void Update(float dt) => phase.Armed = true;
    }

    /// <summary>
    /// The library's own broad phase, told when the pairs are brought up to date at the end of the
    /// ordinary solve (the first time in a step after <see cref="StepStart"/>).
    /// </summary>
    private sealed class SolvedPhase : IBroadPhase
    {
        private readonly DynamicTreeBroadPhase inner = new();
        public bool Armed { get; set; }
        public Action? Solved { get; set; }

        public int ProxyCount => inner.ProxyCount;

        public void UpdatePairs(BroadphaseDelegate callback)
        {
            inner.UpdatePairs(callback);
            if (!Armed) return;
            Armed = false;
            Solved?.Invoke();
        }

        public bool TestOverlap(int proxyIdA, int proxyIdB) => inner.TestOverlap(proxyIdA, proxyIdB);
        public int AddProxy(ref AABB aabb) => inner.AddProxy(ref aabb);
        public void RemoveProxy(int proxyId) => inner.RemoveProxy(proxyId);
        public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement) => inner.MoveProxy(proxyId, ref aabb, displacement);
        public void SetProxy(int proxyId, ref FixtureProxy proxy) => inner.SetProxy(proxyId, ref proxy);
        public FixtureProxy GetProxy(int proxyId) => inner.GetProxy(proxyId);
        public void TouchProxy(int proxyId) => inner.TouchProxy(proxyId);
        public void GetFatAABB(int proxyId, out AABB aabb) => inner.GetFatAABB(proxyId, out aabb);
        public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => inner.Query(callback, ref aabb);
        public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => inner.RayCast(callback, ref input);
        public void ShiftOrigin(AVector2 newOrigin) => inner.ShiftOrigin(newOrigin);
    }

    /// <summary>The collider's proxy, rebuilt only when its shape changed; false for shapes the engine does not make.</summary>
    private static bool Proxy(Fixture f, int child, out DistanceProxy proxy)
    {
        proxy = default;
        if (child != 0 || f.Tag is not Collider c) return false;
        Shape s = f.Shape;
        switch (s)
        {
            case CircleShape circle:
                if (c.proxyVertices.Length != 1 || c.proxyVertices[0] != circle.Position || c.proxyRadius != circle.Radius || c.proxyKind != ShapeType.Circle)
                {
                    if (c.proxyVertices.Length != 1) c.proxyVertices = new AVector2[1];
                    c.proxyVertices[0] = circle.Position;
                    c.Rebuild(s, circle.Radius);
                }
                break;
            case PolygonShape polygon:
                Vertices v = polygon.Vertices;
                bool same = c.proxyKind == ShapeType.Polygon && c.proxyRadius == polygon.Radius && c.proxyVertices.Length == v.Count;
                for (int i = 0; same && i < v.Count; i++) same = c.proxyVertices[i] == v[i];
                if (!same)
                {
                    if (c.proxyVertices.Length != v.Count) c.proxyVertices = new AVector2[v.Count];
                    v.CopyTo(c.proxyVertices);
                    c.Rebuild(s, polygon.Radius);
                }
                break;
            default:
                return false;
        }
        proxy = c.proxy;
        return true;
    }
}
