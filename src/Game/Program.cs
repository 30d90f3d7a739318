using Platform.Core;
using Platform.Services;
using Platform.Hosting;

namespace Game;

public static class Program
{
    public const string Title = "City Car Racing";

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.Write(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.Usage);
            return 0;
        }

        Log.OpenFile(AppPaths.LogFile);
        options.ApplyToServices();
        if (options.ProfileRace is int profiled) return DevTools.RaceProfile.Run(profiled);
        if (options.Autopilot || options.BenchWindowSeconds != null) Game.Vehicles.RaceAutopilot.Requested = true;
        // A benchmark never touches the player's settings unless it is pointed at a folder.
        if (options.BenchWindowSeconds != null && options.SettingsDir == null) DevTools.WindowBench.UseFreshSettings();
        else SettingsStore.OpenDefault(options.SettingsDir);
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        finally
        {
            SettingsStore.Flush(force: true);
            Log.CloseFile();
        }
    }

    private static int RunWindowed(HostOptions options)
    {
        // The quality the run starts at decides the window's multisampling, so the memory profile comes first.
        Splash.PerformanceSetup();
        using var host = new WindowHost(Title, multisampleFor: TamselPkg.QualityProfile.MultisampleWindow);
        Wire(host.Engine, headless: false);
        if (options.ScreenshotPath != null) host.ScreenshotAfter(options.ScreenshotAfterSeconds ?? 0f, options.ScreenshotPath);
        var bench = options.BenchWindowSeconds is float seconds
            ? DevTools.WindowBench.Attach(host.Engine, seconds, options.Scene ?? SceneCatalog.FirstScene, options.Level ?? 0) : null;
        if (!StartScene(options)) return 2;
        int code = host.Run();
        if (bench != null) Console.WriteLine(bench.Report());
        return code;
    }

    /// <summary>The same loop with no window, on a simulated 60 fps clock, until the game quits.</summary>
    private static int RunHeadless(HostOptions options)
    {
        using var host = new HeadlessHost();
        Wire(host.Engine, headless: true);
        if (!StartScene(options)) return 2;
        // Without a window nothing ends the run but the game itself or the screenshot deadline.
        float limit = options.ScreenshotAfterSeconds ?? float.PositiveInfinity;
        if (options.ScreenshotPath != null) Log.Warning("--screenshot-after has no window to capture in a headless run; stopping at the deadline instead.");
        while (!host.Engine.QuitRequested && host.Engine.Time.RealSince < limit) host.Frame(1f / 60f);
        host.Engine.RunQuitSequence();
        return host.Engine.ExitCode;
    }

    private static void Wire(Engine engine, bool headless)
    {
        engine.FrameFinished = static () => SettingsStore.Flush();
        engine.QuitHooksDone = static () => SettingsStore.Flush(force: true);
        Device.QuitRequestedEvent += () => engine.RequestQuit(Device.ExitCode);
        StandardModules.Install(engine, headless);
        SceneCatalog.RegisterAll();
    }

    private static bool StartScene(HostOptions options)
    {
        var first = options.Scene ?? SceneCatalog.FirstScene;
        if (!SceneLoader.IsRegistered(first))
        {
            Console.Error.WriteLine("error: no scene named \"" + first + "\". Scenes: " + string.Join(", ", SceneCatalog.Names));
            return false;
        }
        // Starting straight in a play scene stands in for the menu's mode choice and the level map.
        if (first == "Racing") TamselPkg.MyGlobalValues.isRacingMode = true;
        else if (first == "Parking") TamselPkg.MyGlobalValues.isRacingMode = false;
        if (options.Level is int level) TamselPkg.MyGlobalValues.selectedLvl = level;
        // The run's audio object is born in the splash; a run that skips it still wants its music and clicks.
        if (first != SceneCatalog.FirstScene) Game.Scenes.Frontend.SplashScene.BuildAudio();
        // So does its fitting of the rendering to the machine.
        if (first != SceneCatalog.FirstScene)
        {
            Splash.PerformanceSetup();
            TamselPkg.QualityProfile.Apply(SettingsStore.ReadInt(TamselPkg.StoredKeys.QualityValue));
        }
        if (options.Dev) DevTools.DeveloperTools.Install(Engine.Current!);
        SceneLoader.LoadImmediately(first);
        return true;
    }
}
