using System.Numerics;
using Platform.Core;

namespace Platform.Paths;

/// <summary>A point on a path: where it is, which way the path runs there, and how far along it lies.</summary>
public readonly struct PathPoint
{
    public readonly Vector3 Position;
    /// <summary>Unit direction of travel.</summary>
    public readonly Vector3 Tangent;
    /// <summary>Distance from waypoint 0 along the curve.</summary>
    public readonly float Distance;

    public PathPoint(Vector3 position, Vector3 tangent, float distance)
    {
        Position = position; Tangent = tangent; Distance = distance;
    }

    /// <summary>Facing along the path with yaw and pitch only: no roll.</summary>
    public Quaternion Heading => EulerMath.Facing(Tangent, Vector3.UnitY);
}

/// <summary>
/// An ordered list of waypoints with a smooth curve through every one of them, open or closed.
/// The waypoints are the world positions of the object's children in child order, unless a list
/// is given. The curve is measured once into an arc-length table so that followers can travel it
/// at a constant speed; sampling it allocates nothing.
/// </summary>
public sealed class SplinePath : Behaviour
{
    private readonly List<Vector3> _waypoints = new();
    private List<Vector3>? _given;
    private bool _closed;
    private bool _dirty = true;

    private Cubic[] _spans = Array.Empty<Cubic>();
    private float[] _spanStart = new float[1];     // distance at each waypoint; last entry = length
    private int[] _sampleStart = new int[1];       // first table entry of each span
    private float[] _cumulative = Array.Empty<float>();
    private Vector3[] _samples = Array.Empty<Vector3>();
    private float _length;

    /// <summary>Closed paths run from the last waypoint back to the first and wrap distances around.</summary>
    public bool Closed
    {
        get => _closed;
        set { if (_closed != value) { _closed = value; _dirty = true; } }
    }

    /// <summary>Uses these world positions as the waypoints instead of the children.</summary>
    public void SetWaypoints(IReadOnlyList<Vector3> worldPoints)
    {
        _given ??= new List<Vector3>(worldPoints.Count);
        _given.Clear();
        for (int i = 0; i < worldPoints.Count; i++) _given.Add(worldPoints[i]);
        _dirty = true;
    }

    /// <summary>Goes back to taking the waypoints from the children.</summary>
    public void UseChildWaypoints()
    {
        _given = null;
        _dirty = true;
    }

    /// <summary>Measures the curve again, for example after waypoint children moved. Otherwise the first query measures it.</summary>
    public void Rebuild()
    {
        _dirty = false;
        _waypoints.Clear();
        if (_given != null) _waypoints.AddRange(_given);
        else
        {
            var o = Object;
            for (int i = 0; i < o.ChildCount; i++) _waypoints.Add(o.ChildAt(i).Transform.Position);
        }

        int n = _waypoints.Count;
        int spans = n < 2 ? 0 : (_closed ? n : n - 1);
        if (_spans.Length != spans) _spans = new Cubic[spans];
        if (_spanStart.Length != spans + 1) _spanStart = new float[spans + 1];
        if (_sampleStart.Length != spans + 1) _sampleStart = new int[spans + 1];

        int total = 0;
        for (int i = 0; i < spans; i++)
        {
            _spans[i] = Cubic.CentripetalCatmullRom(Point(i - 1), Point(i), Point(i + 1), Point(i + 2));
            _sampleStart[i] = total;
            // Four samples per world unit keep the speed even to a fraction of a percent.
            float chord = Vector3.Distance(Point(i), Point(i + 1));
            total += Math.Clamp((int)MathF.Ceiling(chord * 4f), 16, 2048) + 1;
        }
        _sampleStart[spans] = total;
        if (_cumulative.Length != total) { _cumulative = new float[total]; _samples = new Vector3[total]; }

        _length = 0f;
        for (int i = 0; i < spans; i++)
        {
            _spanStart[i] = _length;
            _length += ArcLength.Tabulate(_spans[i], SamplesOf(i), _cumulative, _samples, _sampleStart[i]);
        }
        _spanStart[spans] = _length;
    }

    /// <summary>A waypoint, or the mirrored point past either end of an open path, so the end spans have a neighbour.</summary>
    private Vector3 Point(int i)
    {
        int n = _waypoints.Count;
        if (_closed) return _waypoints[((i % n) + n) % n];
        if (i < 0) return 2f * _waypoints[0] - _waypoints[1];
        if (i >= n) return 2f * _waypoints[n - 1] - _waypoints[n - 2];
        return _waypoints[i];
    }

