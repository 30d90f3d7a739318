using Platform.Paths;

namespace Game.Vehicles;

/// <summary>
/// How fast a car may go at each point of a path so that it takes every bend within its grip:
/// the bend's own cornering speed, and ahead of it the speed it can still brake down from. Worked
/// out once for a path, every few units along it, and read by distance.
/// </summary>
public sealed class CornerSpeeds
{
    /// <summary>Spacing of the samples, units.</summary>
    public const float Step = 4f;
    // Heading change is measured over this stretch: short enough for a tight bend, long enough to ignore kinks.
    private const float CurveWindow = 12f;

    private readonly float[] _speeds;
    private readonly float _length;

    public SplinePath Path { get; }

    /// <param name="lateralGrip">Sideways acceleration the car takes in a bend, units per second squared.</param>
    /// <param name="braking">Deceleration it brakes with before a bend, units per second squared.</param>
    public CornerSpeeds(SplinePath path, float lateralGrip, float braking)
    {
        Path = path;
        _length = path.Length;
        int n = Math.Max(1, (int)MathF.Ceiling(_length / Step));
        _speeds = new float[n];
        for (int i = 0; i < n; i++) _speeds[i] = Corner(path, i * Step, lateralGrip);
        // Backwards from every bend (twice round a closed path): the speed each point can still brake from.
        bool closed = path.Closed;
        int passes = closed ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int k = n - 1; k >= 0; k--)
            {
                int next = k + 1;
                if (next >= n)
                {
                    if (!closed) continue;
                    next = 0;
                }
                float fromNext = MathF.Sqrt(_speeds[next] * _speeds[next] + 2f * braking * Step);
                if (fromNext < _speeds[k]) _speeds[k] = fromNext;
            }
    }

    private static float Corner(SplinePath path, float d, float lateralGrip)
    {
        var a = path.Evaluate(d).Tangent;
        var b = path.Evaluate(d + CurveWindow).Tangent;
        float fa = MathF.Atan2(a.X, a.Z), fb = MathF.Atan2(b.X, b.Z);
        float turn = MathF.Abs(MathF.IEEERemainder(fb - fa, 2f * MathF.PI));
        if (turn < 1e-3f) return float.MaxValue;
        float radius = CurveWindow / turn;
        return MathF.Sqrt(lateralGrip * radius);
    }

    /// <summary>The speed allowed at <paramref name="distance"/> along the path.</summary>
    public float At(float distance)
    {
        float d = _length > 0f ? Path.WrapDistance(distance) : 0f;
        int i = Math.Clamp((int)(d / Step), 0, _speeds.Length - 1);
        return _speeds[i];
    }
}
