using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.Hosting;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Game.DevTools;

/// <summary>
/// `--profile-race N [--car C]`: plays race level N headless through the real race scene in car C
/// (the starter car when not given), on its autopilot, from the race start to the result screen,
/// and prints one line of figures. The player's own settings file is never touched: the run keeps
/// its settings in memory, with the default assists and difficulty.
/// </summary>
public static class RaceProfile
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public bool _started;
    }

    private static State S => Engine.Running.Local<State>();

    private static void OnRaceStart() => S._started = true;

    public static DrivingAssists AssistsNamed(string? name) => name switch
    {
        "light" => DrivingAssists.Light,
        "off" => DrivingAssists.Off,
        _ => DrivingAssists.Full,
    };

    public static Difficulty DifficultyNamed(string? name) => name switch
    {
        "easy" => Difficulty.Easy,
        "hard" => Difficulty.Hard,
        _ => Difficulty.Normal,
    };

    public static int Run(EngineServices services, int level, int car = 0, DrivingAssists assists = DrivingAssists.Full, Difficulty difficulty = Difficulty.Normal, bool keys = false)
    {
        if (car >= CarCatalogue.Count)
        {
            Console.Error.WriteLine("error: --car needs a vehicle index below " + CarCatalogue.Count);
            return 2;
        }
        using var host = new HeadlessHost(services);
        // Measured as the game runs: with the race's managed-memory control in force.
        services.Memory.Enabled = true;
        SettingsStore.UseInMemory();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, car);
        SettingsStore.WriteInt(StoredKeys.CarUnlock(car), 1);
        RaceSettings.Assists = assists;
        RaceSettings.Difficulty = difficulty;
        MyGlobalValues.isRacingMode = true;
        MyGlobalValues.selectedLvl = level;
        // The keys driver holds its own throttle: the race's auto throttle is off for it.
        RaceAutopilot.Requested = !keys;
        if (keys) SettingsStore.WriteInt(StoredKeys.IsAutoRace, 0);

        StandardModules.Install(host.Engine, headless: true);
        SceneCatalog.RegisterAll();
        if (!SceneLoader.IsRegistered("Racing"))
        {
            Console.Error.WriteLine("error: the race scene is not registered");
            return 2;
        }
        S._started = false;
        GameManager.isRaceStart += OnRaceStart;
        try
        {
            host.Load("Racing");
            const float dt = 1f / 60f;
            const float limit = 900f; // simulated seconds; a level that takes longer has failed
            float t = 0;
            while (!S._started && t < 60f && !host.Engine.QuitRequested) { host.Frame(dt); t += dt; }
            if (!S._started)
            {
                Console.WriteLine("profile level=" + level + " car=" + car + " result=NO_START");
                return 1;
            }

            var gm = GameManager.Instance;
            int laps = gm?._gameplayActiveLvl?.totalLaps ?? 0;
            var driver = keys ? KeysFor(host, gm) : null;
            var frameMs = new double[(int)(limit / dt) + 1];
            int frames = 0;
            int gc0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            long alloc = 0;
            float raceStart = GameTime.Since;
            while (!ResultShown() && frames < frameMs.Length && !host.Engine.QuitRequested)
            {
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                driver?.Frame(GameTime.Since, dt);
                host.Frame(dt);
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                frameMs[frames++] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The frame that opens the result screen belongs to the result screen (its texts,
                // the payment, the stored cash); the race's own frames end with the one before.
                if (!ResultShown()) alloc += a1 - a0;
            }
            int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gc0;
            float raceSeconds = GameTime.Since - raceStart;
            bool shown = ResultShown();
            string title = shown ? GameoverManager.Instance?.titleText?.Text ?? "?" : "NO_RESULT";
            int position = MyGlobalValues.positionStatus;
            var order = RaceOrder.Instance;
            int changes = order?.PositionChanges ?? 0;
            // The field races on behind the result screen: let it finish, for the whole field's gaps.
            for (float extra = 0f; order != null && order.FinishedCount < order.CarCount && extra < 240f && !host.Engine.QuitRequested; extra += dt)
                host.Frame(dt);

            Array.Sort(frameMs, 0, frames);
            double median = frames > 0 ? frameMs[frames / 2] : 0;
            double p99 = frames > 0 ? frameMs[Math.Min(frames - 1, frames * 99 / 100)] : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"profile level={level} car={car} driver={(keys ? "keys" : "autopilot")} assists={RaceSettings.Name(assists).ToLowerInvariant()} difficulty={RaceSettings.Name(difficulty).ToLowerInvariant()} result={title.Replace(' ', '_')} position={position} laps={laps} race_s={raceSeconds:0.0} frames={frames} frame_ms_median={median:0.000} frame_ms_p99={p99:0.000} gc_collections={gcs} alloc_bytes_per_frame={(frames > 0 ? alloc / frames : 0)} alloc_bytes={alloc} distance_m={order?.RaceDistance ?? 0f:0} field={Field()} gaps_s={Gaps(out float spread, out float closest)} rival_spread_s={spread:0.0} closest_rivals_s={closest:0.00} position_changes={changes} go_gap_m={order?.GapAheadAtStart ?? float.NaN:0.0}"));
            return shown ? 0 : 1;
        }
        finally
        {
            GameManager.isRaceStart -= OnRaceStart;
            RaceAutopilot.Requested = false;
        }
    }

    /// <summary>
    /// The opponents against the player at the result: how many seconds each finished before the
    /// player ("-3.1s"), or how far it still had to go ("+120m"), in finishing order.
    /// </summary>
    private static string Field()
    {
        var order = RaceOrder.Instance;
        if (order == null) return "-";
        Span<int> cars = stackalloc int[32];
        int n = order.Order(cars);
        float mine = order.PlayerTime;
        var parts = new List<string>();
        for (int i = 0; i < n; i++)
        {
            int c = cars[i];
            if (c == 0) { parts.Add("YOU"); continue; }
            float t = order.FinishTime(c);
            parts.Add(!float.IsNaN(t) && !float.IsNaN(mine)
                ? (t - mine).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + "s"
                : "+" + order.DistanceToGo(c).ToString("0", CultureInfo.InvariantCulture) + "m");
        }
        return string.Join(",", parts);
    }

    /// <summary>
    /// Every car's finishing time behind the first ("0.0,+2.4,YOU+3.1,…", a car that never finished
    /// "DNF"), the seconds from the first rival to the last, and the closest two rivals came.
    /// </summary>
    private static string Gaps(out float spread, out float closest)
    {
        spread = float.NaN;
        closest = float.NaN;
        var order = RaceOrder.Instance;
        if (order == null) return "-";
        Span<int> cars = stackalloc int[32];
        int n = order.Order(cars);
        float first = float.NaN, firstRival = float.NaN, lastRival = float.NaN, previousRival = float.NaN;
        var parts = new List<string>();
        for (int i = 0; i < n; i++)
        {
            int c = cars[i];
            float t = order.FinishTime(c);
            if (float.IsNaN(t)) { parts.Add(c == 0 ? "YOU:DNF" : "DNF"); continue; }
            if (float.IsNaN(first)) first = t;
            string gap = (t - first).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);
            parts.Add(c == 0 ? "YOU:" + gap : gap);
            if (c == 0) continue;
            if (float.IsNaN(firstRival)) firstRival = t;
            if (!float.IsNaN(previousRival) && !(t - previousRival >= closest)) closest = t - previousRival;
            previousRival = lastRival = t;
        }
        if (!float.IsNaN(firstRival)) spread = lastRival - firstRival;
        return string.Join(",", parts);
    }

    /// <summary>The keys driver on the middle lane of the level's route set, pressing the race's own keys.</summary>
    private static KeyDriver? KeysFor(HeadlessHost host, GameManager? gm)
    {
        var car = gm?.GetPlayerController();
        var sets = gm?.waypointManagers;
        if (gm == null || car == null || gm.drivingButtons == null || sets == null || sets.ChildCount == 0) return null;
        var set = sets.ChildAt(MyGlobalValues.selectedLvl % sets.ChildCount);
        int middle = Array.IndexOf(Game.Scenes.CircuitKit.LaneOffsets, 0f);
        var lane = set.ChildAt(Math.Clamp(middle, 0, set.ChildCount - 1)).Get<Platform.Paths.SplinePath>();
        return lane != null ? new KeyDriver(host.Input, gm.drivingButtons, car, lane) : null;
    }

    private static bool ResultShown()
    {
        var panel = GameManager.Instance?.gameoverPanel;
        return panel != null && panel.IsAlive && panel.IsLive;
    }
}
