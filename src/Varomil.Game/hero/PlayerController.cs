/*
 * Turns sampled input into motion in two stages. Update runs per frame: it reads the controls or
 * the auto fields, stores direction, run, jump buffer and jump cut, then picks the sprite.
 * FixedUpdate turns those stored values into a body velocity, so a press between two physics steps
 * is not lost. Collision and trigger callbacks sort what was touched and hand the outcome to the
 * host, which answers by calling back into methods such as SetPowered or by setting frozen and
 * invuln. Both game and controls must be set before the first Update.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Sprites;

namespace Varomil.Game.Hero;

/// <summary>
/// The hero: input (or the autopilot) turned into platformer movement on a dynamic body, stomps,
/// head hits, pick-ups and the goal, and the animation.
/// </summary>
public sealed class PlayerController : Behaviour, IHeroBody
{
    public const float Walk = 6.5f;      // units/s
    public const float Run = 10f;        // units/s
    public const float Accel = 60f;      // units/s², ground with input
    public const float Decel = 70f;      // units/s², ground without input
    public const float AirAccel = 40f;   // units/s²
    /// <summary>
    /// Peak height is about v² / (2 · RiseGravity · WorldGravity): 19² / 78.48 gives roughly 4.6
    /// units, so changing any of the three moves what the hero can reach.
    /// </summary>
    public const float JumpV = 19f;      // units/s
    public const float MaxFall = -24f;   // units/s
    private const float CoyoteTime = 0.1f;
    private const float JumpBufferKeys = 0.12f;
    private const float JumpBufferAuto = 0.15f;
    public const float RiseGravity = 4f;  // gravity scale while not falling
    public const float FallGravity = 6f;  // gravity scale while falling
    public const float WorldGravity = 9.81f; // units/s², the physics world's, which the scales multiply
    /// <summary>
    /// By the same sum a stomp lifts the hero about 3.7 units with jump held and about 1.5 without.
    /// </summary>
    private const float StompHeld = 17.1f;
    private const float StompPlain = 11f;
    private const float FallOutY = -7f;
    public static readonly System.Numerics.Vector2 Box = new(0.55f, 1.35f); // units, the collider (edge radius 0.05 around it)
    public const float StandHeight = 0.3f;   // units the hero stands above its checkpoint when placed there
    private const float PoweredScale = 1.25f;

    public IActorHost game = null!;

    /// <summary>The input facade the hero reads (the game's, given at spawn).</summary>
    public Controls controls = null!;
    private Art Art => game.Art;
    private Sfx Sfx => game.Sfx;
    private Controls Controls => controls;
    /// <summary>
    /// While set, input, animation, contacts and triggers are skipped and velocity is held at zero,
    /// but the star and blink timers in Update still run.
    /// </summary>
    public bool frozen;
    public float invuln;
    public bool passThrough;   // monsters pass through while the blinking after a respawn lasts
    public bool holdOver;      // a direction held through a lost life counts only once let go
    public float starTime;
    public bool powered;
    public bool autoMode;
    public bool autoRun;
    public bool autoJumpHeld;
    public bool lookAtCamera;
    public float autoX;
    /// <summary>
    /// Horizontal speed given at the autopilot's next take-off; zero keeps the current speed.
    /// </summary>
    private float autoLaunch;
    private Body rb = null!;
    private BoxCollider col = null!;
    private SpriteRenderer sr = null!;
    private float inputX;
    /// <summary>
    /// Seconds left in which a jump still counts as from the ground; refilled on landing, run down
    /// in the air.
    /// </summary>
    private float coyote;
    /// <summary>
    /// Seconds a jump request stays alive, so a press just before landing still jumps.
    /// </summary>
    private float jumpBuffer;
    private float baseScale = 1f;
    private bool jumpHeld;
    private bool runHeld;
    /// <summary>
    /// Set in Update when jump is let go and kept until the next FixedUpdate consumes it.
    /// </summary>
    private bool cutJump;
    private float animTime;
    private readonly List<Collider> overlaps = new(8); // sized ahead, so the first overlaps make no garbage

    public Body Rb => rb;
    public BoxCollider Col => col;
    public SpriteRenderer Sprite => sr;

    /// <summary>−1 when facing left (mirrored), else +1.</summary>
    public float Facing => sr.FlipX ? -1f : 1f;

    protected override void Awake()
    {
        rb = Node.GetComponent<Body>()!;
        col = Node.GetComponent<BoxCollider>()!;
        sr = Node.GetComponent<SpriteRenderer>()!;
    }

    /// <summary>
    /// Only queues the jump: FixedUpdate launches it once the hero is grounded or within coyote
    /// time.
    /// </summary>
    public void AutoJump(bool run)
    {
        jumpBuffer = JumpBufferAuto;
        autoLaunch = run ? Run : Walk;
    }

    public void JumpUp()
    {
        // Cleared so that a speed left by an earlier AutoJump does not push this jump sideways.
        autoLaunch = 0f;
        jumpBuffer = JumpBufferAuto;
    }

    public void Face(float dir)
    {
        if (dir != 0f) sr.FlipX = dir < 0f;
    }

    public void SetPowered(bool on)
    {
        if (on)
        {
            // Lifts the hero before it grows, so the larger collider does not start inside the
            // ground. Guarded by the old state, so a second power-up does not lift it again.
            if (!powered) Node.Position += new Vector2(0f, 0.3f);
            powered = true;
            baseScale = PoweredScale;
        }
        else
        {
            powered = false;
            baseScale = 1f;
        }
        Node.LocalScale = new Vector2(baseScale, baseScale);
    }

    public bool IsGrounded()
    {
        Bounds b = col.Bounds;
        // A thin strip from the collider's bottom to 0.1 below it. It is 10% narrower than the
        // hero, so a wall touched at the side does not count as ground.
        Host.Physics.OverlapBox(new Vector2(b.Center.X, b.Min.Y - 0.05f), new Vector2(0.9f * b.Size.X, 0.1f), 0f, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            Collider c = overlaps[i];
            // Solid monsters pass this filter and count as ground; the hero itself, triggers and
            // power-ups do not.
            if (c == col || c.IsTrigger || c.Node.GetComponent<PowerUp>() != null) continue;
            return true;
        }
        return false;
    }

    public void Bounce(float vy) => rb.Velocity = new Vector2(rb.Velocity.X, vy);

    public void ResetVelocity() => rb.Velocity = Vector2.Zero;

    public void SetPhysicsActive(bool on) => rb.Simulated = on;

    public void Teleport(Vector2 p)
    {
        Node.Position = p;
        // Node and body are moved together so that they agree on the position at once.
        rb.Teleport(p);
        rb.Velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;

        // 1. Star power: a rainbow tint.
        if (starTime > 0f)
        {
            starTime -= dt;
            float h = Time.GameTime * 3f;
            sr.Color = Hsv(h - MathF.Floor(h), 0.45f, 1f);
            if (starTime <= 0f)
            {
                // Reached once, when the timer runs out here. Code that zeroes starTime itself, as
                // LoseLife does, skips this and must restore colour and music on its own.
                sr.Color = sr.Color with { R = 1f, G = 1f, B = 1f };
                game.OnStarEnded();
            }
        }

        // 2. Invulnerability blink.
        if (invuln > 0f)
        {
            invuln -= dt;
            if (invuln <= 0f) passThrough = false;
            // The sprite toggles every 1/15 s: at 1.5 left, floor(22.5) = 22 is even and shows it;
            // at 1.42, floor(21.3) = 21 hides it.
            sr.Enabled = invuln <= 0f || (int)MathF.Floor(invuln * 15f) % 2 == 0;
        }
        else if (!sr.Enabled)
        {
            // Covers invuln being zeroed from outside during a hidden phase.
            sr.Enabled = true;
        }

        // 3. Looking at the child during a question.
        if (lookAtCamera)
        {
            sr.Sprite = Art.Hero.Idle;
            sr.FlipX = false;
        }

        // 4. Frozen or paused: nothing else.
        if (frozen || Host.Time.TimeScale == 0f) return;

        // 5. Input.
        if (autoMode)
        {
            inputX = autoX;
            runHeld = autoRun;
            // Only the change from held to released cuts, so a jump that was never held keeps its
            // full height.
            if (jumpHeld && !autoJumpHeld) cutJump = true;
            jumpHeld = autoJumpHeld;
        }
        else
        {
            // A child still holding the key that walked the hero into a gap would walk straight back in.
            float h = Controls.Horizontal();
            if (holdOver)
            {
                if (h == 0f) holdOver = false;
                else h = 0f;
            }
            inputX = h;
            runHeld = Controls.RunHeld();
            bool held = Controls.JumpHeld();
            if (Controls.JumpDown()) jumpBuffer = JumpBufferKeys;
            if (jumpHeld && !held) cutJump = true;
            jumpHeld = held;
            if (Controls.AttackDown()) game.SprayWater(Node.Position, sr.FlipX ? -1f : 1f, col, powered ? 2 : 1);
        }

        // 6. Facing.
        if (inputX != 0f) sr.FlipX = inputX < 0f;

        // 7.
        if (lookAtCamera) return;

        // 8. Animation.
        float s = MathF.Abs(rb.Velocity.X);
        bool g = IsGrounded();
        Art.HeroFrames frames = Art.Hero;
        if (!g) sr.Sprite = frames.Jump;
        else if (s > 0.5f)
        {
            // Frames per second grow with speed: 11.9 at walking speed 6.5, and 14 from speed 10
            // up.
            animTime += dt * (8f + 6f * Math.Clamp(s / 10f, 0f, 1f));
            Sprite[] run = frames.Run;
            sr.Sprite = run[(int)MathF.Floor(animTime) % run.Length];
        }
        else
        {
            sr.Sprite = frames.Idle;
            animTime = 0f;
        }
        Node.LocalScale = new Vector2(baseScale, baseScale);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;

        // 1.
        if (frozen)
        {
            rb.Velocity = Vector2.Zero;
            return;
        }

        // 2. Coyote time.
        Vector2 v = rb.Velocity;
        bool g = IsGrounded();
        // Just after take-off the strip may still touch ground; the speed test keeps coyote time
        // from refilling then and allowing a second jump in the air.
        if (g && v.Y <= 0.1f)
        {
            coyote = CoyoteTime;
            if (!autoMode) game.NoteGround(Node.Position);
        }
        else coyote -= dt;

        // 3.
        jumpBuffer -= dt;

        // 4. Horizontal speed toward the target.
        float target = inputX * (runHeld ? Run : Walk);
        // In the air one rate serves both steering and letting go. On the ground, reaching walking
        // speed from rest takes 6.5 / 60, about 0.11 s.
        float rate = !g ? AirAccel : MathF.Abs(target) > 0.01f ? Accel : Decel;
        v.X = MoveToward(v.X, target, rate * dt);

        // 5. Jump.
        if (jumpBuffer > 0f && coyote > 0f)
        {
            // Both timers are spent together, so one press gives one jump.
            jumpBuffer = 0f;
            coyote = 0f;
            game.Play(Sfx.Jump);
            // Set rather than added, so a late coyote jump rises as high as one from standing.
            v.Y = JumpV;
            if (autoMode && autoLaunch > 0f)
            {
                // Full speed at once, without the acceleration above, makes the autopilot's jump
                // length independent of its run-up.
                v.X = Facing * autoLaunch;
                autoLaunch = 0f;
            }
        }

        // 6. Jump cut.
        if (cutJump)
        {
            // Cleared even when not rising, or a release on the ground would cut a later jump.
            // Coming after the jump step, it also catches a quick tap: 19 becomes 9.5 in the same
            // step.
            cutJump = false;
            if (v.Y > 0f) v.Y *= 0.5f;
        }

        // 7-8. Heavier gravity while falling, capped fall speed.
        rb.GravityScale = v.Y < 0f ? FallGravity : RiseGravity;
        rb.Velocity = new Vector2(v.X, MathF.Max(v.Y, MaxFall));

        // 9. Fell out of the world.
        if (Node.Position.Y < FallOutY) game.PlayerHit();
    }

    /// <summary>
    /// Lands exactly on the target when it is within reach, so speed does not swing around it: with
    /// a step of 1.2, 6 toward 6.5 gives 6.5, and 0 gives 1.2.
    /// </summary>
    private static float MoveToward(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.Other, true);

    protected override void OnCollisionStay(Collision collision) => Contact(collision.Other, false);

    /// <summary>
    /// Runs for lasting contacts too, so a monster still touching the hero when invulnerability
    /// ends does harm then.
    /// </summary>
    private void Contact(Collider other, bool begins)
    {
        if (frozen) return;
        // 1. Power-ups.
        var pu = other.Node.GetComponent<PowerUp>();
        if (pu != null)
        {
            game.CollectPower(pu);
            return;
        }
        // 2. Enemies.
        var enemy = other.Node.GetComponent<Enemy>();
        if (enemy != null && !enemy.dead)
        {
            if (starTime > 0f)
            {
                enemy.Knock();
                game.AddScore(200);
                game.Play(Sfx.Stomp);
                return;
            }
            Bounds mine = col.Bounds, theirs = other.Bounds;
            // A stomp needs the hero's underside above the monster's centre: with the centre at
            // 1.0, an underside at 1.1 stomps and one at 0.9 gets hurt.
            if (mine.Center.Y - mine.Extents.Y > theirs.Center.Y)
            {
                // Score depends on Damage returning true; the sound and bounce come either way.
                if (enemy.Damage(1)) game.AddScore(100);
                game.Play(Sfx.Stomp);
                Bounce(Controls.JumpHeld() ? StompHeld : StompPlain);
            }
            else if (invuln <= 0f)
            {
                game.PlayerDamaged(enemy);
            }
            return;
        }
        // 3. Blocks hit from below, only as the contact begins.
        if (!begins) return;
        var block = other.Node.GetComponent<Block>();
        if (block != null)
        {
            Bounds mine = col.Bounds;
            Vector2 bp = block.Node.Position;
            // The block's underside may lie at most 0.2 below the hero's top, which allows for
            // overlap: with the top at 3.1, a block at 3.5 has its underside at 3.0 and is hit.
            // The sideways limit leaves out blocks barely clipped.
            if (bp.Y - 0.5f >= mine.Max.Y - 0.2f && MathF.Abs(bp.X - Node.Position.X) < 0.65f) block.Hit(game);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (frozen) return;
        if (other.Node.GetComponent<Coin>() != null)
        {
            game.AddCoin();
            Host.Destroy(other.Node);
            return;
        }
        if (game.TryCollectLitter(other)) return;
        if (other.Node.GetComponent<Goal>() != null) game.Win();
    }

    /// <summary>HSV (all 0 to 1) to an opaque colour.</summary>
    internal static Color Hsv(float h, float s, float v)
    {
        // Wraps any hue into one turn, then scales it to six sectors: 0.5 becomes 3.0, sector 3,
        // which at full saturation and value is cyan (0, 1, 1).
        h = (h - MathF.Floor(h)) * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // A tiny negative hue can round up to exactly 6; the remainder sends it back to sector 0,
        // red.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
