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
    public float WheelRadius;
    public float TrackWidth;
    public float Wheelbase;
    /// <summary>Size of a box that fits the body (for a collider), and its centre relative to the car's origin.</summary>
    public Vector3 BodySize;
    public Vector3 BodyCentre;
    /// <summary>Where the exhaust sits (boost flame, light trails), relative to the car's origin.</summary>
    public Vector3 Exhaust;
    public Vector3 TailLightLeft, TailLightRight;
}

/// <summary>
/// The catalogue's cars, built from primitives: a body, a cabin with glass, bumpers and trim, head
/// and tail lights, and four wheels that spin (and, on the player's car, steer). The same index
/// means the same car in the garage, the race and the parking lot; what each car is comes from its
/// record in <see cref="CarCatalogue"/>.
/// </summary>
public static class CarModels
{
    /// <summary>Radius of car <paramref name="index"/>'s wheels.</summary>
    public static float WheelRadiusOf(int index) => CarCatalogue.Cars[index].Body.WheelRadius;

    private static readonly Dictionary<int, (Mesh Paint, Mesh Glass, Mesh Trim, Mesh Lights)> Meshes = new();
    private static readonly Dictionary<(float, int), Mesh> TyreMeshes = new();
    private static readonly Dictionary<uint, Material> PaintMaterials = new();
    private static Material? _glass, _trim, _lights, _wheel;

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
        if (o.Lights) model.Lights = Renderer(shell, "Lights", meshes.Lights, Lights, o.Layer).Object;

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

    private static MeshDrawer Renderer(SceneObject parent, string name, Mesh mesh, Material material, int layer)
    {
        var r = Draw.Mesh(parent, name, mesh, material);
        r.Object.Layer = layer;
        return r;
    }

    private static (Mesh Paint, Mesh Glass, Mesh Trim, Mesh Lights) MeshesOf(int index)
    {
        if (Meshes.TryGetValue(index, out var m)) return m;
        var d = CarCatalogue.Cars[index].Body;
        var p = new CarBodyParts();
        // The wheel centres sit 0.3 below the origin; the body's floor is the clearance above the ground.
        float ground = -0.3f - d.WheelRadius;
        p.Bottom = ground + d.Clearance;
        p.Top = p.Bottom + d.HullHeight;
        float midY = (p.Bottom + p.Top) * 0.5f;
        float L = d.Length, W = d.Width, H = d.HullHeight;

        // Hull: a lower block, a narrower upper block, and sloped nose and tail pieces.
        p.Box(p.Paint, new Vector3(0, p.Bottom + H * 0.32f, 0), new Vector3(W, H * 0.64f, L * 0.96f));
        p.Box(p.Paint, new Vector3(0, p.Top - H * 0.2f, -L * 0.03f), new Vector3(W * 0.97f, H * 0.4f, L * 0.86f));
        float noseLen = L * 0.16f;
        p.Box(p.Paint, new Vector3(0, p.Top - H * 0.36f, L * 0.5f - noseLen * 0.55f), new Vector3(W * 0.95f, H * 0.42f, noseLen), pitch: 8f + d.Rake * 10f);
        p.Box(p.Paint, new Vector3(0, p.Top - H * 0.28f, -L * 0.5f + noseLen * 0.45f), new Vector3(W * 0.96f, H * 0.5f, noseLen * 0.9f), pitch: -6f);

        // Cabin: glass all round under a painted roof, with sloping screens.
        float cw = W - d.CabinInset * 2f, ch = d.CabinHeight, cz = d.CabinZ, cl = d.CabinLength;
        float cabinY = p.Top + ch * 0.5f;
        p.Box(p.Glass, new Vector3(0, cabinY, cz), new Vector3(cw, ch, cl * 0.78f));
        p.Box(p.Paint, new Vector3(0, p.Top + ch - 0.03f, cz - cl * 0.03f), new Vector3(cw + 0.02f, 0.07f, cl * 0.66f));
        float screen = 25f + d.Rake * 35f;
        float screenLen = ch / MathF.Cos(screen * EulerMath.DegToRad) * 0.95f;
        p.Box(p.Glass, new Vector3(0, cabinY, cz + cl * 0.39f + MathF.Sin(screen * EulerMath.DegToRad) * ch * 0.45f), new Vector3(cw * 0.96f, 0.04f, screenLen), pitch: 90f - screen);
        p.Box(p.Glass, new Vector3(0, cabinY, cz - cl * 0.39f - MathF.Sin(screen * 0.8f * EulerMath.DegToRad) * ch * 0.4f), new Vector3(cw * 0.94f, 0.04f, screenLen * 0.9f), pitch: -(90f - screen * 0.8f));
        // Door pillars in body colour.
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Paint, new Vector3(i * (cw * 0.5f + 0.005f), cabinY, cz - cl * 0.05f), new Vector3(0.02f, ch * 0.98f, 0.09f));

