using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// Drives a headless run as a list of named steps: "wait until this holds, at most so long",
/// "this keeps holding for so long", or a block of checks under a name. When one breaks, the
/// failure says which step it was and how far into the run, instead of a bare assertion after
/// frames advanced by a margin picked by hand.
/// </summary>
public sealed class SceneSteps
{
    private readonly HeadlessHost _host;
    private readonly float _dt;
    private string? _step;

    public SceneSteps(HeadlessHost host, float fps = 60f)
    {
        if (fps <= 0f) throw new ArgumentOutOfRangeException(nameof(fps), "Frames per second must be positive.");
        _host = host;
        _dt = 1f / fps;
    }

    /// <summary>Seconds of the host's clock these steps have run.</summary>
    public float Seconds { get; private set; }

    /// <summary>
    /// Runs <paramref name="body"/> as the step <paramref name="name"/>: whatever fails inside it (an
    /// assertion, a wait that runs out) is reported under that name.
    /// </summary>
    public void Step(string name, Action body)
    {
        var outer = _step;
        _step = name;
        try { body(); }
        catch (StepFailedException) { throw; }
        catch (Exception e) { throw new StepFailedException(Describe(name) + " broke at " + Clock() + ": " + e.Message, e); }
        finally { _step = outer; }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checking before each; fails if it has not
    /// held after <paramref name="atMostSeconds"/>.
    /// </summary>
    /// <returns>The seconds it took.</returns>
    public float Until(string what, Func<bool> condition, float atMostSeconds)
    {
        int frames = FramesIn(atMostSeconds);
        for (int i = 0; ; i++)
        {
            if (condition()) return i * _dt;
            if (i == frames) throw Failure("\"" + what + "\" did not hold within " + Figure(atMostSeconds) + " s");
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, failing at the first check where <paramref name="condition"/> does not hold.</summary>
    public void KeepsHolding(string what, Func<bool> condition, float seconds)
    {
        int frames = FramesIn(seconds);
        for (int i = 0; ; i++)
        {
            if (!condition()) throw Failure("\"" + what + "\" stopped holding after " + Figure(i * _dt) + " s of " + Figure(seconds));
            if (i == frames) return;
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> (a span the test is about, such as a pause).</summary>
    public void Run(float seconds)
    {
        int frames = FramesIn(seconds);
        for (int i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        _host.Frame(_dt);
        Seconds += _dt;
    }

    // A tiny allowance so that 0.3 s at 100 frames a second is 30 frames, not 31.
    private int FramesIn(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds / _dt - 1e-3f));

    private StepFailedException Failure(string what) =>
        new((_step == null ? "" : Describe(_step) + ": ") + what + " (at " + Clock() + " of the run)");

    private static string Describe(string step) => "Step \"" + step + "\"";
    private string Clock() => Figure(Seconds) + " s";
    private static string Figure(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>A step of a <see cref="SceneSteps"/> run broke; the message names it.</summary>
public sealed class StepFailedException : Exception
{
    public StepFailedException(string message, Exception? inner = null) : base(message, inner) { }
}
