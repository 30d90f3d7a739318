using System.Numerics;

namespace Game.Scenes;

/// <summary>A bend of a circuit: where its arc starts and ends along the lap, and which way it turns.</summary>
public readonly record struct Bend(float StartDistance, float EndDistance, float TurnDegrees, float Radius)
{
    /// <summary>+1 for a right-hand bend, -1 for a left-hand one.</summary>
    public int Side => TurnDegrees >= 0 ? 1 : -1;
    public float MidDistance => (StartDistance + EndDistance) * 0.5f;
}

/// <summary>
/// The centre line of a closed circuit on flat ground: straights joined by circular arcs, sampled
/// densely so that positions, headings and lateral offsets can be read at any distance along the
/// lap. World convention: X right, Y up, Z forward; a positive yaw turns right.
/// </summary>
public sealed class CircuitLayout
{
    public readonly string Name;
    public readonly float RoadWidth;
    public readonly Vector3 Origin;
    public readonly Vector3[] Points;     // dense samples, the last one joins back to the first
    public readonly float[] Distances;    // distance along the lap at each sample
    public readonly float Length;
    public readonly Bend[] Bends;

    public const float SampleSpacing = 4f;

    /// <param name="corners">Corner points (x, z) in driving order; the lap closes back to the first.</param>
    /// <param name="radii">Fillet radius per corner (clamped so neighbouring arcs never overlap).</param>
    public CircuitLayout(string name, Vector3 origin, float roadWidth, Vector2[] corners, float[] radii)
    {
        if (corners.Length < 3 || radii.Length != corners.Length) throw new ArgumentException("A circuit needs at least three corners, each with a radius.");
        Name = name;
        Origin = origin;
        RoadWidth = roadWidth;
        var pts = new List<Vector3>();
        var bends = new List<Bend>();
        int n = corners.Length;
        // Each corner's arc runs from its entry tangent point to its exit tangent point; straights join them.
        var entry = new Vector2[n];
        var exit = new Vector2[n];
        var arcs = new (Vector2 centre, float radius, float a0, float sweep)[n];
        for (int i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var c = corners[i];
            var next = corners[(i + 1) % n];
            var dIn = Vector2.Normalize(c - prev);
            var dOut = Vector2.Normalize(next - c);
            float turn = MathF.Atan2(Cross(dIn, dOut), Vector2.Dot(dIn, dOut)); // + is counter-clockwise seen from above (x right, z up on the page)
            float half = MathF.Abs(turn) * 0.5f;
            float maxTangent = 0.45f * MathF.Min(Vector2.Distance(prev, c), Vector2.Distance(c, next));
            float r = radii[i];
            float tangent = r * MathF.Tan(half);
            if (tangent > maxTangent) { tangent = maxTangent; r = tangent / MathF.Max(MathF.Tan(half), 1e-4f); }
            entry[i] = c - dIn * tangent;
            exit[i] = c + dOut * tangent;
            // Centre lies on the inside of the bend, perpendicular to the entry direction.
            var inward = turn > 0 ? new Vector2(-dIn.Y, dIn.X) : new Vector2(dIn.Y, -dIn.X);
            var centre = entry[i] + inward * r;
            var rel = entry[i] - centre;
            arcs[i] = (centre, r, MathF.Atan2(rel.Y, rel.X), turn);
        }

        float dist = 0;
        var distances = new List<float>();
        void Add(Vector2 p)
        {
            var v = origin + new Vector3(p.X, 0, p.Y);
            if (pts.Count > 0) dist += Vector3.Distance(pts[^1], v);
            pts.Add(v);
            distances.Add(dist);
        }

        for (int i = 0; i < n; i++)
        {
            var (centre, r, a0, sweep) = arcs[i];
            float arcLen = MathF.Abs(sweep) * r;
            int steps = Math.Max(2, (int)MathF.Ceiling(arcLen / SampleSpacing));
            float start = dist + (pts.Count > 0 ? Vector3.Distance(pts[^1], origin + new Vector3(entry[i].X, 0, entry[i].Y)) : 0);
            for (int s = 0; s <= steps; s++)
            {
                float a = a0 + sweep * s / steps;
                Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
            // Seen from above with z up the page a counter-clockwise turn is a left turn for the driver.
            bends.Add(new Bend(start, dist, -sweep * 180f / MathF.PI, r));
            // Straight to the next corner's entry.
            var from = exit[i];
            var to = entry[(i + 1) % n];
            float len = Vector2.Distance(from, to);
            int segs = Math.Max(1, (int)MathF.Ceiling(len / SampleSpacing));
            for (int s = 1; s < segs; s++) Add(Vector2.Lerp(from, to, (float)s / segs));
        }
        Add(new Vector2(pts[0].X - origin.X, pts[0].Z - origin.Z)); // close the lap
        Points = pts.ToArray();
        Distances = distances.ToArray();
        Length = dist;
        Bends = bends.ToArray();
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private int Segment(float d, out float t)
    {
        d = Wrap(d);
        int lo = 0, hi = Distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Distances[mid] <= d) lo = mid; else hi = mid;
        }
        float span = Distances[lo + 1] - Distances[lo];
        t = span > 1e-5f ? (d - Distances[lo]) / span : 0f;
        return lo;
    }

