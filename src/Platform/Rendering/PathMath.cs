using System.Numerics;

namespace Platform.Rendering;

/// <summary>One cross-section of a path: where it is, which way it runs, and how far along it lies.</summary>
public readonly struct PathFrame
{
    public readonly Vector3 Position;
    /// <summary>Unit direction of travel.</summary>
    public readonly Vector3 Forward;
    /// <summary>Unit horizontal direction to the right of travel.</summary>
    public readonly Vector3 Right;
    /// <summary>Unit direction perpendicular to both, upward.</summary>
    public readonly Vector3 Up;
    /// <summary>Lengthening of sideways offsets at a bend so that strips keep their width (1 on straights).</summary>
    public readonly float Miter;
    /// <summary>Distance from the first point along the path.</summary>
    public readonly float Distance;

    public PathFrame(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float miter, float distance)
    {
        Position = position; Forward = forward; Right = right; Up = up; Miter = miter; Distance = distance;
    }

    /// <summary>The point <paramref name="side"/> metres to the right and <paramref name="height"/> metres up.</summary>
    public Vector3 Offset(float side, float height) => Position + Right * (side * Miter) + Up * height;
}

/// <summary>Curves through control points and the frames that strips are built on.</summary>
public static class PathMath
{
    /// <summary>
    /// A smooth curve through every control point (Catmull-Rom), with <paramref name="samplesPerSegment"/>
    /// points per span. A closed curve returns to its first point without repeating it.
    /// </summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> points, bool closed, int samplesPerSegment = 8)
    {
        var result = new List<Vector3>();
        int n = points.Count;
        if (n < 3 || samplesPerSegment < 2)
        {
            result.AddRange(points);
            return result;
        }
        int spans = closed ? n : n - 1;
        for (int s = 0; s < spans; s++)
        {
            var p0 = At(points, s - 1, closed);
            var p1 = At(points, s, closed);
            var p2 = At(points, s + 1, closed);
            var p3 = At(points, s + 2, closed);
            for (int k = 0; k < samplesPerSegment; k++)
            {
                float t = k / (float)samplesPerSegment;
                result.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        if (!closed) result.Add(points[n - 1]);
        return result;
    }

    private static Vector3 At(IReadOnlyList<Vector3> pts, int i, bool closed)
    {
        int n = pts.Count;
        if (closed) return pts[((i % n) + n) % n];
        if (i < 0) return pts[0] * 2f - pts[1];
        if (i >= n) return pts[n - 1] * 2f - pts[n - 2];
        return pts[i];
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Total length; a closed path includes the span back to its first point.</summary>
    public static float Length(IReadOnlyList<Vector3> points, bool closed)
    {
        float len = 0f;
        for (int i = 1; i < points.Count; i++) len += Vector3.Distance(points[i - 1], points[i]);
        if (closed && points.Count > 1) len += Vector3.Distance(points[^1], points[0]);
        return len;
    }

    /// <summary>
    /// Frames at every point. A closed path gets one extra frame at the end, back on the first
    /// point with the full length as its distance, so strips close up with continuous texture.
    /// Points closer together than 1 mm are merged.
    /// </summary>
    public static List<PathFrame> Frames(IReadOnlyList<Vector3> points, bool closed)
    {
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-6f) pts.Add(p);
        if (closed && pts.Count > 2 && Vector3.DistanceSquared(pts[^1], pts[0]) <= 1e-6f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2) throw new ArgumentException("A path needs at least two distinct points.");
        if (closed && pts.Count < 3) throw new ArgumentException("A closed path needs at least three distinct points.");

        int n = pts.Count;
        var frames = new List<PathFrame>(n + 1);
        float dist = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) dist += Vector3.Distance(pts[i - 1], pts[i]);
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            var prev = pts[(i - 1 + n) % n];
            var next = pts[(i + 1) % n];
            var tIn = hasPrev ? Vector3.Normalize(pts[i] - prev) : Vector3.Normalize(next - pts[i]);
            var tOut = hasNext ? Vector3.Normalize(next - pts[i]) : tIn;
            var t = tIn + tOut;
            t = t.LengthSquared() < 1e-8f ? tOut : Vector3.Normalize(t);
            var right = HorizontalRight(t);
            // Offsets at a bend lie on the bisector; lengthen them so both strips keep their width.
            float cos = Vector3.Dot(right, HorizontalRight(tOut));
            float miter = 1f / MathF.Max(cos, 0.5f);
            var up = Vector3.Normalize(Vector3.Cross(t, right));
            frames.Add(new PathFrame(pts[i], t, right, up, miter, dist));
        }
        if (closed)
        {
            var f = frames[0];
            dist += Vector3.Distance(pts[n - 1], pts[0]);
            frames.Add(new PathFrame(f.Position, f.Forward, f.Right, f.Up, f.Miter, dist));
        }
        return frames;
    }

    /// <summary>
    /// The frame at <paramref name="distance"/> along frames from <see cref="Frames"/>, interpolated
    /// between neighbours; distances beyond either end wrap round (a loop) or clamp (an open path).
    /// </summary>
    public static PathFrame Sample(IReadOnlyList<PathFrame> frames, float distance, bool wrap = true)
    {
        float total = frames[^1].Distance;
        if (total <= 0f) return frames[0];
        distance = wrap ? distance - MathF.Floor(distance / total) * total : Math.Clamp(distance, 0f, total);
        int lo = 0, hi = frames.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (frames[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        var a = frames[lo];
        var b = frames[hi];
        float span = b.Distance - a.Distance;
        float t = span > 1e-6f ? (distance - a.Distance) / span : 0f;
        var fwd = Vector3.Lerp(a.Forward, b.Forward, t);
        fwd = fwd.LengthSquared() < 1e-8f ? a.Forward : Vector3.Normalize(fwd);
        var right = HorizontalRight(fwd);
        var up = Vector3.Normalize(Vector3.Cross(fwd, right));
        return new PathFrame(Vector3.Lerp(a.Position, b.Position, t), fwd, right, up, a.Miter + (b.Miter - a.Miter) * t, distance);
    }

    private static Vector3 HorizontalRight(Vector3 forward)
    {
        var r = Vector3.Cross(Vector3.UnitY, forward);
        // A vertical path has no horizontal right; any stable choice will do.
        return r.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    /// <summary>
    /// A texture length close to <paramref name="wanted"/> that fits a whole number of times into
    /// <paramref name="total"/>, so a closed loop has no seam in its markings.
    /// </summary>
    public static float FitRepeat(float total, float wanted)
    {
        if (wanted <= 0f || total <= 0f) return wanted;
        float count = MathF.Max(1f, MathF.Round(total / wanted));
        return total / count;
    }
}
