using Platform.Core;

namespace Platform.Services;

/// <summary>
/// One engine's random generator. Every draw goes through it, so a seed (the host's <c>--seed</c>)
/// replays a whole run. Game thread only.
/// </summary>
public sealed class RandomSource
{
    private int _currentSeed = Environment.TickCount;
    private Random _random;

    public RandomSource() => _random = new Random(_currentSeed);

    /// <summary>The seed in use, so an unseeded run can be logged and replayed.</summary>
    public int CurrentSeed => _currentSeed;

    public void Seed(int seed)
    {
        _currentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number in [min, max); when max is not above min the answer is min.</summary>
    public int Between(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A whole number in [min, max], both ends included; when max is not above min the answer is min.</summary>
    public int BetweenInclusive(int minInclusive, int maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : (int)_random.NextInt64(minInclusive, (long)maxInclusive + 1);

    /// <summary>A float between min and max (max itself only through rounding); equal bounds give min.</summary>
    public float Between(float min, float max)
    {
        if (max == min) return min;
        float v = min + (max - min) * _random.NextSingle();
        // Rounding can push a draw just outside a narrow interval.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Fraction => _random.NextSingle();
}

/// <summary>Draws from the random generator of the engine running on this thread.</summary>
public static class GameRandom
{
    private static RandomSource Source => Engine.Running.Services.Random;

    /// <inheritdoc cref="RandomSource.CurrentSeed"/>
    public static int CurrentSeed => Source.CurrentSeed;
    public static void Seed(int seed) => Source.Seed(seed);
    /// <inheritdoc cref="RandomSource.Between(int, int)"/>
    public static int Between(int minInclusive, int maxExclusive) => Source.Between(minInclusive, maxExclusive);
    /// <inheritdoc cref="RandomSource.BetweenInclusive"/>
    public static int BetweenInclusive(int minInclusive, int maxInclusive) => Source.BetweenInclusive(minInclusive, maxInclusive);
    /// <inheritdoc cref="RandomSource.Between(float, float)"/>
    public static float Between(float min, float max) => Source.Between(min, max);
    /// <inheritdoc cref="RandomSource.Fraction"/>
    public static float Fraction => Source.Fraction;
}
