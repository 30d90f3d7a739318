using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using Game.Vehicles;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The opponent field of a race. Its direct children are a pool of inactive opponent cars; before
/// the first frame it activates as many as the level asks for, at random, gives each its lane path
/// and its skill for this race, and lines them up on the level's grid around the player (a level
/// without a grid puts them one lane waypoint apart ahead of its base waypoint).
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

    /// <summary>How widely the rivals' skills spread around the level's pace (scene): 0 puts every one on it exactly.</summary>
    public float rivalSpread;
    /// <summary>How much of the difficulty's catch-up the field uses (scene): 0 none.</summary>
    public float catchUpScale;
    /// <summary>Share of its pace a rival may give up or gain to stay in reach of the player (the difficulty's, times <see cref="catchUpScale"/>).</summary>
    public float catchUp;
    /// <summary>Per lane path of a route set (scene), its offset to the right of the road's centre line.</summary>
    public float[] laneOffsets = Array.Empty<float>();
    /// <summary>How far from the centre line a rival's middle may go (scene); 0 keeps every rival on its lane.</summary>
    public float roadHalfWidth;
    /// <summary>
    /// The bounded catch-up: what every rival's own pace is multiplied by now. A field whose leader
    /// runs far ahead of the player gives up a little, one that trails far behind finds a little;
    /// the whole field together, so the order and the gaps between rivals stay their skills' own and
    /// no rival is ever drawn up onto another. Eased over seconds, so no change of speed shows; back
    /// to 1 once the player has finished.
    /// </summary>
    public float FieldPace { get; private set; } = 1f;

    /// <summary>The rivals of this race, in the order the field chose them.</summary>
    public readonly List<MyAI> Rivals = new(16);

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

    protected override void OnFrame()
    {
        float want = 1f;
        var order = RaceOrder.Instance;
        if (catchUp > 0f && order != null && Rivals.Count > 0 && !MyGlobalValues.isRaceFinish)
        {
            float lead = float.NegativeInfinity;
            for (int i = 0; i < Rivals.Count; i++)
            {
                float gap = order.GapToPlayer(Rivals[i]);
                if (gap > lead) lead = gap;
            }
            if (!float.IsNegativeInfinity(lead) && !float.IsNaN(lead))
            {
                float reach = Smooth(MathF.Abs(lead), 40f, 300f);
                want = lead > 0f ? 1f - catchUp * reach : 1f + catchUp * reach;
            }
        }
        FieldPace += (want - FieldPace) * MathF.Min(1f, GameTime.FrameTime / 3f);
    }

    private static float Smooth(float x, float from, float to)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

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
        catchUp = catchUpScale * RaceSettings.RivalCatchUp(difficulty);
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

            // Lanes inside a bend are shorter than those outside: each rival's speed along its lane is
            // scaled so that a rival's pace is the same whichever lane it was given.
            float meanLength = 0f;
            int usable = 0;
            for (int k = 0; k < paths; k++)
                if (carPathManagers[k] is { IsUsable: true } lane) { meanLength += lane.Length; usable++; }
            if (usable > 0) meanLength /= usable;

            var level = GameManager.Instance!._gameplayActiveLvl!;
            totalAICars = level.totalAICars;
            Rivals.Clear();
            // The quickest rivals by the draw are spread over the grid at random, as the cars are.
            Span<int> ranks = stackalloc int[Math.Max(1, totalAICars)];
            for (int i = 0; i < totalAICars; i++) ranks[i] = i;
            for (int i = totalAICars - 1; i > 0; i--)
            {
                int j = GameRandom.Between(0, i + 1);
                (ranks[i], ranks[j]) = (ranks[j], ranks[i]);
            }
            for (int i = 0; i < totalAICars; i++)
            {
                int idx = GameRandom.Between(0, aiCarsList.Count);
                var car = aiCarsList[idx];
                car.SwitchOn(true);
                var follower = car.Get<PathFollower>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no path follower.");
                var ai = car.Get<MyAI>() ?? throw new InvalidOperationException("Opponent " + car.Name + " has no opponent behaviour.");
                var path = carPathManagers[i % paths];
                follower.Path = path;
                follower.StartWaypoint = i + startWaypointIndex;
                ai.isIndependentOfPlayer = true;
                ai.laneOffset = laneOffsets.Length > 0 ? laneOffsets[i % paths % laneOffsets.Length] : 0f;
                ai.skill = RivalSkill.Draw(ranks[i], totalAICars, rivalSpread);
                float scale = path != null && path.IsUsable && meanLength > 0f ? path.Length / meanLength : 1f;
                ai.laneScale = MathF.Abs(scale - 1f) < 1e-3f ? 1f : scale;
                if (path != null && path.IsUsable) PutOnGrid(level, i, car, follower, ai, path);
                Rivals.Add(ai);
                aiCarsList.RemoveAt(idx);
            }
            aiCarsList.Clear();
        }
        catch (Exception e)
        {
            SetupFailure.Quit("The opponent field's set-up", e);
        }
    }

    /// <summary>
    /// Rival <paramref name="i"/> takes the i-th free slot of the level's grid: it stands there, and
    /// its follower starts from the lane waypoint behind the slot and eases onto its line from
    /// where the car stands, at the slot's own offset from the lane.
    /// </summary>
    private static void PutOnGrid(GameplayLevel level, int i, SceneObject car, PathFollower follower, MyAI ai, SplinePath path)
    {
        var slots = level.gridSlots;
        // The rivals fill the slots just ahead of the player first, then those behind: a smaller
        // field than the grid was laid out for leaves the front rows empty, never a hole by the player.
        int ahead = Math.Min(level.playerGridSlot, level.totalAICars);
        int slot = i < ahead ? level.playerGridSlot - ahead + i : i + 1 + level.playerGridSlot - ahead;
        if (slot >= slots.Length || slots[slot] == null) return;
        var at = slots[slot].Transform;
        car.Transform.SetPose(at.Position, at.Rotation);
        float d = path.ClosestDistance(at.Position);
        follower.StartWaypoint = path.WaypointIndexAt(d);
        follower.TravelFromCurrentPosition = true;
        var p = path.Evaluate(d);
        var right = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, p.Tangent));
        ai.SetLine(System.Numerics.Vector3.Dot(at.Position - p.Position, right));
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
