using Platform.Core;
using Platform.Services;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Tests;

/// <summary>The end of a play-scene test: the scene unloaded, the engine (and every run-wide value with it) gone, the folder removed.</summary>
internal static class SceneTeardown
{
    public static void Run(HeadlessHost host, string settingsDir)
    {
        // Unload, so the scene's quitting and destroy hooks run as they would in the game.
        SceneLoader.Register("(none)", static () => { });
        SceneLoader.LoadImmediately("(none)");
        var roots = new List<SceneObject>();
        host.Engine.GetRoots(roots);
        foreach (var r in roots) SceneObject.Delete(r);
        host.Dispose();
        try { Directory.Delete(settingsDir, recursive: true); }
        catch (IOException) { }
    }
}
