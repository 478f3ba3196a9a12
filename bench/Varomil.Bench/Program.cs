using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--alloc")
{
    Console.WriteLine($"forest frame: {Varomil.Bench.ForestFrameBench.AllocatedPerFrame(600)} bytes allocated per frame");
    return;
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
