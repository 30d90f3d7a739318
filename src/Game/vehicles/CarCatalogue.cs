using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Vehicles;
using Color = Raylib_cs.Color;

namespace Game.Vehicles;

/// <summary>
/// Everything the game knows about one car: its name, garage price, paint, how it drives and how
/// its body is shaped. The garage, the race and the parking lot read the same record by the same
/// index, so a car is added, renamed or retuned in one place.
/// </summary>
/// <param name="Price">Garage price; the first car is owned from the start.</param>
public sealed record CarSpec(string Name, int Price, Color Paint, CarHandling Handling, CarBody Body)
{
    /// <summary>What the garage tells a buyer, worked out once from the handling.</summary>
    public CarFigures Figures { get; } = CarFigures.Of(Handling);
}

/// <summary>The proportions of a car's body, in metres, and the details that make it that car.</summary>
public sealed class CarBody
{
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.86f;
    public float WheelRadius { get; init; } = 0.35f;
    public float WheelWidth { get; init; } = 0.28f;
    public float Track { get; init; } = 1.62f;
    public float Wheelbase { get; init; } = 2.62f;
    public float Clearance { get; init; } = 0.3f;
    public float HullHeight { get; init; } = 0.62f;
    public float CabinLength { get; init; } = 2.0f;
    public float CabinHeight { get; init; } = 0.52f;
    public float CabinZ { get; init; } = -0.2f;
    public float CabinInset { get; init; } = 0.14f;
    /// <summary>How far the screens lean back, 0 (upright) to about 0.7 (a wedge).</summary>
    public float Rake { get; init; } = 0.35f;
    /// <summary>How far the bonnet falls to the nose and the boot to the tail, as shares of the hull's height.</summary>
    public float NoseDrop { get; init; } = 0.35f;
    public float TailDrop { get; init; } = 0.2f;
    /// <summary>How far the rear glass leans in, as a share of the cabin's length (0 upright, 0.45 a fastback).</summary>
    public float BackRun { get; init; } = 0.22f;
    /// <summary>The roof's width as a share of the sills'.</summary>
    public float Tumblehome { get; init; } = 0.8f;
    /// <summary>Spoilers, scoops, bars and stripes, added on top of the common hull and cabin.</summary>
    public Action<CarBodyParts, CarBody>? Extras { get; init; }
}

/// <summary>The builders of one car body, one per material, and the hull's floor and top heights.</summary>
public sealed class CarBodyParts
{
    public readonly MeshBuilder Paint = new(), Glass = new(), Trim = new(), Lights = new(), Brake = new(), Reverse = new();
    public float Bottom, Top;
    /// <summary>The body's width: a little inside the tyres, so the chase camera sees them.</summary>
    public float Width;

