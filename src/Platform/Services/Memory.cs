using System.Runtime;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Managed-memory control: the race and parking scenes switch automatic collection off while they
/// run and ask for one full collection after a result.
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
public static class Memory
{
    /// <summary>Budgets tried in turn; the first one the runtime accepts is used.</summary>
    private static readonly long[] BudgetsMb = { 256, 128, 64, 32, 16 };

    private static readonly object Gate = new();
    private static bool _automatic = true;
    private static bool _enabled = true;
    private static bool _applied;
    private static GCLatencyMode _modeBefore;
    private static int _epoch;

    /// <summary>
    /// When false the control leaves the runtime alone: <see cref="AutomaticCollection"/> still reads
    /// back what was set, and <see cref="CollectNow"/> does nothing. Tests turn it off.
    /// </summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            lock (Gate)
            {
                if (value == _enabled) return;
                _enabled = value;
                if (!value) Restore();
                else if (!_automatic) Suspend();
            }
        }
    }

    /// <summary>False while collection is switched off.</summary>
    public static bool AutomaticCollection
    {
        get => _automatic;
        set
        {
            lock (Gate)
            {
                if (value == _automatic) return;
                _automatic = value;
                if (!_enabled) return;
                if (value) Restore();
                else Suspend();
            }
        }
    }

    /// <summary>True while the no-collection region holds (rather than the low-latency fallback).</summary>
    public static bool InNoCollectionRegion => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>One full, blocking, compacting collection. While collection is off it stays off afterwards, with a fresh budget.</summary>
    public static void CollectNow()
    {
        lock (Gate)
        {
            if (!_enabled) return;
            bool wasOff = _applied;
            if (wasOff) Restore();
            // No waiting for finalizers here: the region watch's finalizer takes the same lock.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            if (wasOff) Suspend();
        }
    }

    private static void Suspend()
    {
        if (_applied) return;
        _modeBefore = GCSettings.LatencyMode;
        _applied = true;
        int epoch = ++_epoch;
        if (TryEnterRegion())
            // Collected at the first collection after this point, which can only be the one that ends the region.
            _ = new RegionWatch(epoch);
        else
            UseLowLatency();
    }

    private static void Restore()
    {
        if (!_applied) return;
        _applied = false;
        _epoch++;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { /* ended by itself meanwhile */ }
        }
        GCSettings.LatencyMode = _modeBefore;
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
        if (GCSettings.LatencyMode == _modeBefore && GCSettings.IsServerGC)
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
            lock (Gate)
            {
                if (_epoch != Memory._epoch || !_applied) return;
                if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) UseLowLatency();
            }
        }
    }
}
