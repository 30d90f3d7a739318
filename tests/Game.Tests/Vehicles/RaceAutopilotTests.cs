/*
 * Drives the autopilot through simulated frames on a built track and judges it by the car's
 * position and speed and by the autopilot's own distance and recovery counts. The scene callback
 * builds the track first, then the car, then the autopilot, which needs the track's centre line.
 * Half a second then passes before the race start is raised, and the host steps frames until a
 * distance is covered or a time limit runs out. The parked-car test leaves the start out to show
 * that nothing moves without it.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Hosting;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Vehicles;

public class RaceAutopilotTests
{
    private sealed class Run : IDisposable
    {
        public readonly SceneWorld World;
        public DriverTestTrack Track = null!;
        public VehicleController Car = null!;
        public RaceAutopilot Pilot = null!;
        public HeadlessHost Host => World.Host;

        public Run(Vector3 at, float yaw, bool walls = true, Action? extra = null)
        {
            World = new SceneWorld("AutopilotTrack", () =>
            {
                Track = DriverTestTrack.Build(walls);
                // Obstacles from the caller go in after the track and before the car, so they
                // already stand there when the autopilot first runs.
                extra?.Invoke();
                Car = VehicleBuilder.Build("Player Car");
                Car.Transform.SetPose(at + new Vector3(0, 0.7f, 0), EulerMath.FromEuler(0, yaw, 0));
                Pilot = Car.Object.Add<RaceAutopilot>(p =>
                {
                    p.forceOn = true;
                    p.racingLine = Track.CentreLine;
                });
            });
            // Track, Car and Pilot are assigned inside the scene callback, so the world must be
            // built before this point. The start is raised last, when the autopilot exists to
            // react to it; without it the autopilot has no line and the car stays put.
            Host.Advance(0.5f);
            GameManager.RaiseRaceStart();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Laps_the_walled_oval_twice_braking_for_the_bends_without_touching_a_wall()
    {
        using var r = new Run(Vector3.Zero, 0f);
        float length = r.Track.CentreLine.Length;
        float top = 0f, slowestInBend = float.MaxValue, worstOffset = 0f;
        // A second line tracker, separate from the autopilot's own, so the offset is measured
        // independently of the code under test. Its Offset is read only after Update has been
        // given the car's position for that frame.
        var line = new RacingLine(r.Track.CentreLine);
        bool done = r.Host.RunUntil(() =>
        {
            float v = r.Car.SpeedKmh;
            top = MathF.Max(top, v);
            float d = line.Update(r.Car.Transform.Position);
            worstOffset = MathF.Max(worstOffset, line.Offset);
            var p = r.Car.Transform.Position;
            // Only positions more than 10 past the end of the straight count as bend. If the car
            // never got there, the value would stay at float.MaxValue and the braking assertion
            // below would fail.
            if (p.Z > DriverTestTrack.Straight + 10f) slowestInBend = MathF.Min(slowestInBend, v);
            return r.Pilot.Travelled > 2f * length;
        }, maxSeconds: 120f);
        Assert.True(done, "two laps not done; travelled " + r.Pilot.Travelled + " of " + 2 * length);
        Assert.True(top > 100f, "top speed " + top);
        Assert.True(slowestInBend < top - 20f, "no braking for the bend: " + slowestInBend + " vs " + top);
        // The offset is taken at the car's position, not at its side, so the limit stays 1.5
        // inside the road edge.
        Assert.InRange(worstOffset, 0f, DriverTestTrack.HalfWidth - 1.5f);
        Assert.Equal(0, r.Pilot.Recoveries);
    }

    /// <summary>
    /// Centres at height 0.75 with a height of 1.5 make these boxes stand on y = 0.
    /// </summary>
    private static void Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = "Walls" };
        o.Transform.Position = centre;
        o.Add<CollisionBox>().Size = size;
    }

    [Fact]
    public void Backs_out_of_a_dead_end_it_faces_and_drives_on()
    {
        // Across the first straight, nose in a notch by the left-hand wall: blocked ahead and on both sides.
        const float x = -DriverTestTrack.HalfWidth + 3.4f;
        using var r = new Run(new Vector3(x, 0f, 40f), -90f, extra: () =>
        {
            // Yaw -90 points the car towards negative X, into this box, whose near face is 2.6 -
            // 0.3 = 2.3 from the car's position. The side boxes' inner faces lie at Z 38.6 and
            // 41.4, leaving a slot 2.8 wide, too narrow to turn round in.
            Box("Notch End", new Vector3(x - 2.6f, 0.75f, 40f), new Vector3(0.6f, 1.5f, 3.2f));
            Box("Notch Left", new Vector3(x - 1.2f, 0.75f, 38.4f), new Vector3(3f, 1.5f, 0.4f));
            Box("Notch Right", new Vector3(x - 1.2f, 0.75f, 41.6f), new Vector3(3f, 1.5f, 0.4f));
        });
        bool done = r.Host.RunUntil(() => r.Pilot.Travelled > 150f, maxSeconds: 40f);
        Assert.True(done, "stuck; travelled " + r.Pilot.Travelled + ", recoveries " + r.Pilot.Recoveries);
        // At least one recovery shows that the notch really stopped the car; the direction and
        // speed checks then show that it ended up driving on, not still reversing.
        Assert.True(r.Pilot.Recoveries >= 1);
        Assert.Equal(1, r.Car.Direction);
        Assert.True(r.Car.SpeedKmh > 30f);
    }

    [Fact]
    public void Waits_for_the_race_start()
    {
        VehicleController car = null!;
        RaceAutopilot pilot = null!;
        using var w = new SceneWorld("Parked", () =>
        {
            var t = DriverTestTrack.Build(walls: false);
            car = VehicleBuilder.Build("Car");
            car.Transform.Position = new Vector3(0, 0.7f, 0);
            pilot = car.Object.Add<RaceAutopilot>(p => { p.forceOn = true; p.racingLine = t.CentreLine; });
        });
        // The race start is deliberately not raised here. A null Line shows that the autopilot has
        // not even taken up its route, so the low speed is not just a slow getaway.
        w.Host.Advance(3f);
        Assert.True(car.SpeedKmh < 1f);
        Assert.Null(pilot.Line);
    }
}

public class RaceAutopilotCircuitTests
{
    /// <summary>Each circuit with the starter car and the fastest one: the plan must suit both.</summary>
    public static TheoryData<string, int> Runs => new()
    {
        { "City Ring", 0 }, { "Night Loop", 0 }, { "Canyon Run", 0 },
        { "City Ring", CarCatalogue.Count - 1 }, { "Night Loop", CarCatalogue.Count - 1 }, { "Canyon Run", CarCatalogue.Count - 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Laps_each_race_circuit_between_its_walls_at_racing_speed(string name, int model)
    {
        // Single throws unless exactly one circuit has this name, so renaming a circuit without
        // changing the test data fails here.
        var layout = new[] { Circuits.CityDay, Circuits.CityNight, Circuits.Desert }.Single(c => c.Name == name);
        DriverTestTrack track = null!;
        VehicleController car = null!;
        RaceAutopilot pilot = null!;
        using var w = new SceneWorld("Circuit", () =>
        {
            track = DriverTestTrack.Build(layout.Points, layout.RoadWidth * 0.5f);
            car = VehicleBuilder.Build("Car", setup: c => CarCatalogue.Cars[model].Handling.ApplyTo(c));
            var start = layout.Position(0f);
            car.Transform.SetPose(start + new Vector3(0f, 0.7f, 0f), EulerMath.FromEuler(0f, layout.Yaw(0f), 0f));
            pilot = car.Object.Add<RaceAutopilot>(p => { p.forceOn = true; p.racingLine = track.CentreLine; });
        });
        w.Host.Advance(0.5f);
        GameManager.RaiseRaceStart();
        float length = track.CentreLine.Length;
        float t = 0f, widest = 0f, braking = 0f;
        bool lapped = w.Host.RunUntil(() =>
        {
            // The condition runs once per frame, so adding 1/60 s each time gives the lap time
            // from the race start, without the half second before it.
            t += 1f / 60f;
            widest = MathF.Max(widest, layout.DistanceToCentre(car.Transform.Position));
            if (car.BrakeAmount > 0f) braking += 1f / 60f;
            return pilot.Travelled >= length;
        }, 200f);
        Assert.True(lapped, name + ": " + pilot.Travelled + " of " + length + " in " + t + " s");
        Assert.Equal(0, pilot.Recoveries);
        Assert.True(widest < layout.RoadWidth * 0.5f - 2f, name + ": " + widest + " m off the centre line");
        // Racing speed from a standing start (more than half the car's top speed on average); the
        // brakes come on for the bends, not for most of the lap.
        float top = CarCatalogue.Cars[model].Handling.TopSpeedKmh / 3.6f;
        // With a top speed of 180 km/h, or 50 m/s, the average must reach 27.5 m/s, so a 2750 m
        // lap has to end within 100 s. The lower bound rejects a lap reported as done implausibly
        // early.
        Assert.InRange(t, 20f, length / (top * 0.55f));
        Assert.True(braking < t * 0.3f, name + ": braking " + braking + " s of " + t);
    }
}
