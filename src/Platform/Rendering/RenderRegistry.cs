using Platform.Core;

namespace Platform.Rendering;

/// <summary>Something drawn after the opaque world with its own geometry (particles, trails, 3D text, shadows).</summary>
internal interface IWorldDrawable
{
    /// <summary>World position used to sort back to front and to cull by distance.</summary>
    System.Numerics.Vector3 SortPosition { get; }
    int LayerBit { get; }
    /// <summary>Distance beyond which it is not drawn at all.</summary>
    float CullRadius { get; }
    void DrawWorld(in ViewInfo view);
}

/// <summary>
/// The cameras, renderers and effects that are active in the current engine. Kept per engine so
/// that cameras and renderers work without the render module (headless tests) and a new engine
/// starts empty.
/// </summary>
internal sealed class RenderRegistry
{
    private readonly Engine _engine;
    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshDrawer> Drawers = new();
    public readonly List<IWorldDrawable> Drawables = new();
    /// <summary>A renderer drawn into the static shadow map was switched off since the shadow maps last looked.</summary>
    public bool BakedCasterLeft;
    private long _stamp;

    private RenderRegistry(Engine engine) => _engine = engine;

    private sealed class Holder
    {
        public RenderRegistry? Registry;
    }

    /// <summary>The registry of the running engine, or null when none runs.</summary>
    public static RenderRegistry? Current
    {
        get
        {
            var e = Engine.Current;
            if (e == null) return null;
            var holder = e.Local<Holder>();
            return holder.Registry ??= new RenderRegistry(e);
        }
    }

    public long NextStamp() => ++_stamp;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // Order matters only for cameras; the others are sorted when drawn.
        if (typeof(T) == typeof(Camera)) list.RemoveAt(i);
        else
        {
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }
}
