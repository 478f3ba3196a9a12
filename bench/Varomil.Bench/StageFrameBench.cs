using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// One frame of city or desert play (update, physics, HUD) on the headless host. The hero walks and
/// jumps through the stage; in the city the trash monsters keep throwing litter, in the desert the
/// hero keeps firing the blaster, so thrown litter and bolts are in flight through the measured frames.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private const int LoopFrames = 1500; // frames before the hero goes back to the start

    private GameTestHost t = null!;
    private int frame;
    private bool regrip;

    [Params(1, 2)]
    public int Stage { get; set; }

    /// <summary>Litter thrown and bolts fired since the setup: proof that the scenario plays.</summary>
    public int Thrown { get; private set; }
    public int Fired { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        t.Frame();
        t.Tap(Key.D1);
        t.Frame();
        t.Tap(Key.D1 + Stage);
        t.Frame();
        t.Hold(Key.Right);
        t.Seconds(1f);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        PlatformerGame g = t.Game;
        if (frame % LoopFrames == 0 || g.state != PlatformerGame.State.Playing) Restart(g);

        // Full jumps now and then so the hero keeps moving over columns and gaps.
        if (frame % 60 == 0) t.Hold(Key.Space);
        if (frame % 60 == 20) t.Release(Key.Space);
        if (Stage == 2 && frame % 12 == 0)
        {
            t.Tap(Key.F);
            Fired++;
        }
        // A direction held through a lost life counts only once let go: let go of it for a frame, as a child would.
        if (regrip) t.Hold(Key.Right);
        regrip = g.player is { holdOver: true };
        if (regrip) t.Release(Key.Right);
        // Trash monsters throw three pieces in their life: let them go on throwing.
        if (Stage == 1 && frame % 300 == 0) KeepThrowing();
        int litter = g.Run.LitterTotal;
        t.Frame();
        if (g.Run.LitterTotal > litter) Thrown++;
    }

    private readonly List<Enemy> enemies = new();

    private void KeepThrowing()
    {
        t.Host.FindAll(enemies);
        foreach (Enemy e in enemies) e.drops = 0;
    }

    private void Restart(PlatformerGame g)
    {
        if (g.state != PlatformerGame.State.Playing) g.StartGame();
        else g.player?.Teleport(new Vector2(2f, 1.8f));
    }

    [GlobalCleanup]
    public void Cleanup() => t.Dispose();

    /// <summary>Runs of the scenario (<see cref="LoopFrames"/> frames each) played untimed before the timed frames.</summary>
    public const int WarmUpRuns = 20;

    /// <summary>
    /// Time (median and 99th percentile) and bytes per frame over a run of frames after the warm-up, printed
    /// with what proves the scenario played; false when it did not (no litter thrown in the city, no bolt
    /// in flight in the desert, a behaviour error). Frames that create or remove nodes (a throw, a shot,
    /// sparks, a restart) or put new text on screen are counted apart from steady frames.
    /// </summary>
    public static bool Report(int stage, int frames)
    {
        var b = new StageFrameBench { Stage = stage };
        b.Setup();
        for (int i = 0; i < WarmUpRuns * LoopFrames; i++) b.Frame();
        b.Thrown = b.Fired = 0;
        long total = 0, steadyBytes = 0;
        int steady = 0, steadyAllocating = 0, boltFrames = 0;
        var micros = new double[frames];
        PlatformerGame g = b.t.Game;
        for (int i = 0; i < frames; i++)
        {
            int nodes = b.t.Host.NodeCount;
            string? hud = g.Screens.hudText?.Text, bubble = g.Voice.BubbleText?.Text;
            int lives = g.Run.Lives, score = g.Run.Score;
            PlatformerGame.State state = g.state;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            b.Frame();
            micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            if (g.Context.BlasterBolts > 0) boltFrames++;
            // New text on screen is built when it changes; nodes made or removed allocate by nature, and so do
            // a lost life, a score and the end of a game.
            if (b.t.Host.NodeCount != nodes || g.Run.Lives != lives || g.Run.Score != score || g.state != state || !ReferenceEquals(hud, g.Screens.hudText?.Text) || !ReferenceEquals(bubble, g.Voice.BubbleText?.Text)) continue;
            steady++;
            steadyBytes += used;
            if (used > 0) steadyAllocating++;
        }
        Array.Sort(micros);
        int thrown = b.Thrown, fired = b.Fired, errors = b.t.Host.ErrorCount;
        b.Cleanup();
        bool played = errors == 0 && (stage == 1 ? thrown > 0 : boltFrames > 0);
        string proof = stage == 1 ? $"litter thrown {thrown}" : $"shots {fired}, a bolt in flight in {boltFrames} frames";
        Console.WriteLine(FormattableString.Invariant(
            $"{(stage == 1 ? "city" : "desert")} frame after {WarmUpRuns} warm-up runs of {LoopFrames} frames, {frames} timed: median {micros[frames / 2]:F1} µs, p99 {micros[Math.Min(frames - 1, (int)(frames * 0.99))]:F1} µs, {(double)total / frames:F1} bytes per frame; {steady} steady frames, {steadyAllocating} of them allocated ({steadyBytes} bytes); {proof}, errors {errors}{(played ? "" : " — the scenario did NOT play")}"));
        return played;
    }
}
