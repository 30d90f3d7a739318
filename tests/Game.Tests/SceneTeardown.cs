using Platform.Core;
using Platform.Services;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Tests;

/// <summary>The end of a play-scene test: the scene unloaded and the run-wide settings it changed put back.</summary>
internal static class SceneTeardown
{
    public static void Run(HeadlessHost host, string settingsDir)
    {
        // Unload, so singletons of this test's scene read as gone in the next test's engine.
        SceneLoader.Register("(none)", static () => { });
        SceneLoader.LoadImmediately("(none)");
        var roots = new List<SceneObject>();
        host.Engine.GetRoots(roots);
        foreach (var r in roots) SceneObject.Delete(r);
        host.Dispose();
        // Play scenes set run-wide platform settings; other tests expect the defaults.
        DrivingControls.UseInputScheme(InputScheme.Keyboard);
        DrivingControls.UseSteering(SteeringMode.Tilt);
        Engine.Running.Services.Look.ResetToDefaults();
        SettingsStore.UseInMemory();
        Engine.Running.Services.Memory.AutomaticCollection = true;
        Engine.Running.Services.Memory.Enabled = true;
        AdsHooks.Reset();
        try { Directory.Delete(settingsDir, recursive: true); }
        catch (IOException) { }
    }
}
