/*
 * Turns what actors report (a stopped enemy, picked-up litter, a burning tree) into score, run
 * counters, sounds and spoken lines, and spawns the nodes that show it. SackPop and CoinPop run as
 * sequences that move one sprite frame by frame and then destroy it. Debris, splash and steam go
 * through SpawnParticle, which takes a waiting piece from that effect's pool or has NewParticle
 * build one. Water drops are reused through their own list and ParkedDrop, while bolts and sparks
 * are built new. Reuse depends on the node still hanging under Level.Root, so pieces of another
 * level are discarded.
 */
using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;
using Varomil.Game.Stages;

namespace Varomil.Game;

// What the actors report to the controller, and the effects it spawns for them.
public sealed partial class PlatformerGame
{
    // ---- enemies ----

    public void OnMaskedRevealed(Enemy e)
    {
        Play(Sfx.Bump);
        Voice.SayThrottled("enemy_masked", "رد بالك! الملثمين مخبيين،\nالطيارة الشبح راهي تبيّنهملك!", 25f);
    }

    /// <summary>
    /// Enemy.Poof calls this for kinds marked Border, passing the collider's centre. Enemy.Knock
    /// does not, so an enemy bumped off a block adds nothing to BordersStopped.
    /// </summary>
    public void OnBorderEnemyStopped(Vector2 pos, Enemy.Kind kind)
    {
        Run.BordersStopped += 1;
        Run.Score += 150;
        // Without sack art the stop still counts and scores; just the pop is left out.
        if (Art.Sack != null) StartSequence(SackPop(pos));
    }

    public IEnumerator SackPop(Vector2 pos)
    {
        Node node = Level.MakeSprite("Contraband", Art.Sack, pos, 5);
        var sr = node.GetComponent<SpriteRenderer>()!;
        Play(Sfx.Coin);
        float t = 0f;
        // The node can go before the 0.8 s are up, so its existence is checked again each frame
        // before it is moved.
        while (t < 0.8f && node.Exists)
        {
            // A steady rise plus a half sine arc: at 0.4 s the sack is 0.6 + 1.2 = 1.8 units up,
            // and at 0.8 s it has sunk back to 1.2.
            node.Position = new Vector2(pos.X, pos.Y + 1.5f * t + 1.2f * MathF.Sin(MathF.PI * t / 0.8f));
            // Opaque for the first 0.5 s, then fading in a straight line: alpha is 0.5 at 0.65 s
            // and 0 at 0.8 s.
            sr.Color = sr.Color.WithAlpha(1f - Math.Clamp((t - 0.5f) / 0.3f, 0f, 1f));
            yield return null;
            t += Host.Time.DeltaTime;
        }
        Host.Destroy(node);
    }

    // ---- blocks and power-ups ----

