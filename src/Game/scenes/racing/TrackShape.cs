using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Game.Scenes;

/// <summary>A stretch of a circuit's samples, [Start, Start + Count] (the last sample included), wrapping round the lap.</summary>
internal readonly record struct SampleRun(int Start, int Count);

/// <summary>
/// Where a circuit's edges may carry barriers and kerbs. Where another road of the same
/// environment leaves the circuit (a side street), the edge stays open and the gap is recorded:
/// the levels close it with their own barriers.
/// </summary>
internal sealed class TrackShape
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public TrackShape? _day;
        public TrackShape? _night;
        public TrackShape? _desert;
    }

    private static State S => Engine.Running.Local<State>();

    public const float HalfWidth = Circuits.RoadWidth * 0.5f;
    /// <summary>Centre of the barriers, metres out from the centre line.</summary>
    public const float BarrierOffset = HalfWidth + 1.1f;
    public const float KerbOffset = HalfWidth - 0.45f;

    public readonly CircuitLayout Layout;
    public readonly CircuitLayout[] Others;
    /// <summary>Samples of one lap (the layout's last point repeats its first).</summary>
    public readonly int Samples;
    private readonly bool[][] _barrierBlocked = new bool[2][];
    private readonly bool[][] _kerbBlocked = new bool[2][];

    public TrackShape(CircuitLayout layout, params CircuitLayout[] others)
    {
        Layout = layout;
        Others = others;
        Samples = layout.Points.Length - 1;
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            _barrierBlocked[s] = Blocked(side * BarrierOffset, HalfWidth + 0.8f);
            _kerbBlocked[s] = Blocked(side * KerbOffset, HalfWidth + 0.3f);
        }
    }

    public Vector3 Point(int i) => Layout.Points[Wrap(i)];
    public float Distance(int i) => Layout.Distances[Wrap(i)];
    public int Wrap(int i) => ((i % Samples) + Samples) % Samples;

    /// <summary>The sample nearest to distance <paramref name="d"/> along the lap.</summary>
    public int SampleAt(float d)
    {
        d = Layout.Wrap(d);
        int lo = 0, hi = Samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Layout.Distances[mid] <= d) lo = mid; else hi = mid;
        }
        return d - Layout.Distances[lo] < Layout.Distances[hi] - d ? lo : Wrap(hi);
    }

    /// <summary>True when a point lies on the surface of another road of the environment.</summary>
    public bool OnOtherRoad(Vector3 p, float within)
    {
        foreach (var o in Others)
            if (o.DistanceToCentre(p) < within) return true;
        return false;
    }

    private bool[] Blocked(float lateral, float within)
    {
        var blocked = new bool[Samples];
        for (int i = 0; i < Samples; i++) blocked[i] = OnOtherRoad(Layout.Offset(Layout.Distances[i], lateral), within);
        return blocked;
    }

    /// <summary>Stretches of the barrier on one side (-1 left, +1 right); the whole lap is one run of <see cref="Samples"/>.</summary>
    public List<SampleRun> BarrierRuns(int side) => Runs(_barrierBlocked[side < 0 ? 0 : 1], want: false);
    /// <summary>The side-street openings of the barrier on one side.</summary>
    public List<SampleRun> Openings(int side) => Runs(_barrierBlocked[side < 0 ? 0 : 1], want: true);
    public List<SampleRun> KerbRuns(int side) => Runs(_kerbBlocked[side < 0 ? 0 : 1], want: false);

    private List<SampleRun> Runs(bool[] blocked, bool want)
    {
        var runs = new List<SampleRun>();
        int n = blocked.Length;
        int first = -1;
        for (int i = 0; i < n; i++)
            if (blocked[i] != want) { first = i; break; }
        if (first < 0)
        {
            // Nothing of the other kind: the whole lap is one run (or there is none).
            if (n > 0 && blocked[0] == want) runs.Add(new SampleRun(0, n));
            return runs;
        }
        // Walk one lap from a sample that is not in a run, so runs never split at the seam.
        int start = -1;
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            bool inRun = blocked[i] == want;
            if (inRun && start < 0) start = first + k;
            if (!inRun && start >= 0)
            {
                // A run covers the segments between its samples; close it on the next sample so
                // barriers meet the gap edge rather than stop a sample short.
                runs.Add(new SampleRun(Wrap(start - (want ? 1 : 0)), first + k - start + (want ? 1 : 0)));
                start = -1;
            }
        }
        return runs;
    }

    /// <summary>The run's points, <paramref name="lateral"/> metres right of the centre line (for extrusions pass lateral 0).</summary>
    public List<Vector3> RunPoints(SampleRun run, float lateral = 0f, float height = 0f)
    {
        var list = new List<Vector3>(run.Count + 1);
        for (int k = 0; k <= run.Count; k++)
        {
            int i = run.Start + k;
            var p = lateral == 0f ? Point(i) : Layout.Offset(Distance(i) + (i >= Samples ? Layout.Length : 0f), lateral);
            list.Add(p + new Vector3(0, height, 0));
        }
        return list;
    }

    /// <summary>Splits a run into pieces of at most <paramref name="maxSamples"/> samples (for culling and collider chunks).</summary>
    public static IEnumerable<SampleRun> Pieces(SampleRun run, int maxSamples)
    {
        for (int k = 0; k < run.Count; k += maxSamples)
            yield return new SampleRun(run.Start + k, Math.Min(maxSamples, run.Count - k));
    }

    /// <summary>
    /// Boxes along the line <paramref name="lateral"/> metres right of the centre over a run:
    /// straight stretches become one long box, bends a box per few metres.
    /// </summary>
    public List<(Vector3 Centre, Vector3 Size, Quaternion Rotation)> WallBoxes(SampleRun run, float lateral, float height, float thickness)
    {
        var boxes = new List<(Vector3, Vector3, Quaternion)>();
        var pts = RunPoints(run, lateral);
        int a = 0;
        while (a < pts.Count - 1)
        {
            var dir0 = Flat(pts[a + 1] - pts[a]);
            int b = a + 1;
            while (b < pts.Count - 1)
            {
                var next = Flat(pts[b + 1] - pts[b]);
                if (Vector3.Dot(dir0, next) < 0.9995f || Vector3.Distance(pts[a], pts[b + 1]) > 160f) break;
                b++;
            }
            var from = pts[a];
            var to = pts[b];
            var d = to - from;
            float len = new Vector2(d.X, d.Z).Length();
            var rot = EulerMath.Facing(Flat(d), Vector3.UnitY);
            // A little longer than the chord, so the outside of a bend has no slots between boxes.
            boxes.Add(((from + to) * 0.5f + new Vector3(0, height * 0.5f, 0), new Vector3(thickness, height, len + thickness), rot));
            a = b;
        }
        return boxes;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>A jersey barrier's cross-section around <paramref name="side"/> metres right of the path.</summary>
    public static ProfilePoint[] JerseyProfile(float side) => new[]
    {
        new ProfilePoint(side - 0.38f, 0f),
        new ProfilePoint(side - 0.32f, 0.28f),
        new ProfilePoint(side - 0.15f, 0.95f),
        new ProfilePoint(side + 0.15f, 0.95f),
        new ProfilePoint(side + 0.32f, 0.28f),
        new ProfilePoint(side + 0.38f, 0f),
    };

    // ----- the environments' circuits, worked out once per run -----

    public static TrackShape CityDay => S._day ??= new TrackShape(Circuits.CityDay, Circuits.CityNight);
    public static TrackShape CityNight => S._night ??= new TrackShape(Circuits.CityNight, Circuits.CityDay);
    public static TrackShape Desert => S._desert ??= new TrackShape(Circuits.Desert);

    public static TrackShape ForCircuit(int circuit) => circuit switch { 0 => CityDay, 1 => CityNight, _ => Desert };
}
