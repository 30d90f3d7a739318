using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Physics;
using Platform.Hosting;
using Platform.Vehicles;

namespace Bench;

/// <summary>
/// One physics step of a race-sized scene: the player's car driving round the ring between its
/// walls and through its trigger volumes, ten kinematic opponents moved along a loop, 300 static
/// boxes (walls, kerbs) and 30 trigger volumes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    internal PhysicsWorld World => _world;
    private VehicleController _car = null!;
    private readonly List<RigidBody> _movers = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsWorld();
        _host = new HeadlessHost(_world);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<CollisionBox>(c => c.Size = new Vector3(2000, 1, 2000));

        var walls = new SceneObject("Walls") { Tag = "Walls" };
        for (int i = 0; i < 300; i++)
        {
            float a = i / 300f * MathF.PI * 2;
            float r = i % 2 == 0 ? 180 : 200;
            var w = new SceneObject("Wall " + i, walls);
            w.Transform.Position = new Vector3(MathF.Cos(a) * r, 1, MathF.Sin(a) * r);
            w.Transform.Rotation = EulerMath.FromEuler(0, -a * EulerMath.RadToDeg, 0);
            w.Add<CollisionBox>(c => c.Size = new Vector3(1, 2, 4));
        }
        for (int i = 0; i < 30; i++)
        {
            float a = i / 30f * MathF.PI * 2;
            var t = new SceneObject("Zone " + i) { Tag = "RespawnZone" };
            t.Transform.Position = new Vector3(MathF.Cos(a) * 190, 2, MathF.Sin(a) * 190);
            t.Transform.Rotation = EulerMath.FromEuler(0, -a * EulerMath.RadToDeg, 0);
            t.Add<CollisionBox>(c => { c.Size = new Vector3(24, 4, 2); c.IsTrigger = true; });
        }
        for (int i = 0; i < 10; i++)
        {
            var m = new SceneObject("Opponent " + i) { Tag = "AI" };
            m.Transform.Position = MoverPosition(i, 0);
            _movers.Add(m.Add<RigidBody>(b => b.Kinematic = true));
            new SceneObject("Shape", m).Add<CollisionBox>(c => c.Size = new Vector3(1.9f, 1.2f, 4.4f));
        }
        _car = VehicleBuilder.Build("Player");
        _car.Transform.Position = new Vector3(RingRadius, 0.7f, 0);
        _car.ExternalControl = true;
        for (int i = 0; i < 500; i++) Step();
    }

    private static Vector3 MoverPosition(int i, int step)
    {
        float a = i / 10f * MathF.PI * 2 + step * 0.002f;
        return new Vector3(MathF.Cos(a) * 190, 0.6f, MathF.Sin(a) * 190);
    }

    [Benchmark]
    public void Step()
    {
        _step++;
        for (int i = 0; i < _movers.Count; i++)
        {
            var p = MoverPosition(i, _step);
            var next = MoverPosition(i, _step + 1);
            _movers[i].MoveKinematic(p, EulerMath.Facing(next - p, Vector3.UnitY));
        }
        DriveRound();
        _world.StepPhysics(Engine.FixedStep);
        // Six ray casts, as a driverless car makes each step.
        for (int r = 0; r < 6; r++)
            _world.CastRay(_car.Transform.Position, _car.Transform.Forward + _car.Transform.Right * (r - 2.5f) * 0.2f, 20f, Layers.AllButIgnoreRays, out _, _car.Object);
    }

    /// <summary>
    /// Keeps the car lapping the ring between the walls, through the trigger volumes, at about
    /// 100 km/h: a car that left the ground would fall for ever and measure nothing of the driving.
    /// </summary>
    private void DriveRound()
    {
        var t = _car.Transform;
        var p = t.Position;
        float a = MathF.Atan2(p.Z, p.X) + LookAhead / RingRadius;
        var target = new Vector3(MathF.Cos(a) * RingRadius, p.Y, MathF.Sin(a) * RingRadius);
        var local = t.ToLocal(target);
        _car.SteerAmount = Math.Clamp(MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * 3f, -1f, 1f);
        _car.GasAmount = _car.SpeedKmh < 100f ? 0.6f : 0.1f;
        _car.BrakeAmount = 0f;
    }

    // The inner lane: the opponents run on the middle of the ring.
    private const float RingRadius = 185f, LookAhead = 15f;

    /// <summary>Whether the car is still on the ground between the walls.</summary>
    internal bool CarOnRing
    {
        get
        {
            var p = _car.Transform.Position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            return r > 180f && r < 200f && p.Y > 0f && p.Y < 2f && _car.GroundedWheels == 4;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
