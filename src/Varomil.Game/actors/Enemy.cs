using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;

namespace Varomil.Game.Actors;

/// <summary>
/// Every monster: wakes near the hero, patrols and turns at walls, sets trees alight, throws litter,
/// and is stopped by a stomp, water or a bolt (a puff), or knocked away by a star-powered hero.
/// </summary>
public sealed class Enemy : Behaviour
{
    /// <summary>The kinds of monster.</summary>
    public enum Kind { Fire, Golem, Leaf, Trash, Smuggler, Masked }

    private const float WakeDistance = 12f;

    public Kind kind;
    public bool dead;
    public bool hidden;
    public IActorHost? game;
    private Body rb = null!;
    private BoxCollider col = null!;
    private SpriteRenderer sr = null!;
    public float dir = -1f;
    public float hurtTimer;
    public float igniteTimer;

    // The shrink after being stopped: time into it (negative when not shrinking), its frame and drawn start size.
    private const float ShrinkSeconds = 0.3f;
    private float shrinkT = -1f;
    private int shrinkFrame;
    private Vector2 shrinkFrom;
    public float cooldown = 3f;
    public float hopTimer;
    public float anim;
    public bool active;
    public int hp;
    public ForestTree? target;
    public int drops;
    private bool passing; // the hero's collisions are off while it comes back from a lost life
    private const float FleeSeconds = 1.5f;
    private float fleeT = -1f; // time into walking off after taking a life (negative when not)
    private readonly List<RayHit> hits = new(8); // sized for every ray of play, so casting makes no garbage

    /// <summary>The definition of this monster's kind (<see cref="EnemyKinds"/>).</summary>
    public EnemyKind Def => EnemyKinds.Of(kind);
    public bool BorderEnemy => Def.Border;
    public BoxCollider Col => col;
    public Body Rb => rb;
    public SpriteRenderer Sprite => sr;

    public float Speed => Def.Speed;

    protected override void Awake()
    {
        rb = Node.GetComponent<Body>()!;
        col = Node.GetComponent<BoxCollider>()!;
        sr = Node.GetComponent<SpriteRenderer>()!;
    }

    protected override void Start()
    {
        hp = Def.HitPoints;
        hopTimer = Host.Random.Range(0.8f, 1.8f);
        anim = Host.Random.Range(0f, 10f);
        Collider? hero = game?.PlayerCol;
        if (hidden && hero != null) Host.Physics.IgnoreCollision(col, hero, true);
    }

    protected override void Update()
    {
        if (dead) return;
        float dt = Time.DeltaTime;
        // 1-2. Squash, drawn only: the box keeps its size.
        anim += dt * (igniteTimer > 0f ? 3f : 1f);
        float k = 0.05f * MathF.Sin(10f * anim);
        sr.DrawScale = new Vector2(1f - k, 1f + k);

        // 3. Tint.
        Color c;
        if (hurtTimer > 0f)
        {
            hurtTimer -= dt;
            int n = (int)MathF.Floor(hurtTimer * 20f);
            c = (n & 1) == 0 ? Color.White : new Color(0.5f, 0.75f, 1f, 1f);
        }
        else if (igniteTimer > 0f)
        {
            float f = 1f - MathF.Abs(Mod(2f * anim, 2f) - 1f);
            c = new Color(1f, 1f - 0.4f * f, 1f - 0.7f * f, 1f);
        }
        else c = Color.White;

        // 4. Hidden shimmer; fading while walking off.
        if (hidden) c = c.WithAlpha(0.16f + (0.08f - MathF.Abs(Mod(0.6f * anim, 0.16f) - 0.08f)));
        if (fleeT >= 0f) c = c.WithAlpha(c.A * MathF.Max(0f, 1f - fleeT / FleeSeconds));
        sr.Color = c;
    }

    private static float Mod(float a, float m) => a - m * MathF.Floor(a / m);

