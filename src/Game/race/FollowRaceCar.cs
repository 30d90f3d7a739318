using Platform.Core;
using Platform.Vehicles;

namespace TamselGameSet;

/// <summary>Points the chase camera and the driving controls at the car the race set up.</summary>
internal sealed class FollowRaceCar : Behaviour
{
    public ChaseCamera? chase;
    public DrivingControls? controls;

    protected override void OnBeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        var car = gm.Exists() ? gm!.GetPlayerController() : null;
        if (car == null) return;
        if (chase != null)
        {
            chase.Target = car;
            chase.Snap();
        }
        if (controls != null) controls.Vehicle = car;
    }
}
