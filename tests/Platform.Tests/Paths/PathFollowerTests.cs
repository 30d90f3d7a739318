/*
 * Checks PathFollower without rigid bodies, by moving a scene object along a spline path one fixed
 * frame at a time. MakeCar builds a car on a path, Running also starts it and sets its speed, and
 * Step advances the host. Expected movement comes from speed × Dt. Tests that change the pose
 * between frames show when the follower owns it: it writes the pose while following, and leaves it
 * alone while paused, stopped or waiting to be enabled.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Hosting;
using Platform.Paths;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Paths;

public class PathFollowerTests : IDisposable
{
    private const float Dt = 0.02f;   // one frame = one physics step
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The start waypoint cases below rely on this loop having seven waypoints, numbered 0 to 6.
    /// </summary>
    private static readonly Vector3[] Loop = SplinePathTests.Loop;

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) _host.Frame(Dt);
    }

    /// <summary>
    /// The setup callback runs after the path is assigned, so it can adjust a follower that already
    /// has one.
    /// </summary>
    private static PathFollower MakeCar(SplinePath? path, Action<PathFollower>? setup = null, string name = "car")
    {
        var car = new SceneObject(name);
        return car.Add<PathFollower>(f => { f.Path = path; setup?.Invoke(f); });
    }

    /// <summary>A car started on the test loop at <paramref name="speed"/>.</summary>
    private static (PathFollower f, SplinePath path) Running(float speed, Action<PathFollower>? setup = null)
    {
        var path = SplinePathTests.MakePath(Loop, closed: true);
        var f = MakeCar(path, setup);
        f.Start();
        f.Speed = speed;
        return (f, path);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, hence
    /// the factor 2: a dot of 0.7071 gives 90 degrees. Abs is needed because q and -q are the same
    /// rotation, and the clamp keeps rounding above 1 from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * EulerMath.RadToDeg;

    [Theory]
    [InlineData(10f)]
    [InlineData(72f)]
    public void TravelsAClosedLoopAtConstantSpeedFacingAlongIt(float speed)
    {
        var (f, path) = Running(speed);
        var prev = f.Transform.Position;
        float travelled = 0;
        // Ending half a lap past the seam keeps the wrapped distance far from 0 and from the
        // path's length, where a tiny error would look like a whole lap.
        int steps = (int)(2.5f * path.Length / (speed * Dt));   // two and a half laps
        for (int i = 0; i < steps; i++)
        {
            Step();
            var pos = f.Transform.Position;
            float moved = Vector3.Distance(prev, pos);
            travelled += moved;
            // The straight line between two positions is a little shorter than the curve
            // travelled, so the lower bound is looser than the upper one. At speed 72 a step is
            // 1.44 units.
            Assert.InRange(moved, speed * Dt * 0.97f, speed * Dt * 1.005f);
            // Heading follows the direction of travel, with no roll.
            Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.Normalize(pos - prev)) > 0.99f, $"step {i}");
            // With no roll the car's right axis stays level, even where the path climbs.
            Assert.True(MathF.Abs(f.Transform.Right.Y) < 1e-3f);
            prev = pos;
        }
        Assert.Equal(steps * speed * Dt, travelled, steps * speed * Dt * 0.01f);
        // The path distance agrees with the distance run, laps wrapped off.
        Assert.Equal((steps * speed * Dt) % path.Length, f.Distance, 0.5f);
    }

    [Theory]
    [InlineData(true, 9, 2)]
    [InlineData(true, 7, 0)]
    [InlineData(true, 14, 0)]
    [InlineData(true, -1, 6)]
    [InlineData(false, 9, 6)]
    [InlineData(false, 3, 3)]
    public void StartWaypointWrapsOnAClosedPathAndClampsOnAnOpenOne(bool closed, int start, int expected)
    {
        var path = SplinePathTests.MakePath(Loop, closed);
        var f = MakeCar(path, x => x.StartWaypoint = start);
        f.Start();
        // With seven waypoints, 9 wraps to 2, 14 to 0 and -1 to 6. A plain % would leave -1
        // negative. On the open path 9 clamps to the last waypoint, 6.
        Assert.Equal(expected, f.CurrentWaypointIndex);
        // Start puts the car on the waypoint at once, before any frame has run.
        Assert.True(Vector3.Distance(Loop[expected], f.Transform.Position) < 1e-3f);
        Step(3);
        Assert.True(Vector3.Distance(Loop[expected], f.Transform.Position) < 1e-3f, "speed 0 holds it on the waypoint");
    }

    [Fact]
    public void CurrentWaypointIndexCountsEachWaypointReachedInOrder()
    {
        var (f, path) = Running(30f, x => x.StartWaypoint = 5);
        var seen = new List<int> { f.CurrentWaypointIndex };
        for (int i = 0; i < 400; i++)
        {
            float before = f.Distance;
            Step();
            if (f.CurrentWaypointIndex != seen[^1])
            {
                seen.Add(f.CurrentWaypointIndex);
                // It changes in the step that crosses the waypoint's distance.
                float wd = path.WaypointDistance(f.CurrentWaypointIndex);
                // In an ordinary step the waypoint's distance lies between the old and the new
                // distance. If the distance fell, the step went over the seam, and the waypoint
                // lies either just after the start or just before the end. The 1e-3 allows for
                // rounding.
                bool crossed = before <= f.Distance ? before < wd + 1e-3f && wd <= f.Distance : wd <= f.Distance || wd >= before;
                Assert.True(crossed, $"index {f.CurrentWaypointIndex} at {f.Distance} (was {before})");
            }
        }
        var expected = new List<int>();
        // From waypoint 5 the list must read 5, 6, 0, 1 and so on. A skipped or repeated waypoint
        // would shift all that follow.
        for (int k = 0; k < seen.Count; k++) expected.Add((5 + k) % Loop.Length);
        Assert.Equal(expected, seen);
        // The expected list is as long as the seen one, so without this a car that never moved
        // would pass.
        Assert.True(seen.Count > Loop.Length, "went round at least once");
    }

    [Fact]
    public void GoToWaypointPlacesOnItFacingAlongThePathAndCarriesOn()
    {
        var (f, path) = Running(25f);
        Step(40);
        f.GoToWaypoint(3);
        var at = path.Evaluate(path.WaypointDistance(3));
        // The pose is checked before the next frame: GoToWaypoint places the car itself and
        // doesn't leave it to the next step.
        Assert.True(Vector3.Distance(Loop[3], f.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(f.Transform.Forward, at.Tangent) > 0.9999f);
        Assert.True(MathF.Abs(f.Transform.Right.Y) < 1e-4f);
        Assert.Equal(3, f.CurrentWaypointIndex);
        Step();
        var moved = f.Transform.Position - Loop[3];
        // The speed survives the move, so the next step covers 25 × 0.02 = 0.5 units from the
        // waypoint.
        Assert.Equal(25f * Dt, moved.Length(), 0.01f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), at.Tangent) > 0.99f);
        // An index past the end wraps like the start waypoint.
        f.GoToWaypoint(3 + Loop.Length);
        Assert.True(Vector3.Distance(Loop[3], f.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void StopAndPauseLeaveThePoseAloneAndResumeContinuesFromThePathPosition()
    {
        var (f, path) = Running(20f);
        Step(30);

        // Paused: physics (here, the test) owns the pose, however long it lasts.
        f.Pause();
        var pausedAt = f.Transform.Position;
        float pausedDistance = f.Distance;
        // Four seconds pass while paused. If the path distance ran on in that time, the car would
        // leap about 80 units on resuming.
        Step(200);
        Assert.Equal(pausedAt, f.Transform.Position);
        f.Resume();
        Step();
        // The first step after resuming moves the car by one step's worth, 0.4 units, and the path
        // distance grows by the same amount.
        Assert.Equal(20f * Dt, Vector3.Distance(pausedAt, f.Transform.Position), 0.01f);
        Assert.Equal(pausedDistance + 20f * Dt, f.Distance, 0.01f);

        // Knocked aside while paused, then sent back two waypoints and resumed, as the rammed opponent is.
        f.Pause();
        f.Transform.Position += new Vector3(5, 0, 5);
        // The lower limit of 0 keeps the index from wrapping to the end of the loop when the car
        // has passed fewer than two waypoints.
        int back = Math.Max(f.CurrentWaypointIndex - 2, 0);
        // Going to a waypoint while paused moves the car there but doesn't lift the pause; that
        // takes Resume.
        f.GoToWaypoint(back);
        Step(10);
        Assert.True(Vector3.Distance(Loop[back], f.Transform.Position) < 1e-3f, "paused after go-to: stays on the waypoint");
        f.Resume();
        Step();
        Assert.Equal(20f * Dt, Vector3.Distance(Loop[back], f.Transform.Position), 0.01f);

        // Stopped: no more pose writes at all.
        f.Stop();
        var moved = new Vector3(100, 1, 100);
        f.Transform.Position = moved;
        Step(50);
        Assert.Equal(moved, f.Transform.Position);
        Assert.False(f.IsFollowing);
        // Resume undoes a pause, not a stop, so the car must stay where the test put it.
        f.Resume();
        Step(5);
        Assert.Equal(moved, f.Transform.Position);
    }

    [Fact]
    public void ResumeAfterBeingMovedGoesBackToThePathWithoutAJumpWhenTravelling()
    {
        // With this setting the follower travels back to its path from wherever the car is,
        // instead of placing it there at once.
        var (f, path) = Running(20f, x => x.TravelFromCurrentPosition = true);
        Step(30);
        f.Pause();
        f.Transform.Position += new Vector3(0, 0, 3);
        var prev = f.Transform.Position;
        f.Resume();
        for (int i = 0; i < 200; i++)
        {
            Step();
            // A normal step is 0.4 units and the limit is 0.52, so a snap back over the 3 units of
            // the shove would fail.
            Assert.True(Vector3.Distance(prev, f.Transform.Position) < 20f * Dt * 1.3f, $"step {i}");
            prev = f.Transform.Position;
        }
        var on = path.Evaluate(f.Distance).Position;
        Assert.True(Vector3.Distance(on, f.Transform.Position) < 1e-3f, "back on the path");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartGivenWhileDisabledTakesEffectWhenEnabled(bool byObject)
    {
        // The drift-zone order: start waypoint, start, speed, enable.
        var path = SplinePathTests.MakePath(Loop, closed: true);
        var f = MakeCar(path);
        // The two cases switch off the whole object or just the component; a start given meanwhile
        // has to be kept in both.
        if (byObject) f.Object.SwitchOn(false); else f.Enabled = false;
        Step(2);
        f.StartWaypoint = 2;
        f.Start();
        f.Speed = 15f;
        Assert.True(f.IsStartPending);
        Step(3);
        // A pending start writes no pose: the car is still at the origin and not yet on waypoint
        // 2.
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        if (byObject) f.Object.SwitchOn(true); else f.Enabled = true;
        Assert.False(f.IsStartPending);
        Assert.True(f.IsFollowing);
        // Enabling carries out the kept start at once, so the car is on its waypoint before the
        // next frame.
        Assert.True(Vector3.Distance(Loop[2], f.Transform.Position) < 1e-3f);
        Step();
        // The speed was given while disabled and must still hold: 15 × 0.02 = 0.3 units in the
        // first step.
        Assert.Equal(15f * Dt, Vector3.Distance(Loop[2], f.Transform.Position), 0.01f);
        Assert.Equal(15f, f.Speed);
    }

    [Fact]
    public void SpeedGivenRightAfterStartAppliesToTheFirstStep()
    {
        var path = SplinePathTests.MakePath(Loop, closed: true);
        var f = MakeCar(path);
        f.Speed = 5f;
        // A speed without a start moves nothing, so this frame must not affect the distance
        // measured below.
        Step();
        f.Start();
        f.Speed = 40f;
        Step();
        // The later speed counts: the step is 0.8 units, where the earlier speed of 5 would give
        // 0.1.
        Assert.Equal(40f * Dt, Vector3.Distance(Loop[0], f.Transform.Position), 0.01f);
    }

    /// <summary>Activates a pooled car in its own before-first-frame and then gives it its path, as the opponent field does.</summary>
    private sealed class Field : Behaviour
    {
        public SceneObject Car = null!;
        public SplinePath Path = null!;
        public int Start;
        protected internal override void OnBeforeFirstFrame()
        {
            // The car is switched on before it has a path, so its automatic start can't finish
            // here. It has to wait for the path and start waypoint assigned below.
            Car.SwitchOn(true);
            var f = Car.Get<PathFollower>()!;
            f.Path = Path;
            f.StartWaypoint = Start;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutoStartWaitsOnTheGridSlotAtSpeedZeroUntilGivenASpeed(bool asSceneLoad)
    {
        // Build assigns this, either directly or when the scene loader calls it, so it is set
        // before the first step.
        PathFollower f = null!;
        void Build()
        {
            var path = SplinePathTests.MakePath(Loop, closed: true);
            var car = new SceneObject("opponent");
            car.SwitchOn(false);
            f = car.Add<PathFollower>(x => x.AutoStart = true);
            // Waypoint 4 is given one whole loop too high, so the automatic start has to wrap it
            // as Start does.
            new SceneObject("field").Add<Field>(x => { x.Car = car; x.Path = path; x.Start = 4 + Loop.Length; });
        }
        // The same objects are built once during a scene load and once in a host that is already
        // there, since both must lead to the same start.
        if (asSceneLoad)
        {
            SceneLoader.Register("race", Build);
            SceneLoader.LoadImmediately("race");
        }
        else Build();
        Step(30);
        Assert.True(f.IsFollowing);
        // After 30 frames at speed 0 the car follows but stays on its slot; the speed given next
        // moves it 0.24 units in one step.
        Assert.Equal(4, f.CurrentWaypointIndex);
        Assert.True(Vector3.Distance(Loop[4], f.Transform.Position) < 1e-3f);
        f.Speed = 12f;
        Step();
        Assert.Equal(12f * Dt, Vector3.Distance(Loop[4], f.Transform.Position), 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoPathMeansNothingHappens(bool emptyPath)
    {
        // A missing path and a path without waypoints must behave alike: Start, Speed and
        // GoToWaypoint are accepted and change neither pose nor index.
        var path = emptyPath ? SplinePathTests.MakePath(Array.Empty<Vector3>(), closed: true) : null;
        var f = MakeCar(path, x => x.AutoStart = true);
        f.Transform.Position = new Vector3(3, 0, 3);
        f.Start();
        f.Speed = 10f;
        f.GoToWaypoint(2);
        Step(10);
        Assert.False(f.IsFollowing);
        Assert.Equal(new Vector3(3, 0, 3), f.Transform.Position);
        Assert.Equal(0, f.CurrentWaypointIndex);
    }

    [Fact]
    public void TravelFromCurrentPositionEasesOntoThePathWithoutAJump()
    {
        // An open turn path; the car arrives beside waypoint 1, a little off line and angled in.
        var turn = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(5, 0, 35), new Vector3(20, 0, 45), new Vector3(40, 0, 48) };
        var path = SplinePathTests.MakePath(turn, closed: false);
        var f = MakeCar(path);
        // The car is 2.5 units to the side of waypoint 1, 2 units short of it and 0.3 above it,
        // turned by 12 degrees and rolled by 3.
        var startPos = new Vector3(-2.5f, 0.3f, 18f);
        var startRot = EulerMath.FromEuler(0, 12, 3);
        f.Transform.SetPose(startPos, startRot);
        f.TravelFromCurrentPosition = true;
        f.StartWaypoint = 1;
        f.Start();
        f.Speed = 30f;
        // Unlike an ordinary start, this one leaves the pose alone and reports that the car is
        // still joining.
        Assert.Equal(startPos, f.Transform.Position);
        Assert.True(f.IsJoiningPath);

        var prevPos = startPos;
        var prevRot = startRot;
        int joinedAfter = -1;
        for (int i = 0; i < 60; i++)
        {
            Step();
            float moved = Vector3.Distance(prevPos, f.Transform.Position);
            // The easing may bend the way but must hardly change the pace: 0.6 units a step, give
            // or take a tenth.
            Assert.InRange(moved, 30f * Dt * 0.9f, 30f * Dt * 1.1f);
            Assert.True(AngleBetween(prevRot, f.Transform.Rotation) < 4f, $"turned {AngleBetween(prevRot, f.Transform.Rotation)} in step {i}");
            prevPos = f.Transform.Position;
            prevRot = f.Transform.Rotation;
            // Keeps the first step at which joining was over. If that never happens, the -1 fails
            // the range check below.
            if (joinedAfter < 0 && !f.IsJoiningPath) joinedAfter = i;
        }
        // It joined at the end of the first segment and is on the curve since.
        float segment = Vector3.Distance(turn[1], turn[2]);
        // The segment is about 15.8 units long, so at 0.6 units a step joining has to end between
        // steps 24 and 34.
        Assert.InRange(joinedAfter * 30f * Dt, segment * 0.9f, segment * 1.3f);
        Assert.True(Vector3.Distance(path.Evaluate(f.Distance).Position, f.Transform.Position) < 1e-3f);
        Assert.True(MathF.Abs(f.Transform.Right.Y) < 1e-3f, "roll eased out");
    }

    [Fact]
    public void OpenPathEndRunsStraightOn()
    {
        var turn = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 20) };
        var path = SplinePathTests.MakePath(turn, closed: false);
        var f = MakeCar(path);
        f.Start();
        f.Speed = 20f;
        // 200 steps of 0.4 make 80 units, far more than this short path's length, so the car ends
        // well past the last waypoint.
        Step(200);
        var end = path.Evaluate(path.Length);
        var offset = f.Transform.Position - end.Position;
        // The offset from the path's end must point along the end's tangent: the car ran on
        // without stopping, turning or wrapping.
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), end.Tangent) > 0.999f);
        Assert.Equal(2, f.CurrentWaypointIndex);
    }

    [Fact]
    public void LateralOffsetKeepsToTheRightOfTheCurve()
    {
        var (f, path) = Running(15f, x => x.LateralOffset = 2f);
        for (int i = 0; i < 100; i++)
        {
            Step();
            var on = path.Evaluate(f.Distance);
            // Up crossed with the tangent points right: for a path heading along +Z it gives +X.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, on.Tangent));
            // Distance is measured along the curve itself; the sideways offset is added afterwards
            // and doesn't alter it.
            Assert.True(Vector3.Distance(on.Position + right * 2f, f.Transform.Position) < 1e-3f);
        }
    }

    [Fact]
    public void SteppingAllocatesNothing()
    {
        var path = SplinePathTests.MakePath(Loop, closed: true);
        var followers = new List<PathFollower>();
        for (int i = 0; i < 6; i++)
        {
            // The six cars differ in start waypoint and offset, and the last one joins from where
            // it stands, so the measured steps cover these variants together.
            var f = MakeCar(path, x => { x.StartWaypoint = i; x.LateralOffset = i % 2; x.TravelFromCurrentPosition = i == 5; }, "car" + i);
            f.Start();
            f.Speed = 20f + i;
            followers.Add(f);
        }
        // Run before measuring, so that work done just once at the start isn't counted.
        Step(20);
        // Each stretch pauses one follower, sends another elsewhere and resumes the first.
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Step();
                // The pause lasts from frame 30 to frame 60, so each run measures frames with the
                // first car moving and with it held.
                if (i == 30) { followers[0].Pause(); followers[1].GoToWaypoint(3); }
                if (i == 60) followers[0].Resume();
                // Reading the index is measured too, since callers may ask for it every frame.
                _ = followers[2].CurrentWaypointIndex;
            }
        }, "100 steps of followers paused, sent on and resumed");
    }
}
