using Platform.Ads;
using Platform.Rendering;
using Platform.Services;

namespace Platform.Core;

/// <summary>
/// Everything one run of the engine relies on besides its scene: the settings store, the log, the
/// scene look, the ads simulation, device facts, managed-memory control, the random generator and
/// the game clock. The host makes one with its engine (or hands one in, having opened the settings
/// folder and log first) and every scene, behaviour and module reaches it through that engine, so a
/// second engine in the same process (a test host) never sees the first one's state.
/// </summary>
public sealed class EngineServices : IDisposable
{
    public readonly LogBook Log = new();
    public readonly SceneLook Look = new();
    public readonly DeviceState Device = new();
    public readonly AdSimulation Ads;
    public readonly MemoryControl Memory = new();
    public readonly RandomSource Random = new();
    public readonly TimeState Time = new();

    public EngineServices()
    {
        Ads = new AdSimulation(Device);
        Settings.ReportTo(Log);
    }

    /// <summary>The settings store; an in-memory one until the host opens a folder.</summary>
    public SettingsFile Settings { get; private set; } = SettingsFile.InMemory();

    /// <summary>Makes <paramref name="store"/> the settings store, first saving the one it replaces.</summary>
    public SettingsFile UseSettings(SettingsFile store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(store, Settings)) Settings.Flush(force: true);
        store.ReportTo(Log);
        Settings = store;
        return store;
    }

    /// <summary>Seeds every generator of the run (the host's <c>--seed</c>), so a run repeats.</summary>
    public void Seed(int seed)
    {
        Random.Seed(seed);
        Ads.Seed(seed);
    }

    /// <summary>Saves the settings, gives up the memory control and closes the log.</summary>
    public void Dispose()
    {
        try { Settings.Flush(force: true); }
        catch (Exception e) { Log.Error("Settings flush at shutdown failed" + Environment.NewLine + e); }
        Memory.Release();
        Log.Dispose();
    }
}
