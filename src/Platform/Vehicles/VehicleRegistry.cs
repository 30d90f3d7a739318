using Platform.Core;
namespace Platform.Vehicles;

/// <summary>
/// The vehicles of the scene that the game has announced (it adds its driverless cars when they
/// appear and removes them when they go). Each controller is listed once.
/// </summary>
public static class VehicleRegistry
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<VehicleController> List = new();
    }

    private static State S => Engine.Running.Local<State>();

    public static IReadOnlyList<VehicleController> Vehicles => S.List;

    public static int Count => S.List.Count;

    /// <summary>Adds the controller unless it is listed already; destroyed ones are dropped on the way.</summary>
    public static void Add(VehicleController? controller)
    {
        if (controller == null) return;
        S.List.RemoveAll(static c => !c.IsAlive);
        if (!S.List.Contains(controller)) S.List.Add(controller);
    }

    public static void Remove(VehicleController? controller)
    {
        if (controller != null) S.List.Remove(controller);
    }

    public static bool Contains(VehicleController controller) => S.List.Contains(controller);

    public static void Clear() => S.List.Clear();
}
