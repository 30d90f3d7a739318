using System.Numerics;
using Game.Scenes;
using Platform.Core;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// Where every car of the race stands: each car's distance along the circuit, laps included,
/// tracked from sample to sample of the centre line; the player's position is one more than the
/// cars ahead. Once the race is over the finishing position counts.
/// </summary>
internal sealed class RaceStandings : Behaviour
{
    private const int Window = 20;

    private CircuitLayout? _layout;
    private SceneObject?[] _cars = Array.Empty<SceneObject?>();
    private int[] _sample = Array.Empty<int>();
    private float[] _progress = Array.Empty<float>();
    private int _count;
    private readonly List<MyAI> _found = new();

    /// <summary>Cars in the race, the player's included.</summary>
    public int CarCount => Math.Max(1, _count);
    /// <summary>1 = leading.</summary>
    public int PlayerPosition { get; private set; } = 1;

    private bool _started;

    /// <summary>
    /// Looks for the field once every start-up hook has run: the opponents are switched on by the
    /// field's own start-up and placed on their paths by theirs.
    /// </summary>
    private void Begin()
    {
        _started = true;
        var gm = GameManager.Instance;
        if (!gm.Exists() || gm!.GetPlayer() == null) return;
        _layout = Circuits.ForLevel(MyGlobalValues.selectedLvl);
        _found.Clear();
        SceneObject.FindAll(_found);
        _count = 1 + _found.Count;
        _cars = new SceneObject?[_count];
        _sample = new int[_count];
        _progress = new float[_count];
        _cars[0] = gm.GetPlayer();
        for (int i = 0; i < _found.Count; i++) _cars[i + 1] = _found[i].Object;
        _found.Clear();
        float start = 0f;
        for (int i = 0; i < _count; i++)
        {
            var p = _cars[i]!.Transform.Position;
            float d = _layout.ClosestDistance(p);
            _sample[i] = NearestSample(p);
            if (i == 0) start = d;
            else if (d < start - _layout.Length * 0.5f) d += _layout.Length;
            else if (d > start + _layout.Length * 0.5f) d -= _layout.Length;
            _progress[i] = d;
        }
        Rank();
    }

    protected override void OnAfterFrame()
    {
        if (!_started) Begin();
        if (_layout == null) return;
        if (MyGlobalValues.isRaceFinish)
        {
            if (MyGlobalValues.positionStatus > 0) PlayerPosition = Math.Min(MyGlobalValues.positionStatus, CarCount);
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            var car = _cars[i];
            if (!car.Exists()) continue;
            Track(i, car!.Transform.Position);
        }
        Rank();
    }

    private void Rank()
    {
        int ahead = 0;
        for (int i = 1; i < _count; i++)
            if (_progress[i] > _progress[0]) ahead++;
        PlayerPosition = 1 + ahead;
    }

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
