using System.Numerics;

namespace Game.Scenes;

/// <summary>
/// The circuits are sampled every few metres, bends and straights alike. A strip swept along a
/// straight needs only its ends: the samples between them add triangles that lie in the same
/// plane, with the same normals and texture running on evenly, so dropping them changes no pixel.
/// </summary>
internal static class PathThinning
{
    /// <summary>How far a sample may stand off the line through its kept neighbours and still be dropped, metres.</summary>
    public const float Tolerance = 0.002f;

    /// <summary>
    /// <paramref name="points"/> without the samples that lie on a straight between two others.
    /// The ends of an open path stay; a closed path keeps its first point (its seam).
    /// </summary>
    public static List<Vector3> Straights(IReadOnlyList<Vector3> points, bool closed)
    {
        int n = points.Count;
        var kept = new List<Vector3>(n);
        if (n < 3)
        {
            for (int i = 0; i < n; i++) kept.Add(points[i]);
            return kept;
        }
        // A closed path runs back to its seam, so the last stretch is thinned like the others.
        int last = closed ? n : n - 1;
        Vector3 At(int i) => points[i % n];
        int anchor = 0;
        kept.Add(points[0]);
        while (anchor < last)
        {
            int end = anchor + 1;
            while (end < last && OnLine(At(anchor), At(end + 1), anchor + 1, end + 1, At)) end++;
            if (end < n) kept.Add(points[end]);
            anchor = end;
        }
        return kept;
    }

    /// <summary>Whether every sample strictly between <paramref name="from"/> and <paramref name="to"/> lies on the segment a–b.</summary>
    private static bool OnLine(Vector3 a, Vector3 b, int from, int to, Func<int, Vector3> at)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return false;
        for (int i = from; i < to; i++)
        {
            var p = at(i);
            float t = Vector3.Dot(p - a, ab) / len2;
            // Past either end is no straight: a path that doubles back keeps its turn.
            if (t <= 0f || t >= 1f) return false;
            if (Vector3.DistanceSquared(p, a + ab * t) > Tolerance * Tolerance) return false;
        }
        return true;
    }
}
