namespace Platform.Tweens;

/// <summary>How a tween's progress maps onto its value over each loop.</summary>
public enum EaseCurve
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    SineIn,
    SineOut,
    SineInOut,
    /// <summary>Overshoots the end a little and settles back.</summary>
    BackOut,
}

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum RepeatStyle
{
    /// <summary>Every loop starts again from the start value.</summary>
    FromStart,
    /// <summary>Loops alternate forward and backward, so an even count ends where it began.</summary>
    PingPong,
    /// <summary>Every loop adds the same change again on top of where the last one ended.</summary>
    Onward,
}

/// <summary>How a rotation tween reaches its target.</summary>
public enum TurnStyle
{
    /// <summary>The shortest turn from the current rotation to the target rotation.</summary>
    Shortest,
    /// <summary>Each Euler angle runs from its current value to the target's, so a target of 360 spins all the way round.</summary>
    AllTheWay,
    /// <summary>The angles are an amount to turn by, about the object's own axes, from wherever it is.</summary>
    ByAmount,
}

public static class Easing
{
    /// <summary>The eased progress for linear progress <paramref name="t"/> in [0, 1]. Every ease maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(EaseCurve ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseCurve.Linear: return t;
            case EaseCurve.QuadIn: return t * t;
            case EaseCurve.QuadOut: return t * (2f - t);
            case EaseCurve.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseCurve.CubicIn: return t * t * t;
            case EaseCurve.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case EaseCurve.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case EaseCurve.SineIn: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseCurve.SineOut: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseCurve.SineInOut: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case EaseCurve.BackOut:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
