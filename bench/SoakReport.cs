using System.Diagnostics;
using System.Globalization;
using Game;
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Bench;

/// <summary>
/// `soak [MINUTES] [FRAMES]`: plays races (to their result, at most FRAMES frames of racing) and scene loads headless for MINUTES of real time,
/// the way a long evening of replays and menus does, and prints the managed heap after a full,
/// compacting collection every so often. A heap that climbs while the loads repeat is something
/// kept per race or per scene that should have gone with it.
/// </summary>
public static class SoakReport
{
    private const string Racing = "Racing";

    public static void Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        int framesPerRace = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60 * 60 * 15;
        var limit = TimeSpan.FromMinutes(minutes);

        using var services = new EngineServices();
        services.Log.InfoEnabled = false;
        using var host = new HeadlessHost(services);
        SettingsStore.UseInMemory();
        for (int car = 0; car < Game.Vehicles.CarCatalogue.Count; car++) SettingsStore.WriteInt(StoredKeys.CarUnlock(car), 1);
        RaceAutopilot.Requested = true;
        StandardModules.Install(host.Engine, headless: true);
        SceneCatalog.RegisterAll();
        bool started = false;
        void OnRaceStart() => started = true;
        GameManager.isRaceStart += OnRaceStart;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak minutes={minutes} frames_per_race={framesPerRace} (a race: a race level and car in turn, on the autopilot to its result; every fifth race also the menu, garage and a parking level; the heap measured with the menu loaded)"));
        var watch = Stopwatch.StartNew();
        int races = 0, loads = 0;
        long first = -1, last = 0, lowest = long.MaxValue, highest = 0;
        var next = TimeSpan.Zero;
        var every = TimeSpan.FromSeconds(Math.Max(10, limit.TotalSeconds / 40));
        while (true)
        {
            if (watch.Elapsed >= next)
            {
                // Always measured with the same scene loaded, so only what outlived the others counts.
                host.Load("MainMenu");
                for (int f = 0; f < 30; f++) host.Frame(1f / 60f);
                long heap = HeapAfterFullCollection();
                // The baseline is the first figure with the game's caches warm, after some races.
                if (first < 0 && races > 0) first = heap;
                last = heap;
                if (races > 0)
                {
                    lowest = Math.Min(lowest, heap);
                    highest = Math.Max(highest, heap);
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak t_s={watch.Elapsed.TotalSeconds:0} races={races} loads={loads} heap_mb={heap / 1048576.0:0.00} rss_mb={Environment.WorkingSet / 1048576.0:0.0} gen2={GC.CollectionCount(2)}"));
                if (watch.Elapsed >= limit) break;
                next = watch.Elapsed + every;
            }

            int level = races % Game.Scenes.RaceLevels.Count;
            MyGlobalValues.isRacingMode = true;
            MyGlobalValues.selectedLvl = level;
            SettingsStore.WriteInt(StoredKeys.SelectedCar, races % Game.Vehicles.CarCatalogue.Count);
            host.Load(Racing);
            loads++;
            // Through the preparing panel and the count, the race on the autopilot to its result
            // (at most FRAMES of racing), and a moment on the result screen.
            started = false;
            for (int f = 0; f < 60 * 60 && !started && !host.Engine.QuitRequested; f++) host.Frame(1f / 60f);
            for (int f = 0; f < framesPerRace && !ResultShown() && !host.Engine.QuitRequested; f++) host.Frame(1f / 60f);
            for (int f = 0; f < 60; f++) host.Frame(1f / 60f);
            races++;

            if (races % 5 == 0)
            {
                foreach (var scene in new[] { "MainMenu", "Garage" })
                {
                    host.Load(scene);
                    loads++;
                    for (int f = 0; f < 30; f++) host.Frame(1f / 60f);
                }
                MyGlobalValues.isRacingMode = false;
                MyGlobalValues.selectedLvl = races / 5 % 4;
                host.Load("Parking");
                loads++;
                for (int f = 0; f < 120; f++) host.Frame(1f / 60f);
            }
        }
        double growth = first > 0 ? (last - first) * 100.0 / first : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak done races={races} loads={loads} heap_first_mb={first / 1048576.0:0.00} heap_last_mb={last / 1048576.0:0.00} heap_low_mb={lowest / 1048576.0:0.00} heap_high_mb={highest / 1048576.0:0.00} growth_pct={growth:0.0}"));
        GameManager.isRaceStart -= OnRaceStart;
        RaceAutopilot.Requested = false;
    }

    private static bool ResultShown()
    {
        var panel = GameManager.Instance?.gameoverPanel;
        return panel != null && panel.IsAlive && panel.IsLive;
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
