using Platform.Core;
using Platform.Vehicles;

namespace Game.Parking;

/// <summary>
/// The driving keys obey the panels that cover the driving controls: while the pause or result
/// panel or the loading picture is up, the car takes no input, from keys or buttons alike.
/// </summary>
internal sealed class DrivingCover : Behaviour
{
    public DrivingControls Controls = null!;
    public SceneObject[] Covers = Array.Empty<SceneObject>();

    protected override void OnFrame()
    {
        bool covered = false;
        for (int i = 0; i < Covers.Length; i++) covered |= Covers[i].IsLive;
        var car = Controls.Vehicle;
        if (car != null && car.IsAlive && car.CanControl == covered) car.CanControl = !covered;
    }
}
