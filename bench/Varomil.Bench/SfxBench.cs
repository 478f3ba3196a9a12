using BenchmarkDotNet.Attributes;
using Varomil.Game.Audio;

namespace Varomil.Bench;

/// <summary>Start-up synthesis of the whole sound bank (about 500,000 samples).</summary>
[MemoryDiagnoser]
public class SfxBench
{
    [Benchmark]
    public Sfx Init() => new(null);
}
