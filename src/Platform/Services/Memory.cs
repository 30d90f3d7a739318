using System.Runtime;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// One engine's managed-memory control: the race and parking scenes switch automatic collection off
/// while they run and ask for one full collection after a result. Off by default in a headless host
/// (tests share the process); the game and profile runs switch it on.
/// </summary>
/// <remarks>
/// What "off" guarantees: it enters a no-collection region with a large allocation budget. While the
/// region holds, the runtime performs no collection at all, as long as the allocations made since
/// switching off stay within the budget. Steady-state frames allocate nothing, so a race stays
/// inside it. If the budget does run out, the runtime collects once and the region ends. That is
/// acceptable, and from then on (or when the region cannot be entered at all) a low-latency mode is
/// used instead: no full blocking collections, only the short young-generation ones.
/// Entering the region may itself run one full collection to free its budget, so switch off where
/// a pause does not show (scene start), never mid-race.
/// </remarks>
public sealed class MemoryControl
{
    private bool _automatic = true;
    private bool _enabled;

    /// <summary>
    /// When false the control leaves the runtime alone: <see cref="AutomaticCollection"/> still reads
    /// back what was set, and <see cref="CollectNow"/> does nothing.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            if (!value) ProcessCollector.Restore(this);
            else if (!_automatic) ProcessCollector.Suspend(this);
        }
    }

    /// <summary>False while collection is switched off.</summary>
    public bool AutomaticCollection
    {
        get => _automatic;
        set
        {
            if (value == _automatic) return;
            _automatic = value;
            if (!_enabled) return;
            if (value) ProcessCollector.Restore(this);
            else ProcessCollector.Suspend(this);
        }
    }

    /// <summary>True while the no-collection region holds (rather than the low-latency fallback).</summary>
    public static bool InNoCollectionRegion => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>One full, blocking, compacting collection. While collection is off it stays off afterwards, with a fresh budget.</summary>
    public void CollectNow()
    {
        if (_enabled) ProcessCollector.CollectNow(this);
    }

    /// <summary>Gives the collector back, if this control holds it (engine shutdown).</summary>
    internal void Release() => ProcessCollector.Restore(this);
}

/// <summary>Managed-memory control of the engine running on this thread.</summary>
public static class Memory
{
    /// <inheritdoc cref="MemoryControl.AutomaticCollection"/>
    public static bool AutomaticCollection => Engine.Running.Services.Memory.AutomaticCollection;

    /// <inheritdoc cref="MemoryControl.CollectNow"/>
    public static void CollectNow() => Engine.Running.Services.Memory.CollectNow();
}

/// <summary>
/// The runtime's collector is one per process, so its state is the engine layer's one documented
/// process-wide exception: at most one engine's control holds it switched off at a time, and only
/// that control gives it back.
/// </summary>
internal static class ProcessCollector
{
    /// <summary>Budgets tried in turn; the first one the runtime accepts is used.</summary>
    private static readonly long[] BudgetsMb = { 256, 128, 64, 32, 16 };

    private static readonly State S = new();

    private sealed class State
    {
        public readonly object Gate = new();
        public MemoryControl? Holder;
        public GCLatencyMode ModeBefore;
        public int Epoch;
    }

    public static void CollectNow(MemoryControl who)
    {
        lock (S.Gate)
        {
            bool held = ReferenceEquals(S.Holder, who);
            if (held) RestoreLocked();
            // No waiting for finalizers here: the region watch's finalizer takes the same lock.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            if (held) SuspendLocked(who);
        }
    }

    public static void Suspend(MemoryControl who)
    {
        lock (S.Gate)
        {
            if (S.Holder != null) return;
            SuspendLocked(who);
        }
    }

    public static void Restore(MemoryControl who)
    {
        lock (S.Gate)
        {
            if (!ReferenceEquals(S.Holder, who)) return;
            RestoreLocked();
        }
    }

    private static void SuspendLocked(MemoryControl who)
    {
        S.ModeBefore = GCSettings.LatencyMode;
        S.Holder = who;
        int epoch = ++S.Epoch;
        if (TryEnterRegion())
            // Collected at the first collection after this point, which can only be the one that ends the region.
            _ = new RegionWatch(epoch);
        else
            UseLowLatency();
    }

    private static void RestoreLocked()
    {
        S.Holder = null;
        S.Epoch++;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { /* ended by itself meanwhile */ }
        }
        GCSettings.LatencyMode = S.ModeBefore;
    }

    private static bool TryEnterRegion()
    {
        foreach (var mb in BudgetsMb)
        {
            try
            {
                if (GC.TryStartNoGCRegion(mb * 1024 * 1024)) return true;
            }
            catch (ArgumentOutOfRangeException) { /* more than this runtime allows: try smaller */ }
            catch (InvalidOperationException) { return GCSettings.LatencyMode == GCLatencyMode.NoGCRegion; }
        }
        return false;
    }

    private static void UseLowLatency()
    {
        // The workstation collector honours LowLatency (no full collections); the sustained mode is
        // what a server or concurrent collector offers. Non-concurrent collectors ignore the latter.
        GCSettings.LatencyMode = GCSettings.IsServerGC ? GCLatencyMode.SustainedLowLatency : GCLatencyMode.LowLatency;
        if (GCSettings.LatencyMode == S.ModeBefore && GCSettings.IsServerGC)
            Log.Warning("Memory: neither a no-collection region nor a low-latency mode is available; collections may pause play.");
    }

    /// <summary>Notices, on the finalizer thread, that a no-collection region has ended by itself.</summary>
    private sealed class RegionWatch
    {
        private readonly int _epoch;

        // Not inlined, so the object visibly escapes and is never optimised away or placed on the stack.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public RegionWatch(int epoch) => _epoch = epoch;

        ~RegionWatch()
        {
            lock (S.Gate)
            {
                if (_epoch != S.Epoch || S.Holder == null) return;
                if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) UseLowLatency();
            }
        }
    }
}
