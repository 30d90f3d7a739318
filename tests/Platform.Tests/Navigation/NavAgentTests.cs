/*
 * Checks how a NavAgent turns a destination into a wanted velocity, and how it finds the surface
 * it stands on. Most tests put an L-shaped surface from NavSurfaceTests into the scene through a
 * NavArea, place an agent, call HeadFor and then read its state. HeadFor answers whether the
 * destination was taken; the route and velocity follow the agent's current position and the
 * surfaces registered at that moment.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Hosting;
using Platform.Navigation;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Navigation;

public class NavAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The speed is set in the Add callback; at the default of 1 the wanted velocity has length 1
    /// wherever there is still way to go.
    /// </summary>
    private static NavAgent MakeAgent(Vector3 at, float speed = 1f)
    {
        var o = new SceneObject("Navigator");
        o.Transform.Position = at;
        return o.Add<NavAgent>(a => a.Speed = speed);
    }

    private static NavArea AddArea(NavSurface surface, string name = "track") =>
        new SceneObject(name).Add<NavArea>(a => a.Surface = surface);

    [Fact]
    public void DesiredVelocityPointsAtTheInnerCornerThenAtTheDestination()
    {
        AddArea(NavSurfaceTests.LCorridor());
        // The agent rides half a unit above the road, as on a car's axle.
        var agent = MakeAgent(new Vector3(2, 0.5f, 2), speed: 3f);
        var goal = new Vector3(14, 0, 14);
        Assert.True(agent.IsOnSurface);
        Assert.True(agent.HeadFor(goal));
        var v = agent.WantedVelocity;
        Assert.Equal(3f, v.Length(), 3);
        // The direction is measured in the ground plane, from (2, 0, 2) and not from the agent's
        // height of 0.5, so the velocity must have no downward part.
        var toCorner = Vector3.Normalize(NavSurfaceTests.InnerCorner - new Vector3(2, 0, 2));
        Assert.True(Vector3.Dot(Vector3.Normalize(v), toCorner) > 0.9999f, v.ToString());
        Assert.Equal(NavSurfaceTests.InnerCorner, agent.NextCorner);

        // Past the corner the way is straight to the goal.
        agent.Transform.Position = new Vector3(13, 0.5f, 6);
        Assert.True(agent.HeadFor(goal));
        var straight = Vector3.Normalize(goal - new Vector3(13, 0, 6));
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.WantedVelocity), straight) > 0.9999f);

        // Sideways in a car heading east at the start, the corner lies to the left (north).
        agent.Transform.Position = new Vector3(2, 0.5f, 2);
        var carRotation = EulerMath.FromEuler(0, 90, 0);
        // The conjugate undoes the car's rotation and brings the world velocity into the car's own
        // axes. The world direction (10, 0, 2) becomes (-2, 0, 10): a little left and mostly
        // ahead. HeadFor isn't called again after the move, so the velocity must follow the new
        // position by itself.
        var local = Vector3.Transform(agent.WantedVelocity, Quaternion.Conjugate(carRotation));
        Assert.True(local.X < 0 && local.Z > 0, local.ToString());

        // Arrived: nothing more to do.
        agent.Transform.Position = goal;
        // At the goal the remaining distance is zero, and the result must be a plain zero vector
        // rather than a failed normalisation.
        Assert.Equal(Vector3.Zero, agent.WantedVelocity);
    }

    [Fact]
    public void OffTheSurfaceTheDestinationIsIgnoredAndNoVelocityIsWanted()
    {
        AddArea(NavSurfaceTests.LCorridor());
        var agent = MakeAgent(new Vector3(2, 0, 2));
        var first = new Vector3(14, 0, 14);
        Assert.True(agent.HeadFor(first));

        // Three ways to be off the surface: over the empty part of the L, 4 units above a cell,
        // and outside the grid. In each the refused HeadFor must leave the earlier destination in
        // place.
        foreach (var off in new[] { new Vector3(2, 0, 14), new Vector3(2, 4f, 2), new Vector3(-20, 0, 0) })
        {
            agent.Transform.Position = off;
            Assert.False(agent.IsOnSurface);
            Assert.False(agent.HeadFor(new Vector3(2, 0, 2)));
            Assert.Equal(first, agent.Destination);
            Assert.Equal(Vector3.Zero, agent.WantedVelocity);
            Assert.False(agent.HasRoute);
        }

        // Back on a cell, the kept destination gives a route again without another HeadFor.
        agent.Transform.Position = new Vector3(6, 0, 2);
        Assert.True(agent.IsOnSurface);
        Assert.True(agent.HasRoute);
        Assert.True(agent.WantedVelocity.Length() > 0.99f);
    }

    [Fact]
    public void DestinationOffTheSurfaceIsTakenToItsNearestPoint()
    {
        AddArea(NavSurfaceTests.LCorridor());
        var agent = MakeAgent(new Vector3(2, 0, 2));
        // The surface ends at x = 16 and lies at height 0, so (20, 3, 14) is pulled in to (16, 0,
        // 14) and the call still succeeds.
        Assert.True(agent.HeadFor(new Vector3(20, 3, 14)));
        Assert.Equal(new Vector3(16, 0, 14), agent.Destination);
        Assert.True(agent.HasRoute);
    }

    [Fact]
    public void WithoutASurfaceInTheSceneTheAgentIsOffIt()
    {
        var agent = MakeAgent(new Vector3(2, 0, 2));
        Assert.False(agent.IsOnSurface);
        Assert.False(agent.HeadFor(Vector3.One));
        Assert.Equal(Vector3.Zero, agent.WantedVelocity);
        // A surface given to the agent itself needs no area.
        agent.Surface = NavSurfaceTests.LCorridor();
        Assert.True(agent.IsOnSurface);
        Assert.True(agent.HeadFor(new Vector3(14, 0, 14)));
        Assert.True(agent.HasRoute);
    }

    [Fact]
    public void SurfacesLeaveTheRegistryWithTheirScene()
    {
        SceneLoader.Register("track", () => AddArea(NavSurfaceTests.LCorridor()));
        SceneLoader.Register("menu", () => new SceneObject("menu"));
        SceneLoader.LoadImmediately("track");
        Assert.Equal(1, NavSurfaces.Count);
        Assert.NotNull(NavSurfaces.FindAt(new Vector3(2, 0, 2), out int poly));
        Assert.True(poly >= 0);
        // Loading the next scene must take the old area out of the registry, or agents could find
        // a surface that is no longer in the scene.
        SceneLoader.LoadImmediately("menu");
        Assert.Equal(0, NavSurfaces.Count);
        Assert.Null(NavSurfaces.FindAt(new Vector3(2, 0, 2), out _));
    }

    [Fact]
    public void AnAgentStandingStillNoticesItsSurfaceGoing()
    {
        var area = AddArea(NavSurfaceTests.LCorridor());
        var agent = MakeAgent(new Vector3(2, 0, 2));
        agent.HeadFor(new Vector3(14, 0, 14));
        Assert.True(agent.HasRoute);
        // Position and destination stay the same here, so a route remembered for them alone would
        // wrongly survive. Switching the area back on must also bring the route back without a new
        // HeadFor.
        area.Object.SwitchOn(false);
        Assert.False(agent.HasRoute);
        Assert.Equal(Vector3.Zero, agent.WantedVelocity);
        area.Object.SwitchOn(true);
        Assert.True(agent.HasRoute);
    }

    [Fact]
    public void SteeringEveryStepAllocatesNothing()
    {
        AddArea(NavSurfaceTests.LCorridor());
        var agent = MakeAgent(new Vector3(2, 0, 2));
        agent.HeadFor(new Vector3(14, 0, 14));
        // Route and velocity are worked out once before measuring, so that first-use work isn't
        // counted.
        _ = agent.WantedVelocity;
        // The counter lives outside the lambda, so it carries on if the lambda is run again.
        int step = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int n = 0; n < 100; n++, step++)
            {
                // x runs from 1 to 12.88 along the first arm while the goal's z cycles through 8
                // to 14, so position and destination both change from step to step and the route
                // has to be renewed.
                agent.Transform.Position = new Vector3(1 + (step % 100) * 0.12f, 0.4f, 2);
                if (agent.IsOnSurface) agent.HeadFor(new Vector3(14, 0, 8 + (step % 7)));
                _ = agent.WantedVelocity;
            }
        }, "100 steered steps");
    }
}
