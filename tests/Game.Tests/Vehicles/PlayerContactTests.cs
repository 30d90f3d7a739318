using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Vehicles;

public class PlayerContactTests
{
    /// <summary>A barrier across the way at z = 30: the collider on a child tagged "Walls", as the scenes build them.</summary>
    private static SceneObject Barrier(float z = 30f)
    {
        var parent = new SceneObject("Barrier");
        var wall = new SceneObject("Wall", parent) { Tag = "Walls" };
        wall.Transform.Position = new Vector3(0f, 0.5f, z);
        wall.Add<CollisionBox>().Size = new Vector3(30f, 4f, 1f);
        return wall;
    }

    /// <summary>Keeps the car pressing on at a set velocity, every physics step, until it is taken away from the wall.</summary>
    private sealed class Press : Behaviour
    {
        public Vector3 Velocity;
        public float UntilZBelow = 20f;

        protected internal override void OnPhysicsStep()
        {
            if (Transform.Position.Z < UntilZBelow) { Enabled = false; return; }
            Get<RigidBody>()!.Velocity = Velocity;
        }
    }

    private static (RaceScene s, PlayerRig p, SceneObject zone) Race(RaceWorld w)
    {
        var s = OpponentRig.Race(w, 0);
        var p = PlayerRig.Add(s);
        var zone = PlayerRig.Trigger("Zone", "RespawnZone", new Vector3(0f, 0f, 10f), EulerMath.FromEuler(0f, 10f, 0f));
        w.Advance(0.1f);
        s.StartNow(w);
        PlayerRig.Teleport(w, s, new Vector3(0f, 0.5f, 10f));
        return (s, p, zone);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(10f, true)]
    [InlineData(15f, false)]
    public void A_wall_hit_respawns_the_car_above_the_last_zone_when_it_is_slow_two_seconds_later(float kmhAfter, bool respawns)
    {
        using var w = new RaceWorld();
        var (s, p, zone) = Race(w);
        Barrier();
        s.Car.Transform.SetPose(new Vector3(0f, 0.5f, 24f), Quaternion.Identity);
        s.Body.Velocity = new Vector3(0f, 0f, 12f / 3.6f);
        float scale0 = s.RespawnBtn.Transform.LocalScale.X;

        Assert.True(w.Host.RunUntil(() => p.Player._collOnce, 3f), "no contact");
        Assert.Equal(BodyLocks.RotationX | BodyLocks.RotationZ, s.Body.Locks);
        // Snapped to the track heading of the last zone at once.
        Assert.Equal(10f, s.Car.Transform.Angles.Y, 1);
        // The car scrapes on along the wall at its new speed.
        s.Car.Add<Press>().Velocity = Vector3.Transform(new Vector3(0f, 0f, kmhAfter / 3.6f), s.Car.Transform.Rotation);
        w.Advance(0.05f);
        Assert.NotEqual(scale0, s.RespawnBtn.Transform.LocalScale.X);   // the respawn button pulses

        var above = zone.Transform.Position + new Vector3(0f, 3f, 0f);
        float t = 0.05f;
        bool respawned = w.Host.RunUntil(() =>
        {
            t += 1f / 60f;
            return Vector3.Distance(above, s.Car.Transform.Position) < 1f;
        }, 2.6f);
        Assert.Equal(respawns, respawned);
        if (!respawns) return;
        Assert.InRange(t, 1.95f, 2.15f);            // 2 s of real time after the hit
        Assert.InRange(s.Body.Velocity.Length(), 29f, 31f);
        Assert.True(Vector3.Dot(Vector3.Normalize(s.Body.Velocity), zone.Transform.Forward) > 0.99f);
    }

    /// <summary>Leaving a wall once launched every car at 70 units per second: a crawl became a boost and a fast car was braked.</summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(85f)]
    public void Leaving_a_wall_sends_the_car_on_along_its_heading_at_the_speed_it_had(float speed)
    {
        using var w = new RaceWorld();
        var (s, p, _) = Race(w);
        Barrier();
        s.Car.Transform.SetPose(new Vector3(0f, 0.5f, 24f), Quaternion.Identity);
        s.Body.Velocity = new Vector3(0f, 0f, 12f / 3.6f);
        Assert.True(w.Host.RunUntil(() => p.Player._collOnce, 3f));
        // Pulled away from the wall, moving sideways: the contact ends.
        s.Car.Transform.Position = new Vector3(0f, 0.5f, 15f);
        s.Body.Velocity = new Vector3(speed, 0f, 0f);
        Assert.True(w.Host.RunUntil(() => !p.Player._collOnce, 1f));
        Assert.Equal(BodyLocks.None, s.Body.Locks);
        Assert.InRange(s.Body.Velocity.Length(), speed * 0.95f, speed * 1.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(s.Body.Velocity), s.Car.Transform.Forward) > 0.98f);
    }

    [Fact]
    public void Ramming_an_opponent_throws_it_back_three_waypoints_and_the_player_leaves_on_its_heading()
    {
        using var w = new RaceWorld();
        var s = OpponentRig.Race(w, 1);
        var p = PlayerRig.Add(s);
        var zone = PlayerRig.Trigger("Zone", "RespawnZone", new Vector3(-30f, 0f, 10f), EulerMath.FromEuler(0f, 10f, 0f));
        var field = OpponentRig.Field(1, pathsPerSet: 1, startWaypoints: new[] { 5 });
        w.Advance(0.1f);
        var opponent = OpponentRig.Chosen(field)[0];
        var follower = opponent.Get<Platform.Paths.PathFollower>()!;
        // No race start: the opponent waits on its slot at z = 50; only the player's car is let go.
        s.Body.Locks = BodyLocks.None;
        PlayerRig.Teleport(w, s, zone.Transform.Position + new Vector3(0f, 0.5f, 0f));

        s.Car.Transform.SetPose(new Vector3(0f, 0.5f, 40f), EulerMath.FromEuler(0f, 20f, 0f));
        s.Body.Velocity = new Vector3(0f, 0f, 20f / 3.6f);
        Assert.True(w.Host.RunUntil(() => p.Player._collOnce, 3f), "no contact");
        Assert.Equal(10f, s.Car.Transform.Angles.Y, 1);
        Assert.True(follower.IsPaused);                       // thrown on by the impact
        Assert.True(w.Host.RunUntil(() => !p.Player._collOnce, 3f), "contact never ended");
        Assert.Equal(0f, EulerMath.ShortestTurn(0f, s.Car.Transform.Angles.Y), 1);
        Assert.True(w.Host.RunUntil(() => !follower.IsPaused, 1.5f));
        Assert.Equal(2, follower.CurrentWaypointIndex);
    }
}
