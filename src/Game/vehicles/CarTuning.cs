using System.Globalization;
using Platform.Vehicles;

namespace Game.Vehicles;

/// <summary>How a car drives: the vehicle controller's values that make each one feel different.</summary>
public readonly record struct CarHandling(float TopSpeedKmh, float EngineForce, float BrakeForce, float Mass, float TyreFriction,
    float LateralGrip, float SteerAngle, DriveWheels Drive, int Gears, float Downforce)
{
    /// <summary>Air drag every car shares, newtons per (m/s)².</summary>
    public const float AeroDrag = 0.42f;

    public void ApplyTo(VehicleController c)
    {
        c.TopSpeedKmh = TopSpeedKmh;
        c.EngineForce = EngineForce;
        c.BrakeForce = BrakeForce;
        c.Mass = Mass;
        c.TyreFriction = TyreFriction;
        c.LateralGrip = LateralGrip;
        c.SteerAngle = SteerAngle;
        c.Drive = Drive;
        c.GearCount = Gears;
        c.Downforce = Downforce;
        c.AeroDrag = AeroDrag;
    }
}

/// <summary>
/// The six cars' tuning and prices, by vehicle index. A city circuit asks for believable speeds:
/// the starter car tops out around 170 km/h, the best one around 250, and each car in between is
/// quicker than the one before, with its own mix of pull, grip and brakes.
/// </summary>
public static class CarTuning
{
    public static readonly CarHandling[] Cars =
    {
        // Street Coupe: modest in everything, easy to drive.
        new(172f,  9000f, 10500f, 1180f, 1.10f, 0.88f, 36f, DriveWheels.Rear, 5, 0.6f),
        // Rally Hatch: light, four-wheel drive and a sharp front end; short of top speed.
        new(186f,  8600f, 11000f, 1060f, 1.22f, 0.93f, 40f, DriveWheels.All, 5, 0.8f),
        // Muscle V8: huge pull for its weight class, but it leans on skinny grip and tired brakes.
        new(202f, 15500f, 11500f, 1460f, 1.16f, 0.86f, 34f, DriveWheels.Rear, 5, 0.7f),
        // GT Sport: balanced and planted, the wing earns its grip at speed.
        new(217f, 14500f, 15000f, 1260f, 1.28f, 0.94f, 35f, DriveWheels.Rear, 6, 1.6f),
        // Desert Raider: heavy, all-wheel drive and big tyres; fast, but it takes room to stop.
        new(230f, 19000f, 15500f, 1620f, 1.30f, 0.95f, 34f, DriveWheels.All, 6, 1.0f),
        // Hyper X: the best at everything.
        new(252f, 19500f, 17500f, 1220f, 1.42f, 0.96f, 33f, DriveWheels.All, 7, 2.2f),
    };

    /// <summary>
    /// Garage price of each car; the first one is owned from the start. A player who wins each race
    /// level once earns about 500 a win: the second car comes after three or four wins, the last
    /// one near the end of the campaign.
    /// </summary>
    public static readonly int[] Prices = { 0, 1500, 2200, 2900, 3700, 4400 };

    public static int Count => Cars.Length;
}

