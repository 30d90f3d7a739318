namespace Platform.Rendering;

/// <summary>
/// Picks the share of the window the 3D world is drawn at, so a machine that cannot draw every
/// pixel in the frame budget still holds its frame rate: the picture softens before the game stutters.
/// Frames are judged in groups; a group over the budget lowers the scale by about what the pixels
/// cost, a group with clear room raises it a step. A frame cap hides how much room is left (every
/// frame then takes the budget), so after a long steady spell the scale tries one step up and falls
/// back, waiting twice as long before the next try, if that step does not hold.
/// </summary>
public sealed class RenderScaleGovernor
{
    public const float MinScale = 0.5f, MaxScale = 1f;
    /// <summary>Scales are whole twentieths, so the world's picture is resized only now and then.</summary>
    public const float Step = 0.05f;
    /// <summary>Frames judged together.</summary>
    public const int GroupFrames = 12;
    /// <summary>A frame this long is a hitch (a load, a first upload), not the scale's doing.</summary>
    public const float HitchSeconds = 0.1f;
    /// <summary>Steady seconds before a capped frame rate tries a step up; doubled after each failed try.</summary>
    public const float FirstProbeSeconds = 3f, LongestProbeSeconds = 48f;

    /// <summary>
    /// A frame this much over the budget is a stutter a player feels, even when the group's typical
    /// frame fits: the scale steps down when two groups in a row have one, and steps up only where
    /// the group's slowest frame would still be under it.
    /// </summary>
    public const float StutterOverBudget = 1.2f;

    /// <summary>Below this scale the picture has gone soft enough that drawing less detail is the better trade.</summary>
    public const float SoftScale = 0.7f;

    private readonly float[] _group = new float[GroupFrames];
    private int _count;
    private bool _settling;
    private float _steadySeconds;
    private float _probeWait = FirstProbeSeconds;
    private bool _probing;
    private int _stutteringGroups;

    /// <summary>The scale to draw the next frame at.</summary>
    public float Scale { get; private set; } = MaxScale;

    /// <summary>Seconds of frames in a row the scale has stayed under <see cref="SoftScale"/>.</summary>
    public float SoftSeconds { get; private set; }

    /// <summary>Starts over at full size (a new scene, or the player switched back to automatic).</summary>
    public void Reset()
    {
        SoftSeconds = 0f;
        Scale = MaxScale;
        _count = 0;
        _settling = false;
        _steadySeconds = 0f;
        _probeWait = FirstProbeSeconds;
        _probing = false;
        _stutteringGroups = 0;
    }

    /// <summary>
    /// One drawn frame that took <paramref name="seconds"/>, against a target of
    /// <paramref name="targetFps"/>. With <paramref name="capped"/> the frames are held to the
    /// target, so one that takes the whole budget may have had room to spare: a little over the
    /// budget is then the cap's own jitter, not a frame too slow.
    /// </summary>
    public void Feed(float seconds, float targetFps, bool capped = false)
    {
        if (!(seconds > 0f) || seconds >= HitchSeconds || !(targetFps > 0f)) return;
        _group[_count++] = seconds;
        if (_count < GroupFrames) return;
        _count = 0;
        // The first group after a change still pays for the resize.
        float typical = Typical(out float slowest);
        SoftSeconds = Scale < SoftScale - 1e-3f ? SoftSeconds + typical * GroupFrames : 0f;
        if (_settling) { _settling = false; return; }
        Judge(typical, slowest, 1f / targetFps, capped);
    }

    /// <summary>The group's mean without its slowest frame, so one late frame does not move the scale.</summary>
    private float Typical(out float slowest)
    {
        float sum = 0f, max = 0f;
        for (int i = 0; i < GroupFrames; i++)
        {
            sum += _group[i];
            if (_group[i] > max) max = _group[i];
        }
        slowest = max;
        return (sum - max) / (GroupFrames - 1);
    }

    private void Judge(float frame, float slowest, float budget, bool capped)
    {
        bool stutter = slowest > budget * StutterOverBudget;
        _stutteringGroups = stutter ? _stutteringGroups + 1 : 0;
        float groupSeconds = frame * GroupFrames;
        // Uncapped, the frames are aimed a little under the budget, so the rate stays above the target.
        float over = capped ? 1.04f : 1f, aim = capped ? 0.95f : 0.86f;
        if (frame > budget * over)
        {
            if (_probing)
            {
                // The step up did not hold: back to where it was, and wait longer before the next try.
                _probing = false;
                _probeWait = MathF.Min(_probeWait * 2f, LongestProbeSeconds);
                SetScale(Scale - Step);
                return;
            }
            // Most of a software renderer's frame grows with the pixels, so the cost follows the square of the scale.
            float wanted = Scale * MathF.Sqrt(budget * aim / frame);
            float down = MathF.Min(Scale - Step, MathF.Max(wanted, Scale - 3f * Step));
            SetScale(MathF.Floor(down / Step + 1e-3f) * Step);
            return;
        }
        if (_stutteringGroups >= 2)
        {
            _stutteringGroups = 0;
            _probing = false;
            SetScale(Scale - Step);
            return;
        }
        if (_probing)
        {
            _probing = false;
            _probeWait = FirstProbeSeconds;
        }
        if (Scale >= MaxScale) { _steadySeconds = 0f; return; }
        float up = Scale + Step;
        float grow = up * up / (Scale * Scale);
        if (slowest * grow > budget * StutterOverBudget) { _steadySeconds = 0f; return; }
        // Clear room: the next step's frame, all of it growing with the pixels, still fits.
        if (frame * grow < budget * aim)
        {
            SetScale(up);
            return;
        }
        _steadySeconds += groupSeconds;
        if (_steadySeconds < _probeWait) return;
        _probing = true;
        SetScale(up);
    }

    private void SetScale(float s)
    {
        s = Math.Clamp(MathF.Round(s / Step) * Step, MinScale, MaxScale);
        _steadySeconds = 0f;
        if (MathF.Abs(s - Scale) < 1e-4f) return;
        Scale = s;
        _settling = true;
    }
}
