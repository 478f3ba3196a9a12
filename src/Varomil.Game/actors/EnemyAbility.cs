using Varomil.Engine;

namespace Varomil.Game.Actors;

/// <summary>
/// Something a kind of monster does besides walking, called by <see cref="Enemy"/> at fixed points of
/// its physics step. Abilities hold no state of their own (it stays on the monster), so one instance
/// serves every monster of every kind that has it.
/// </summary>
public abstract class EnemyAbility
{
    /// <summary>Step 6, awake and not igniting: acts; true when the monster stands still for the rest of this step.</summary>
    public virtual bool Act(Enemy e, bool grounded) => false;

    /// <summary>Step 8: the vertical speed the monster walks with this step.</summary>
    public virtual float Walk(Enemy e, bool grounded, float vy, float dt) => vy;
}

/// <summary>Stops beside a healthy tree and, after standing there glowing, sets it alight.</summary>
public sealed class SetsFires : EnemyAbility
{
    public static readonly SetsFires Ability = new();
    public const float IgniteSeconds = 1.8f;
    private const float Reach = 0.7f; // units from the tree

    public override bool Act(Enemy e, bool grounded)
    {
        if (e.cooldown > 0f || !grounded) return false;
        ForestTree? tree = e.game?.Trees.NearestHealthy(e.Node.Position.X, Reach);
        if (tree == null) return false;
        e.target = tree;
        e.igniteTimer = IgniteSeconds;
        return true;
    }
}

/// <summary>Throws a piece of litter backwards from behind its head, at most three in its life.</summary>
public sealed class ThrowsLitter : EnemyAbility
{
    public static readonly ThrowsLitter Ability = new();
    private const int MaxDrops = 3;
    private const float Gap = 4.5f; // seconds between throws

    public override bool Act(Enemy e, bool grounded)
    {
        if (e.cooldown > 0f || !grounded || e.drops >= MaxDrops || e.game == null) return false;
        e.cooldown = Gap;
        e.drops += 1;
        System.Numerics.Vector2 p = e.Node.Position;
        e.game.SpawnLitter(new System.Numerics.Vector2(p.X - 0.6f * e.dir, p.Y + 0.9f), -e.dir);
        return false;
    }
}

/// <summary>Hops now and then while it walks on the ground.</summary>
public sealed class Hops : EnemyAbility
{
    public static readonly Hops Ability = new();
    private const float HopSpeed = 8f; // units/s

    public override float Walk(Enemy e, bool grounded, float vy, float dt)
    {
        e.hopTimer -= dt;
        if (!grounded || e.hopTimer > 0f) return vy;
        e.hopTimer = e.Host.Random.Range(1.2f, 2.2f);
        return HopSpeed;
    }
}

/// <summary>Starts nearly invisible and untouchable, until the scout drone (or a punishment) reveals it.</summary>
public sealed class Hides : EnemyAbility
{
    public static readonly Hides Ability = new();
}
