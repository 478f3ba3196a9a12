using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--forest")
{
    var r = Varomil.Bench.ForestFrameBench.Run();
    Console.WriteLine($"forest {(r.Won ? "won" : "NOT won")} after {r.Frames} frames (hero at x {r.HeroX:F1}, {r.LivesLost} lives lost)");
    Console.WriteLine($"per frame after warm-up: median {r.MedianUs:F1} µs, p99 {r.P99Us:F1} µs, {r.BytesPerFrame:F1} bytes; {r.AllocatingShare:P2} of frames allocated");
    Environment.Exit(r.Won ? 0 : 1);
}
if (args.Length > 0 && args[0] == "--stages")
{
    foreach (int stage in new[] { 1, 2 }) Console.WriteLine(Varomil.Bench.StageFrameBench.Measure(stage, 3000));
    return;
}
if (args.Length > 0 && args[0] == "--alloc-auto")
{
    Varomil.Bench.AutoFrameBench.Report(600);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point: `dotnet run -c Release --project bench/Varomil.Bench -- --filter '*'`.</summary>
public partial class Program;
