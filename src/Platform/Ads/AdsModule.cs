using System.Collections.Concurrent;
using Platform.Core;

namespace Platform.Ads;

/// <summary>
/// Runs the two simulated ad networks of one run: their load timers, the calls waiting for the game
/// thread, and the screen the ads are drawn on. Every frame, after the after-every-frame hooks, the
/// loads that are due answer and the queued calls run, so whatever the networks report reaches the
/// game on its own thread, between its hooks. A new engine gets a new module, so each run starts
/// with networks that know nothing.
/// </summary>
public sealed class AdsModule : EngineModule
{
    /// <summary>
    /// The module of the engine that runs on this thread, or, on a worker thread delivering one of
    /// its reports, that report's module; null otherwise.
    /// </summary>
    internal static AdsModule? Running => Engine.Current?.GetModule<AdsModule>() ?? Delivering.Value;

    // Which module a worker thread is delivering a report for, so a listener there can hand work back.
    private static readonly AsyncLocal<AdsModule?> Delivering = new();

    private struct Timer
    {
        public double Due;
        public Action Run;
    }

    private readonly List<Timer> _timers = new(8);
    private readonly List<Action> _due = new(8);
    private readonly ConcurrentQueue<Action> _forGame = new();
    private double _now;
    private Engine? _engine;

    internal readonly AdStage Stage;
    internal readonly NimboState Nimbo = new();
    internal readonly OrvikState Orvik = new();

    public AdsModule()
    {
        Stage = new AdStage(this);
    }

    /// <summary>Real seconds this module has run.</summary>
    internal double Now => _now;

    /// <summary>Runs <paramref name="run"/> on the game thread after <paramref name="seconds"/> of real time.</summary>
    internal void After(float seconds, Action run) => _timers.Add(new Timer { Due = _now + Math.Max(seconds, 0f), Run = run });

    /// <summary>Queues a call for the game thread; safe from any thread. It runs at the end of this frame or the next.</summary>
    internal void ForGameThread(Action call) => _forGame.Enqueue(call);

    /// <summary>
    /// Raises a network's event: on the game thread, or on a worker thread when the simulation
    /// imitates a device SDK that calls back from its own threads.
    /// </summary>
    internal static void Raise(Action raise, bool mayLeaveGameThread)
    {
        var engine = Engine.Current;
        if (mayLeaveGameThread && engine != null && engine.Services.Ads.DeliverFromWorkerThread)
        {
            var module = engine.GetModule<AdsModule>();
            ThreadPool.QueueUserWorkItem(static r =>
            {
                var (m, call) = ((AdsModule?, Action))r!;
                Delivering.Value = m;
                try { call(); }
                finally { Delivering.Value = null; }
            }, (module, raise));
        }
        else raise();
    }

    public override void AfterFrame()
    {
        _engine ??= Engine.Current;
        if (_engine != null) _now += _engine.Time.RealFrameTime;
        if (_timers.Count > 0) RunDueTimers();
        // Calls queued while these run (a load answering) still run in this frame.
        while (_forGame.TryDequeue(out var call)) Guard(call);
        Stage.AfterFrame();
    }

    private void RunDueTimers()
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Due > _now) continue;
            _due.Add(_timers[i].Run);
            _timers.RemoveAt(i);
        }
        // Oldest first: the list was walked backwards.
        for (int i = _due.Count - 1; i >= 0; i--) Guard(_due[i]);
        _due.Clear();
    }

    /// <summary>Whatever goes wrong inside an ad callback is logged; the game's frame carries on.</summary>
    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("Ad callback failed", e); }
    }

    public override void SceneUnloaded() => Stage.SceneChanged();

}
