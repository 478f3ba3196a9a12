using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Stages;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// How the cost of a frame grows with the level: each stage is built with 1 ×, 10 × and 100 × its things
/// (ground, terrain, blocks, coins, monsters, trees, holes, decor), the copies laid end to end so the level
/// grows in proportion and density stays the same. Every monster is woken at once (they otherwise wait for
/// the hero to come near), the hero walks and jumps through the first copy, and the frames after a warm-up
/// are timed on the headless host (update, physics, HUD). The bench fills the stage's gaps with ground, so
/// the woken monsters stay in play rather than walk into them.
/// </summary>
public static class ScaleBench
{
    /// <summary>Length of one copy of a stage, in world units (its ground runs from 0 to 135).</summary>
    public const float CopyLength = 137f;

    public const int WarmUpFrames = 900;

    /// <summary>Timed frames per row (900 unless asked otherwise).</summary>
    public static int MeasuredFrames = 900;

    private const int LoopFrames = 900; // the hero goes back to the start this often

    private static string StageName(int stage) => StageList.Default[stage].CommandName;

    public sealed record Result(string Stage, int Copies, int Nodes, int Colliders, int Bodies, int Enemies, int EnemiesLeft,
        double MedianUs, double P99Us, double CpuUs, double LibraryUs, double BytesPerFrame, float HeroWalked);

    /// <summary>Runs every stage at 1 ×, 10 × and 100 × and prints a table (copies can be narrowed).</summary>
    public static void Report(int[] copies, int[] stages, bool verbose)
    {
        Console.WriteLine($"per stage: {WarmUpRuns} warm-up runs of {WarmUpFrames} frames at 1 × (and 120 frames of each larger build); per row: {MeasuredFrames} timed frames on a fresh build");
        Console.WriteLine("stage    copies    nodes colliders bodies enemies  left   median µs    p99 µs    cpu µs    lib µs  bytes/frame  ratio  cpu ratio  walked");
        foreach (int stage in stages)
        {
            WarmUp(stage, copies, verbose);
            double baseline = 0, cpuBaseline = 0;
            foreach (int n in copies)
            {
                Result r = Measure(stage, n);
                if (baseline == 0) baseline = r.MedianUs / n;
                if (cpuBaseline == 0) cpuBaseline = r.CpuUs / n;
                double ratio = r.MedianUs / baseline, cpuRatio = r.CpuUs / cpuBaseline;
                Console.WriteLine(FormattableString.Invariant(
                    $"{r.Stage,-8} {r.Copies,6} {r.Nodes,8} {r.Colliders,9} {r.Bodies,6} {r.Enemies,7} {r.EnemiesLeft,5} {r.MedianUs,11:F1} {r.P99Us,9:F1} {r.CpuUs,9:F1} {r.LibraryUs,9:F1} {r.BytesPerFrame,12:F1} {ratio,6:F1}× {cpuRatio,9:F1}× {r.HeroWalked,6:F0}"));
            }
        }
    }

    /// <summary>Runs of the 1 × stage before a stage's rows are timed, and frames of each.</summary>
    public const int WarmUpRuns = 20;

    /// <summary>
    /// Warms the code up for a stage: <see cref="WarmUpRuns"/> runs of the 1 × build of
    /// <see cref="WarmUpFrames"/> frames each, then a short run of each larger build.
    /// </summary>
    public static void WarmUp(int stage, int[] copies, bool verbose)
    {
        var micros = new double[WarmUpFrames];
        for (int i = 0; i < WarmUpRuns; i++)
        {
            Run(stage, 1, WarmUpFrames, micros);
            if (verbose) Console.WriteLine(FormattableString.Invariant($"  warm-up run {i + 1}: median {Percentile(micros, 0.5):F1} µs"));
        }
        foreach (int n in copies)
            if (n > 1) Run(stage, n, 120, null);
    }

    /// <summary>One row, timed on a fresh build from the first frame after every monster was woken.</summary>
    public static Result Measure(int stage, int copies)
    {
        var micros = new double[MeasuredFrames];
        return Run(stage, copies, MeasuredFrames, micros)!;
    }

