namespace Platform.Core;

/// <summary>A pending asynchronous scene load.</summary>
public sealed class SceneLoad
{
    public string Name { get; }
    public bool IsDone { get; internal set; }
    internal long DueFrame;
    internal SceneLoad(string name) => Name = name;
}

/// <summary>The scene registry and loader of one engine.</summary>
internal sealed class Scenes
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;

    public Scenes(Engine engine) => _engine = engine;

    public string ActiveName { get; private set; } = "";

    public void Register(string name, Action builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    public SceneLoad? Request(string name, bool async)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error("Scene '" + name + "' is not registered; staying in '" + ActiveName + "'.");
            return null;
        }
        // A new request replaces a pending one, so a scene is never built twice.
        if (_pending != null && !_pending.IsDone && _pending.Name == name) return _pending;
        var load = new SceneLoad(name);
        // A synchronous load is in place before the next frame; an asynchronous one lets the old
        // scene run one more whole frame first.
        load.DueFrame = _engine.FrameCount + (_engine.InFrame ? 0 : 1) + (async ? 1 : 0);
        _pending = load;
        return load;
    }

    /// <summary>Called by the loop after a frame has finished.</summary>
    public void RunDueLoad()
    {
        var p = _pending;
        if (p == null || p.IsDone || _engine.FrameCount < p.DueFrame) return;
        _pending = null;
        LoadNow(p.Name);
        p.IsDone = true;
    }

    /// <summary>Replaces the current scene at once (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error("Scene '" + name + "' is not registered; staying in '" + ActiveName + "'.");
            return;
        }
        _engine.UnloadScene();
        ActiveName = name;
        _engine.BuildScene(builder);
    }
}

/// <summary>Loading scenes by name, for game code.</summary>
public static class SceneLoader
{
    private static Scenes S => Engine.Require().SceneSet;

    /// <summary>Registers a scene built in code.</summary>
    public static void Register(string name, Action builder) => S.Register(name, builder);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
    public static string ActiveSceneName => S.ActiveName;

    /// <summary>The new scene is in place before the next frame. An unknown name logs an error and changes nothing.</summary>
    public static void Load(string name) => S.Request(name, async: false);

    /// <summary>Returns at once; the old scene keeps running and is replaced on a later frame.</summary>
    public static SceneLoad? LoadAsync(string name) => S.Request(name, async: true);

    /// <summary>Replaces the scene immediately, outside the frame (host start-up and tests).</summary>
    public static void LoadImmediately(string name) => S.LoadNow(name);
}
