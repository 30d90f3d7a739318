/*
 * Drives the AI car through simulated physics and reads the outcome from its public fields. The
 * first tests load the complete proving ground and pick a car by name; the later ones call Floor,
 * whose callback adds poles, zones, waypoints or other cars while the scene is being built. Locals
 * such as ai are filled in that callback and are usable once Floor has returned. Time moves only
 * when a test calls Frame, Advance or RunUntil, so settings made between those calls take effect
 * on the next step.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Vehicles;

public class AIDriverTests
{
    /// <summary>
    /// Searches the loaded scene, so the SceneWorld must exist first; a wrong name fails right
    /// here.
    /// </summary>
    private static AICarController Driver(string name) => SceneObject.FindNamed(name)!.Get<AICarController>()!;

    // ===== the proving ground =====

    [Fact]
    public void Laps_the_waypoint_circuit_and_slows_in_the_brake_zone()
    {
        using var w = new SceneWorld(AIDriverTestScene.Name, AIDriverTestScene.Build);
        var ai = Driver(AIDriverTestScene.LapperName);
        // One frame runs before carController is read, so that the driver has had the chance to
        // set it.
        w.Host.Frame();
        var vc = ai.carController!;
        float beforeZone = 0f, slowestInZone = float.MaxValue;
        bool wasInZone = false, leftZone = false;
        // The condition doubles as a probe: it records speeds during lap 0 and ends the run when
        // the lap count reaches 1, or after 90 seconds without a lap.
        bool lapped = w.Host.RunUntil(() =>
        {
            if (ai.lap == 0)
            {
                // Sorts each sample into before, inside or after the zone. The top speed is taken
                // only before the first entry, so speeding up again afterwards cannot raise it.
                if (ai.inBrakeZone)
                {
                    Assert.Equal(AIDriverTestScene.BrakeZoneSpeed, ai.maximumSpeedInBrakeZone);
                    wasInZone = true;
                    slowestInZone = MathF.Min(slowestInZone, vc.SpeedKmh);
                }
                else if (wasInZone) leftZone = true;
                else beforeZone = MathF.Max(beforeZone, vc.SpeedKmh);
            }
            return ai.lap >= 1;
        }, maxSeconds: 90f);
        Assert.True(lapped, "no lap; waypoint " + ai.currentWaypoint + " of " + ai.waypointsContainer!.waypoints.Count);
        Assert.True(wasInZone && leftZone);
        // Out of the zone the limit goes back to 0, which stands for no limit in force.
        Assert.Equal(0f, ai.maximumSpeedInBrakeZone);
        Assert.True(beforeZone > 70f, "entered the zone at " + beforeZone);
        // The upper bound is the lower of two: with 80 km/h before the zone the car must have come
        // down to 50, or to twice the zone's speed if that is less.
        Assert.InRange(slowestInZone, 0f, MathF.Min(beforeZone - 30f, 2f * AIDriverTestScene.BrakeZoneSpeed));
        // The total runs on across laps while the current index starts again at 0, so after one
        // lap they differ by exactly one circuit.
        Assert.Equal(ai.waypointsContainer!.waypoints.Count, ai.totalWaypointPassed - ai.currentWaypoint);
    }

    [Fact]
    public void Chases_the_car_tagged_Player_across_its_pad()
    {
        using var w = new SceneWorld(AIDriverTestScene.Name, AIDriverTestScene.Build);
        var ai = Driver(AIDriverTestScene.ChaserName);
        var target = SceneObject.FindNamed(AIDriverTestScene.TargetName)!;
        Assert.True(w.Host.RunUntil(() => Vector3.Distance(ai.Transform.Position, target.Transform.Position) < 6.5f, 20f),
            "got no closer than " + Vector3.Distance(ai.Transform.Position, target.Transform.Position));
        Assert.Same(target, ai.targetChase);
        Assert.Contains(target.Get<VehicleController>()!, ai.targetsInZone);
        // The lapper and the stuck car are no targets: wrong tag.
        Assert.Single(ai.targetsInZone);
    }

    [Fact]
    public void A_car_against_a_wall_backs_off_after_two_seconds_and_drives_on_again()
    {
        using var w = new SceneWorld(AIDriverTestScene.Name, AIDriverTestScene.Build);
        var ai = Driver(AIDriverTestScene.StuckName);
        w.Host.Frame();
        var vc = ai.carController!;
        // The clock adds a sixtieth of a second per call, taking one call per frame; -1 means that
        // the event has not happened yet.
        float t = 0f, reversedAt = -1f, forwardAgainAt = -1f;
        w.Host.RunUntil(() =>
        {
            t += 1f / 60f;
            if (reversedAt < 0f && vc.Direction == -1) reversedAt = t;
            // Forward counts only once reversing has been seen, because the car also starts out in
            // direction 1.
            if (reversedAt >= 0f && forwardAgainAt < 0f && vc.Direction == 1) forwardAgainAt = t;
            return forwardAgainAt >= 0f;
        }, 10f);
        Assert.InRange(reversedAt, 1.9f, 3f);
        Assert.True(forwardAgainAt > reversedAt, "never drove forward again");
        Assert.InRange(forwardAgainAt - reversedAt, 0.1f, 2.2f);
        // The stuck timer must be back near 0, or the car would soon reverse again.
        Assert.Equal(0f, ai.resetTime, 1);
        Assert.True(ai.raycasting);
    }

    // ===== small set-ups =====

    /// <summary>A flat floor and one driver car at the origin facing +Z, with whatever else the test adds.</summary>
    private static SceneWorld Floor(Action<VehicleController> more, bool withGround = true)
    {
        // The callback runs last in the build, with the driver already on the car, so a test can
        // fetch and configure it there.
        return new SceneWorld("AIDriverFloor", () =>
        {
            if (withGround)
            {
                var ground = new SceneObject("Ground");
                // A box 1 high centred at -0.5 puts its top at height 0, just under the car placed
                // at 0.7.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.Add<CollisionBox>().Size = new Vector3(400f, 1f, 400f);
            }
            var car = VehicleBuilder.Build("Driver");
            car.Transform.Position = new Vector3(0f, 0.7f, 0f);
            car.Object.Add<AICarController>();
            more(car);
        });
    }

    private static void Pole(Vector3 at, bool trigger = false)
    {
        var o = new SceneObject("Pole");
        o.Transform.Position = at;
        var c = o.Add<CollisionBox>();
        // Thin enough to meet a narrow ray yet tall: centred at 0.7 it reaches from -1.3 to 2.7,
        // so small differences in ray height do not matter.
        c.Size = new Vector3(0.2f, 4f, 0.2f);
        c.IsTrigger = trigger;
    }

    [Fact]
    public void An_obstacle_ten_units_ahead_right_on_a_tight_ray_steers_half_left_without_overriding_the_way()
    {
        AICarController? ai = null;
        using var w = Floor(car =>
        {
            // On the +7 degree ray from the front axle, 10 units out.
            float z = car.FrontLeftWheel!.Transform.LocalPosition.Z;
            // Turning +Z by 7 degrees about the vertical leans it towards +X, the car's right:
            // about (0.12, 0, 0.99), so 10.2 units out the pole stands 1.24 to the side.
            var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 7f * EulerMath.DegToRad));
            Pole(new Vector3(0f, 0.7f, z) + dir * 10.2f);   // its near face about 10.1 out
            ai = car.Object.Get<AICarController>();
        });
        w.Host.Advance(0.2f);
        Assert.True(ai!.raycasting);
        // Negative steers left, away from the pole on the right. The narrow range pins the
        // strength at this distance, not only the side.
        Assert.InRange(ai.rayInput, -0.5f, -0.49f);
        Assert.False(ai.ignoreWaypointNow);
    }

    [Fact]
    public void Triggers_and_the_cars_own_colliders_are_never_obstacles()
    {
        AICarController? ai = null;
        using var w = Floor(car =>
        {
            // One trigger straight ahead and one to the right, both close by, so a ray that
            // counted triggers would report them.
            Pole(new Vector3(0f, 0.7f, 6f), trigger: true);
            Pole(new Vector3(1.5f, 0.7f, 4f), trigger: true);
            ai = car.Object.Get<AICarController>();
        });
        w.Host.Advance(0.2f);
        Assert.False(ai!.raycasting);
        Assert.Equal(0f, ai.rayInput);
    }

    /// <summary>Holds a floating car at a speed, every physics step.</summary>
    private sealed class Hold : Behaviour
    {
        public float Kmh;
        protected internal override void OnPhysicsStep()
        {
            var b = Get<RigidBody>()!;
            // Divides by 3.6 to get metres per second: 75 km/h is 20.8 m/s. Setting it on each
            // step keeps the driver's own gas and brake from changing the speed under test.
            b.Velocity = Transform.Forward * (Kmh / 3.6f);
        }
    }

    /// <summary>
    /// The rows fit gas as 1 - speed / 50 below the limit and brake as speed / 50 - 1 above it: 25
    /// gives gas 0.5, 75 gives brake 0.5, and 120 would give 1.4 but is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.5f, 0f)]
    [InlineData(75f, 0f, 0.5f)]
    [InlineData(120f, 0f, 1f)]
    public void In_a_brake_zone_of_50_the_throttle_and_brake_ramp_with_speed(float kmh, float gas, float brake)
    {
        AICarController? ai = null;
        using var w = Floor(car =>
        {
            // With neither gravity nor ground the car floats, and Hold alone decides its speed.
            car.Object.Get<RigidBody>()!.AffectedByGravity = false;
            car.Object.Add<Hold>().Kmh = kmh;
            var zone = new SceneObject("Zone");
            // Reaches 200 units each way from the origin; even at 120 km/h the car covers about 10
            // m in the 0.3 seconds run, so it stays inside.
            zone.Add<CollisionBox>(c => { c.Size = new Vector3(400f, 10f, 400f); c.IsTrigger = true; });
            zone.Add<AIBrakeZone>().targetSpeed = 50f;
            // Far ahead, so the way is straight on.
            var wp = new SceneObject("Waypoint");
            wp.Transform.Position = new Vector3(0f, 0f, 5000f);
            car.Object.Get<AICarController>()!.waypointsContainer = new SceneObject("Way").Add<AIWaypointsContainer>(c => c.waypoints.Add(wp));
            ai = car.Object.Get<AICarController>();
        }, withGround: false);
        w.Host.Advance(0.3f);
        Assert.True(ai!.inBrakeZone);
        Assert.Equal(gas, ai.gasInput, 2);
        Assert.Equal(brake, ai.brakeInput, 2);
    }

    [Fact]
    public void Outside_brake_zones_below_25_kmh_there_is_no_brake_whatever_the_steering()
    {
        AICarController? ai = null;
        using var w = Floor(car =>
        {
            car.Object.Get<RigidBody>()!.AffectedByGravity = false;
            // Just under the threshold of 25, so full steering alone must not bring on the brake.
            car.Object.Add<Hold>().Kmh = 20f;
            // A waypoint hard to the right: full steering.
            var wp = new SceneObject("Waypoint");
            // 300 to the right and 1 ahead is almost square to the car's heading.
            wp.Transform.Position = new Vector3(300f, 0f, 1f);
            ai = car.Object.Get<AICarController>();
            ai!.waypointsContainer = new SceneObject("Way").Add<AIWaypointsContainer>(c => c.waypoints.Add(wp));
        }, withGround: false);
        w.Host.Advance(0.3f);
        Assert.Equal(0f, ai!.brakeInput);
        Assert.True(ai.gasInput >= 0.75f);
    }

    [Fact]
    public void A_single_waypoint_within_reach_adds_a_lap_on_every_physics_step()
    {
        AICarController? ai = null;
        using var w = Floor(car =>
        {
            var wp = new SceneObject("Waypoint");
            // Close enough to count as reached at once. With one waypoint, passing it wraps the
            // index back to 0 and completes a lap, again on the next step.
            wp.Transform.Position = new Vector3(0f, 0f, 10f);
            ai = car.Object.Get<AICarController>();
            ai!.waypointsContainer = new SceneObject("Way").Add<AIWaypointsContainer>(c => c.waypoints.Add(wp));
        });
        w.Host.Frame();
        int lap0 = ai!.lap;
        int steps = 0;
        // A frame may run no physics step or several, so the steps are added up instead of
        // assuming one per frame.
        for (int i = 0; i < 30; i++) { w.Host.Frame(); steps += w.Host.Engine.Time.PhysicsStepsThisFrame; }
        Assert.Equal(steps, ai.lap - lap0);
        Assert.Equal(0, ai.currentWaypoint);
    }

    [Fact]
    public void Without_a_circuit_the_car_brakes_and_says_so_on_every_step()
    {
        AICarController? ai = null;
        using var w = Floor(car => ai = car.Object.Get<AICarController>());
        // Clears what building the scene logged, so the count below belongs to the run.
        Log.ClearRecent();
        w.Host.Advance(0.2f);
        Assert.Equal(1f, ai!.brakeInput);
        Assert.Equal(0f, ai.gasInput);
        // At least nine messages within 0.2 seconds show that it is repeated and not given once.
        Assert.True(Log.Recent.Count(l => l.EndsWith("Waypoints Container Couldn't Found!", StringComparison.Ordinal)) >= 9);
    }

    [Fact]
    public void Targets_that_leave_the_zone_drop_out_within_a_frame_and_the_nearest_other_is_chased()
    {
        AICarController? ai = null;
        VehicleController? near = null, far = null;
        using var w = Floor(car =>
        {
            ai = car.Object.Get<AICarController>();
            // Both settings are made during the build, so the first search for targets already
            // uses them.
            ai!._AIType = AIType.ChaseTarget;
            ai.detectorRadius = 40f;
            near = VehicleBuilder.Build("Near");
            near.Object.Tag = "Player";
            // About 22 units from the driver, against 32 for the far car, so both lie within the
            // radius of 40 and this one is chased first. The untagged car at 10 is nearer than
            // either and must be passed over.
            near.Transform.Position = new Vector3(10f, 0.7f, 20f);
            far = VehicleBuilder.Build("Far");
            far.Object.Tag = "Player";
            far.Transform.Position = new Vector3(-10f, 0.7f, 30f);
            var other = VehicleBuilder.Build("Not A Target");
            other.Transform.Position = new Vector3(0f, 0.7f, 10f);
        });
        w.Host.Advance(0.2f);
        Assert.Equal(2, ai!.targetsInZone.Count);
        Assert.Same(near!.Object, ai.targetChase);

        // Switching the car off must remove it from the list within one frame and hand the chase
        // to the far car.
        near.Object.SwitchOn(false);
        w.Host.Frame();
        Assert.Single(ai.targetsInZone);
        Assert.Same(far!.Object, ai.targetChase);

        // Past 1.25 × the radius (the detector still reports it until then).
        far.Transform.Position = new Vector3(0f, 0.7f, 60f);
        // The limit is 1.25 x 40 = 50 units, and the car now stands about 60 away.
        w.Host.Frame();
        Assert.Empty(ai.targetsInZone);
        Assert.Null(ai.targetChase);
        // Nothing to chase: from the next physics step it brakes to a stop.
        w.Host.Frame();
        Assert.Equal(1f, ai.brakeInput);
    }

    [Fact]
    public void The_vehicle_registry_hears_of_each_driver_car_once_and_forgets_it_when_destroyed()
    {
        AICarController? ai = null;
        using var w = Floor(car => ai = car.Object.Get<AICarController>());
        w.Host.Frame();
        var vc = ai!.carController!;
        Assert.Equal(1, VehicleRegistry.Vehicles.Count(v => v == vc));
        // Switching the driver off and on must neither drop its car from the registry nor enter it
        // a second time.
        ai.Enabled = false;
        ai.Enabled = true;
        Assert.Equal(1, VehicleRegistry.Vehicles.Count(v => v == vc));
        SceneObject.Delete(ai.Object);
        // The registry is read after a frame, which gives the deletion time to run through.
        w.Host.Frame();
        Assert.DoesNotContain(vc, VehicleRegistry.Vehicles);
    }
}
