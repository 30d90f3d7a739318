using Game.Vehicles;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tweens;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes.Parking;

/// <summary>The looks every parking level shares, made once per run.</summary>
internal sealed class ParkingLooks
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public ParkingLooks? _shared;
    }

    private static State S => Engine.Running.Local<State>();

    public static ParkingLooks Shared => S._shared ??= new ParkingLooks();

    public readonly Material Asphalt = new("parking asphalt") { Albedo = TextureFactory.Asphalt(), AlbedoTiling = new Vector2(40, 40), CastShadows = false };
    // Grass and walls take no shadows: beside the lot's floor they would barely show one, and a
    // software renderer pays for the shadow lookups on every pixel of them.
    public readonly Material Grass = new("parking grass") { Albedo = TextureFactory.Grass(), AlbedoTiling = new Vector2(50, 50), ReceiveShadows = false, CastShadows = false };
    public readonly Material Wall = new("parking wall") { Albedo = TextureFactory.Concrete(), ReceiveShadows = false };
    public readonly Material Kerb = new("parking kerb") { Albedo = TextureGenerators.Stripes("hazard", 128, new Color(250, 196, 20, 255), new Color(30, 30, 32, 255)) };
    public readonly Material Paint = new("bay paint", new Color(245, 245, 240, 255)) { Unlit = true };
    public readonly Material BayPaint = new("bay edge paint", new Color(255, 206, 40, 255)) { Unlit = true };
    public readonly Material BayFloor = new("bay floor", new Color(70, 220, 120, 90)) { Unlit = true, Surface = SurfaceMode.Transparent, CastShadows = false };
    public readonly Material Arrow = new("guide arrow", new Color(245, 245, 240, 200)) { Unlit = true, Surface = SurfaceMode.Transparent, CastShadows = false };
    public readonly Material Cone = new("cone", new Color(255, 110, 20, 255)) { Specular = 0.3f };
    public readonly Material ConeBand = new("cone band", new Color(245, 245, 245, 255));
    public readonly Material Boom = new("boom arm") { Albedo = TextureFactory.KerbStripes() };
    public readonly Material Post = new("boom post", new Color(60, 64, 74, 255)) { Specular = 0.4f };
    /// <summary>Paints of the parked cars: the everyday colours of a car park.</summary>
    public readonly Color[] ParkedPaints =
    {
        new(196, 40, 44, 255), new(40, 96, 196, 255), new(228, 230, 232, 255), new(36, 38, 44, 255),
        new(236, 186, 30, 255), new(40, 150, 96, 255), new(150, 156, 164, 255),
    };

    public readonly Mesh ConeMesh = MeshFactory.Cylinder(0.22f, 0.75f, 12);
    public readonly Mesh ConeBase = MeshFactory.Box(0.5f, 0.06f, 0.5f);
    public readonly Mesh Unit = MeshFactory.Box(1f, 1f, 1f);
}

/// <summary>
/// Builds the pieces of one parking level below its root, in the level's own frame (X right,
/// Z forward, the ground at y = 0). Everything solid counts as a hit; the bay's trigger only lets
/// a car that is really inside it win.
/// </summary>
internal sealed class ParkingLevelBuilder
{
    public const string StartLineName = "StartLine";
    public const string FinishTag = "finish";
    public const string HurdleTag = "RemoveHurdleTrigger";
    /// <summary>Height of the car's root above the ground when it rests on its wheels.</summary>
    public const float RideHeight = 0.55f;

    public readonly SceneObject Root;
    private readonly ParkingLooks _look = ParkingLooks.Shared;
    private int _parked;

    public ParkingLevelBuilder(string name, SceneObject? parent)
    {
        Root = new SceneObject(name, parent);
    }

    private static Quaternion Yaw(float degrees) => EulerMath.FromEuler(0f, degrees, 0f);

    private static Vector3 Dir(float yaw) => Vector3.Transform(Vector3.UnitZ, Yaw(yaw));

