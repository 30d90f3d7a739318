using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// The drivable area of a scene as a set of convex polygons joined where their edges meet, built
/// once with the scene by <see cref="NavSurfaceBuilder"/>. It answers three questions without
/// allocating: is a point on it, where is the nearest point of it, and which way does the shortest
/// path between two points on it leave (its corners, found with an A* search over the polygons and a
/// funnel through the edges they share). Everything is worked out in the ground plane (X, Z); heights
/// only decide which of two stacked polygons a point belongs to.
/// </summary>
public sealed class NavSurface
{
    private readonly Vector3[] _corners;     // polygon corners, flattened
    private readonly int[] _polyFirst;       // first corner of each polygon; last entry = corner count
    private readonly Vector3[] _centre;
    private readonly Vector3[] _normal;      // unit, pointing up
    private readonly Vector2[] _min, _max;   // ground-plane bounds

    // Links: where two polygons touch along a stretch of edge.
    private readonly int[] _linkFirst;
    private readonly int[] _linkTo;
    private readonly Vector3[] _linkA, _linkB;

    // Polygons by ground-plane cell, for point queries.
    private readonly Vector2 _gridOrigin;
    private readonly float _cell;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellFirst, _cellItems;

    // Search scratch, shared by every query (the game runs on one thread).
    private readonly float[] _g, _f;
    private readonly Vector3[] _entry;
    private readonly int[] _parent, _parentLink, _stamp, _heap, _heapPos, _route;
    private readonly Vector3[] _portalLeft, _portalRight;
    private int _search;

    /// <summary>How far above or below a polygon a point may be and still count as on it.</summary>
    public float VerticalTolerance = 2f;

    internal NavSurface(List<Vector3[]> polygons, List<(int from, int to, Vector3 a, Vector3 b)> links, float cell)
    {
        int p = polygons.Count;
        int total = 0;
        for (int i = 0; i < p; i++) total += polygons[i].Length;
        _corners = new Vector3[total];
        _polyFirst = new int[p + 1];
        _centre = new Vector3[p];
        _normal = new Vector3[p];
        _min = new Vector2[p];
        _max = new Vector2[p];
        int c = 0;
        for (int i = 0; i < p; i++)
        {
            var poly = polygons[i];
            _polyFirst[i] = c;
            var centre = Vector3.Zero;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int k = 0; k < poly.Length; k++)
            {
                _corners[c++] = poly[k];
                centre += poly[k];
                lo = Vector2.Min(lo, Flat(poly[k]));
                hi = Vector2.Max(hi, Flat(poly[k]));
            }
            _centre[i] = centre / poly.Length;
            _normal[i] = NewellNormal(poly);
            _min[i] = lo;
            _max[i] = hi;
        }
        _polyFirst[p] = c;

        links.Sort((x, y) => x.from.CompareTo(y.from));
        _linkFirst = new int[p + 1];
        _linkTo = new int[links.Count];
        _linkA = new Vector3[links.Count];
        _linkB = new Vector3[links.Count];
        for (int i = 0, l = 0; i < p; i++)
        {
            _linkFirst[i] = l;
            while (l < links.Count && links[l].from == i)
            {
                _linkTo[l] = links[l].to;
                _linkA[l] = links[l].a;
                _linkB[l] = links[l].b;
                l++;
            }
        }
        _linkFirst[p] = links.Count;

        // Cell buckets.
        var gmin = new Vector2(float.MaxValue);
        var gmax = new Vector2(float.MinValue);
        for (int i = 0; i < p; i++) { gmin = Vector2.Min(gmin, _min[i]); gmax = Vector2.Max(gmax, _max[i]); }
        if (p == 0) { gmin = Vector2.Zero; gmax = Vector2.One; }
        _cell = MathF.Max(cell, 1e-3f);
        _gridOrigin = gmin;
        _gridW = Math.Max(1, (int)MathF.Ceiling((gmax.X - gmin.X) / _cell) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling((gmax.Y - gmin.Y) / _cell) + 1);
        var counts = new int[_gridW * _gridH];
        ForEachCell(p, cellIndex => counts[cellIndex]++);
        _cellFirst = new int[counts.Length + 1];
        for (int k = 0; k < counts.Length; k++) _cellFirst[k + 1] = _cellFirst[k] + counts[k];
        var items = new int[_cellFirst[^1]];
        Array.Clear(counts);
        int polygonNow = 0;
        ForEachCell(p, cellIndex => items[_cellFirst[cellIndex] + counts[cellIndex]++] = polygonNow, i => polygonNow = i);
        _cellItems = items;

