using System.Numerics;
using Game.Scenes;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// What a car shows of its driving on the real engine: brake and reversing lamps that follow the
/// pedals and the gear (or a path-driven car's motion), and tyre marks and smoke when it slides.
/// </summary>
public class CarFeedbackTests : IDisposable
{
    private readonly PhysicsWorld _world = new();
    private readonly HeadlessHost _host;

    public CarFeedbackTests()
    {
        _host = new HeadlessHost(_world);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<CollisionBox>(c => c.Size = new Vector3(600, 1, 600));
    }

    public void Dispose() => _host.Dispose();

    private (VehicleController Car, CarLights Lights, CarModel Model) PlayerCar()
    {
        var root = new SceneObject("Car");
        root.SwitchOn(false);
        root.Add<RigidBody>();
        var model = CarModels.Build(0, root);
        new SceneObject("Shell", root) { Transform = { LocalPosition = model.BodyCentre } }.Add<CollisionBox>(c => c.Size = model.BodySize);
        var car = root.Add<VehicleController>(c =>
        {
            CarCatalogue.Cars[0].Handling.ApplyTo(c);
            model.FitWheels(c);
        });
        var lights = CarModels.FitLights(root, model, car);
        root.Transform.Position = new Vector3(0, 0.75f, 0);
        root.SwitchOn(true);
        Drive(car, 1f, 0f, 0f);
        return (car, lights, model);
    }

    private void Drive(VehicleController car, float seconds, float gas, float brake)
    {
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            car.GasAmount = gas;
            car.BrakeAmount = brake;
            _host.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Pedal sequences from rest: each step holds gas and brake for a while; after the last one the
    /// lamps must show what a driver behind would expect.
    /// </summary>
    public static TheoryData<string, float[], bool, bool> Sequences => new()
    {
        // name, (seconds, gas, brake) triples, brake lamps lit, reversing lamps lit
        { "cruising on the gas", new[] { 3f, 1f, 0f }, false, false },
        { "braking at speed", new[] { 3f, 1f, 0f, 0.3f, 0f, 1f }, true, false },
        { "a light touch of the brake still shows", new[] { 3f, 1f, 0f, 0.2f, 0f, 0.3f }, true, false },
        { "letting go after braking", new[] { 3f, 1f, 0f, 0.3f, 0f, 1f, 0.2f, 0f, 0f }, false, false },
        { "holding the brake at a standstill backs up", new[] { 2.5f, 0f, 1f }, false, true },
        { "the gas brakes a car rolling backwards", new[] { 2.5f, 0f, 1f, 0.1f, 1f, 0f }, true, true },
        { "back into a forward gear", new[] { 2.5f, 0f, 1f, 3f, 1f, 0f }, false, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_lamps_follow_the_pedals_and_the_gear(string name, float[] steps, bool brakeLit, bool reverseLit)
    {
        var (car, lights, model) = PlayerCar();
        for (int i = 0; i < steps.Length; i += 3) Drive(car, steps[i], steps[i + 1], steps[i + 2]);
        Assert.True(brakeLit == lights.Braking, name + ": braking " + lights.Braking + " at " + car.ForwardSpeedKmh + " km/h, gear " + car.Gear);
        Assert.True(reverseLit == lights.Reversing, name + ": reversing " + lights.Reversing + ", gear " + car.Gear);
        // What the lamps say is what the model shows.
        Assert.Equal(brakeLit, model.BrakeLights!.IsLive);
        Assert.Equal(reverseLit, model.ReversingLights!.IsLive);
    }

    [Fact]
    public void A_car_driven_along_a_path_shows_brake_lamps_only_while_it_slows_hard()
    {
        var root = new SceneObject("Rival");
        var model = CarModels.Build(1, root);
        var lights = CarModels.FitLights(root, model, null);
        float z = 0f, speed = 30f;
        void Run(float seconds, float slowing)
        {
            for (float t = 0; t < seconds; t += 1f / 60f)
            {
                speed = MathF.Max(0f, speed - slowing / 60f);
                z += speed / 60f;
                root.Transform.Position = new Vector3(0, 0.5f, z);
                _host.Frame(1f / 60f);
            }
        }
        Run(1f, 0f);
        Assert.False(lights.Braking, "steady speed");
        Run(0.6f, 8f);
        Assert.True(lights.Braking, "slowing at 8 m/s²");
        Assert.True(model.BrakeLights!.IsLive);
        Run(0.6f, 0.8f);
        Assert.False(lights.Braking, "easing off the pace is not braking");
        Run(1f, 0f);
        Assert.False(lights.Reversing);
        Assert.False(model.BrakeLights.IsLive);
    }

    [Fact]
    public void Sliding_tyres_lay_marks_into_a_fixed_pool_and_smoke_while_they_slide()
    {
        var (car, _, model) = PlayerCar();
        var smoke = new SceneObject("Tyre Smoke", car.Object);
        smoke.Add<ParticleEffect>(p => p.Capacity = 32);
        smoke.SwitchOn(false);
        var marks = new SceneObject("Tyre Marks").Add<GroundMarks>(m => m.Capacity = 48);
        var tyres = car.Object.Add<TyreMarks>(t =>
        {
            t.car = car;
            t.wheels = new[] { model.Wheels[2], model.Wheels[3] };
            t.marks = marks;
            t.smoke = smoke;
            t.wheelRadius = model.WheelRadius;
        });

        Drive(car, 4f, 1f, 0f);
        Assert.True(car.SpeedKmh > 60f, "too slow to test: " + car.SpeedKmh);
        Assert.Equal(0, marks.Count);
        Assert.False(smoke.IsLive);

        // A hard stop from speed: the rear tyres mark the road and smoke.
        bool smoked = false;
        for (int i = 0; i < 30; i++)
        {
            Drive(car, 1f / 60f, 0f, 1f);
            smoked |= smoke.IsLive;
        }
        Assert.True(smoked, "no smoke under a hard stop");
        Assert.True(marks.Count > 4, "marks: " + marks.Count);
        // A long slide on the handbrake fills the pool and no further.
        car.HandbrakeAmount = 1f;
        Drive(car, 0.1f, 1f, 0f);
        for (int i = 0; i < 3; i++) { Drive(car, 1.5f, 1f, 0f); car.HandbrakeAmount = 1f; }
        Assert.True(marks.Count <= 48);
        Assert.Equal(48, marks.Capacity);

        // At a standstill nothing slides, the smoke stops and no new marks come.
        car.HandbrakeAmount = 0f;
        Drive(car, 5f, 0f, 1f);
        Drive(car, 0.5f, 0f, 0f);
        Assert.False(tyres.Sliding);
        Assert.False(smoke.IsLive);
        int settled = marks.Count;
        Drive(car, 1f, 0f, 0f);
        Assert.True(marks.Count <= settled);
    }
}