    public float Wrap(float d)
    {
        d %= Length;
        return d < 0 ? d + Length : d;
    }

    public Vector3 Position(float d)
    {
        int i = Segment(d, out float t);
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }

    /// <summary>Unit direction of travel at distance <paramref name="d"/>, smoothed over a few metres.</summary>
    public Vector3 Tangent(float d)
    {
        var v = Position(d + 3f) - Position(d - 3f);
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Heading in degrees (0 = +Z, 90 = +X).</summary>
    public float Yaw(float d)
    {
        var t = Tangent(d);
        var deg = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>The driver's right at distance <paramref name="d"/>.</summary>
    public Vector3 Right(float d)
    {
        var t = Tangent(d);
        return new Vector3(t.Z, 0, -t.X);
    }

    /// <summary>A point <paramref name="lateral"/> metres to the right of the centre line (negative: left).</summary>
    public Vector3 Offset(float d, float lateral) => Position(d) + Right(d) * lateral;

    /// <summary>Waypoints of a lane at a fixed lateral offset, every <paramref name="spacing"/> metres from <paramref name="startDistance"/>, one lap.</summary>
    public List<Vector3> Lane(float lateral, float spacing, float startDistance = 0f)
    {
        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        float step = Length / count;
        var list = new List<Vector3>(count);
        for (int i = 0; i < count; i++) list.Add(Offset(startDistance + i * step, lateral));
        return list;
    }

    /// <summary>Distance along the lap of the centre-line point nearest to <paramref name="p"/> (in the ground plane).</summary>
    public float ClosestDistance(Vector3 p)
    {
        float best = float.MaxValue, bestD = 0;
        for (int i = 0; i < Points.Length - 1; i++)
        {
            var a = Points[i]; var b = Points[i + 1];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float dd = (ap - ab * t).LengthSquared();
            if (dd < best) { best = dd; bestD = Distances[i] + t * (Distances[i + 1] - Distances[i]); }
        }
        return bestD;
    }

    /// <summary>Shortest ground-plane distance from <paramref name="p"/> to the centre line.</summary>
    public float DistanceToCentre(Vector3 p)
    {
        var q = Position(ClosestDistance(p));
        return new Vector2(p.X - q.X, p.Z - q.Z).Length();
    }
}

/// <summary>The game's three circuits: two loops through one city (day and night) and one through the desert.</summary>
public static class Circuits
{
    public const float RoadWidth = 18f;

    /// <summary>Where the desert lies, far enough from the city that neither environment shows in the other.</summary>
    public static readonly Vector3 DesertOrigin = new(0, 0, 4000);

    /// <summary>City by day: the outer ring of the blocks, with a dip on the north side.</summary>
    public static readonly CircuitLayout CityDay = new("City Ring", Vector3.Zero, RoadWidth,
        new Vector2[] { new(-600, -400), new(600, -400), new(600, 400), new(150, 400), new(100, 330), new(-100, 330), new(-150, 400), new(-600, 400) },
        new float[] { 70, 70, 70, 40, 40, 40, 40, 70 });

    /// <summary>City by night: the west blocks with a chicane on Fifth Street; shares the west side with the ring.</summary>
    public static readonly CircuitLayout CityNight = new("Night Loop", Vector3.Zero, RoadWidth,
        new Vector2[] { new(-600, -400), new(200, -400), new(200, -80), new(320, 0), new(200, 120), new(200, 400), new(-600, 400) },
        new float[] { 70, 60, 50, 60, 50, 60, 70 });

    /// <summary>Desert: a fast flowing loop with one hairpin.</summary>
    public static readonly CircuitLayout Desert = new("Canyon Run", DesertOrigin, RoadWidth,
        new Vector2[] { new(-700, -300), new(-200, -480), new(400, -380), new(760, -80), new(640, 260), new(260, 300), new(80, 120), new(-180, 160), new(-420, 420), new(-760, 230) },
        new float[] { 220, 260, 220, 200, 160, 120, 90, 120, 160, 200 });

    /// <summary>Circuit of a level: level index modulo 3.</summary>
    public static CircuitLayout ForLevel(int level) => (((level % 3) + 3) % 3) switch { 0 => CityDay, 1 => CityNight, _ => Desert };
}
