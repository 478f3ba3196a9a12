using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Sprites;

namespace Varomil.Game.Actors;

/// <summary>
/// One kind of monster: how fast it walks, how many hits it takes, how it looks, its box (on the
/// picture's feet at the origin), its mass, whether it crosses the border, what it throws at a hero
/// that answered wrong, and what it does besides walking.
/// </summary>
public sealed record EnemyKind(
    Enemy.Kind Kind, float Speed, int HitPoints, Func<Art, Sprite?> Picture, Vector2 Box, float BoxOffsetY, float Mass,
    bool Border, EnemyKind.Shot Throws, params EnemyAbility[] Abilities)
{
    /// <summary>What the monster throws in a punishment: the picture (from the game's catalogue), its tint and its size (uniform scale).</summary>
    public readonly record struct Shot(Func<Art, Sprite?> Picture, Color Tint, float Size);

    /// <summary>Whether the kind has an ability of type T.</summary>
    public bool Has<T>() where T : EnemyAbility
    {
        foreach (EnemyAbility a in Abilities)
            if (a is T) return true;
        return false;
    }
}

/// <summary>The table of monster kinds, one definition per value of <see cref="Enemy.Kind"/>.</summary>
public static class EnemyKinds
{
    private static readonly Color BoltTint = new(1f, 0.25f, 0.2f, 1f);
    private static readonly EnemyKind.Shot FlameShot = new(a => a.Flame, Color.White, 2.2f);

    private static readonly EnemyKind[] All = Checked(
    [
        new(Enemy.Kind.Fire, 2.2f, 1, a => a.MonFire, new(0.7f, 0.8f), 0.42f, 5f, false, FlameShot, SetsFires.Ability),
        new(Enemy.Kind.Golem, 1.0f, 2, a => a.MonGolem, new(1.3f, 1.3f), 0.67f, 20f, false,
            new(a => a.Debris, Color.White, 2.4f), SetsFires.Ability),
        new(Enemy.Kind.Leaf, 1.6f, 1, a => a.MonLeaf, new(0.9f, 1.0f), 0.52f, 5f, false, FlameShot,
            SetsFires.Ability, Hops.Ability),
        new(Enemy.Kind.Trash, 1.5f, 1, a => a.MonTrash, new(1.0f, 1.1f), 0.57f, 5f, false,
            new(a => a.Litter ?? a.Debris, Color.White, 1.6f), ThrowsLitter.Ability),
        new(Enemy.Kind.Smuggler, 1.7f, 1, a => a.MonSmuggler, new(0.8f, 1.35f), 0.695f, 5f, true,
            new(a => a.Bolt, BoltTint, 1.3f)),
        new(Enemy.Kind.Masked, 2.3f, 1, a => a.MonMasked, new(0.8f, 1.35f), 0.695f, 5f, true,
            new(a => a.Bolt, BoltTint, 1.3f), Hides.Ability),
    ]);

    /// <summary>The definition of a kind; a value without one is a fault and throws.</summary>
    public static EnemyKind Of(Enemy.Kind kind)
    {
        int i = (int)kind;
        if (i < 0 || i >= All.Length) throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such kind of monster");
        return All[i];
    }

    /// <summary>The table in the order of the kinds' values, with every kind defined exactly once.</summary>
    private static EnemyKind[] Checked(EnemyKind[] kinds)
    {
        Enemy.Kind[] values = Enum.GetValues<Enemy.Kind>();
        if (kinds.Length != values.Length)
            throw new InvalidOperationException($"{values.Length} kinds of monster and {kinds.Length} definitions");
        for (int i = 0; i < kinds.Length; i++)
            if ((int)kinds[i].Kind != i)
                throw new InvalidOperationException($"the definition at {i} is for {kinds[i].Kind}, not {(Enemy.Kind)i}");
        return kinds;
    }
}