    private int SamplesOf(int span) => _sampleStart[span + 1] - _sampleStart[span] - 1;

    private void EnsureBuilt()
    {
        if (_dirty) Rebuild();
    }

    public int WaypointCount { get { EnsureBuilt(); return _waypoints.Count; } }

    /// <summary>Length of the curve; a closed path includes the way back to waypoint 0.</summary>
    public float Length { get { EnsureBuilt(); return _length; } }

    /// <summary>At least two waypoints a measurable distance apart.</summary>
    public bool IsUsable => Length > 1e-4f;

    /// <summary>Index of a waypoint: wrapped around on a closed path, clamped to the ends on an open one.</summary>
    public int WrapIndex(int index)
    {
        int n = WaypointCount;
        if (n == 0) return 0;
        if (_closed) return ((index % n) + n) % n;
        return Math.Clamp(index, 0, n - 1);
    }

    public Vector3 GetWaypoint(int index)
    {
        EnsureBuilt();
        return _waypoints.Count == 0 ? Transform.Position : _waypoints[WrapIndex(index)];
    }

    /// <summary>Distance along the curve at which waypoint <paramref name="index"/> (wrapped or clamped) lies.</summary>
    public float WaypointDistance(int index)
    {
        EnsureBuilt();
        if (_spans.Length == 0) return 0f;
        return _spanStart[WrapIndex(index)];
    }

    /// <summary>A distance wrapped into [0, length) on a closed path, clamped to [0, length] on an open one.</summary>
    public float WrapDistance(float distance)
    {
        EnsureBuilt();
        if (_length <= 0f || !float.IsFinite(distance)) return 0f;
        if (!_closed) return Math.Clamp(distance, 0f, _length);
        float d = distance % _length;
        if (d < 0f) d += _length;
        return d >= _length ? 0f : d;
    }

    /// <summary>The last waypoint at or before <paramref name="distance"/>.</summary>
    public int WaypointIndexAt(float distance)
    {
        EnsureBuilt();
        int spans = _spans.Length;
        if (spans == 0) return 0;
        float d = WrapDistance(distance);
        if (!_closed && d >= _length) return _waypoints.Count - 1;
        return ArcLength.FloorIndex(_spanStart, 0, spans - 1, d);
    }

    /// <summary>Position and direction of travel at <paramref name="distance"/> along the curve (wrapped or clamped).</summary>
    public PathPoint Evaluate(float distance)
    {
        EnsureBuilt();
        int spans = _spans.Length;
        if (spans == 0) return new PathPoint(GetWaypoint(0), Transform.Forward, 0f);
        float d = WrapDistance(distance);
        int i = ArcLength.FloorIndex(_spanStart, 0, spans - 1, d);
        float u = ArcLength.ParameterAt(_cumulative, _sampleStart[i], SamplesOf(i), d - _spanStart[i]);
        ref readonly var span = ref _spans[i];
        var tangent = span.Derivative(u);
        if (tangent.LengthSquared() < 1e-10f)
        {
            // A span between two waypoints at one spot has no direction: use its neighbours' chord.
            tangent = Point(i + 2) - Point(i - 1);
            if (tangent.LengthSquared() < 1e-10f) tangent = Transform.Forward;
        }
        return new PathPoint(span.At(u), Vector3.Normalize(tangent), d);
    }

    /// <summary>Distance along the curve of the point nearest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point)
    {
        EnsureBuilt();
        int spans = _spans.Length;
        if (spans == 0) return 0f;
        int bestSpan = 0, bestK = 0;
        float best = float.MaxValue;
        for (int i = 0; i < spans; i++)
        {
            int s0 = _sampleStart[i], count = SamplesOf(i);
            for (int k = 0; k <= count; k++)
            {
                float dd = Vector3.DistanceSquared(_samples[s0 + k], point);
                if (dd < best) { best = dd; bestSpan = i; bestK = k; }
            }
        }
        // Refine on the chords either side of the nearest sample.
        int start = _sampleStart[bestSpan], n = SamplesOf(bestSpan);
        float bestDist = _spanStart[bestSpan] + _cumulative[start + bestK];
        for (int k = Math.Max(bestK - 1, 0); k < Math.Min(bestK + 1, n); k++)
        {
            var a = _samples[start + k];
            var ab = _samples[start + k + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            float dd = Vector3.DistanceSquared(a + ab * t, point);
            if (dd < best)
            {
                best = dd;
                bestDist = _spanStart[bestSpan] + _cumulative[start + k] + t * (_cumulative[start + k + 1] - _cumulative[start + k]);
            }
        }
        return WrapDistance(bestDist);
    }
}
