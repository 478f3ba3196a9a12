using BenchmarkDotNet.Attributes;
using Varomil.Engine;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// One frame of forest play (update, physics, HUD) on the headless host, with the hero walking and
/// jumping through the stage; allocations are reported per frame.
/// </summary>
[MemoryDiagnoser]
public class ForestFrameBench
{
    private GameTestHost t = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        t = GameTestHost.Boot(GameTestHost.ShippedResources, seed: 5);
        t.Frame();
        t.Tap(Key.D1);
        t.Frame();
        t.Tap(Key.D1);
        t.Frame();
        t.Hold(Key.Right);
        t.Seconds(3f);
    }

    [Benchmark]
    public void Frame()
    {
        // Jump now and then so the hero keeps moving over the terrain.
        if (++frame % 90 == 0) t.Tap(Key.Space);
        t.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => t.Dispose();

    /// <summary>Bytes allocated over a run of frames, for a quick look without the harness.</summary>
    public static long AllocatedPerFrame(int frames)
    {
        var b = new ForestFrameBench();
        b.Setup();
        for (int i = 0; i < 120; i++) b.Frame();
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            if (used > 0) allocating++;
        }
        b.Cleanup();
        Console.WriteLine($"{allocating} of {frames} frames allocated");
        return total / frames;
    }
}
