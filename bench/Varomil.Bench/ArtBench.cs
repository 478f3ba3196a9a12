using BenchmarkDotNet.Attributes;
using Varomil.Engine.Resources;
using Varomil.Game;
using Varomil.Game.Sprites;

namespace Varomil.Bench;

/// <summary>Filling the whole sprite catalogue from the pixel designs, with no pictures present.</summary>
[MemoryDiagnoser]
public class ArtBench
{
    private readonly ResourceLoader noPictures = new(null);

    [Benchmark]
    public Art InitWithoutPictures() => new(noPictures);
}
