using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// Collects the convex polygons of a drivable area and joins them where they touch: two polygons
/// are neighbours wherever an edge of one lies along an edge of the other, also when the edges only
/// partly overlap (a wide square beside two narrow strips). Building allocates; the surface it makes
/// does not.
/// </summary>
public sealed class NavSurfaceBuilder
{
    private readonly List<Vector3[]> _polygons = new();

    /// <summary>Edges closer than this (in the ground plane) count as touching.</summary>
    public float Weld = 0.01f;
    /// <summary>Touching edges whose heights differ by more than this stay apart (a bridge over a road).</summary>
    public float MaxStep = 0.5f;

    public int PolygonCount => _polygons.Count;

    /// <summary>A convex polygon, corners in order around it (either way round).</summary>
    public NavSurfaceBuilder AddPolygon(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3) throw new ArgumentException("A polygon needs at least three corners.", nameof(corners));
        _polygons.Add(corners.ToArray());
        return this;
    }

    public NavSurfaceBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => AddPolygon([a, b, c, d]);

    /// <summary>An axis-aligned rectangle at height <paramref name="min"/>.Y, from <paramref name="min"/> across <paramref name="sizeX"/> by <paramref name="sizeZ"/>.</summary>
    public NavSurfaceBuilder AddRectangle(Vector3 min, float sizeX, float sizeZ) =>
        AddQuad(min, min + new Vector3(0, 0, sizeZ), min + new Vector3(sizeX, 0, sizeZ), min + new Vector3(sizeX, 0, 0));

    /// <summary>
    /// A road of constant <paramref name="width"/> along a centre line, one quad per stretch between
    /// two centre points. Where the line bends, the cross-section lies on the bisector and is widened
    /// so that the road keeps its width.
    /// </summary>
    public NavSurfaceBuilder AddRibbon(IReadOnlyList<Vector3> centre, float width, bool closed)
    {
        int n = centre.Count;
        if (n < 2) throw new ArgumentException("A road needs at least two centre points.", nameof(centre));
        var left = new Vector3[n];
        var right = new Vector3[n];
        float half = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            var here = centre[i];
            var tIn = hasPrev ? Horizontal(here - centre[(i - 1 + n) % n]) : Horizontal(centre[(i + 1) % n] - here);
            var tOut = hasNext ? Horizontal(centre[(i + 1) % n] - here) : tIn;
            var t = tIn + tOut;
            t = t.LengthSquared() < 1e-8f ? tOut : Vector3.Normalize(t);
            var r = RightOf(t);
            float miter = 1f / MathF.Max(Vector3.Dot(r, RightOf(tOut)), 0.5f);
            left[i] = here - r * (half * miter);
            right[i] = here + r * (half * miter);
        }
        int spans = closed ? n : n - 1;
        for (int i = 0; i < spans; i++)
        {
            int j = (i + 1) % n;
            AddQuad(left[i], right[i], right[j], left[j]);
        }
        return this;
    }

    /// <summary>Square cells of <paramref name="cellSize"/> from <paramref name="origin"/>: column x along +X, row z along +Z, where <paramref name="drivable"/> allows (all when null).</summary>
    public NavSurfaceBuilder AddGrid(Vector3 origin, float cellSize, int columns, int rows, Func<int, int, bool>? drivable = null)
    {
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
                if (drivable == null || drivable(x, z))
                    AddRectangle(origin + new Vector3(x * cellSize, 0, z * cellSize), cellSize, cellSize);
        return this;
    }

    /// <summary>
    /// Cells drawn as text, as on a map with +X to the right and +Z up the page: the last line is
    /// row 0 at <paramref name="origin"/>. A '.' is a drivable cell; anything else is not.
    /// </summary>
    public NavSurfaceBuilder AddGrid(Vector3 origin, float cellSize, params string[] map)
    {
        int rows = map.Length;
        int columns = 0;
        foreach (var line in map) columns = Math.Max(columns, line.Length);
        return AddGrid(origin, cellSize, columns, rows, (x, z) =>
        {
            var line = map[rows - 1 - z];
            return x < line.Length && line[x] == '.';
        });
    }

    public NavSurface Build()
    {
        var links = new List<(int from, int to, Vector3 a, Vector3 b)>();
        var edges = new List<(int poly, Vector3 a, Vector3 b)>();
        float totalEdge = 0f, totalExtent = 0f;
        for (int p = 0; p < _polygons.Count; p++)
        {
            var poly = _polygons[p];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int k = 0; k < poly.Length; k++)
            {
                var a = poly[k];
                var b = poly[(k + 1) % poly.Length];
                edges.Add((p, a, b));
                totalEdge += Vector2.Distance(NavSurface.Flat(a), NavSurface.Flat(b));
                lo = Vector2.Min(lo, NavSurface.Flat(a));
                hi = Vector2.Max(hi, NavSurface.Flat(a));
            }
            totalExtent += MathF.Max(hi.X - lo.X, hi.Y - lo.Y);
        }

        // Edges by ground-plane bucket, so only nearby edges are compared.
        float cell = edges.Count == 0 ? 1f : MathF.Max(totalEdge / edges.Count, 0.1f);
        var buckets = new Dictionary<(int, int), List<int>>();
        for (int e = 0; e < edges.Count; e++)
            foreach (var key in Cells(edges[e].a, edges[e].b, cell, Weld))
            {
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
                list.Add(e);
            }

        var best = new Dictionary<(int, int), (Vector3 a, Vector3 b, float len)>();
        foreach (var list in buckets.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var e1 = edges[list[i]];
                    var e2 = edges[list[j]];
                    if (e1.poly == e2.poly) continue;
                    if (!Overlap(e1.a, e1.b, e2.a, e2.b, out var a, out var b)) continue;
                    float len = Vector2.Distance(NavSurface.Flat(a), NavSurface.Flat(b));
                    var key = e1.poly < e2.poly ? (e1.poly, e2.poly) : (e2.poly, e1.poly);
                    if (!best.TryGetValue(key, out var old) || len > old.len) best[key] = (a, b, len);
                }
        foreach (var (key, v) in best)
        {
            links.Add((key.Item1, key.Item2, v.a, v.b));
            links.Add((key.Item2, key.Item1, v.a, v.b));
        }

        float pointCell = _polygons.Count == 0 ? 1f : MathF.Max(totalExtent / _polygons.Count, 0.1f);
        return new NavSurface(_polygons, links, pointCell);
    }

    /// <summary>The stretch along which edge a1→b1 and edge a2→b2 lie on one another, if it is longer than the weld distance.</summary>
    private bool Overlap(Vector3 a1, Vector3 b1, Vector3 a2, Vector3 b2, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        var p = NavSurface.Flat(a1);
        var d = NavSurface.Flat(b1) - p;
        float len = d.Length();
        if (len < Weld) return false;
        var u = d / len;
        // Both ends of the second edge must lie on the first edge's line.
        var q0 = NavSurface.Flat(a2) - p;
        var q1 = NavSurface.Flat(b2) - p;
        if (MathF.Abs(NavSurface.Cross(u, q0)) > Weld || MathF.Abs(NavSurface.Cross(u, q1)) > Weld) return false;
        float t0 = Vector2.Dot(q0, u), t1 = Vector2.Dot(q1, u);
        float lo = MathF.Max(0f, MathF.Min(t0, t1));
        float hi = MathF.Min(len, MathF.Max(t0, t1));
        if (hi - lo < Weld) return false;
        from = Vector3.Lerp(a1, b1, lo / len);
        to = Vector3.Lerp(a1, b1, hi / len);
        // The second edge's heights at the same places.
        float span2 = t1 - t0;
        var from2 = Vector3.Lerp(a2, b2, Math.Clamp((lo - t0) / span2, 0f, 1f));
        var to2 = Vector3.Lerp(a2, b2, Math.Clamp((hi - t0) / span2, 0f, 1f));
        return MathF.Abs(from.Y - from2.Y) <= MaxStep && MathF.Abs(to.Y - to2.Y) <= MaxStep;
    }

    private static IEnumerable<(int, int)> Cells(Vector3 a, Vector3 b, float cell, float margin)
    {
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - margin) / cell), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + margin) / cell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - margin) / cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + margin) / cell);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) yield return (x, z);
    }

    private static Vector3 Horizontal(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>Horizontal right of a horizontal direction of travel (X right, Z forward).</summary>
    private static Vector3 RightOf(Vector3 forward) => new(forward.Z, 0f, -forward.X);
}
