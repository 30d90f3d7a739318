using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>A fill that sweeps across its bar again and again (the loading bars), on real time.</summary>
public sealed class FillSweep : Behaviour
{
    public float Seconds = 1.1f;
    private Image? _image;
    private float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnFrame()
    {
        _image ??= Get<Image>();
        if (_image == null) return;
        _t += GameTime.RealFrameTime / Seconds;
        if (_t > 1f) _t -= MathF.Floor(_t);
        _image.FillAmount = _t;
    }
}
