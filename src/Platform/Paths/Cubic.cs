using System.Numerics;

namespace Platform.Paths;

/// <summary>One cubic span p(u) = a u³ + b u² + c u + d for u in [0, 1].</summary>
internal readonly struct Cubic
{
    private readonly Vector3 _a, _b, _c, _d;

    private Cubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { _a = a; _b = b; _c = c; _d = d; }

    /// <summary>The span from <paramref name="p1"/> to <paramref name="p2"/> with end tangents per unit of u.</summary>
    public static Cubic Hermite(Vector3 p1, Vector3 m1, Vector3 p2, Vector3 m2) =>
        new(2f * p1 - 2f * p2 + m1 + m2, -3f * p1 + 3f * p2 - 2f * m1 - m2, m1, p1);

    /// <summary>
    /// The centripetal Catmull-Rom span between <paramref name="p1"/> and <paramref name="p2"/>. The
    /// square-root knot spacing keeps the curve from looping or overshooting where waypoints bunch up,
    /// which a uniform spline does at hairpins with uneven spacing.
    /// </summary>
    public static Cubic CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float d1 = MathF.Sqrt(Vector3.Distance(p1, p2));
        if (d1 < 1e-4f) return Hermite(p1, Vector3.Zero, p2, Vector3.Zero);
        float d0 = MathF.Sqrt(Vector3.Distance(p0, p1));
        float d2 = MathF.Sqrt(Vector3.Distance(p2, p3));
        // A repeated neighbour carries no direction; borrow the span's own spacing.
        if (d0 < 1e-4f) d0 = d1;
        if (d2 < 1e-4f) d2 = d1;
        var m1 = (p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1;
        var m2 = (p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2;
        return Hermite(p1, m1 * d1, p2, m2 * d1);
    }

    public Vector3 At(float u) => ((_a * u + _b) * u + _c) * u + _d;

    public Vector3 Derivative(float u) => (3f * _a * u + 2f * _b) * u + _c;
}

/// <summary>Shared arithmetic of the arc-length tables: finding a sample interval by distance.</summary>
internal static class ArcLength
{
    /// <summary>Largest index i in [lo, hi] with values[i] &lt;= x (lo when x lies below values[lo]).</summary>
    public static int FloorIndex(float[] values, int lo, int hi, float x)
    {
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (values[mid] <= x) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Fills <paramref name="cumulative"/>[start..start+samples] with the chord lengths along the span
    /// and <paramref name="points"/> with the sample positions; returns the span's length.
    /// </summary>
    public static float Tabulate(in Cubic span, int samples, float[] cumulative, Vector3[]? points, int start)
    {
        var prev = span.At(0f);
        cumulative[start] = 0f;
        if (points != null) points[start] = prev;
        float len = 0f;
        for (int k = 1; k <= samples; k++)
        {
            var p = span.At(k / (float)samples);
            len += Vector3.Distance(prev, p);
            cumulative[start + k] = len;
            if (points != null) points[start + k] = p;
            prev = p;
        }
        return len;
    }

    /// <summary>The span parameter u at arc length <paramref name="s"/> from the table of one span.</summary>
    public static float ParameterAt(float[] cumulative, int start, int samples, float s)
    {
        int k = FloorIndex(cumulative, start, start + samples - 1, s) - start;
        float c0 = cumulative[start + k], c1 = cumulative[start + k + 1];
        float f = c1 - c0 > 1e-9f ? Math.Clamp((s - c0) / (c1 - c0), 0f, 1f) : 0f;
        return (k + f) / samples;
    }
}
