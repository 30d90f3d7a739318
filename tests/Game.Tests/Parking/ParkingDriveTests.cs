/*
 * Drives parking levels through the headless engine: each test builds a ParkingWorld, loads a
 * level, moves the car with a held throttle key or a RouteDriver, and runs frames until the win
 * title shows or a time limit passes. LevelsAndCars pairs each entry of the level table with each
 * vehicle index, so a level added there is tested with no change here.
 */
using Game.Scenes.Parking;
using Platform.Core;
using Platform.Services;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>Parking levels driven through the whole engine stack.</summary>
public class ParkingDriveTests
{
    [Fact]
    public void Holding_the_throttle_drives_level_one_into_its_bay()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        w.Host.Input.Hold(Key.W);
        bool won = w.Host.RunUntil(() => w.Won, 20f);
        Assert.True(won, "the car should reach the bay; it is at " + w.Car.Transform.Position + " with " + w.Gm.failCounter + " hits");
        Assert.Equal(0, w.Gm.failCounter);
    }

    public static TheoryData<int, int> LevelsAndCars()
    {
        var d = new TheoryData<int, int>();
        for (int i = 0; i < ParkingLevels.All.Length; i++)
            for (int car = 0; car < ParkingVehicles.Count; car++) d.Add(i, car);
        return d;
    }

    /// <summary>Every level can be parked by every car without touching anything, along its guide route.</summary>
    [Theory]
    [MemberData(nameof(LevelsAndCars))]
    public void Each_level_can_be_parked_without_a_hit(int level, int car)
    {
        using var w = new ParkingWorld();
        SettingsStore.WriteInt(TamselPkg.StoredKeys.SelectedCar, car);
        w.LoadParking(level);
        w.Advance(1.2f);
        var driver = w.Gm.player!.Add<RouteDriver>(d =>
        {
            d.Route = ParkingLevels.All[level].Route;
            d.LevelToWorld = w.Gm.lvl!.Transform.LocalToWorld;
        });
        // A hit or the end of the route also stops the run, so a failing pair reports early
        // instead of after 90 s. RunUntil can therefore return true without a win, which is why
        // Won is checked again below.
        bool won = w.Host.RunUntil(() => w.Won || w.Gm.failCounter > 0 || driver.Finished, 90f);
        var p = w.Car.Transform.Position;
        Assert.True(won && w.Won, "level " + level + ", car " + car + ": not parked; car at (" + p.X.ToString("0.0") + ", " + p.Z.ToString("0.0") + ") yaw "
            + w.Car.Transform.Angles.Y.ToString("0") + ", leg " + driver.Leg + ", hits " + w.Gm.failCounter);
        Assert.Equal(0, w.Gm.failCounter);
    }
}
