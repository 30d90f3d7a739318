using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Game.Vehicles;
using Platform.Vehicles;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>How a car model is dressed for one use.</summary>
public sealed class CarModelOptions
{
    /// <summary>Body colour; the model's own colour when unset.</summary>
    public Color? Paint;
    /// <summary>Head and tail lights.</summary>
    public bool Lights = true;
    /// <summary>A soft shadow under the car (for cars without one of their own).</summary>
    public bool Shadow = true;
    /// <summary>Layer of every renderer.</summary>
    public int Layer = Layers.Default;
    /// <summary>Height of the wheel centres below the car's origin (0.3 suits the vehicle controller's rest pose).</summary>
    public float WheelCentreHeight = -0.3f;
}

/// <summary>What <see cref="CarModels.Build"/> made: the visual root (its parent's new child) and the parts that move.</summary>
public sealed class CarModel
{
    public SceneObject Root = null!;
    /// <summary>Front left, front right, rear left, rear right. Each turns about its own X axis (its axle) to roll.</summary>
    public SceneObject[] Wheels = new SceneObject[4];
    public SceneObject? Lights;
    /// <summary>Bright red lamps shown while the car brakes, white ones while it is in reverse (both hidden at first).</summary>
    public SceneObject? BrakeLights, ReversingLights;
    /// <summary>The headlights' pool of light on the road ahead (hidden until a night scene shows it).</summary>
    public SceneObject? HeadlightPool;
    public float WheelRadius;
    public float TrackWidth;
    public float Wheelbase;
    /// <summary>Size of a box that fits the body (for a collider), and its centre relative to the car's origin.</summary>
    public Vector3 BodySize;
    public Vector3 BodyCentre;
    /// <summary>Where the exhaust sits (boost flame, light trails), relative to the car's origin.</summary>
    public Vector3 Exhaust;
    public Vector3 TailLightLeft, TailLightRight;

    /// <summary>Hands the model's wheels and their layout to the controller that drives it.</summary>
    public void FitWheels(VehicleController c)
    {
        c.FrontLeftWheel = Wheels[0];
        c.FrontRightWheel = Wheels[1];
        c.RearLeftWheel = Wheels[2];
        c.RearRightWheel = Wheels[3];
        c.TrackWidth = TrackWidth;
        c.Wheelbase = Wheelbase;
        c.WheelRadius = WheelRadius;
    }
}

