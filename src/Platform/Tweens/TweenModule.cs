using Platform.Core;

namespace Platform.Tweens;

/// <summary>
/// Runs every tween once per frame, in the frame's tween phase (after timed sequences, before the
/// after-every-frame hooks), on the game thread. Tweens belong to the module, not to a scene, so
/// one on a persistent object carries on through scene loads; one whose object is destroyed dies
/// quietly the next time it would step. A tween started during a frame takes its first step in
/// the next frame, so its time counts from the frame after the one that made it.
/// </summary>
public sealed class TweenModule : EngineModule
{
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _pool = new(64);

    /// <summary>
    /// Makes sure <paramref name="count"/> more tweens can start without allocating: a scene whose
    /// frames must not allocate reserves what its busiest moment needs while it is set up.
    /// </summary>
    public void Reserve(int count)
    {
        if (_active.Capacity < _active.Count + count) _active.Capacity = _active.Count + count;
        while (_pool.Count < count) _pool.Push(new TweenState());
    }
    private Engine? _engine;
    private uint _nextSeed = 1;
    private int _dead;

    /// <summary>Tweens running (or waiting out their delay) now.</summary>
    public int ActiveCount => _active.Count - _dead;

    /// <summary>The running engine's tween module; installed on first use if the host did not.</summary>
    public static TweenModule Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
            var m = engine.GetModule<TweenModule>();
            if (m != null) return m;
            m = new TweenModule();
            engine.AddModule(m);
            return m;
        }
    }

    internal TweenState Rent()
    {
        _engine ??= Engine.Current;
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Reset();
        s.Owner = this;
        s.Alive = true;
        s.Seed = _nextSeed++;
        s.ArmedFrame = _engine?.FrameCount ?? 0;
        _active.Add(s);
        return s;
    }

    /// <summary>Ends a tween at once. Its handles read inactive from here on.</summary>
    internal void Retire(TweenState s)
    {
        if (!s.Alive) return;
        s.Alive = false;
        s.Generation++;
        // The state stays listed (and out of the pool) until the end of the next tween phase,
        // so a walk over the list is never disturbed.
        _dead++;
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (complete)
        {
            if (s.TargetAlive()) Guard(s, static x => x.Finish(), "finishing");
            var done = s.Completed;
            Retire(s);
            Call(done, "completion");
        }
        else Retire(s);
    }

    /// <summary>Stops every tween whose target is <paramref name="target"/> (an object and its transform count as one). Returns how many.</summary>
    public int StopAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _active[i];
            if (!s.Alive || !s.Matches(target)) continue;
            Kill(s, complete);
            n++;
        }
        return n;
    }

    /// <summary>Stops every tween, without completion callbacks.</summary>
    public void StopEverything()
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Alive) Retire(_active[i]);
    }

    public override void UpdateTweens()
    {
        _engine ??= Engine.Current;
        if (_engine == null) return;
        var time = _engine.Time;
        long frame = _engine.FrameCount;
        float scaled = time.FrameTime, real = time.RealFrameTime;
        // Tweens added by callbacks during the walk wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _active[i];
            if (!s.Alive || s.ArmedFrame == frame) continue;
            if (!s.TargetAlive())
            {
                Retire(s);
                continue;
            }
            bool finished;
            try { finished = s.Step(s.RealTime ? real : scaled); }
            catch (Exception e)
            {
                // A setter that throws (its object gone, say) ends the tween rather than every frame's log.
                Log.Error("A tween failed and was stopped", e);
                Retire(s);
                continue;
            }
            if (s.Alive) Call(s.Updated, "update");
            if (finished && s.Alive)
            {
                var done = s.Completed;
                Retire(s);
                Call(done, "completion");
            }
        }
        if (_dead > 0) Compact();
    }

    public override void SceneUnloaded()
    {
        // Drop what the old scene's objects held at once rather than on the next step.
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive && !s.TargetAlive()) Retire(s);
        }
    }

    public override void Shutdown()
    {
        StopEverything();
        _active.Clear();
        _dead = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var s = _active[r];
            if (s.Alive) _active[w++] = s;
            else
            {
                // Let go of what the finished tween pointed at before it waits in the pool.
                s.Reset();
                _pool.Push(s);
            }
        }
        _active.RemoveRange(w, _active.Count - w);
        _dead = 0;
    }

    private static void Call(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error("A tween's " + what + " callback failed", e); }
    }

    private static void Guard(TweenState s, Action<TweenState> step, string what)
    {
        try { step(s); }
        catch (Exception e) { Log.Error("A tween failed while " + what, e); }
    }
}
