/*
 * Runs a simulated car through the physics world and checks that its speed, heading, tilt, gear
 * and sounds stay within tolerances. Most tests spawn a car from the fixture, bring it to a
 * starting state with Drive or ReachSpeed, apply the inputs under test and then read the
 * controller. Values that matter only for a moment, such as a gear change or the worst tilt, are
 * gathered in everyStep callbacks, because a reading after the drive would miss them. The
 * handbrake comparison sets the inputs of two cars itself and advances both with one shared
 * physics step. Later tests cover the sound sources, the steered wheel's pose and memory use per
 * frame.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Vehicles;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Vehicles;

public class VehicleControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, each row of a theory included,
    /// so each case gets its own fixture, which Dispose tears down afterwards.
    /// </summary>
    private readonly VehicleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_car_stands_on_its_wheels_without_touching_the_road()
    {
        var car = _f.Spawn();
        // Attached before the first step, so a touch while the car is still settling on its
        // springs is logged too.
        var log = car.Object.Add<Platform.Tests.Physics.HitLog>();
        _f.Drive(2f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(_f.Upright > 0.999f);
        Assert.True(car.SpeedKmh < 0.5f);
        // Wheel centres at -0.3 local, 0.35 radius, sagging a little under the car's weight.
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.65f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Full_throttle_from_rest_accelerates_straight_along_forward_and_shifts_up()
    {
        var car = _f.Spawn();
        bool shifting = false;
        int topGear = 1;
        // A gear change is over within a few steps, so the flag is or-ed on each step. The second
        // drive below samples only the gear, so a shift has to show within these first 4 seconds.
        _f.Drive(4f, gas: 1, everyStep: () => { shifting |= car.IsChangingGear; topGear = Math.Max(topGear, car.Gear); });
        float at4 = car.SpeedKmh;
        _f.Drive(8f, gas: 1, everyStep: () => topGear = Math.Max(topGear, car.Gear));

        Assert.InRange(at4, 60f, 130f);
        Assert.InRange(car.SpeedKmh, 140f, 230f);
        Assert.True(car.Transform.Position.Z > 200f);
        // Over more than 200 m of travel the car may drift at most 1.5 m sideways, which catches
        // uneven drive or grip between left and right.
        Assert.InRange(car.Transform.Position.X, -1.5f, 1.5f);
        Assert.True(shifting);
        Assert.True(topGear >= 4, "gear " + topGear);
        Assert.True(_f.Upright > 0.99f);
        Assert.True(car.Body.Velocity.Z > 0);
    }

    [Fact]
    public void Braking_from_speed_stops_the_car_in_a_short_straight_line()
    {
        var car = _f.Spawn();
        _f.ReachSpeed(100f);
        // Taken after the run-up, so the distance checked below covers the braking alone.
        float z0 = car.Transform.Position.Z;
        float seconds = 0;
        // Advances one fixed step at a time so that seconds measures the stop to within a step. A
        // car that never stops leaves the loop at 8 and then fails the 4.5 limit. From 100 km/h,
        // about 27.8 m/s, the allowed 2 to 4.5 seconds mean an average deceleration of roughly 6
        // to 14 m/s².
        for (; seconds < 8 && car.SpeedKmh > 0.5f; seconds += Engine.FixedStep) _f.Drive(Engine.FixedStep, brake: 1);
        Assert.InRange(seconds, 2f, 4.5f);
        Assert.InRange(car.Transform.Position.Z - z0, 25f, 70f);
        Assert.InRange(car.Transform.Position.X, -1f, 1f);
        Assert.True(_f.Upright > 0.99f);
        // The loop ends once the speed is down to 0.5 km/h, so the brake is not held on at a
        // standstill, where it would select reverse.
        Assert.Equal(1, car.Direction);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_towards_its_sign(float steer)
    {
        var car = _f.Spawn();
        _f.ReachSpeed(40f);
        _f.Drive(1.5f, gas: 0.5f, steer: steer);
        float turned = EulerMath.ShortestTurn(0, _f.Yaw);
        // Multiplying by steer lets one check serve both rows: with steer -1 only a turn below -25
        // degrees gives a product above 25.
        Assert.True(turned * steer > 25f, "turned " + turned);
        Assert.True(car.Transform.Position.X * steer > 1f);
        Assert.True(_f.Upright > 0.97f);
    }

    [Fact]
    public void Reverse_gear_drives_backwards_under_brake_input()
    {
        // Driven as an AI driver does it, choosing the gear itself.
        var car = _f.Spawn(setup: c => c.ExternalControl = true);
        car.Direction = -1;
        _f.Drive(4f, brake: 1);
        Assert.True(car.Transform.Position.Z < -10f, "z " + car.Transform.Position.Z);
        Assert.InRange(car.SpeedKmh, 20f, car.ReverseTopSpeedKmh + 3f);
        // ForwardSpeedKmh carries the direction of travel in its sign, while SpeedKmh stays
        // positive in reverse, as the range above shows.
        Assert.True(car.ForwardSpeedKmh < 0);
        Assert.Equal(-1, car.Gear);

        // Gas in reverse brakes; forward gear again drives forward.
        _f.Drive(3f, gas: 1);
        Assert.True(car.SpeedKmh < 2f);
        car.Direction = 1;
        _f.Drive(3f, gas: 1);
        Assert.True(car.ForwardSpeedKmh > 20f);
    }

    [Fact]
    public void A_drive_sign_provider_decides_the_direction_of_the_throttle()
    {
        float sign = -1;
        // The lambda captures the variable and not its value, so assigning sign later in the test
        // changes the drive direction without touching the car again.
        var car = _f.Spawn(setup: c => c.DriveSignProvider = () => sign);
        _f.Drive(3f, gas: 1);
        Assert.True(car.Transform.Position.Z < -5f);
        Assert.True(car.ForwardSpeedKmh < -10f);
        // The brake only brakes, it never drives.
        _f.Drive(4f, brake: 1);
        Assert.True(car.SpeedKmh < 1f);
        sign = 1;
        _f.Drive(3f, gas: 1);
        Assert.True(car.ForwardSpeedKmh > 15f);
    }

    [Fact]
    public void The_speed_cap_holds_even_when_pushed()
    {
        var car = _f.Spawn(setup: c => c.MaxSpeedKmh = 80f);
        float top = 0;
        // Records the peak under normal driving only; the push below runs without this callback
        // and is judged by its final speed.
        _f.Drive(10f, gas: 1, everyStep: () => top = MathF.Max(top, car.SpeedKmh));
        Assert.InRange(car.SpeedKmh, 75f, 80.5f);
        // 70 m/s is 252 km/h, more than three times the cap, and the car has a tenth of a second
        // to be back under 80.5.
        car.Body.Velocity = car.Transform.Forward * 70f;
        _f.Drive(0.1f, gas: 1);
        Assert.True(car.SpeedKmh <= 80.5f);
        Assert.True(top <= 81f);
    }

    [Fact]
    public void Permanent_throttle_drives_without_gas_and_can_control_off_ignores_inputs()
    {
        // External control leaves the choice of gear to the caller, so the 6 seconds of braking
        // below end at a standstill and do not turn into reversing.
        var car = _f.Spawn(setup: c => c.ExternalControl = true);
        car.PermanentThrottle = true;
        _f.Drive(2f);
        Assert.True(car.SpeedKmh > 30f);
        car.PermanentThrottle = false;
        _f.Drive(6f, brake: 1);
        car.CanControl = false;
        float z = car.Transform.Position.Z;
        _f.Drive(2f, gas: 1, steer: 1);
        Assert.True(MathF.Abs(car.Transform.Position.Z - z) < 0.5f);
        // The input still reads 1, so switching control off leaves the stored value alone and only
        // stops it from acting on the car.
        Assert.Equal(1f, car.GasAmount);
    }

    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(50f, 35f)]
    [InlineData(100f, 30f)]
    [InlineData(300f, 30f)]
    public void The_steering_lock_narrows_linearly_with_speed_then_holds(float kmh, float expected)
    {
        // The lock falls from 40 at rest to 30 at 100 km/h: at 50 km/h it is 40 - 10 * 0.5 = 35,
        // and at 300 it stays at 30.
        var car = _f.Spawn(setup: c => { c.SteerAngle = 40; c.FastSteerAngle = 30; c.FastSteerFromKmh = 100; });
        Assert.Equal(expected, car.SteerLockAt(kmh), 3);
        // Parking: 30 degrees from 1 km/h on.
        car.FastSteerFromKmh = 1;
        Assert.Equal(kmh == 0 ? 40f : 30f, car.SteerLockAt(kmh), 3);
    }

    [Fact]
    public void Stable_at_speed_with_steering_corrections()
    {
        var car = _f.Spawn();
        _f.ReachSpeed(160f);
        float minUp = 1;
        // Lane changes at 160 km/h: the car answers without spinning.
        for (int k = 0; k < 3; k++)
        {
            _f.Drive(0.6f, gas: 1, steer: 0.4f, everyStep: () => minUp = MathF.Min(minUp, _f.Upright));
            _f.Drive(0.6f, gas: 1, steer: -0.4f, everyStep: () => minUp = MathF.Min(minUp, _f.Upright));
        }
        // Two seconds of straight driving let the last lane change die out before slip and yaw
        // rate are read.
        _f.Drive(2f, gas: 1);
        var v = car.Body.Velocity;
        var heading = car.Transform.Forward;
        // Slip is the angle between the direction of travel and the nose. Rounding can push the
        // dot product of two unit vectors just past 1, where Acos returns NaN, hence the clamp.
        float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), heading), -1, 1)) * EulerMath.RadToDeg;
        Assert.True(car.SpeedKmh > 150f);
        Assert.True(slip < 3f, "slip " + slip);
        Assert.True(MathF.Abs(car.Body.AngularVelocity.Y) < 0.1f);
        Assert.True(minUp > 0.97f, "min up " + minUp);
    }

    [Fact]
    public void Hard_steering_and_brake_at_speed_lets_the_tail_slide()
    {
        var car = _f.Spawn();
        _f.ReachSpeed(120f);
        float maxSlip = 0, minUp = 1;
        _f.Drive(1.2f, gas: 0.6f, brake: 0.6f, steer: 1f, everyStep: () =>
        {
            var v = car.Body.Velocity;
            // Below 5 m/s the direction of travel says little about a slide, and normalizing a
            // zero vector would give NaN, which MathF.Max would then carry through to the end.
            if (v.Length() > 5)
            {
                float s = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), car.Transform.Forward), -1, 1)) * EulerMath.RadToDeg;
                maxSlip = MathF.Max(maxSlip, s);
            }
            minUp = MathF.Min(minUp, _f.Upright);
        });
        Assert.True(maxSlip > 6f, "slip " + maxSlip);
        Assert.True(minUp > 0.9f, "min up " + minUp);
        Assert.True(car.SkidAmount >= 0f);
    }

    [Theory]
    [InlineData(60f, 0.7f)]
    [InlineData(100f, 0.5f)]
    [InlineData(150f, -0.4f)]
    public void The_handbrake_in_a_turn_slows_the_car_and_swings_the_tail_then_lets_it_recover(float kmh, float steer)
    {
        // Two identical cars side by side, the same inputs, only one pulls the handbrake.
        var plain = _f.Spawn(new Vector3(-30, 0.7f, 0));
        // The cars start 60 m apart, so they share one world without touching during the turn.
        var pulled = _f.Spawn(new Vector3(30, 0.7f, 0));
        var cars = new[] { plain, pulled };
        // Both cars get equal inputs, so watching one is enough to bring both to the entry speed;
        // the 30 second limit ends the loop if it is never reached.
        for (float t = 0; t < 30f && pulled.SpeedKmh < kmh; t += Engine.FixedStep)
            Step(cars, gas: 1, steer: 0, handbrake: 0);

        // Peaks of the absolute yaw rate, so the row that steers the other way is judged by the
        // same comparison.
        float plainYawRate = 0, pulledYawRate = 0, minUp = 1;
        for (int i = 0; i < 50; i++)
        {
            plain.HandbrakeAmount = 0;
            Step(cars, gas: 0, steer: steer, handbrake: 1, only: pulled);
            plainYawRate = MathF.Max(plainYawRate, MathF.Abs(plain.Body.AngularVelocity.Y));
            pulledYawRate = MathF.Max(pulledYawRate, MathF.Abs(pulled.Body.AngularVelocity.Y));
            // The dot product of the car's up axis with world up is the cosine of its tilt, so the
            // 0.95 limit below allows about 18 degrees.
            minUp = MathF.Min(minUp, Vector3.Dot(pulled.Transform.Up, Vector3.UnitY));
        }
        Assert.True(pulled.SpeedKmh < plain.SpeedKmh - 8f, $"speed {pulled.SpeedKmh} with, {plain.SpeedKmh} without");
        Assert.True(pulledYawRate > plainYawRate * 1.4f, $"yaw rate {pulledYawRate} with, {plainYawRate} without");
        Assert.True(pulled.SkidAmount > 0f || pulledYawRate > 1f);
        Assert.True(minUp > 0.95f, "min up " + minUp);

        // Let go and drive straight: the slide is caught, no spin.
        for (int i = 0; i < 100; i++) Step(cars, gas: 0.5f, steer: 0, handbrake: 0);
        Assert.True(MathF.Abs(pulled.Body.AngularVelocity.Y) < 0.1f, "still turning at " + pulled.Body.AngularVelocity.Y);
        Assert.True(Vector3.Dot(pulled.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.True(pulled.ForwardSpeedKmh > 10f);
    }

    [Fact]
    public void The_handbrake_in_a_straight_line_stops_the_car_without_turning_it()
    {
        var car = _f.Spawn();
        _f.ReachSpeed(100f);
        float seconds = 0;
        for (; seconds < 12 && car.SpeedKmh > 0.5f; seconds += Engine.FixedStep)
        {
            // Set on the car directly before each step, while Drive supplies the other inputs and
            // advances the world.
            car.HandbrakeAmount = 1;
            _f.Drive(Engine.FixedStep);
        }
        Assert.InRange(seconds, 2.5f, 8f);
        Assert.InRange(car.Transform.Position.X, -1f, 1f);
        Assert.InRange(EulerMath.ShortestTurn(0, _f.Yaw), -4f, 4f);
        // Held at a standstill it neither rolls nor selects reverse as the brake would.
        _f.Drive(1f);
        Assert.True(car.SpeedKmh < 0.5f);
        Assert.Equal(1, car.Direction);
    }

    /// <summary>
    /// Writes the inputs of all given cars first and then advances the world once, so the cars move
    /// through the same step. Without only, every car gets the handbrake value; with it, the others
    /// get 0.
    /// </summary>
    private void Step(VehicleController[] cars, float gas, float steer, float handbrake, VehicleController? only = null)
    {
        foreach (var c in cars)
        {
            c.GasAmount = gas;
            c.BrakeAmount = 0;
            c.SteerAmount = steer;
            c.HandbrakeAmount = only == null || only == c ? handbrake : 0f;
        }
        _f.Physics.Step();
    }

    [Theory]
    [InlineData(0f, 60f, 0.15f)]
    [InlineData(30f, 90f, 0.15f)]
    [InlineData(-55f, 120f, 0.15f)]
    [InlineData(75f, 80f, 0.2f)]
    [InlineData(10f, 150f, 0.25f)]
    public void Stays_upright_over_a_kerb(float angle, float kmh, float height)
    {
        var car = _f.Spawn();
        _f.ReachSpeed(kmh);
        // A kerb a metre wide across the road ahead, at an angle.
        float z = car.Transform.Position.Z + 25f;
        // Centred at half its height, so the kerb's underside lies at y = 0 and its full height
        // stands above that.
        var kerb = _f.Physics.StaticBox("Kerb", new Vector3(0, height / 2, z), new Vector3(60, height, 1));
        kerb.Transform.Rotation = EulerMath.FromEuler(0, angle, 0);
        float minUp = 1;
        _f.Drive(3f, gas: 0.7f, everyStep: () => minUp = MathF.Min(minUp, _f.Upright));
        // The kerb lies 25 m ahead, so the car must cover at least 40 m; at 60 km/h, 3 seconds
        // give about 50 m.
        Assert.True(car.Transform.Position.Z > z + 15f, "crossed it");
        Assert.True(minUp > 0.9f, "min up " + minUp);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 12f);
    }

    [Fact]
    public void Builds_its_sound_sources_in_order_under_the_audio_group()
    {
        var car = _f.Spawn();
        var group = car.Object.FindChild(VehicleSounds.GroupName);
        Assert.NotNull(group);
        Assert.True(group!.ChildCount >= 13);
        for (int i = 0; i < VehicleSounds.Count; i++)
        {
            Assert.Equal(VehicleSounds.Names[i], group.ChildAt(i).Name);
            Assert.NotNull(group.ChildAt(i).Get<Platform.Audio.SoundSource>());
        }
        // Ties the Crash constant to child 8, so reordering the names without the constants fails
        // here.
        Assert.Same(group.ChildAt(8).Get<Platform.Audio.SoundSource>(), car.GetSound(VehicleSounds.Crash));
        // Without clips from the scene the car is silent.
        Assert.Null(car.GetSound(VehicleSounds.EngineIdle)!.Clip);
    }

    [Fact]
    public void A_sound_group_the_scene_fits_keeps_its_clips_and_plays_them_as_the_controller_expects()
    {
        var hum = new Platform.Audio.SoundClip("hum", new float[1000], 1000);
        var bang = new Platform.Audio.SoundClip("bang", new float[100], 1000);
        // Indexed by the VehicleSounds constants; entries left null, such as the horn, still get a
        // source, only without a clip.
        var clips = new Platform.Audio.SoundClip?[VehicleSounds.Count];
        clips[VehicleSounds.EngineIdle] = hum;
        clips[VehicleSounds.Crash] = bang;
        var car = VehicleBuilder.Build("Fitted", sounds: clips);
        var idle = car.GetSound(VehicleSounds.EngineIdle)!;
        var crash = car.GetSound(VehicleSounds.Crash)!;
        Assert.Same(hum, idle.Clip);
        Assert.True(idle.Loop);
        Assert.True(idle.PlayWhileEnabled);
        Assert.Same(bang, crash.Clip);
        Assert.False(crash.Loop);
        Assert.Null(car.GetSound(VehicleSounds.Horn)!.Clip);
        Assert.Equal(VehicleSounds.Count, car.Object.FindChild(VehicleSounds.GroupName)!.ChildCount);
    }

    [Theory]
    [InlineData(0f)]   // head on
    [InlineData(84f)]  // a scrape: nearly all the speed runs along the wall, under 2 m/s into it
    public void A_hit_on_a_wall_sounds_the_crash_head_on_or_glancing(float angleToWall)
    {
        var car = _f.Spawn();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        // Long enough that the glancing car cannot run past its end: 16 m/s for 4 seconds is 64 m,
        // and the wall reaches 100 m to either side.
        wall.Add<Platform.Physics.CollisionBox>().Size = new Vector3(200f, 3f, 1f);
        var crash = car.GetSound(VehicleSounds.Crash)!;
        // A spawned car's sources have no clips, so the crash source needs one before it can play.
        crash.Clip = new Platform.Audio.SoundClip("bang", new float[800], 1000);
        float a = angleToWall * MathF.PI / 180f;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        // The velocity points along the rotated nose. At 84 degrees the part into the wall is 16 *
        // cos 84, about 1.7 m/s.
        car.Body.Velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 16f;
        bool sounded = false;
        for (int i = 0; i < 240 && !sounded; i++)
        {
            _f.Physics.Host.Frame(1f / 60f);
            // Checked after each frame and stopped at the first hit, since a short clip may have
            // ended by the last frame.
            sounded = crash.IsPlaying;
        }
        Assert.True(sounded, "no crash sound");
    }

    [Fact]
    public void The_front_axle_offset_is_the_front_left_wheels_local_z()
    {
        var car = _f.Spawn();
        Assert.Equal(1.35f, car.FrontLeftWheelLocalZ, 3);
        var wheel = car.FrontLeftWheel!;
        _f.ReachSpeed(30);
        _f.Drive(0.5f, gas: 1, steer: 1);
        _f.Physics.Host.Frame(1f / 60f);
        // The axle turns with the steering, whatever the wheel's spin.
        var axle = Vector3.Transform(Vector3.UnitX, wheel.Transform.LocalRotation);
        // Spin about the axle leaves the X axis where it is, so only steering moves it. A yaw of
        // 20 degrees turns it to (0.94, 0, -0.34), and Atan2(0.34, 0.94) gives 20 back.
        float steerYaw = MathF.Atan2(-axle.Z, axle.X) * EulerMath.RadToDeg;
        Assert.InRange(steerYaw, 10f, 40f);
        Assert.Equal(car.WheelSteerAngle, steerYaw, 1);
    }

    [Fact]
    public void Driving_allocates_nothing_once_warmed_up()
    {
        var car = _f.Spawn();
        _f.Physics.StaticBox("Wall", new Vector3(3, 1, 60), new Vector3(1, 2, 200));
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                car.GasAmount = 1;
                car.SteerAmount = MathF.Sin(i * 0.05f);
                // Brakes on frames 181 to 199 of every 200, so each measured stretch of 200 frames
                // includes one braking phase as well as steering both ways.
                car.BrakeAmount = i % 200 > 180 ? 1 : 0;
                _f.Physics.Host.Frame(1f / 60f);
            }
        }
        // Lets one-time work such as growing buffers happen before measuring. The check then
        // repeats the 200 frames up to ten times and passes once three runs in a row allocate
        // nothing on this thread.
        Run(600);
        SteadyAllocation.AssertNone(() => Run(200), "200 driving frames");
    }
}
