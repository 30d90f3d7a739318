/*
 * Runs one race scene from creation to the result screen. On creation it resets the race flags,
 * brings the stored level index into range, then switches on the chosen level, its environment and
 * the selected vehicle, keeping references that the start, per-frame, finish and result code read
 * later. Before the first frame it applies the steering and auto-race settings and starts the
 * timed sequences. StartRace then raises the start event, and FinishRace ends the race and opens
 * the result screen. The later steps test the kept references for null, so set-up has to come
 * first.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using Platform.Rendering;
using Platform.UI;
using TamselPkg;
using Platform.Vehicles;

namespace TamselGameSet;

/// <summary>
/// The race controller. At creation it turns the race scene (which holds every level, vehicle and
/// opponent, all inactive) into the chosen level; it then runs the race start, answers what the
/// player's vehicle reports while racing, and ends the race. Other components reach it through
/// <see cref="Instance"/>.
/// </summary>
public sealed partial class GameManager : AudiosHandler
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public GameManager? Instance;
        public IsRaceStart? isRaceStart;
    }

    /// <summary>
    /// The static Instance and the start event both go through this per-engine object, so neither
    /// is held in a plain static field.
    /// </summary>
    private static State S => Engine.Running.Local<State>();

    public delegate void IsRaceStart();

    public static GameManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }
    /// <summary>Raised once per scene load, when the race starts.</summary>
    public static event IsRaceStart? isRaceStart
    {
        add => S.isRaceStart += value;
        remove => S.isRaceStart -= value;
    }

    // ----- scene data -----
    public SceneObject? cars;
    public SceneObject? lvlsData;
    public SceneObject? gameoverPanel;
    public SceneObject? hitParticles;
    public SceneObject? carRightCtrl;
    public SceneObject? carRightCtrlLeftPos;
    public SceneObject? carRightCtrlRightPos;
    public SceneObject? waypointManagers;
    public SceneObject? respawnBtnTrans;
    public SceneObject? gasBtnObj;
    public SceneObject? preparingLvlPanel;
    public SceneObject? nextBtnObj;
    public SceneObject? autoRaceMarker;
    public Label? lvlNoText;
    public Label? lvlText;
    public Canvas? drivingCanvas;
    public Canvas? uiBtnsCanvas;
    public Image?[] leftRightBtnImgs = new Image?[2];
    public Material? directionArrowMat;
    public DrivingControls? drivingButtons;
    public SoundClip? gameMusic;
    public SoundSource? nosBottleSound;
    /// <summary>
    /// Indexed by the environment number the race mode returns, so it needs an entry for each
    /// number a mode can give.
    /// </summary>
    public SkyMaterial?[] skyboxMats = Array.Empty<SkyMaterial?>();
    public Material?[] cityEnvMainMats = Array.Empty<Material?>();
    public Material?[] cityEnvLightmapMats = Array.Empty<Material?>();
    public Texture?[] cityEnvMainTexDay = Array.Empty<Texture?>();
    public Texture?[] cityEnvLightmapTexDay = Array.Empty<Texture?>();
    public Texture?[] cityEnvMainTexNight = Array.Empty<Texture?>();
    public Texture?[] cityEnvLightmapTexNight = Array.Empty<Texture?>();
    public Material? cityEnvRoadMat;
    public Texture? cityEnvRoadLightMapDay;
    public Texture? cityEnvRoadLightMapNight;
    /// <summary>
    /// Slot 0 is the city, dressed for day or night; slot 1 is the environment used for any other
    /// number.
    /// </summary>
    public SceneObject?[] envs = new SceneObject?[2];
    public SplinePath?[] turnsPathManagers = Array.Empty<SplinePath?>();

    // ----- run state -----
    public SceneObject? _currentPlayer;
    public RigidBody? _currentPlayerRigidbody;
    public VehicleController? _currentPlayerController;
    /// <summary>
    /// Falls by the frame time on each frame and is used as the X offset of the arrow material,
    /// which makes the arrows scroll.
    /// </summary>
    public float arrowMatOffset;
    /// <summary>
    /// The yaw the camera heads for while the buttons steer. Each frame closes 2.5% of the gap:
    /// from 0 towards 10, the first frame gives 0.25.
    /// </summary>
    public float _touchCtrlInput;
    public MyPlayer? _myPlayerScript;
    public SceneObject? _respawnZone;
    public ChaseCamera? _chaseCam;
    public Camera? mainCam;
    public SceneObject? finishActionCam;
    public SceneObject? _startLine;
    public SceneObject? _lapLine;
    public SceneObject? _finishLine;
    public SceneObject[]? nosBtnObj;
    public Button?[]? nosBtn;
    /// <summary>
    /// Null until SetupPlayerSounds finds the group, about two seconds after the race start is
    /// raised.
    /// </summary>
    public SceneObject? playerAllAudios;
    public bool isRespawnBtnPressed;
    public GameplayLevel? _gameplayActiveLvl;
    public SceneObject? _currentLvl;
    public int _lapCounter = 1;
    public SceneObject? rateusPanel;

    private const string SpawnPointName = "PlayerSpawnPoint";
    private const string PlayerAudioGroupName = "All Audio Sources";
    private const string AudioManagerTag = "AudioManager";

    // ===== set-up =====

    protected override void OnCreated()
    {
        // HandleTimescale may have left the scale at 0, and the start-up auto-race sequence waits
        // in scaled time, so it would not advance while paused.
        GameTime.TimeScale = 1f;
        // A live instance keeps its place; OnDestroyed likewise clears the reference only when it
        // is this object's own.
        if (!Instance.Exists()) Instance = this;
        OutOfBoundHandler();
        MyGlobalValues.positionStatus = 0;
        // FinishRace returns at once while this flag is true, so it has to be false before a new
        // race can end.
        MyGlobalValues.isRaceFinish = false;
        MyGlobalValues.isTimeup = false;
        // A boost taken just before leaving the last race never got its reset; it must not carry over.
        MyGlobalValues.isNos = false;
        if (preparingLvlPanel.Exists()) preparingLvlPanel!.SwitchOn(true);
        SetUpLvlData();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled()
    {
        // No collection pause may hit the race; the result screen runs the one collection.
        Engine.Running.Services.Memory.AutomaticCollection = false;
        RunSequence(FindAi());
    }

    protected override void OnDisabled()
    {
        // Leaving the race (result, pause menu or replay) must hand the collector back to the rest of the run.
        Engine.Running.Services.Memory.AutomaticCollection = true;
    }

    /// <summary>Brings the stored level index into the race list.</summary>
    private void OutOfBoundHandler()
    {
        // The mode maps the index first, then it is clamped to 0..count-1. Example: winning level
        // 9 of 10 leaves the index at 10, and if the mode returns it unchanged, the clamp gives 9
        // and the last level is played again.
        MyGlobalValues.selectedLvl = RaceModes.Current.Level(MyGlobalValues.selectedLvl);
        int count = GetTotalLvls();
        if (MyGlobalValues.selectedLvl < 0) MyGlobalValues.selectedLvl = 0;
        else if (MyGlobalValues.selectedLvl >= count) MyGlobalValues.selectedLvl = count - 1;
    }

    /// <summary>One guarded block: scene data that does not fit ends the app.</summary>
    private void SetUpLvlData()
    {
        try
        {
            mainCam = Camera.Primary ?? throw new InvalidOperationException("The race scene has no main camera.");
            // The chase camera is looked up on the root object above the main camera, not on the
            // camera itself.
            _chaseCam = Need(mainCam.Object.Root.Get<ChaseCamera>(), "chase camera on the main camera's root");
            OutOfBoundHandler();
            int lvl = MyGlobalValues.selectedLvl;
            _currentLvl = Need(lvlsData, nameof(lvlsData)).ChildAt(lvl);
            _currentLvl.SwitchOn(true);
            _gameplayActiveLvl = Need(_currentLvl.Get<GameplayLevel>(), "level data of level " + lvl);
            // The mode gets the level data before the laps, lines and finish camera are read from
            // it, so whatever it changes there is what the race uses.
            RaceModes.Current.Shape(_gameplayActiveLvl);
            MakeLapLabels(_gameplayActiveLvl.totalLaps);
            _startLine = _gameplayActiveLvl.startLine;
            _lapLine = _gameplayActiveLvl.lapLine;
            _finishLine = _gameplayActiveLvl.finishLine;
            finishActionCam = _gameplayActiveLvl.finishActionCam;
            // Levels take the waypoint groups in turn: level 7 gives 7 % 3 = 1, the same group as
            // levels 1 and 4. The object needs at least three children.
            Need(waypointManagers, nameof(waypointManagers)).ChildAt(lvl % 3).SwitchOn(true);
            EnvironmentTexturesSetup();
            SetupPlayer(_currentLvl);
        }
        catch (Exception e)
        {
            // The first failing step skips all the later ones, so the player may not have been
            // placed when this is reached.
            SetupFailure.Quit("Race level set-up", e);
        }
    }

    /// <summary>
    /// Turns a missing reference into an exception that names it. Its callers all run inside
    /// SetUpLvlData's try block, which hands the message to SetupFailure.
    /// </summary>
    private static T Need<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException("Race scene data missing: " + what + ".");

    private void EnvironmentTexturesSetup()
    {
        // One number picks both the sky and the scenery: 0 is the city by day, 1 the city by
        // night, anything else the second environment.
        int r = RaceModes.Current.Environment(MyGlobalValues.selectedLvl);
        Engine.Running.Services.Look.Sky = Need(skyboxMats[r], "sky material " + r);
        switch (r)
        {
            case 0:
                DressCity(cityEnvMainTexDay, cityEnvLightmapTexDay, cityEnvRoadLightMapDay);
                break;
            case 1:
                DressCity(cityEnvMainTexNight, cityEnvLightmapTexNight, cityEnvRoadLightMapNight);
                break;
            default:
                Need(envs[1], "second environment").SwitchOn(true);
                break;
        }
    }

    /// <summary>The city by day or by night. The materials are shared, so this dresses every object using them.</summary>
    private void DressCity(Texture?[] mainTex, Texture?[] lightmapTex, Texture? roadLightmap)
    {
        Need(envs[0], "city environment").SwitchOn(true);
        // Only the first light map is used, shared by both material lists. The main textures are
        // matched to materials by index, so mainTex must be at least as long as cityEnvMainMats; a
        // shorter one throws and ends set-up.
        var lightmap = lightmapTex[0];
        for (int i = 0; i < cityEnvMainMats.Length; i++)
        {
            var m = Need(cityEnvMainMats[i], "city material " + i);
            m.Albedo = mainTex[i];
            m.LightMap = lightmap;
        }
        for (int i = 0; i < cityEnvLightmapMats.Length; i++)
            Need(cityEnvLightmapMats[i], "city light-map material " + i).LightMap = lightmap;
        Need(cityEnvRoadMat, nameof(cityEnvRoadMat)).LightMap = roadLightmap;
    }

    /// <summary>
    /// Switches on the selected vehicle, moves it to the level's spawn point and keeps its
    /// components. The script, rigid body and controller may be null, which later code tests for;
    /// the spawn point and path follower are required.
    /// </summary>
    private void SetupPlayer(SceneObject currentLvl)
    {
        var spawn = Need(currentLvl.FindChild(SpawnPointName), SpawnPointName + " of " + currentLvl.Name);
        var vehicles = Need(cars, nameof(cars));
        _currentPlayer = vehicles.ChildAt(VehicleIndex.Selected(vehicles.ChildCount));
        _currentPlayer.SwitchOn(true);
        _myPlayerScript = _currentPlayer.Get<MyPlayer>();
        _currentPlayer.Transform.SetPose(spawn.Transform.Position, spawn.Transform.Rotation);
        _currentPlayerRigidbody = _currentPlayer.Get<RigidBody>();
        _currentPlayerController = _currentPlayer.Get<VehicleController>();
        var follower = Need(_currentPlayer.Get<PathFollower>(), "spline follower of " + _currentPlayer.Name);
        // Paths repeat when there are fewer of them than levels: with 4 paths, level 6 takes path
        // 2. An empty array makes the remainder throw, which ends set-up.
        follower.Path = turnsPathManagers[MyGlobalValues.selectedLvl % turnsPathManagers.Length];
    }

    /// <summary>
    /// Works on what OnCreated set up. The auto-race default is written before the two calls that
    /// read it, so a first run starts with auto race on and the brake group on the right.
    /// </summary>
    protected override void OnBeforeFirstFrame()
    {
        if (lvlNoText != null) lvlNoText.Text = RaceModes.Current.HudTitle(MyGlobalValues.selectedLvl);
        DrivingControls.UseInputScheme(InputScheme.Touch);
        GameMusic();
        PlayerControlSetup();
        // Waits two real seconds, then sets the top speed from the vehicle index: index 2 gives 2
        // * 100 + 320 = 520 km/h.
        RunSequence(SpeedHandler());
        if (!SettingsStore.Contains(StoredKeys.IsAutoRace)) SettingsStore.WriteInt(StoredKeys.IsAutoRace, 1);
        // The toggle moves the brake group from then on; it has to start on the side the setting says.
        HandleRaceBrakeBtns(SettingsStore.ReadInt(StoredKeys.IsAutoRace) == 1);
        // Applies the stored setting after ten scaled seconds. Until then StartRace forces full
        // throttle; once it has run, a late StartRace applies the stored setting instead.
        RunSequence(SetuAutoRace(true));
        ReserveRaceRoutines();
    }

    /// <summary>
    /// Plays the race music through the first child of the tagged audio object. If the object,
    /// child or source is missing, the race simply goes on without it.
    /// </summary>
    private void GameMusic()
    {
        var holder = SceneObject.FindTagged(AudioManagerTag);
        if (holder == null || holder.ChildCount == 0) return;
        var music = holder.ChildAt(0).Get<SoundSource>();
        if (music == null) return;
        music.Clip = gameMusic;
        music.Play();
    }

    /// <summary>
    /// Stored 0 means tilt and anything else means buttons, matching what SwitchCarCtrl writes.
    /// </summary>
    private void PlayerControlSetup() => SelectSteering(SettingsStore.ReadInt(StoredKeys.IsTiltCtrl) == 0);

    private static void SelectSteering(bool tilt) => DrivingControls.UseSteering(tilt ? SteeringMode.Tilt : SteeringMode.Buttons);

    /// <summary>
    /// The wait is in real time, so pausing does not delay it. Without a map the sequence ends and
    /// no icons are asked for.
    /// </summary>
    private IEnumerator<Wait> FindAi()
    {
        yield return Wait.Real(5f);
        var map = MapManager.Instance;
        if (map.Exists()) RunSequence(map!.ShowAICarsMapIcon());
    }

    // ===== operations for other components =====

    /// <summary>The number of race levels.</summary>
    public int GetTotalLvls() => lvlsData.Exists() ? lvlsData!.ChildCount : 0;
    public GameplayLevel? GameplayActiveLvl() => _gameplayActiveLvl;
    public SceneObject? GetPlayer() => _currentPlayer;
    public RigidBody? GetPlayerRigidbody() => _currentPlayerRigidbody;
    public VehicleController? GetPlayerController() => _currentPlayerController;

    /// <summary>At the race start: the engine and tyre sources of the player's car become partly positional.</summary>
    public void SetupPlayerSounds()
    {
        if (!_currentPlayer.Exists()) return;
        playerAllAudios = _currentPlayer!.FindChild(PlayerAudioGroupName);
        if (playerAllAudios == null) return;
        // The numbers are child positions within the audio group, so reordering its children would
        // change which sources are affected.
        SetSpatialBlend(8, 0.75f);
        SetSpatialBlend(9, 0.5f);
        SetSpatialBlend(12, 0.5f);
    }

    /// <summary>
    /// Needs playerAllAudios to be set. A position past the end is skipped: with 10 children, 8 and
    /// 9 are set and 12 is ignored.
    /// </summary>
    private void SetSpatialBlend(int child, float blend)
    {
        if (child >= playerAllAudios!.ChildCount) return;
        var s = playerAllAudios.ChildAt(child).Get<SoundSource>();
        if (s != null) s.WorldBlend = blend;
    }

    /// <summary>
    /// Does nothing without subscribers. The once-per-load rule comes from the flag in StartRace,
    /// not from here, so another caller would raise the event again.
    /// </summary>
    internal static void RaiseRaceStart() => S.isRaceStart?.Invoke();
}
