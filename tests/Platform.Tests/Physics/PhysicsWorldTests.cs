/*
 * Exercises the physics world through real scene objects: bodies falling, being teleported,
 * pushed, locked and slowed, and the release of deleted scenery. A test builds objects with the
 * fixture's helpers, sets velocities, locks or impulses on the RigidBody, advances the engine by
 * fixed steps, then reads the result back from the Transform and the body. Steps last 0.02 s, so
 * expected distances follow from speed × steps × 0.02. Assertions use ranges because the results
 * come from a simulation.
 */
using System.Numerics;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so no
    /// bodies or engine carry over from one test to the next.
    /// </summary>
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Touching pairs and overlaps made, then deleted: only weak references are kept here.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference[] TouchThenDelete()
    {
        // These locals must die with this method's frame. Were it inlined, the caller's frame
        // could still hold the objects during the collection and the weak references would stay
        // alive.
        var floor = _f.Floor();
        var resting = _f.DynamicBox("Resting", new Vector3(0, 0.5f, 0), Vector3.One);
        var zone = _f.StaticBox("Zone", new Vector3(6, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var inside = _f.DynamicBox("Inside", new Vector3(6, 0.5f, 0), Vector3.One);
        // The pairs must exist before the deletion, or there would be no records to test: Resting
        // sits on the floor, and Inside lies within the zone, which spans x 4 to 8.
        _f.Step(10);
        SceneObject.Delete(floor);
        SceneObject.Delete(resting);
        SceneObject.Delete(zone);
        SceneObject.Delete(inside);
        // The bodies' shapes can linger in the physics package's own shape list until their places
        // are taken; the scenery they touched is what the world's pair records held on to.
        return new[] { new WeakReference(floor), new WeakReference(zone) };
    }

    [Fact]
    public void Colliders_that_left_the_world_are_not_kept_alive_by_its_pair_records()
    {
        // The world outlives scenes: its pooled pair records once held on to their last colliders,
        // and with them every unloaded scene, a few megabytes a race over an evening of replays.
        var gone = TouchThenDelete();
        // Stepping after the deletion gives the world a chance to end the pairs before the
        // collector runs.
        _f.Step(3);
        // The second collection takes what became unreachable only once the finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The message is built even when the assertion passes, and Target is null by then, hence
        // the null-conditional read of the name.
        foreach (var w in gone) Assert.False(w.IsAlive, ((SceneObject?)w.Target)?.Name + " is still held");
    }

    [Fact]
    public void A_box_falls_onto_a_static_floor_and_comes_to_rest()
    {
        _f.Floor();
        var box = _f.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, mass: 5f);
        var body = box.Get<RigidBody>()!;

        _f.Step(20);
        Assert.True(box.Transform.Position.Y < 2.5f, "it falls");
        _f.Step(200);

        // The box is 1 high, so its centre rests at 0.5 above the floor's top at 0; the range
        // leaves room for slight sinking into the contact.
        Assert.InRange(box.Transform.Position.Y, 0.46f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(body.IsResting, "a resting body falls asleep");
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var box = _f.DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, gravity: false);
        var body = box.Get<RigidBody>()!;
        body.Velocity = new Vector3(5, 0, 0);
        _f.Step(5);

        box.Transform.Position = new Vector3(100, 20, 0);
        box.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        // Checked before any step runs, so this covers the write itself and not what the
        // simulation makes of it.
        Assert.Equal(new Vector3(5, 0, 0), body.Velocity);
        _f.Step();

        // One step at 5 units per second adds 5 × 0.02 = 0.1 to the new x of 100, which shows that
        // the step started from the written pose.
        Assert.InRange(box.Transform.Position.X, 100.09f, 100.11f);
        Assert.InRange(box.Transform.Position.Y, 19.99f, 20.01f);
        Assert.InRange(EulerMath.ShortestTurn(0, box.Transform.Angles.Y), 89.9f, 90.1f);
        Assert.InRange(body.Velocity.X, 4.95f, 5.01f);
    }

    [Fact]
    public void Rotation_locks_act_about_the_bodys_own_axes()
    {
        var o = _f.DynamicBox("Car", new Vector3(0, 10, 0), new Vector3(2, 1, 4), mass: 1000f, gravity: false);
        // Tilted, so its own axes are not the world's.
        o.Transform.Rotation = EulerMath.FromEuler(20, 35, 25);
        var body = o.Get<RigidBody>()!;
        body.Locks = BodyLocks.RotationX | BodyLocks.RotationZ;
        _f.Step();
        var up = o.Transform.Up;

        // The impulse acts away from the centre on all three local axes, so without locks it would
        // set off pitch and roll as well as yaw.
        body.AddImpulse(new Vector3(800, 600, -400), o.Transform.ToWorld(new Vector3(1, 0.5f, 2)));
        body.AngularVelocity += new Vector3(1, 0, 1);
        _f.Step(30);

        // AngularVelocity is in world axes, and the body is tilted, so it has to be turned into
        // the body's frame before X and Z can be compared with the locks.
        var local = o.Transform.DirectionToLocal(body.AngularVelocity);
        Assert.True(MathF.Abs(local.X) < 1e-3f && MathF.Abs(local.Z) < 1e-3f, $"spin about own X/Z: {local}");
        Assert.True(MathF.Abs(local.Y) > 0.05f, "it still turns about its own up axis");
        Assert.True(Vector3.Dot(up, o.Transform.Up) > 0.9999f, "pitch and roll are held");

        // Only the roll lock: it may now pitch.
        body.Locks = BodyLocks.RotationZ;
        // Pushing upwards 2 units ahead of the centre gives a turning force mainly about the
        // body's own X axis, the one just unlocked.
        body.AddImpulse(new Vector3(0, 500, 0), o.Transform.ToWorld(new Vector3(0, 0, 2)));
        _f.Step(10);
        local = o.Transform.DirectionToLocal(body.AngularVelocity);
        Assert.True(MathF.Abs(local.Z) < 1e-3f, $"no roll: {local}");
        Assert.True(MathF.Abs(local.X) > 0.01f, "pitch is free again");

        body.Locks = BodyLocks.All;
        var p = o.Transform.Position;
        // Unlocked, 1000 on a mass of 1000 would add 1 unit per second, or 0.2 units over the ten
        // steps, far beyond the tolerance below.
        body.AddImpulse(new Vector3(1000, 0, 0));
        _f.Step(10);
        Assert.True(Vector3.Distance(p, o.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_moved_step_by_step_pushes_a_dynamic_box()
    {
        _f.Floor();
        var box = _f.DynamicBox("Box", new Vector3(0, 0.5f, 3), Vector3.One, mass: 50f);
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0, 0.6f, 0);
        var mb = mover.Add<RigidBody>(b => b.Kinematic = true);
        new SceneObject("Mover Shape", mover).Add<CollisionBox>(c => c.Size = new Vector3(2, 1, 1));

        var p = mover.Transform.Position;
        for (int i = 0; i < 100; i++)
        {
            // Each step moves 8 × 0.02 = 0.16. The mover's front starts at z 0.5 and the box's
            // near face at 2.5, so they meet in the 13th step and the rest of the 100 steps push.
            p += new Vector3(0, 0, 8f * Engine.FixedStep);
            mb.MoveKinematic(p, Quaternion.Identity);
            _f.Step();
        }

        Assert.InRange(mover.Transform.Position.Z, p.Z - 0.01f, p.Z + 0.01f);
        // No velocity is ever assigned to the mover; it comes from the distance moved per step,
        // 0.16 / 0.02 = 8.
        Assert.InRange(mb.Velocity.Z, 7.9f, 8.1f);
        // Both are 1 deep, so touching centres are 1 apart; 0.9 allows a little overlap.
        Assert.True(box.Transform.Position.Z > mover.Transform.Position.Z + 0.9f, "the box is pushed ahead, not passed through");
    }

    [Fact]
    public void Drag_slows_a_body_by_its_rate_per_second()
    {
        var box = _f.DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, gravity: false);
        var body = box.Get<RigidBody>()!;
        body.LinearDamping = 3f;
        body.Velocity = new Vector3(0, 0, 20);
        // 0.94^50 is about 0.0453, leaving a speed near 0.91. Continuous decay, e^-3 or 0.0498,
        // would fall outside the range, so the test pins the per-step formula.
        _f.Step(50);
        // (1 - 3 × 0.02)^50
        Assert.InRange(body.Velocity.Z, 20 * 0.0450f, 20 * 0.0460f);
    }

    [Fact]
    public void Drawn_pose_is_blended_between_steps_and_hooks_see_the_simulated_one()
    {
        var box = _f.DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, gravity: false);
        var body = box.Get<RigidBody>()!;
        body.Velocity = new Vector3(10, 0, 0);
        _f.Host.Engine.FrameHost = new NoDrawing();
        var seen = new List<float>();
        var drawn = new List<float>();
        var probe = new SceneObject("Probe").Add<FrameProbe>();
        // The same position is read twice per frame: here inside the OnFrame hook, and again after
        // Frame has returned, when it holds the drawn pose.
        probe.Read = () => seen.Add(box.Transform.Position.X);

        for (int i = 0; i < 60; i++)
        {
            // A frame is shorter than a step, so five steps serve six frames. Unblended, the box
            // would move 0.2 in most frames and 0 in the one without a step; blended, it averages
            // 10 / 60, about 0.167.
            _f.Host.Frame(1f / 60f);
            drawn.Add(box.Transform.Position.X);
        }

        // Drawn poses advance every frame at 60 per second, though the steps come at 50.
        for (int i = 1; i < drawn.Count; i++) Assert.InRange(drawn[i] - drawn[i - 1], 0.1f, 0.24f);
        // Hooks read whole steps: multiples of 10 × 0.02.
        foreach (var x in seen) Assert.InRange(MathF.Abs(x / 0.2f - MathF.Round(x / 0.2f)), 0f, 0.01f);
    }

    private sealed class NoDrawing : IFrameHost
    {
        public void BeginDraw() { }
        public void EndDraw() { }
    }

    private sealed class FrameProbe : Behaviour
    {
        public Action? Read;
        protected internal override void OnFrame() => Read?.Invoke();
    }
}
