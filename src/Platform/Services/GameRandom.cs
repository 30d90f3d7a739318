namespace Platform.Services;

/// <summary>
/// The game's one random generator. Every draw goes through it, so a seed (the host's <c>--seed</c>)
/// replays a whole run. Game thread only.
/// </summary>
public static class GameRandom
{
    private static int _currentSeed = Environment.TickCount;
    private static Random _random = new(_currentSeed);

    /// <summary>The seed in use, so an unseeded run can be logged and replayed.</summary>
    public static int CurrentSeed => _currentSeed;

    public static void Seed(int seed)
    {
        _currentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number in [min, max); when max is not above min the answer is min.</summary>
    public static int Between(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A whole number in [min, max], both ends included; when max is not above min the answer is min.</summary>
    public static int BetweenInclusive(int minInclusive, int maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : (int)_random.NextInt64(minInclusive, (long)maxInclusive + 1);

    /// <summary>A float between min and max (max itself only through rounding); equal bounds give min.</summary>
    public static float Between(float min, float max)
    {
        if (max == min) return min;
        float v = min + (max - min) * _random.NextSingle();
        // Rounding can push a draw just outside a narrow interval.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Fraction => _random.NextSingle();
}
