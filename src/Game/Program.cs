using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Core;
using Platform.Services;
using Platform.Hosting;

namespace Game;

public static class Program
{
    public const string Title = "City Car Racing";

    /// <summary>What a bug report quotes: the game, its version and the system the build is for.</summary>
    public static string VersionLine => Title + " " + BuildInfo.Version + " (" + BuildInfo.Target + ")";

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null) return UsageError(error!);
        if (options.Help)
        {
            Console.Write(HostOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(VersionLine);
            return 0;
        }
        int raceLevels = Game.Scenes.RaceLevels.Count;
        if (options.ProfileRace is int asked && asked >= raceLevels)
            return UsageError("--profile-race needs a race level from 0 to " + (raceLevels - 1) + ", not " + asked);
        // Checked here for every run, not where a scene happens to read it: a car that is not there
        // is the player's typing, not the stored choice's fault.
        int cars = Game.Vehicles.CarCatalogue.Count;
        if (options.Car is int askedCar && askedCar >= cars)
            return UsageError("--car needs a vehicle index from 0 to " + (cars - 1) + ", not " + askedCar);

        // The run's services: the host's engine takes them, so the log and settings are open before the first scene.
        using var services = new EngineServices();
        // A log folder that is not safely this user's gets no log file; the run itself goes on.
        if (AppPaths.PrepareLogFolder(AppPaths.StateDir))
            services.Log.OpenFile(AppPaths.LogFile, VersionLine + " starts on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ".");
        options.ApplyToServices(services);
        Game.Scenes.Ads.AdsObjects.ApplySimulationSettings(services);
        if (options.ProfileTimeTrial is int trial)
        {
            if (trial >= raceLevels) return UsageError("--profile-time-trial needs a race level from 0 to " + (raceLevels - 1) + ", not " + trial);
            return DevTools.TimeTrialProfile.Run(services, trial, options.Car ?? 0, options.SettingsDir);
        }
        if (options.ProfileRace is int profiled)
            return DevTools.RaceProfile.Run(services, profiled, options.Car ?? 0, DevTools.RaceProfile.AssistsNamed(options.Assists), DevTools.RaceProfile.DifficultyNamed(options.Difficulty), options.Driver == "keys");
        int code = Run(options, services);
        services.Log.Info("The game ends with exit code " + code + ".");
        return code;
    }

    private static int UsageError(string error)
    {
        Console.Error.WriteLine("error: " + error);
        Console.Error.Write(HostOptions.Usage);
        return ExitCodes.Usage;
    }

    /// <summary>Takes the settings folder, opens the store, and runs the game until it quits; every failure ends in one line and an exit code.</summary>
    private static int Run(HostOptions options, EngineServices services)
    {
        bool windowed = !options.Headless;
        if (windowed && options.ScreenshotPath != null && ScreenshotFolderProblem(options.ScreenshotPath) is string shotProblem)
            return Fail(ExitCodes.Usage, "error: --screenshot-after: " + shotProblem, services);

        // A benchmark never touches the player's settings unless it is pointed at a folder.
        if (options.BenchWindowSeconds != null && options.SettingsDir == null)
        {
            DevTools.WindowBench.UseFreshSettings(services, options.Quality, options.RenderScalePercent);
            return RunGuarded(() => windowed ? RunWindowed(options, services, null) : RunHeadless(options, services), windowed, services);
        }

        var folder = AppPaths.SettingsDirOrNone(options.SettingsDir);
        if (folder == null) return Refuse(ExitCodes.NoSettingsFolder, AppPaths.NoHomeLine, options, services);
        using var owner = SettingsFolderLock.TryTake(folder, services.Log, out var outcome, out var lockProblem);
        if (outcome == SettingsFolderLock.Outcome.Unusable)
            return Refuse(ExitCodes.NoSettingsFolder,
                char.ToUpperInvariant(lockProblem![0]) + lockProblem[1..] + "; start the game with --settings-dir and another folder.", options, services);
        if (outcome == SettingsFolderLock.Outcome.HeldElsewhere)
            return Refuse(ExitCodes.AlreadyRunning, "Another copy of " + Title + " is already running with the settings in " + folder
                       + "; close it first, or start this one with --settings-dir and another folder.", options, services);
        if (outcome == SettingsFolderLock.Outcome.Unavailable) services.Log.Warning("Running without owning the settings folder: " + lockProblem + ".");

        var store = services.UseSettings(SettingsFile.Open(folder, services.Log));
        // The store has logged it already; a run without a window tells the player here.
        if (store.Notice != null && !windowed) Console.Error.WriteLine(store.Notice);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => CrashedElsewhere(e.ExceptionObject as Exception, services);
        try
        {
            return RunGuarded(() => windowed ? RunWindowed(options, services, store.Notice) : RunHeadless(options, services), windowed, services);
        }
        finally
        {
            services.Settings.Flush(force: true);
        }
    }

    /// <summary>The top of the loop: whatever escapes <paramref name="run"/> ends the run here, in one line and an exit code.</summary>
    internal static int RunGuarded(Func<int> run, bool windowed, EngineServices services)
    {
        try
        {
            return run();
        }
        catch (WindowUnavailableException e)
        {
            return Fail(ExitCodes.NoWindow, e.Message, services);
        }
        catch (Exception e)
        {
            return Crashed(e, windowed, services);
        }
    }

    private static int RunWindowed(HostOptions options, EngineServices services, string? saveNotice)
    {
        using var host = new WindowHost(Title, options.WindowWidth ?? 1280, options.WindowHeight ?? 720,
            // The quality the run starts at decides the window's multisampling, so the memory profile comes first.
            multisampleFor: software =>
            {
                Splash.PerformanceSetup();
                return TamselPkg.QualityProfile.MultisampleWindow(software);
            },
            services: services,
            // Only a process end stops the graphics library once it has failed inside its window opening.
            cannotOpen: line =>
            {
                Fail(ExitCodes.NoWindow, line, services);
                services.Settings.Flush(force: true);
                services.Log.CloseFile();
            });
        host.SetIcon(TamselPkg.GameIcon.Pixels(TamselPkg.GameIcon.WindowSize), TamselPkg.GameIcon.WindowSize);
        host.UseStoredDisplay(services.Settings,
            options.WindowWidth is int w && options.WindowHeight is int h ? new Platform.Core.PixelSize(w, h) : null);
        using var signals = new StopSignals(host.Engine);
        Wire(host.Engine, options, headless: false);
        if (options.ScreenshotPath != null) host.ScreenshotAfter(options.ScreenshotAfterSeconds ?? 0f, options.ScreenshotPath);
        var bench = options.BenchWindowSeconds is float seconds
            ? DevTools.WindowBench.Attach(host.Engine, seconds, options.Scene ?? SceneCatalog.FirstScene, options.Level ?? 0) : null;
        if (!StartScene(options)) return ExitCodes.Usage;
        if (saveNotice != null) Game.Scenes.Frontend.SaveNoticeBanner.Build(saveNotice);
        int code = host.Run();
        if (bench != null) Console.WriteLine(bench.Report());
        return code;
    }

    /// <summary>The same loop with no window, on a simulated 60 fps clock, until the game quits.</summary>
    private static int RunHeadless(HostOptions options, EngineServices services)
    {
        using var host = new HeadlessHost(services);
        using var signals = new StopSignals(host.Engine);
        Wire(host.Engine, options, headless: true);
        if (!StartScene(options)) return ExitCodes.Usage;
        // Without a window nothing ends the run but the game itself, a stop signal or the screenshot deadline.
        float limit = options.ScreenshotAfterSeconds ?? float.PositiveInfinity;
        if (options.ScreenshotPath != null) Log.Warning("--screenshot-after has no window to capture in a headless run; stopping at the deadline instead.");
        while (!host.Engine.QuitRequested && host.Engine.Time.RealSince < limit) host.Frame(1f / 60f);
        host.Engine.RunQuitSequence();
        return host.Engine.ExitCode;
    }

    private static void Wire(Engine engine, HostOptions options, bool headless)
    {
        var services = engine.Services;
        // The game's own run-wide managed-memory control (tests' headless hosts leave the collector alone).
        services.Memory.Enabled = true;
        // The frame only hands the changes over; the disk work happens on a pool thread.
        engine.FrameFinished = () =>
        {
            services.Settings.FlushInBackground();
            var render = engine.GetModule<Platform.Rendering.RenderModule>();
            if (render != null && TamselPkg.QualityProfile.WatchFrameRate(render.SoftPictureSeconds)) render.RestartRenderScale();
        };
        engine.QuitHooksDone = () => services.Settings.Flush(force: true);
        services.Device.QuitRequestedEvent += () => engine.RequestQuit(services.Device.ExitCode);
        if (options.Car is int car) Game.Vehicles.VehicleIndex.RunOverride = car;
        if (options.Autopilot || options.BenchWindowSeconds != null) Game.Vehicles.RaceAutopilot.Requested = true;
        StandardModules.Install(engine, headless);
        // The game's clips render off the game thread once a sound device opens.
        engine.GetModule<AudioModule>()?.RenderAhead(Game.Scenes.ClipFactory.All);
        SceneCatalog.RegisterAll();
        TamselPkg.AdsLayer.Register();
    }

    private static bool StartScene(HostOptions options)
    {
        var first = options.Scene ?? (options.AdsTest ? Game.Scenes.Shell.ShellScenes.SplashName : SceneCatalog.FirstScene);
        if (!SceneLoader.IsRegistered(first))
        {
            Console.Error.WriteLine("error: no scene named \"" + first + "\". Scenes: " + string.Join(", ", SceneCatalog.Names));
            return false;
        }
        // Starting straight in a play scene stands in for the menu's mode choice and the level map.
        if (first == "Racing") TamselPkg.MyGlobalValues.isRacingMode = true;
        else if (first == "Parking") TamselPkg.MyGlobalValues.isRacingMode = false;
        if (options.Level is int level) TamselPkg.MyGlobalValues.selectedLvl = level;
        if (first == SceneCatalog.QuickRaceScene || first == SceneCatalog.TimeTrialScene || first == SceneCatalog.ReplayScene)
        {
            TamselPkg.MyGlobalValues.isRacingMode = true;
            TamselGameSet.RaceModes.Choose(ModeFromFlags(first, options));
        }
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

    /// <summary>
    /// A quick race or time trial started straight from the command line: the circuit and its light
    /// are race level --level's, the car --car's (else the stored one); laps, rivals and difficulty
    /// come from their flags, else from the quick-race screen's last choice.
    /// </summary>
    private static TamselGameSet.RaceMode ModeFromFlags(string scene, HostOptions options)
    {
        int level = options.Level ?? 0;
        int circuit = TamselGameSet.RaceCircuits.Of(level);
        int car = options.Car ?? Platform.Services.SettingsStore.ReadInt(TamselPkg.StoredKeys.SelectedCar);
        if (scene == SceneCatalog.TimeTrialScene) return new TamselGameSet.TimeTrial(circuit, car);
        if (scene == SceneCatalog.ReplayScene)
        {
            Game.Vehicles.RaceAutopilot.Requested = true;
            return new TamselGameSet.ReplayShowcase(circuit, car);
        }
        var last = TamselGameSet.RaceChoice.Stored();
        return new TamselGameSet.QuickRace(new TamselGameSet.RaceChoice(circuit, circuit == 1, car,
            options.Laps ?? last.Laps, options.Rivals ?? last.Rivals,
            options.Difficulty != null ? DevTools.RaceProfile.DifficultyNamed(options.Difficulty) : last.Difficulty));
    }

    /// <summary>Makes the screenshot's folder now, so a path that cannot work fails before the run rather than at its end.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot make the folder for " + path + " (" + e.Message + ")";
        }
    }

    /// <summary>A start that may not go on with this settings folder: one line, and with a window the same on a message screen.</summary>
    private static int Refuse(int exitCode, string line, HostOptions options, EngineServices services)
    {
        Fail(exitCode, line, services);
        if (!options.Headless) MessageScreen.Show(Title, line, options.ScreenshotAfterSeconds ?? 0f, options.ScreenshotPath);
        return exitCode;
    }

    /// <summary>One line on standard error and in the log, and the exit code to end with.</summary>
    private static int Fail(int exitCode, string line, EngineServices services)
    {
        services.Log.Error(line);
        if (!services.Log.ToStderr) Console.Error.WriteLine(line);
        return exitCode;
    }

    /// <summary>
    /// An exception that escaped the loop: its stack goes to the log, the settings to the disk, and
    /// the player gets one line (and, with a window, a message screen) instead of a stack trace.
    /// </summary>
    internal static int Crashed(Exception e, bool windowed, EngineServices services)
    {
        services.Log.Error("The game stopped on an unexpected error" + Environment.NewLine + e);
        var line = CrashLine(e);
        if (!services.Log.ToStderr) Console.Error.WriteLine(line);
        try { services.Settings.Flush(force: true); }
        catch (Exception flushError) { services.Log.Error("Saving the settings after the error failed" + Environment.NewLine + flushError); }
        if (windowed)
        {
            try { MessageScreen.Show(Title, line); }
            catch (Exception shown) { services.Log.Error("The error message could not be shown" + Environment.NewLine + shown); }
        }
        return ExitCodes.Crashed;
    }

    internal static string CrashLine(Exception e) =>
        "The game stopped on an unexpected error (" + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ")
        + "); the details are in " + AppPaths.LogFile + ".";

    /// <summary>
    /// An exception on another thread ends the process whatever we do; this makes it end like one on
    /// the game thread. The values themselves belong to the game thread, so only the writes already
    /// handed over are waited for.
    /// </summary>
    private static void CrashedElsewhere(Exception? e, EngineServices services)
    {
        e ??= new InvalidOperationException("unknown error");
        services.Log.Error("The game stopped on an unexpected error on a background thread" + Environment.NewLine + e);
        if (!services.Log.ToStderr) Console.Error.WriteLine(CrashLine(e));
        services.Settings.WaitForBackgroundWrites(2000);
        services.Log.CloseFile();
        Environment.Exit(ExitCodes.Crashed);
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP stop the game the way its own quit does: settings saved, log closed, exit code 0.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;

        public StopSignals(Engine engine)
        {
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                // The signal arrives on a thread of its own, which runs no engine: write to the engine's log itself.
                engine.Services.Log.Info("Stopping on " + context.Signal + ".");
                engine.AskToStop();
            }
            _registrations = new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop),
            };
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}

/// <summary>How a run ends, for scripts and launchers; 0 is a normal quit (or a stop signal).</summary>
public static class ExitCodes
{
    /// <summary>The picture asked for by --screenshot-after could not be written.</summary>
    public const int ScreenshotFailed = WindowHost.ScreenshotFailedExitCode;
    /// <summary>A flag or its value is wrong (the usage is printed).</summary>
    public const int Usage = 2;
    /// <summary>A level's set-up failed.</summary>
    public const int SetupFailed = TamselGameSet.SetupFailure.ExitCode;
    /// <summary>Another running copy owns the settings folder.</summary>
    public const int AlreadyRunning = 4;
    /// <summary>No window could be opened (no display or no usable graphics).</summary>
    public const int NoWindow = WindowHost.CannotOpenExitCode;
    /// <summary>An unexpected error ended the run.</summary>
    public const int Crashed = 6;
    /// <summary>
    /// There is no settings folder the game may use: no home folder to keep one in, a path longer
    /// than the system allows, or a lock file there that is a link or a pipe.
    /// </summary>
    public const int NoSettingsFolder = 7;
}
