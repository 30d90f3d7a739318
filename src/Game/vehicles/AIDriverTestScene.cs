/*
 * Lays out three separate driving trials in one scene and returns nothing, so the result is the
 * set of scene objects it creates. Build runs once from top to bottom: the track comes first
 * because the road dressing, the drivable ribbon and the circuit are all derived from its centre
 * points. Each trial then gets its cars through Car, which returns the controller so that Build
 * can attach the AI or a tag to the car's object. Show and Dress only add meshes; collision comes
 * from the boxes added separately.
 */
using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Physics;
using Platform.Navigation;
using Platform.Rendering;
using Platform.Vehicles;
using Color = Raylib_cs.Color;

namespace Game.Vehicles;

/// <summary>
/// The proving ground of the waypoint driver (no race uses it): a walled oval with a waypoint circuit
/// and a brake zone before the first bend, a pad where a driver chases a parked car tagged "Player",
/// and a pad where a driver faces a wall it has to back away from.
/// </summary>
public static class AIDriverTestScene
{
    public const string Name = "AIDriverTest";

    public const string LapperName = "Lapper", ChaserName = "Chaser", TargetName = "Chase Target", StuckName = "Stuck Car";
    public const float BrakeZoneSpeed = 40f;
    /// <summary>
    /// Pad centres, not corners. Each pad reaches 50 to either side, so the chase pad spans x -200
    /// to -100 and the wall pad x 100 to 200.
    /// </summary>
    public static readonly Vector3 ChasePad = new(-150f, 0f, 30f), WallPad = new(150f, 0f, 30f);
    /// <summary>
    /// Centred at z 125 with a depth of 30, the zone covers z 110 to 140; moving the oval means
    /// moving this too.
    /// </summary>
    public static readonly Vector3 BrakeZoneCentre = new(0f, 1f, 125f), BrakeZoneSize = new(16f, 3f, 30f);

    public static void Build()
    {
        Engine.Running.Services.Look.Sky = SkyPresets.CityDay();
        var track = DriverTestTrack.Build();
        Dress(track);

        var ground = new SceneObject("Outer Ground");
        // The box is 1 thick and centred at y -0.55, so its top lies at -0.05. In x it runs from
        // -270 to 330, which takes in both pads.
        ground.Transform.Position = new Vector3(30f, -0.55f, 75f);
        ground.Add<CollisionBox>().Size = new Vector3(600f, 1f, 600f);
        Show(ground, new Vector3(600f, 1f, 600f), new Color(86, 110, 74, 255));

        // The drivable areas: the road, and the two pads.
        var nav = new NavSurfaceBuilder()
            .AddRibbon(track.Points, DriverTestTrack.HalfWidth * 2f - 1f, closed: true)
            .Build();
        // The ribbon is 1 narrower than the road, leaving half a unit free along each edge.
        new SceneObject("Road Surface").Add<NavArea>().Surface = nav;
        var pads = new NavSurfaceBuilder()
            .AddRectangle(ChasePad - new Vector3(50f, 0f, 50f), 100f, 100f)
            .AddRectangle(WallPad - new Vector3(50f, 0f, 50f), 100f, 100f)
            .Build();
        new SceneObject("Pad Surfaces").Add<NavArea>().Surface = pads;

        // The circuit: every third centre point of the oval.
        var circuitObj = new SceneObject("Circuit");
        var circuit = circuitObj.Add<AIWaypointsContainer>();
        for (int i = 0; i < track.Points.Count; i += 3)
        {
            // The count is read before the add, so names start at 0: track points 0, 3, 6 become
            // waypoints 0, 1, 2.
            var wp = new SceneObject("Waypoint " + circuit.waypoints.Count, circuitObj);
            wp.Transform.Position = track.Points[i];
            circuit.waypoints.Add(wp);
        }

        var zone = new SceneObject("Brake Zone");
        zone.Transform.Position = BrakeZoneCentre;
        // As a trigger the box detects cars without blocking them.
        zone.Add<CollisionBox>(c => { c.Size = BrakeZoneSize; c.IsTrigger = true; });
        zone.Add<AIBrakeZone>().targetSpeed = BrakeZoneSpeed;

        var lapper = Car(LapperName, new Vector3(0f, 0.7f, 5f), 0f, new Color(200, 60, 50, 255));
        lapper.Object.Add<AICarController>(a => a.waypointsContainer = circuit);

        // No AI is added to this car, so it stays parked 60 ahead of the chaser.
        var target = Car(TargetName, ChasePad + new Vector3(0f, 0.7f, 30f), 180f, new Color(240, 200, 40, 255));
        target.Object.Tag = "Player";
        var chaser = Car(ChaserName, ChasePad + new Vector3(0f, 0.7f, -30f), 0f, new Color(60, 90, 200, 255));
        chaser.Object.Add<AICarController>(a => a._AIType = AIType.ChaseTarget);

        // A wall right in front of a car whose only waypoint lies behind it.
        var wall = new SceneObject("Wall Ahead") { Tag = "Walls" };
        wall.Transform.Position = WallPad + new Vector3(0f, 0.75f, 0f);
        wall.Add<CollisionBox>().Size = new Vector3(20f, 1.5f, 1f);
        Show(wall, new Vector3(20f, 1.5f, 1f), new Color(180, 180, 180, 255));
        var beyondObj = new SceneObject("Beyond The Wall");
        var beyond = beyondObj.Add<AIWaypointsContainer>();
        var goal = new SceneObject("Goal", beyondObj);
        goal.Transform.Position = WallPad + new Vector3(0f, 0f, 40f);
        beyond.waypoints.Add(goal);
        // The wall's near face is at 29.5 on the z axis and this car's drawn nose at 26.4 + 2.2 =
        // 28.6, leaving a gap of only 0.9.
        var stuck = Car(StuckName, WallPad + new Vector3(0f, 0.7f, -3.6f), 0f, new Color(60, 170, 90, 255));
        stuck.Object.Add<AICarController>(a => a.waypointsContainer = beyond);

        var rig = new SceneObject("Camera Rig");
        rig.Add<ChaseCamera>().Target = lapper;
        new SceneObject("Main Camera", rig).Add<Camera>().IsPrimary = true;
    }

