/*
 * Runs PathFollower on cars with rigid bodies in the stepped simulation. Car builds a path and a
 * car that follows it; a test then starts the follower, sets its speed and steps the physics
 * fixture, where 100 steps are 2 s. While following, the car has to keep to its path, whether
 * kinematic or dynamic. Once paused or stopped, the body moves on by its own velocity.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Paths;
using Platform.Tests.Physics;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Paths;

/// <summary>The follower with the real simulation: kinematic opponents push, a carried car keeps its momentum.</summary>
public class FollowerPhysicsTests : IDisposable
{
    private readonly PhysicsFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The body sits on the car and the 2 × 1 × 4 box on a child object. The follower comes last,
    /// when the body is already there and the car stands at the path's first point.
    /// </summary>
    private static PathFollower Car(string name, Vector3[] path, bool kinematic, float mass)
    {
        var p = SplinePathTests.MakePath(path, closed: false, name + " path");
        var car = new SceneObject(name);
        car.Transform.Position = path[0];
        car.Add<RigidBody>(b => { b.Kinematic = kinematic; b.Mass = mass; });
        new SceneObject(name + " Shape", car).Add<CollisionBox>(c => c.Size = new Vector3(2, 1, 4));
        return car.Add<PathFollower>(f => f.Path = p);
    }

    [Fact]
    public void KinematicOpponentPushesWhatItMeetsAndIsThrownOnWhilePaused()
    {
        _fx.Floor();
        var lane = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 20), new Vector3(0, 0.5f, 40), new Vector3(0, 0.5f, 60) };
        var f = Car("opponent", lane, kinematic: true, mass: 1000);
        var crate = _fx.DynamicBox("crate", new Vector3(0, 0.5f, 12), Vector3.One, mass: 5);
        f.Start();
        f.Speed = 10f;
        // The car's nose is 2 units ahead of its centre, so it meets the crate's near face at z =
        // 11.5 after 9.5 units, a little before halfway.
        _fx.Step(100);   // 2 s: 20 units

        // Shoved ahead of the car's nose (z 22), not left behind or run through.
        Assert.True(crate.Transform.Position.Z > 22f, $"crate at {crate.Transform.Position}");
        var body = f.Get<RigidBody>()!;
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 20), f.Transform.Position) < 0.05f, f.Transform.Position.ToString());
        // A carried kinematic body must still report its real velocity, because the throw below
        // builds on it.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), body.Velocity) < 0.05f, body.Velocity.ToString());

        f.Pause();
        body.Velocity *= 2f;
        var at = f.Transform.Position;
        // Doubled to 20 units a second, ten steps of 0.02 s carry the body 4 units; the paused
        // follower must not pull it back.
        _fx.Step(10);
        Assert.True(Vector3.Distance(at + new Vector3(0, 0, 4), f.Transform.Position) < 0.05f, f.Transform.Position.ToString());
        f.GoToWaypoint(0);
        f.Resume();
        // The follower's own speed is still 10, so one step covers 0.2 units from waypoint 0,
        // whatever was done to the body's velocity.
        _fx.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0.2f), f.Transform.Position) < 0.05f, f.Transform.Position.ToString());
    }

    [Fact]
    public void CarriedDynamicCarFollowsTheTurnAndKeepsItsMomentumWhenStopped()
    {
        _fx.Floor();
        var turn = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 20), new Vector3(10, 0.5f, 35), new Vector3(25, 0.5f, 40) };
        var f = Car("player", turn, kinematic: false, mass: 1200);
        var body = f.Get<RigidBody>()!;
        _fx.Step(10);   // settle on the floor
        f.StartWaypoint = 0;
        f.Start();
        f.Speed = 15f;
        // At 15 units a second a step is 0.3 units, so this takes about 100 steps and ends beyond
        // waypoint 1, within the turn.
        while (f.Distance < 30f)
        {
            _fx.Step();
            var on = f.Path!.Evaluate(f.Distance);
            Assert.True(Vector3.Distance(on.Position, f.Transform.Position) < 0.1f, $"{f.Transform.Position} vs {on.Position}");
            Assert.True(Vector3.Dot(f.Transform.Forward, on.Tangent) > 0.99f);
        }
        // The tangent is read before stopping, as the direction in which the momentum must carry
        // on.
        var tangent = f.Path!.Evaluate(f.Distance).Tangent;
        f.Stop();
        f.Enabled = false;
        Assert.Equal(15f, body.Velocity.Length(), 0.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), tangent) > 0.99f);

        var at = f.Transform.Position;
        _fx.Step(10);
        var moved = f.Transform.Position - at;
        // Without loss the car would roll 15 × 0.2 = 3 units; the range leaves room for some
        // slowing.
        Assert.InRange(Vector3.Dot(moved, tangent), 2.5f, 3.1f);
    }

    [Fact]
    public void CarryingBodiesAllocatesNothing()
    {
        _fx.Floor();
        var lane = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 40), new Vector3(30, 0.5f, 60), new Vector3(60, 0.5f, 40) };
        var opponent = Car("opponent", lane, kinematic: true, mass: 1000);
        var player = Car("player", lane, kinematic: false, mass: 1200);
        // The offset keeps the two cars from sharing one line along identical lanes.
        player.LateralOffset = 4f;
        opponent.Start();
        player.Start();
        opponent.Speed = 12f;
        player.Speed = 14f;
        // Both cars are already under way before measuring begins.
        _fx.Step(30);
        SteadyAllocation.AssertNone(() => _fx.Step(60), "60 steps carrying bodies");
    }
}