/// <summary>
/// The catalogue's cars, built from primitives: a body, a cabin with glass, bumpers and trim, head
/// and tail lights, and four wheels that spin (and, on the player's car, steer). The same index
/// means the same car in the garage, the race and the parking lot; what each car is comes from its
/// record in <see cref="CarCatalogue"/>.
/// </summary>
public static class CarModels
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Dictionary<int, BuiltMeshes> Meshes = new();
        public Dictionary<(float, int), Mesh> TyreMeshes = new();
        public Dictionary<int, (Mesh Body, Mesh Glass)> FarMeshes = new();
        public Dictionary<uint, Material> PaintMaterials = new();
        public Material? _glass;
        public Material? _trim;
        public Material? _lights;
        public Material? _wheel;
        public Material? _brake;
        public Material? _reverse;
        public Material? _pool;
        public Mesh? _poolMesh;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Radius of car <paramref name="index"/>'s wheels.</summary>
    public static float WheelRadiusOf(int index) => CarCatalogue.Cars[index].Body.WheelRadius;


    /// <summary>
    /// Builds car <paramref name="index"/> (0 … <see cref="CarCatalogue.Count"/> − 1) as a new child of
    /// <paramref name="parent"/>, facing +Z with its wheel centres <see cref="CarModelOptions.WheelCentreHeight"/> below the parent's origin.
    /// </summary>
    public static CarModel Build(int index, SceneObject parent, CarModelOptions? options = null)
    {
        if ((uint)index >= CarCatalogue.Count) throw new ArgumentOutOfRangeException(nameof(index), "There are " + CarCatalogue.Count + " cars.");
        var o = options ?? new CarModelOptions();
        var car = CarCatalogue.Cars[index];
        var d = car.Body;
        var meshes = MeshesOf(index);
        var root = new SceneObject(car.Name + " Body", parent) { Layer = o.Layer };
        float lift = o.WheelCentreHeight + 0.3f;
        var shell = new SceneObject("Shell", root) { Layer = o.Layer };
        shell.Transform.LocalPosition = new Vector3(0, lift, 0);
        Renderer(shell, "Paint", meshes.Paint, PaintOf(o.Paint ?? car.Paint), o.Layer);
        Renderer(shell, "Glass", meshes.Glass, Glass, o.Layer);
        Renderer(shell, "Trim", meshes.Trim, Trim, o.Layer);
        var model = new CarModel
        {
            Root = root,
            WheelRadius = d.WheelRadius,
            TrackWidth = d.Track,
            Wheelbase = d.Wheelbase,
        };
        if (o.Lights)
        {
            model.Lights = Renderer(shell, "Lights", meshes.Lights, Lights, o.Layer).Object;
            model.BrakeLights = Renderer(shell, "Brake Lights", meshes.Brake, BrakeGlow, o.Layer).Object;
            model.BrakeLights.SwitchOn(false);
            model.ReversingLights = Renderer(shell, "Reversing Lights", meshes.Reverse, ReverseGlow, o.Layer).Object;
            model.ReversingLights.SwitchOn(false);
            // A pool of light on the road ahead, for the night: one quad, not a light.
            float reach = 13f;
            model.HeadlightPool = Renderer(root, "Headlight Pool", PoolMesh, Pool, o.Layer).Object;
            model.HeadlightPool.Transform.LocalPosition = new Vector3(0, o.WheelCentreHeight - d.WheelRadius + 0.04f, d.Length * 0.5f + reach * 0.5f - 0.3f);
            model.HeadlightPool.SwitchOn(false);
        }

        var tyre = TyreOf(d.WheelRadius, (int)MathF.Round(d.WheelWidth * 100f));
        string[] names = VehicleBuilder.WheelNames;
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i], root) { Layer = o.Layer };
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -d.Track * 0.5f : d.Track * 0.5f, o.WheelCentreHeight, i < 2 ? d.Wheelbase * 0.5f : -d.Wheelbase * 0.5f);
            var t = Renderer(w, "Tyre", tyre, Wheel, o.Layer).Object;
            // The tyre's axis is its own Y; lying on its side it rolls about the wheel's X.
            t.Transform.LocalRotation = EulerMath.FromEuler(0, 0, 90);
            model.Wheels[i] = w;
        }
        float bottom = o.WheelCentreHeight - d.WheelRadius + d.Clearance;
        float height = d.HullHeight + d.CabinHeight;
        model.BodySize = new Vector3(d.Width, height, d.Length);
        model.BodyCentre = new Vector3(0, bottom + height * 0.5f, 0);
        model.Exhaust = new Vector3(d.Width * 0.28f, bottom + 0.12f, -d.Length * 0.5f - 0.05f);
        model.TailLightLeft = new Vector3(-d.Width * 0.36f, bottom + d.HullHeight * 0.7f, -d.Length * 0.5f - 0.02f);
        model.TailLightRight = new Vector3(d.Width * 0.36f, bottom + d.HullHeight * 0.7f, -d.Length * 0.5f - 0.02f);
        if (o.Shadow)
            root.Add<BlobShadow>(s => { s.Size = new Vector2(d.Width + 0.8f, d.Length + 0.9f); s.Opacity = 0.65f; s.HeightAboveGround = -o.WheelCentreHeight + d.WheelRadius; });
        return model;
    }

    /// <summary>Lamps on <paramref name="root"/> that follow <paramref name="car"/>'s pedals and gear, or, without one, the car's motion.</summary>
    public static CarLights FitLights(SceneObject root, CarModel model, VehicleController? car) => root.Add<CarLights>(l =>
    {
        l.car = car;
        l.brakeLights = model.BrakeLights;
        l.reversingLights = model.ReversingLights;
        l.headlightPool = model.HeadlightPool;
    });

    private static MeshDrawer Renderer(SceneObject parent, string name, Mesh mesh, Material material, int layer)
    {
        var r = Draw.Mesh(parent, name, mesh, material);
        r.Object.Layer = layer;
        return r;
    }

    /// <summary>
    /// Car <paramref name="index"/> parked with its wheels on the ground at <paramref name="foot"/>,
    /// merged into <paramref name="b"/> in one material: the body in <paramref name="paint"/>, dark
    /// glass, and dark blocks for the wheels under the arches.
    /// </summary>
    internal static void AppendParked(MeshBuilder b, int index, Vector3 foot, Quaternion facing, Color paint)
    {
        var m = MeshesOf(index);
        var d = CarCatalogue.Cars[index].Body;
        var t = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.3f + d.WheelRadius, 0));
        // Body and glass only: a parked car is scenery seen in passing, and the trim's many small
        // boxes would cost more triangles than the rest of it.
        b.AddMesh(m.Paint, t, paint);
        b.AddMesh(m.Glass, t, new Color(40, 52, 66, 255));
        var keep = b.Tint;
        b.Tint = new Color(28, 28, 30, 255);
        for (int w = 0; w < 4; w++)
        {
            var at = new Vector3((w % 2 == 0 ? -0.5f : 0.5f) * d.Track, -0.3f, (w < 2 ? 0.5f : -0.5f) * d.Wheelbase);
            MeshFactory.AppendBox(b, Vector3.Transform(at, t), new Vector3(d.WheelWidth, d.WheelRadius * 2f, d.WheelRadius * 1.8f), facing);
        }
        b.Tint = keep;
    }

    /// <summary>
    /// Car <paramref name="index"/> parked far off, as a block: a body that dips to nose and tail,
    /// a glasshouse under a painted roof, and dark blocks for the wheels, about a fifth of the
    /// triangles of <see cref="AppendParked"/>. For rows of cars seen across a car park.
    /// </summary>
    internal static void AppendParkedFar(MeshBuilder b, int index, Vector3 foot, Quaternion facing, Color paint)
    {
        var d = CarCatalogue.Cars[index].Body;
        var t = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.3f + d.WheelRadius, 0));
        var (body, glass) = FarMeshesOf(index);
        b.AddMesh(body, t, paint);
        b.AddMesh(glass, t, new Color(40, 52, 66, 255));
        var keep = b.Tint;
        b.Tint = new Color(28, 28, 30, 255);
        // One dark block per axle: the tyres' outer faces show under the sills.
        for (int a = 0; a < 2; a++)
        {
            var at = new Vector3(0, -0.3f, (a == 0 ? 0.5f : -0.5f) * d.Wheelbase);
            MeshFactory.AppendBox(b, Vector3.Transform(at, t), new Vector3(d.Track + d.WheelWidth, d.WheelRadius * 2f, d.WheelRadius * 1.8f), facing);
        }
        b.Tint = keep;
    }

    private static (Mesh Body, Mesh Glass) FarMeshesOf(int index)
    {
        if (S.FarMeshes.TryGetValue(index, out var m)) return m;
        var d = CarCatalogue.Cars[index].Body;
        float ground = -0.3f - d.WheelRadius, bottom = ground + d.Clearance, top = bottom + d.HullHeight;
        float half = d.Length * 0.5f, w = MathF.Min(d.Width, d.Track + d.WheelWidth - 0.14f) * 0.5f, h = d.HullHeight;
        var body = new MeshBuilder();
        var sections = new List<CarShell.Section>(4)
        {
            new(half, bottom + h * 0.12f, top - h * d.NoseDrop, w * 0.9f),
            new(half - d.Length * 0.22f, bottom, top, w),
            new(-half + d.Length * 0.12f, bottom, top, w),
            new(-half, bottom + h * 0.16f, top - h * d.TailDrop, w * 0.9f),
        };
        CarShell.Loft(body, sections, new CarShell.Taper(0.84f, 0.84f, 0.45f), ground, top + d.CabinHeight);
        var glass = new MeshBuilder();
        float cl = d.CabinLength;
        CarShell.Cabin(body, glass, top - 0.01f, d.CabinHeight, d.CabinZ + cl * 0.5f, d.CabinZ - cl * 0.5f,
            cl * (0.22f + d.Rake * 0.3f), cl * d.BackRun, w - d.CabinInset, d.Tumblehome, pillars: false);
        m = (body.Build("far car body " + index), glass.Build("far car glass " + index));
        S.FarMeshes[index] = m;
        return m;
    }

    private readonly record struct BuiltMeshes(Mesh Paint, Mesh Glass, Mesh Trim, Mesh Lights, Mesh Brake, Mesh Reverse);

    private static BuiltMeshes MeshesOf(int index)
    {
        if (S.Meshes.TryGetValue(index, out var m)) return m;
        var d = CarCatalogue.Cars[index].Body;
        var p = new CarBodyParts();
        // The wheel centres sit 0.3 below the origin; the body's floor is the clearance above the ground.
        float ground = -0.3f - d.WheelRadius;
        p.Bottom = ground + d.Clearance;
        p.Top = p.Bottom + d.HullHeight;
        float L = d.Length, H = d.HullHeight;
        // The body stands a little inside the tyres' outer faces, so the chase camera sees the wheels turn.
        float W = MathF.Min(d.Width, d.Track + d.WheelWidth - 0.14f);
        p.Width = W;

        // Hull: lofted from nose to tail, its floor climbing into an arch over each axle.
        float wheelY = -0.3f;
        var sections = CarShell.Hull(L, W * 0.5f, p.Bottom, H, d.NoseDrop, d.TailDrop, wheelY, d.WheelRadius,
            stackalloc float[] { d.Wheelbase * 0.5f, -d.Wheelbase * 0.5f });
        CarShell.Loft(p.Paint, sections, new CarShell.Taper(0.84f, 0.84f, 0.45f), ground, p.Top + d.CabinHeight);

        // Cabin: glass all round under a painted roof, the screen raked by the design.
        float cw = W * 0.5f - d.CabinInset, ch = d.CabinHeight, cz = d.CabinZ, cl = d.CabinLength;
        CarShell.Cabin(p.Paint, p.Glass, p.Top - 0.01f, ch, cz + cl * 0.5f, cz - cl * 0.5f,
            cl * (0.22f + d.Rake * 0.3f), cl * d.BackRun, cw, d.Tumblehome);

        // Bumpers, sills and the grille.
        float noseTop = p.Top - H * d.NoseDrop;
        p.Box(p.Trim, new Vector3(0, p.Bottom + 0.12f, L * 0.5f - 0.02f), new Vector3(W * 0.84f, 0.2f, 0.16f));
        p.Box(p.Trim, new Vector3(0, p.Bottom + 0.14f, -L * 0.5f + 0.02f), new Vector3(W * 0.82f, 0.22f, 0.16f));
        p.Box(p.Trim, new Vector3(0, (p.Bottom + 0.22f + noseTop) * 0.5f, L * 0.5f + 0.005f), new Vector3(W * 0.4f, MathF.Max(0.06f, (noseTop - p.Bottom - 0.22f) * 0.6f), 0.04f));
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Trim, new Vector3(i * W * 0.45f, p.Bottom + 0.04f, 0), new Vector3(0.06f, 0.08f, d.Wheelbase - d.WheelRadius * 2.5f));
        // Mirrors at the screen's foot.
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Trim, new Vector3(i * (cw + 0.1f), p.Top + 0.12f, cz + cl * 0.42f), new Vector3(0.14f, 0.09f, 0.06f));

        // Lights: white at the front, dim red at the back; the brake and reversing lamps are their own meshes.
        float headY = MathF.Max(p.Bottom + 0.26f, noseTop - 0.1f);
        p.Lights.Tint = new Color(255, 252, 236, 255);
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Lights, new Vector3(i * W * 0.32f, headY, L * 0.5f - 0.02f), new Vector3(W * 0.2f, 0.09f, 0.08f));
        float tailY = p.Top - H * d.TailDrop - 0.1f;
        p.Lights.Tint = new Color(150, 14, 12, 255);
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Lights, new Vector3(i * W * 0.33f, tailY, -L * 0.5f + 0.02f), new Vector3(W * 0.22f, 0.1f, 0.06f));
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Brake, new Vector3(i * W * 0.33f, tailY, -L * 0.5f - 0.01f), new Vector3(W * 0.24f, 0.12f, 0.02f));
        p.Box(p.Brake, new Vector3(0, p.Top + ch - 0.02f, cz - cl * 0.5f + cl * d.BackRun - 0.02f), new Vector3(0.5f, 0.04f, 0.03f));
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Reverse, new Vector3(i * W * 0.16f, tailY, -L * 0.5f - 0.01f), new Vector3(W * 0.08f, 0.08f, 0.02f));
        d.Extras?.Invoke(p, d);
        var built = new BuiltMeshes(p.Paint.Build("car paint " + index), p.Glass.Build("car glass " + index), p.Trim.Build("car trim " + index),
            p.Lights.Build("car lights " + index), p.Brake.Build("car brake lights " + index), p.Reverse.Build("car reversing lights " + index));
        S.Meshes[index] = built;
        return built;
    }

    private static Mesh TyreOf(float radius, int widthCm)
    {
        var key = (radius, widthCm);
        if (S.TyreMeshes.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        MeshFactory.AppendCylinder(b, Vector3.Zero, Quaternion.Identity, radius, widthCm / 100f, 18, caps: true, plainSide: true);
        m = b.Build("tyre");
        S.TyreMeshes[key] = m;
        return m;
    }

    private static Material PaintOf(Color c)
    {
        uint key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
        if (S.PaintMaterials.TryGetValue(key, out var m)) return m;
        m = new Material("paint " + key.ToString("x8", System.Globalization.CultureInfo.InvariantCulture))
        {
            Albedo = TextureFactory.CarPaint(c),
            Specular = 0.75f,
            Shininess = 90f,
        };
        S.PaintMaterials[key] = m;
        return m;
    }

    private static Material Glass => S._glass ??= new Material("car glass", new Color(34, 44, 58, 255)) { Specular = 0.95f, Shininess = 140f };
    private static Material Trim => S._trim ??= new Material("car trim", new Color(30, 32, 36, 255)) { Specular = 0.25f };
    private static Material Lights => S._lights ??= new Material("car lights", Color.White) { Emissive = true, EmissionStrength = 1.6f, CastShadows = false };
    private static Material Wheel => S._wheel ??= new Material("wheel") { Albedo = TextureFactory.Wheel() };
    private static Material BrakeGlow => S._brake ??= new Material("car brake lights", new Color(255, 40, 30, 255)) { Emissive = true, EmissionStrength = 2.6f, CastShadows = false };
    private static Material ReverseGlow => S._reverse ??= new Material("car reversing lights", new Color(250, 250, 244, 255)) { Emissive = true, EmissionStrength = 2f, CastShadows = false };
    private static Material Pool => S._pool ??= new Material("headlight pool", new Color(255, 240, 200, 255))
    {
        Albedo = TextureFactory.HeadlightPool(), Surface = SurfaceMode.Additive, Unlit = true, CastShadows = false, ReceiveShadows = false, DoubleSided = true,
    };
    private static Mesh PoolMesh => S._poolMesh ??= MeshFactory.Plane(6f, 13f);
}
