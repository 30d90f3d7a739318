using System.Diagnostics;

namespace Bench;

/// <summary>
/// `bench physics`: times our physics step on the race-sized scene of <see cref="PhysicsBench"/>
/// against a bare step of the same simulation bodies, and prints one summary line. The line before
/// it splits our step into the simulation's own step and the rest (our layer).
/// </summary>
public static class PhysicsReport
{
    /// <summary>
    /// Long enough in wall time for the runtime to have recompiled the hot code with full
    /// optimisation: a count of steps alone ends within a fraction of a second, while the first,
    /// quickly compiled code still runs, and the figures then measure the compiler.
    /// </summary>
    private const double WarmUpSeconds = 3;

    public static void Run(int steps = 3000)
    {
        var bench = new PhysicsBench();
        bench.Setup();
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 1000 || warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) bench.Step();

        var ours = new double[steps];
        var inner = new double[steps];
        var layer = new double[steps];
        bool onRing = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bench.Step();
            ours[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            inner[i] = bench.World.LastSimulationTicks * 1e6 / Stopwatch.Frequency;
            layer[i] = ours[i] - inner[i];
            onRing &= bench.CarOnRing;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!onRing) Console.Error.WriteLine("warning: the car left the ring during the measured steps");

        var bare = new double[steps];
        var sim = bench.World.Sim;
        warm.Restart();
        for (int i = 0; i < 500 || warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) sim.Step(0.02f, false);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step(0.02f, false);
            bare[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        bench.Cleanup();

        Array.Sort(ours);
        Array.Sort(bare);
        Array.Sort(inner);
        Array.Sort(layer);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"physics_detail simulation_in_step_us_median={inner[steps / 2]:0.0} layer_us_median={layer[steps / 2]:0.0} layer_us_p99={layer[steps * 99 / 100]:0.0}"));
        Console.WriteLine(string.Create(inv,
            $"physics step_us_median={ours[steps / 2]:0.0} step_us_p99={ours[steps * 99 / 100]:0.0} alloc_bytes_per_step={alloc / steps} bare_jitter_step_us_median={bare[steps / 2]:0.0}"));
    }
}
