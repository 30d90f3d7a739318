using Platform.Core;

namespace Platform.Vehicles;

/// <summary>
/// Finds the car a player-facing component serves when none is set: the first enabled car not
/// under external control. Searches at most once a frame and allocates nothing.
/// </summary>
internal sealed class DrivableLookup
{
    private readonly List<VehicleController> _scratch = new(8);
    private long _lastSearchFrame = -1;

    /// <summary><paramref name="current"/> while it is alive and enabled, otherwise a fresh find (or null).</summary>
    public VehicleController? Resolve(VehicleController? current, out bool changed)
    {
        changed = false;
        if (current.Exists() && current!.IsLive) return current;
        long frame = Engine.Current!.FrameCount;
        if (frame == _lastSearchFrame) return null;
        _lastSearchFrame = frame;
        var found = VehicleController.FindDrivable(_scratch);
        changed = found != null;
        return found;
    }
}
