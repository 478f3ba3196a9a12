/*
 * Picks what to run from the first argument: a report flag prints its own report and ends the
 * process, and anything else goes to BenchmarkDotNet with the arguments as given. The forest and
 * stage reports also turn their outcome into exit code 0 or 1.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--forest")
{
    Environment.Exit(Varomil.Bench.ForestFrameBench.Report() ? 0 : 1);
}
if (args.Length > 0 && args[0] == "--stages")
{
    bool played = true;
    // &= does not short-circuit, so stage 2 still runs when stage 1 fails.
    foreach (int stage in new[] { 1, 2 }) played &= Varomil.Bench.StageFrameBench.Report(stage, 3000);
    Environment.Exit(played ? 0 : 1);
}
if (args.Length > 0 && args[0] == "--fill")
{
    Varomil.Bench.FillBench.Report(20f);
    return;
}
if (args.Length > 0 && args[0] == "--scale")
{
    // --scale [forest|city|desert ...] [1 10 100 ...]
    var stages = new List<int>();
    var copies = new List<int>();
    bool verbose = false;
    for (int i = 1; i < args.Length; i++)
    {
        string a = args[i];
        // Without a positive number after it, --frames falls through and is rejected as unknown,
        // with exit code 2.
        if (a == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out int f) && f > 0)
        {
            Varomil.Bench.ScaleBench.MeasuredFrames = f;
            i++;
            continue;
        }
        int s = Varomil.Game.Stages.StageList.Default.ToList().FindIndex(st => st.CommandName == a);
        if (a == "--verbose") verbose = true;
        else if (s >= 0) stages.Add(s);
        else if (int.TryParse(a, out int n) && n > 0) copies.Add(n);
        else { Console.Error.WriteLine($"unknown stage or count: {a}"); Environment.Exit(2); }
    }
    // Counts keep their typed order, and the first one becomes the baseline for the ratio columns.
    Varomil.Bench.ScaleBench.Report(copies.Count > 0 ? copies.ToArray() : [1, 10, 100], stages.Count > 0 ? stages.ToArray() : [0, 1, 2], verbose);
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
