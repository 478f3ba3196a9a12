using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Stages;

/// <summary>Starting the city and the desert from the menu, and looking into the level that was built.</summary>
internal static class StageFixture
{
    public const int Forest = 0, City = 1, Desert = 2;

    /// <summary>The shipped pictures; the stage tests skip without them.</summary>
    public static string Resources
    {
        get
        {
            string res = GameTestHost.ShippedResources;
            Skip.IfNot(File.Exists(Path.Combine(res, "Desert", "hole.png")) && File.Exists(Path.Combine(res, "Alger", "litter.png")),
                "shipped city and desert pictures not found");
            return res;
        }
    }

    /// <summary>Boots and starts a stage from the menu by keys: normal play, or automatic play at grade 0.</summary>
    public static GameTestHost Start(int stage, bool auto = false, int seed = 1, string? resources = null, string? dataDir = null)
    {
        var t = GameTestHost.Boot(resources ?? Resources, seed: seed, dataDir: dataDir);
        t.Frame();
        t.Tap(auto ? Key.D2 : Key.D1); t.Frame();
        t.Tap(Key.D1 + stage); t.Frame();
        if (auto) { t.Tap(Key.D0); t.Frame(); }
        Assert.Equal(PlatformerGame.State.Playing, t.Game.state);
        Assert.Equal(stage, t.Game.stage);
        return t;
    }

    /// <summary>A stage without its monsters (and, in the desert, unless kept, without its drone); the hero is frozen out of the way.</summary>
    public static GameTestHost Quiet(int stage, Vector2 heroAt, bool freeze = true, bool keepDrone = false)
    {
        var t = Start(stage);
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        if (!keepDrone)
            foreach (DroneScout d in t.Host.FindAll<DroneScout>()) t.Host.Destroy(d.Node);
        t.Game.player!.Teleport(heroAt);
        t.Game.player.frozen = freeze;
        t.Seconds(0.3f);
        return t;
    }

    /// <summary>Live nodes of that name directly under the level root.</summary>
    public static List<Node> Named(GameTestHost t, string name)
    {
        var found = new List<Node>();
        foreach (Node n in t.Game.Level.Root!.Children)
            if (n.Name == name && n.Exists && !n.IsDestroying) found.Add(n);
        return found;
    }

    public static List<float> Xs(GameTestHost t, string name) => Named(t, name).Select(n => n.Position.X).ToList();

    public static bool Has(GameTestHost t, string name, float x, float y) =>
        Named(t, name).Any(n => MathF.Abs(n.Position.X - x) < 1e-4f && MathF.Abs(n.Position.Y - y) < 1e-4f);

    /// <summary>The ground runs as (x0, x1) pairs, read from the surface tiles.</summary>
    public static List<(int, int)> GroundRuns(GameTestHost t)
    {
        var xs = Xs(t, "Grass").Select(x => (int)MathF.Round(x)).Distinct().OrderBy(x => x).ToList();
        var runs = new List<(int, int)>();
        int start = xs[0];
        for (int i = 1; i <= xs.Count; i++)
        {
            if (i < xs.Count && xs[i] == xs[i - 1] + 1) continue;
            runs.Add((start, xs[i - 1]));
            if (i < xs.Count) start = xs[i];
        }
        return runs;
    }

    /// <summary>Moves the hero onto a spot and steps a few frames so that its triggers see it.</summary>
    public static void Put(GameTestHost t, float x, float y, int frames = 3)
    {
        t.Game.player!.Teleport(new Vector2(x, y));
        t.Frames(frames);
    }
}
