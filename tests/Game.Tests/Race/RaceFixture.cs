/*
 * Builds the world and the scene that the race tests run in, without a window or asset files.
 * RaceWorld owns the headless host and the settings folder, and has to exist before
 * RaceScene.Load, which registers a builder with the scene loader and loads it at once. The
 * builder creates the objects, stores them in the RaceScene's fields for the tests to read, and
 * adds the GameManager last, once everything it refers to exists. RaceSceneOptions changes sizes
 * and leaves parts out, while RaceStartCounter listens to the static race start event until it is
 * disposed.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Hosting;
using Platform.Paths;
using Platform.Rendering;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>
/// A headless engine on a manual clock with a settings store in a fresh temporary folder, the run
/// state reset, and a seeded random generator. Dispose it at the end of every test.
/// </summary>
internal sealed class RaceWorld : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Belongs to this world alone and is handed to the teardown together with the host.
    /// </summary>
    public readonly string SettingsDir;

    /// <summary>
    /// The fixed default seed makes the random bonuses and camera choices repeat from run to run;
    /// the tests still check ranges, so another seed should do as well.
    /// </summary>
    public RaceWorld(int seed = 1234)
    {
        // The random part of the name keeps worlds apart, so stored cash or unlocks from one test
        // cannot show up in another.
        SettingsDir = Path.Combine(Path.GetTempPath(), "race-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SettingsDir);
        // A fresh engine starts with the run's values at their defaults; only the settings and seed are this test's.
        Host = new HeadlessHost();
        StandardModules.Install(Host.Engine, headless: true);
        // Opened before any scene is loaded, because game code reads and writes its settings from
        // the moment a scene starts.
        SettingsStore.Open(SettingsDir);
        GameRandom.Seed(seed);
    }

    public Engine Engine => Host.Engine;
    public float Scale => Host.Engine.Time.TimeScale;

    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/> and loads it now.</summary>
    public void Load(string name, Action build)
    {
        // The loader keeps the builder under this name, so when the game loads the scene again, as
        // a replay does, the same action builds it anew.
        SceneLoader.Register(name, build);
        Host.Load(name);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds) => Host.Advance(seconds);

    public void Dispose()
    {
        // Must run even when a test fails, which is why tests hold the world in a using
        // declaration.
        SceneTeardown.Run(Host, SettingsDir);
    }
}

/// <summary>Counts the race starts raised while it lives.</summary>
internal sealed class RaceStartCounter : IDisposable
{
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second lambda with the same
    /// body would not match and would stay attached.
    /// </summary>
    private readonly GameManager.IsRaceStart _handler;
    public int Count;

    public RaceStartCounter()
    {
        _handler = () => Count++;
        // The event is static and outlives the scene, so a counter that is not disposed would go
        // on counting the starts of later tests.
        GameManager.isRaceStart += _handler;
    }

    public void Dispose() => GameManager.isRaceStart -= _handler;
}

/// <summary>What a test race scene is made of.</summary>
internal sealed class RaceSceneOptions
{
    /// <summary>
    /// Levels are numbered from 0, so the selected level index has to stay below this number.
    /// </summary>
    public int Levels = 3;
    public int Cars = 3;
    public int TurnPaths = 2;
    /// <summary>Adjusts level i's data before the scene starts.</summary>
    public Action<GameplayLevel, int>? Level;
    /// <summary>Leaves out the spawn point of this level (a broken scene).</summary>
    public int LevelWithoutSpawn = -1;
    /// <summary>This vehicle has no spline follower (a broken scene).</summary>
    public int CarWithoutFollower = -1;
    /// <summary>
    /// When false, TimerCanvas, Timer, TimerText and WarningAudio all stay null, which lets a test
    /// run a race without a clock.
    /// </summary>
    public bool WithTimerCanvas = true;
    /// <summary>
    /// When false, there is no object tagged AudioManager in the scene and Music stays null.
    /// </summary>
    public bool WithMusicHolder = true;
    /// <summary>
    /// Null gives one text for each level, "Objective 0", "Objective 1" and so on; set it to try a
    /// list of another length.
    /// </summary>
    public string[]? Objectives;
    public int NosButtons = 2;
    /// <summary>Builds more objects into the scene (given the scene and its route sets).</summary>
    public Action<RaceScene, SceneObject>? Extra { get; set; }
}

/// <summary>A small race scene built in code: only the objects the race controller touches.</summary>
internal sealed class RaceScene
{
    public const string Name = "RaceTest";

    /// <summary>
    /// The fields marked null! are empty until Build has run. Those typed as nullable may stay
    /// null, depending on the options.
    /// </summary>
    public GameManager Gm = null!;
    public SceneObject[] LevelObjs = null!;
    public SceneObject[] CarObjs = null!;
    public SceneObject[] RouteSets = null!;
    public SplinePath[] TurnPaths = null!;
    public SceneObject[] Envs = null!;
    public SkyMaterial[] Skies = null!;
    public Material[] CityMats = null!;
    public Material LightmapMat = null!, RoadMat = null!, ArrowMat = null!;
    public Texture[] DayTex = null!, NightTex = null!;
    public Texture DayLightmap = null!, NightLightmap = null!, RoadDay = null!, RoadNight = null!;
    public Label LvlNoText = null!, LvlText = null!;
    public SceneObject GasBtn = null!, AutoMarker = null!, PreparingPanel = null!, GameoverPanel = null!, NextBtn = null!;
    public SceneObject RateusPanel = null!, RespawnBtn = null!, HitParticles = null!, DoubleBtn = null!;
    public SceneObject CarRightCtrl = null!, CarRightLeftPos = null!, CarRightRightPos = null!;
    public Canvas DrivingCanvas = null!, UiBtnsCanvas = null!;
    public Canvas? TimerCanvas;
    public TamselGameSet.Timer? Timer;
    public SoundSource? WarningAudio;
    public Label? TimerText;
    public SoundSource? Music;
    public SoundSource NosBottleSound = null!;
    public GameoverManager Results = null!;
    public Label Title = null!, Position = null!, Distance = null!, Drift = null!, Time = null!, Total = null!;
    public Label FinishBonus = null!, Doubled = null!, Balance = null!, RaceTime = null!, BestTime = null!;
    public SceneObject[] NosBtnObjs = null!;
    public Image LeftImg = null!, RightImg = null!;
    public DrivingControls Controls = null!;
    public ChaseCamera Chase = null!;
    public Loading Loading = null!;

    /// <summary>
    /// This property and the three below read through the controller each time, so they follow its
    /// present choice of car and level and are null until it has made one.
    /// </summary>
    public SceneObject Car => Gm._currentPlayer!;
    public VehicleController Controller => Gm._currentPlayerController!;
    public RigidBody Body => Gm._currentPlayerRigidbody!;
    public GameplayLevel Data => Gm._gameplayActiveLvl!;

    /// <summary>
    /// Each level has its own spot and heading, so a test can tell which spawn point was used:
    /// level 2 gives (20, 0.5, 5) and a turn of 60 degrees.
    /// </summary>
    public static Vector3 SpawnPosition(int level) => new(level * 10f, 0.5f, 5f);
    public static Quaternion SpawnRotation(int level) => EulerMath.FromEuler(0f, 30f * level, 0f);

    /// <summary>Loads a race scene into <paramref name="world"/> and returns its parts.</summary>
    public static RaceScene Load(RaceWorld world, RaceSceneOptions? options = null)
    {
        var s = new RaceScene();
        options ??= new RaceSceneOptions();
        // The builder captures this one RaceScene, so a reload fills the same fields again.
        // Objects a test saved in locals before the reload then belong to the old scene, while the
        // fields point to the new one.
        world.Load(Name, () => s.Build(options));
        return s;
    }

    private void Build(RaceSceneOptions options)
    {
        var rig = new SceneObject("Camera Rig");
        Chase = rig.Add<ChaseCamera>();
        // The camera is a child of the rig that carries ChaseCamera, so it moves along with it.
        var camObj = new SceneObject("Main Camera", rig);
        camObj.Add<Camera>().IsPrimary = true;

        var lvls = new SceneObject("Levels");
        LevelObjs = new SceneObject[options.Levels];
        for (int i = 0; i < options.Levels; i++)
        {
            var l = new SceneObject("Level " + i, lvls);
            // Levels are built switched off, as are the cars, route sets and environments below,
            // so whatever is on later was switched on by the game.
            l.SwitchOn(false);
            var data = l.Add<GameplayLevel>();
            // Only the spawn point is left out for a broken level; its lines, cameras and data are
            // still there.
            if (i != options.LevelWithoutSpawn)
            {
                var spawn = new SceneObject("PlayerSpawnPoint", l);
                spawn.Transform.SetPose(SpawnPosition(i), SpawnRotation(i));
            }
            data.startLine = new SceneObject("StartLine", l);
            data.lapLine = new SceneObject("LapLine", l);
            data.lapLine.SwitchOn(false);
            new SceneObject("Lap Text", data.lapLine).Add<WorldLabel>();
            data.finishLine = new SceneObject("FinishLine", l);
            data.finishLine.SwitchOn(false);
            data.finishActionCam = new SceneObject("Finish Cams", l);
            // Two cameras, so that a choice between them can be seen; both start off.
            for (int c = 0; c < 2; c++) new SceneObject("Finish Cam " + c, data.finishActionCam).SwitchOn(false);
            data.winPosLimit = 3;
            data.levelTimeInSec = 120;
            // Runs after the defaults above, so a test's values replace them, and before the
            // controller exists, so it never sees the defaults instead.
            options.Level?.Invoke(data, i);
            LevelObjs[i] = l;
        }

        var carsObj = new SceneObject("Cars");
        CarObjs = new SceneObject[options.Cars];
        for (int c = 0; c < options.Cars; c++)
        {
            var car = new SceneObject("Car " + c, carsObj);
            car.SwitchOn(false);
            // No ground in these scenes: the car floats where the test puts it.
            car.Add<RigidBody>().AffectedByGravity = false;
            car.Add<VehicleController>();
            // A car without a follower still has its body, controller and sounds, so only the
            // missing component is put to the test.
            if (c != options.CarWithoutFollower) car.Add<PathFollower>();
            var audios = new SceneObject("All Audio Sources", car);
            for (int a = 0; a < 13; a++) new SceneObject("Source " + a, audios).Add<SoundSource>();
            CarObjs[c] = car;
        }

        var routes = new SceneObject("Route Sets");
        RouteSets = new SceneObject[3];
        for (int r = 0; r < 3; r++)
        {
            RouteSets[r] = new SceneObject("Routes " + r, routes);
            RouteSets[r].SwitchOn(false);
        }

        TurnPaths = new SplinePath[options.TurnPaths];
        for (int p = 0; p < options.TurnPaths; p++)
        {
            var path = new SceneObject("Turn Path " + p).Add<SplinePath>();
            // The path runs straight ahead for 10 units and then bends to the right, enough for a
            // turn with a clear direction.
            path.SetWaypoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 20) });
            TurnPaths[p] = path;
        }

        Skies = new[] { new SkyMaterial("day"), new SkyMaterial("night"), new SkyMaterial("desert") };
        // The order counts: the day and night texture arrays below are matched to these materials
        // by index, facade at 0 and roof at 1.
        CityMats = new[] { new Material("facade"), new Material("roof") };
        LightmapMat = new Material("pavement");
        RoadMat = new Material("road");
        ArrowMat = new Material("arrows");
        DayTex = new[] { Tex("facade day"), Tex("roof day") };
        NightTex = new[] { Tex("facade night"), Tex("roof night") };
        DayLightmap = Tex("light map day");
        NightLightmap = Tex("light map night");
        RoadDay = Tex("road day");
        RoadNight = Tex("road night");
        Envs = new[] { new SceneObject("City"), new SceneObject("Desert") };
        foreach (var e in Envs) e.SwitchOn(false);

        var hud = new SceneObject("HUD");
        DrivingCanvas = new SceneObject("Driving Canvas", hud).Add<Canvas>();
        // The canvases start disabled, so a test can see when the race turns them on.
        DrivingCanvas.Enabled = false;
        Controls = DrivingCanvas.Object.Add<DrivingControls>();
        LeftImg = new SceneObject("Left", DrivingCanvas.Object).Add<Image>();
        RightImg = new SceneObject("Right", DrivingCanvas.Object).Add<Image>();
        UiBtnsCanvas = new SceneObject("Race Buttons", hud).Add<Canvas>();
        UiBtnsCanvas.Enabled = false;
        LvlNoText = new SceneObject("Level No", hud).Add<Label>();
        LvlText = new SceneObject("Speed", hud).Add<Label>();
        GasBtn = new SceneObject("Gas", hud);
        AutoMarker = new SceneObject("Auto Marker", hud);
        AutoMarker.SwitchOn(false);
        RespawnBtn = new SceneObject("Respawn", hud);
        CarRightCtrl = new SceneObject("Brake Group", hud);
        CarRightLeftPos = new SceneObject("Brake Left", hud);
        // The two marks differ only in x, -5 and 5, so the position of the brake group shows which
        // side it was moved to.
        CarRightLeftPos.Transform.Position = new Vector3(-5, 0, 0);
        CarRightRightPos = new SceneObject("Brake Right", hud);
        CarRightRightPos.Transform.Position = new Vector3(5, 0, 0);
        NosBtnObjs = new SceneObject[options.NosButtons];
        for (int b = 0; b < options.NosButtons; b++)
        {
            var btn = new SceneObject("Nos " + b, UiBtnsCanvas.Object) { Tag = "NosBtn" };
            // The button starts unusable, with its icon on and its hint off. The icon is child 0
            // and the hint child 1, so new children belong after them.
            btn.Add<Button>().Usable = false;
            new SceneObject("Icon", btn);
            new SceneObject("Hint", btn).SwitchOn(false);
            NosBtnObjs[b] = btn;
        }
        HitParticles = new SceneObject("Pickup Effect");
        HitParticles.SwitchOn(false);
        NosBottleSound = new SceneObject("Bottle Sound").Add<SoundSource>();
        NosBottleSound.Clip = Clip("bottle", 1f);

        PreparingPanel = new SceneObject("Preparing");
        PreparingPanel.SwitchOn(false);
        // The cover is child 0 and the objective child 1, both off; keep this order if children
        // are added.
        new SceneObject("Loading Cover", PreparingPanel).SwitchOn(false);
        var objective = new SceneObject("Objective", PreparingPanel);
        objective.SwitchOn(false);
        new SceneObject("Objective Text", objective).Add<Label>();
        // The fields are set in the callback handed to Add, so they are filled in together with
        // the creation of the component.
        PreparingPanel.Add<PreparingLvl>(p =>
        {
            p.objectiveText = objective;
            p.objectivesStr = options.Objectives ?? Enumerable.Range(0, options.Levels).Select(i => "Objective " + i).ToArray();
        });

        GameoverPanel = new SceneObject("Result");
        // Switched off before its components are added, so that building the scene does not open
        // the result screen and pay out.
        GameoverPanel.SwitchOn(false);
        NextBtn = new SceneObject("Next", GameoverPanel);
        NextBtn.SwitchOn(false);
        DoubleBtn = new SceneObject("Double", GameoverPanel);
        DoubleBtn.SwitchOn(false);
        RateusPanel = new SceneObject("Rate Us", GameoverPanel);
        RateusPanel.SwitchOn(false);
        Title = ResultLabel("Title");
        Position = ResultLabel("Position");
        Distance = ResultLabel("Distance");
        Drift = ResultLabel("Drift");
        Time = ResultLabel("Time");
        Total = ResultLabel("Total");
        FinishBonus = ResultLabel("Finish Bonus");
        Doubled = ResultLabel("Doubled");
        Balance = ResultLabel("Balance");
        RaceTime = ResultLabel("Race Time");
        BestTime = ResultLabel("Best Time");
        Results = GameoverPanel.Add<GameoverManager>(g =>
        {
            g.nextBtnObj = NextBtn;
            g.titleText = Title;
            g.positionText = Position;
            g.distanceText = Distance;
            g.driftText = Drift;
            g.timeText = Time;
            g.totalText = Total;
            g.rateusPanel = RateusPanel;
            g.doubleBtnObj = DoubleBtn;
            g.finishBonusText = FinishBonus;
            g.doubledText = Doubled;
            g.balanceText = Balance;
            g.raceTimeText = RaceTime;
            g.bestTimeText = BestTime;
        });
        // Switching the panel on is what runs GameResults: the finish only has to open the panel,
        // and the figures are worked out and paid from here. Results must therefore be assigned
        // before this line.
        GameoverPanel.Add<EnableDisableEvent>().whenEnabled.Add(Results.GameResults);

        if (options.WithTimerCanvas)
        {
            // The tag is set along with the object, since the game may look for the clock by tag
            // rather than by a reference; the GameManager below is given none.
            var tc = new SceneObject("Timer Canvas") { Tag = "TimerCanvas" };
            TimerCanvas = tc.Add<Canvas>();
            TimerCanvas.Enabled = false;
            TimerText = new SceneObject("Clock", tc).Add<Label>();
            WarningAudio = new SceneObject("Warning", tc).Add<SoundSource>();
            WarningAudio.Clip = Clip("warning", 1f);
            // A looping sound plays until something stops it, so a test can check IsPlaying at any
            // time after the warning without missing a one second clip.
            WarningAudio.Loop = true;
            Timer = tc.Add<TamselGameSet.Timer>(t =>
            {
                t.timerText = TimerText;
                t.warningAudio = WarningAudio;
            });
        }

        if (options.WithMusicHolder)
        {
            // The controller gets the music clip below but not this source, which can be reached
            // only through the tagged holder.
            var holder = new SceneObject("AudioManager") { Tag = "AudioManager" };
            Music = new SceneObject("Music", holder).Add<SoundSource>();
        }

        // By now all fields except Loading and Gm are filled, and the controller has not been
        // added, so objects built here are in place when it starts. Code in the callback must not
        // use Gm.
        options.Extra?.Invoke(this, routes);

        var loadingObj = new SceneObject("Loading");
        new SceneObject("Loading Picture", loadingObj).SwitchOn(false);
        Loading = loadingObj.Add<Loading>();

        // Added last, because the callback copies references: a field still empty at this point
        // would reach the controller as null.
        Gm = new SceneObject("Race Controller").Add<GameManager>(g =>
        {
            g.cars = carsObj;
            g.lvlsData = lvls;
            g.gameoverPanel = GameoverPanel;
            g.hitParticles = HitParticles;
            g.carRightCtrl = CarRightCtrl;
            g.carRightCtrlLeftPos = CarRightLeftPos;
            g.carRightCtrlRightPos = CarRightRightPos;
            g.waypointManagers = routes;
            g.respawnBtnTrans = RespawnBtn;
            g.gasBtnObj = GasBtn;
            g.preparingLvlPanel = PreparingPanel;
            g.nextBtnObj = NextBtn;
            g.autoRaceMarker = AutoMarker;
            g.lvlNoText = LvlNoText;
            g.lvlText = LvlText;
            g.drivingCanvas = DrivingCanvas;
            g.uiBtnsCanvas = UiBtnsCanvas;
            // Left comes first, then right.
            g.leftRightBtnImgs = new Image?[] { LeftImg, RightImg };
            g.directionArrowMat = ArrowMat;
            g.drivingButtons = Controls;
            g.gameMusic = Clip("race music", 2f);
            g.nosBottleSound = NosBottleSound;
            g.skyboxMats = Skies;
            g.cityEnvMainMats = CityMats;
            g.cityEnvLightmapMats = new Material?[] { LightmapMat };
            // Day and night arrays must be as long as the material arrays they belong to, since an
            // entry is used for the material at the same index.
            g.cityEnvMainTexDay = DayTex;
            g.cityEnvLightmapTexDay = new Texture?[] { DayLightmap };
            g.cityEnvMainTexNight = NightTex;
            g.cityEnvLightmapTexNight = new Texture?[] { NightLightmap };
            g.cityEnvRoadMat = RoadMat;
            g.cityEnvRoadLightMapDay = RoadDay;
            g.cityEnvRoadLightMapNight = RoadNight;
            g.envs = Envs;
            g.turnsPathManagers = TurnPaths;
            g.rateusPanel = RateusPanel;
        });
    }

    /// <summary>
    /// The label becomes a child of the result panel, so the panel has to be created before the
    /// first call.
    /// </summary>
    private Label ResultLabel(string name) => new SceneObject(name, GameoverPanel).Add<Label>();

    /// <summary>
    /// A silent clip with one sample array entry per sample at 8000 a second: 2 seconds give 16000
    /// zeros. The cast drops any fraction of a sample.
    /// </summary>
    public static SoundClip Clip(string name, float seconds) => new(name, new float[(int)(8000 * seconds)], 8000);

    /// <summary>
    /// Each texture is one white pixel, so tests can tell them apart only by reference or name.
    /// </summary>
    private static Texture Tex(string name) => new(name, 1, 1, new[] { Raylib_cs.Color.White });

    /// <summary>Sets the car moving at <paramref name="kmh"/>; the controller reads it at the next physics step.</summary>
    public void DriveAt(float kmh) => Body.Velocity = Car.Transform.Forward * (kmh / 3.6f);

    /// <summary>Starts the race at once (the start control) and runs the start-up to the point where the car is free.</summary>
    public void StartNow(RaceWorld world)
    {
        // The start is raised half a second after this call, so the time below covers that delay
        // plus three frames. Tests that time the clock should remember that this part of a second
        // has already passed when the method returns.
        Gm.StartGame();
        world.Advance(0.55f);
    }
}
