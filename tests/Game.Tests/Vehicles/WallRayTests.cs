using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using TamselPkg;
using Xunit;

namespace Game.Tests.Vehicles;

public class WallRayTests
{
    private const int WallLayer = 9;

    private sealed class Rig
    {
        public RaceScene S = null!;
        public PlayerRig P = null!;
        public RaysCollisionManager Rays = null!;
    }

    private static Rig Make(RaceWorld w, bool leftWall, bool rightWall)
    {
        var r = new Rig { S = OpponentRig.Race(w, 0) };
        r.P = PlayerRig.Add(r.S);
        var car = r.S.Car;
        car.Transform.SetPose(new Vector3(0f, 0.5f, 100f), Quaternion.Identity);
        var left = new SceneObject("Left Ray", car);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        left.Transform.LocalRotation = EulerMath.FromEuler(0f, -90f, 0f);
        var right = new SceneObject("Right Ray", car);
        right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        right.Transform.LocalRotation = EulerMath.FromEuler(0f, 90f, 0f);
        r.Rays = car.Add<RaysCollisionManager>(m =>
        {
            m.myPlayer = r.P.Player;
            m.collisionDetectLayers = Layers.Mask(WallLayer);
            m.rayLength = 3;
            m.leftRayPoint = left;
            m.rightRayPoint = right;
        });
        if (leftWall) Wall(-3f);
        if (rightWall) Wall(3f);
        // Something on another layer right beside the car is no obstacle to these rays.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-2f, 0.5f, 100f);
        crate.Add<CollisionBox>().Size = new Vector3(0.5f, 1f, 0.5f);
        return r;
    }

    private static void Wall(float x)
    {
        var o = new SceneObject("Wall") { Tag = "Walls", Layer = WallLayer };
        o.Transform.Position = new Vector3(x, 0.5f, 100f);
        o.Add<CollisionBox>().Size = new Vector3(0.5f, 2f, 30f);
    }

    [Theory]
    [InlineData(true, true, -1)]     // both hit: the left ray wins
    [InlineData(true, false, -1)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void The_side_with_a_wall_blocks_its_steering_button(bool left, bool right, int direction)
    {
        using var w = new RaceWorld();
        var r = Make(w, left, right);
        w.Advance(0.1f);
        Assert.Equal(direction, r.Rays.playerRotDirection);
        Assert.Equal(direction != -1, r.S.LeftImg.TakesPointer);
        Assert.Equal(direction != 1, r.S.RightImg.TakesPointer);
        // Before any respawn zone the car is not turned.
        Assert.Equal(0f, EulerMath.ShortestTurn(0f, r.S.Car.Transform.Angles.Y), 2);
    }

    [Fact]
    public void After_a_respawn_zone_a_wall_turns_the_car_five_degrees_off_the_track_heading_at_most_every_tenth_of_a_second()
    {
        using var w = new RaceWorld();
        var r = Make(w, leftWall: true, rightWall: false);
        var zone = new SceneObject("Zone");
        zone.Transform.Rotation = EulerMath.FromEuler(0f, 30f, 0f);
        w.Advance(0.05f);
        r.P.Player.lastSpawnPointTrans = zone;
        float t0 = r.P.Player.lastCollTime;
        var starts = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.Host.Frame();
            if (r.P.Player.lastCollTime != t0) { starts.Add(r.P.Player.lastCollTime); t0 = r.P.Player.lastCollTime; }
        }
        // Half a second of frames: a nudge starts on at most every sixth or seventh frame.
        Assert.InRange(starts.Count, 4, 5);
        for (int i = 1; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] > 0.1f);
        // Obstacle on the left: 5 degrees right of the zone's heading.
        Assert.Equal(35f, r.S.Car.Transform.Angles.Y, 1);
    }

    /// <summary>With light assists a wall only nudges the car part of the way back; with none it neither turns the car nor blocks a button.</summary>
    [Theory]
    [InlineData(DrivingAssists.Light, 5f, 30f)]
    [InlineData(DrivingAssists.Off, 0f, 0f)]
    public void Without_full_assists_the_walls_steer_less_or_not_at_all(DrivingAssists assists, float least, float most)
    {
        using var w = new RaceWorld();
        var r = Make(w, leftWall: true, rightWall: false);
        var zone = new SceneObject("Zone");
        zone.Transform.Rotation = EulerMath.FromEuler(0f, 30f, 0f);
        w.Advance(0.05f);
        r.P.Player.assists = assists;
        r.P.Player.lastSpawnPointTrans = zone;
        // Half a second along the wall: full assists would have the car at 35 degrees by now.
        for (int i = 0; i < 30; i++) w.Host.Frame();
        Assert.InRange(EulerMath.ShortestTurn(0f, r.S.Car.Transform.Angles.Y), least, most);
        // The steering buttons take touches whatever the wall.
        Assert.True(r.S.LeftImg.TakesPointer);
        Assert.True(r.S.RightImg.TakesPointer);
    }
}
