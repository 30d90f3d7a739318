/*
 * Runs a full race scene, with opponents, player effects, wall rays, minimap and autopilot all
 * active, and requires that its steady frames allocate no memory. Everything is created before the
 * start, and a warm-up of eight seconds keeps first-time work out of the measurement. Checks
 * before and after it prove that the map and the autopilot were really working, since an idle
 * scene would pass for the wrong reason.
 */
using Tests.Shared;
using System.Numerics;
using Game.Tests.Race;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Vehicles;

public class VehicleAllocationTests
{
    [Fact]
    public void A_running_race_of_the_vehicle_behaviours_allocates_nothing_per_frame()
    {
        using var w = new RaceWorld();
        var s = OpponentRig.Race(w, 6);
        var p = PlayerRig.Add(s);
        var field = OpponentRig.Field(8, pathsPerSet: 3);
        // A ground under the player's lane so its car can drive, and a wall beside it for the side rays.
        var ground = new SceneObject("Ground");
        // A centre at -0.5 and a height of 1 put the top of the ground at y = 0, where the car,
        // placed at 0.8 with gravity on, comes down.
        ground.Transform.Position = new Vector3(20f, -0.5f, 60f);
        ground.Add<CollisionBox>().Size = new Vector3(400f, 1f, 400f);
        var wall = new SceneObject("Wall") { Tag = "Walls" };
        wall.Transform.Position = new Vector3(-6f, 0.5f, 60f);
        wall.Add<CollisionBox>().Size = new Vector3(0.5f, 2f, 200f);
        s.Body.AffectedByGravity = true;
        s.Car.Transform.SetPose(new Vector3(-2f, 0.8f, 20f), Quaternion.Identity);

        var left = new SceneObject("Left Ray", s.Car);
        left.Transform.LocalRotation = EulerMath.FromEuler(0f, -90f, 0f);
        var right = new SceneObject("Right Ray", s.Car);
        right.Transform.LocalRotation = EulerMath.FromEuler(0f, 90f, 0f);
        s.Car.Add<RaysCollisionManager>(m =>
        {
            m.myPlayer = p.Player;
            // The wall's near face is at X -5.75 and the car starts at X -2, so a length of 6 lets
            // the left ray reach it.
            m.rayLength = 6;
            m.leftRayPoint = left;
            m.rightRayPoint = right;
        });
        var map = new SceneObject("Minimap");
        var icons = new SceneObject[6];
        for (int i = 0; i < icons.Length; i++) { icons[i] = new SceneObject("Icon", map); icons[i].SwitchOn(false); }
        map.Add<MapManager>(m => { m.mapCam = new SceneObject("Map Cam", map); m.playerIcon = new SceneObject("Me", map); m.aiIcons = icons; });
        w.Advance(0.1f);
        var lane = field.waypointManager!.ChildAt(0).Get<SplinePath>()!;
        s.Car.Add<RaceAutopilot>(a => { a.forceOn = true; a.racingLine = lane; });

        s.StartNow(w);
        w.Advance(8f);                               // icons shown, opponents at speed, boosts over
        Assert.True(MapManager.Instance!.shouldUpdateIcons);

        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 120; i++) w.Host.Frame(1f / 60f); }, "120 race frames");
        var ap = s.Car.Get<RaceAutopilot>()!;
        // The message is built after the measured frames, so its string allocations do not count
        // against them.
        Assert.True(ap.Travelled > 10f, "travelled " + ap.Travelled + " v " + s.Controller.SpeedKmh + " at " + s.Car.Transform.Position + " gas " + s.Controller.GasAmount + " grounded " + s.Controller.GroundedWheels + " line " + (ap.Line != null));
    }
}
