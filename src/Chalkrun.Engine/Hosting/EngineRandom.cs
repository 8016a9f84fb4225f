namespace Chalkrun.Engine.Hosting;

/// <summary>The engine's one random source. Integer ranges exclude the maximum, float ranges include it.</summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>Restarts the sequence from a seed (tests and <c>--seed</c>).</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0, 1); scaling by the next representable value above 1 makes max reachable.
        var t = Math.Min(_random.NextDouble() * (1.0 + 1e-9), 1.0);
        return (float)(min + (max - min) * t);
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