    protected override void FixedUpdate()
    {
        if (dead) return;
        float dt = Time.FixedDeltaTime;
        float vy = rb.Velocity.Y;

        // 0. A hero that has just come back passes through; it is solid again once clear of this monster.
        PassThroughStep();

        // 1. The world holds still.
        if (game?.Running != true)
        {
            rb.Velocity = new Vector2(0f, vy);
            return;
        }

        // 1b. Walking off after taking a life.
        if (fleeT >= 0f)
        {
            fleeT += dt;
            rb.Velocity = new Vector2(dir * Speed, vy);
            sr.FlipX = dir > 0f;
            if (fleeT >= FleeSeconds)
            {
                dead = true;
                Host.Destroy(Node);
            }
            return;
        }

        // 2. Out of the clear ring round a hero waiting at its start or respawn point.
        if (game != null && game.SafeSpot(out float spot)) KeepClear(spot);

        // 3. Wake up near the hero.
        float heroX = game != null ? game.PlayerX : 0f;
        if (!active)
        {
            if (MathF.Abs(Node.Position.X - heroX) < WakeDistance) active = true;
            else
            {
                rb.Velocity = new Vector2(0f, vy);
                return;
            }
        }

        // 4. Igniting a tree.
        if (igniteTimer > 0f)
        {
            igniteTimer -= dt;
            rb.Velocity = new Vector2(0f, vy);
            if (igniteTimer > 0f) return;
            if (target != null && target.Exists && target.IsHealthy) target.Ignite();
            target = null;
            cooldown = 6f;
            return;
        }

        // 5.
        cooldown -= dt;
        bool grounded = Grounded();

        // 6. What the kind does besides walking.
        EnemyAbility[] abilities = Def.Abilities;
        for (int a = 0; a < abilities.Length; a++)
            if (abilities[a].Act(this, grounded)) return;

        // 7. Turn at walls.
        Bounds b = col.Bounds;
        Host.Physics.RayCastSolids(b.Center, new Vector2(dir, 0f), b.Extents.X + 0.08f, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            Collider h = hits[i].Collider;
            // Only a collider on a body can be the hero (the ground, blocks and walls have none).
            if (h == col || h.IsTrigger || (h.Body != null && h.Node.GetComponent<IHeroBody>() != null)) continue;
            dir = -dir;
            break;
        }

        // 8. Walk; a leaf hops.
        float vx = dir * Speed;
        for (int a = 0; a < abilities.Length; a++) vy = abilities[a].Walk(this, grounded, vy, dt);

        // 9. The art faces left.
        rb.Velocity = new Vector2(vx, vy);
        sr.FlipX = dir > 0f;

        // 10. Fell into a gap.
        if (Node.Position.Y < -8f) Host.Destroy(Node);
    }

    /// <summary>Having taken a life, walks away from the hero, passing through it, and fades out.</summary>
    public void Flee(float heroX)
    {
        if (dead || fleeT >= 0f) return;
        fleeT = 0f;
        dir = Node.Position.X >= heroX ? 1f : -1f;
        target = null;
        igniteTimer = 0f;
        Collider? hero = game?.PlayerCol;
        if (hero != null) Host.Physics.IgnoreCollision(col, hero, true);
        passing = false;
    }

    private void PassThroughStep()
    {
        Collider? hero = game?.PlayerCol;
        if (hero == null || fleeT >= 0f) return;
        bool through = game!.HeroPassesThrough;
        if (through && !passing)
        {
            passing = true;
            Host.Physics.IgnoreCollision(col, hero, true);
        }
        else if (!through && passing && !col.Bounds.Overlaps(hero.Bounds))
        {
            passing = false;
            if (!hidden) Host.Physics.IgnoreCollision(col, hero, false);
        }
    }

