/*
 * Builds a walled oval from short boxes and laps it with a steering loop written into the test.
 * The shared measure is s, the distance along the centre line: Point turns s and a sideways shift
 * into a position, AddWall spans two such positions with a box, and NearestS finds s again from
 * the car's position. Each pass of the loop reads the car, sets its inputs and only then steps the
 * physics, while the extremes are kept for the checks at the end.
 */
using System.Numerics;
using Platform.Tests.Physics;
using Platform.Vehicles;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Vehicles;

/// <summary>
/// The car driven round an oval between walls by a plain follow-the-line driver: it has to keep
/// its line through the bends at speed, off the walls and on its wheels.
/// </summary>
public class CircuitDrivingTests : IDisposable
{
    private const float Straight = 200f, Radius = 60f, HalfWidth = 8f;
    private readonly VehicleFixture _f = new();
    private readonly HitLog _hits;
    private readonly VehicleController _car;

    public CircuitDrivingTests()
    {
        var walls = new SceneObject("Walls") { Tag = "Walls" };
        var inner = new SceneObject("Inner", walls).Add<CollisionBoxSet>();
        var outer = new SceneObject("Outer", walls).Add<CollisionBoxSet>();
        const int segments = 240;
        float length = Length;
        for (int i = 0; i < segments; i++)
        {
            float s0 = i * length / segments, s1 = (i + 1) * length / segments;
            // The wall's middle is 8.5 from the centre line and the box is 0.6 thick, so its near
            // face stands at 8.2.
            AddWall(inner, s0, s1, -HalfWidth - 0.5f);
            AddWall(outer, s0, s1, HalfWidth + 0.5f);
        }
        _car = _f.Spawn(at: Point(0, 0) + new Vector3(0, 0.7f, 0));
        _hits = _car.Object.Add<HitLog>();
    }

    public void Dispose() => _f.Dispose();

    private static float Length => 2 * Straight + 2 * MathF.PI * Radius;

    /// <summary>A point of the centre line at distance s, shifted sideways (positive: outwards).</summary>
    private static Vector3 Point(float s, float side)
    {
        s %= Length;
        // The remainder keeps the sign of s, so a negative distance is moved up by one lap: -10
        // becomes about 767.
        if (s < 0) s += Length;
        // Straight along +Z at x = R, bend round to x = -R, straight back, bend home.
        if (s < Straight) return new Vector3(Radius + side, 0, s);
        s -= Straight;
        float arc = MathF.PI * Radius;
        if (s < arc)
        {
            float a = s / Radius;
            return new Vector3(MathF.Cos(a) * (Radius + side), 0, Straight + MathF.Sin(a) * (Radius + side));
        }
        s -= arc;
        if (s < Straight) return new Vector3(-Radius - side, 0, Straight - s);
        s -= Straight;
        // The angle starts at pi, so this bend begins at x = -Radius and swings below z = 0.
        // Halfway round, at 1.5 pi, the centre line passes through (0, 0, -60).
        float b = s / Radius + MathF.PI;
        return new Vector3(MathF.Cos(b) * (Radius + side), 0, MathF.Sin(b) * (Radius + side));
    }

    private static void AddWall(CollisionBoxSet c, float s0, float s1, float side)
    {
        var a = Point(s0, side);
        var b = Point(s1, side);
        var d = b - a;
        // The extra 0.3 makes neighbouring boxes overlap, since straight pieces set at an angle
        // would otherwise leave gaps on the outer side of a bend.
        float len = d.Length() + 0.3f;
        c.AddBox((a + b) / 2 + new Vector3(0, 1, 0), new Vector3(0.6f, 2, len), EulerMath.Facing(d, Vector3.UnitY));
    }

    private static bool InBend(float s)
    {
        s %= Length;
        // Each bend counts from 40 m before it starts: from 160 to about 388, and from about 548
        // to the end of the lap.
        return s > Straight - 40 && s < Straight + MathF.PI * Radius || s > 2 * Straight + MathF.PI * Radius - 40;
    }

    [Fact]
    public void Laps_the_oval_at_speed_without_touching_the_walls()
    {
        float travelled = 0, minUp = 1, top = 0, s = 0;
        var last = _car.Transform.Position;
        float time = 0;
        // The time limit ends the loop for a car that is stuck; the distance check then fails with
        // its figures.
        while (travelled < 2 * Length && time < 120)
        {
            var p = _car.Transform.Position;
            travelled += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
            last = p;
            // The search starts from the previous s, which is not wrapped and keeps growing over
            // the laps; Point and InBend wrap it themselves.
            s = NearestS(p, s);
            var target = Point(s + 22f, 0);
            var local = _car.Transform.ToLocal(target + new Vector3(0, p.Y, 0));
            float angle = MathF.Atan2(local.X, local.Z) * EulerMath.RadToDeg;
            float wanted = InBend(s + 25) ? 95f : 170f;
            // Full lock is reached at 12 degrees off the aim point, so 6 degrees gives half.
            _car.SteerAmount = Math.Clamp(angle / 12f, -1, 1);
            _car.GasAmount = _car.SpeedKmh < wanted ? 1 : 0;
            // Between the wanted speed and 12 km/h above it the car coasts, so gas and brake do
            // not alternate: in a bend, gas below 95 and brake above 107.
            _car.BrakeAmount = _car.SpeedKmh > wanted + 12 ? 1 : 0;
            _f.Physics.Step();
            time += Engine.FixedStep;
            minUp = MathF.Min(minUp, _f.Upright);
            top = MathF.Max(top, _car.SpeedKmh);
        }
        Assert.True(travelled >= 2 * Length, $"travelled {travelled:F0} m in {time:F0} s");
        // From a standing start with the bends at 95 km/h: better than 90 km/h on average.
        Assert.True(time < 2 * Length / (90 / 3.6f), $"two laps took {time:F1} s");
        Assert.True(top > 130f, "top " + top);
        Assert.True(minUp > 0.95f, "min up " + minUp);
        Assert.Equal(0, _hits.Count("began"));
    }

    private static float NearestS(Vector3 p, float guess)
    {
        float best = guess, bestD = float.MaxValue;
        // The narrow window, mostly ahead of the guess, keeps the match from jumping to another
        // part of the oval.
        for (float s = guess - 10; s < guess + 40; s += 0.5f)
        {
            var q = Point(s, 0);
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }
}
