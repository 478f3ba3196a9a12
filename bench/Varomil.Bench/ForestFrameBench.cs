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

    /// <summary>Plays the forest from the menu until it is won or lost; warm-up frames are not measured.</summary>
    public static ScriptedForest.Result Run() => ScriptedForest.Run();
}
