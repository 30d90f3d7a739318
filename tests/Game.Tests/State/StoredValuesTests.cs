/*
 * Checks how stored cash, volumes, quality and unlocks are read when the settings hold values out
 * of range or of the wrong type. Each case writes one raw value through SettingsStore, reads it
 * twice through StoredValues, and then looks at the result, the log and the untouched setting. The
 * last test covers the other direction, where earning money does replace a bad balance.
 */
using Platform.Hosting;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.State;

public class StoredValuesTests : IDisposable
{
    // The settings, log and run-wide values are an engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static int Warnings() => Log.Recent.FindAll(l => l.StartsWith("WARN ", StringComparison.Ordinal)).Count;

    /// <summary>
    /// Each reader treats bad input its own way. Cash cuts the fraction and is held between 0 and
    /// int.MaxValue, so 1234.7 reads 1234 and 1e12 reads the maximum. A finite volume goes to the
    /// nearer end of 0 to 1, but NaN and the infinities give the default. Quality falls back to 1
    /// for both 99 and -1, and an unlock other than 0 or 1 counts as closed.
    /// </summary>
    public static TheoryData<string, string, float, float, bool> Cases() => new()
    {
        // reader, key, stored, read back, warns
        { "cash", StoredKeys.TotalEarning, 250, 250, false },
        { "cash", StoredKeys.TotalEarning, 0, 0, false },
        { "cash", StoredKeys.TotalEarning, -5, 0, true },
        { "cash", StoredKeys.TotalGoldEarned, int.MinValue, 0, true },
        // Hand edits that store the cash as a float: its whole part, never below 0.
        { "cash as float", StoredKeys.TotalEarning, 1234.7f, 1234, true },
        { "cash as float", StoredKeys.TotalEarning, -3.5f, 0, true },
        { "cash as float", StoredKeys.TotalEarning, float.NaN, 0, true },
        { "cash as float", StoredKeys.TotalEarning, 1e12f, int.MaxValue, true },
        { "volume", StoredKeys.SetSound, 0.3f, 0.3f, false },
        { "volume", StoredKeys.SetSound, 1.5f, 1f, true },
        { "volume", StoredKeys.SetMusic, -0.2f, 0f, true },
        { "volume", StoredKeys.SetSound, float.NaN, StoredValues.DefaultSound, true },
        { "volume", StoredKeys.SetMusic, float.PositiveInfinity, StoredValues.DefaultMusic, true },
        { "volume", StoredKeys.SetSound, float.NegativeInfinity, StoredValues.DefaultSound, true },
        { "quality", StoredKeys.QualityValue, 0, 0, false },
        { "quality", StoredKeys.QualityValue, 1, 1, false },
        { "quality", StoredKeys.QualityValue, 99, 1, true },
        { "quality", StoredKeys.QualityValue, -1, 1, true },
        { "unlock", StoredKeys.LevelUnlock(4), 1, 1, false },
        { "unlock", StoredKeys.LevelUnlock(4), 0, 0, false },
        { "unlock", StoredKeys.ParkingLevelUnlock(2), 7, 0, true },
        { "unlock", StoredKeys.CarUnlock(3), -1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_out_of_range_are_clamped_or_ignored_where_read_with_one_warning_per_key(string reader, string key, float stored, float expected, bool warns)
    {
        // The reader's name decides the stored type; all other cases are whole numbers, so the
        // cast to int loses nothing.
        if (reader is "volume" or "cash as float") SettingsStore.WriteFloat(key, stored);
        else SettingsStore.WriteInt(key, (int)stored);
        // Brings every reader's result to float so one comparison fits all; int.MaxValue rounds to
        // the same float on both sides and still compares equal.
        float Read() => reader switch
        {
            "cash" or "cash as float" => StoredValues.Cash(key),
            "volume" => StoredValues.Volume(key),
            "quality" => StoredValues.Quality(),
            _ => StoredValues.IsOpen(key) ? 1 : 0,
        };

        Assert.Equal(expected, Read());
        // The second read must give the same value without a second warning, as the count below
        // expects at most one.
        Assert.Equal(expected, Read());
        Assert.Equal(warns ? 1 : 0, Warnings());
        if (warns) Assert.Contains(key, Log.Recent[^1]);
        // Reading never rewrites what is stored.
        if (reader is "volume" or "cash as float") Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(SettingsStore.ReadFloat(key)));
        else Assert.Equal((int)stored, SettingsStore.ReadInt(key));
    }

    [Fact]
    public void Earning_on_top_of_a_negative_balance_starts_from_zero()
    {
        SettingsStore.WriteInt(StoredKeys.TotalEarning, -1000);
        // The stored -1000 counts as 0 before the addition, so 120 is written; adding to the raw
        // value would have left -880.
        TamselGameSet.Cash.AddStored(StoredKeys.TotalEarning, 120);
        Assert.Equal(120, SettingsStore.ReadInt(StoredKeys.TotalEarning));
    }
}
