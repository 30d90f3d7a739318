/*
 * Checks how a stored car number becomes a usable index: values from 0 to one below the vehicle
 * count pass through, and others give 0 without changing the setting. The warning state and the
 * recent log are static, so they are reset before the steps that depend on them.
 */
using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Vehicles;

public class VehicleIndexTests
{
    /// <summary>
    /// Counts matching lines in the shared recent log, so a test must clear that log first to get
    /// exact numbers.
    /// </summary>
    private static int Warnings() => Log.Recent.FindAll(l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains("SelectedCar")).Count;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    public void A_stored_choice_outside_the_vehicle_list_means_vehicle_0(int stored, int expected)
    {
        using var settings = new TempSettings();
        VehicleIndex.ResetWarnings();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, stored);
        Assert.Equal(expected, VehicleIndex.Selected(6));
        // The stored value itself is left for the garage to replace.
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.SelectedCar));
    }

    [Fact]
    public void A_damaged_choice_is_warned_about_once_and_a_new_bad_value_again()
    {
        using var settings = new TempSettings();
        VehicleIndex.ResetWarnings();
        Log.ClearRecent();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, 99);
        VehicleIndex.Selected(6);
        VehicleIndex.Selected(6);
        Assert.Equal(1, Warnings());
        // -1 differs from the 99 already reported, so it earns a second warning, while the valid 2
        // afterwards adds none.
        SettingsStore.WriteInt(StoredKeys.SelectedCar, -1);
        VehicleIndex.Selected(6);
        Assert.Equal(2, Warnings());
        SettingsStore.WriteInt(StoredKeys.SelectedCar, 2);
        Assert.Equal(2, VehicleIndex.Selected(6));
        Assert.Equal(2, Warnings());
    }
}
