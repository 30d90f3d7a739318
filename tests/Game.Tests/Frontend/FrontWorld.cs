using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicles;
using TamselPkg;

namespace Game.Tests.Frontend;

/// <summary>
/// A headless engine with the game's scenes registered, a throwaway settings store, scripted pointer
/// and keys, and the links the game would open collected instead of opened. The play scenes are
/// stand-ins, so a test only sees that they were asked for.
/// </summary>
internal sealed class FrontWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string SettingsDir = Path.Combine(Path.GetTempPath(), "front-tests-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> OpenedLinks = new();

    public FrontWorld(int? memoryMb = 8192, bool racing = false)
    {
        Directory.CreateDirectory(SettingsDir);
        // A fresh engine starts with the run's values at their defaults; only what this world chooses is set.
        Host = new HeadlessHost();
        SettingsStore.Open(SettingsDir);
        GameRandom.Seed(7);
        MyGlobalValues.isRacingMode = racing;
        var device = Host.Services.Device;
        if (memoryMb is int mb) device.OverrideMemoryMb(mb);
        device.LinkOpener = OpenedLinks.Add;
        StandardModules.Install(Host.Engine, headless: true);
        Host.Engine.Input.ScreenSize = new Vector2(1280, 720);
        SceneCatalog.RegisterAll();
        SceneLoader.Register("Racing", static () => new SceneObject("race stand-in"));
        SceneLoader.Register("Parking", static () => new SceneObject("parking stand-in"));
    }

    public ScriptedInput Input => Host.Input;
    public string Scene => SceneLoader.ActiveSceneName;

    public void Load(string scene)
    {
        Host.Load(scene);
        Frame();
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Frame();
    }

    public void Advance(float seconds) => Host.Advance(seconds);

    public void Tap(Key k)
    {
        // A player reads a panel before pressing its keys.
        Host.Frame();
        // Waits at most a second for the current panel to settle. With no panel at all the pattern
        // also holds, so the wait ends at once.
        Host.RunUntil(() => UiModule.Current is not { Settling: true }, 1f);
        Input.Hold(k);
        Frame();
        Input.Release(k);
        Frame();
    }

    /// <summary>A left click at the centre of <paramref name="o"/>'s on-screen rectangle.</summary>
    public void Click(SceneObject o)
    {
        var r = o.Get<UiRect>()!.ScreenRect;
        // A rectangle at (100, 40) that is 200 wide and 60 high is clicked at (200, 70). Press and
        // release fall in separate frames, so a click takes two.
        Input.Mouse = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.MouseButton(MouseButton.Left, true);
        Frame();
        Input.MouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>The object named <paramref name="name"/> anywhere in the loaded scenes.</summary>
    public static SceneObject Find(string name) => SceneObject.FindNamed(name) ?? throw new InvalidOperationException("No object named " + name);

    public static T Find<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    public static string Text(string name) => Find<Label>(name).Text;

    public void Dispose()
    {
        SceneLoader.Register("(none)", static () => { });
        SceneLoader.LoadImmediately("(none)");
        var roots = new List<SceneObject>();
        Host.Engine.GetRoots(roots);
        foreach (var r in roots) SceneObject.Delete(r);
        Host.Frame();
        Host.Dispose();
        try { Directory.Delete(SettingsDir, recursive: true); }
        catch (IOException) { }
    }
}
