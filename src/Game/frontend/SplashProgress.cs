using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>Fills the splash's bar over its pause, on real time.</summary>
public sealed class SplashProgress : Behaviour
{
    public float Seconds = 3f;
    private Image? _bar;
    private float _t;

    protected override void OnFrame()
    {
        _bar ??= Get<Image>();
        _t += GameTime.RealFrameTime;
        // Eased, so the bar reaches the end just as the menu arrives.
        float p = Math.Clamp(_t / Seconds, 0f, 1f);
        if (_bar != null) _bar.FillAmount = 1f - (1f - p) * (1f - p);
    }
}
