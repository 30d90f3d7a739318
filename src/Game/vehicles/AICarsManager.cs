using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The opponent field of a race. Its direct children are a pool of inactive opponent cars; before
/// the first frame it activates as many as the level asks for, at random, and lines them up on the
/// lane paths of the chosen route set, each a few waypoints ahead of the one before.
/// </summary>
public sealed class AICarsManager : Behaviour
{
    public static AICarsManager? Instance;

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
    /// Top speed (units per second) of the field before each level's speed offset (scene); 0 keeps
    /// the table of <see cref="GetIndependentCarMaxSpeed"/>.
    /// </summary>
    public int fieldTopSpeed;

    /// <summary>What the opponents' speeds are multiplied by: the difficulty the player chose.</summary>
    public float rivalSpeedFactor = 1f;
    /// <summary>Seconds the opponents wait after the race start before they pull away.</summary>
    public float rivalStartDelay;
    /// <summary>What the opponents' delays before answering a boost are multiplied by.</summary>
    public float rivalBoostDelayFactor = 1f;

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

    public int GetIndependentCarMaxSpeed() => fieldTopSpeed > 0 ? fieldTopSpeed : MyGlobalValues.selectedLvl switch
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

            totalAICars = GameManager.Instance!._gameplayActiveLvl!.totalAICars;
            for (int i = 0; i < totalAICars; i++)
            {
                int idx = GameRandom.Between(0, aiCarsList.Count);
                var car = aiCarsList[idx];
                car.SwitchOn(true);
                var follower = car.Get<SplineFollower>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no path follower.");
                var ai = car.Get<MyAI>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no opponent behaviour.");
                follower.Path = carPathManagers[i % paths];
                follower.StartWaypoint = i + startWaypointIndex;
                ai.isIndependentOfPlayer = true;
                aiCarsList.RemoveAt(idx);
            }
            aiCarsList.Clear();
        }
        catch (Exception e)
        {
            SetupFailure.Quit("The opponent field's set-up", e);
        }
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
