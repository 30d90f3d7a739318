/*
 * Checks how a PathFollower moves an object through IFollowerBody, with a simple body in place of
 * real physics. StandInPhysics is a module given to the host: in each frame the follower acts on
 * the body first and the module then integrates it. A body with a target lands on it exactly,
 * while one without flies on by its velocity. That lets the tests tell apart a body that is
 * carried, one that is let go and one moved from outside. Make has to add the body to _physics, or
 * nothing would integrate it.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Paths;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Paths;

/// <summary>How the follower drives a body, against a stand-in simulation that integrates velocities after the follower's step.</summary>
public class FollowerBodyTests : IDisposable
{
    private const float Dt = 0.02f;

    private sealed class StandInBody : IFollowerBody
    {
        public readonly SceneObject Object;
        public bool Kinematic;
        public Vector3 Gravity;
        public bool HasTarget;
        public Vector3 TargetPosition;
        public Quaternion TargetRotation;
        public int SpinCleared;

        public StandInBody(SceneObject o) => Object = o;
        public bool IsKinematic => Kinematic;
        public Vector3 Velocity { get; set; }

        public void MoveKinematic(Vector3 position, Quaternion rotation, float dt)
        {
            HasTarget = true;
            TargetPosition = position;
            TargetRotation = rotation;
        }

        public void ClearSpin() => SpinCleared++;

        /// <summary>
        /// A target is used up in one step and leaves the velocity that covers the distance in dt:
        /// 0.4 units in 0.02 s gives 20. Without a target the body moves by its velocity, and only
        /// gravity depends on Kinematic, so a kinematic body also drifts on while the follower is
        /// paused.
        /// </summary>
        public void Integrate(float dt)
        {
            var t = Object.Transform;
            if (HasTarget)
            {
                HasTarget = false;
                Velocity = (TargetPosition - t.Position) / dt;
                t.SetPoseFromSimulation(TargetPosition, TargetRotation);
                return;
            }
            if (!Kinematic) Velocity += Gravity * dt;
            t.SetPoseFromSimulation(t.Position + Velocity * dt, t.Rotation);
        }
    }

    private sealed class StandInPhysics : EngineModule
    {
        public readonly List<StandInBody> Bodies = new();
        public override void StepPhysics(float dt)
        {
            foreach (var b in Bodies) b.Integrate(dt);
        }
    }

    private readonly StandInPhysics _physics = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The module can be passed here because field initialisers run before the constructor body.
    /// </summary>
    public FollowerBodyTests() => _host = new HeadlessHost(_physics);
    public void Dispose() => _host.Dispose();

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) _host.Frame(Dt);
    }

    private (PathFollower f, StandInBody body, SplinePath path) Make(bool kinematic, Vector3 gravity = default)
    {
        var path = SplinePathTests.MakePath(SplinePathTests.Loop, closed: true);
        var car = new SceneObject("car");
        var body = new StandInBody(car) { Kinematic = kinematic, Gravity = gravity };
        _physics.Bodies.Add(body);
        var f = car.Add<PathFollower>(x => x.Path = path);
        f.UseBody(body);
        return (f, body, path);
    }

    [Fact]
    public void CarriedDynamicBodyMovesAtThePathSpeedAndKeepsItsMomentumWhenStopped()
    {
        var (f, body, path) = Make(kinematic: false, gravity: new Vector3(0, -9.81f, 0));
        f.Start();
        f.Speed = 35f;
        for (int i = 0; i < 150; i++)
        {
            Step();
            // Gravity adds 9.81 × 0.02 = 0.196 to the velocity and moves the body about 0.004 in
            // one step, inside both tolerances. If it built up over the 150 steps, both checks
            // would fail.
            Assert.Equal(35f, body.Velocity.Length(), 35f * 0.03f);
            // Gravity pulls it off between steps; the next step takes it back.
            Assert.True(Vector3.Distance(path.Evaluate(f.Distance).Position, f.Transform.Position) < 0.01f, $"step {i}");
        }
        Assert.True(body.SpinCleared > 0);
        var tangent = path.Evaluate(f.Distance).Tangent;
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), tangent) > 0.99f);

        f.Stop();
        f.Enabled = false;
        var velocity = body.Velocity;
        var at = f.Transform.Position;
        Step();
        // Left to the simulation: it flies on with the path velocity it had.
        Assert.Equal(velocity + body.Gravity * Dt, body.Velocity);
        Assert.True(Vector3.Distance(at + body.Velocity * Dt, f.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void KinematicBodyIsMovedByTargetsOnlyAndThrownOnWhilePaused()
    {
        var (f, body, path) = Make(kinematic: true);
        f.Start();
        f.Speed = 20f;
        for (int i = 0; i < 50; i++)
        {
            var before = f.Transform.Position;
            Step();
            Assert.Equal(body.TargetPosition, f.Transform.Position);
            Assert.Equal(20f * Dt, Vector3.Distance(before, f.Transform.Position), 0.01f);
        }
        Assert.True(Vector3.Distance(path.Evaluate(f.Distance).Position, f.Transform.Position) < 1e-4f);

        // Rammed: the velocity is doubled and the follower lets go, so the car flies on.
        f.Pause();
        // Twice 20 is 40 units a second, so the 10 steps below, 0.2 s in all, cover 8 units.
        body.Velocity *= 2f;
        var v = body.Velocity;
        var at = f.Transform.Position;
        Step(10);
        Assert.True(Vector3.Distance(at + v * (10 * Dt), f.Transform.Position) < 1e-3f);

        // Sent back to a waypoint while paused: it waits there, then drives on.
        f.GoToWaypoint(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Step(5);
        Assert.True(Vector3.Distance(SplinePathTests.Loop[1], f.Transform.Position) < 1e-4f);
        f.Resume();
        Step();
        Assert.Equal(20f * Dt, Vector3.Distance(SplinePathTests.Loop[1], f.Transform.Position), 0.01f);
    }

    [Fact]
    public void BodyFarFromWhereTheFollowerLeftItIsPutBackRatherThanFlung()
    {
        var (f, body, _) = Make(kinematic: true);
        f.Start();
        f.Speed = 20f;
        Step(20);
        var expected = f.Transform.Position;
        f.Enabled = false;
        // Moves the body 30 units away while the follower is disabled. Closing that gap with a
        // target would give 30 / 0.02 = 1500 units a second; the limit of 22 holds only if the
        // pose is put back first and a normal step of 0.4 follows.
        f.Transform.SetPoseFromSimulation(expected + new Vector3(30, 0, 0), f.Transform.Rotation);
        f.Enabled = true;
        Step();
        Assert.True(body.Velocity.Length() < 20f * 1.1f, body.Velocity.ToString());
        Assert.Equal(20f * Dt, Vector3.Distance(expected, f.Transform.Position), 0.01f);
    }
}
