/*
 * Puts the MyPlayer behaviour on the race fixture's car through boosts, finish and lap lines,
 * respawn, camera and drift zones, wall contact and high-speed steering. Race loads the scene,
 * adds the PlayerRig and runs the first frames; a test then calls StartNow if it needs the race
 * under way. Trigger volumes are entered with PlayerRig.Teleport, which runs two frames so that
 * the overlap is reported before the asserts. The boost flag, finish flag and finishing position
 * are static in MyGlobalValues, so they outlive the objects of a scene.
 */
using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Vehicles;

public class PlayerVehicleTests
{
    /// <summary>
    /// Leaves the race unstarted and builds no opponent field, whatever count is asked for. A test
    /// that needs opponents on the track must add the field itself before the first frames run.
    /// </summary>
    private static (RaceScene s, PlayerRig p) Race(RaceWorld w, Action<GameplayLevel, int>? level = null, int opponents = 0)
    {
        var s = OpponentRig.Race(w, opponents, level: level);
        var p = PlayerRig.Add(s);
        w.Advance(0.1f);
        return (s, p);
    }

    /// <summary>
    /// A spot clear of the trigger volumes. Going there ends an overlap, so that coming back counts
    /// as a new entry.
    /// </summary>
    private static readonly Vector3 Away = new(500f, 0.5f, 500f);

    [Fact]
    public void A_boost_with_no_opponent_still_launches_the_car_with_its_effects_for_three_seconds()
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        s.StartNow(w);
        float min = s.Chase.MinFov, max = s.Chase.MaxFov;
        // Turned to face +X, so the expected (70, 0, 0) shows that the launch follows the car's
        // heading and not the world's Z axis.
        s.Car.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        s.Gm.NOS();
        Assert.True(MyGlobalValues.isNos);
        Assert.True(p.Blur.Enabled);
        Assert.True(p.Flame.IsSwitchedOn);
        Assert.All(p.Trails, t => Assert.True(t.IsSwitchedOn));
        Assert.Equal(max + 20f, s.Chase.MaxFov);
        Assert.True(Vector3.Distance(new Vector3(70f, 0f, 0f), s.Body.Velocity) < 1e-3f);

