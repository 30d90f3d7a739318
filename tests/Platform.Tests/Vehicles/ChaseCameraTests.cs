/*
 * Checks a chase camera by stepping a scene at 60 frames a second and reading the rig's position,
 * direction and view angle. The constructor spawns the car first, then puts ChaseCamera on a rig
 * object with the primary Camera on its child. Neither is handed to the follower, so the tests
 * also rely on it finding them. Frames sets the car's inputs before each frame, and its zero
 * defaults let the car coast.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Vehicles;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Vehicles;

public class ChaseCameraTests : IDisposable
{
    private readonly VehicleFixture _f = new();
    private readonly ChaseCamera _chase;
    private readonly Camera _camera;

    public ChaseCameraTests()
    {
        _f.Spawn();
        var rig = new SceneObject("Main Camera Rig");
        _chase = rig.Add<ChaseCamera>();
        _camera = new SceneObject("Main Camera", rig).Add<Camera>(c => c.IsPrimary = true);
    }

    public void Dispose() => _f.Dispose();

    private void Frames(int n, float gas = 0, float steer = 0)
    {
        for (int i = 0; i < n; i++)
        {
            _f.Car.GasAmount = gas;
            _f.Car.SteerAmount = steer;
            _f.Physics.Host.Frame(1f / 60f);
        }
    }

    [Fact]
    public void Sits_above_and_behind_the_car_looking_ahead_of_it()
    {
        Frames(5);
        Assert.Same(_f.Car, _chase.Target);
        var car = _f.Car.Transform;
        // In the car's own axes negative Z is behind and positive Y above, so the ranges hold
        // whichever way the car faces.
        var local = car.ToLocal(_chase.Transform.Position);
        Assert.InRange(local.Z, -_chase.Distance - 0.5f, -_chase.Distance + 0.5f);
        Assert.InRange(local.Y, 1f, 3f);
        Assert.InRange(local.X, -0.2f, 0.2f);
        var look = _chase.Transform.Forward;
        Assert.True(Vector3.Dot(look, car.Forward) > 0.95f);
        Assert.True(look.Y < 0f, "looks slightly down");
    }

    [Fact]
    public void Follows_a_turning_car_with_a_little_lag_and_an_extra_yaw()
    {
        Frames(120, gas: 1, steer: 0.6f);
        var car = _f.Car.Transform;
        float carYaw = car.Angles.Y;
        float camYaw = _chase.Transform.Angles.Y;
        // The turn from camera to car is positive while the car bends right and the camera trails
        // it.
        float lag = EulerMath.ShortestTurn(camYaw, carYaw);
        Assert.InRange(lag, 0.5f, 30f);
        // A second without steering lets the lag die away, so the offset measured later is the
        // added 20 degrees alone.
        Frames(60, gas: 0);
        _chase.YawAngle = 20f;
        Frames(60);
        float offset = EulerMath.ShortestTurn(_f.Car.Transform.Angles.Y, _chase.Transform.Angles.Y);
        Assert.InRange(offset, 15f, 25f);
    }

    [Fact]
    public void The_view_widens_with_speed_between_its_limits()
    {
        Frames(3);
        Assert.Equal(_chase.MinFov, _camera.ViewAngle, 1);
        Frames(360, gas: 1);
        float fast = _camera.ViewAngle;
        Assert.True(fast > _chase.MinFov + 3f && fast <= _chase.MaxFov);
        // Raising the minimum to the maximum widens it whatever the speed.
        _chase.MaxFov += 20f;
        // With both limits equal only one angle is possible. The maximum was raised by 20 first,
        // so the camera cannot already be there, and it must arrive within one frame.
        _chase.MinFov = _chase.MaxFov;
        Frames(1);
        Assert.Equal(_chase.MaxFov, _camera.ViewAngle, 2);
    }

    [Fact]
    public void Top_down_looks_straight_down_on_the_car()
    {
        _chase.TopDown = true;
        Frames(120);
        var p = _chase.Transform.Position;
        var car = _f.Car.Transform.Position;
        Assert.InRange(p.Y - car.Y, _chase.TopDownHeight - 0.5f, _chase.TopDownHeight + 0.5f);
        Assert.InRange(new Vector2(p.X - car.X, p.Z - car.Z).Length(), 0f, 0.3f);
        // A value of -0.99 allows about 8 degrees off the vertical.
        Assert.True(_chase.Transform.Forward.Y < -0.99f);
    }
}
