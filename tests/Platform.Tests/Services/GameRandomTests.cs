/*
 * Tests the seeded random draws: a seed replays its sequence, values keep to their bounds,
 * degenerate ranges have a defined answer and drawing does not allocate. Each test has its own
 * headless host, disposed afterwards. The tests that depend on particular values seed first, so a
 * failure repeats on the next run.
 */
using Tests.Shared;
using Platform.Hosting;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

public class GameRandomTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mixes the whole-number, inclusive, float and fraction draws so a replay covers them in one
    /// sequence. The whole numbers stay below 1000 and fit a float exactly, so the comparison loses
    /// nothing.
    /// </summary>
    private static List<float> Draws()
    {
        var list = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            list.Add(GameRandom.Between(0, 1000));
            list.Add(GameRandom.BetweenInclusive(100, 299));
            list.Add(GameRandom.Between(0.5f, 3f));
            list.Add(GameRandom.Fraction);
        }
        return list;
    }

    [Fact]
    public void A_seed_replays_the_same_draws()
    {
        GameRandom.Seed(1234);
        Assert.Equal(1234, GameRandom.CurrentSeed);
        var first = Draws();
        GameRandom.Seed(1234);
        Assert.Equal(first, Draws());
        GameRandom.Seed(1235);
        Assert.NotEqual(first, Draws());
    }

    /// <summary>
    /// With 20000 draws over 200 values, missing one is vanishingly unlikely, and the fixed seed
    /// makes the result repeatable. The range ending at int.MaxValue catches an inclusive bound
    /// computed as max + 1, which would overflow.
    /// </summary>
    [Fact]
    public void Draws_stay_in_bounds_and_reach_both_ends()
    {
        GameRandom.Seed(7);
        var exclusive = new HashSet<int>();
        var inclusive = new HashSet<int>();
        var top = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int a = GameRandom.Between(3, 7);
            Assert.InRange(a, 3, 6);
            exclusive.Add(a);
            int b = GameRandom.BetweenInclusive(100, 299);
            Assert.InRange(b, 100, 299);
            inclusive.Add(b);
            top.Add(GameRandom.BetweenInclusive(int.MaxValue - 1, int.MaxValue));
            Assert.InRange(GameRandom.Between(-2f, 5f), -2f, 5f);
            float v = GameRandom.Fraction;
            Assert.True(v >= 0f && v < 1f);
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, exclusive.Order());
        Assert.Equal(200, inclusive.Count);
        Assert.Equal(new[] { int.MaxValue - 1, int.MaxValue }, top.Order());
    }

    /// <summary>
    /// The answer is the first argument even when it is the larger: (7, 3) gives 7.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(-4, -4)]
    public void Empty_or_reversed_whole_number_ranges_give_the_lower_bound(int min, int max)
    {
        Assert.Equal(min, GameRandom.Between(min, max));
        Assert.Equal(min, GameRandom.BetweenInclusive(min, max));
        Assert.Equal((float)min, GameRandom.Between((float)min, (float)min));
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        GameRandom.Seed(1);
        // Runs the draws once beforehand so that first-call work is not measured as allocation.
        Draws();
        int sum = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 300; i++) sum += GameRandom.Between(0, 10) + GameRandom.BetweenInclusive(1, 2) + (int)GameRandom.Between(0f, 2f) + (int)GameRandom.Fraction;
        }, "300 rounds of draws");
        // Each round adds at least 1 through BetweenInclusive(1, 2), so a positive sum shows the
        // loop ran.
        Assert.True(sum > 0);
    }
}
