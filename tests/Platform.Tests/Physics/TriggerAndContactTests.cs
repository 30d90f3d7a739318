/*
 * Checks when the physics world tells objects about triggers and contacts. The tests attach a
 * HitLog to a trigger, a wall or a body, step the fixture, and compare the recorded texts, such as
 * "entered:Line" or "began:Wall". Comparing whole lists proves order and absence of repeats as
 * well as arrival. Events come out of stepping, so each change of pose, velocity or activity has
 * to be followed by a step before the log is read. The cases cover crossing, sleep, teleporting,
 * switching off, compound shapes and hooks that change the scene during delivery.
 */
using System.Numerics;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class TriggerAndContactTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    public enum Mover { DynamicBody, KinematicByMove, KinematicByVelocity }

    [Theory]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.KinematicByMove)]
    [InlineData(Mover.KinematicByVelocity)]
    public void A_body_crossing_a_trigger_enters_and_leaves_once(Mover kind)
    {
        // A finish line: a static volume the mover passes through.
        var line = _f.StaticBox("Line", new Vector3(0, 1, 10), new Vector3(10, 4, 0.5f), trigger: true);
        var lineLog = line.Add<HitLog>();

        var car = _f.DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), gravity: false);
        var body = car.Get<RigidBody>()!;
        var carLog = car.Add<HitLog>();
        // Set before the velocity, so the velocity is given to a body that already has its final
        // kind.
        body.Kinematic = kind != Mover.DynamicBody;
        body.Velocity = new Vector3(0, 0, 15);

        var p = car.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            if (kind == Mover.KinematicByMove)
            {
                // The target is carried in a local variable and advanced by one step's worth at 15
                // units a second, the same speed the other two movers have.
                p += new Vector3(0, 0, 15 * Engine.FixedStep);
                body.MoveKinematic(p, Quaternion.Identity);
            }
            _f.Step();
        }

        // The line ends at z = 10.25 and the car reaches 2 behind its centre, so it is clear from
        // 12.25 on. Being past 25 shows that the crossing is complete before the logs are read.
        Assert.True(car.Transform.Position.Z > 25f);
        Assert.Equal(new[] { "entered:Car Shape", "left:Car Shape" }, lineLog.Events);
        // The body's root hears it with the trigger as the argument.
        Assert.Equal(new[] { "entered:Line", "left:Line" }, carLog.Events);
    }

    [Fact]
    public void Many_triggers_of_any_width_along_a_route_each_report_one_crossing_also_after_one_moves()
    {
        // Gates along +X, narrow and wide; the wide ones reach over their neighbours.
        var logs = new List<HitLog>();
        for (int i = 0; i < 24; i++)
        {
            // Gates 0, 5, 10, 15 and 20 are 30 wide, the others 1 to 3. With centres 12 apart, a
            // wide gate reaches 15 each way and covers its neighbours' centres, so the car is
            // inside several triggers together.
            float width = i % 5 == 0 ? 30f : 1f + (i % 3);
            var gate = _f.StaticBox("Gate " + i, new Vector3(10 + i * 12, 1, 0), new Vector3(width, 4, 8), trigger: true);
            logs.Add(gate.Add<HitLog>());
        }
        var car = _f.DynamicBox("Car", new Vector3(-20, 1, 0), new Vector3(4, 1, 2), gravity: false);
        var body = car.Get<RigidBody>()!;
        body.Kinematic = true;
        body.Velocity = new Vector3(40, 0, 0);
        // Halfway through the wide gate 5 (x = 70): inside it, not yet out.
        while (car.Transform.Position.X < 70f) _f.Step();
        // Gate 5 spans x = 55 to 85, so at 70 the car has entered and must not have left, even
        // though narrower gates inside that span have come and gone.
        Assert.Equal(new[] { "entered:Car Shape" }, logs[5].Events);
        _f.Step(340);
        Assert.True(car.Transform.Position.X > 330f);
        for (int i = 0; i < logs.Count; i++)
            Assert.Equal(new[] { "entered:Car Shape", "left:Car Shape" }, logs[i].Events);

        // A gate moved onto the way back is met where it now stands.
        logs[3].Object.Transform.Position = new Vector3(300, 1, 0);
        // The logs are emptied after the move, leaving just what the way back produces.
        foreach (var l in logs) l.Events.Clear();
        body.Velocity = new Vector3(-40, 0, 0);
        _f.Step(100);
        Assert.Equal(new[] { "entered:Car Shape", "left:Car Shape" }, logs[3].Events);
        Assert.True(car.Transform.Position.X < 300f);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        _f.Floor();
        var bay = _f.StaticBox("Bay", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var bayLog = bay.Add<HitLog>();
        var box = _f.DynamicBox("Box", new Vector3(0, 1.5f, 0), Vector3.One);
        var body = box.Get<RigidBody>()!;

        _f.Step(300);
        Assert.True(body.IsResting);
        // A sleeping body stops moving but still overlaps. The list must hold the single entry: no
        // leaving when it falls asleep, and no second entering.
        Assert.Equal(new[] { "entered:Box Shape" }, bayLog.Events);

        // The bay ends at x = 3, so this puts the box well outside. Moving a resting body by its
        // transform must still lead to the leaving event.
        box.Transform.Position = new Vector3(20, 0.5f, 0);
        _f.Step(2);
        Assert.Equal(new[] { "entered:Box Shape", "left:Box Shape" }, bayLog.Events);
    }

    [Fact]
    public void A_trigger_carried_by_a_body_reports_bodies_that_enter_it_to_that_body()
    {
        // A detection sphere on a car: other bodies entering it are reported to the car itself.
        var seeker = _f.DynamicBox("Seeker", new Vector3(0, 1, 0), Vector3.One, gravity: false);
        var seekerLog = seeker.Add<HitLog>();
        // The sphere sits on a child, while the log is on the seeker's root: the event has to
        // travel up to the body that carries the trigger.
        new SceneObject("Detector", seeker).Add<CollisionSphere>(c => { c.Radius = 5; c.IsTrigger = true; });
        // Static scenery inside the sphere is not reported.
        _f.StaticBox("Wall", new Vector3(-3, 1, 0), Vector3.One);

        // Passing 2.5 to the side, the box misses the seeker's own body but cuts the sphere. Its
        // nearest edge is 2 off the centre line, so it is inside while its z is between about 5.1
        // and -5.1, and 160 steps must carry it past both.
        var other = _f.DynamicBox("Other", new Vector3(2.5f, 1, 20), Vector3.One, gravity: false);
        other.Get<RigidBody>()!.Velocity = new Vector3(0, 0, -10);
        _f.Step(160);

        Assert.Equal(new[] { "entered:Other Shape", "left:Other Shape" }, seekerLog.Events);
    }

    [Fact]
    public void A_compound_collider_touching_a_wall_with_two_boxes_begins_and_ends_once()
    {
        var wall = _f.StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1));
        var wallLog = wall.Add<HitLog>();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 1, 0);
        var body = car.Add<RigidBody>(b => { b.AffectedByGravity = false; b.Mass = 1000; });
        var carLog = car.Add<HitLog>();
        // Both boxes belong to one collider, so although two shapes touch the wall, there is one
        // collider pair and one event.
        var shape = new SceneObject("Car Shape", car).Add<CollisionBoxSet>();
        shape.AddBox(new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 1, 4));
        shape.AddBox(new Vector3(0.8f, 0, 0), new Vector3(0.8f, 1, 4));

        body.Velocity = new Vector3(0, 0, 3);
        _f.Step(60);
        Assert.Equal(new[] { "began:Wall" }, carLog.Events);
        Assert.Equal(new[] { "began:Car Shape" }, wallLog.Events);
        // The wall's near face is at z = 4.5, and the first contact point must lie close to it.
        // Each side gets the normal from its own view, so the two logs see opposite signs.
        Assert.InRange(carLog.FirstPoint.Z, 4.3f, 4.7f);
        Assert.True(carLog.Normal.Z < -0.9f, "the car's normal points back, away from the wall");
        Assert.True(wallLog.Normal.Z > 0.9f);

        // Backing away separates both boxes from the wall, and this again must give one ending,
        // not two.
        body.Velocity = new Vector3(0, 0, -3);
        _f.Step(30);
        Assert.Equal(new[] { "began:Wall", "ended:Wall" }, carLog.Events);
    }

    [Fact]
    public void Two_colliders_of_one_body_on_one_wall_are_two_collider_pairs()
    {
        _f.StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1));
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 1, 0);
        var body = car.Add<RigidBody>(b => b.AffectedByGravity = false);
        var log = car.Add<HitLog>();
        // Placed under the car, these boxes act as colliders of its body. They are separate
        // colliders, unlike the box set, so each forms its own pair with the wall.
        _f.StaticBox("Left", new Vector3(-0.8f, 1, 0), new Vector3(0.8f, 1, 4), parent: car);
        _f.StaticBox("Right", new Vector3(0.8f, 1, 0), new Vector3(0.8f, 1, 4), parent: car);

        body.Velocity = new Vector3(0, 0, 3);
        _f.Step(60);
        // The bare event kind is counted without a name, so both beginnings are found.
        Assert.Equal(2, log.Count("began"));
    }

    [Fact]
    public void Scraping_along_a_wall_is_one_contact()
    {
        _f.Floor();
        _f.StaticBox("Wall", new Vector3(1.6f, 1, 0), new Vector3(1, 2, 200));
        // The car's side is at x = 1 and the wall's face at 1.1, so the sideways force closes a
        // gap of 0.1 before the scraping starts.
        var car = _f.DynamicBox("Car", new Vector3(0, 0.5f, -80), new Vector3(2, 1, 4), mass: 1000);
        var body = car.Get<RigidBody>()!;
        var log = car.Add<HitLog>();
        for (int i = 0; i < 250; i++)
        {
            // Pressed into the wall while sliding along it, with a jolt now and then.
            body.AddForce(new Vector3(4000, 0, 0) + (i % 25 == 0 ? new Vector3(0, 0, 60000) : Vector3.Zero));
            // Tops up the speed when friction has brought it below 12, so the car goes on sliding
            // and is not pushed ever faster.
            if (body.Velocity.Z < 12) body.AddForce(new Vector3(0, 0, 9000));
            _f.Step();
        }
        // Starting at -80, the car must have covered more than 40 units. Without this, a car that
        // stuck in place would pass the single-contact checks.
        Assert.True(car.Transform.Position.Z > -40f, "it slid along " + string.Join(",", log.Events) + car.Transform.Position);
        Assert.True(1 == log.Count("began:Wall"), string.Join(",", log.Events) + car.Transform.Position);
        Assert.Equal(0, log.Count("ended:Wall"));
    }

    [Fact]
    public void Contacts_and_overlaps_present_at_activation_are_reported_on_the_first_step()
    {
        _f.Floor();
        var zone = _f.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var wall = _f.StaticBox("Wall", new Vector3(1.5f, 0.5f, 0), new Vector3(1, 1, 4));
        // Resting against the wall, inside the zone, before anything is simulated.
        var car = _f.DynamicBox("Car", new Vector3(0.52f, 0.5f, 0), Vector3.One);
        // The log is added while the car is off, so the events recorded later come from the
        // switching on below.
        car.SwitchOn(false);
        var log = car.Add<HitLog>();
        car.SwitchOn(true);

        // One step has to be enough. The car's side is at 1.02 and the wall's face at 1.0, so they
        // overlap by 0.02 already, and its underside is at y = 0 on the floor.
        _f.Step();
        Assert.Contains("entered:Zone", log.Events);
        Assert.Contains("began:Wall", log.Events);
        Assert.Contains("began:Floor", log.Events);

        // Switching off forgets them without hooks; switching on reports them afresh.
        log.Events.Clear();
        car.SwitchOn(false);
        _f.Step(3);
        // Neither "left" nor "ended" may appear: a collider that is switched off drops out
        // silently.
        Assert.Empty(log.Events);
        car.SwitchOn(true);
        _f.Step();
        Assert.Contains("entered:Zone", log.Events);
        Assert.Contains("began:Wall", log.Events);
        _ = wall;
        _ = zone;
    }

    [Fact]
    public void Teleporting_out_of_a_contact_ends_it_on_the_next_step()
    {
        _f.Floor();
        var box = _f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = box.Add<HitLog>();
        _f.Step(10);
        Assert.Equal(new[] { "began:Floor" }, log.Events);

        box.Transform.Position = new Vector3(0, 30, 0);
        // A single step must deliver the ending. The log also shows that ten steps of resting gave
        // no repeated beginning.
        _f.Step();
        Assert.Equal(new[] { "began:Floor", "ended:Floor" }, log.Events);
    }

    [Fact]
    public void A_hook_that_switches_objects_off_during_delivery_is_safe()
    {
        _f.Floor();
        var a = _f.DynamicBox("A", new Vector3(0, 0.5f, 0), Vector3.One);
        var b = _f.DynamicBox("B", new Vector3(3, 0.5f, 0), Vector3.One);
        var logA = a.Add<HitLog>();
        var logB = b.Add<HitLog>();
        // Whichever hears of the floor first switches both off: the other hears nothing.
        logA.WhenBegan = logB.WhenBegan = _ => { a.SwitchOn(false); b.SwitchOn(false); };
        // Both boxes meet the floor at the same time, so the second one's event may already be
        // waiting when the first hook runs. It must be dropped, which leaves one event in total.
        _f.Step(3);
        Assert.Equal(1, logA.Events.Count + logB.Events.Count);
        a.SwitchOn(true);
        // The hook has to go before the next step, or the new contact would switch A off again.
        logA.WhenBegan = null;
        _f.Step(3);
        Assert.Contains("began:Floor", logA.Events);
        // If B heard the floor first, its log holds that one event and A's holds one from the
        // second round, so B's first entry is skipped. If A heard it first, A's log holds two and
        // B's is empty. Either way B must have gained nothing while switched off.
        Assert.DoesNotContain("began:Floor", logB.Events.Skip(logB.Events.Count > 0 && logA.Events.Count == 1 ? 1 : 0));
    }
}
