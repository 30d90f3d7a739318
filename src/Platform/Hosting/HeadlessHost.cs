using Platform.Core;

namespace Platform.Hosting;

/// <summary>
/// Runs the engine with no window and no audio device on a manual clock: tests and profile runs
/// advance it frame by frame in simulated seconds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly Engine Engine;
    public readonly ScriptedInput Input = new();

    private readonly bool _ownsServices;

    public HeadlessHost(params EngineModule[] modules) : this(null, modules) { }

    /// <summary>A host over <paramref name="services"/> (settings and log already opened by the caller, who keeps them); null makes fresh ones.</summary>
    public HeadlessHost(EngineServices? services, params EngineModule[] modules)
    {
        _ownsServices = services == null;
        Engine = new Engine(headless: true, services);
        Engine.Input.Source = Input;
        // A manual clock may take big steps on purpose.
        Engine.Time.MaxFrameDelta = 10f;
        foreach (var m in modules) Engine.AddModule(m);
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt = 1f / 60f) => Engine.RunFrame(dt);

    /// <summary>Runs frames at <paramref name="fps"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds, float fps = 60f)
    {
        float dt = 1f / fps;
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, float fps = 60f)
    {
        float dt = 1f / fps;
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (done()) return true;
            Engine.RunFrame(dt);
        }
        return done();
    }

    /// <summary>Named steps over this host, at <paramref name="fps"/> frames a second.</summary>
    public SceneSteps Steps(float fps = 60f) => new(this, fps);

    public void Load(string scene) => SceneLoader.LoadImmediately(scene);

    /// <summary>The engine's services (settings, log, look, ads simulation, device, memory, random).</summary>
    public EngineServices Services => Engine.Services;

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsServices) Engine.Services.Dispose();
    }
}
