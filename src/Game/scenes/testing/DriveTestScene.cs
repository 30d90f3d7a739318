/*
 * Builds a flat, walled course on which a car can be driven. Build is the entry point: it sets the
 * sky and fog, lays the ground, walls, ramps, bumps and banked bend through Solid, adds the
 * trigger gates, then makes the car, its cameras and its controls. The car has to exist before the
 * chase camera, the controls and the HUD, because all three are handed a reference to it.
 * Materials are kept in per-engine state and reused when the scene is built again, while the scene
 * objects are made anew by each call.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicles;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// A flat proving ground for the car: walls, ramps, a banked bend and gates that light up when
/// the car passes. Drivable with the keys, a gamepad or the on-screen buttons.
/// </summary>
public static class DriveTestScene
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Materials? _m;
    }

    private static State S => Engine.Running.Local<State>();

    public const string Name = "DriveTest";


    /// <summary>
    /// The field initialisers make all the textures at construction, which is why Build creates one
    /// instance and keeps it. Several objects share each of the course's materials, so altering a
    /// material's colour changes everything drawn with it.
    /// </summary>
    private sealed class Materials
    {
        public readonly Material Ground = new("proving ground") { Albedo = TextureFactory.Asphalt(), AlbedoTiling = new Vector2(24, 24) };
        public readonly Material Grass = new("grass") { Albedo = TextureFactory.Grass(), AlbedoTiling = new Vector2(60, 60) };
        public readonly Material Wall = new("wall") { Albedo = TextureFactory.Concrete() };
        public readonly Material Ramp = new("ramp", new Color(230, 160, 40, 255));
        public readonly Material Bank = new("banked bend", new Color(120, 124, 134, 255));
        public readonly Material GateOff = new("gate off", new Color(60, 70, 90, 255));
        public readonly Material GateOn = new("gate on", new Color(60, 255, 140, 255)) { Emissive = true, EmissionStrength = 1.4f };
        /// <summary>
        /// Paint and Glass are made from the same blue, so the cabin matches the body; change both
        /// colours together.
        /// </summary>
        public readonly Material Paint = new("car paint") { Albedo = TextureFactory.CarPaint(new Color(30, 110, 220, 255)), Specular = 0.7f, Shininess = 80f };
        public readonly Material Glass = new("car glass") { Albedo = TextureFactory.CarCabin(new Color(30, 110, 220, 255)), Specular = 0.9f, Shininess = 120f };
        public readonly Material Wheel = new("wheel") { Albedo = TextureFactory.Wheel() };
    }

    public static void Build()
    {
        var m = S._m ??= new Materials();
        Engine.Running.Services.Look.Sky = SkyPresets.CityDay();
        Engine.Running.Services.Look.FogEnabled = true;

        var world = new SceneObject("Course");
        // The box is 1 m thick and centred at -0.5, which puts its top at exactly y = 0, the level
        // the other heights here are measured from.
        var ground = Solid(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(420, 1, 420), Quaternion.Identity, m.Grass);
        ground.Layer = Layers.Default;
        // Centred 1 cm higher than the grass slab, so its top lies at 0.01 and covers the grass
        // instead of flickering against it.
        Solid(world, "Pad", new Vector3(0, -0.49f, 0), new Vector3(300, 1, 300), Quaternion.Identity, m.Ground);

        var walls = new SceneObject("Walls", world) { Tag = "Walls" };
        // One wall pose is turned about the origin in quarter turns. The centre starts 150 m out,
        // half the pad's 300 m, so the four walls stand on the pad's edges; at y = 1 and 2 m high
        // they rest on the ground.
        for (int side = 0; side < 4; side++)
        {
            var rot = EulerMath.FromEuler(0, side * 90f, 0);
            var centre = Vector3.Transform(new Vector3(0, 1, 150), rot);
            Solid(walls, "Wall " + side, centre, new Vector3(300, 2, 1), rot, m.Wall);
        }
        // Two ramps of different steepness and a row of kerb-like bumps.
        Solid(world, "Ramp low", new Vector3(-60, 0.4f, 40), new Vector3(10, 1, 14), EulerMath.FromEuler(-8, 0, 0), m.Ramp);
        // The centre is low enough to bury the lower end. With 6 m of half length at 16 degrees,
        // that end's top edge comes to about 0.9 - 1.65 + 0.48 = -0.27, so the car meets a slope
        // and not a step. A longer or steeper ramp needs its height worked out again.
        Solid(world, "Ramp steep", new Vector3(-90, 0.9f, 40), new Vector3(10, 1, 12), EulerMath.FromEuler(-16, 0, 0), m.Ramp);
        for (int i = 0; i < 6; i++)
            Solid(world, "Bump " + i, new Vector3(40 + i * 6, 0.05f, -60), new Vector3(4, 0.25f, 1.2f), Quaternion.Identity, m.Wall);

        // A banked bend: a half ring of tilted slabs around the east end.
        const int slabs = 14;
        for (int i = 0; i < slabs; i++)
        {
            // Dividing by slabs - 1 makes the last slab land on exactly half a turn: the centres
            // run from (80, -10) through x of about 130 to (80, 90) in X and Z, roughly 12 m
            // apart.
            float a = MathF.PI * i / (slabs - 1);
            var centre = new Vector3(80 + MathF.Sin(a) * 50, 1.2f, 40 - MathF.Cos(a) * 50);
            float yaw = a * EulerMath.RadToDeg + 90f;
            Solid(world, "Bank " + i, centre, new Vector3(12, 0.6f, 12.5f), EulerMath.FromEuler(0, yaw, -12f), m.Bank);
        }

        // Gates that light up while the car is inside them.
        for (int i = 0; i < 5; i++)
        {
            var gate = new SceneObject("Gate " + i, world);
            gate.Transform.Position = new Vector3(-20 + i * 30, 2f, -110);
            // A trigger reports the car without stopping it. It is centred on the gate at y = 2
            // and is 4 m high, so it reaches down to the ground.
            gate.Add<CollisionBox>(c => { c.Size = new Vector3(12, 4, 2); c.IsTrigger = true; });
            var lamp = new SceneObject("Lamp", gate);
            lamp.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
            var r = lamp.Add<MeshDrawer>(x => x.Set(MeshFactory.Box(12, 0.5f, 0.5f), m.GateOff));
            // The lamp starts with the off material, and the gate gets the drawer along with both
            // materials. All five gates share the two materials, so one lamp can only be lit by
            // changing which material its drawer uses.
            gate.Add<GateLamp>(g => { g.Lamp = r; g.Off = m.GateOff; g.On = m.GateOn; });
            foreach (var x in new[] { -6f, 6f })
            {
                var post = new SceneObject("Post", gate);
                post.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
                // Posts and lamp get a mesh but no collision box, so the car can clip them without
                // being stopped.
                post.Add<MeshDrawer>(p => p.Set(MeshFactory.Box(0.5f, 5f, 0.5f), m.Wall));
            }
        }

        var car = VehicleBuilder.Build("Test Car", setup: c => c.MaxSpeedKmh = 260f, sounds: ClipFactory.CarSounds);
        car.Object.Tag = "Player";
        car.Transform.Position = new Vector3(0, 0.8f, -20);
        Dress(car, m);

        var camRoot = new SceneObject("Main Camera");
        camRoot.Add<Camera>(c => { c.IsPrimary = true; c.ViewAngle = 60f; c.Near = 0.2f; });
        camRoot.Add<ChaseCamera>(c => c.Target = car);

        // Touch input with button steering goes with the on-screen buttons that BuildHud adds,
        // which act through SetButton.
        DrivingControls.UseInputScheme(InputScheme.Touch);
        DrivingControls.UseSteering(SteeringMode.Buttons);
        var controls = new SceneObject("Driving Controls").Add<DrivingControls>(d => d.Vehicle = car);
        BuildHud(controls, car);
    }

    /// <summary>
    /// The collider and the mesh are given the same size, so what is seen is what is hit. The two
    /// parents used here are never moved, so centres can be read as world positions.
    /// </summary>
    private static SceneObject Solid(SceneObject parent, string name, Vector3 centre, Vector3 size, Quaternion rotation, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPose(centre, rotation);
        o.Add<CollisionBox>(c => c.Size = size);
        o.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(size, new Vector2(4, 4)), material));
        return o;
    }

    private static void Dress(VehicleController car, Materials m)
    {
        var body = new SceneObject("Body Mesh", car.Object);
        body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        body.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(1.9f, 0.7f, 4.4f), m.Paint));
        var cabin = new SceneObject("Cabin", car.Object);
        cabin.Transform.LocalPosition = new Vector3(0, 1.05f, -0.3f);
        cabin.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(1.6f, 0.55f, 2.1f), m.Glass));
        foreach (var name in VehicleBuilder.WheelNames)
        {
            // The names come from VehicleBuilder, which also built the car, and the lookup must
            // succeed: a wheel name with no matching child would throw on the next line.
            var w = car.Object.FindChild(name)!;
            var tyre = new SceneObject("Tyre", w);
            // The cylinder is tipped on its side on a child object, which leaves the wheel's own
            // rotation untouched.
            tyre.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 90);
            tyre.Add<MeshDrawer>(r => r.Set(MeshFactory.Cylinder(0.35f, 0.3f), m.Wheel));
        }
    }

    private static void BuildHud(DrivingControls controls, VehicleController car)
    {
        var canvas = UiBuild.Canvas("Driving Canvas").Object;
        canvas.Get<Canvas>()!.Navigable = false;
        var speed = UiBuild.HudLabel(canvas, "0", Place.BottomRight(40, 176, 220, 80), 72, TextAlign.Right, "Speed");
        UiBuild.HudLabel(canvas, "KM/H", Place.BottomRight(44, 156, 220, 26), UiStyle.CaptionSize, TextAlign.Right, "Unit");
        UiBuild.HudLabel(canvas, "Arrows/WASD drive  ·  S/Down brake  ·  Space handbrake  ·  drive through the gates", Place.Top(0, 20, 900, 34), UiStyle.BodySize, name: "Help");
        canvas.Add<DriveTestSpeed>(s => { s.Car = car; s.Label = speed; });

        // Buttons are laid out from the corners with small gaps: the left arrow ends at 36 + 116 =
        // 152 and the right one starts at 168. The tallest pedal ends 132 up, below the speed
        // label at 176.
        var group = UiBuild.Node(canvas, "Controller Buttons", Place.Fill());
        Hold(UiBuild.IconButton(group, IconShape.ChevronLeft, Place.BottomLeft(36, 36, 116, 116), null, ButtonKind.Hud, Key.None, "Left"), controls, DrivingButton.Left);
        Hold(UiBuild.IconButton(group, IconShape.ChevronRight, Place.BottomLeft(168, 36, 116, 116), null, ButtonKind.Hud, Key.None, "Right"), controls, DrivingButton.Right);
        Hold(UiBuild.Button(group, "GAS", Place.BottomRight(36, 36, 140, 96), null, ButtonKind.Primary, Key.None, name: "Gas"), controls, DrivingButton.Gas);
        Hold(UiBuild.Button(group, "BRAKE", Place.BottomRight(190, 36, 140, 96), null, ButtonKind.Danger, Key.None, name: "Brake"), controls, DrivingButton.Brake);
        Hold(UiBuild.Button(group, "HAND", Place.BottomRight(344, 36, 120, 96), null, ButtonKind.Hud, Key.None, name: "Handbrake"), controls, DrivingButton.Handbrake);
    }

    /// <summary>
    /// The buttons are made with no click action, since driving needs to know how long they are
    /// held. Press sets the control and Release clears it; without the second, a pedal would stay
    /// down after one touch.
    /// </summary>
    private static void Hold(Button b, DrivingControls controls, DrivingButton which)
    {
        b.Press.Add(() => controls.SetButton(which, true));
        b.Release.Add(() => controls.SetButton(which, false));
    }
}
