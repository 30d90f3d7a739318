/*
 * Checks sequences, the iterator routines a behaviour starts and the engine resumes when their
 * current Wait is over. The constructor loads a scene with one Runner and runs a first frame;
 * tests then start routines on it and step the engine by hand in frames of 0.01 s. Routines write
 * begin and end markers to a log, from which the tests read when, or whether, they were resumed.
 * Covered are real and scaled clocks, stopping along with the behaviour, timers, and running
 * without allocations once warmed up.
 */
using Tests.Shared;
using Platform.Core;
using Xunit;

namespace Platform.Tests.Core;

public class SequenceTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine exists before the constructor body registers
    /// and loads the scene.
    /// </summary>
    private readonly Engine _engine = new();
    private Runner _runner = null!;

    /// <summary>
    /// Sequences need a behaviour to own them; this one adds nothing of its own.
    /// </summary>
    public class Runner : Behaviour { }

    public SequenceTests()
    {
        SceneLoader.Register("S", () => _runner = new SceneObject("r").Add<Runner>());
        SceneLoader.LoadImmediately("S");
        _engine.RunFrame(0.01f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One wait between two markers: begin shows the routine has started, end that the wait was
    /// completed.
    /// </summary>
    private static IEnumerator<Wait> WaitThen(Wait w, List<string> log, string tag)
    {
        log.Add(tag + ":begin");
        yield return w;
        log.Add(tag + ":end");
    }

    /// <summary>Runs frames of 0.01 s real time until the log holds the end marker; returns elapsed real time.</summary>
    private float RunUntilEnd(List<string> log, string tag, float limit)
    {
        float t = 0;
        while (!log.Contains(tag + ":end") && t < limit)
        {
            _engine.RunFrame(0.01f);
            t += 0.01f;
        }
        // The loop also stops at the limit, so the log is looked at again; infinity means the
        // routine did not finish in time.
        return log.Contains(tag + ":end") ? t : float.PositiveInfinity;
    }

    /// <summary>
    /// Scaled waits take seconds / scale of real time: 0.5 / 0.1 = 5 s, and at scale 0 they do not
    /// finish. Real waits take 0.5 s at any of these scales.
    /// </summary>
    [Theory]
    // kind, time scale, wait seconds, expected real seconds until it completes (inf: never within the limit)
    [InlineData("real", 1f, 0.5f, 0.5f)]
    [InlineData("real", 0.1f, 0.5f, 0.5f)]
    [InlineData("real", 0f, 0.5f, 0.5f)]
    [InlineData("scaled", 1f, 0.5f, 0.5f)]
    [InlineData("scaled", 0.1f, 0.5f, 5f)]
    [InlineData("scaled", 0f, 0.5f, float.PositiveInfinity)]
    public void Waits_follow_their_clock(string kind, float scale, float seconds, float expected)
    {
        GameTime.TimeScale = scale;
        var log = new List<string>();
        var w = kind == "real" ? Wait.Real(seconds) : Wait.Scaled(seconds);
        _runner.StartSequence(WaitThen(w, log, "s"));
        Assert.Equal(new[] { "s:begin" }, log); // synchronous up to the first wait
        // The limit of 8 s leaves room for the slowest row, 5 s. The tolerance below is one frame
        // plus a little for the rounding of the summed time.
        var took = RunUntilEnd(log, "s", 8f);
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(took));
        else Assert.InRange(took, expected - 0.011f, expected + 0.011f);
    }

    [Fact]
    public void Frame_wait_resumes_next_frame_not_same()
    {
        var log = new List<string>();
        _runner.StartSequence(WaitThen(Wait.Frame, log, "f"));
        // Starting runs the routine only as far as its first wait; even a one-frame wait is not
        // over within the same call.
        Assert.DoesNotContain("f:end", log);
        _engine.RunFrame(0.01f);
        Assert.Contains("f:end", log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Sequence_stops_with_its_runner(string how)
    {
        var log = new List<string>();
        var seq = _runner.StartSequence(WaitThen(Wait.Real(0.05f), log, "x"));
        switch (how)
        {
            case "disable": _runner.Enabled = false; break;
            case "deactivate": _runner.Object.SwitchOn(false); break;
            case "destroy": SceneObject.Delete(_runner.Object); break;
            // This branch handles the "stop" row, where the sequence is ended through its handle
            // and the runner stays active.
            default: _runner.StopSequence(seq); break;
        }
        // 20 frames are 0.2 s, four times the wait, so a sequence still alive would have logged
        // its end.
        for (int i = 0; i < 20; i++) _engine.RunFrame(0.01f);
        Assert.DoesNotContain("x:end", log);
        Assert.False(seq.IsRunning);
        if (how == "disable")
        {
            // Re-enabling does not bring a stopped sequence back.
            _runner.Enabled = true;
            for (int i = 0; i < 10; i++) _engine.RunFrame(0.01f);
            Assert.DoesNotContain("x:end", log);
        }
    }

    [Fact]
    public void Delayed_call_and_repeating_timer_use_scaled_time()
    {
        int once = 0, rep = 0;
        _runner.CallLater(() => once++, 0.1f);
        // The first call comes after 0.3 s and the following ones 1 s apart.
        _runner.Repeat(() => rep++, 0.3f, 1f);
        GameTime.TimeScale = 0f;
        // A full second of real time passes at scale 0, long enough for both timers to fire if
        // they ran on the real clock.
        for (int i = 0; i < 100; i++) _engine.RunFrame(0.01f);
        Assert.Equal((0, 0), (once, rep));
        GameTime.TimeScale = 1f;
        for (int i = 0; i < 240; i++) _engine.RunFrame(0.01f); // 2.4 s: calls at 0.3, 1.3, 2.3
        // Still one call after 2.4 s, so the delayed call does not repeat.
        Assert.Equal(1, once);
        Assert.Equal(3, rep);
    }

    [Fact]
    public void Resuming_a_waiting_sequence_allocates_nothing()
    {
        _runner.StartSequence(Loop());
        // One turn of the loop takes about six frames, so the warm-up and the measured stretch
        // both pass through all three kinds of wait several times.
        for (int i = 0; i < 50; i++) _engine.RunFrame(0.01f); // warm up
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 60; i++) _engine.RunFrame(0.01f); }, "60 frames of a waiting sequence");

        static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Real(0.03f);
                yield return Wait.Scaled(0.02f);
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>A routine that can be run again and again, so only the scheduler's own costs show.</summary>
    private sealed class Ticks : IEnumerator<Wait>
    {
        /// <summary>
        /// Steps is how many waits a run goes through; Ended counts completed runs and is not reset
        /// by Again.
        /// </summary>
        public int Steps, Ended;
        private int _at;
        public Wait Current => Wait.Real(0.02f);
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext()
        {
            // With Steps at 2, the calls see 0 and 1 and return true, then the third sees 2,
            // counts the end and returns false.
            if (_at++ < Steps) return true;
            Ended++;
            return false;
        }
        public void Again() => _at = 0;
        public void Reset() => _at = 0;
        public void Dispose() { }
    }

    [Fact]
    public void Handle_less_sequences_run_like_started_ones_and_their_bookkeeping_is_reused()
    {
        var log = new List<string>();
        _runner.RunSequence(WaitThen(Wait.Real(0.1f), log, "r"));
        Assert.Equal(new[] { "r:begin" }, log);
        Assert.InRange(RunUntilEnd(log, "r", 1f), 0.09f, 0.111f);

        // An event that starts a short sequence every few frames: once warmed up, nothing is allocated.
        var ticks = new Ticks { Steps = 2 };
        // A run needs two waits of 0.02 s, about 4 frames, and each round gives it 8. It is
        // therefore over before Again rewinds the same object for the next round.
        for (int round = 0; round < 20; round++)
        {
            ticks.Again();
            _runner.RunSequence(ticks);
            for (int f = 0; f < 8; f++) _engine.RunFrame(0.01f);
        }
        Assert.Equal(20, ticks.Ended);
        // Counted on inside the measured action, so the final comparison holds however many times
        // AssertNone runs it.
        int rounds = 20;
        SteadyAllocation.AssertNone(() =>
        {
            for (int round = 0; round < 10; round++, rounds++)
            {
                ticks.Again();
                _runner.RunSequence(ticks);
                for (int f = 0; f < 8; f++) _engine.RunFrame(0.01f);
            }
        }, "ten reruns of a sequence");
        Assert.Equal(rounds, ticks.Ended);

        // Like a started one, it stops with its behaviour.
        var stopped = new List<string>();
        _runner.RunSequence(WaitThen(Wait.Real(0.05f), stopped, "s"));
        // A sequence run this way gives back no handle here, so disabling the behaviour is what
        // ends it; 0.2 s of frames then pass without the end marker.
        _runner.Enabled = false;
        for (int f = 0; f < 20; f++) _engine.RunFrame(0.01f);
        Assert.Equal(new[] { "s:begin" }, stopped);
    }
}
