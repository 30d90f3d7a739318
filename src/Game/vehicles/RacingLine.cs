using System.Numerics;
using Platform.Core;
using Platform.Paths;

namespace Game.Vehicles;

/// <summary>
/// A car's place on a racing line (a spline path): where along it the car is, what point lies a
/// given distance ahead, and how fast the car may go now so that it can still take every bend in
/// front of it. Tracking searches only near the last place, so a line that passes close to itself
/// elsewhere (a crossing, a hairpin) does not make the car jump ahead.
/// </summary>
public sealed class RacingLine
{
    /// <summary>Beyond this distance from where it was expected, the car is looked for along the whole line again (after a respawn).</summary>
    public float ReacquireDistance = 20f;
    /// <summary>Sideways grip the speed plan counts on, in world units per second squared.</summary>
    public float LateralGrip = 9f;
    /// <summary>Braking the speed plan counts on, in world units per second squared.</summary>
    public float Braking = 7f;
    /// <summary>Speed the plan never asks to go below, in world units per second.</summary>
    public float MinimumSpeed = 8f;

    private const float SearchBack = 6f, SearchAhead = 30f, CoarseStep = 2f, FineStep = 0.25f;
    private const float CurveWindow = 10f, PlanStep = 5f;

    /// <summary>
    /// Stretches where the car does not steer itself round the bend (the race's assisted drift carries
    /// it at its entry speed): true at such a distance along the path. Their bends plan no braking.
    /// </summary>
    public Func<float, bool>? Carried;

    public SplinePath Path { get; }
    private float _distance;
    private bool _acquired;

    public RacingLine(SplinePath path) => Path = path;

    /// <summary>Distance along the line of the car's last tracked place.</summary>
    public float Distance => _distance;

    /// <summary>How far the car was from the line at the last update.</summary>
    public float Offset { get; private set; }

    /// <summary>Forgets the place; the next update looks along the whole line.</summary>
    public void Reset() => _acquired = false;

    /// <summary>Finds the car's place near the last one (or along the whole line the first time or after a jump) and returns its distance along the line.</summary>
    public float Update(Vector3 position)
    {
        if (!_acquired)
        {
            _distance = Path.ClosestDistance(position);
            _acquired = true;
            Offset = Flat(Path.Evaluate(_distance).Position - position);
            return _distance;
        }

        float best = _distance, bestD = float.MaxValue;
        for (float d = -SearchBack; d <= SearchAhead; d += CoarseStep)
        {
            float dd = FlatSq(Path.Evaluate(_distance + d).Position - position);
            if (dd < bestD) { bestD = dd; best = _distance + d; }
        }
        float centre = best;
        for (float d = -CoarseStep; d <= CoarseStep; d += FineStep)
        {
            float dd = FlatSq(Path.Evaluate(centre + d).Position - position);
            if (dd < bestD) { bestD = dd; best = centre + d; }
        }

        if (bestD > ReacquireDistance * ReacquireDistance)
        {
            _acquired = false;
            return Update(position);
        }
        _distance = Path.WrapDistance(best);
        Offset = MathF.Sqrt(bestD);
        return _distance;
    }

    /// <summary>The point of the line <paramref name="ahead"/> units beyond the car's place.</summary>
    public Vector3 PointAhead(float ahead) => Path.Evaluate(_distance + ahead).Position;

    public Vector3 DirectionAhead(float ahead) => Path.Evaluate(_distance + ahead).Tangent;

    /// <summary>Heading change of the line, in degrees, over <paramref name="length"/> units starting <paramref name="from"/> units ahead.</summary>
    public float TurnAhead(float from, float length)
    {
        float worst = 0f;
        var prev = Path.Evaluate(_distance + from).Tangent;
        float total = 0f;
        for (float d = from + PlanStep; d <= from + length; d += PlanStep)
        {
            var t = Path.Evaluate(_distance + d).Tangent;
            total += AngleDeg(prev, t);
            prev = t;
            worst = MathF.Max(worst, total);
        }
        return worst;
    }

    /// <summary>
    /// The highest speed (world units per second) from which the car can still brake down to the
    /// cornering speed of every bend within <paramref name="horizon"/> units ahead.
    /// </summary>
    public float SafeSpeed(float horizon)
    {
        float allowed = float.MaxValue;
        for (float d = PlanStep; d <= horizon; d += PlanStep)
        {
            if (Carried != null && Carried(Path.WrapDistance(_distance + d))) continue;
            var a = Path.Evaluate(_distance + d).Tangent;
            var b = Path.Evaluate(_distance + d + CurveWindow).Tangent;
            float bend = AngleDeg(a, b) * EulerMath.DegToRad;
            if (bend > 1e-3f)
            {
                float radius = CurveWindow / bend;
                float corner = MathF.Max(MinimumSpeed, MathF.Sqrt(LateralGrip * radius));
                float here = MathF.Sqrt(corner * corner + 2f * Braking * (d - PlanStep));
                if (here < allowed) allowed = here;
            }
        }
        return allowed;
    }

    private static float AngleDeg(Vector3 a, Vector3 b)
    {
        var fa = new Vector2(a.X, a.Z);
        var fb = new Vector2(b.X, b.Z);
        if (fa.LengthSquared() < 1e-8f || fb.LengthSquared() < 1e-8f) return 0f;
        float cross = fa.X * fb.Y - fa.Y * fb.X;
        return MathF.Abs(MathF.Atan2(cross, Vector2.Dot(fa, fb))) * EulerMath.RadToDeg;
    }

    private static float FlatSq(Vector3 v) => v.X * v.X + v.Z * v.Z;
    private static float Flat(Vector3 v) => MathF.Sqrt(FlatSq(v));
}