    public void SpawnPowerUp(PowerUp.Kind kind, Vector2 blockPos)
    {
        bool star = kind == PowerUp.Kind.Star;
        // The item starts at the block's own position, with order -1 so that it is drawn behind
        // sprites of a higher order until its order changes.
        Node node = Level.MakeSprite(kind.ToString(), star ? Art.Star : Art.Fruit, blockPos, -1);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = star ? 2.5f : 4f;
        body.FixedRotation = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.8f, 0.8f);
        box.Material = noFriction;
        node.AddComponent<PowerUp>().kind = kind;
        StartSequence(RaiseOrder(node.GetComponent<SpriteRenderer>()!));
    }

    public void SpawnDebris(Vector2 pos)
    {
        // The four pieces start on a 2 by 2 grid: i % 2 picks the column and the whole-number i /
        // 2 the row, so piece 0 starts at (-0.2, -0.2) and piece 3 at (0.2, 0.2).
        for (int i = 0; i < 4; i++)
        {
            Body body = SpawnParticle(debrisPool, "Debris", Art.Debris, pos + new Vector2(0.4f * (i % 2) - 0.2f, 0.4f * (i / 2) - 0.2f), 4, Vector2.One, Color.White, 3f, 1.2f);
            // Pieces of the left column fly left and those of the right column fly right, so the
            // block bursts outwards.
            float sign = i % 2 == 0 ? -1f : 1f;
            body.Velocity = new Vector2(sign * Host.Random.Range(2f, 4f), Host.Random.Range(6f, 10f));
            body.AngularVelocity = Host.Random.Range(-720f, 720f);
        }
    }

    public void SpawnCoinPop(Vector2 pos) => StartSequence(CoinPop(pos));

    public IEnumerator CoinPop(Vector2 pos)
    {
        Node node = Level.MakeSprite("CoinPop", Art.Coin, pos, 4);
        float t = 0f;
        while (t < 0.35f && node.Exists)
        {
            // Rises evenly by 1.5 units in 0.35 s, so it is 0.75 up at the halfway point.
            node.Position = pos + new Vector2(0f, 1.5f * t / 0.35f);
            yield return null;
            t += Host.Time.DeltaTime;
        }
        Host.Destroy(node);
    }

    // ---- fire, trees and water ----

    public void SprayWater(Vector2 from, float dir, Collider? playerCol, int power)
    {
        // 1. A stage armed with the blaster fires it instead.
        if (Stage.Weapon == Weapon.Blaster)
        {
            // FireBolt makes its own checks for play and for bolts in flight, so the limit on
            // drops below plays no part in this branch.
            FireBolt(from, dir, power);
            return;
        }
        // 2. At most three drops, only in play.
        if (WaterDrop.Active > 2 || state != State.Playing) return;
        // 3-5.
        Vector2 at = new(from.X + 0.5f * dir, from.Y + 0.15f);
        float s = power >= 2 ? 1.6f : 1.2f;
        // Null means that no drop of this level is waiting, and a new one has to be built.
        WaterDrop? drop = ParkedDrop();
        CircleCollider circle;
        if (drop == null)
        {
            Node node = Level.MakeSprite("Water", Art.Water, at, 4);
            node.LocalScale = new Vector2(s, s);
            var body = node.AddComponent<Body>();
            body.Type = BodyType.Dynamic;
            body.GravityScale = 0.6f;
            // Continuous collision keeps a fast, small drop from skipping through a thin collider
            // between two physics steps.
            body.ContinuousCollision = true;
            circle = node.AddComponent<CircleCollider>();
            circle.Radius = 0.18f;
            // The drop appears close to the hero, and would otherwise collide with the one who
            // sprayed it.
            if (playerCol != null) Host.Physics.IgnoreCollision(circle, playerCol, true);
            drop = node.AddComponent<WaterDrop>();
            drops.Add(drop);
        }
        else
        {
            // A parked drop, put back as a new one would be made.
            Node node = drop.Node;
            // Place, turn, scale and speed are all reset while the node is still off, so the drop
            // does not come back with the pose or motion of its last flight.
            node.Position = at;
            node.LocalRotation = 0f;
            node.LocalScale = new Vector2(s, s);
            var body = node.GetComponent<Body>()!;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            node.SetActive(true);
            circle = node.GetComponent<CircleCollider>()!;
            // Set again for the collider passed in now, rather than relying on what an earlier
            // spray set up.
            if (playerCol != null) Host.Physics.IgnoreCollision(circle, playerCol, true);
        }
        // Written for new and parked drops alike; a reused drop would otherwise keep the direction
        // and power of its previous spray.
        drop.game = this;
        drop.dir = dir;
        drop.power = power;
        Play(Sfx.Water);
    }

    // Every drop sprayed in this level, in use or parked.
    private readonly List<WaterDrop> drops = new();

    private WaterDrop? ParkedDrop()
    {
        // Runs backwards because RemoveAt shifts the later entries, which have already been looked
        // at.
        for (int i = drops.Count - 1; i >= 0; i--)
        {
            WaterDrop d = drops[i];
            // Destroyed drops and those under another level's root leave the list here, so it is
            // tidied as a side effect of the search. A drop that is switched off but already being
            // destroyed is passed over.
            if (!d.Exists || d.Node.Parent != Level.Root) drops.RemoveAt(i);
            else if (!d.Node.ActiveSelf && !d.Node.IsDestroying) return d;
        }
        return null;
    }

    // ---- litter, planting and the blaster ----

    /// <summary>A piece of litter was picked up.</summary>
    public void CollectLitter()
    {
        Run.LitterCleaned += 1;
        Run.Score += 100;
        Play(Sfx.Coin);
        Voice.SayThrottled("clean", "برافو! الشارع ولّى نقي!", 12f);
    }

    private const float BoltOffset = 0.75f; // units ahead of the hero
    /// <summary>
    /// Compared with &gt;=, so a fourth bolt is refused while three are counted.
    /// </summary>
    private const int BoltLimit = 3;

    /// <summary>A sapling was planted.</summary>
    public void OnTreePlanted(PlantHole h)
    {
        Run.TreesPlanted += 1;
        Run.Score += 300;
        Play(Sfx.PowerUp);
        Voice.SayThrottled("plant", "برافو عليك! غرست شجرة للسد الأخضر!", 7f);
    }

    /// <summary>
    /// SprayWater calls this for a stage armed with the blaster. The shot is dropped silently,
    /// without sound, when a check fails.
    /// </summary>
    public void FireBolt(Vector2 from, float dir, int power)
    {
        // 1. At most three bolts, only in play.
        if (BlasterBolt.Active >= BoltLimit || state != State.Playing || Art.Bolt == null) return;

        // 2-3.
        Node node = Level.MakeSprite("Bolt", Art.Bolt, new Vector2(from.X + BoltOffset * dir, from.Y - 0.1f), 4);
        float s = power >= 2 ? 1.3f : 1f;
        node.LocalScale = new Vector2(s, s);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        // With no gravity the bolt keeps its height; BlasterBolt.Start gives it its speed.
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 0.4f);
        // As a trigger the bolt reports what it meets to BlasterBolt.OnTriggerEnter instead of
        // bouncing off it.
        box.IsTrigger = true;

        // 4.
        var bolt = node.AddComponent<BlasterBolt>();
        // These must be set before BlasterBolt.Start runs, since it reads dir for the velocity and
        // the flip. A hit takes power + 1 hit points, so power 1 takes 2.
        bolt.game = this;
        bolt.dir = dir;
        bolt.power = power;
        Play(Sfx.Throw);
    }

    /// <summary>A burst of five sparks.</summary>
    public void SpawnSparks(Vector2 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            Node node = Level.MakeSprite("Spark", Art.Bolt, pos, 5);
            node.LocalScale = new Vector2(0.35f, 0.35f);
            node.LocalRotation = Host.Random.Range(0f, 360f);
            var body = node.AddComponent<Body>();
            body.Type = BodyType.Dynamic;
            body.GravityScale = 1f;
            body.Velocity = 5f * InsideUnitCircle();
            // Sparks are not pooled: each one is destroyed 0.3 s after it is made.
            Host.Destroy(node, 0.3f);
        }
    }

    public void SpawnSplash(Vector2 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            Body body = SpawnParticle(splashPool, "Splash", Art.Water, pos, 5, new Vector2(0.6f, 0.6f), Color.White, 2f, 0.5f);
            // The upward speed is at least 2, so each drop leaps first and gravity then pulls it
            // down.
            body.Velocity = new Vector2(Host.Random.Range(-3f, 3f), Host.Random.Range(2f, 6f));
        }
    }

    public void SpawnSteam(Vector2 pos)
    {
        for (int i = 0; i < 6; i++)
        {
            // The negative gravity makes steam speed up as it rises, and the random offset keeps
            // the six puffs from starting on one spot.
            Body body = SpawnParticle(steamPool, "Steam", Art.Cloud, pos + 0.3f * InsideUnitCircle(), 6, new Vector2(0.35f, 0.35f), SteamTint, -0.3f, 0.7f);
            body.Velocity = new Vector2(Host.Random.Range(-1.5f, 1.5f), Host.Random.Range(1f, 2.5f));
        }
    }

    private static readonly Color SteamTint = new(0.85f, 0.85f, 0.9f, 0.9f);
    /// <summary>
    /// One pool per effect, because SpawnParticle does not set the name or sorting order again on a
    /// reused piece. Mixing effects in a pool would draw some at the wrong depth.
    /// </summary>
    private readonly List<Particle> splashPool = new(), steamPool = new(), debrisPool = new();

    /// <summary>
    /// An effect piece at a place, still and upright, falling with that gravity for that many seconds:
    /// one waiting in the pool when there is one from this level, else a new one.
    /// </summary>
    private Body SpawnParticle(List<Particle> pool, string name, Sprite? sprite, Vector2 pos, int order, Vector2 scale, Color tint,
        float gravity, float seconds)
    {
        Particle? piece = null;
        // Takes pieces from the end until one is usable. Those destroyed or left from another
        // level are dropped for good, and an emptied pool leaves piece null.
        while (pool.Count > 0 && piece == null)
        {
            piece = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!piece.Exists || piece.Node.Parent != Level.Root) piece = null;
        }
        Body body;
        if (piece == null)
        {
            piece = NewParticle(name, sprite, pos, order, scale, tint);
            body = piece.Node.GetComponent<Body>()!;
        }
        else
        {
            Node node = piece.Node;
            // The piece is fully dressed before it is switched on, so its previous look and place
            // are not shown.
            node.Position = pos;
            node.LocalRotation = 0f;
            node.LocalScale = scale;
            SpriteRenderer sr = node.GetComponent<SpriteRenderer>()!;
            sr.Sprite = sprite;
            sr.Color = tint;
            node.SetActive(true);
            body = node.GetComponent<Body>()!;
            // Spin is cleared here but linear velocity is not: callers must set Velocity on the
            // returned body, as debris, splash and steam do.
            body.AngularVelocity = 0f;
        }
        // Needed on both paths, since NewParticle leaves the gravity scale unset.
        body.GravityScale = gravity;
        piece.Live(seconds, pool);
        return body;
    }

    /// <summary>
    /// SpawnSteam uses six pieces a call, so 12 covers two calls before new ones must be built.
    /// </summary>
    private const int SteamStock = 12;

    /// <summary>
    /// Effect pieces made ahead, switched off in their pool, as the first use would make them. Made before
    /// the level's first collider, so the bodies joining and leaving the world meet nothing.
    /// </summary>
    /// <summary>Steam for two monsters stopped at once, made with the level.</summary>
    private void StockSteam() => StockParticles(steamPool, SteamStock, "Steam", Art.Cloud, 6, new Vector2(0.35f, 0.35f), SteamTint);

    private void StockParticles(List<Particle> pool, int count, string name, Sprite? sprite, int order, Vector2 scale, Color tint)
    {
        for (int i = 0; i < count; i++)
        {
            // The position is only a placeholder; SpawnParticle moves the piece when it is taken
            // out.
            Particle piece = NewParticle(name, sprite, Vector2.Zero, order, scale, tint);
            piece.Node.SetActive(false);
            pool.Add(piece);
        }
    }

    /// <summary>A new effect piece: a tinted sprite on a dynamic body, with no colliders.</summary>
    private Particle NewParticle(string name, Sprite? sprite, Vector2 pos, int order, Vector2 scale, Color tint)
    {
        Node node = Level.MakeSprite(name, sprite, pos, order);
        node.LocalScale = scale;
        node.GetComponent<SpriteRenderer>()!.Color = tint;
        node.AddComponent<Body>().Type = BodyType.Dynamic;
        return node.AddComponent<Particle>();
    }

    public void OnTreeIgnited(ForestTree t)
    {
        Play(Sfx.Ignite);
        Voice.SayThrottled("fire", "شجرة تحترق! أسرِع وأطفئها بالماء!\nاضغط F لترُشّ الماء", 10f);
    }

    public void OnTreeSaved(ForestTree t)
    {
        Run.TreesSaved += 1;
        Run.Score += 300;
        Voice.SayThrottled("saved", "أحسنت! أنقذتَ الشجرة!", 4f);
    }

    /// <summary>
    /// Only a spoken line: losing a tree changes no score or counter here.
    /// </summary>
    public void OnTreeLost(ForestTree t) => Voice.SayThrottled("lost", "أوه! احترقت شجرة. هيّا نحمي الباقي!", 8f);
}
