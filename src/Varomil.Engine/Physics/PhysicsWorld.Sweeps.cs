using System.Runtime.CompilerServices;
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
/// Continuous collision without garbage. The library's swept pass builds new shape proxies (two arrays)
/// for every contact of a swept body on every step, although it nearly always finds that nothing is hit.
/// So after the ordinary solve, and before that pass, the same first round of time-of-impact tests runs
/// here on proxies kept per collider. When no contact would be hit within the step, the pass would end
/// at once without changing anything; the swept bodies are then left out of it for this step only (their
/// flags are back as they were when the step returns), which is the same outcome with no tests made.
/// When something would be hit, the library's pass runs as it always does.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The library's pass stops when no impact comes before this fraction of the step.
    private const float ImpactBefore = 0.9999988f;

    private TOIInput toiInput = new() { TMax = 1f };
    private readonly List<AetherBody> sweepsLeftOut = new();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(AetherBody body);

    private static World CreateWorld(PhysicsWorld owner)
    {
        var phase = new SolvedPhase();
        var w = new World(phase) { Gravity = AVector2.Zero };
        var start = new StepStart(phase);
        w.Add(start);
        phase.Solved = owner.GateSweeps;
        return w;
    }

    /// <summary>Runs between the ordinary solve and the swept pass of every step.</summary>
    private void GateSweeps()
    {
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].aether is { IsBullet: true }) { any = true; break; }
        if (!any || ImpactAhead()) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            AetherBody? ab = bodies[i].aether;
            if (ab == null || !ab.IsBullet) continue;
            ab.IsBullet = false;
            sweepsLeftOut.Add(ab);
        }
    }

    private void RestoreSweeps()
    {
        for (int i = 0; i < sweepsLeftOut.Count; i++) sweepsLeftOut[i].IsBullet = true;
        sweepsLeftOut.Clear();
    }

    /// <summary>The first round of the library's swept pass: would any contact be hit within the step?</summary>
    private bool ImpactAhead()
    {
        ContactListHead head = world.ContactManager.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.Enabled) continue;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            AetherBody a = fa.Body, b = fb.Body;
            if (!(a.Awake && a.BodyType != AetherBodyType.Static) && !(b.Awake && b.BodyType != AetherBodyType.Static)) continue;
            if (!Swept(a) && !Swept(b)) continue;
            if (!Proxy(fa, c.ChildIndexA, out toiInput.ProxyA) || !Proxy(fb, c.ChildIndexB, out toiInput.ProxyB)) return true;
            toiInput.SweepA = SweepOf(a);
            toiInput.SweepB = SweepOf(b);
            // The pass starts every body at the beginning of the step.
            toiInput.SweepA.Alpha0 = 0f;
            toiInput.SweepB.Alpha0 = 0f;
            toiInput.TMax = 1f;
            TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref toiInput);
            if (output.State == TOIOutputState.Touching && output.T <= ImpactBefore) return true;
        }
        return false;
    }

    private static bool Swept(AetherBody b) => (b.IsBullet || b.BodyType != AetherBodyType.Dynamic) && !b.IgnoreCCD;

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
}
