using System.Diagnostics;

namespace Bench;

/// <summary>
/// `bench physics`: times our physics step on the race-sized scene of <see cref="PhysicsBench"/>
/// against a bare step of the same simulation bodies, and prints one summary line.
/// </summary>
public static class PhysicsReport
{
    public static void Run(int steps = 3000)
    {
        var bench = new PhysicsBench();
        bench.Setup();
        for (int i = 0; i < 1000; i++) bench.Step(); // warm-up beyond the set-up's own steps

        var ours = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bench.Step();
            ours[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;

        var bare = new double[steps];
        var sim = bench.World.Sim;
        for (int i = 0; i < 500; i++) sim.Step(0.02f, false);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step(0.02f, false);
            bare[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        bench.Cleanup();

        Array.Sort(ours);
        Array.Sort(bare);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"physics step_us_median={ours[steps / 2]:0.0} step_us_p99={ours[steps * 99 / 100]:0.0} alloc_bytes_per_step={alloc / steps} bare_jitter_step_us_median={bare[steps / 2]:0.0}"));
    }
}
