/*
 * Checks NavSurface and its builder: which polygons join, which points count as on the surface,
 * and which corners a shortest path takes. Each test builds a small surface from grid cells, a
 * ribbon, rectangles or quads, then compares polygon and link counts and path queries with values
 * worked out from the geometry. FindCorners fills the caller's buffer and returns the number of
 * corners; the start is left out, the end comes last, and 0 means no route. The L-shaped surface
 * and its inner corner also serve NavAgentTests.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Hosting;
using Platform.Navigation;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Navigation;

public class NavSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>An L of 4 × 4 cells: east along row 0, then north up column 3. The inner corner is at (12, 4).</summary>
    internal static NavSurface LCorridor() => new NavSurfaceBuilder().AddGrid(Vector3.Zero, 4f,
        "   .",
        "   .",
        "   .",
        "....").Build();

    /// <summary>
    /// The last string of a grid is row 0, so the text reads like a map with north at the top. The
    /// first arm's north edge, z = 4, meets the second arm's west edge, x = 12, at this point.
    /// </summary>
    internal static readonly Vector3 InnerCorner = new(12, 0, 4);

    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * EulerMath.RadToDeg;

    [Fact]
    public void GridCellsJoinAlongSharedEdgesOnly()
    {
        var s = LCorridor();
        Assert.Equal(7, s.PolygonCount);
        Assert.Equal(12, s.LinkCount);   // six shared edges, each seen from both sides
        Assert.True(s.Contains(new Vector3(2, 0, 2)));
        // Points somewhat above a polygon still count: 1.5 units is accepted here, while 5 units
        // below is not.
        Assert.True(s.Contains(new Vector3(14, 1.5f, 14)));
        Assert.False(s.Contains(new Vector3(2, 0, 14)), "the empty part of the L");
        Assert.False(s.Contains(new Vector3(2, 5, 2)), "too far above");
        Assert.False(s.Contains(new Vector3(-1, 0, 2)));
    }

    [Theory]
    [InlineData(2f, 2f, 14f, 14f, true)]     // round the inner corner
    [InlineData(14f, 14f, 2f, 2f, true)]     // and back
    [InlineData(2f, 2f, 10f, 1f, false)]     // straight along the first arm
    [InlineData(13f, 6f, 15f, 15f, false)]   // straight up the second arm
    public void CornersOfTheShortestPathHugTheInsideOfTheBend(float sx, float sz, float ex, float ez, bool bends)
    {
        var s = LCorridor();
        // Eight slots are more than enough for a route with one bend and its end.
        Span<Vector3> corners = stackalloc Vector3[8];
        var start = new Vector3(sx, 0, sz);
        var end = new Vector3(ex, 0, ez);
        // A straight run yields one corner, the end itself; a run round the bend yields the inner
        // corner and then the end.
        int n = s.FindCorners(start, end, corners);
        if (bends)
        {
            Assert.Equal(2, n);
            Assert.True(Vector3.Distance(InnerCorner, corners[0]) < 1e-4f, corners[0].ToString());
        }
        else Assert.Equal(1, n);
        Assert.Equal(end, corners[n - 1]);
    }

    [Fact]
    public void ZigZagNeedsACornerAtEachBend()
    {
        // Dots are cells and hashes are gaps. The route climbs from the bottom right to the top
        // left, past inner bends at (8, 2), (6, 4), (4, 6) and (2, 8).
        var s = new NavSurfaceBuilder().AddGrid(Vector3.Zero, 2f,
            "..###",
            "#.###",
            "#...#",
            "###.#",
            "###..").Build();
        Span<Vector3> corners = stackalloc Vector3[8];
        int n = s.FindCorners(new Vector3(9, 0, 1), new Vector3(1, 0, 9), corners);
        // Start, end and all four bends lie on the line x + z = 10, so the straight line just
        // touches the bends. Four bends and the end make five corners at most, and the test allows
        // for some being merged.
        Assert.InRange(n, 3, 5);
        // Every straight stretch between corners stays on the surface.
        var prev = new Vector3(9, 0, 1);
        for (int i = 0; i < n; i++)
        {
            for (float t = 0.02f; t < 1f; t += 0.02f)
                Assert.True(s.Contains(Vector3.Lerp(prev, corners[i], t)), $"stretch {i} leaves the surface at {Vector3.Lerp(prev, corners[i], t)}");
            prev = corners[i];
        }
    }

    [Fact]
    public void RoadRibbonFollowsTheCentreLineAndBendsAtItsInnerEdge()
    {
        // A left-hand bend: east, then north, 6 wide.
        var s = new NavSurfaceBuilder().AddRibbon(new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 20) }, 6f, closed: false).Build();
        // Three centre points give two segments, hence two polygons, and their one shared edge
        // counts once from each side.
        Assert.Equal(2, s.PolygonCount);
        Assert.Equal(2, s.LinkCount);
        // A width of 6 reaches 3 units to either side of the centre line, so 2.9 is on the road
        // and 3.1 is off it.
        Assert.True(s.Contains(new Vector3(10, 0, 2.9f)));
        Assert.False(s.Contains(new Vector3(10, 0, 3.1f)));
        Span<Vector3> corners = stackalloc Vector3[4];
        int n = s.FindCorners(new Vector3(2, 0, 0), new Vector3(20, 0, 18), corners);
        Assert.Equal(2, n);
        // The inner edges of the two segments, z = 3 and x = 17, cross at this point.
        Assert.True(Vector3.Distance(new Vector3(17, 0, 3), corners[0]) < 1e-3f, corners[0].ToString());
    }

    [Fact]
    public void ClosedRibbonIsALoop()
    {
        var centre = new List<Vector3>();
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            centre.Add(new Vector3(50 * MathF.Sin(a), 0, 50 * MathF.Cos(a)));
        }
        // Closing the ribbon adds a segment from the last point back to the first: 24 polygons
        // with 24 shared edges, or 48 links.
        var s = new NavSurfaceBuilder().AddRibbon(centre, 8f, closed: true).Build();
        Assert.Equal(24, s.PolygonCount);
        Assert.Equal(48, s.LinkCount);
        Assert.False(s.Contains(Vector3.Zero), "the infield");
        Span<Vector3> corners = stackalloc Vector3[32];
        // Points 0 and 12 lie opposite each other, so the straight line would cross the infield
        // and the route has to bend round it.
        int n = s.FindCorners(centre[0], centre[12], corners);
        Assert.True(n > 1);
        Assert.Equal(centre[12], corners[n - 1]);
    }

    [Fact]
    public void PolygonsThatOnlyPartlyShareAnEdgeStillJoin()
    {
        // A wide square with two narrow strips along its east side, and a ramp up from the second strip.
        var s = new NavSurfaceBuilder()
            .AddRectangle(new Vector3(0, 0, 0), 10, 10)
            .AddRectangle(new Vector3(10, 0, 0), 10, 4)
            .AddRectangle(new Vector3(10, 0, 4), 10, 6)
            .AddQuad(new Vector3(20, 0, 4), new Vector3(20, 0, 10), new Vector3(30, 5, 10), new Vector3(30, 5, 4))
            .Build();
        // Four pairs touch: the square with each strip, the strips with each other, and the second
        // strip with the ramp. Each pair counts twice.
        Assert.Equal(8, s.LinkCount);
        Span<Vector3> corners = stackalloc Vector3[4];
        Assert.Equal(1, s.FindCorners(new Vector3(1, 0, 1), new Vector3(15, 0, 2), corners));
        int n = s.FindCorners(new Vector3(1, 0, 1), new Vector3(28, 4, 8), corners);
        Assert.True(n >= 1);
        // The ramp climbs 5 units over 10, so at x = 25 its height is 2.5. A point at 6 is 3.5
        // above it and no longer belongs to it.
        Assert.True(s.Contains(new Vector3(25, 2.5f, 7)), "on the ramp at its height");
        Assert.False(s.Contains(new Vector3(25, 6f, 7)), "well above the ramp");
    }

    [Fact]
    public void StackedRoadsDoNotJoinAndPointsGoToTheNearerInHeight()
    {
        var s = new NavSurfaceBuilder()
            .AddRectangle(new Vector3(0, 0, 0), 10, 10)
            .AddRectangle(new Vector3(10, 0, 0), 10, 10)
            .AddRectangle(new Vector3(10, 3, 0), 10, 10)   // a deck above the second
            .Build();
        // Seen from above, the deck borders the first rectangle just as the second does, but it
        // lies 3 units higher and must get no link.
        Assert.Equal(2, s.LinkCount);
        Assert.NotEqual(s.FindPolygon(new Vector3(15, 0.2f, 5)), s.FindPolygon(new Vector3(15, 2.8f, 5)));
        Span<Vector3> corners = stackalloc Vector3[4];
        // With no link up to the deck there is no route, and the corner count is 0.
        Assert.Equal(0, s.FindCorners(new Vector3(5, 0, 5), new Vector3(15, 3, 5), corners));
    }

    [Fact]
    public void ClosestPointLiesOnTheSurface()
    {
        var s = LCorridor();
        // Both arms are 10 units away in plan, so either answer is a correct nearest point.
        var p = s.ClosestPoint(new Vector3(2, 7, 14), out int poly);
        Assert.True(poly >= 0);
        Assert.True(s.Contains(p));
        // The nearest cells are the corner of the first arm and the foot of the second.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 4), p) < 1e-3f || Vector3.Distance(new Vector3(12, 0, 14), p) < 1e-3f, p.ToString());
        var inside = new Vector3(3, 0.5f, 1);
        Assert.Equal(new Vector3(3, 0, 1), s.ClosestPoint(inside, out _));
    }

    [Fact]
    public void PathQueriesAllocateNothing()
    {
        var s = LCorridor();
        // An array stands in for stackalloc here because a lambda can't capture a span.
        var corners = new Vector3[4];
        s.FindCorners(new Vector3(2, 0, 2), new Vector3(14, 0, 14), corners);
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                float t = i / 100f;
                // The start moves along the first arm and the end up the second, so the loop mixes
                // routes round the corner with straight ones. ClosestPoint is asked about points
                // over the empty part.
                s.FindCorners(new Vector3(1 + 12 * t, 0, 2), new Vector3(14, 0, 6 + 9 * t), corners);
                s.ClosestPoint(new Vector3(2, 0, 4 + 10 * t), out _);
            }
        }, "100 path queries");
    }
}
