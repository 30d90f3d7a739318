/*
 * Sets up a physics world with a floor and steers one current car through it in fixed steps. Spawn
 * has to come first, because the driving methods and the readings all use Car, which is null until
 * then. Inputs are written again before every step, and the handbrake is left to the caller.
 */
using System.Numerics;
using Platform.Tests.Physics;
using Platform.Vehicles;
using Platform.Core;

namespace Platform.Tests.Vehicles;

/// <summary>A flat test ground with one built car standing on it, facing +Z.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly PhysicsFixture Physics = new();
    public VehicleController Car = null!;

    public VehicleFixture(float groundSize = 2000f)
    {
        Physics.Floor(size: groundSize);
    }

    /// <summary>
    /// A second call replaces Car, but the earlier car stays in the world and is stepped along with
    /// it.
    /// </summary>
    public VehicleController Spawn(Vector3? at = null, Action<VehicleController>? setup = null)
    {
        Car = VehicleBuilder.Build("Car", setup: setup);
        Car.Transform.Position = at ?? new Vector3(0, 0.7f, 0);
        Physics.Step(50);
        return Car;
    }

    public void Drive(float seconds, float gas = 0, float brake = 0, float steer = 0, Action? everyStep = null)
    {
        // Rounds because float division can land just under a whole number, where truncating would
        // lose a step.
        int steps = (int)MathF.Round(seconds / Engine.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            Car.GasAmount = gas;
            Car.BrakeAmount = brake;
            Car.SteerAmount = steer;
            Physics.Step();
            everyStep?.Invoke();
        }
    }

    /// <summary>Full throttle until the speed is reached (or the time runs out).</summary>
    public void ReachSpeed(float kmh, float maxSeconds = 30f)
    {
        // Running out of time raises no error, so callers must check the speed if it matters.
        for (float t = 0; t < maxSeconds && Car.SpeedKmh < kmh; t += Engine.FixedStep)
        {
            Car.GasAmount = 1;
            Car.BrakeAmount = 0;
            Car.SteerAmount = 0;
            Physics.Step();
        }
    }

    public float Yaw => Car.Transform.Angles.Y;
    /// <summary>
    /// 1 when level, 0 on its side, -1 on its roof.
    /// </summary>
    public float Upright => Vector3.Dot(Car.Transform.Up, Vector3.UnitY);

    public void Dispose() => Physics.Dispose();
}