    public void Box(MeshBuilder b, Vector3 c, Vector3 s, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        MeshFactory.AppendBox(b, c, s, EulerMath.FromEuler(pitch, yaw, roll));
}

/// <summary>
/// The game's cars, cheapest first. A city circuit asks for believable speeds: the starter car
/// tops out around 170 km/h, the best one around 250, and each car in between is quicker than the
/// one before, with its own mix of pull, grip and brakes. A player who wins each race level once
/// earns about 500 a win: the second car comes after three or four wins, the last one near the end
/// of the campaign.
/// </summary>
public static class CarCatalogue
{
    public static readonly IReadOnlyList<CarSpec> Cars = new CarSpec[]
    {
        // Street Coupe: modest in everything, easy to drive.
        new("Street Coupe", Price: 0, Paint: new(214, 32, 38, 255),
            Handling: new(172f,  9000f, 10500f, 1180f, 1.10f, 0.88f, 36f, DriveWheels.Rear, 5, 0.6f),
            // A balanced coupe with a lip spoiler.
            Body: new CarBody { Extras = (p, d) =>
            {
                p.Box(p.Trim, new Vector3(0, p.Top - d.HullHeight * d.TailDrop + 0.03f, -d.Length * 0.5f + 0.16f), new Vector3(p.Width * 0.8f, 0.05f, 0.24f));
            } }),
        // Rally Hatch: light, four-wheel drive and a sharp front end; short of top speed.
        new("Rally Hatch", Price: 1500, Paint: new(28, 92, 214, 255),
            Handling: new(186f,  8600f, 11000f, 1060f, 1.22f, 0.93f, 40f, DriveWheels.All, 5, 0.8f),
            // Short and tall, roof scoop, light pod and mud flaps.
            Body: new CarBody { Length = 3.95f, Wheelbase = 2.45f, CabinLength = 2.05f, CabinHeight = 0.62f, CabinZ = -0.35f, HullHeight = 0.6f, Clearance = 0.34f, Rake = 0.2f,
                NoseDrop = 0.3f, TailDrop = 0.05f, BackRun = 0.06f, Tumblehome = 0.86f,
                Extras = (p, d) =>
                {
                    float roof = p.Top + d.CabinHeight;
                    p.Box(p.Paint, new Vector3(0, roof + 0.06f, d.CabinZ + 0.1f), new Vector3(0.5f, 0.12f, 0.7f));
                    p.Box(p.Trim, new Vector3(0, roof + 0.03f, d.CabinZ + d.CabinLength * 0.45f), new Vector3(1.2f, 0.08f, 0.14f));
                    p.Lights.Tint = new Color(255, 250, 230, 255);
                    for (int i = -1; i <= 1; i += 2)
                        p.Box(p.Lights, new Vector3(i * 0.3f, roof + 0.1f, d.CabinZ + d.CabinLength * 0.45f + 0.08f), new Vector3(0.22f, 0.16f, 0.05f));
                    for (int i = -1; i <= 1; i += 2)
                        p.Box(p.Trim, new Vector3(i * (p.Width * 0.5f - 0.12f), p.Bottom - 0.02f, -d.Wheelbase * 0.5f - d.WheelRadius - 0.06f), new Vector3(0.26f, 0.3f, 0.03f));
                    // Racing stripes over the bonnet and roof.
                    p.Box(p.Trim, new Vector3(-0.18f, p.Top + 0.005f, d.Length * 0.25f), new Vector3(0.14f, 0.01f, d.Length * 0.45f));
                    p.Box(p.Trim, new Vector3(0.18f, p.Top + 0.005f, d.Length * 0.25f), new Vector3(0.14f, 0.01f, d.Length * 0.45f));
                } }),
        // Muscle V8: huge pull for its weight class, but it leans on skinny grip and tired brakes.
        new("Muscle V8", Price: 2200, Paint: new(250, 196, 20, 255),
            Handling: new(202f, 15500f, 11500f, 1460f, 1.16f, 0.86f, 34f, DriveWheels.Rear, 5, 0.7f),
            // Long bonnet with a scoop, wide haunches, stripes.
            Body: new CarBody { Length = 4.75f, Width = 1.98f, Wheelbase = 2.85f, Track = 1.7f, HullHeight = 0.66f, CabinLength = 1.8f, CabinZ = -0.55f, CabinHeight = 0.5f, WheelRadius = 0.37f, WheelWidth = 0.32f,
                NoseDrop = 0.12f, TailDrop = 0.1f, BackRun = 0.3f, Tumblehome = 0.78f,
                Extras = (p, d) =>
                {
                    p.Box(p.Trim, new Vector3(0, p.Top + 0.09f, d.Length * 0.2f), new Vector3(0.62f, 0.18f, 0.9f));
                    p.Box(p.Paint, new Vector3(0, p.Top + 0.05f, d.Length * 0.26f), new Vector3(0.72f, 0.1f, 1.2f));
                    p.Box(p.Trim, new Vector3(-0.22f, p.Top + 0.005f, 0), new Vector3(0.2f, 0.012f, d.Length * 0.98f));
                    p.Box(p.Trim, new Vector3(0.22f, p.Top + 0.005f, 0), new Vector3(0.2f, 0.012f, d.Length * 0.98f));
                    for (int i = -1; i <= 1; i += 2)
                        p.Box(p.Trim, new Vector3(i * 0.45f, p.Bottom + 0.08f, -d.Length * 0.5f - 0.08f), new Vector3(0.12f, 0.12f, 0.22f));
                } }),
        // GT Sport: balanced and planted, the wing earns its grip at speed.
        new("GT Sport", Price: 2900, Paint: new(232, 234, 238, 255),
            Handling: new(217f, 14500f, 15000f, 1260f, 1.28f, 0.94f, 35f, DriveWheels.Rear, 6, 1.6f),
            // Low and long, a tall rear wing, side vents.
            Body: new CarBody { Length = 4.6f, Width = 1.95f, Wheelbase = 2.75f, Track = 1.7f, HullHeight = 0.52f, Clearance = 0.26f, CabinLength = 1.9f, CabinHeight = 0.44f, CabinZ = -0.25f, Rake = 0.55f, WheelRadius = 0.36f, WheelWidth = 0.31f,
                NoseDrop = 0.5f, TailDrop = 0.15f, BackRun = 0.45f, Tumblehome = 0.72f,
                Extras = (p, d) =>
                {
                    float z = -d.Length * 0.5f + 0.25f;
                    for (int i = -1; i <= 1; i += 2) p.Box(p.Trim, new Vector3(i * 0.55f, p.Top + 0.2f, z), new Vector3(0.07f, 0.4f, 0.2f));
                    p.Box(p.Paint, new Vector3(0, p.Top + 0.42f, z - 0.05f), new Vector3(p.Width * 0.96f, 0.06f, 0.42f), pitch: -6f);
                    for (int i = -1; i <= 1; i += 2)
                        p.Box(p.Trim, new Vector3(i * (p.Width * 0.5f + 0.005f), p.Bottom + d.HullHeight * 0.55f, d.Wheelbase * 0.5f - 0.6f), new Vector3(0.02f, 0.16f, 0.5f));
                    p.Box(p.Trim, new Vector3(0, p.Bottom + 0.02f, d.Length * 0.5f + 0.02f), new Vector3(p.Width * 0.9f, 0.05f, 0.25f));
                } }),
        // Desert Raider: heavy, all-wheel drive and big tyres; fast, but it takes room to stop.
        new("Desert Raider", Price: 3700, Paint: new(240, 118, 24, 255),
            Handling: new(230f, 19000f, 15500f, 1620f, 1.30f, 0.95f, 34f, DriveWheels.All, 6, 1.0f),
            // A raised pickup with big tyres, roll bar and an open bed.
            Body: new CarBody { Length = 4.8f, Width = 2.02f, Wheelbase = 2.95f, Track = 1.78f, WheelRadius = 0.45f, WheelWidth = 0.36f, Clearance = 0.52f, HullHeight = 0.7f,
                CabinLength = 1.55f, CabinHeight = 0.62f, CabinZ = 0.35f, CabinInset = 0.08f, Rake = 0.15f,
                NoseDrop = 0.18f, TailDrop = 0f, BackRun = 0.02f, Tumblehome = 0.9f,
                Extras = (p, d) =>
                {
                    float bedFront = d.CabinZ - d.CabinLength * 0.5f, bedBack = -d.Length * 0.5f + 0.1f;
                    float bedLen = bedFront - bedBack;
                    p.Box(p.Trim, new Vector3(0, p.Top - 0.02f, (bedFront + bedBack) * 0.5f), new Vector3(p.Width * 0.86f, 0.05f, bedLen));
                    for (int i = -1; i <= 1; i += 2) p.Box(p.Paint, new Vector3(i * (p.Width * 0.5f - 0.05f), p.Top + 0.16f, (bedFront + bedBack) * 0.5f), new Vector3(0.1f, 0.32f, bedLen));
                    p.Box(p.Paint, new Vector3(0, p.Top + 0.16f, bedBack + 0.05f), new Vector3(p.Width * 0.9f, 0.32f, 0.1f));
                    // Roll bar behind the cab and a light bar on the roof.
                    for (int i = -1; i <= 1; i += 2) p.Box(p.Trim, new Vector3(i * 0.8f, p.Top + 0.45f, bedFront - 0.2f), new Vector3(0.08f, 0.9f, 0.08f));
                    p.Box(p.Trim, new Vector3(0, p.Top + 0.88f, bedFront - 0.2f), new Vector3(1.68f, 0.08f, 0.08f));
                    p.Box(p.Trim, new Vector3(0, p.Top + d.CabinHeight + 0.06f, d.CabinZ + 0.3f), new Vector3(1.4f, 0.1f, 0.14f));
                    p.Lights.Tint = new Color(255, 246, 220, 255);
                    p.Box(p.Lights, new Vector3(0, p.Top + d.CabinHeight + 0.06f, d.CabinZ + 0.38f), new Vector3(1.3f, 0.07f, 0.03f));
                    // Push bar at the front.
                    p.Box(p.Trim, new Vector3(0, p.Bottom + 0.12f, d.Length * 0.5f + 0.06f), new Vector3(p.Width * 0.8f, 0.28f, 0.1f));
                } }),
        // Hyper X: the best at everything.
        new("Hyper X", Price: 4400, Paint: new(120, 42, 190, 255),
            Handling: new(252f, 19500f, 17500f, 1220f, 1.42f, 0.96f, 33f, DriveWheels.All, 7, 2.2f),
            // A wedge with the cabin far forward, fins and a wide wing.
            Body: new CarBody { Length = 4.55f, Width = 2.04f, Wheelbase = 2.72f, Track = 1.76f, HullHeight = 0.46f, Clearance = 0.22f, CabinLength = 1.7f, CabinHeight = 0.42f, CabinZ = 0.05f, Rake = 0.7f, WheelRadius = 0.36f, WheelWidth = 0.33f,
                NoseDrop = 0.62f, TailDrop = 0.1f, BackRun = 0.5f, Tumblehome = 0.66f,
                Extras = (p, d) =>
                {
                    float z = -d.Length * 0.5f + 0.2f;
                    p.Box(p.Trim, new Vector3(0, p.Top + 0.3f, z), new Vector3(p.Width * 1.02f, 0.05f, 0.45f), pitch: -8f);
                    for (int i = -1; i <= 1; i += 2)
                    {
                        p.Box(p.Paint, new Vector3(i * (p.Width * 0.5f - 0.05f), p.Top + 0.16f, z + 0.05f), new Vector3(0.05f, 0.34f, 0.6f));
                        p.Box(p.Trim, new Vector3(i * (p.Width * 0.5f - 0.02f), p.Bottom + d.HullHeight * 0.5f, -0.25f), new Vector3(0.04f, 0.2f, 0.8f));
                    }
                    p.Box(p.Paint, new Vector3(0, p.Top + 0.12f, d.CabinZ - d.CabinLength * 0.5f - 0.45f), new Vector3(0.25f, 0.24f, 0.9f));
                    p.Box(p.Trim, new Vector3(0, p.Bottom + 0.02f, d.Length * 0.5f - 0.05f), new Vector3(p.Width * 0.95f, 0.05f, 0.35f));
                } }),
    };

    public static int Count => Cars.Count;

    /// <summary>The garage's price list, by vehicle index.</summary>
    public static int[] Prices()
    {
        var prices = new int[Count];
        for (int i = 0; i < prices.Length; i++) prices[i] = Cars[i].Price;
        return prices;
    }
}
