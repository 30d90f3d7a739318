namespace Platform.Core;

/// <summary>The engine's clocks. Scaled time follows the time scale; real time never does.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (0 while paused).</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real seconds of this frame; never 0.</summary>
    public float RealFrameTime { get; private set; } = 1f / 60f;
    /// <summary>Scaled seconds since start; advances only with scaled time.</summary>
    public double Since { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public double RealSince { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    public int PhysicsStepsThisFrame { get; internal set; }
    internal float PhysicsAccumulator;
    /// <summary>Longest real frame the clocks accept; longer stalls are cut to this.</summary>
    public float MaxFrameDelta = 0.25f;

    /// <summary>0 stops scaled time, scaled waits and physics; every-frame hooks still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta <= 0f) realDelta = 1e-4f;
        // A long stall (debugger, window drag) must not turn into a huge step of game time.
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        RealFrameTime = realDelta;
        RealSince += realDelta;
        FrameTime = realDelta * _timeScale;
        Since += FrameTime;
    }
}

/// <summary>The running engine's clocks, for game code.</summary>
public static class GameTime
{
    private static TimeState T => Engine.Require().Time;
    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public static float FrameTime => T.InPhysicsStep ? Engine.FixedStep : T.FrameTime;
    public static float RealFrameTime => T.RealFrameTime;
    public static float PhysicsStep => Engine.FixedStep;
    public static float Since => (float)T.Since;
    public static float RealSince => (float)T.RealSince;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static long FrameCount => Engine.Require().FrameCount;
}
