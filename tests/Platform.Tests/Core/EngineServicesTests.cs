/*
 * Checks that an engine's services and state belong to that engine and are reached through the
 * thread it runs on. Static fronts such as SettingsStore, GameRandom, Device and Log act on the
 * current thread's engine, so each engine here lives on its own thread. One test holds two engines
 * alive together and compares what each reads back, another follows state across scene loads and
 * engine disposal, and the last uses the fronts on a thread with no engine.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>Each engine owns its services and run-wide state: two engines, two threads, nothing shared.</summary>
public class EngineServicesTests
{
    /// <summary>
    /// Serves as the type by which Local and SceneLocal look up their state. An instance not yet
    /// touched in that scope reads 0, which the tests use to tell fresh state from kept state.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>
    /// An exception that escapes a thread would end the whole test process, so it is kept as text
    /// in Failure for the test to assert on. Run joins the thread before returning, so Failure is
    /// settled by then.
    /// </summary>
    private sealed class RunOnThread
    {
        public string? Failure;

        public void Run(Action body)
        {
            var t = new Thread(() =>
            {
                try { body(); }
                catch (Exception e) { Failure = e.ToString(); }
            });
            t.Start();
            t.Join();
        }
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_settings_look_random_device_ads_log_and_state()
    {
        using var gate = new Barrier(2);
        var results = new (int Stored, bool Fog, int Draw, Platform.Services.NetworkAccess Net, float Fill, int Lines, int Local)[2];
        var threads = new RunOnThread[2];
        var running = new Thread[2];
        for (int k = 0; k < 2; k++)
        {
            // The lambdas run later and would otherwise share the loop variable k, which moves on
            // while the threads start; each needs its own copy.
            int me = k;
            threads[k] = new RunOnThread();
            running[k] = new Thread(() => threads[me].Run(() =>
            {
                using var host = new HeadlessHost();
                var s = host.Services;
                SettingsStore.WriteInt("Cash", 100 + me);
                s.Look.FogEnabled = me == 0;
                GameRandom.Seed(7);
                s.Device.Network = me == 0 ? NetworkAccess.Unreachable : NetworkAccess.LocalNetwork;
                s.Ads.FillRate = me * 0.5f;
                Log.Info("engine " + me);
                host.Engine.Local<Counter>().Value += me + 1;
                // Both engines are alive at once before either reads back.
                gate.SignalAndWait();
                // Each thread writes its own slot, and the test reads them after joining both
                // threads, so no lock is needed.
                results[me] = (SettingsStore.ReadInt("Cash"), s.Look.FogEnabled, GameRandom.Between(0, 1000), Device.Network,
                    s.Ads.FillRate, Log.Recent.FindAll(l => l.StartsWith("INFO engine", StringComparison.Ordinal)).Count,
                    host.Engine.Local<Counter>().Value);
                // Neither engine is disposed until the other has finished reading, so the readings
                // are taken with both alive.
                gate.SignalAndWait();
            }));
            running[k].Start();
        }
        foreach (var t in running) t.Join();
        Assert.Null(threads[0].Failure);
        Assert.Null(threads[1].Failure);

        // Shared state would show in the last two numbers: one common log would hold 2 lines
        // instead of 1, and one common counter would read 1 + 2 = 3 instead of 1 and 2.
        Assert.Equal((100, true, NetworkAccess.Unreachable, 0f, 1, 1), (results[0].Stored, results[0].Fog, results[0].Net, results[0].Fill, results[0].Lines, results[0].Local));
        Assert.Equal((101, false, NetworkAccess.LocalNetwork, 0.5f, 1, 2), (results[1].Stored, results[1].Fog, results[1].Net, results[1].Fill, results[1].Lines, results[1].Local));
        // The same seed gives the same draw: neither engine's draws moved the other's generator.
        Assert.Equal(results[0].Draw, results[1].Draw);
    }

    [Fact]
    public void Engine_state_lasts_the_engine_and_scene_state_only_its_scene()
    {
        using (var host = new HeadlessHost())
        {
            SceneLoader.Register("A", static () => new SceneObject("a"));
            SceneLoader.Register("B", static () => new SceneObject("b"));
            host.Load("A");
            host.Engine.Local<Counter>().Value = 5;
            host.Engine.SceneLocal<Counter>().Value = 9;
            Assert.Equal(9, host.Engine.SceneLocal<Counter>().Value);
            // Loading B replaces the scene, so the scene's 9 is gone and a new counter starts at
            // 0, while the engine's 5 stays.
            host.Load("B");
            Assert.Equal(5, host.Engine.Local<Counter>().Value);
            Assert.Equal(0, host.Engine.SceneLocal<Counter>().Value);
        }
        // Disposing the host also clears the thread's current engine, and the next engine on the
        // same thread inherits nothing.
        Assert.Null(Engine.Current);
        using var next = new HeadlessHost();
        Assert.Equal(0, next.Engine.Local<Counter>().Value);
    }
}

/// <summary>The fronts with no engine on the thread; they swap the console, which a process has one of.</summary>
[Collection(ProcessWide.Name)]
public class EngineLessFrontsTests
{
    [Fact]
    public void Without_an_engine_the_fronts_say_so_and_serious_log_lines_still_reach_standard_error()
    {
        string? stderr = null, failure = null;
        bool noEngine = false, refused = false;
        // A thread of its own, on which no engine has ever run.
        var t = new Thread(() =>
        {
            // The error stream belongs to the process, so it is put back in the finally block even
            // if a log call throws.
            var old = Console.Error;
            var capture = new StringWriter();
            try
            {
                noEngine = Engine.Current == null;
                try { SettingsStore.ReadInt("Cash"); }
                catch (InvalidOperationException) { refused = true; }
                Console.SetError(capture);
                Log.Info("dropped");
                Log.Warning("kept");
            }
            catch (Exception e) { failure = e.ToString(); }
            finally { Console.SetError(old); }
            stderr = capture.ToString();
        });
        t.Start();
        t.Join();
        Assert.Null(failure);
        Assert.True(noEngine);
        Assert.True(refused);
        // Comparing the whole text also proves that the Info line was not written; Trim takes off
        // the line ending.
        Assert.Equal("WARN kept", stderr!.Trim());
    }
}
