/*
 * Exercises SplinePath, a curve through waypoints addressed by distance along it, in both closed
 * and open form. The tests build paths through MakePath, which creates one child object per
 * waypoint, then check Evaluate, WaypointDistance, WaypointIndexAt and ClosestDistance against
 * each other and against the waypoints themselves. Most of them share the Loop shape, so sample
 * distances refer to that one curve. xUnit makes a new instance of the class for each test case,
 * so the headless host lives for one case and is disposed after it.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Paths;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Paths;

public class SplinePathTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Unevenly spaced waypoints with a hill, so spans differ in length and pitch.</summary>
    internal static readonly Vector3[] Loop =
    {
        new(0, 0, 0), new(30, 0, 0), new(38, 2, 6), new(40, 4, 25), new(20, 3, 40), new(-5, 0, 30), new(-8, 0, 10),
    };

    /// <summary>
    /// Children are created in array order, so child i is waypoint i. The parent is left where it
    /// was created, which lets tests compare curve points with the given points directly.
    /// </summary>
    internal static SplinePath MakePath(Vector3[] points, bool closed, string name = "path")
    {
        var o = new SceneObject(name);
        for (int i = 0; i < points.Length; i++)
            new SceneObject(i.ToString(), o).Transform.Position = points[i];
        var path = o.Add<SplinePath>();
        path.Closed = closed;
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CurvePassesThroughEveryWaypointAtItsDistance(bool closed)
    {
        var path = MakePath(Loop, closed);
        Assert.Equal(Loop.Length, path.WaypointCount);
        for (int i = 0; i < Loop.Length; i++)
        {
            var p = path.Evaluate(path.WaypointDistance(i));
            Assert.True(Vector3.Distance(Loop[i], p.Position) < 1e-3f, $"waypoint {i}: {p.Position}");
            // A waypoint's own distance must already belong to it and not to the span before: the
            // boundary counts for the waypoint that starts there.
            Assert.Equal(i, path.WaypointIndexAt(path.WaypointDistance(i)));
        }
        // Distances rise with the index and the length exceeds the sum of chords only a little.
        float chords = 0;
        for (int i = 1; i < Loop.Length; i++) chords += Vector3.Distance(Loop[i - 1], Loop[i]);
        // The closing span from (-8, 0, 10) back to the origin adds about 12.8, taking the chord
        // sum from about 131.7 to 144.5.
        if (closed) chords += Vector3.Distance(Loop[^1], Loop[0]);
        // No curve through the points can be shorter than the straight lines between them, so the
        // chord sum is a hard lower bound.
        Assert.InRange(path.Length, chords, chords * 1.15f);
        for (int i = 1; i < Loop.Length; i++) Assert.True(path.WaypointDistance(i) > path.WaypointDistance(i - 1));
    }

    [Fact]
    public void ClosedPathWrapsDistancesAndIndices()
    {
        var path = MakePath(Loop, closed: true);
        float len = path.Length;
        // Index 9 wraps to 2 and -1 wraps to 6; the answers stay within the first lap instead of
        // growing by a path length.
        Assert.Equal(path.WaypointDistance(2), path.WaypointDistance(2 + Loop.Length), 3);
        Assert.Equal(path.WaypointDistance(Loop.Length - 1), path.WaypointDistance(-1), 3);
        var a = path.Evaluate(5f).Position;
        var b = path.Evaluate(5f + 2 * len).Position;
        var c = path.Evaluate(5f - len).Position;
        Assert.True(Vector3.Distance(a, b) < 1e-2f && Vector3.Distance(a, c) < 1e-2f);
        // The seam lies at the path length: just before it the last waypoint still holds, just
        // after it the count starts again at 0.
        Assert.Equal(Loop.Length - 1, path.WaypointIndexAt(len - 0.01f));
        Assert.Equal(0, path.WaypointIndexAt(len + 0.01f));
    }

    [Fact]
    public void TangentIsTheUnitDirectionOfTravel()
    {
        var path = MakePath(Loop, closed: true);
        for (float d = 0; d < path.Length; d += 3.7f)
        {
            var p = path.Evaluate(d);
            // The chord over a short 0.05 stands in for the direction of travel. Near the end the
            // look-ahead passes the path length, which works because the path is closed.
            var ahead = path.Evaluate(d + 0.05f).Position;
            Assert.Equal(1f, p.Tangent.Length(), 3);
            Assert.True(Vector3.Dot(p.Tangent, Vector3.Normalize(ahead - p.Position)) > 0.999f, $"at {d}");
            // Facing along it has no roll: the right axis stays level.
            var right = Vector3.Transform(Vector3.UnitX, p.Heading);
            Assert.True(MathF.Abs(right.Y) < 1e-4f);
        }
    }

    [Fact]
    public void EqualDistancesAreEqualArcs()
    {
        // Sample spacing must not depend on where the waypoints are: every 0.5 of distance is 0.5 of curve.
        var path = MakePath(Loop, closed: true);
        var prev = path.Evaluate(0).Position;
        for (int k = 1; k * 0.5f < path.Length; k++)
        {
            var p = path.Evaluate(k * 0.5f).Position;
            // A straight line is never longer than its arc, so 0.501 leaves room for rounding
            // only, while 0.49 allows for the shortening in bends.
            Assert.InRange(Vector3.Distance(prev, p), 0.49f, 0.501f);
            prev = p;
        }
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(47f, 1.5f)]
    [InlineData(88f, -2f)]
    [InlineData(120f, 0.8f)]
    public void ClosestDistanceFindsThePointBesideTheCurve(float distance, float sideways)
    {
        var path = MakePath(Loop, closed: true);
        var p = path.Evaluate(distance);
        // This direction is level and at right angles to the tangent, so stepping along it should
        // leave the nearest curve point at the same distance.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.Tangent));
        Assert.Equal(distance, path.ClosestDistance(p.Position + side * sideways), 1);
    }

    [Fact]
    public void ListedWaypointsReplaceTheChildrenAndCoincidentOnesDoNotBreakIt()
    {
        var path = MakePath(Loop, closed: false);
        // The second and third points coincide, giving a span of zero length; dividing by that
        // length would give NaN, which the loop below would catch.
        path.SetWaypoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(10, 0, 10) });
        Assert.Equal(4, path.WaypointCount);
        for (float d = 0; d <= path.Length; d += 0.25f)
        {
            var p = path.Evaluate(d);
            Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Tangent.X) && MathF.Abs(p.Tangent.Length() - 1f) < 1e-3f, $"at {d}");
        }
        // An open path clamps instead of wrapping: 5 past the end still gives exactly the last
        // waypoint.
        Assert.Equal(new Vector3(10, 0, 10), path.Evaluate(path.Length + 5f).Position);
        // The listed points only took precedence; the child objects are still there, so the count
        // goes from 4 back to 7.
        path.UseChildWaypoints();
        Assert.Equal(Loop.Length, path.WaypointCount);
    }

    [Fact]
    public void PathWithoutTwoWaypointsIsUnusableButAnswers()
    {
        var empty = MakePath(Array.Empty<Vector3>(), closed: true, "empty");
        var single = MakePath(new[] { new Vector3(1, 2, 3) }, closed: true, "single");
        Assert.False(empty.IsUsable);
        Assert.False(single.IsUsable);
        // With one waypoint there is no span, so the length is zero and any distance answers with
        // that point. With none, the closest distance falls back to 0.
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(1, 2, 3), single.Evaluate(4f).Position);
        Assert.Equal(0f, empty.ClosestDistance(Vector3.One));
    }
}
