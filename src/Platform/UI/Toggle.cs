using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

/// <summary>
/// An on/off switch drawn as a pill with a sliding knob. A click flips <see cref="Checked"/> and runs
/// <see cref="Changed"/>. As with the slider, writing <see cref="Checked"/> from code updates the
/// display at once, without the slide, and does not run <see cref="Changed"/>.
/// </summary>
public sealed class Toggle : UiControl
{
    public readonly EventList Changed = new();
    private bool _on;
    private float _knob;
    public Color OnColor = UiStyle.Accent;
    public Color OffColor = new(255, 255, 255, 46);
    public Color KnobColor = UiStyle.Knob;

    public Toggle() : base(takesPointer: true) { }

    public bool Checked
    {
        get => _on;
        set { _on = value; _knob = value ? 1f : 0f; }
    }

    internal override void Clicked()
    {
        _on = !_on;
        Module?.Queue(this, UiEventKind.Value);
    }

    internal override void Dispatch(UiEventKind kind)
    {
        if (kind == UiEventKind.Value) Changed.Invoke();
    }

    internal override void Animate(float dt)
    {
        float target = _on ? 1f : 0f;
        float k = Math.Clamp(dt / 0.12f, 0f, 1f);
        _knob += (target - _knob) * k;
        if (MathF.Abs(target - _knob) < 0.002f) _knob = target;
    }

    internal override void Paint(in UiItem item)
    {
        var r = item.Draw;
        float u = item.UnitScale;
        float h = MathF.Min(r.Height, r.Width * 0.6f);
        var pill = new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        var off = UiStyle.WithAlpha(OffColor, item.Alpha);
        var on = UiStyle.WithAlpha(OnColor, item.Alpha);
        Shapes.RoundedRect(pill, h * 0.5f, off);
        if (_knob > 0.001f) Shapes.RoundedRect(pill, h * 0.5f, UiStyle.WithAlpha(on, _knob));
        if (HoverFeedback > 0.01f) Shapes.RoundedRect(pill, h * 0.5f, UiStyle.WithAlpha(new Color(255, 255, 255, 30), item.Alpha * HoverFeedback));
        float pad = 3.5f * u;
        float kr = h * 0.5f - pad;
        float kx = pill.X + pad + kr + (pill.Width - 2 * (pad + kr)) * _knob;
        float ky = pill.Y + h * 0.5f;
        Shapes.Shadow(new Rectangle(kx - kr, ky - kr + 1.5f * u, kr * 2, kr * 2), kr, 4 * u, UiStyle.WithAlpha(UiStyle.Shadow, item.Alpha));
        Shapes.Circle(new Vector2(kx, ky), kr * (1f - 0.06f * PressFeedback), UiStyle.WithAlpha(KnobColor, item.Alpha));
    }
}