    /// <summary>The car's spawn pose: standing on its wheels at <paramref name="x"/>, <paramref name="z"/>, facing <paramref name="yaw"/>.</summary>
    public void StartLine(float x, float z, float yaw)
    {
        var o = new SceneObject(StartLineName, Root);
        o.Transform.LocalPosition = new Vector3(x, RideHeight, z);
        o.Transform.LocalRotation = Yaw(yaw);
        // A painted start box behind the car.
        PaintRect(o.Name + " Box", new Vector3(x, 0, z), yaw, 2.8f, 5.4f, 0.12f, _look.Paint);
    }

    /// <summary>A solid box that counts as a hit, drawn with <paramref name="material"/>.</summary>
    public SceneObject Solid(string name, Vector3 centre, Vector3 size, float yaw, Material material, SceneObject? parent = null, Vector2 tile = default)
    {
        var o = new SceneObject(name, parent ?? Root);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = Yaw(yaw);
        o.Add<CollisionBox>(c => c.Size = size);
        o.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(size, tile), material));
        return o;
    }

    /// <summary>A concrete wall along the ground from <paramref name="a"/> to <paramref name="b"/> (x, z).</summary>
    public void Wall(Vector2 a, Vector2 b, float height = 1.2f, float thickness = 0.5f)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * EulerMath.RadToDeg;
        var mid = (a + b) * 0.5f;
        // Overlap at the corners so outlines close without gaps.
        Solid("Wall", new Vector3(mid.X, height * 0.5f, mid.Y), new Vector3(thickness, height, len + thickness), yaw, _look.Wall, tile: new Vector2(4, 4));
    }

    /// <summary>Walls around a closed outline of ground points.</summary>
    public void Outline(params Vector2[] corners)
    {
        for (int i = 0; i < corners.Length; i++) Wall(corners[i], corners[(i + 1) % corners.Length]);
    }

    /// <summary>A raised striped kerb stone, high enough to touch a car's body.</summary>
    public void Kerb(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * EulerMath.RadToDeg;
        var mid = (a + b) * 0.5f;
        Solid("Kerb", new Vector3(mid.X, 0.35f, mid.Y), new Vector3(0.6f, 0.7f, len), yaw, _look.Kerb, tile: new Vector2(1.2f, 1.2f));
    }

    public void Cone(float x, float z)
    {
        var o = new SceneObject("Cone", Root);
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        o.Add<CollisionBox>(c => { c.Size = new Vector3(0.46f, 0.8f, 0.46f); c.Center = new Vector3(0, 0.4f, 0); });
        var body = new SceneObject("Cone Body", o);
        body.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        body.Add<MeshDrawer>(r => r.Set(_look.ConeMesh, _look.Cone));
        var band = new SceneObject("Cone Band", o);
        band.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        band.Transform.LocalScale = new Vector3(0.46f, 0.12f, 0.46f);
        band.Add<MeshDrawer>(r => r.Set(_look.Unit, _look.ConeBand));
        var foot = new SceneObject("Cone Base", o);
        foot.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        foot.Add<MeshDrawer>(r => r.Set(_look.ConeBase, _look.Cone));
    }

    /// <summary>Cones from <paramref name="a"/> to <paramref name="b"/>, about <paramref name="spacing"/> apart, both ends included.</summary>
    public void Cones(Vector2 a, Vector2 b, float spacing = 2.5f)
    {
        int n = Math.Max(1, (int)MathF.Round((b - a).Length() / spacing));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            Cone(p.X, p.Y);
        }
    }

    /// <summary>A parked car: one of the game's models, standing on its wheels, with one solid box for its body.</summary>
    public void ParkedCar(float x, float z, float yaw)
    {
        int n = _parked++ + Root.Name.Length;
        int model = n * 5 % CarCatalogue.Count;
        var car = new SceneObject("Parked Car", Root);
        var look = CarModels.Build(model, car, new CarModelOptions { Paint = _look.ParkedPaints[n * 3 % _look.ParkedPaints.Length], Lights = false });
        // The model's wheel centres sit 0.3 below its origin: lift it until the tyres meet the ground.
        car.Transform.LocalPosition = new Vector3(x, 0.3f + look.WheelRadius, z);
        car.Transform.LocalRotation = Yaw(yaw);
        car.Add<CollisionBox>(c => { c.Size = look.BodySize; c.Center = look.BodyCentre; });
    }

    /// <summary>
    /// The target bay: painted side and end lines, a tinted floor, and the "finish" trigger. A car
    /// enters it moving towards <paramref name="entryYaw"/> (nose first or, for reverse parking,
    /// tail first). The trigger covers only the far part of the bay's middle, so the car reaches it
    /// only when its whole body is past the bay's open line and roughly square in the bay.
    /// </summary>
    public void Bay(float x, float z, float entryYaw, float width, float length = 6f)
    {
        var centre = new Vector3(x, 0, z);
        var fwd = Dir(entryYaw);
        var right = Vector3.Transform(Vector3.UnitX, Yaw(entryYaw));
        var bay = new SceneObject("Bay", Root);
        bay.Transform.LocalPosition = centre;
        bay.Transform.LocalRotation = Yaw(entryYaw);
        // Side lines and the far line in the lot's yellow; the open side unpainted.
        PaintLine(centre + right * (width * 0.5f) , entryYaw, 0.16f, length, _look.BayPaint);
        PaintLine(centre - right * (width * 0.5f), entryYaw, 0.16f, length, _look.BayPaint);
        PaintLine(centre + fwd * (length * 0.5f), entryYaw, width + 0.16f, 0.16f, _look.BayPaint);
        var floor = new SceneObject("Bay Floor", bay);
        floor.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        floor.Add<MeshDrawer>(r => r.Set(MeshFactory.Plane(width - 0.2f, length - 0.2f), _look.BayFloor));
        PaintArrow(bay, new Vector3(0, 0.02f, -length * 0.1f), 1.2f);
        // A parking sign floating over the bay, seen over walls and round corners from the start.
        var sign = new SceneObject("Bay Sign", bay);
        sign.Transform.LocalPosition = new Vector3(0, 4f, 0);
        sign.Add<WorldLabel>(t =>
        {
            t.Text = "P";
            t.Height = 2.4f;
            t.Color = new Color(90, 200, 255, 255);
            t.OutlineColor = new Color(10, 30, 60, 230);
            t.Billboard = true;
        });

        // Only the far end of the bay: the longest car reaches it when its tail is past the open line.
        float depth = MathF.Max(length - ParkingVehicles.LongestBody - 0.2f, 0.4f);
        var trigger = new SceneObject("Bay Trigger", bay) { Tag = FinishTag };
        trigger.Transform.LocalPosition = new Vector3(0, 1.0f, length * 0.5f - depth * 0.5f);
        // A narrow strip down the middle: a car that touches it hangs over a side line by little.
        float across = MathF.Max(width - 3f, 0.3f);
        trigger.Add<CollisionBox>(c => { c.Size = new Vector3(across, 2f, depth); c.IsTrigger = true; });
    }

    /// <summary>
    /// A boom gate across a lane, closed until the car drives into the trigger in front of it.
    /// The trigger object carries the hurdle remover and the opening animation; the arm is its
    /// child, so the animation's track finds it.
    /// </summary>
    public void Hurdle(float x, float z, float yaw, float laneWidth, float triggerDistance = 7f, float triggerDepth = 4f)
    {
        var gate = new SceneObject("Hurdle", Root) { Tag = HurdleTag };
        gate.Transform.LocalPosition = new Vector3(x, 0, z);
        gate.Transform.LocalRotation = Yaw(yaw);
        gate.Add<CollisionBox>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(laneWidth, 2f, triggerDepth);
            c.Center = new Vector3(0, 1f, -triggerDistance);
        });
        float half = laneWidth * 0.5f;
        var post = new SceneObject("Gate Post", gate);
        post.Transform.LocalPosition = new Vector3(-half - 0.3f, 0.6f, 0);
        post.Add<CollisionBox>(c => c.Size = new Vector3(0.5f, 1.2f, 0.5f));
        post.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(0.5f, 1.2f, 0.5f), _look.Post));
        // The arm swings up about the post; its collider is on the swinging object itself so the
        // physics follows the animation.
        var arm = new SceneObject("Arm", gate);
        arm.Transform.LocalPosition = new Vector3(-half - 0.3f, 1.0f, 0);
        float armLength = laneWidth + 0.3f;
        arm.Add<CollisionBox>(c => { c.Size = new Vector3(armLength, 0.3f, 0.3f); c.Center = new Vector3(armLength * 0.5f, 0, 0); });
        var armLook = new SceneObject("Arm Look", arm);
        armLook.Transform.LocalPosition = new Vector3(armLength * 0.5f, 0, 0);
        armLook.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(new Vector3(armLength, 0.3f, 0.3f), new Vector2(1.2f, 1.2f)), _look.Boom));
        var rest = new SceneObject("Arm Rest", gate);
        rest.Transform.LocalPosition = new Vector3(half + 0.3f, 0.45f, 0);
        rest.Add<CollisionBox>(c => c.Size = new Vector3(0.3f, 0.9f, 0.3f));
        rest.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(0.3f, 0.9f, 0.3f), _look.Post));

        var clip = new MotionClip("gate opens");
        clip.Track("Arm", MotionChannel.LocalAngles).Key(0f, Vector3.Zero).Key(1.2f, new Vector3(0, 0, 85f), EaseCurve.CubicOut);
        gate.Add<MotionPlayer>(a => { a.Clip = clip; a.Enabled = false; });
        gate.Add<RemoveHurdleTrigger>();
        // Stripes on the ground say "stop here until it opens".
        for (int i = -2; i <= 2; i++)
            PaintLine(new Vector3(x, 0, z) + Vector3.Transform(new Vector3(i * laneWidth / 5f, 0, -1.2f), Yaw(yaw)), yaw, 0.5f, 0.5f, _look.BayPaint);
    }

    /// <summary>White guide arrows on the ground, pointing along <paramref name="yaw"/>.</summary>
    public void Arrow(float x, float z, float yaw)
    {
        var o = new SceneObject("Guide Arrow", Root);
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        o.Transform.LocalRotation = Yaw(yaw);
        PaintArrow(o, new Vector3(0, 0.02f, 0), 1.6f);
    }

    private void PaintArrow(SceneObject on, Vector3 at, float size)
    {
        // Two slanted strokes meeting at a tip ahead, and a short shaft.
        foreach (float side in new[] { -1f, 1f })
        {
            var stroke = new SceneObject("Arrow Stroke", on);
            stroke.Transform.LocalPosition = at + new Vector3(side * size * 0.28f, 0, size * 0.18f);
            stroke.Transform.LocalRotation = Yaw(-side * 45f);
            stroke.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(0.22f, 0.01f, size * 0.8f), _look.Arrow));
        }
        var shaft = new SceneObject("Arrow Shaft", on);
        shaft.Transform.LocalPosition = at + new Vector3(0, 0, -size * 0.25f);
        shaft.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(0.22f, 0.01f, size * 0.9f), _look.Arrow));
    }

    /// <summary>A painted stripe of <paramref name="across"/> by <paramref name="along"/> centred on <paramref name="centre"/> (ground point).</summary>
    public void PaintLine(Vector3 centre, float yaw, float across, float along, Material? material = null)
    {
        var o = new SceneObject("Paint", Root);
        o.Transform.LocalPosition = new Vector3(centre.X, 0.01f, centre.Z);
        o.Transform.LocalRotation = Yaw(yaw);
        o.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(across, 0.01f, along), material ?? _look.Paint));
    }

    /// <summary>A painted outline of a rectangle (for plain bays and the start box).</summary>
    public void PaintRect(string name, Vector3 centre, float yaw, float width, float length, float line, Material material)
    {
        var fwd = Dir(yaw);
        var right = Vector3.Transform(Vector3.UnitX, Yaw(yaw));
        PaintLine(centre + right * (width * 0.5f), yaw, line, length, material);
        PaintLine(centre - right * (width * 0.5f), yaw, line, length, material);
        PaintLine(centre + fwd * (length * 0.5f), yaw, width + line, line, material);
        PaintLine(centre - fwd * (length * 0.5f), yaw, width + line, line, material);
    }

    /// <summary>An empty painted bay beside a parked car row, for the look of a real lot.</summary>
    public void EmptyBay(float x, float z, float yaw, float width, float length = 6f)
    {
        var centre = new Vector3(x, 0, z);
        var right = Vector3.Transform(Vector3.UnitX, Yaw(yaw));
        PaintLine(centre + right * (width * 0.5f), yaw, 0.12f, length);
        PaintLine(centre - right * (width * 0.5f), yaw, 0.12f, length);
    }
}
