using System.Globalization;
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Game.DevTools;

/// <summary>
/// `--profile-time-trial N [--car C] [--settings-dir DIR]`: a time trial on race level N's circuit,
/// headless on the autopilot, against the ghost stored in DIR; prints one line
/// (`timetrial level=N car=C time_s=… best_s=… ghost=none|beaten|slower|damaged`) and leaves the
/// new ghost and best time in DIR. Without DIR nothing is stored and there is no ghost to race.
/// </summary>
public static class TimeTrialProfile
{
    public static int Run(EngineServices services, int level, int car, string? settingsDir)
    {
        using var host = new HeadlessHost(services);
        if (settingsDir != null) SettingsStore.Open(settingsDir);
        else SettingsStore.UseInMemory();
        SettingsStore.WriteInt(StoredKeys.CarUnlock(car), 1);
        int circuit = RaceCircuits.Of(level);
        RaceModes.Choose(new TimeTrial(circuit, car));
        MyGlobalValues.isRacingMode = true;
        MyGlobalValues.selectedLvl = level;
        RaceAutopilot.Requested = true;
        StandardModules.Install(host.Engine, headless: true);
        SceneCatalog.RegisterAll();
        try
        {
            host.Load(Game.Scenes.RacingScene.Name);
            const float dt = 1f / 60f;
            float limit = RaceRecorder.LongestRaceSeconds + 30f;
            for (float t = 0; t < limit && !ResultShown() && !host.Engine.QuitRequested; t += dt) host.Frame(dt);
            // The result screen keeps the time; the ghost is written in the frame that sees the finish.
            host.Frame(dt);
            var run = FindRun();
            float time = RaceOrder.Instance?.PlayerTime ?? float.NaN;
            float best = RaceRecords.Seconds(TimeTrial.BestKey(circuit, car));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"timetrial level={level} car={car} time_s={time:0.000} best_s={best:0.000} ghost={run?.GhostOutcome ?? "none"} splits={run?.SplitsTaken ?? 0} best_lap_s={run?.BestLap ?? float.NaN:0.000}"));
            SettingsStore.Flush(force: true);
            return ResultShown() ? 0 : 1;
        }
        finally
        {
            RaceAutopilot.Requested = false;
        }
    }

    private static TimeTrialRun? FindRun()
    {
        var found = new List<TimeTrialRun>();
        SceneObject.FindAll(found);
        return found.Count > 0 ? found[0] : null;
    }

    private static bool ResultShown()
    {
        var panel = GameManager.Instance?.gameoverPanel;
        return panel != null && panel.IsAlive && panel.IsLive;
    }
}
