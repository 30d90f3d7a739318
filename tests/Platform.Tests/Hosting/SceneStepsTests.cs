/*
 * Checks the scripted waits that SceneSteps runs on a headless host: how many frames they take,
 * how much time they report and what their failures say. xUnit builds the class anew for every
 * test, so the constructor loads a fresh empty scene and Dispose ends its host. At 100 frames a
 * second each frame adds 0.01 s, which makes frame counts and times predictable.
 */
using Platform.Core;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Hosting;

public class SceneStepsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneStepsTests()
    {
        SceneLoader.Register("S", () => { });
        _host.Load("S");
    }

    public void Dispose() => _host.Dispose();

    private float Clock => (float)_host.Engine.Time.RealSince;

    [Fact]
    public void Waits_run_frames_until_the_condition_holds_and_say_how_long_it_took()
    {
        var steps = _host.Steps(fps: 100);
        long frames = _host.Engine.FrameCount;
        // The 1e-4 slack absorbs rounding in the summed frame times; without it the wait could
        // need a 51st frame.
        float took = steps.Until("half a second passed", () => Clock >= 0.5f - 1e-4f, atMostSeconds: 2f);
        Assert.Equal(0.5f, took, 3);
        Assert.Equal(50, _host.Engine.FrameCount - frames);
        // A condition that already holds returns 0 and runs no frame, which the total of 50 + 30 +
        // 20 = 100 frames below confirms.
        Assert.Equal(0f, steps.Until("already true", () => true, 1f));

        steps.Run(0.3f);
        steps.KeepsHolding("the clock runs", () => Clock > 0.5f, 0.2f);
        Assert.Equal(100, _host.Engine.FrameCount - frames);
        Assert.Equal(1f, steps.Seconds, 3);
    }

    /// <summary>
    /// Static data can't reach the instance's host, so each case is handed the clock as a function
    /// when it runs.
    /// </summary>
    public static TheoryData<string, Action<SceneSteps, Func<float>>, string[]> Failures => new()
    {
        {
            "a wait that runs out names its step and what it waited for",
            (s, clock) => s.Step("the light turns green", () => s.Until("green", () => false, 1f)),
            new[] { "Step \"the light turns green\": \"green\" did not hold within 1 s", "(at 1 s of the run)" }
        },
        {
            "an assertion inside a step is reported under the step",
            (s, clock) => s.Step("count shows 3", () => { s.Run(0.5f); Assert.Equal("3", "2"); }),
            new[] { "Step \"count shows 3\" broke at 0.5 s:", "Assert.Equal() Failure" }
        },
        {
            "a condition that stops holding says when",
            (s, clock) => s.Step("stays red", () => s.KeepsHolding("red", () => clock() < 0.5f - 1e-4f, 2f)),
            new[] { "Step \"stays red\": \"red\" stopped holding after 0.5 s of 2" }
        },
        {
            "the innermost step is the one named",
            (s, clock) => s.Step("race", () => s.Step("finish", () => s.Until("results", () => false, 0.1f))),
            new[] { "Step \"finish\": \"results\" did not hold within 0.1 s" }
        },
        {
            "a wait outside any step names what it waited for",
            (s, clock) => s.Until("the menu", () => false, 0.2f),
            new[] { "\"the menu\" did not hold within 0.2 s" }
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_names_the_step_that_broke(string name, Action<SceneSteps, Func<float>> run, string[] said)
    {
        _ = name;
        var steps = _host.Steps(fps: 100);
        // Assert.Throws wants this exact type, so a failed xUnit assertion inside a step must come
        // out wrapped.
        var e = Assert.Throws<StepFailedException>(() => run(steps, () => Clock));
        foreach (var part in said) Assert.Contains(part, e.Message);
    }
}
