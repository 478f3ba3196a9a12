using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Testing;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>Automatic play on a forest stripped to its ground, so a test places just the obstacles it means.</summary>
internal static class AutoStage
{
    /// <summary>Where the hero stands on the bare stage: flat ground from 0 to 19.</summary>
    public const float HeroX = 6f;

    public static GameTestHost Start(int seed = 1, int grade = 0)
    {
        var t = GameTestHost.Boot(seed: seed);
        t.Frame();
        t.Game.StartAuto(grade);
        t.Frame();
        return t;
    }

    /// <summary>
    /// No enemies, trees, blocks, coins, power-ups or jump points; the hero stands still at
    /// <see cref="HeroX"/>, held by <c>busy</c> so that nothing acts until the test lets it.
    /// </summary>
    public static GameTestHost Bare(int seed = 1)
    {
        var t = Start(seed);
        PlatformerGame g = t.Game;
        g.Autopilot.busy = true;
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        foreach (ForestTree e in t.Host.FindAll<ForestTree>()) t.Host.Destroy(e.Node);
        foreach (Block e in t.Host.FindAll<Block>()) t.Host.Destroy(e.Node);
        foreach (Coin e in t.Host.FindAll<Coin>()) t.Host.Destroy(e.Node);
        foreach (PowerUp e in t.Host.FindAll<PowerUp>()) t.Host.Destroy(e.Node);
        foreach (Varomil.Game.World.JumpPoint j in g.Level.JumpPoints) t.Host.Destroy(j.marker);
        g.Level.JumpPoints.Clear();
        PlayerController hero = g.player!;
        hero.autoX = 0f;
        hero.Teleport(new Vector2(HeroX, 1.3f));
        t.Seconds(0.5f);
        return t;
    }

    /// <summary>Lets the autopilot walk and detect again.</summary>
    public static void Release(GameTestHost t) => t.Game.Autopilot.busy = false;

    public static Enemy Enemy(GameTestHost t, float x, Enemy.Kind kind = global::Varomil.Game.Actors.Enemy.Kind.Fire)
    {
        Enemy e = t.Game.Level.SpawnEnemy((int)MathF.Floor(x), 1, kind);
        Vector2 p = new(x, e.Node.Position.Y);
        e.Node.Position = p;
        e.Rb.Teleport(p);
        return e;
    }

    public static ForestTree BurningTree(GameTestHost t, float x)
    {
        t.Game.Level.AddTree(x, t.Game.Art.TreeGreen ?? t.Game.Art.Bonus);
        t.Frame();
        ForestTree tree = t.Game.Trees.All[^1];
        tree.Ignite();
        return tree;
    }

    public static float HeroTop(GameTestHost t) => t.Game.player!.Col.Bounds.Max.Y;

    public static Vector2 Hero(GameTestHost t) => t.Game.player!.Node.Position;
}
