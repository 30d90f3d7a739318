/*
 * Exercises switching the garbage collector off and on through the memory service, on the real
 * collector. The tests allocate known amounts with Churn and compare collection counts, and read
 * the latency mode to see which state the runtime is in. The control aims for a no-collection
 * region first and falls back to a low-latency mode once its budget is spent. Dispose switches
 * collection back on and checks that the mode from before the test has returned.
 */
using Platform.Hosting;
using Platform.Core;
using System.Runtime;
using Xunit;
using Platform.Services;

namespace Platform.Tests.Services;

/// <summary>
/// Collection counts and the latency mode belong to the whole process, so another test allocating
/// alongside would disturb them.
/// </summary>
[Xunit.Collection(ProcessWide.Name)]
public class MemoryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so this reads the mode before the host is created.
    /// </summary>
    private readonly GCLatencyMode _normal = GCSettings.LatencyMode;
    private readonly HeadlessHost _host = new();

    // A headless host leaves the collector alone unless asked; these tests are about the asking.
    public MemoryTests() => _host.Services.Memory.Enabled = true;

    /// <summary>
    /// Collection is switched back on while the host is still running; the mode is compared only
    /// after the host is gone, so its shutdown is covered too.
    /// </summary>
    public void Dispose()
    {
        Engine.Running.Services.Memory.AutomaticCollection = true;
        _host.Dispose();
        Assert.Equal(_normal, GCSettings.LatencyMode);
    }

    private static object?[] _sink = new object?[64];

    /// <summary>Small short-lived objects, the kind a careless frame would make.</summary>
    private static void Churn(long bytes)
    {
        // A 1000-byte array takes about 1024 bytes with its header, hence the step. The index
        // wraps at 64, so older arrays become garbage while the static field keeps the allocations
        // from being optimised away.
        for (long done = 0; done < bytes; done += 1024) _sink[(done / 1024) & 63] = new byte[1000];
        Array.Clear(_sink);
    }

    /// <summary>Far more than the young generation's budget, well inside the region's.</summary>
    private const long FrameChurn = 128L << 20;

    /// <summary>
    /// The generation 0 count also rises with collections of older generations, so an unchanged
    /// count means none ran during the churn.
    /// </summary>
    private static void AssertRegionHolds()
    {
        Assert.False(Memory.AutomaticCollection);
        Assert.True(MemoryControl.InNoCollectionRegion);
        int gen0 = GC.CollectionCount(0);
        Churn(FrameChurn);
        Assert.Equal(gen0, GC.CollectionCount(0));
    }

    [Fact]
    public void Switched_off_nothing_is_collected_and_switching_back_restores_the_normal_mode()
    {
        // The same churn with collection on does collect (a collection first resets the budgets).
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        Churn(FrameChurn);
        Assert.True(GC.CollectionCount(0) > gen0);

        Engine.Running.Services.Memory.AutomaticCollection = false;
        AssertRegionHolds();

        Engine.Running.Services.Memory.AutomaticCollection = true;
        Assert.True(Memory.AutomaticCollection);
        Assert.False(MemoryControl.InNoCollectionRegion);
        Assert.Equal(_normal, GCSettings.LatencyMode);
    }

    /// <summary>
    /// With collection on, exactly one full collection is expected. With it off, re-entering the
    /// region may itself collect, so the count only has to grow, and the region must hold again
    /// afterwards.
    /// </summary>
    [Fact]
    public void A_collection_on_demand_works_whether_collection_is_on_or_off()
    {
        int gen2 = GC.CollectionCount(2);
        Memory.CollectNow();
        Assert.Equal(gen2 + 1, GC.CollectionCount(2));
        Assert.Equal(_normal, GCSettings.LatencyMode);

        Engine.Running.Services.Memory.AutomaticCollection = false;
        gen2 = GC.CollectionCount(2);
        Memory.CollectNow();
        Assert.True(GC.CollectionCount(2) > gen2);
        AssertRegionHolds();

        Engine.Running.Services.Memory.AutomaticCollection = true;
        Assert.Equal(_normal, GCSettings.LatencyMode);
    }

    [Fact]
    public void When_the_budget_runs_out_a_low_latency_mode_takes_over_until_switched_back()
    {
        Engine.Running.Services.Memory.AutomaticCollection = false;
        Churn(600L << 20); // well past the largest budget
        // Lets finalizers released by the collection finish before the state is read.
        GC.WaitForPendingFinalizers();

        Assert.False(MemoryControl.InNoCollectionRegion);
        // The property reports the setting asked for, so it stays false although the region has
        // ended.
        Assert.False(Memory.AutomaticCollection);
        Assert.Contains(GCSettings.LatencyMode, new[] { GCLatencyMode.LowLatency, GCLatencyMode.SustainedLowLatency });

        Engine.Running.Services.Memory.AutomaticCollection = true;
        Assert.Equal(_normal, GCSettings.LatencyMode);
    }

    /// <summary>
    /// While disabled, even CollectNow does nothing, which the unchanged generation 2 count shows.
    /// The setting is still remembered and takes effect on enabling.
    /// </summary>
    [Fact]
    public void Disabled_the_control_only_remembers_the_setting()
    {
        Engine.Running.Services.Memory.Enabled = false;
        Engine.Running.Services.Memory.AutomaticCollection = false;
        Assert.False(Memory.AutomaticCollection);
        Assert.Equal(_normal, GCSettings.LatencyMode);
        int gen2 = GC.CollectionCount(2);
        Memory.CollectNow();
        Assert.Equal(gen2, GC.CollectionCount(2));

        // Enabling while switched off applies the setting; disabling again lets go of it.
        Engine.Running.Services.Memory.Enabled = true;
        Assert.True(MemoryControl.InNoCollectionRegion);
        Engine.Running.Services.Memory.Enabled = false;
        Assert.Equal(_normal, GCSettings.LatencyMode);
        Assert.False(Memory.AutomaticCollection);
    }
}
