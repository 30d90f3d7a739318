/*
 * Checks how race times are formatted, how best times, assists and difficulty are stored and read,
 * and how the race clock is adjusted. The tests that touch storage create a TempSettings before
 * their first read or write, and compare RaceSettings' answers with the raw values in
 * SettingsStore.
 */
using Game.Tests.Vehicles;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.State;

public class RaceSettingsTests
{
    /// <summary>
    /// Rounding comes before the split into minutes: 59.96 becomes 60.0 and carries to 01:00.0, not
    /// 00:60.0. The exact half in 605.25 goes up to 05.3.
    /// </summary>
    [Theory]
    [InlineData(72.44f, "01:12.4")]
    [InlineData(0f, "00:00.0")]
    [InlineData(59.96f, "01:00.0")]
    [InlineData(605.25f, "10:05.3")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string text) =>
        Assert.Equal(text, RaceSettings.FormatTime(seconds));

    [Fact]
    public void A_best_time_is_kept_under_its_own_key_and_only_a_quicker_one_replaces_it()
    {
        using var _ = new TempSettings();
        Assert.Equal("3BestRaceTime", StoredKeys.BestRaceTime(3));
        // Zero stands for no time yet, so the first offer must win although 80.5 is larger than 0.
        Assert.Equal(0f, RaceSettings.BestTime(3));
        Assert.True(RaceSettings.OfferBestTime(3, 80.5f));
        Assert.False(RaceSettings.OfferBestTime(3, 81f));
        Assert.False(RaceSettings.OfferBestTime(3, 80.5f));
        Assert.True(RaceSettings.OfferBestTime(3, 79.25f));
        // Stored as whole milliseconds: 79.25 s × 1000 = 79250.
        Assert.Equal(79_250, SettingsStore.ReadInt("3BestRaceTime"));
        Assert.False(RaceSettings.OfferBestTime(3, float.NaN));
        Assert.False(RaceSettings.OfferBestTime(-1, 10f));
        // The other levels' times and the old keys are left alone.
        Assert.Equal(0f, RaceSettings.BestTime(2));
        Assert.False(SettingsStore.Contains(StoredKeys.LevelUnlock(3)));
    }

    /// <summary>Absent keys read as what the game always did; a damaged value falls back to it too.</summary>
    [Theory]
    [InlineData(null, DrivingAssists.Full, null, Difficulty.Normal)]
    [InlineData(1, DrivingAssists.Light, -1, Difficulty.Easy)]
    [InlineData(2, DrivingAssists.Off, 1, Difficulty.Hard)]
    [InlineData(7, DrivingAssists.Full, -5, Difficulty.Normal)]
    public void Assists_and_difficulty_read_back_from_their_keys(int? assists, DrivingAssists a, int? difficulty, Difficulty d)
    {
        using var _ = new TempSettings();
        // A null row writes nothing, which leaves the key absent and tests the default.
        if (assists is int av) SettingsStore.WriteInt(StoredKeys.DrivingAssists, av);
        if (difficulty is int dv) SettingsStore.WriteInt(StoredKeys.Difficulty, dv);
        Assert.Equal(a, RaceSettings.Assists);
        Assert.Equal(d, RaceSettings.Difficulty);
    }

    /// <summary>
    /// Normal with full assists keeps the base of 63 s; Easy adds 8, Hard takes off 3, and driving
    /// without assists adds 32.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, DrivingAssists.Full, 63)]
    [InlineData(Difficulty.Easy, DrivingAssists.Full, 71)]
    [InlineData(Difficulty.Hard, DrivingAssists.Full, 60)]
    [InlineData(Difficulty.Normal, DrivingAssists.Off, 95)]
    public void A_race_against_the_clock_gives_the_time_the_difficulty_and_assists_call_for(Difficulty d, DrivingAssists a, int seconds) =>
        Assert.Equal(seconds, RaceSettings.Clock(63, d, a));
}