/// <summary>
/// What the garage tells a buyer, worked out from a car's tuning with the vehicle controller's own
/// rules (gear spread, traction of the driven wheels, drag, brakes), so the best car on paper is the
/// best car on the road.
/// </summary>
public readonly record struct CarFigures(float TopSpeedKmh, float ZeroToHundredSeconds, float CorneringG, float BrakingMetres, float PowerHp, float Mass)
{
    private const float Gravity = 9.81f;
    private const float RollingResistance = 0.015f;
    // The race's gearbox (clutch and shift time) and the controller's extra rear grip.
    private const float EngineBraking = 900f;
    private const float ShiftSeconds = 0.5f, ClutchBite = 0.225f, RearGripBias = 1.12f;

    /// <summary>Scales of the garage's four bars: a car at these figures fills its bar.</summary>
    public const float BarTopSpeedKmh = 260f, BarQuickestSeconds = 3.5f, BarSlowestSeconds = 11f, BarGripG = 1.7f, BarShortestMetres = 25f;

    public static CarFigures Of(in CarHandling h)
    {
        float top = h.TopSpeedKmh / 3.6f;
        int n = Math.Max(h.Gears, 1);
        // Peak pull in top gear at the top of its range: the power the engine puts down.
        float topGearForce = h.EngineForce * MathF.Pow(1f / n, 0.42f);
        float power = topGearForce * top;
        return new CarFigures(h.TopSpeedKmh, ZeroToHundred(h), CorneringAt100(h), BrakingFrom100(h), power / 745.7f, h.Mass);
    }

    public static CarFigures Of(int vehicle) => Of(CarTuning.Cars[vehicle]);

    /// <summary>0 to 100 km/h through the gears, each pull limited by what the driven tyres can hold.</summary>
    private static float ZeroToHundred(in CarHandling h)
    {
        const float dt = 1f / 120f;
        int n = Math.Max(h.Gears, 1);
        float weight = h.Mass * Gravity;
        float traction = h.Drive == DriveWheels.All ? h.TyreFriction * weight
            : h.TyreFriction * weight * 0.5f * (h.Drive == DriveWheels.Rear ? RearGripBias : 1f);
        float v = 0f, t = 0f, shift = 0f, clutch = 1f;
        int gear = 1;
        while (v < 100f / 3.6f && t < 30f)
        {
            float gearTop = GearTopKmh(h, gear, n);
            float kmh = v * 3.6f;
            float drive = 0f;
            if (shift > 0f)
            {
                shift -= dt;
                if (shift <= 0f) { gear++; clutch = 0f; }
            }
            else
            {
                clutch = MathF.Min(1f, clutch + dt / ClutchBite);
                float rpm = kmh / gearTop;
                float curve = rpm < 0.85f ? 1f : Math.Clamp(1f - (rpm - 0.85f) / 0.2f, 0f, 1f);
                float ratio = MathF.Pow(GearTopKmh(h, 1, n) / gearTop, 0.6f);
                drive = MathF.Min(h.EngineForce * ratio * curve * clutch, traction);
                if (gear < n && kmh > gearTop * 0.92f) shift = ShiftSeconds;
            }
            float drag = CarHandling.AeroDrag * v * v + RollingResistance * weight;
            v += (drive - drag) / h.Mass * dt;
            t += dt;
        }
        return t;
    }

    private static float GearTopKmh(in CarHandling h, int gear, int n) => h.TopSpeedKmh * MathF.Pow(gear / (float)n, 0.7f);

    /// <summary>Sideways grip at 100 km/h, in g: the tyres on the car's weight and the downforce at that speed.</summary>
    private static float CorneringAt100(in CarHandling h)
    {
        float v = 100f / 3.6f;
        float weight = h.Mass * Gravity;
        return h.TyreFriction * (weight + h.Downforce * v * v) / weight;
    }

    /// <summary>100 to 0 km/h with the brakes full on: the brakes or the tyres, whichever gives first.</summary>
    private static float BrakingFrom100(in CarHandling h)
    {
        float v = 100f / 3.6f;
        // The closed throttle's engine braking and the tyres' rolling help a little.
        float decel = (MathF.Min(h.BrakeForce, h.TyreFriction * h.Mass * Gravity) + EngineBraking + RollingResistance * h.Mass * Gravity) / h.Mass;
        return v * v / (2f * decel);
    }

    /// <summary>The four bars (top speed, acceleration, handling, braking), each 0 to 1.</summary>
    public float Bar(int which) => which switch
    {
        0 => Math.Clamp(TopSpeedKmh / BarTopSpeedKmh, 0f, 1f),
        1 => Math.Clamp((BarSlowestSeconds - ZeroToHundredSeconds) / (BarSlowestSeconds - BarQuickestSeconds), 0.05f, 1f),
        2 => Math.Clamp(CorneringG / BarGripG, 0f, 1f),
        _ => Math.Clamp(BarShortestMetres / BrakingMetres, 0f, 1f),
    };

    /// <summary>The figure written beside bar <paramref name="which"/>.</summary>
    public string BarText(int which) => which switch
    {
        0 => Whole(TopSpeedKmh) + " km/h",
        1 => ZeroToHundredSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s",
        2 => CorneringG.ToString("0.00", CultureInfo.InvariantCulture) + " g",
        _ => Whole(BrakingMetres) + " m",
    };

    public string PowerText => Whole(PowerHp) + " hp";
    public string WeightText => Whole(Mass) + " kg";

    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
