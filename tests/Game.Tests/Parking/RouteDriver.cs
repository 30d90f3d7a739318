using System.Numerics;
using Game.Scenes.Parking;
using Platform.Core;
using Platform.Vehicles;

namespace Game.Tests.Parking;

/// <summary>
/// A careful test driver: follows a level's guide route at walking pace with a pure-pursuit
/// steering law on the rear axle, forward or in reverse, stopping at the end of each leg to change
/// gear through the parking controller's gear operation.
/// </summary>
internal sealed class RouteDriver : Behaviour
{
    public RouteLeg[] Route = Array.Empty<RouteLeg>();
    /// <summary>Where the level's frame sits in the world.</summary>
    public Matrix4x4 LevelToWorld = Matrix4x4.Identity;
    public float CruiseKmh = 7f;
    public float LookAhead = 3f;

    public int Leg { get; private set; }
    public bool Finished { get; private set; }

    private VehicleController _car = null!;
    private int _segment;
    private bool _stopping;
    private const float Wheelbase = 2.7f;
    private const float RearAxle = -1.35f;

    protected internal override void OnCreated()
    {
        _car = Get<VehicleController>()!;
        _car.ExternalControl = true;
        ParkingGameManager.Instance!.GearManager(Route[0].Gear);
    }

    private Vector2 World(Vector2 p)
    {
        var v = Vector3.Transform(new Vector3(p.X, 0, p.Y), LevelToWorld);
        return new Vector2(v.X, v.Z);
    }

    protected internal override void OnPhysicsStep()
    {
        if (Finished) { Stop(); return; }
        var leg = Route[Leg];
        var pts = leg.Points;
        var t = Transform;
        var fwd3 = t.Forward;
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
        var pos3 = t.Position + fwd3 * RearAxle;
        var rear = new Vector2(pos3.X, pos3.Z);
        bool last = Leg == Route.Length - 1;

        // Advance along the polyline to the segment the rear axle is on.
        while (_segment < pts.Length - 2 && Progress(rear, World(pts[_segment]), World(pts[_segment + 1])) >= 1f) _segment++;
        var end = World(pts[^1]);
        var endDir = Vector2.Normalize(end - World(pts[^2]));
        bool atEnd = _segment >= pts.Length - 2 && (Vector2.Dot(rear - end, endDir) > -0.3f);

        if (_stopping || (!last && atEnd))
        {
            _stopping = true;
            _car.GasAmount = 0f;
            _car.BrakeAmount = 1f;
            _car.SteerAmount = 0f;
            if (MathF.Abs(_car.ForwardSpeedKmh) < 0.3f)
            {
                _stopping = false;
                Leg++;
                _segment = 0;
                if (Leg >= Route.Length) { Finished = true; return; }
                ParkingGameManager.Instance!.GearManager(Route[Leg].Gear);
            }
            return;
        }
        if (last && atEnd && Vector2.Dot(rear - end, endDir) > 1.5f) { Finished = true; return; }

        var target = LookAheadPoint(rear, pts);
        var heading = leg.Gear > 0 ? fwd : -fwd;
        var to = target - rear;
        float ld = MathF.Max(to.Length(), 0.5f);
        to /= ld;
        // Right of the direction of travel (the world's +X is right of +Z).
        var right = new Vector2(heading.Y, -heading.X);
        float sinA = Vector2.Dot(to, right);
        float curvature = 2f * sinA / ld;
        float wheel = MathF.Atan(curvature * Wheelbase) * EulerMath.RadToDeg;
        float steer = wheel / MathF.Max(_car.CurrentSteerLock, 1f);
        // Reversing, the same wheel angle turns the direction of travel the other way.
        _car.SteerAmount = Math.Clamp(leg.Gear > 0 ? steer : -steer, -1f, 1f);

        float remaining = last ? float.PositiveInfinity : Vector2.Distance(rear, end);
        float want = MathF.Min(CruiseKmh, 2.5f + remaining * 1.5f);
        float speed = _car.ForwardSpeedKmh * leg.Gear;
        if (speed < want)
        {
            _car.GasAmount = Math.Clamp((want - speed) * 0.35f, 0f, 1f);
            _car.BrakeAmount = 0f;
        }
        else
        {
            _car.GasAmount = 0f;
            _car.BrakeAmount = Math.Clamp((speed - want) * 0.3f, 0f, 1f);
        }
    }

    private void Stop()
    {
        _car.GasAmount = 0f;
        _car.BrakeAmount = 1f;
        _car.SteerAmount = 0f;
    }

    private static float Progress(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-6f ? 1f : Vector2.Dot(p - a, ab) / len2;
    }

    /// <summary>The point <see cref="LookAhead"/> metres along the route from the rear axle's projection; past the end, straight on.</summary>
    private Vector2 LookAheadPoint(Vector2 rear, Vector2[] pts)
    {
        var a = World(pts[_segment]);
        var b = World(pts[_segment + 1]);
        float s = Math.Clamp(Progress(rear, a, b), 0f, 1f);
        var here = Vector2.Lerp(a, b, s);
        float left = LookAhead;
        var from = here;
        for (int i = _segment + 1; i < pts.Length; i++)
        {
            var next = World(pts[i]);
            float d = Vector2.Distance(from, next);
            if (d >= left) return from + (next - from) * (left / d);
            left -= d;
            from = next;
        }
        var dir = Vector2.Normalize(World(pts[^1]) - World(pts[^2]));
        return from + dir * left;
    }
}
