using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.Tests.table.sim;

/// <summary>The engine's random source over a seeded generator, so a seed replays a whole table.</summary>
internal sealed class SimRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public int Next(int maxExclusive) => _random.Next(maxExclusive);

    public double NextDouble() => _random.NextDouble();
}