        // Bumpers, skirts and the grille.
        p.Box(p.Trim, new Vector3(0, p.Bottom + 0.1f, L * 0.5f - 0.04f), new Vector3(W * 1.01f, 0.2f, 0.14f));
        p.Box(p.Trim, new Vector3(0, p.Bottom + 0.1f, -L * 0.5f + 0.04f), new Vector3(W * 1.01f, 0.2f, 0.14f));
        p.Box(p.Trim, new Vector3(0, midY, L * 0.5f - 0.01f), new Vector3(W * 0.45f, H * 0.22f, 0.04f));
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Trim, new Vector3(i * (W * 0.5f + 0.01f), p.Bottom + 0.05f, 0), new Vector3(0.04f, 0.1f, d.Wheelbase * 0.75f));
        // Wheel arches: dark boxes standing proud of the flanks above each wheel.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                p.Box(p.Trim, new Vector3(i * (W * 0.5f + 0.005f), -0.3f + d.WheelRadius * 0.55f, j * d.Wheelbase * 0.5f), new Vector3(0.03f, 0.16f, d.WheelRadius * 2.3f));

        // Lights: white at the front, red at the back, one mesh with vertex tints.
        p.Lights.Tint = new Color(255, 252, 236, 255);
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Lights, new Vector3(i * W * 0.33f, p.Top - H * 0.32f, L * 0.5f - 0.005f), new Vector3(W * 0.22f, 0.11f, 0.05f));
        p.Lights.Tint = new Color(255, 26, 20, 255);
        for (int i = -1; i <= 1; i += 2)
            p.Box(p.Lights, new Vector3(i * W * 0.36f, p.Top - H * 0.26f, -L * 0.5f + 0.005f), new Vector3(W * 0.2f, 0.1f, 0.05f));
        d.Extras?.Invoke(p, d);
        var built = (p.Paint.Build("car paint " + index), p.Glass.Build("car glass " + index), p.Trim.Build("car trim " + index), p.Lights.Build("car lights " + index));
        Meshes[index] = built;
        return built;
    }

    private static Mesh TyreOf(float radius, int widthCm)
    {
        var key = (radius, widthCm);
        if (TyreMeshes.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        MeshFactory.AppendCylinder(b, Vector3.Zero, Quaternion.Identity, radius, widthCm / 100f, 18, caps: true, plainSide: true);
        m = b.Build("tyre");
        TyreMeshes[key] = m;
        return m;
    }

    private static Material PaintOf(Color c)
    {
        uint key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
        if (PaintMaterials.TryGetValue(key, out var m)) return m;
        m = new Material("paint " + key.ToString("x8", System.Globalization.CultureInfo.InvariantCulture))
        {
            Albedo = TextureFactory.CarPaint(c),
            Specular = 0.75f,
            Shininess = 90f,
        };
        PaintMaterials[key] = m;
        return m;
    }

    private static Material Glass => _glass ??= new Material("car glass", new Color(34, 44, 58, 255)) { Specular = 0.95f, Shininess = 140f };
    private static Material Trim => _trim ??= new Material("car trim", new Color(30, 32, 36, 255)) { Specular = 0.25f };
    private static Material Lights => _lights ??= new Material("car lights", Color.White) { Emissive = true, EmissionStrength = 1.6f, CastShadows = false };
    private static Material Wheel => _wheel ??= new Material("wheel") { Albedo = TextureFactory.Wheel() };
}
