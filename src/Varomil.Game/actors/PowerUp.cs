using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>A fruit or a star that rises out of its block and then moves until the hero takes it.</summary>
public sealed class PowerUp : Behaviour
{
    /// <summary>The two power-ups.</summary>
    public enum Kind { Fruit, Star }

    public Kind kind;
    public bool collected;
    private Body rb = null!;
    private BoxCollider col = null!;
    public float dir = 1f;
    public bool emerging = true;
    private readonly List<RayHit> hits = new(8); // sized for every ray of play, so casting makes no garbage

    private float Speed => kind == Kind.Star ? 3.5f : 2.5f;

    protected override void Awake()
    {
        rb = Node.GetComponent<Body>()!;
        col = Node.GetComponent<BoxCollider>()!;
    }

    protected override void Start() => StartSequence(Emerge());

    private IEnumerator Emerge()
    {
        rb.Type = BodyType.Kinematic;
        col.Enabled = false;
        Vector2 start = Node.Position;
        float t = 0f;
        while (t < 0.5f)
        {
            Node.Position = start + new Vector2(0f, 2f * t);
            yield return null;
            t += Time.DeltaTime;
        }
        Node.Position = start + new Vector2(0f, 1f);
        rb.Type = BodyType.Dynamic;
        rb.Teleport(Node.Position);
        col.Enabled = true;
        emerging = false;
        if (kind == Kind.Star) rb.Velocity = new Vector2(3f, 8f);
    }

    protected override void FixedUpdate()
    {
        if (emerging || collected) return;
        float dt = Time.FixedDeltaTime;
        Bounds b = col.Bounds;

        // 1. Turn at walls, blocks and enemies.
        if (Blocked(b.Center, new Vector2(dir, 0f), b.Extents.X + 0.08f)) dir = -dir;

        // 2. A star bounces at every landing.
        float vy = rb.Velocity.Y;
        if (kind == Kind.Star && vy <= 0.1f && Blocked(b.Center, new Vector2(0f, -1f), b.Extents.Y + 0.08f)) vy = 10f;

        // 3.
        rb.Velocity = new Vector2(dir * Speed, vy);

        // 4. The star's spin is a turn of the node.
        if (kind == Kind.Star) Node.LocalRotation += -360f * dir * dt;

        // 5.
        if (Node.Position.Y < -8f) Host.Destroy(Node);
    }

    private bool Blocked(Vector2 from, Vector2 direction, float distance)
    {
        Host.Physics.RayCast(from, direction, distance, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            Collider h = hits[i].Collider;
            if (h == col || h.IsTrigger || h.Node.GetComponent<IHeroBody>() != null) continue;
            return true;
        }
        return false;
    }
}