    private static VehicleController Car(string name, Vector3 at, float yaw, Color color)
    {
        var car = VehicleBuilder.Build(name, sounds: ClipFactory.CarSounds);
        car.Transform.SetPose(at, EulerMath.FromEuler(0f, yaw, 0f));
        var look = new SceneObject("Look", car.Object);
        look.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        Show(look, new Vector3(1.9f, 0.9f, 4.4f), color);
        return car;
    }

    private static void Dress(DriverTestTrack track)
    {
        // Asphalt under the road: one flat slab per stretch, drawn only (the ground carries the cars).
        var asphalt = new Material("asphalt", new Color(58, 60, 66, 255));
        var road = new SceneObject("Road");
        var pts = track.Points;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            // The modulo joins the last point back to the first, closing the loop.
            var b = pts[(i + 1) % pts.Count];
            var slab = new SceneObject("Road Slab", road);
            slab.Transform.SetPose((a + b) * 0.5f + new Vector3(0f, 0.01f, 0f), EulerMath.Facing(b - a, Vector3.UnitY));
            // Slabs are 1.3 times their stretch, so one of length 10 overhangs 1.5 at each end and
            // covers the gaps that open at bends.
            slab.Add<MeshDrawer>().Set(MeshFactory.Box(DriverTestTrack.HalfWidth * 2f, 0.02f, Vector3.Distance(a, b) * 1.3f), asphalt);
        }
        var grey = new Material("barrier", new Color(200, 200, 205, 255));
        foreach (var w in track.Walls)
        {
            // Reads the size from the collider so the drawn barrier matches it; every wall must
            // therefore carry a CollisionBox.
            var size = w.Get<CollisionBox>()!.Size;
            w.Add<MeshDrawer>().Set(MeshFactory.Box(size), grey);
        }
    }

    private static void Show(SceneObject o, Vector3 size, Color color) =>
        o.Add<MeshDrawer>().Set(MeshFactory.Box(size), new Material(o.Name, color));
}