    private static Result? Run(int stage, int copies, int frames, double[]? micros)
    {
        GameTestHost t = Start(stage, copies);
        PlatformerGame g = t.Game;
        var enemies = new List<Enemy>();
        t.Host.FindAll(enemies);
        foreach (Enemy e in enemies) e.active = true;
        int enemiesAtStart = enemies.Count;

        long bytes = 0;
        float walked = 0f;
        long cpuStart = ThreadCpuNanoseconds();
        long libraryStart = t.Host.Physics.LibraryStepTicks;
        for (int frame = 0; frame < frames; frame++)
        {
            float x = g.PlayerX;
            Steer(t, frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            t.Frame();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (g.state != PlatformerGame.State.Playing)
                throw new InvalidOperationException($"the {StageName(stage)} stopped playing ({g.state})");
            if (micros != null) micros[frame] = us;
            bytes += used;
            if (g.PlayerX > x) walked += g.PlayerX - x;
        }
        double cpuUs = (ThreadCpuNanoseconds() - cpuStart) / 1000.0 / frames;
        double libraryUs = (t.Host.Physics.LibraryStepTicks - libraryStart) * 1e6 / Stopwatch.Frequency / frames;
        if (frames >= 600 && walked < 20f) throw new InvalidOperationException($"the hero hardly walked in the {StageName(stage)} ({walked:F1} units)");

        PhysicsWorld world = t.Host.Physics;
        int awake = 0;
        t.Host.FindAll(enemies);
        foreach (Enemy e in enemies)
            if (e.active && !e.dead) awake++;
        Result? result = micros == null ? null : new Result(StageName(stage), copies, t.Host.NodeCount, world.ColliderCount, world.BodyCount,
            enemiesAtStart, awake, Percentile(micros, 0.5), Percentile(micros, 0.99), cpuUs, libraryUs, (double)bytes / frames, walked);
        t.Dispose();
        return result;
    }

    /// <summary>Boots (seed 5), starts the stage in steered play and lays the extra copies after the first.</summary>
    public static GameTestHost Start(int stage, int copies)
    {
        GameTestHost t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        t.Frame();
        t.Tap(Key.D1);
        t.Frame();
        t.Tap(Key.D1 + stage);
        t.Frame();
        PlatformerGame g = t.Game;
        if (g.state != PlatformerGame.State.Playing || g.stage != stage)
            throw new InvalidOperationException($"the menu did not start the {StageName(stage)}");
        FillGaps(g, stage);
        for (int k = 1; k < copies; k++) AddCopy(g, stage, k * CopyLength);
        t.Frame();
        return t;
    }

    /// <summary>Builds the stage's ground, terrain and content once more, shifted along x.</summary>
    private static void AddCopy(PlatformerGame g, int stage, float shift)
    {
        Node root = g.Level.Root!;
        int first = root.Children.Count;
        int treesTotal = g.Run.TreesTotal;
        StageDefinition def = StageList.Default[stage];
        foreach ((int from, int to) in def.GroundRuns) g.Level.Ground(from, to);
        FillGaps(g, stage);
        g.Level.Solid(new Vector2(def.Length + 1f, 10f), new Vector2(1f, 40f));
        // The stage's own terrain and content, as the level runner builds them (the trees join the game's).
        def.BuildTerrain(g.Level);
        def.BuildContent(g.Level);
        for (int i = first; i < root.Children.Count; i++)
        {
            Node n = root.Children[i];
            n.Position += new Vector2(shift, 0f);
        }
        g.Run.TreesTotal += treesTotal;
    }

    /// <summary>Ground over the stage's gaps, so that woken monsters walk on rather than fall out of the count.</summary>
    private static void FillGaps(PlatformerGame g, int stage)
    {
        IReadOnlyList<(int From, int To)> runs = StageList.Default[stage].GroundRuns;
        for (int i = 1; i < runs.Count; i++) g.Level.Ground(runs[i - 1].To + 1, runs[i].From - 1);
    }

    /// <summary>Right held, a full jump every 0.75 s (the desert's first column needs it), back to the start now and then; never hurt, out of lives or time.</summary>
    private static void Steer(GameTestHost t, int frame)
    {
        PlatformerGame g = t.Game;
        t.Hold(Key.Right);
        if (frame % 45 == 0) t.Hold(Key.Space);
        if (frame % 45 == 25) t.Release(Key.Space);
        if (frame % LoopFrames == LoopFrames - 1 || g.PlayerX > 120f) g.player?.Teleport(new Vector2(2f, 1.8f));
        g.Run.Lives = 9;
        g.Run.TimeLeft = 300f;
        // Hits neither knock the hero back nor stop it: with every drone of a long desert awake, bolts come often.
        if (g.player != null) g.player.invuln = 1f;
    }

    /// <summary>
    /// CPU time of this thread: on a machine shared with other work, the time a frame really ran, without
    /// the time the thread waited for a core (Linux; 0 elsewhere).
    /// </summary>
    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuClock, out TimeSpec t) == 0 ? t.seconds * 1_000_000_000L + t.nanoseconds : 0;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double Percentile(double[] sorted, double q)
    {
        double[] s = (double[])sorted.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
