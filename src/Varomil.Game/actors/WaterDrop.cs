using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Game.Audio;

namespace Varomil.Game.Actors;

/// <summary>
/// A sprayed water drop: soaks monsters and puts out burning trees. A spent drop is parked, not removed,
/// and waits switched off for the next spray (see <see cref="Host.Park(Node)"/>).
/// </summary>
public sealed class WaterDrop : Behaviour
{
    private const float Speed = 13f;     // units/s
    private const float Lifetime = 1.1f; // s

    public IActorHost? game;
    public float dir = 1f;
    public int power = 1;
    private Body rb = null!;
    public bool done;
    private bool counted;

    protected override void Awake() => rb = Node.GetComponent<Body>()!;

    protected override void OnEnable()
    {
        Count();
        done = false;
    }

    /// <summary>Counts the drop among its game's drops in flight, once a flight (a new drop, once its game is set).</summary>
    public void Count()
    {
        if (counted || game == null) return;
        game.WaterDrops += 1;
        counted = true;
    }

    protected override void Start()
    {
        rb.Velocity = new Vector2(Speed * dir, 1.5f);
        Host.Park(Node, Lifetime);
    }

    protected override void Update()
    {
        Vector2 v = rb.Velocity;
        if (v.LengthSquared() > 1e-8f) Node.LocalRotation = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (done) return;
        Enemy? e = collision.Other.Node.GetComponent<Enemy>();
        if (e != null && !e.dead)
        {
            if (e.Damage(power)) game?.AddScore(200);
            game?.Play(game.Sfx.Extinguish);
        }
        Burst();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (done) return;
        ForestTree? tree = other.Node.GetComponent<ForestTree>();
        if (tree == null || tree.state != ForestTree.State.Burning) return;
        tree.Splash();
        game?.Play(game.Sfx.Extinguish);
        Burst();
    }

    private void Burst()
    {
        if (done) return;
        done = true;
        game?.SpawnSplash(Node.Position);
        Host.Park(Node);
    }

    protected override void OnDisable()
    {
        if (counted) game!.WaterDrops -= 1;
        counted = false;
    }
}
