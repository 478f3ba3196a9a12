using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Varomil.Engine.Rendering;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Varomil.Engine.Physics;

/// <summary>
/// Contacts and triggers. The library reports contacts in the middle of its step, so nothing is told
/// then: after the step the touching pairs are compared with those of the step before, and the news goes
/// out in creation order of the colliders (first collider, then second): a solid contact tells
/// OnCollisionEnter on the step it begins and OnCollisionStay on every later step while it lasts; a
/// trigger tells OnTriggerEnter once per overlap, to both sides. Every behaviour on a collider's node is
/// told; one that throws is reported to the host and the others are still told.
/// Triggers are kept out of the library's contacts (its overlap test allocates on every step) and found
/// here instead: every collider of a moving (dynamic or kinematic) body is tested, asleep or not, against
/// the triggers it overlaps exactly, and a trigger on a moving body against everything it overlaps.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum ContactKind
    {
        Enter,
        Stay,
        Trigger,
    }

    private readonly struct ContactEvent
    {
        public ColliderPair Pair { get; }
        public ContactKind Kind { get; }
        public Vector2 Normal { get; } // from Pair.A towards Pair.B
        public Vector2 Point { get; }

        public ContactEvent(ColliderPair pair, ContactKind kind, Vector2 normal, Vector2 point)
        {
            Pair = pair;
            Kind = kind;
            Normal = normal;
            Point = point;
        }
    }

    // A cached delegate: sorting through an IComparer would allocate one on every call.
    private static readonly Comparison<ContactEvent> EventOrder = static (x, y) => x.Pair.CompareTo(y.Pair);

    private readonly List<ContactEvent> events = new();
    private readonly List<Collider> triggers = new();
    private readonly HashSet<ColliderPair> ignored = new();
    private readonly Predicate<ColliderPair> purgeMatch;
    private HashSet<ColliderPair> touching = new();
    private HashSet<ColliderPair> touchingNow = new();
    private Collider? purgeTarget;

    /// <summary>
    /// Switches contacts between two colliders off (ignore = true) or back on. Takes effect at the next
    /// step, also for a pair that already touches; switched back on while they overlap, the contact
    /// begins anew. Queries are not affected.
    /// </summary>
    public void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b) || !a.Exists || !b.Exists) return;
        var pair = ColliderPair.Of(a, b);
        if (ignore ? !ignored.Add(pair) : !ignored.Remove(pair)) return;
        if (ignore) touching.Remove(pair);
        Refilter(a);
        Wake(a);
        Wake(b);
    }

    internal void TriggerChanged(Collider c)
    {
        c.fixture!.IsSensor = c.IsTrigger;
        if (c.IsTrigger) triggers.Add(c);
        else triggers.Remove(c);
        Restale(c); // the grid keeps which colliders are triggers
        PurgeTouching(c);
        Refilter(c);
        Wake(c);
    }

    /// <summary>Whether contacts between the two colliders are switched off.</summary>
    public bool IsCollisionIgnored(Collider? a, Collider? b) =>
        a != null && b != null && ignored.Contains(ColliderPair.Of(a, b));

    /// <summary>Makes the library filter the collider's pairs again, so that the change holds from the next step.</summary>
    private void Refilter(Collider c)
    {
        Fixture? f = c.fixture;
        if (f == null) return;
        // Changing a filter setting is the library's way to re-examine a fixture's pairs.
        short group = f.CollisionGroup;
        f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
        f.CollisionGroup = group;
        // Setting the transform finds the new pairs now rather than at the end of the next step.
        AetherBody ab = f.Body;
        if (!ab.Enabled) return;
        AVector2 p = ab.Position;
        ab.SetTransform(ref p, ab.Rotation);
        Restale(ab);
    }

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.IsSensor || b.IsSensor) return false;
        return ignored.Count == 0 || a.Tag is not Collider ca || b.Tag is not Collider cb || !ignored.Contains(ColliderPair.Of(ca, cb));
    }

    /// <summary>A destroyed collider leaves every pair it was in.</summary>
    internal void Forget(Collider c)
    {
        Detach(c);
        ForgetPairs(c);
    }

    /// <summary>The collider leaves every pair it was in (a parked one comes back new).</summary>
    internal void ForgetPairs(Collider c)
    {
        if (ignored.Count == 0) return;
        purgeTarget = c;
        ignored.RemoveWhere(purgeMatch);
        purgeTarget = null;
    }

    /// <summary>A collider leaving the world (or its simulation) forgets what it touched, so coming back is news.</summary>
    private void PurgeTouching(Collider c)
    {
        if (touching.Count == 0) return;
        purgeTarget = c;
        touching.RemoveWhere(purgeMatch);
        purgeTarget = null;
    }

    private void CollectContacts()
    {
        touchingNow.Clear();
        events.Clear();
        ContactListHead head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            var pair = ColliderPair.Of(ca, cb);
            if (!touchingNow.Add(pair)) continue;
            bool begun = !touching.Contains(pair);
            c.GetWorldManifold(out AVector2 n, out var points);
            Vector2 normal = n.ToNumerics();
            if (!ReferenceEquals(pair.A, ca)) normal = -normal;
            int count = c.Manifold.PointCount;
            Vector2 point = count >= 2 ? (points[0].ToNumerics() + points[1].ToNumerics()) * 0.5f
                : count == 1 ? points[0].ToNumerics()
                : (fa.Body.Position.ToNumerics() + fb.Body.Position.ToNumerics()) * 0.5f;
            events.Add(new ContactEvent(pair, begun ? ContactKind.Enter : ContactKind.Stay, normal, point));
        }
        CollectTriggers();
        (touching, touchingNow) = (touchingNow, touching);
        events.Sort(EventOrder);
    }

    private void CollectTriggers()
    {
        // Each moving collider asks the broad phase for what is near it, so the cost follows what is
        // close rather than every trigger of the level; a trigger on a body switched off takes no part.
        for (int i = 0; i < bodies.Count; i++)
        {
            Body b = bodies[i];
            if (!b.Simulated || b.Type == BodyType.Static) continue;
            for (int j = 0; j < b.colliders.Count; j++)
            {
                Collider c = b.colliders[j];
                Bounds bounds = c.Bounds;
                bool moving = c.IsTrigger; // a moving trigger meets anything, anything else only triggers
                FindInBox(bounds.Center, bounds.Extents + new Vector2(PointProbe), moving ? QueryGrid.Only.All : QueryGrid.Only.Triggers);
                for (int k = 0; k < found.Count; k++)
                {
                    Collider other = found[k];
                    if (moving) NoteOverlap(b, c, other);
                    else if (other.IsTrigger && other.IsInWorld && other.Bounds.Overlaps(bounds)) NoteOverlap(b, c, other);
                }
                found.Clear();
            }
        }
    }

    private void NoteOverlap(Body b, Collider c, Collider other)
    {
        if (other.body == b || !other.IsInWorld) return;
        var pair = ColliderPair.Of(c, other);
        if (touchingNow.Contains(pair) || (ignored.Count > 0 && ignored.Contains(pair)) || !c.Overlaps(other)) return;
        touchingNow.Add(pair);
        if (!touching.Contains(pair)) events.Add(new ContactEvent(pair, ContactKind.Trigger, default, default));
    }

    private static bool Live(Collider c) => c.Exists && c.IsInWorld && !IsGoing(c.Node);

    private void DispatchContacts()
    {
        for (int i = 0; i < events.Count; i++)
        {
            ContactEvent e = events[i];
            Collider a = e.Pair.A, b = e.Pair.B;
            if (!Live(a) || !Live(b)) continue;
            if (e.Kind == ContactKind.Trigger)
            {
                TellTrigger(a, b);
                if (Live(a) && Live(b)) TellTrigger(b, a);
                continue;
            }
            bool enter = e.Kind == ContactKind.Enter;
            TellContact(a, b, -e.Normal, e.Point, enter);
            if (Live(a) && Live(b)) TellContact(b, a, e.Normal, e.Point, enter);
        }
        events.Clear();
    }

    private void TellContact(Collider self, Collider other, Vector2 normal, Vector2 point, bool enter)
    {
        var list = self.Node.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var collision = new Collision(self, other, normal, point);
            try
            {
                if (enter) b.CallCollisionEnter(collision);
                else b.CallCollisionStay(collision);
            }
            catch (Exception ex)
            {
                host.Report(enter ? "OnCollisionEnter" : "OnCollisionStay", b.ToString(), ex);
            }
            if (!Live(self) || !Live(other)) return;
        }
    }

    private void TellTrigger(Collider self, Collider other)
    {
        var list = self.Node.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                b.CallTriggerEnter(other);
            }
            catch (Exception ex)
            {
                host.Report("OnTriggerEnter", b.ToString(), ex);
            }
            if (!Live(self) || !Live(other)) return;
        }
    }
}
