using BenchmarkDotNet.Attributes;
using Varomil.Game;
using Varomil.Testing;

namespace Varomil.Bench;

/// <summary>
/// Forest play on the headless host (update, physics, HUD) along the scripted path of
/// <see cref="ScriptedForest"/>; <see cref="Run"/> plays the whole stage once and reports time and
/// allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class ForestFrameBench
{
    private GameTestHost t = null!;
    private ScriptedForest.Pilot pilot = null!;

    [GlobalSetup]
    public void Setup()
    {
        (t, pilot) = ScriptedForest.Start();
        for (int i = 0; i < ScriptedForest.WarmUpFrames; i++) Step();
    }

    /// <summary>One frame of play; the stage starts again when it ends, so every frame is play.</summary>
    [Benchmark]
    public void Frame()
    {
        if (t.Game.state != PlatformerGame.State.Playing)
        {
            t.Dispose();
            Setup();
        }
        Step();
    }

    [GlobalCleanup]
    public void Cleanup() => t.Dispose();

    private void Step()
    {
        pilot.Steer(t);
        t.Frame();
    }

    /// <summary>Whole runs of the forest played before the measured ones, so that the code timed is the optimised code.</summary>
    public const int WarmUpRuns = 20;

    /// <summary>Runs measured after the warm-up.</summary>
    public const int MeasuredRuns = 3;

    /// <summary>
    /// Plays the forest <see cref="WarmUpRuns"/> times untimed, then <see cref="MeasuredRuns"/> times timed,
    /// and prints each timed run; false when any run was not won.
    /// </summary>
    public static bool Report()
    {
        bool allWon = true;
        for (int i = 0; i < WarmUpRuns; i++) allWon &= ScriptedForest.Run().Won;
        Console.WriteLine($"forest: {WarmUpRuns} warm-up runs{(allWon ? ", each won" : ", NOT all won")}; {MeasuredRuns} timed runs ({ScriptedForest.WarmUpFrames} frames at the start of each left out)");
        var medians = new List<double>();
        for (int i = 0; i < MeasuredRuns; i++)
        {
            ScriptedForest.Result r = ScriptedForest.Run();
            allWon &= r.Won;
            medians.Add(r.MedianUs);
            Console.WriteLine(FormattableString.Invariant(
                $"  run {i + 1}: {(r.Won ? "won" : "NOT won")} after {r.Frames} frames (hero at x {r.HeroX:F1}, {r.LivesLost} lives lost); median {r.MedianUs:F1} µs, p99 {r.P99Us:F1} µs, {r.BytesPerFrame:F1} bytes per frame; {r.AllocatingShare:P2} of frames allocated"));
        }
        medians.Sort();
        Console.WriteLine(FormattableString.Invariant($"forest frame, warm: median {medians[medians.Count / 2]:F1} µs (middle of the {MeasuredRuns} runs)"));
        return allWon;
    }
}
