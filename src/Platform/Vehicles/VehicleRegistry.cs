namespace Platform.Vehicles;

/// <summary>
/// The vehicles of the scene that the game has announced (it adds its driverless cars when they
/// appear and removes them when they go). Each controller is listed once.
/// </summary>
public static class VehicleRegistry
{
    private static readonly List<VehicleController> List = new();

    public static IReadOnlyList<VehicleController> Vehicles => List;

    public static int Count => List.Count;

    /// <summary>Adds the controller unless it is listed already; destroyed ones are dropped on the way.</summary>
    public static void Add(VehicleController? controller)
    {
        if (controller == null) return;
        List.RemoveAll(static c => !c.IsAlive);
        if (!List.Contains(controller)) List.Add(controller);
    }

    public static void Remove(VehicleController? controller)
    {
        if (controller != null) List.Remove(controller);
    }

    public static bool Contains(VehicleController controller) => List.Contains(controller);

    public static void Clear() => List.Clear();
}
