using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// Frames of automatic forest play on the headless host: one with the hero walking freely and looking
/// ahead (the stage without its monsters and jump points, so no question stops it; walls, gaps,
/// blocks and coins still set it jumping), and one with a question open. Allocations per frame.
/// </summary>
[MemoryDiagnoser]
public class AutoFrameBench
{
    private const float TurnBackX = 112f;
    private GameTestHost walking = null!, asking = null!;

    /// <summary>Frames in which the autopilot looked ahead (neither performing nor asking).</summary>
    public int detectingFrames;

    [GlobalSetup]
    public void Setup()
    {
        walking = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        walking.Frame();
        walking.Game.StartAuto(2);
        foreach (Enemy e in walking.Host.FindAll<Enemy>()) walking.Host.Destroy(e.Node);
        foreach (Varomil.Game.World.JumpPoint j in walking.Game.Level.JumpPoints) j.used = true;
        walking.Seconds(2f);

        asking = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        asking.Frame();
        asking.Game.StartAuto(4);
        if (!asking.Until(() => asking.Game.Autopilot.quizActive, 30f)) throw new InvalidOperationException("no question was asked");
        asking.Seconds(1f);
    }

    [Benchmark]
    public void WalkingAndDetecting()
    {
        PlatformerGame g = walking.Game;
        // Back to the start before the final staircase, so the frames never run out of stage.
        if (g.PlayerX > TurnBackX && !g.Autopilot.busy)
        {
            g.player!.Teleport(new Vector2(2f, 1.5f));
            g.Autopilot.skipCollect.Clear();
        }
        walking.Frame();
        if (!g.Autopilot.busy && !g.Autopilot.quizActive && !g.Life.respawning) detectingFrames++;
    }

    [Benchmark]
    public void QuestionOpen()
    {
        asking.Frame();
        if (!asking.Game.Autopilot.quizActive) throw new InvalidOperationException("the question closed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        walking.Dispose();
        asking.Dispose();
    }

    /// <summary>Bytes allocated per frame of each scenario over a run of frames, without the harness.</summary>
    public static void Report(int frames)
    {
        var b = new AutoFrameBench();
        b.Setup();
        long walk = Measure(b.WalkingAndDetecting, frames), ask = Measure(b.QuestionOpen, frames);
        Console.WriteLine($"automatic play: each scenario runs {frames} frames untimed before its {frames} counted ones");
        Console.WriteLine($"automatic play, walking: {walk} bytes per frame, detecting in {b.detectingFrames} of {2 * frames} frames");
        (int walked, long bytes) = b.FreeWalk(frames);
        Console.WriteLine($"automatic play, frames of free walking that started no performance: {bytes} bytes over {walked} frames");
        Console.WriteLine($"automatic play, question open: {ask} bytes per frame");
        b.Cleanup();
    }

    /// <summary>Frames that only walked and looked ahead (free before and after), and the bytes they allocated.</summary>
    private (int Frames, long Bytes) FreeWalk(int frames)
    {
        PlatformerGame g = walking.Game;
        int n = 0;
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            bool free = !g.Autopilot.busy && !g.Autopilot.quizActive;
            long before = GC.GetAllocatedBytesForCurrentThread();
            WalkingAndDetecting();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!free || g.Autopilot.busy || g.Autopilot.quizActive || g.PlayerX < 3f) continue;
            n++;
            bytes += used;
        }
        return (n, bytes);
    }

    private static long Measure(Action frame, int frames)
    {
        for (int i = 0; i < frames; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