        w.Advance(0.45f);
        Assert.Equal(max + 20f, s.Chase.MinFov, 3);  // the view widens whatever the speed
        // Now 0.45 + 2.5 = 2.95 s into the boost, just short of its 3 s; the next 0.1 s goes past
        // the end.
        w.Advance(2.5f);
        Assert.True(MyGlobalValues.isNos);
        w.Advance(0.1f);
        Assert.False(MyGlobalValues.isNos);
        Assert.False(p.Blur.Enabled);
        Assert.False(p.Flame.IsSwitchedOn);
        Assert.All(p.Trails, t => Assert.False(t.IsSwitchedOn));
        w.Advance(0.2f);
        Assert.Equal(min, s.Chase.MinFov, 3);
        Assert.Equal(max, s.Chase.MaxFov);
    }

    /// <summary>A boost once set every car to 70 units per second: above that it braked the car where the player used it.</summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(80f)]
    public void A_boost_never_lowers_the_forward_speed_and_above_the_launch_speed_it_adds_speed_while_it_lasts(float speed)
    {
        using var w = new RaceWorld();
        var (s, _) = Race(w);
        s.StartNow(w);
        s.Car.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        s.Body.Velocity = new Vector3(speed, 0f, 0f);
        s.Gm.NOS();
        float launched = Vector3.Dot(s.Body.Velocity, s.Car.Transform.Forward);
        Assert.Equal(MathF.Max(speed, MyPlayer.BoostSpeed), launched, 2);
        float slowest = float.MaxValue;
        // The condition doubles as a sampler: it runs while the boost lasts, keeps the lowest
        // forward speed seen and stops when the flag clears. The 4 s limit leaves room for the 3 s
        // boost.
        w.Host.RunUntil(() =>
        {
            slowest = MathF.Min(slowest, Vector3.Dot(s.Body.Velocity, s.Car.Transform.Forward));
            return !MyGlobalValues.isNos;
        }, 4f);
        // The 20 case has shown its point at launch, where max(20, 70) = 70. The checks below
        // concern a car that was already faster: from 80 it may not drop under 79.6 and must end
        // above 85.
        if (speed < MyPlayer.BoostSpeed) return;
        // Pushed on for the whole boost, against the air's drag, and never slower than it came in.
        Assert.True(slowest >= speed * 0.995f, "slowed to " + slowest);
        float after = Vector3.Dot(s.Body.Velocity, s.Car.Transform.Forward);
        Assert.True(after > speed + 5f, "only " + after + " after the boost");
        // The push ends with the boost.
        w.Advance(1f);
        Assert.True(Vector3.Dot(s.Body.Velocity, s.Car.Transform.Forward) < after);
    }

    [Fact]
    public void A_second_boost_within_three_seconds_widens_again_and_its_reset_only_narrows_the_view()
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        s.StartNow(w);
        float min = s.Chase.MinFov, max = s.Chase.MaxFov;
        p.Player.NOS();
        w.Advance(1f);
        p.Player.NOS();
        // Each boost adds 20 to the current maximum, so two that overlap stack to 40.
        Assert.Equal(max + 40f, s.Chase.MaxFov);
        w.Advance(2.1f);                       // the first reset
        Assert.False(MyGlobalValues.isNos);
        Assert.False(p.Flame.IsSwitchedOn);
        w.Advance(0.2f);
        // One reset at 3 s takes off both widenings, because it goes back to the normal maximum
        // instead of subtracting 20. The second reset, due at 4 s, must then leave the limits
        // where they are and not narrow them further.
        Assert.Equal(max, s.Chase.MaxFov);
        w.Advance(0.9f);                       // the second reset
        Assert.False(MyGlobalValues.isNos);
        w.Advance(0.3f);
        Assert.Equal(min, s.Chase.MinFov, 3);
        Assert.Equal(max, s.Chase.MaxFov);
    }

    [Fact]
    public void A_boost_cut_short_by_leaving_the_race_does_not_carry_into_the_next_scene()
    {
        using var w = new RaceWorld();
        var (_, p) = Race(w);
        p.Player.NOS();
        w.Advance(1f);
        Assert.True(MyGlobalValues.isNos);
        SceneLoader.Register("Elsewhere", static () => new SceneObject("Menu"));
        SceneLoader.LoadImmediately("Elsewhere");
        // Checked right after the load with no frame in between, and only 1 s into the boost, so
        // the flag must be cleared by leaving the scene and not by the boost's timer.
        Assert.False(MyGlobalValues.isNos);
    }

    [Fact]
    public void The_player_crossing_the_finish_after_two_opponents_finishes_third()
    {
        using var w = new RaceWorld();
        var s = OpponentRig.Race(w, 2);
        var p = PlayerRig.Add(s);
        var field = OpponentRig.Field(2, pathsPerSet: 2);
        s.Car.Transform.Position = Away;       // clear of the opponents' lanes
        // 12 wide around x = 2, the line reaches from x = -4 to 8, enough to take in two lanes set
        // 4 apart.
        PlayerRig.Trigger("Finish", "FinishLine", new Vector3(2f, 0f, 30f), size: new Vector3(12f, 4f, 1f));
        s.StartNow(w);
        // The position counts cars that have crossed. Opponents raise it to 2 without ending the
        // race; the player's own crossing makes it 3 and does end it.
        Assert.True(w.Host.RunUntil(() => MyGlobalValues.positionStatus == 2, 10f));
        Assert.False(MyGlobalValues.isRaceFinish);

        PlayerRig.Teleport(w, s, new Vector3(2f, 0.5f, 30f));
        Assert.Equal(3, MyGlobalValues.positionStatus);
        Assert.True(MyGlobalValues.isRaceFinish);
        Assert.True(s.GameoverPanel.IsSwitchedOn);
        Assert.Equal(2, OpponentRig.Chosen(field).Count);
    }

    [Fact]
    public void The_lap_line_reports_once_per_five_seconds_of_game_time()
    {
        using var w = new RaceWorld();
        var (s, _) = Race(w, level: (l, _) => l.totalLaps = 3);
        var lap = PlayerRig.Trigger("Lap", "FinishOrLapTrigger", new Vector3(0f, 0f, 50f));
        var at = lap.Transform.Position + new Vector3(0f, 0.5f, 0f);
        PlayerRig.Teleport(w, s, at);
        Assert.Equal(2, s.Gm._lapCounter);
        // Leaving and returning makes a real second entry, so the unchanged count comes from the
        // five-second limit and not from an overlap that never ended.
        PlayerRig.Teleport(w, s, Away);
        PlayerRig.Teleport(w, s, at);          // again within 5 s
        Assert.Equal(2, s.Gm._lapCounter);
        PlayerRig.Teleport(w, s, Away);
        w.Advance(5f);
        PlayerRig.Teleport(w, s, at);
        Assert.Equal(3, s.Gm._lapCounter);
    }

    [Fact]
    public void A_respawn_zone_becomes_the_last_zone_and_nothing_counts_after_the_finish()
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        var zone = PlayerRig.Trigger("Zone", "RespawnZone", new Vector3(0f, 0f, 60f), EulerMath.FromEuler(0f, 45f, 0f));
        var zone2 = PlayerRig.Trigger("Zone 2", "RespawnZone", new Vector3(0f, 0f, 90f));
        PlayerRig.Trigger("Action", "ActionCam", new Vector3(0f, 0f, 120f));
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 60f));
        Assert.Same(zone, p.Player.lastSpawnPointTrans);
        Assert.Same(zone, s.Gm._respawnZone);

        // An action trigger without cameras shows nothing.
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 120f));
        Assert.Equal(1f, w.Scale);

        // Set by hand, in place of a finish crossing, to show that the zone at z = 90 is then
        // ignored by both the player and the controller.
        MyGlobalValues.isRaceFinish = true;
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 90f));
        Assert.Same(zone, p.Player.lastSpawnPointTrans);
        Assert.NotSame(zone2, s.Gm._respawnZone);
    }

    [Fact]
    public void An_action_trigger_plays_one_of_its_cameras_in_slow_motion()
    {
        using var w = new RaceWorld();
        var (s, _) = Race(w);
        var trigger = PlayerRig.Trigger("Action", "ActionCam", new Vector3(0f, 0f, 120f));
        var a = new SceneObject("Cam A", trigger);
        var b = new SceneObject("Cam B", trigger);
        a.SwitchOn(false);
        b.SwitchOn(false);
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 120f));
        Assert.Equal(0.1f, w.Scale);
        // Exclusive or: exactly one camera is on. Either may be picked, so the test must not name
        // one.
        Assert.True(a.IsSwitchedOn ^ b.IsSwitchedOn);
    }

    [Fact]
    public void A_drift_zone_hands_the_car_to_the_turn_path_and_the_exit_gives_it_back()
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        s.StartNow(w);
        var follower = s.Car.Get<PathFollower>()!;
        follower.Path = Fixtures.Path("Turn", new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 20), new Vector3(0, 0.5f, 40), new Vector3(10, 0.5f, 60), new Vector3(30, 0.5f, 70) }, closed: false);
        // Switched off first, so that finding it enabled later proves the zone's entry did it.
        follower.Enabled = false;

        // Drift buttons outside a zone only store the factor.
        p.Player.PlayerDriftFactor(1);
        Assert.False(p.Skid.IsPlaying);

        // The tag is that of a plain respawn zone; the name and the two children set this one
        // apart. The children's names carry numbers: the first, 2, becomes the follower's start
        // waypoint, and the second, -2, becomes the drift factor, replacing the 1 stored above.
        var enter = PlayerRig.Trigger("EnterDriftZone", "RespawnZone", new Vector3(0f, 0f, 10f));
        new SceneObject("2", enter);
        new SceneObject("-2", enter);
        s.Body.Velocity = new Vector3(0f, 0f, 15f);
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 10f));
        Assert.True(p.Player.isDriftZone);
        Assert.Equal(-2, p.Player.playerDriftFactor);
        Assert.Equal(2, follower.StartWaypoint);
        Assert.True(follower.Enabled);
        Assert.True(follower.IsFollowing);
        // The follower takes over the car's own speed of 15; the margin allows for the frames run
        // by Teleport.
        Assert.InRange(follower.Speed, 13f, 16f);
        Assert.Equal(BodyLocks.RotationZ, s.Body.Locks);
        Assert.True(p.Smoke.IsSwitchedOn);
        Assert.False(p.Skid.IsPlaying);         // entering starts no skid by itself

        // The visible body (first child) eases 10 % a frame toward a yaw of -60.
        var first = s.Car.ChildAt(0).Transform;
        // At 60 frames a second the gap shrinks to 0.9^60, about 0.2 % of 60 degrees, so the yaw
        // is close to -60 by now.
        w.Advance(1f);
        Assert.InRange(EulerMath.ShortestTurn(0f, first.LocalAngles.Y), -61f, -55f);
        p.Player.PlayerDriftFactor(-1);
        Assert.True(p.Skid.IsPlaying);
        p.Player.PlayerDriftFactor(0);
        Assert.False(p.Skid.IsPlaying);
        // The skid stops at once with factor 0, but the smoke is only switched off when a frame
        // runs.
        w.Host.Frame();
        Assert.False(p.Smoke.IsSwitchedOn);
        // Drifting again, so that the exit has a factor and a playing skid to reset.
        p.Player.PlayerDriftFactor(1);

        // The follower carries the car to the exit at the end of the turn path.
        var exit = PlayerRig.Trigger("ExitDriftZone", "RespawnZone", new Vector3(30f, 0f, 70f), EulerMath.FromEuler(0f, 90f, 0f), new Vector3(8f, 6f, 8f));
        Assert.True(w.Host.RunUntil(() => !p.Player.isDriftZone, 8f));
        Assert.False(follower.IsFollowing);
        Assert.False(follower.Enabled);
        Assert.Equal(0, p.Player.playerDriftFactor);
        Assert.False(p.Skid.IsPlaying);
        // The hand-back isn't instant: the car needs a moment to take the exit's heading of 90 and
        // lose its rotation lock.
        w.Advance(0.6f);
        Assert.Equal(90f, s.Car.Transform.Angles.Y, 0);
        Assert.Equal(BodyLocks.None, s.Body.Locks);
        Assert.Same(exit, p.Player.lastSpawnPointTrans);
    }

    /// <summary>
    /// Light assists keep the drift zone's look (the yawed body, the smoke, the skid on the drift
    /// buttons) but the player steers through it; with assists off a drift zone is a plain respawn zone.
    /// </summary>
    [Theory]
    [InlineData(DrivingAssists.Light, true)]
    [InlineData(DrivingAssists.Off, false)]
    public void Without_full_assists_a_drift_zone_does_not_carry_the_car(DrivingAssists assists, bool looks)
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        s.StartNow(w);
        // Set on the player itself, after its start-up and before it enters the zone.
        p.Player.assists = assists;
        var follower = s.Car.Get<PathFollower>()!;
        follower.Path = Fixtures.Path("Turn", new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 20), new Vector3(0, 0.5f, 40), new Vector3(10, 0.5f, 60) }, closed: false);
        follower.Enabled = false;
        var enter = PlayerRig.Trigger("EnterDriftZone", "RespawnZone", new Vector3(0f, 0f, 10f));
        new SceneObject("2", enter);
        new SceneObject("-2", enter);
        s.Body.Velocity = new Vector3(0f, 0f, 15f);
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 10f));
        Assert.False(follower.Enabled);
        Assert.False(follower.IsFollowing);
        Assert.Same(enter, p.Player.lastSpawnPointTrans);   // still the place a respawn puts the car
        Assert.Equal(looks, p.Player.isDriftZone);
        Assert.Equal(looks, p.Smoke.IsSwitchedOn);
        w.Advance(0.5f);
        float yaw = EulerMath.ShortestTurn(0f, s.Car.ChildAt(0).Transform.LocalAngles.Y);
        // Half a second at 10 % a frame already brings the yaw to about -57, so -30 is a loose
        // bound.
        if (looks) Assert.True(yaw < -30f, "the body did not swing into the drift: " + yaw);
        else Assert.Equal(0f, yaw, 1);
        p.Player.PlayerDriftFactor(-1);
        Assert.Equal(looks, p.Skid.IsPlaying);
    }

    /// <summary>A touch re-aligns the car with the track heading only with full assists.</summary>
    [Theory]
    [InlineData(DrivingAssists.Full, 10f)]
    [InlineData(DrivingAssists.Off, 0f)]
    public void A_touch_snaps_the_car_to_the_track_heading_only_with_full_assists(DrivingAssists assists, float heading)
    {
        using var w = new RaceWorld();
        var (s, p) = Race(w);
        s.StartNow(w);
        p.Player.assists = assists;
        var zone = PlayerRig.Trigger("Zone", "RespawnZone", new Vector3(0f, 0f, 10f), EulerMath.FromEuler(0f, 10f, 0f));
        // The car must pass through the zone first: its yaw of 10 is the track heading that a
        // touch snaps to.
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 10f));
        var wall = new SceneObject("Wall", new SceneObject("Barrier")) { Tag = "Walls" };
        wall.Transform.Position = new Vector3(0f, 0.5f, 30f);
        wall.Add<CollisionBox>().Size = new Vector3(30f, 4f, 1f);
        // The car's nose is at z = 26 and the wall's face at 29.5, so at 4 units per second
        // contact comes in about 0.9 s, within the 3 s limit.
        s.Car.Transform.SetPose(new Vector3(0f, 0.5f, 24f), Quaternion.Identity);
        s.Body.Velocity = new Vector3(0f, 0f, 4f);
        Assert.True(w.Host.RunUntil(() => p.Player._collOnce, 3f), "no contact");
        Assert.Equal(heading, EulerMath.ShortestTurn(0f, s.Car.Transform.Angles.Y), 1);
    }

    [Theory]
    [InlineData(99f, 5f)]
    [InlineData(101f, 20f)]
    public void Steering_at_high_speed_is_wider_above_100_kmh(float kmh, float angle)
    {
        using var w = new RaceWorld();
        var (s, _) = Race(w);
        // The race isn't started here, so the body is freed by hand. Damping is zeroed as well,
        // because drag could pull 101 km/h (28.06 units per second) below the 100 limit before the
        // angle is read.
        s.Body.Locks = BodyLocks.None;
        s.Body.LinearDamping = 0f;
        s.Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        w.Advance(0.1f);
        Assert.Equal(angle, s.Controller.FastSteerAngle);
    }
}
