using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The opponent field of a race. Its direct children are a pool of inactive opponent cars; before
/// the first frame it activates as many as the level asks for, at random, and lines them up on the
/// lane paths of the chosen route set, each a few waypoints ahead of the one before.
/// </summary>
public sealed class AICarsManager : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AICarsManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static AICarsManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>Top speed (world units per second) of opponents that drive independently of the player.</summary>
    public int independentCarMaxSpeed;
    /// <summary>Route sets; each one's children are path objects carrying one lane path each.</summary>
    public SceneObject? waypointManagers;
    /// <summary>Per level (modulo the length), the waypoint the first opponent starts from.</summary>
    public int[] aiStartWaypointIndex = Array.Empty<int>();
    public SceneObject? waypointManager;
    public SplinePath?[] carPathManagers = Array.Empty<SplinePath?>();
    public int totalAICars;
    public List<SceneObject> aiCarsList = new();
    public int startWaypointIndex;
    /// <summary>
    /// Top speed (units per second) of the independent opponents per level (scene), indexed by the
    /// level; a level past its end, or none given, keeps the built-in table of <see cref="GetIndependentCarMaxSpeed"/>.
    /// </summary>
    public int[] topSpeedByLevel = Array.Empty<int>();

    /// <summary>What the opponents' speeds are multiplied by: the difficulty the player chose.</summary>
    public float rivalSpeedFactor = 1f;
    /// <summary>Seconds the opponents wait after the race start before they pull away.</summary>
    public float rivalStartDelay;
    /// <summary>What the opponents' delays before answering a boost are multiplied by.</summary>
    public float rivalBoostDelayFactor = 1f;
    /// <summary>
    /// The opponents slow for the bends as a driver must. With full assists the player's car is
    /// carried round the marked bends at full speed and so are they; a player who steers and brakes
    /// races opponents who brake too.
    /// </summary>
    public bool rivalsCorner;
    /// <summary>Allowed speeds along each lane path (while <see cref="rivalsCorner"/>), parallel to <see cref="carPathManagers"/>.</summary>
    public CornerSpeeds?[] cornerSpeeds = Array.Empty<CornerSpeeds?>();

    /// <summary>Shares of the level's top speed that the opponents corner and brake with, per second.</summary>
    public const float CornerGripPerTopSpeed = 0.16f, BrakingPerTopSpeed = 0.12f;

    private readonly GameManager.IsRaceStart _onRaceStart;

    public AICarsManager() => _onRaceStart = IsRaceStart;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => GameManager.isRaceStart += _onRaceStart;
    protected override void OnDisabled() => GameManager.isRaceStart -= _onRaceStart;

    /// <summary>The race has started: the field's own idle sound stops.</summary>
    public void IsRaceStart()
    {
        var audio = Get<SoundSource>();
        if (audio != null) audio.Enabled = false;
    }

    public int GetIndependentCarMaxSpeed() => MyGlobalValues.selectedLvl >= 0 && MyGlobalValues.selectedLvl < topSpeedByLevel.Length
        ? topSpeedByLevel[MyGlobalValues.selectedLvl]
        : MyGlobalValues.selectedLvl switch
    {
        7 => 79,
        8 => 75,
        9 => 75,
        _ => 72,
    };

    protected override void OnBeforeFirstFrame()
    {
        independentCarMaxSpeed = GetIndependentCarMaxSpeed();
        var difficulty = RaceSettings.Difficulty;
        rivalSpeedFactor = RaceSettings.RivalSpeedFactor(difficulty);
        rivalStartDelay = RaceSettings.RivalStartDelay(difficulty);
        rivalBoostDelayFactor = RaceSettings.RivalBoostDelayFactor(difficulty);
        rivalsCorner = RaceSettings.Assists != DrivingAssists.Full;
        startWaypointIndex = aiStartWaypointIndex[Mod(MyGlobalValues.selectedLvl, aiStartWaypointIndex.Length)];
        try
        {
            var sets = waypointManagers ?? throw new InvalidOperationException("The field has no route sets.");
            waypointManager = sets.ChildAt(Mod(MyGlobalValues.selectedLvl, sets.ChildCount));

            aiCarsList = new List<SceneObject>(Object.ChildCount);
            for (int i = 0; i < Object.ChildCount; i++) aiCarsList.Add(Object.ChildAt(i));
            int paths = waypointManager.ChildCount;
            carPathManagers = new SplinePath?[paths];
            for (int k = 0; k < paths; k++) carPathManagers[k] = waypointManager.ChildAt(k).Get<SplinePath>();
            cornerSpeeds = new CornerSpeeds?[paths];
            if (rivalsCorner)
            {
                // A rival car of the level's class: a faster field also corners and brakes harder.
                float top = independentCarMaxSpeed;
                for (int k = 0; k < paths; k++)
                {
                    var path = carPathManagers[k];
                    if (path != null && path.IsUsable) cornerSpeeds[k] = new CornerSpeeds(path, top * CornerGripPerTopSpeed, top * BrakingPerTopSpeed);
                }
            }

            var level = GameManager.Instance!._gameplayActiveLvl!;
            totalAICars = level.totalAICars;
            // The cars chosen last, furthest up the grid, are the rivals that keep to the player's pace.
            int independent = totalAICars - Math.Clamp(level.tiedAICars, 0, totalAICars);
            for (int i = 0; i < totalAICars; i++)
            {
                int idx = GameRandom.Between(0, aiCarsList.Count);
                var car = aiCarsList[idx];
                car.SwitchOn(true);
                var follower = car.Get<PathFollower>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no path follower.");
                var ai = car.Get<MyAI>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no opponent behaviour.");
                follower.Path = carPathManagers[i % paths];
                follower.StartWaypoint = i + startWaypointIndex;
                ai.isIndependentOfPlayer = i < independent;
                aiCarsList.RemoveAt(idx);
            }
            aiCarsList.Clear();
        }
        catch (Exception e)
        {
            SetupFailure.Quit("The opponent field's set-up", e);
        }
    }

    /// <summary>The allowed speeds along <paramref name="path"/>, or null when the opponents do not slow for bends.</summary>
    public CornerSpeeds? CornersFor(SplinePath? path)
    {
        for (int i = 0; i < cornerSpeeds.Length; i++)
            if (cornerSpeeds[i] != null && cornerSpeeds[i]!.Path == path) return cornerSpeeds[i];
        return null;
    }

    /// <summary>true: every pool car and the field itself are audible; false: silenced.</summary>
    public void MuteVechicleAudio(bool isMute)
    {
        var own = Get<SoundSource>();
        if (own != null) own.Enabled = isMute;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var audio = Object.ChildAt(i).Get<SoundSource>();
            if (audio != null) audio.Enabled = isMute;
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
