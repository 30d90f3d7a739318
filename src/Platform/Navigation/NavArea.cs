using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Puts a navigation surface into the scene for as long as this behaviour is enabled on an active
/// object. The scene builds the surface and hands it over; when the scene unloads, the area is
/// disabled with everything else and its surface leaves the registry with it.
/// </summary>
public sealed class NavArea : Behaviour
{
    public NavSurface? Surface;

    protected internal override void OnEnabled() => NavSurfaces.Add(this);
    protected internal override void OnDisabled() => NavSurfaces.Remove(this);
}

/// <summary>The navigation surfaces of the running scene, through the <see cref="NavArea"/>s that carry them.</summary>
public static class NavSurfaces
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<NavArea>? _areas;
        public int _version;
    }

    private static State S => Engine.Running.Local<State>();

    private static List<NavArea> Areas => S._areas ??= new List<NavArea>();


    /// <summary>Changes whenever a surface joins or leaves, so agents know to plan again.</summary>
    internal static int Version => S._version;

    internal static void Add(NavArea area)
    {
        if (Areas.Contains(area)) return;
        Areas.Add(area);
        S._version++;
    }

    internal static void Remove(NavArea area)
    {
        if (Areas.Remove(area)) S._version++;
    }

    /// <summary>Number of surfaces in the scene.</summary>
    public static int Count
    {
        get
        {
            Purge();
            int n = 0;
            foreach (var a in Areas) if (a.Surface != null) n++;
            return n;
        }
    }

    /// <summary>The surface that <paramref name="point"/> lies on, and its polygon there; null and -1 when it is on none.</summary>
    public static NavSurface? FindAt(Vector3 point, out int polygon)
    {
        Purge();
        var areas = Areas;
        for (int i = 0; i < areas.Count; i++)
        {
            var s = areas[i].Surface;
            if (s == null) continue;
            polygon = s.FindPolygon(point);
            if (polygon >= 0) return s;
        }
        polygon = -1;
        return null;
    }

    /// <summary>Drops areas left behind by an engine that is gone (a test that ended without unloading its scene).</summary>
    private static void Purge()
    {
        var areas = Areas;
        var engine = Engine.Current;
        for (int i = areas.Count - 1; i >= 0; i--)
        {
            var a = areas[i];
            if (!a.IsAlive || !a.IsLive || a.Object.Engine != engine) { areas.RemoveAt(i); S._version++; }
        }
    }
}