    /// <summary>Turns away from the ring's edge, and is set down outside the ring when found inside it.</summary>
    private void KeepClear(float spot)
    {
        float x = Node.Position.X;
        float side = x >= spot ? 1f : -1f;
        float edge = IActorHost.SafeRadius + col.Bounds.Extents.X;
        float off = MathF.Abs(x - spot);
        if (off < edge - 0.1f)
        {
            float y = Node.Position.Y + 1f;
            if (!game!.ClearGroundFrom(spot + side * edge, y, side, out float at))
            {
                side = -side;
                game.ClearGroundFrom(spot + side * edge, y, side, out at);
            }
            rb.Teleport(new Vector2(at, Node.Position.Y));
            rb.Velocity = Vector2.Zero;
        }
        if (off < edge + 0.3f) dir = side;
    }

    private bool Grounded()
    {
        Bounds b = col.Bounds;
        Host.Physics.RayCastSolids(b.Center, new Vector2(0f, -1f), b.Extents.Y + 0.1f, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            Collider h = hits[i].Collider;
            if (h == col || h.IsTrigger) continue;
            if (h.Body != null && (h.Node.GetComponent<Enemy>() != null || h.Node.GetComponent<IHeroBody>() != null)) continue;
            return true;
        }
        return false;
    }

    /// <summary>The common hit rule; true when this hit stopped the enemy.</summary>
    public bool Damage(int amount)
    {
        if (dead || hurtTimer > 0f || hidden) return false;
        target = null;
        hp -= amount;
        hurtTimer = 0.5f;
        igniteTimer = 0f;
        cooldown = 3f;
        if (hp > 0) return false;
        Poof();
        return true;
    }

    private void Poof()
    {
        dead = true;
        col.Enabled = false;
        rb.Type = BodyType.Kinematic;
        rb.Velocity = Vector2.Zero;
        Vector2 centre = col.Bounds.Center;
        game?.SpawnSteam(centre);
        if (game != null && BorderEnemy) game.OnBorderEnemyStopped(centre, kind);
        // The shrink: its first look at once, then one step a frame from the next frame on.
        shrinkFrom = sr.DrawScale;
        shrinkT = 0f;
        shrinkFrame = Time.FrameCount;
        ShrinkLook();
    }

    private void ShrinkLook()
    {
        Vector2 s0 = shrinkFrom;
        float t = shrinkT;
        sr.DrawScale = new Vector2(s0.X * (1f + 2f * t), s0.Y * (1f - t / 0.3f));
        sr.Color = new Color(0.6f, 0.6f, 0.6f, 1f - t / 0.3f);
    }

    protected override void LateUpdate()
    {
        if (shrinkT < 0f || Time.FrameCount <= shrinkFrame) return;
        shrinkT += Time.DeltaTime;
        if (shrinkT < ShrinkSeconds)
        {
            ShrinkLook();
            return;
        }
        shrinkT = -1f;
        Host.Destroy(Node);
    }

    /// <summary>Flies off upside down and is removed after 2 s.</summary>
    public void Knock()
    {
        if (dead) return;
        dead = true;
        col.Enabled = false;
        rb.GravityScale = 3f;
        rb.Velocity = new Vector2(Host.Random.Range(-2f, 2f), 9f);
        Vector2 s = Node.LocalScale;
        Node.LocalScale = new Vector2(s.X, -MathF.Abs(s.Y));
        Host.Destroy(Node, 2f);
    }

    /// <summary>Makes a hidden enemy visible and touchable, with an alert mark over its head.</summary>
    public void Reveal()
    {
        if (!hidden || dead) return;
        hidden = false;
        Collider? hero = game?.PlayerCol;
        if (hero != null && !passing) Host.Physics.IgnoreCollision(col, hero, false);
        Node mark = Host.CreateNode("Spotted", Node);
        mark.LocalPosition = new Vector2(0f, 2f);
        var msr = mark.AddComponent<SpriteRenderer>();
        msr.Sprite = game!.Art.AlertMark;
        msr.SortingOrder = 6;
        Host.Destroy(mark, 2.5f);
    }
}
