using System.Numerics;
using Game.Scenes;
using Platform.Core;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// Where every car of the race stands and when each one finished. Each car's distance along the
/// circuit is tracked from sample to sample of the centre line, laps included; a car has finished
/// when it has covered the race to the finish line. The player's position while racing is one more
/// than the cars ahead; once the race is over the judged finishing position counts.
/// </summary>
/// <remarks>
/// The finish line stands only on the player's last lap, so an opponent that reaches it earlier,
/// while it is hidden, used never to be counted: a player lapped by the whole field could still be
/// judged first. Here an opponent that completes the race ahead of the player is counted ahead of
/// the player whether or not the line was up.
/// </remarks>
public sealed class RaceOrder : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public RaceOrder? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    private const int Window = 20;

    public static RaceOrder? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    private CircuitLayout? _layout;
    private SceneObject?[] _cars = Array.Empty<SceneObject?>();
    private MyAI?[] _ais = Array.Empty<MyAI?>();
    private int[] _sample = Array.Empty<int>();
    private float[] _progress = Array.Empty<float>();
    private float[] _finishTime = Array.Empty<float>();
    private int[] _ranked = Array.Empty<int>();
    // Per pair of cars (a below b), which one leads: +1 a, -1 b; a lead changes only past a margin.
    private sbyte[] _leads = Array.Empty<sbyte>();
    private int _count;
    private float _finishDistance = float.PositiveInfinity;
    private float _raceTime;
    private bool _raceStarted, _begun;
    private readonly List<MyAI> _found = new();
    private readonly GameManager.IsRaceStart _onRaceStart;

    public RaceOrder() => _onRaceStart = OnRaceStart;

    /// <summary>Cars in the race, the player's included.</summary>
    public int CarCount => Math.Max(1, _count);
    /// <summary>1 = leading.</summary>
    public int PlayerPosition { get; private set; } = 1;
    /// <summary>How far the player's race is, from the grid to the finish line, in units.</summary>
    public float RaceDistance { get; private set; }
    /// <summary>Times one car took a place from another between the start and the player's finish.</summary>
    public int PositionChanges { get; private set; }
    /// <summary>Metres from the player to the car directly ahead when the race started (NaN when none was ahead).</summary>
    public float GapAheadAtStart { get; private set; } = float.NaN;
    /// <summary>Seconds of race time since the start.</summary>
    public float RaceTime => _raceTime;
    /// <summary>The player's finishing time, or NaN while (or when) the player has not finished.</summary>
    public float PlayerTime => _count == 0 ? float.NaN
        : !float.IsNaN(_finishTime[0]) ? _finishTime[0]
        : MyGlobalValues.isRaceFinish && !MyGlobalValues.isTimeup ? _raceTime : float.NaN;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => GameManager.isRaceStart += _onRaceStart;
    protected override void OnDisabled() => GameManager.isRaceStart -= _onRaceStart;

    private void OnRaceStart()
    {
        _raceStarted = true;
        if (!_begun) Begin();
        GapAheadAtStart = float.NaN;
        for (int i = 1; i < _count; i++)
        {
            float gap = _progress[i] - _progress[0];
            if (gap > 0f && !(gap >= GapAheadAtStart)) GapAheadAtStart = gap;
        }
        for (int a = 0; a < _count; a++)
            for (int b = a + 1; b < _count; b++)
                _leads[a * _count + b] = (sbyte)(_progress[a] >= _progress[b] ? 1 : -1);
        PositionChanges = 0;
    }

    /// <summary>How far <paramref name="ai"/> is ahead of the player along the race (negative: behind), or NaN.</summary>
    public float GapToPlayer(MyAI ai)
    {
        for (int i = 1; i < _count; i++)
            if (_ais[i] == ai) return _progress[i] - _progress[0];
        return float.NaN;
    }

    /// <summary>A place taken counts once the new leader of a pair is a couple of metres clear, so two cars abreast do not count at every frame.</summary>
    private void CountPlaceChanges()
    {
        const float margin = 2f;
        for (int a = 0; a < _count; a++)
            for (int b = a + 1; b < _count; b++)
            {
                ref sbyte lead = ref _leads[a * _count + b];
                // A car that has finished keeps the place it finished in.
                if (!float.IsNaN(_finishTime[a]) || !float.IsNaN(_finishTime[b])) continue;
                float d = _progress[a] - _progress[b];
                if (lead > 0 && d < -margin) { lead = -1; PositionChanges++; }
                else if (lead < 0 && d > margin) { lead = 1; PositionChanges++; }
            }
    }

    /// <summary>
    /// Looks for the field once every start-up hook has run: the opponents are switched on by the
    /// field's own start-up and placed on their paths by theirs.
    /// </summary>
    private void Begin()
    {
        _begun = true;
        var gm = GameManager.Instance;
        if (!gm.Exists() || gm!.GetPlayer() == null) return;
        _layout = Circuits.ForLevel(MyGlobalValues.selectedLvl);
        _found.Clear();
        SceneObject.FindAll(_found);
        _count = 1 + _found.Count;
        _cars = new SceneObject?[_count];
        _ais = new MyAI?[_count];
        _sample = new int[_count];
        _progress = new float[_count];
        _finishTime = new float[_count];
        _ranked = new int[_count];
        _leads = new sbyte[_count * _count];
        _cars[0] = gm.GetPlayer();
        for (int i = 0; i < _found.Count; i++)
        {
            _ais[i + 1] = _found[i];
            _cars[i + 1] = _found[i].Object;
        }
        _found.Clear();
        float start = 0f;
        for (int i = 0; i < _count; i++)
        {
            _finishTime[i] = float.NaN;
            var p = _cars[i]!.Transform.Position;
            float d = _layout.ClosestDistance(p);
            _sample[i] = NearestSample(p);
            if (i == 0) start = d;
            else if (d < start - _layout.Length * 0.5f) d += _layout.Length;
            else if (d > start + _layout.Length * 0.5f) d -= _layout.Length;
            _progress[i] = d;
        }
        _finishDistance = FinishDistance(gm, start);
        RaceDistance = _finishDistance - start;
        Rank();
    }

    /// <summary>
    /// Where the race ends, counted like the cars' progress: the finish line on the player's last
    /// lap, half a lap or more past the start of that lap (the line stands a little behind the start).
    /// </summary>
    private float FinishDistance(GameManager gm, float start)
    {
        var line = gm._finishLine;
        int laps = Math.Max(1, gm._gameplayActiveLvl?.totalLaps ?? 1);
        if (line == null || _layout == null) return float.PositiveInfinity;
        float len = _layout.Length;
        float d = _layout.ClosestDistance(line.Transform.Position);
        float from = start + (laps - 0.5f) * len;
        while (d < from) d += len;
        while (d >= from + len) d -= len;
        return d;
    }

    protected override void OnAfterFrame()
    {
        if (!_begun) Begin();
        if (_layout == null) return;
        bool over = MyGlobalValues.isRaceFinish;
        // The player's time stops with the finish, as the result screen read it when it opened.
        if (over && _count > 0 && float.IsNaN(_finishTime[0]) && !MyGlobalValues.isTimeup) _finishTime[0] = _raceTime;
        if (_raceStarted) _raceTime += GameTime.FrameTime;
        for (int i = 0; i < _count; i++)
        {
            var car = _cars[i];
            if (!car.Exists()) continue;
            Track(i, car!.Transform.Position);
            if (i > 0 && _raceStarted) CheckFinished(i, over);
        }
        if (_raceStarted && !over) CountPlaceChanges();
        if (over)
        {
            if (MyGlobalValues.positionStatus > 0) PlayerPosition = Math.Min(MyGlobalValues.positionStatus, CarCount);
            return;
        }
        Rank();
    }

    /// <summary>An opponent that completes the race, by its distance or through the finish line's own count.</summary>
    private void CheckFinished(int i, bool over)
    {
        if (!float.IsNaN(_finishTime[i])) return;
        var ai = _ais[i];
        bool counted = ai != null && ai._collideWithFinishLineOnce;
        if (!counted && _progress[i] < _finishDistance) return;
        _finishTime[i] = _raceTime;
        // Completed the race ahead of a player still racing: it counts ahead of the player, as the
        // line's own count would have had it been standing.
        if (!counted && !over && ai != null)
        {
            ai._collideWithFinishLineOnce = true;
            MyGlobalValues.positionStatus++;
        }
    }

    private void Rank()
    {
        int ahead = 0;
        for (int i = 1; i < _count; i++)
            if (!float.IsNaN(_finishTime[i]) || _progress[i] > _progress[0]) ahead++;
        PlayerPosition = 1 + ahead;
    }

    /// <summary>
    /// The field in finishing order: cars that finished by their time, then the rest by how far
    /// they have come; the player ranks at the judged position once the race is over. Returns the
    /// number of cars written to <paramref name="order"/> (car 0 is the player).
    /// </summary>
    public int Order(Span<int> order)
    {
        int n = Math.Min(_count, order.Length);
        for (int i = 0; i < n; i++) order[i] = i;
        // Insertion sort: a field is a handful of cars.
        for (int i = 1; i < n; i++)
        {
            int car = order[i], j = i - 1;
            while (j >= 0 && Before(car, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = car;
        }
        return n;
    }

    private bool Before(int a, int b)
    {
        bool fa = !float.IsNaN(_finishTime[a]), fb = !float.IsNaN(_finishTime[b]);
        if (fa && fb) return _finishTime[a] < _finishTime[b] || (_finishTime[a] == _finishTime[b] && a < b);
        if (fa != fb) return fa;
        return _progress[a] > _progress[b];
    }

    /// <summary>Cars that have finished, the player included.</summary>
    public int FinishedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (!float.IsNaN(_finishTime[i])) n++;
            return n;
        }
    }

    /// <summary>Car <paramref name="car"/>'s finishing time, or NaN.</summary>
    public float FinishTime(int car) => car >= 0 && car < _count ? _finishTime[car] : float.NaN;

    /// <summary>How far car <paramref name="car"/> still has to go to the finish, in units (0 once there).</summary>
    public float DistanceToGo(int car) => car >= 0 && car < _count ? MathF.Max(0f, _finishDistance - _progress[car]) : 0f;

    /// <summary>The opponent behind car <paramref name="car"/> (null for the player).</summary>
    public MyAI? Opponent(int car) => car > 0 && car < _count ? _ais[car] : null;

    private void Track(int car, Vector3 p)
    {
        var pts = _layout!.Points;
        int n = pts.Length - 1;
        int last = _sample[car];
        int best = last;
        float bestD = float.MaxValue;
        for (int k = -Window; k <= Window; k++)
        {
            int i = ((last + k) % n + n) % n;
            float d = FlatDistanceSquared(pts[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        // Thrown far (a respawn): look along the whole lap.
        if (bestD > 30f * 30f) best = NearestSample(p);
        float step = _layout.Distances[best] - _layout.Distances[last];
        if (step < -_layout.Length * 0.5f) step += _layout.Length;
        else if (step > _layout.Length * 0.5f) step -= _layout.Length;
        _progress[car] += step;
        _sample[car] = best;
    }

    private int NearestSample(Vector3 p)
    {
        var pts = _layout!.Points;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < pts.Length - 1; i++)
        {
            float d = FlatDistanceSquared(pts[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
