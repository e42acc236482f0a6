namespace Brindlecap.Engine.Scene;

/// <summary>The one uniform random generator of the game; tests inject a seeded one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in <paramref name="minInclusive"/>..<paramref name="maxExclusive"/>−1.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [min, max).</summary>
    float Range(float min, float max);
}

/// <summary>A <see cref="IRandomSource"/> over <see cref="System.Random"/>, seeded or not.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
