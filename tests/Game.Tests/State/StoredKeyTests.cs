/*
 * Pins the names under which progress is stored, and the constants taken from the build settings.
 * The names are what ties a player's saved unlocks to the game, so a change in their spelling
 * would make existing saves read as locked.
 */
using Platform.Hosting;
using TamselPkg;
using Xunit;

namespace Game.Tests.State;

public class StoredKeyTests : IDisposable
{
    // The clip cache and run-wide values are an engine's: each test gets its own.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, "0CarUnlock", "0LevelUnlock", "0ParkingLevelUnlock")]
    [InlineData(3, "3CarUnlock", "3LevelUnlock", "3ParkingLevelUnlock")]
    [InlineData(12, "12CarUnlock", "12LevelUnlock", "12ParkingLevelUnlock")]
    public void Indexed_keys_are_the_plain_decimal_index_and_the_suffix(int i, string car, string level, string parking)
    {
        // The index comes first and has no padding: 3 gives "3CarUnlock" and 12 gives
        // "12CarUnlock".
        Assert.Equal(car, StoredKeys.CarUnlock(i));
        Assert.Equal(level, StoredKeys.LevelUnlock(i));
        Assert.Equal(parking, StoredKeys.ParkingLevelUnlock(i));
        Assert.Same(StoredKeys.LevelUnlock(i), StoredKeys.LevelUnlock(i)); // cached: readers allocate nothing
    }

    [Fact]
    public void Negative_index_has_no_key()
    {
        // Throwing stops a wrong index from turning into a setting named "-1CarUnlock".
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredKeys.CarUnlock(-1));
    }

    [Fact]
    public void Links_come_from_the_build_and_are_https()
    {
        Assert.StartsWith("https://", MyGlobalValues.ppLink);
        // Both names must give the same link, so a change belongs in the build settings.
        Assert.Equal(BuildSettings.PrivacyPolicyLink, MyGlobalValues.ppLink);
        Assert.Equal("com.tamsel.citycarracing", BuildSettings.PackageId);
        Assert.Equal("doublecoins", MyGlobalValues.rewardType);
    }
}
