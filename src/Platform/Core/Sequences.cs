namespace Platform.Core;

public enum WaitKind : byte { NextFrame, RealSeconds, ScaledSeconds, Sequence }

/// <summary>What a timed sequence waits for before its next step. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Sequence? Other;

    private Wait(WaitKind kind, float seconds, Sequence? other) { Kind = kind; Seconds = seconds; Other = other; }

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait Real(float seconds) => new(WaitKind.RealSeconds, seconds, null);
    /// <summary>Seconds of scaled game time; never completes while the time scale is 0.</summary>
    public static Wait Scaled(float seconds) => new(WaitKind.ScaledSeconds, seconds, null);
    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => new(WaitKind.NextFrame, 0f, null);
    /// <summary>Until another sequence has finished or stopped.</summary>
    public static Wait For(Sequence other) => new(WaitKind.Sequence, 0f, other);
}

/// <summary>A running timed sequence, delayed call or repeating timer.</summary>
public sealed class Sequence
{
    internal Behaviour Runner = null!;
    internal IEnumerator<Wait>? Routine;
    internal Action? Call;
    internal float Interval = -1f;      // repeating timers only
    internal WaitKind Kind;
    internal double Until;
    internal Sequence? Other;
    internal long ArmedFrame;
    internal int Generation;
    /// <summary>Started without a handle: the scheduler takes it back for reuse once it has ended.</summary>
    internal bool Recycled;

    /// <summary>False once it has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; }
    public Behaviour RunnerBehaviour => Runner;
}

/// <summary>Keeps every running sequence and resumes the due ones in the frame's sequence phase.</summary>
internal sealed class SequenceScheduler
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new(256);
    private int _dead;

    /// <summary>Handle-less sequences made up front, so the first bursts of events in a scene allocate none.</summary>
    private const int PooledUpFront = 48;

    public SequenceScheduler(Engine engine)
    {
        _engine = engine;
        for (int i = 0; i < PooledUpFront; i++) _pool.Push(new Sequence());
    }

    public int Count => _running.Count - _dead;

    public Sequence Start(Behaviour runner, IEnumerator<Wait> routine) =>
        Begin(new Sequence { Runner = runner, Routine = routine, IsRunning = true });

    private readonly Stack<Sequence> _pool = new(PooledUpFront * 2);
    private int _deadRecycled;

    /// <summary>
    /// Like <see cref="Start"/>, but nobody gets the sequence: once it has ended it is kept for the
    /// next one, so events that start a sequence again and again cost only their routine.
    /// </summary>
    public void Run(Behaviour runner, IEnumerator<Wait> routine)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        s.Runner = runner;
        s.Routine = routine;
        s.Call = null;
        s.Interval = -1f;
        s.Kind = WaitKind.NextFrame;
        s.Until = 0;
        s.Other = null;
        s.ArmedFrame = 0;
        s.Generation++;
        s.Recycled = true;
        s.IsRunning = true;
        Begin(s);
        // Ended before its first wait, or never admitted: nothing refers to it any more.
        if (!s.IsRunning && !_running.Contains(s)) Recycle(s);
    }

    private void Recycle(Sequence s)
    {
        s.Routine = null;
        s.Runner = null!;
        s.Other = null;
        _pool.Push(s);
    }

    private Sequence Begin(Sequence s)
    {
        var runner = s.Runner;
        if (!runner.EnabledActive)
        {
            Log.Warning("A sequence was started on " + runner + ", which is not active; it does not run.");
            s.IsRunning = false;
            return s;
        }
        _running.Add(s);
        // Runs synchronously up to its first wait.
        Advance(s);
        return s;
    }

    public Sequence Call(Behaviour runner, Action action, float delay, float interval)
    {
        var s = new Sequence { Runner = runner, Call = action, Interval = interval, IsRunning = true, Kind = WaitKind.ScaledSeconds };
        s.Until = _engine.Time.Since + Math.Max(0f, delay);
        s.ArmedFrame = _engine.FrameCount;
        if (!runner.EnabledActive)
        {
            s.IsRunning = false;
            return s;
        }
        _running.Add(s);
        return s;
    }

    public void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        _dead++;
        if (s.Recycled) _deadRecycled++;
    }

    public void StopAll(Behaviour runner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Runner == runner) Stop(s);
        }
    }

    private bool Due(Sequence s)
    {
        if (s.ArmedFrame == _engine.FrameCount) return false; // never twice in the frame it waited
        return s.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.RealSeconds => _engine.Time.RealSince >= s.Until - 1e-9,
            WaitKind.ScaledSeconds => _engine.Time.TimeScale > 0f && _engine.Time.Since >= s.Until - 1e-9,
            WaitKind.Sequence => s.Other == null || !s.Other.IsRunning,
            _ => true,
        };
    }

    /// <summary>The frame's sequence phase. Sequences started during it wait for their own first wait to pass.</summary>
    public void Resume()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || !Due(s)) continue;
            if (!s.Runner.EnabledActive) { Stop(s); continue; }
            if (s.Call != null)
            {
                try { s.Call(); }
                catch (Exception e) { Log.Error("Timed call on " + s.Runner + " failed", e); }
                if (!s.IsRunning) continue;
                if (s.Interval > 0f)
                {
                    s.Until += s.Interval;
                    if (s.Until < _engine.Time.Since) s.Until = _engine.Time.Since + s.Interval;
                    s.ArmedFrame = _engine.FrameCount;
                }
                else Stop(s);
            }
            else Advance(s);
        }
        // Ended handle-less sequences go back to the pool at once, so the next event can reuse them.
        if (_deadRecycled > 0 || (_dead > 16 && _dead * 2 > _running.Count)) Compact();
    }

    private void Advance(Sequence s)
    {
        bool more;
        try { more = s.Routine!.MoveNext(); }
        catch (Exception e)
        {
            Log.Error("Sequence on " + s.Runner + " failed", e);
            more = false;
        }
        if (!s.IsRunning) return; // stopped itself (or its runner) during the step
        if (!more) { Stop(s); return; }
        var w = s.Routine!.Current;
        s.Kind = w.Kind;
        s.Other = w.Other;
        s.ArmedFrame = _engine.FrameCount;
        s.Until = w.Kind switch
        {
            WaitKind.RealSeconds => _engine.Time.RealSince + Math.Max(0f, w.Seconds),
            WaitKind.ScaledSeconds => _engine.Time.Since + Math.Max(0f, w.Seconds),
            _ => 0,
        };
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.IsRunning) _running[w++] = s;
            else if (s.Recycled) Recycle(s);
        }
        _running.RemoveRange(w, _running.Count - w);
        _dead = 0;
        _deadRecycled = 0;
    }
}
