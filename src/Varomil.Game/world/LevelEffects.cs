using System.Collections;
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Stages;
using Varomil.Game.View;

namespace Varomil.Game.World;

/// <summary>
/// What the level spawns while it is played: power-ups out of blocks, coin pops, debris, splashes,
/// steam and sparks (from pools of pieces made ahead), water drops and blaster bolts. All of it lives
/// under the level's root; its timed parts run on the game's own sequences, which end with the level.
/// </summary>
public sealed class LevelEffects
{
    private readonly Host host;
    private readonly LevelRunner level;
    private readonly IActorHost game;
    private readonly Behaviour owner;
    private readonly PhysicsMaterial noFriction;

    public LevelEffects(Host host, LevelRunner level, IActorHost game, Behaviour owner, PhysicsMaterial noFriction)
    {
        this.host = host;
        this.level = level;
        this.game = game;
        this.owner = owner;
        this.noFriction = noFriction;
    }

    /// <summary>A stopped crosser's sack of contraband flies up and fades.</summary>
    public IEnumerator SackPop(Vector2 pos)
    {
        Node node = level.MakeSprite("Contraband", game.Art.Sack, pos, 5);
        var sr = node.GetComponent<SpriteRenderer>()!;
        game.Play(game.Sfx.Coin);
        float t = 0f;
        while (t < 0.8f && node.Exists)
        {
            node.Position = new Vector2(pos.X, pos.Y + 1.5f * t + 1.2f * MathF.Sin(MathF.PI * t / 0.8f));
            sr.Color = sr.Color.WithAlpha(1f - Math.Clamp((t - 0.5f) / 0.3f, 0f, 1f));
            yield return null;
            t += host.Time.DeltaTime;
        }
        host.Destroy(node);
    }

