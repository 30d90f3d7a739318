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

    public static CarFigures Of(int vehicle) => CarCatalogue.Cars[vehicle].Figures;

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
