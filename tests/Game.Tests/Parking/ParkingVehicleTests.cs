/*
 * Drives the parking car through small levels built for one purpose each and checks what counts as
 * a hit, a win or neither. A test lays out walls, cones, barriers or a bay through the builder,
 * holds the driving keys, and lets RunUntil step frames until a condition holds or a time limit
 * passes. Hits are read from failCounter, which must rise once per separate contact and not while
 * a contact lasts. Later tests cover the car's gears, brake, sounds and steering lock, which also
 * depend on the time since the start.
 */
using Game.Vehicles;
using System.Numerics;
using Game.Scenes.Parking;
using Platform.Core;
using Platform.Physics;
using Platform.Tweens;
using TamselPkg;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>The parking vehicle on the real engine: what counts as a hit, the bay, barriers, gears and sound.</summary>
public class ParkingVehicleTests
{
    /// <summary>
    /// Names a point on the ground: the vector's second component carries z, not height.
    /// </summary>
    private static Vector2 P(float x, float z) => new(x, z);

    [Fact]
    public void Pushing_into_a_wall_counts_once_and_touching_it_again_counts_twice()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            b.Wall(P(-6, 6), P(6, 6));
        });
        w.Host.Input.Hold(Key.W);
        // RunUntil returns false when the eight seconds pass first, which separates a car that
        // never arrived from a miscounted hit.
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 0, 8f), "never reached the wall");
        // W stays down, so the car goes on pushing against the wall for two seconds and must not
        // collect further hits.
        w.Advance(2f);
        Assert.Equal(1, w.Gm.failCounter);

        // W is the gas in either gear, so with reverse chosen the key still held now backs the car
        // away.
        w.Tap(ParkingHud.ReverseKey);
        w.Advance(1f);
        w.Host.Input.Release(Key.W);
        w.Advance(1f);
        Assert.Equal(1, w.Gm.failCounter);
        // The wall stands at z = 6 with its near face at 5.75, and the nose is 2.15 ahead of the
        // car's centre. A centre at z = 3 gives 5.75 - 5.15 = 0.6 m, just enough to count as a
        // separate contact.
        float gap = 5.75f - (w.Car.Transform.Position.Z + 2.15f);
        Assert.True(gap > 0.5f, "did not back off: " + gap + " m from the wall");

        w.Tap(ParkingHud.ForwardKey);
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 1, 8f), "never touched the wall again");
        w.Advance(1f);
        Assert.Equal(2, w.Gm.failCounter);
        Assert.Equal("2/3", w.Gm.playerHitText!.Text);
    }

    /// <summary>Run-ups from a crawl to a smart pace; the car stops against the wall and settles there.</summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(8f)]
    [InlineData(12f)]
    public void One_bump_into_a_wall_is_one_hit_however_the_car_comes_to_rest(float runUp)
    {
        using var w = new ParkingWorld();
        // Nose length, run-up and half the wall's thickness. A run-up of 3 puts the wall at 5.4
        // and its face at 5.15, three metres beyond a nose at 2.15.
        float wallZ = 2.15f + runUp + 0.25f;
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            b.Wall(P(-6, wallZ), P(6, wallZ));
        });
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 0, 10f), "never reached the wall");
        // Letting go at the first contact leaves the car to rock and settle by itself, and that
        // must not count again.
        w.Host.Input.Release(Key.W);
        w.Advance(3f);
        Assert.Equal(1, w.Gm.failCounter);
    }

    [Fact]
    public void Scraping_along_a_wall_counts_one_hit()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            // The start is turned slightly towards the wall along x = 2.6, so the car meets it at
            // a shallow angle and slides on.
            b.StartLine(0, 0, 8);
            b.Wall(P(2.6f, -5), P(2.6f, 60));
        });
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 0, 8f), "never reached the wall");
        float from = w.Car.Transform.Position.Z;
        w.Advance(3f);
        // Progress of over 4 m and an x still above 1 show that the car kept to the wall; without
        // them, one hit could simply mean that it stopped or bounced away.
        Assert.True(w.Car.Transform.Position.Z - from > 4f, "did not slide along the wall: " + w.Car.Transform.Position);
        Assert.True(w.Car.Transform.Position.X > 1f, "bounced off the wall: " + w.Car.Transform.Position);
        Assert.Equal(1, w.Gm.failCounter);
    }

    /// <summary>
    /// A driver working the wheel along a wall leaves it by a hair and touches it again several
    /// times a second: that once counted three hits in little more than a second.
    /// </summary>
    [Fact]
    public void A_scrape_along_a_wall_while_working_the_wheel_is_still_one_hit()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 25);
            b.Wall(P(4f, -5), P(4f, 60));
        });
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 0, 8f), "never reached the wall");
        float from = w.Car.Transform.Position.Z;
        int frame = 0;
        bool left = false;
        // The condition returns false throughout, so this runs the full three seconds and serves
        // only to change the keys between frames.
        w.Host.RunUntil(() =>
        {
            // A third of a second each way, into the wall and away from it.
            if (++frame % 20 == 0)
            {
                // At frame 20 D is let go and A is held, at frame 40 the reverse, and so on. Over
                // three seconds this gives about nine changes of direction.
                left = !left;
                w.Host.Input.Release(left ? Key.D : Key.A);
                w.Host.Input.Hold(left ? Key.A : Key.D);
            }
            return false;
        }, 3f);
        Assert.True(w.Car.Transform.Position.Z - from > 4f, "did not slide along the wall: " + w.Car.Transform.Position);
        Assert.Equal(1, w.Gm.failCounter);
    }

    [Fact]
    public void Three_separate_bumps_into_the_same_wall_are_three_hits()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            b.Wall(P(-6, 6), P(6, 6));
        });
        for (int bump = 1; bump <= 3; bump++)
        {
            // The previous round ended in reverse, so forward gear has to be chosen again before
            // the next run at the wall.
            w.Tap(ParkingHud.ForwardKey);
            w.Host.Input.Hold(Key.W);
            Assert.True(w.Host.RunUntil(() => w.Gm.failCounter >= bump, 8f), "bump " + bump + " never reached the wall");
            w.Advance(0.3f);
            // The wait above allows at least this many hits; after another 0.3 s the count must
            // still be exact, so one bump cannot count twice.
            Assert.Equal(bump, w.Gm.failCounter);
            // The third hit opens the result panel, behind which the driving keys no longer drive,
            // so the car could not back off.
            if (bump == 3) break;
            // Back off, well clear of the wall, before the next run at it.
            w.Tap(ParkingHud.ReverseKey);
            w.Advance(1.2f);
            w.Host.Input.Release(Key.W);
            w.Advance(0.5f);
        }
        Assert.Equal("3/3", w.Gm.playerHitText!.Text);
        Assert.True(w.ResultShown);
    }

    [Fact]
    public void A_car_resting_against_an_obstacle_at_the_start_counts_a_hit_at_once()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            // The nose reaches about z = 2.15 and the cone is centred at 2.2, so they touch from
            // the first frame. No key is pressed: the hit has to come from a contact that was
            // there at the start.
            b.Cone(0, 2.2f);
        });
        w.Advance(0.2f);
        Assert.Equal(1, w.Gm.failCounter);
    }

    [Fact]
    public void The_road_under_the_wheels_is_never_a_hit()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b => b.StartLine(0, 0, 0));
        w.Host.Input.Hold(Key.W);
        w.Host.Input.Hold(Key.A);
        w.Advance(6f);
        // Speed and four wheels on the ground show that the car really was rolling on the road, so
        // zero hits means the road was ignored.
        Assert.True(w.Car.SpeedKmh > 5f);
        Assert.Equal(4, w.Car.GroundedWheels);
        Assert.Equal(0, w.Gm.failCounter);
    }

    [Fact]
    public void A_barrier_trigger_opens_the_gate_and_is_neither_a_win_nor_a_hit()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            // The trigger lies 7 m before the gate, near z = 9, so the car crosses it on the way
            // and the arm has time to rise.
            b.Hurdle(0, 16, 0, 6f, triggerDistance: 7f);
        });
        var gate = w.Gm.lvl!.FindChild("Hurdle")!;
        var opening = gate.Get<MotionPlayer>()!;
        // The opening motion waits disabled, and entering the trigger enables it.
        Assert.False(opening.Enabled);

        w.Host.Input.Hold(Key.W);
        // z = 24 is 8 m past the gate, so the whole car has gone through.
        Assert.True(w.Host.RunUntil(() => w.Car.Transform.Position.Z > 24f, 15f), "did not get through the gate: " + w.Car.Transform.Position);
        Assert.True(opening.Enabled);
        // The arm turns about Z; more than 80 degrees means that it stands almost upright.
        Assert.True(gate.FindChild("Arm")!.Transform.LocalAngles.Z > 80f);
        Assert.Equal(0, w.Gm.failCounter);
        Assert.False(w.ResultShown);
    }

    [Fact]
    public void A_closed_barrier_is_a_hit()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            b.StartLine(0, 0, 0);
            // Its trigger lies behind the start, so the car meets the arm still down.
            b.Hurdle(0, 8, 0, 6f, triggerDistance: 14f, triggerDepth: 2f);
        });
        w.Host.Input.Hold(Key.W);
        Assert.True(w.Host.RunUntil(() => w.Gm.failCounter > 0, 8f), "drove through a closed barrier");
        // The car's centre is still short of the gate at z = 8, so it was the arm that stopped it.
        Assert.True(w.Car.Transform.Position.Z < 8f);
    }

    /// <summary>Where the car stands, relative to a bay 3.6 wide whose open line is at z = 7 and far line at z = 13.</summary>
    [Theory]
    [InlineData(0f, 10.4f, true)]     // inside, nose near the far line
    [InlineData(3.2f, 10.4f, false)]  // beside the bay
    [InlineData(1.6f, 10.4f, false)]  // straddling a side line
    [InlineData(0f, 7.5f, false)]     // half in, tail out over the open line
    public void Only_a_car_really_inside_the_bay_wins(float x, float z, bool wins)
    {
        using var w = new ParkingWorld();
        w.LoadParking(b =>
        {
            // The start lies 20 m to the side, so the car is nowhere near the bay until Place
            // moves it.
            b.StartLine(-20, 0, 0);
            b.Bay(0, 10, 0, 3.6f);
        });
        // At z = 10.4 the nose is at 12.55, 0.45 short of the far line. At x = 1.6 the centre is
        // only 0.2 from the side line at 1.8, so part of the car is outside.
        w.Place(x, z, 0);
        w.Advance(0.5f);
        Assert.Equal(wins, w.Won);
        Assert.Equal(0, w.Gm.failCounter);
    }

    [Fact]
    public void Every_car_fits_the_bays_win_strip()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        var players = w.Gm.players!;
        Assert.Equal(CarCatalogue.Count, players.ChildCount);
        for (int i = 0; i < players.ChildCount; i++)
        {
            var colliders = new List<Collider>();
            // Only the chosen car is switched on, so without this flag the others would yield no
            // collider at all.
            players.ChildAt(i).FindAllBelow(colliders, includeSwitchedOff: true);
            // A car must have a single collider, and that a box; its Z size is then the full
            // length to compare with the limit.
            var box = Assert.IsType<CollisionBox>(Assert.Single(colliders));
            Assert.True(box.Size.Z <= ParkingVehicles.LongestBody, "car " + i + " is " + box.Size.Z + " long");
        }
    }

    [Fact]
    public void The_car_falls_silent_a_third_of_a_second_after_the_start()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        w.Advance(0.2f);
        var sounds = w.CarSounds();
        Assert.NotEmpty(sounds);
        // At least one sound must be audible first; otherwise finding them all muted later would
        // prove nothing.
        Assert.Contains(sounds, s => !s.Mute);
        // The two waits add up to 0.4 s, just past the third of a second at which the sounds are
        // muted.
        w.Advance(0.2f);
        Assert.All(w.CarSounds(), s => Assert.True(s.Mute, s.Object.Name + " still sounds"));
    }

    [Fact]
    public void The_reverse_gear_drives_backwards_and_the_forward_gear_forwards_again()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b => b.StartLine(0, 0, 0));
        w.Advance(0.5f);
        // Read after half a second, so that settling at the start is not taken for driving.
        float z0 = w.Car.Transform.Position.Z;

        w.Tap(ParkingHud.ReverseKey);
        Assert.Equal(-1, MyGlobalValues.direction);
        w.Host.Input.Hold(Key.W);
        w.Advance(2f);
        Assert.True(w.Car.ForwardSpeedKmh < -3f, "speed " + w.Car.ForwardSpeedKmh);
        Assert.True(w.Car.Transform.Position.Z < z0 - 1f);

        w.Tap(ParkingHud.ForwardKey);
        Assert.Equal(1, MyGlobalValues.direction);
        // W is still down, and the car is rolling backwards when the gear changes. It has to stop
        // before it gains forward speed, hence the longer wait.
        w.Advance(3f);
        Assert.True(w.Car.ForwardSpeedKmh > 3f, "speed " + w.Car.ForwardSpeedKmh);
    }

    [Fact]
    public void Holding_the_brake_key_at_a_standstill_never_reverses()
    {
        using var w = new ParkingWorld();
        w.LoadParking(4);
        w.Advance(0.5f);
        float z0 = w.Car.Transform.Position.Z;
        // S must only brake: going backwards is left to the reverse gear, so neither the position
        // nor the direction may change.
        w.Host.Input.Hold(Key.S);
        w.Advance(2f);
        Assert.True(MathF.Abs(w.Car.Transform.Position.Z - z0) < 0.2f);
        Assert.Equal(1, MyGlobalValues.direction);
    }

    [Fact]
    public void The_steering_lock_drops_to_thirty_degrees_from_walking_pace_a_second_after_the_start()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        w.Advance(0.5f);
        // Half a second in, the lower lock is not yet in force; after 0.6 s more it must be.
        Assert.NotEqual(30f, w.Car.SteerLockAt(5f));
        w.Advance(0.6f);
        // A standing car keeps its own angle. The 30 degrees apply from a speed of 1 and stay the
        // same at 20, so the lock is a step and not a slope.
        Assert.Equal(ParkingVehicles.StandstillSteerAngle, w.Car.SteerLockAt(0f));
        Assert.Equal(30f, w.Car.SteerLockAt(1f));
        Assert.Equal(30f, w.Car.SteerLockAt(20f));
    }
}
