using System.Numerics;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>Samples dropped from the straights of a swept strip: none that shape it, all that do not.</summary>
public class PathThinningTests
{
    /// <summary>A straight of <paramref name="straight"/> metres, a quarter circle of radius 30 m to the left, another straight; a sample every 4 m.</summary>
    private static List<Vector3> StraightBendStraight(float straight)
    {
        var pts = new List<Vector3>();
        for (float z = 0; z < straight; z += 4f) pts.Add(new Vector3(0, 0.1f, z));
        const float r = 30f;
        var centre = new Vector3(-r, 0.1f, straight);
        for (int k = 0; k <= 12; k++)
        {
            float a = k / 12f * MathF.PI / 2f;
            pts.Add(centre + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)));
        }
        for (float x = -r - 4f; x > -r - straight; x -= 4f) pts.Add(new Vector3(x, 0.1f, straight + r));
        return pts;
    }

    private static float DistanceToPolyline(Vector3 p, List<Vector3> line, bool closed)
    {
        float best = float.MaxValue;
        int segments = closed ? line.Count : line.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(200f, false)]
    [InlineData(40f, false)]
    [InlineData(200f, true)]
    public void Straights_lose_their_inner_samples_and_bends_keep_every_one(float straight, bool closed)
    {
        var pts = StraightBendStraight(straight);
        var thin = PathThinning.Straights(pts, closed);

        // In order, a subset, the first sample kept (an open path's last one too).
        Assert.Equal(pts[0], thin[0]);
        if (!closed) Assert.Equal(pts[^1], thin[^1]);
        int from = 0;
        foreach (var p in thin)
        {
            int at = pts.IndexOf(p, from);
            Assert.True(at >= from, "a kept point is not one of the samples, in order");
            from = at + 1;
        }
        // Every sample dropped lies on what is left, so the strip swept along it covers the same ground.
        foreach (var p in pts) Assert.True(DistanceToPolyline(p, thin, closed) <= PathThinning.Tolerance * 1.01f);
        // The bend's samples all stay: on a 30 m radius each stands centimetres off its neighbours' chord.
        for (int k = 0; k <= 12; k++) Assert.Contains(pts[(int)MathF.Ceiling(straight / 4f) + k], thin);
        // Each straight keeps its two ends and nothing between.
        Assert.Equal(15, thin.Count);
    }

    [Fact]
    public void A_closed_loop_keeps_its_seam_and_corners_only()
    {
        // A 100 x 60 m block walked round from the middle of its south side, a sample every 4 m.
        var corners = new[] { new Vector3(50, 0, 0), new Vector3(50, 0, 60), new Vector3(-50, 0, 60), new Vector3(-50, 0, 0) };
        var pts = new List<Vector3>();
        var from = Vector3.Zero;
        foreach (var c in corners.Append(Vector3.Zero))
        {
            int steps = (int)MathF.Round(Vector3.Distance(from, c) / 4f);
            for (int k = 0; k < steps; k++) pts.Add(Vector3.Lerp(from, c, k / (float)steps));
            from = c;
        }
        Assert.Equal(new List<Vector3> { Vector3.Zero }.Concat(corners).ToList(), PathThinning.Straights(pts, true));
    }

    [Fact]
    public void A_path_that_doubles_back_keeps_its_turning_point()
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 0, 4), new(0, 0, 8), new(0, 0, 4), new(0, 0, 0) };
        var thin = PathThinning.Straights(pts, false);
        Assert.Equal(new List<Vector3> { new(0, 0, 0), new(0, 0, 8), new(0, 0, 0) }, thin);
    }
}
