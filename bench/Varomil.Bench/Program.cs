using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point: `dotnet run -c Release --project bench/Varomil.Bench -- --filter '*'`.</summary>
public partial class Program;
