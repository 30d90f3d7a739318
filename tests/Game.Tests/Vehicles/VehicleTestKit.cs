using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.Hosting;
using Platform.Paths;

namespace Game.Tests.Vehicles;

/// <summary>A settings store in a throwaway folder, made current for one test and removed after it.</summary>
public sealed class TempSettings : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "ccr-vehicles-" + Guid.NewGuid().ToString("N"));

    // Settings belong to an engine: a test that has none gets one for as long as these settings live.
    private readonly HeadlessHost? _ownHost;

    public TempSettings()
    {
        Directory.CreateDirectory(Dir);
        if (Engine.Current == null) _ownHost = new HeadlessHost();
        SettingsStore.Open(Dir);
    }

    public void Dispose()
    {
        if (Engine.Current != null) SettingsStore.UseInMemory();
        _ownHost?.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Small fixtures the vehicle tests build in code.</summary>
public static class Fixtures
{
    /// <summary>
    /// A closed rectangle of <paramref name="length"/> along Z by <paramref name="width"/> along X,
    /// driven clockwise seen from above (start at the origin heading +Z, then right-hand bends),
    /// with a waypoint every <paramref name="spacing"/> units.
    /// </summary>
    public static Vector3[] Rectangle(float length, float width, float spacing)
    {
        var pts = new List<Vector3>();
        void Edge(Vector3 a, Vector3 b)
        {
            int n = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / spacing));
            for (int i = 0; i < n; i++) pts.Add(Vector3.Lerp(a, b, i / (float)n));
        }
        var p0 = Vector3.Zero;
        var p1 = new Vector3(0, 0, length);
        var p2 = new Vector3(width, 0, length);
        var p3 = new Vector3(width, 0, 0);
        Edge(p0, p1); Edge(p1, p2); Edge(p2, p3); Edge(p3, p0);
        return pts.ToArray();
    }

    public static SplinePath Path(string name, IReadOnlyList<Vector3> points, bool closed = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var path = o.Add<SplinePath>();
        path.Closed = closed;
        path.SetWaypoints(points);
        return path;
    }

    /// <summary>A headless engine on a manual clock with a scene built by <paramref name="build"/>.</summary>
    public static SceneWorld Scene(Action build, string name = "VehicleTest") => new(name, build);
}

/// <summary>A headless engine with the standard modules, a throwaway settings store and one scene loaded.</summary>
public sealed class SceneWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    private readonly TempSettings _settings = new();

    public SceneWorld(string scene, Action build)
    {
        StandardModules.Install(Host.Engine, headless: true);
        SceneLoader.Register(scene, build);
        Host.Load(scene);
    }

    public void Dispose()
    {
        _settings.Dispose();
        Host.Dispose();
    }
}
