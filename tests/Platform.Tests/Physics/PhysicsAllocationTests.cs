using Tests.Shared;
using System.Numerics;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class PhysicsAllocationTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Steps_and_ray_casts_allocate_nothing_once_warmed_up()
    {
        _f.Floor();
        for (int i = 0; i < 40; i++) _f.StaticBox("Wall " + i, new Vector3(i * 3 - 60, 1, 12), new Vector3(2, 2, 1));
        for (int i = 0; i < 5; i++)
        {
            var t = _f.StaticBox("Zone " + i, new Vector3(i * 8 - 16, 1, 0), new Vector3(4, 2, 4), trigger: true);
            t.Add<HitCounter>();
        }
        var movers = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var m = _f.DynamicBox("Mover " + i, new Vector3(i * 8 - 16, 0.6f, -10), Vector3.One);
            var b = m.Get<RigidBody>()!;
            b.Kinematic = true;
            movers.Add(b);
        }
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var box = _f.DynamicBox("Box " + i, new Vector3(i * 2 - 6, 0.5f + i, 4), Vector3.One);
            box.Add<HitCounter>();
            boxes.Add(box.Get<RigidBody>()!);
        }

        int step = 0;
        void Run(int n)
        {
            for (int i = 0; i < n; i++, step++)
            {
                // Movers shuttle through the zones and into the boxes; rays sweep the walls.
                float z = -10 + 20 * MathF.Abs(((step * 0.01f) % 2f) - 1f);
                for (int k = 0; k < movers.Count; k++)
                    movers[k].MoveKinematic(new Vector3(k * 8 - 16, 0.6f, z), Quaternion.Identity);
                boxes[step % boxes.Count].AddForce(new Vector3(0, 0, 30));
                for (int r = 0; r < 6; r++)
                    _f.World.CastRay(new Vector3(r, 1, -30), new Vector3(0.1f * r, 0, 1), r % 2 == 0 ? 100f : float.PositiveInfinity, Layers.AllButIgnoreRays, out _, movers[0].Object);
                _f.World.StepPhysics(Engine.FixedStep);
            }
        }

        Run(600);
        SteadyAllocation.AssertNone(() => Run(200), "200 physics steps with ray casts");
        int began = 0, entered = 0;
        foreach (var b in boxes) began += b.Object.Get<HitCounter>()!.Began;
        foreach (var m in movers) entered += m.Object.Get<HitCounter>() is { } c ? c.Entered : 0;
        Assert.True(began > 0, "contacts were reported meanwhile");
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 5)]
    [InlineData(6, 12)]
    public void First_trigger_crossings_of_a_fresh_scene_allocate_nothing(int movers, int zones)
    {
        // Each stretch is a fresh set of zones and movers in place of the last one: an allocation
        // on a first crossing shows in every stretch, a thread's one-off first-use work in one at most.
        var bodies = new List<RigidBody>();
        var made = new List<SceneObject>();
        SteadyAllocation.AssertNone(() =>
        {
            foreach (var o in made) SceneObject.Delete(o);
            made.Clear();
            bodies.Clear();
            _f.Step(1);
            for (int i = 0; i < zones; i++)
            {
                var z = _f.StaticBox("Zone " + i, new Vector3(i * 6 - 30, 1, 0), new Vector3(4, 2, 2), trigger: true);
                z.Add<HitCounter>();
                made.Add(z);
            }
            for (int i = 0; i < movers; i++)
            {
                var m = _f.DynamicBox("Mover " + i, new Vector3(-34, 1, i * 0.5f - 1), Vector3.One);
                m.Add<HitCounter>();
                made.Add(m);
                var b = m.Get<RigidBody>()!;
                b.Kinematic = true;
                bodies.Add(b);
            }
            // The scene's first steps build its shapes.
            _f.Step(3);
            // Every mover drives through every zone once, several inside the same zone at a time.
            return () =>
            {
                for (int step = 0; step < 320; step++)
                {
                    for (int k = 0; k < bodies.Count; k++)
                        bodies[k].MoveKinematic(new Vector3(-34 + step * 0.3f, 1, k * 0.5f - 1), Quaternion.Identity);
                    _f.World.StepPhysics(Engine.FixedStep);
                }
            };
        }, "the first crossings of fresh trigger zones");

        int entered = 0, left = 0;
        foreach (var b in bodies)
        {
            var c = b.Object.Get<HitCounter>()!;
            entered += c.Entered;
            left += c.Left;
        }
        Assert.Equal(movers * zones, entered);
        Assert.Equal(movers * zones, left);
    }

    [Fact]
    public void First_bumps_of_a_fresh_scene_allocate_nothing()
    {
        _f.Floor();
        // Each stretch is a fresh row of walls and boxes in place of the last one, bumped for the
        // first time: an allocation on first contact shows in every stretch, a thread's one-off
        // first-use work in one at most.
        var boxes = new List<RigidBody>();
        var made = new List<SceneObject>();
        SteadyAllocation.AssertNone(() =>
        {
            foreach (var o in made) SceneObject.Delete(o);
            made.Clear();
            boxes.Clear();
            _f.Step(1);
            for (int i = 0; i < 6; i++)
            {
                made.Add(_f.StaticBox("Wall " + i, new Vector3(i * 4 - 10, 1, 8), new Vector3(3, 2, 1)));
                var box = _f.DynamicBox("Box " + i, new Vector3(i * 4 - 10, 0.5f, 0), Vector3.One);
                made.Add(box);
                box.Add<HitCounter>();
                boxes.Add(box.Get<RigidBody>()!);
            }
            // The scene's first steps build its shapes; the boxes have not touched the walls yet.
            _f.Step(3);
            return () =>
            {
                for (int step = 0; step < 300; step++)
                {
                    // Pushed into the walls and pulled back: each box starts and ends touching a wall.
                    var push = new Vector3(0, 0, step % 100 < 50 ? 40 : -40);
                    for (int k = 0; k < boxes.Count; k++) boxes[k].AddForce(push);
                    _f.World.StepPhysics(Engine.FixedStep);
                }
            };
        }, "the first bumps of a fresh row of boxes");

        int began = 0, ended = 0;
        foreach (var b in boxes)
        {
            var c = b.Object.Get<HitCounter>()!;
            began += c.Began;
            ended += c.Ended;
        }
        Assert.True(began >= boxes.Count * 2, "every box of the last row touched a wall: " + began);
        Assert.True(ended >= boxes.Count, "and left it again: " + ended);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scenery_switched_off_and_on_again_comes_back_without_allocating_and_still_reports(bool trigger)
    {
        var line = _f.StaticBox("Line", new Vector3(0, 1, 0), new Vector3(6, 2, 1), trigger);
        var mover = _f.DynamicBox("Mover", new Vector3(0, 1, -6), Vector3.One, gravity: false);
        var counter = mover.Add<HitCounter>();
        var body = mover.Get<RigidBody>()!;
        _f.Step(3);
        line.SwitchOn(false);
        _f.Step(3);

        // Switched on again (measured), then off again for the next stretch.
        SteadyAllocation.AssertNone(() =>
        {
            line.SwitchOn(false);
            _f.Step(3);
            return () =>
            {
                line.SwitchOn(true);
                _f.World.StepPhysics(Engine.FixedStep);
            };
        }, "scenery switched back on");

        // Back where it was: the mover driving through it still hears about it.
        for (int step = 0; step < 120; step++)
        {
            body.Velocity = new Vector3(0, 0, 6);
            _f.World.StepPhysics(Engine.FixedStep);
        }
        Assert.Equal(1, trigger ? counter.Entered : counter.Began);
    }
}
