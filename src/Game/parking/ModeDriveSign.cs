using Platform.Vehicles;
using TamselPkg;

namespace Game.Parking;

/// <summary>
/// The game's rule for which way a car's engine pushes: in race mode the car's own gear, in parking
/// mode the gear the player chose with the gear controls (<see cref="MyGlobalValues.direction"/>).
/// With the rule installed the throttle drives in that direction and the brake only brakes, so
/// holding the brake never turns into reverse by itself.
/// </summary>
public static class ModeDriveSign
{
    public static void Install(VehicleController car)
    {
        // One delegate per car, made at scene build; the controller calls it every physics step.
        car.DriveSignProvider = () => MyGlobalValues.isRacingMode ? car.Direction : MyGlobalValues.direction;
    }
}
