/*
 * Loads the proving ground into a headless engine and drives its car with held keys, so input,
 * physics and gate counting are tested together. The constructor sets up settings, modules and
 * scene in that order and lets half a second pass; the test then places the car, drives it through
 * a gate and brakes.
 */
using System.Numerics;
using Game.Scenes;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The proving ground, driven with scripted keys through the whole engine stack.</summary>
public class DriveTestSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DriveTestSceneTests()
    {
        SettingsStore.UseInMemory();
        StandardModules.Install(_host.Engine, headless: true);
        SceneLoader.Register(DriveTestScene.Name, DriveTestScene.Build);
        _host.Load(DriveTestScene.Name);
        _host.Advance(0.5f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Keys_drive_the_car_and_a_gate_counts_one_pass()
    {
        var car = SceneObject.FindNamed("Test Car")!.Get<VehicleController>()!;
        var gate = SceneObject.FindNamed("Gate 1")!.Get<GateLamp>()!;
        // Line the car up south of gate 1, facing it (gates lie on z = -110, the car drives toward -Z).
        car.Transform.SetPose(new Vector3(10, 0.8f, -60), EulerMath.FromEuler(0, 180, 0));
        // Gives the car time to settle in its new pose before the throttle opens.
        _host.Advance(0.5f);

        _host.Input.Hold(Key.Up);
        bool fast = _host.RunUntil(() => car.SpeedKmh > 50f, 8f);
        Assert.True(fast, "the car should pass 50 km/h within 8 s of throttle, got " + car.SpeedKmh);
        // The gate line is at z = -110, so at -120 the car is 10 m past it and has left the gate:
        // one pass, nobody inside.
        bool through = _host.RunUntil(() => car.Transform.Position.Z < -120f, 10f);
        _host.Input.Release(Key.Up);
        Assert.True(through, "the car should have driven through the gate line, at z = " + car.Transform.Position.Z);
        Assert.Equal(1, gate.Passes);
        Assert.Equal(0, gate.Inside);

        _host.Input.Hold(Key.Space);
        Assert.True(_host.RunUntil(() => car.SpeedKmh < 3f, 10f), "the brake should stop the car");
    }
}
