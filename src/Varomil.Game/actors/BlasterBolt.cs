using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;

namespace Varomil.Game.Actors;

/// <summary>An energy bolt of the desert blaster: flies straight and stops the first visible crosser it meets.</summary>
public sealed class BlasterBolt : Behaviour
{
    private const float Speed = 20f;      // units/s
    private const float Lifetime = 0.9f;  // s: an 18-unit range

    public IActorHost? game;
    public float dir = 1f;
    public int power = 1;
    public bool done;
    private bool counted;

    /// <summary>Counts the bolt among its game's bolts in flight (once its game is set).</summary>
    public void Count()
    {
        if (counted || game == null) return;
        game.BlasterBolts += 1;
        counted = true;
    }

    protected override void Start()
    {
        Node.GetComponent<Body>()!.Velocity = new Vector2(Speed * dir, 0f);
        if (dir < 0f) Node.GetComponent<SpriteRenderer>()!.FlipX = true;
        Host.Destroy(Node, Lifetime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (done) return;
        Enemy? e = other.Node.GetComponent<Enemy>();
        if (e != null)
        {
            // A masked crosser must be revealed first.
            if (e.dead || e.hidden) return;
            if (e.Damage(power + 1)) game?.AddScore(200);
            game?.Play(game.Sfx.Stomp);
            Strike();
            return;
        }
        if (other.IsTrigger || other.Node.GetComponent<IHeroBody>() != null || other.Node.GetComponent<BlasterBolt>() != null) return;
        Strike();
    }

    private void Strike()
    {
        done = true;
        game?.SpawnSparks(Node.Position);
        Host.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        if (counted) game!.BlasterBolts -= 1;
        counted = false;
    }
}