    public void SpawnPowerUp(PowerUp.Kind kind, Vector2 blockPos)
    {
        bool star = kind == PowerUp.Kind.Star;
        Node node = level.MakeSprite(kind.ToString(), star ? game.Art.Star : game.Art.Fruit, blockPos, -1);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = star ? 2.5f : 4f;
        body.FixedRotation = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.8f, 0.8f);
        box.Material = noFriction;
        node.AddComponent<PowerUp>().kind = kind;
        owner.StartSequence(RaiseOrder(node.GetComponent<SpriteRenderer>()!));
    }

    public void SpawnDebris(Vector2 pos)
    {
        for (int i = 0; i < 4; i++)
        {
            Body body = SpawnParticle(debrisPool, "Debris", game.Art.Debris, pos + new Vector2(0.4f * (i % 2) - 0.2f, 0.4f * (i / 2) - 0.2f), 4, Vector2.One, Color.White, 3f, 1.2f);
            float sign = i % 2 == 0 ? -1f : 1f;
            body.Velocity = new Vector2(sign * host.Random.Range(2f, 4f), host.Random.Range(6f, 10f));
            body.AngularVelocity = host.Random.Range(-720f, 720f);
        }
    }

    public void SpawnCoinPop(Vector2 pos) => owner.StartSequence(CoinPop(pos));

    public IEnumerator CoinPop(Vector2 pos)
    {
        Node node = level.MakeSprite("CoinPop", game.Art.Coin, pos, 4);
        float t = 0f;
        while (t < 0.35f && node.Exists)
        {
            node.Position = pos + new Vector2(0f, 1.5f * t / 0.35f);
            yield return null;
            t += host.Time.DeltaTime;
        }
        host.Destroy(node);
    }

    /// <summary>The hero's spray key in play: water, or the blaster where it is the stage's weapon.</summary>
    public void SprayWater(Vector2 from, float dir, Collider? playerCol, int power, Weapon weapon)
    {
        // 1. A stage armed with the blaster fires it instead.
        if (weapon == Weapon.Blaster)
        {
            FireBolt(from, dir, power);
            return;
        }
        // 2. At most three drops.
        if (game.WaterDrops > 2) return;
        // 3-5.
        Vector2 at = new(from.X + 0.5f * dir, from.Y + 0.15f);
        float s = power >= 2 ? 1.6f : 1.2f;
        WaterDrop? drop = ParkedDrop();
        CircleCollider circle;
        if (drop == null)
        {
            Node node = level.MakeSprite("Water", game.Art.Water, at, 4);
            node.LocalScale = new Vector2(s, s);
            var body = node.AddComponent<Body>();
            body.Type = BodyType.Dynamic;
            body.GravityScale = 0.6f;
            body.ContinuousCollision = true;
            circle = node.AddComponent<CircleCollider>();
            circle.Radius = 0.18f;
            if (playerCol != null) host.Physics.IgnoreCollision(circle, playerCol, true);
            drop = node.AddComponent<WaterDrop>();
            drops.Add(drop);
        }
        else
        {
            // A parked drop, put back as a new one would be made.
            Node node = drop.Node;
            node.Position = at;
            node.LocalRotation = 0f;
            node.LocalScale = new Vector2(s, s);
            var body = node.GetComponent<Body>()!;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            node.SetActive(true);
            circle = node.GetComponent<CircleCollider>()!;
            if (playerCol != null) host.Physics.IgnoreCollision(circle, playerCol, true);
        }
        drop.game = game;
        drop.Count();
        drop.dir = dir;
        drop.power = power;
        game.Play(game.Sfx.Water);
    }

    // Every drop sprayed in this level, in use or parked.
    private readonly List<WaterDrop> drops = new();

    private WaterDrop? ParkedDrop()
    {
        for (int i = drops.Count - 1; i >= 0; i--)
        {
            WaterDrop d = drops[i];
            if (!d.Exists || d.Node.Parent != level.Root) drops.RemoveAt(i);
            else if (!d.Node.ActiveSelf && !d.Node.IsDestroying) return d;
        }
        return null;
    }

    private const float BoltOffset = 0.75f; // units ahead of the hero
    private const int BoltLimit = 3;

    public void FireBolt(Vector2 from, float dir, int power)
    {
        // 1. At most three bolts.
        if (game.BlasterBolts >= BoltLimit || game.Art.Bolt == null) return;

        // 2-3.
        Node node = level.MakeSprite("Bolt", game.Art.Bolt, new Vector2(from.X + BoltOffset * dir, from.Y - 0.1f), 4);
        float s = power >= 2 ? 1.3f : 1f;
        node.LocalScale = new Vector2(s, s);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 0.4f);
        box.IsTrigger = true;

        // 4.
        var bolt = node.AddComponent<BlasterBolt>();
        bolt.game = game;
        bolt.Count();
        bolt.dir = dir;
        bolt.power = power;
        game.Play(game.Sfx.Throw);
    }

    /// <summary>A burst of five sparks.</summary>
    public void SpawnSparks(Vector2 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            Node node = level.MakeSprite("Spark", game.Art.Bolt, pos, 5);
            node.LocalScale = new Vector2(0.35f, 0.35f);
            node.LocalRotation = host.Random.Range(0f, 360f);
            var body = node.AddComponent<Body>();
            body.Type = BodyType.Dynamic;
            body.GravityScale = 1f;
            body.Velocity = 5f * CameraRig.InsideUnitCircle(host.Random);
            host.Destroy(node, 0.3f);
        }
    }

    public void SpawnSplash(Vector2 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            Body body = SpawnParticle(splashPool, "Splash", game.Art.Water, pos, 5, new Vector2(0.6f, 0.6f), Color.White, 2f, 0.5f);
            body.Velocity = new Vector2(host.Random.Range(-3f, 3f), host.Random.Range(2f, 6f));
        }
    }

    public void SpawnSteam(Vector2 pos)
    {
        for (int i = 0; i < 6; i++)
        {
            Body body = SpawnParticle(steamPool, "Steam", game.Art.Cloud, pos + 0.3f * CameraRig.InsideUnitCircle(host.Random), 6, new Vector2(0.35f, 0.35f), SteamTint, -0.3f, 0.7f);
            body.Velocity = new Vector2(host.Random.Range(-1.5f, 1.5f), host.Random.Range(1f, 2.5f));
        }
    }

    private static readonly Color SteamTint = new(0.85f, 0.85f, 0.9f, 0.9f);
    private readonly List<Particle> splashPool = new(), steamPool = new(), debrisPool = new();

    /// <summary>
    /// An effect piece at a place, still and upright, falling with that gravity for that many seconds:
    /// one waiting in the pool when there is one from this level, else a new one.
    /// </summary>
    private Body SpawnParticle(List<Particle> pool, string name, Sprite? sprite, Vector2 pos, int order, Vector2 scale, Color tint,
        float gravity, float seconds)
    {
        Particle? piece = null;
        while (pool.Count > 0 && piece == null)
        {
            piece = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!piece.Exists || piece.Node.Parent != level.Root) piece = null;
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
            node.Position = pos;
            node.LocalRotation = 0f;
            node.LocalScale = scale;
            SpriteRenderer sr = node.GetComponent<SpriteRenderer>()!;
            sr.Sprite = sprite;
            sr.Color = tint;
            node.SetActive(true);
            body = node.GetComponent<Body>()!;
            body.AngularVelocity = 0f;
        }
        body.GravityScale = gravity;
        piece.Live(seconds, pool);
        return body;
    }

    private const int SteamStock = 12;

    /// <summary>Steam for two monsters stopped at once, made with the level before its first collider.</summary>
    public void StockSteam() => StockParticles(steamPool, SteamStock, "Steam", game.Art.Cloud, 6, new Vector2(0.35f, 0.35f), SteamTint);

    /// <summary>
    /// Effect pieces made ahead, switched off in their pool, as the first use would make them. Made before
    /// the level's first collider, so the bodies joining and leaving the world meet nothing.
    /// </summary>
    private void StockParticles(List<Particle> pool, int count, string name, Sprite? sprite, int order, Vector2 scale, Color tint)
    {
        for (int i = 0; i < count; i++)
        {
            Particle piece = NewParticle(name, sprite, Vector2.Zero, order, scale, tint);
            piece.Node.SetActive(false);
            pool.Add(piece);
        }
    }

    /// <summary>A new effect piece: a tinted sprite on a dynamic body, with no colliders.</summary>
    private Particle NewParticle(string name, Sprite? sprite, Vector2 pos, int order, Vector2 scale, Color tint)
    {
        Node node = level.MakeSprite(name, sprite, pos, order);
        node.LocalScale = scale;
        node.GetComponent<SpriteRenderer>()!.Color = tint;
        node.AddComponent<Body>().Type = BodyType.Dynamic;
        return node.AddComponent<Particle>();
    }

    /// <summary>Half a second after it starts, puts the renderer in front of its block.</summary>
    private static IEnumerator RaiseOrder(SpriteRenderer sr)
    {
        yield return Wait.Game(0.5f);
        if (sr.Exists) sr.SortingOrder = 2;
    }
}
