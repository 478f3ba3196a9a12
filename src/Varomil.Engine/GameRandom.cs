namespace Varomil.Engine;

/// <summary>The shared random source: unseeded unless a seed is given.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null) => random = seed.HasValue ? new Random(seed.Value) : new Random();

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}