        _g = new float[p];
        _f = new float[p];
        _entry = new Vector3[p];
        _parent = new int[p];
        _parentLink = new int[p];
        _stamp = new int[p];
        _heap = new int[p];
        _heapPos = new int[p];
        _route = new int[p];
        _portalLeft = new Vector3[p + 1];
        _portalRight = new Vector3[p + 1];
    }

    public int PolygonCount => _centre.Length;

    /// <summary>Number of places where one polygon touches another (each counted from both sides).</summary>
    public int LinkCount => _linkTo.Length;

    public Vector3 PolygonCentre(int polygon) => _centre[polygon];

    // ----- point queries -----

    /// <summary>True when the point lies over or under a polygon within the vertical tolerance.</summary>
    public bool Contains(Vector3 point) => FindPolygon(point) >= 0;

    /// <summary>The polygon the point lies on (the nearest in height where several are stacked), or -1.</summary>
    public int FindPolygon(Vector3 point)
    {
        if (_centre.Length == 0) return -1;
        var f = Flat(point);
        int x = (int)MathF.Floor((f.X - _gridOrigin.X) / _cell);
        int z = (int)MathF.Floor((f.Y - _gridOrigin.Y) / _cell);
        if (x < 0 || z < 0 || x >= _gridW || z >= _gridH) return -1;
        int cell = z * _gridW + x;
        int best = -1;
        float bestDy = float.MaxValue;
        for (int k = _cellFirst[cell]; k < _cellFirst[cell + 1]; k++)
        {
            int poly = _cellItems[k];
            if (!InsideFlat(poly, f)) continue;
            float dy = MathF.Abs(point.Y - HeightOn(poly, f));
            if (dy <= VerticalTolerance && dy < bestDy) { bestDy = dy; best = poly; }
        }
        return best;
    }

    /// <summary>The nearest point of the surface to <paramref name="point"/>, and its polygon (-1 for an empty surface).</summary>
    public Vector3 ClosestPoint(Vector3 point, out int polygon)
    {
        polygon = FindPolygon(point);
        if (polygon >= 0) return OnPolygon(polygon, Flat(point));
        var best = point;
        float bestD = float.MaxValue;
        var f = Flat(point);
        for (int p = 0; p < _centre.Length; p++)
        {
            int first = _polyFirst[p], n = _polyFirst[p + 1] - first;
            var q = f;
            if (!InsideFlat(p, f))
            {
                float nearest = float.MaxValue;
                for (int k = 0; k < n; k++)
                {
                    var a = Flat(_corners[first + k]);
                    var b = Flat(_corners[first + (k + 1) % n]);
                    var ab = b - a;
                    float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector2.Dot(f - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                    var c = a + ab * t;
                    float d = Vector2.DistanceSquared(c, f);
                    if (d < nearest) { nearest = d; q = c; }
                }
            }
            var onIt = OnPolygon(p, q);
            float dist = Vector3.DistanceSquared(onIt, point);
            if (dist < bestD) { bestD = dist; best = onIt; polygon = p; }
        }
        return best;
    }

    /// <summary>The point of <paramref name="polygon"/>'s plane straight above or below <paramref name="point"/>.</summary>
    public Vector3 PointOn(int polygon, Vector3 point) => OnPolygon(polygon, Flat(point));

    private Vector3 OnPolygon(int poly, Vector2 flat) => new(flat.X, HeightOn(poly, flat), flat.Y);

    private float HeightOn(int poly, Vector2 flat)
    {
        var n = _normal[poly];
        var c = _centre[poly];
        if (MathF.Abs(n.Y) < 1e-4f) return c.Y;
        return c.Y - (n.X * (flat.X - c.X) + n.Z * (flat.Y - c.Z)) / n.Y;
    }

    private bool InsideFlat(int poly, Vector2 f)
    {
        if (f.X < _min[poly].X - 1e-4f || f.Y < _min[poly].Y - 1e-4f || f.X > _max[poly].X + 1e-4f || f.Y > _max[poly].Y + 1e-4f) return false;
        int first = _polyFirst[poly], n = _polyFirst[poly + 1] - first;
        int sign = 0;
        for (int k = 0; k < n; k++)
        {
            var a = Flat(_corners[first + k]);
            var b = Flat(_corners[first + (k + 1) % n]);
            var ab = b - a;
            float len = ab.Length();
            if (len < 1e-6f) continue;
            float cross = Cross(ab, f - a) / len;   // signed distance from the edge line
            if (MathF.Abs(cross) <= 1e-4f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    // ----- paths -----

    /// <summary>
    /// Corners of the shortest path from <paramref name="start"/> to <paramref name="end"/> over the
    /// surface, the end point last, written into <paramref name="corners"/> as far as it has room.
    /// Returns how many were written; 0 when either point is off the surface or no path joins them.
    /// An end off the surface is not moved onto it here: ask <see cref="ClosestPoint"/> first.
    /// </summary>
    public int FindCorners(Vector3 start, Vector3 end, Span<Vector3> corners)
    {
        if (corners.Length == 0) return 0;
        int from = FindPolygon(start), to = FindPolygon(end);
        if (from < 0 || to < 0) return 0;
        int routeLength = Search(from, to, start, end);
        if (routeLength == 0) return 0;
        int portals = BuildPortals(routeLength, start, end);
        return Funnel(portals, corners);
    }

    /// <summary>A* over polygons; each polygon is costed at the point where the path enters it. Fills _route (start first), returns its length.</summary>
    private int Search(int from, int to, Vector3 start, Vector3 end)
    {
        if (++_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        int heapCount = 0;
        _stamp[from] = _search;
        _g[from] = 0f;
        _entry[from] = start;
        _parent[from] = -1;
        _parentLink[from] = -1;
        Push(from, Vector3.Distance(start, end), ref heapCount);
        bool found = false;
        while (heapCount > 0)
        {
            int cur = Pop(ref heapCount);
            _heapPos[cur] = -2;    // closed
            if (cur == to) { found = true; break; }
            for (int l = _linkFirst[cur]; l < _linkFirst[cur + 1]; l++)
            {
                int next = _linkTo[l];
                var entry = (_linkA[l] + _linkB[l]) * 0.5f;
                float g = _g[cur] + Vector3.Distance(_entry[cur], entry);
                if (_stamp[next] == _search)
                {
                    if (_heapPos[next] == -2 || g >= _g[next]) continue;
                    _g[next] = g;
                    _entry[next] = entry;
                    _parent[next] = cur;
                    _parentLink[next] = l;
                    SiftUp(_heapPos[next], g + Vector3.Distance(entry, end));
                }
                else
                {
                    _stamp[next] = _search;
                    _g[next] = g;
                    _entry[next] = entry;
                    _parent[next] = cur;
                    _parentLink[next] = l;
                    Push(next, g + Vector3.Distance(entry, end), ref heapCount);
                }
            }
        }
        if (!found) return 0;
        int n = 0;
        for (int p = to; p >= 0; p = _parent[p]) _route[n++] = p;
        Array.Reverse(_route, 0, n);
        return n;
    }

    /// <summary>Left and right ends of each edge the route crosses, as seen travelling along it, framed by the start and end points.</summary>
    private int BuildPortals(int routeLength, Vector3 start, Vector3 end)
    {
        _portalLeft[0] = _portalRight[0] = start;
        int count = 1;
        for (int i = 1; i < routeLength; i++)
        {
            int link = _parentLink[_route[i]];
            var a = _linkA[link];
            var b = _linkB[link];
            var c = Flat(_centre[_route[i - 1]]);
            // Seen from inside the polygon being left, b is to the left of a when the turn a→b is positive.
            if (Cross(Flat(a) - c, Flat(b) - c) > 0f) { _portalRight[count] = a; _portalLeft[count] = b; }
            else { _portalRight[count] = b; _portalLeft[count] = a; }
            count++;
        }
        _portalLeft[count] = _portalRight[count] = end;
        return count + 1;
    }

    /// <summary>The string-pulling funnel: tightens a wedge from the apex through the portals and emits a corner wherever one side crosses the other.</summary>
    private int Funnel(int portals, Span<Vector3> corners)
    {
        int written = 0;
        var apex = _portalLeft[0];
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals && written < corners.Length; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];

            // Right side: tighten when the new point is not outside the wedge.
            if (Turn(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Turn(apex, left, r) < 0f) { right = r; rightIndex = i; }
                else
                {
                    // Right crossed over left: the left point is a corner, and the new apex.
                    if (!Same(left, apex)) corners[written++] = left;
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Turn(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Turn(apex, right, l) > 0f) { left = l; leftIndex = i; }
                else
                {
                    if (!Same(right, apex)) corners[written++] = right;
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var end = _portalLeft[portals - 1];
        if (written < corners.Length && (written == 0 || !Same(corners[written - 1], end))) corners[written++] = end;
        return written;
    }

    // ----- heap keyed by estimated total cost -----

    private void Push(int node, float f, ref int count)
    {
        _heap[count] = node;
        _heapPos[node] = count;
        count++;
        SiftUp(count - 1, f);
    }

    private void SiftUp(int index, float f)
    {
        _f[_heap[index]] = f;
        int node = _heap[index];
        while (index > 0)
        {
            int parent = (index - 1) >> 1;
            if (_f[_heap[parent]] <= f) break;
            _heap[index] = _heap[parent];
            _heapPos[_heap[index]] = index;
            index = parent;
        }
        _heap[index] = node;
        _heapPos[node] = index;
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        count--;
        if (count > 0)
        {
            int node = _heap[count];
            float f = _f[node];
            int index = 0;
            while (true)
            {
                int child = 2 * index + 1;
                if (child >= count) break;
                if (child + 1 < count && _f[_heap[child + 1]] < _f[_heap[child]]) child++;
                if (_f[_heap[child]] >= f) break;
                _heap[index] = _heap[child];
                _heapPos[_heap[index]] = index;
                index = child;
            }
            _heap[index] = node;
            _heapPos[node] = index;
        }
        return top;
    }

    // ----- plane helpers -----

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Ground-plane cross product: positive when <paramref name="b"/> lies to the left of <paramref name="a"/> (X right, Z forward).</summary>
    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Positive when <paramref name="p"/> lies left of the ray from <paramref name="o"/> through <paramref name="a"/>.</summary>
    private static float Turn(Vector3 o, Vector3 a, Vector3 p) => Cross(Flat(a) - Flat(o), Flat(p) - Flat(o));

    private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(Flat(a), Flat(b)) < 1e-8f;

    /// <summary>Calls <paramref name="cell"/> for every bucket each polygon's bounds cover, polygon by polygon.</summary>
    private void ForEachCell(int polygons, Action<int> cell, Action<int>? polygon = null)
    {
        for (int i = 0; i < polygons; i++)
        {
            polygon?.Invoke(i);
            CellOf(_min[i], out int x0, out int z0);
            CellOf(_max[i], out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cell(z * _gridW + x);
        }
    }

    private void CellOf(Vector2 p, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _gridOrigin.X) / _cell), 0, _gridW - 1);
        z = Math.Clamp((int)MathF.Floor((p.Y - _gridOrigin.Y) / _cell), 0, _gridH - 1);
    }

    private static Vector3 NewellNormal(Vector3[] poly)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        if (n.LengthSquared() < 1e-12f) return Vector3.UnitY;
        n = Vector3.Normalize(n);
        return n.Y < 0 ? -n : n;
    }
}
