using System.Diagnostics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Actors;

namespace Varomil.Testing;

/// <summary>
/// The forest played from the menu on the headless host, the hero steered by key presses along a scripted
/// path that wins the stage: run right, jump at every jump mark the stage lays out and wherever the hero
/// is held up, and spray water ahead when a monster or a fire is near.
/// </summary>
public static class ScriptedForest
{
    /// <summary>Frames left out of the figures at the start (the first sprays, jumps and hits).</summary>
    public const int WarmUpFrames = 180;

    private const int MaxFrames = 60 * 240;

    /// <summary>What one scripted run of the forest gave.</summary>
    public sealed record Result(bool Won, int Frames, float HeroX, int LivesLost, double MedianUs, double P99Us, double BytesPerFrame,
        double AllocatingShare, int AllocatingFrames);

    /// <summary>Boots (seed 5, shipped resources) and starts the forest in steered play.</summary>
    public static (GameTestHost Host, Pilot Pilot) Start()
    {
        var host = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        host.Frame();
        host.Tap(Key.D1); // steered play
        host.Frame();
        host.Tap(Key.D1); // the forest
        host.Frame();
        if (host.Game.state != PlatformerGame.State.Playing || host.Game.stage != 0)
            throw new InvalidOperationException($"the menu did not start the forest (state {host.Game.state}, stage {host.Game.stage})");
        return (host, new Pilot());
    }

    /// <summary>Plays the forest until it is won or lost; warm-up frames are not measured.</summary>
    public static Result Run()
    {
        (GameTestHost t, Pilot pilot) = Start();
        int lives = t.Game.Run.Lives;
        var micros = new List<double>(MaxFrames);
        long bytes = 0;
        int allocating = 0, frames = 0;
        while (t.Game.state == PlatformerGame.State.Playing && frames < MaxFrames)
        {
            pilot.Steer(t);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            t.Frame();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (++frames <= WarmUpFrames) continue;
            micros.Add(us);
            bytes += used;
            if (used > 0) allocating++;
        }
        bool won = t.Game.state == PlatformerGame.State.Won;
        float x = t.Game.PlayerX;
        int lost = lives - t.Game.Run.Lives;
        t.Dispose();
        micros.Sort();
        int n = Math.Max(1, micros.Count);
        return new Result(won, frames, x, lost, micros.Count == 0 ? 0 : micros[micros.Count / 2],
            micros.Count == 0 ? 0 : micros[Math.Min(micros.Count - 1, (int)(micros.Count * 0.99))],
            (double)bytes / n, (double)allocating / n, allocating);
    }

    /// <summary>The scripted keys: right and run held, jump and water when the path asks for them.</summary>
    public sealed class Pilot
    {
        // Where the forest's ground breaks off (the gaps run to 32, 63 and 99).
        private static readonly float[] GapStarts = [28f, 58f, 95f];

        // The column at 56 stands just before the widest gap: the path lands on its top and takes
        // off from there for the ledge at 60.
        private const float PerchLeft = 55.7f, PerchRight = 56.2f, PerchTop = 3f;
        private readonly List<Enemy> enemies = new();
        private float lastX = float.NaN;
        private int stalled;
        private int jumpHeld;
        private int sprayCool;

        public void Steer(GameTestHost t)
        {
            PlatformerGame g = t.Game;
            float x = g.PlayerX;
            float y = g.player != null ? g.player.Node.Position.Y : 0f;
            bool grounded = g.player != null && g.player.IsGrounded();
            // Over the column: stop pushing right until standing on it, then go on from its top.
            bool perching = !grounded && y > PerchTop + 0.4f && x > PerchLeft && x < PerchRight;
            if (perching) t.Release(Key.Right);
            else t.Hold(Key.Right);
            stalled = x - lastX < 0.01f ? stalled + 1 : 0;
            lastX = x;
            t.Host.FindAll(enemies);
            float enemy = NearestAhead(x, fireOnly: false), fire = NearestAhead(x, fireOnly: true);
            bool gap = GapAhead(x);
            // Walk (not run) near monsters so the jumps over them land beyond them; run over gaps.
            if (enemy < 6f && !gap) t.Release(Key.LeftShift);
            else t.Hold(Key.LeftShift);
            if (jumpHeld > 0 && --jumpHeld == 0) t.Release(Key.Space);
            if (jumpHeld == 0 && grounded && (enemy < 2.2f || stalled > 6 || GapEdge(x) || (y > PerchTop && x >= PerchRight - 0.3f && x < PerchRight + 0.5f)))
            {
                t.Hold(Key.Space);
                jumpHeld = 16;
                stalled = 0;
            }
            if (sprayCool > 0) sprayCool--;
            else if (fire < 5f || BurningAhead(t.Game.Trees, x))
            {
                t.Tap(Key.F);
                sprayCool = 12;
            }
        }

        private static bool GapAhead(float x)
        {
            foreach (float start in GapStarts)
                if (start - x > -1f && start - x < 4f) return true;
            return false;
        }

        private static bool GapEdge(float x)
        {
            foreach (float start in GapStarts)
                if (start - x > 0f && start - x < 0.9f) return true;
            return false;
        }

        private float NearestAhead(float x, bool fireOnly)
        {
            float best = float.MaxValue;
            foreach (Enemy e in enemies)
            {
                if (e.dead || !e.Exists || (fireOnly && e.kind != Enemy.Kind.Fire)) continue;
                float d = e.Node.Position.X - x;
                if (d > -0.3f && d < best) best = d;
            }
            return best;
        }

        private static bool BurningAhead(ForestTrees trees, float x)
        {
            foreach (ForestTree tree in trees.All)
                if (tree.state == ForestTree.State.Burning && tree.Node.Position.X - x > 0f && tree.Node.Position.X - x < 4f) return true;
            return false;
        }
    }
}
