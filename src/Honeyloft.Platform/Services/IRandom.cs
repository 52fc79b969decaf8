namespace Honeyloft.Platform.Services;

/// <summary>Random draws as the game's rules use them.</summary>
public interface IRandom
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/> − 1.</summary>
    int Range(int min, int max);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both ends reachable.</summary>
    float Range(float min, float max);
}

/// <summary>Seedable random source; the same seed gives the same game.</summary>
public sealed class SeededRandom : IRandom
{
    // 2^24 steps keeps every step exactly representable in a float mantissa, so both ends come up.
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int? seed = null)
        : this(seed is { } s ? new Random(s) : new Random())
    {
    }

    /// <summary>Draws from a given source of randomness.</summary>
    public SeededRandom(Random source)
    {
        _random = source;
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public float Range(float min, float max)
    {
        int k = _random.Next(0, Steps + 1);
        if (k == Steps)
        {
            return max;
        }
        return min + (max - min) * (k / (float)Steps);
    }
}
