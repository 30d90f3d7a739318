using System.Numerics;
using Raylib_cs;
using Platform.UI.Drawing;

namespace Platform.UI;

/// <summary>
/// A horizontal value slider: a track, the filled part up to the value and a round knob. Dragging it
/// (or the left and right keys while it has the focus) changes <see cref="Value"/> and runs
/// <see cref="ValueChanged"/> once per frame in which the value changed.
/// <para>Writing <see cref="Value"/> from code moves the display but does NOT run
/// <see cref="ValueChanged"/>; only the player's input does. A screen that shows a stored setting
/// can therefore set the slider without writing the setting back through its own handler.</para>
/// </summary>
public sealed class Slider : UiControl
{
    public readonly EventList ValueChanged = new();
    private float _min, _max = 1f, _value;
    /// <summary>Snap the value to whole numbers.</summary>
    public bool IntegerSteps;

    public Color TrackColor = UiStyle.Track;
    public Color FillColor = UiStyle.Accent;
    public Color KnobColor = UiStyle.Knob;
    /// <summary>Track thickness and knob radius, in canvas units.</summary>
    public float TrackHeight = 8f, KnobRadius = 13f;

    public Slider() : base(takesPointer: true) { }

    public float Min { get => _min; set { _min = value; if (_max < _min) _max = _min; _value = Clamp(_value); } }
    public float Max { get => _max; set { _max = value; if (_min > _max) _min = _max; _value = Clamp(_value); } }

    /// <summary>The value, kept within Min..Max. Writing it from code does not run <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = Clamp(value);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float Fraction
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        v = Math.Clamp(v, _min, _max);
        return IntegerSteps ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value as the player would: <see cref="ValueChanged"/> runs in the next interface phase if it changed.</summary>
    public void SetValueAsInput(float v) => SetFromInput(v);

    private void SetFromInput(float v)
    {
        float old = _value;
        _value = Clamp(v);
        if (_value != old) Module?.Queue(this, UiEventKind.Value);
    }

    internal override bool ShrinksWhenHeld => false;

    internal override void PointerDown(Vector2 pointer) => PointerDrag(pointer);

    internal override void PointerDrag(Vector2 pointer)
    {
        var r = FrameHit;
        float knob = KnobRadius * FrameUnit;
        float x0 = r.X + knob, x1 = r.X + r.Width - knob;
        if (x1 <= x0) return;
        float t = Math.Clamp((pointer.X - x0) / (x1 - x0), 0f, 1f);
        SetFromInput(_min + (_max - _min) * t);
    }

    internal override bool Step(int direction)
    {
        float step = IntegerSteps ? 1f : (_max - _min) / 20f;
        SetFromInput(_value + direction * step);
        return true;
    }

    internal override void Clicked() { }

    internal override void Dispatch(UiEventKind kind)
    {
        if (kind == UiEventKind.Value) ValueChanged.Invoke();
    }

    internal override void Paint(in UiItem item)
    {
        var r = item.Draw;
        float u = item.UnitScale;
        float knob = KnobRadius * u;
        float th = TrackHeight * u;
        float cy = r.Y + r.Height * 0.5f;
        float x0 = r.X + knob, x1 = r.X + r.Width - knob;
        float kx = x0 + (x1 - x0) * Fraction;
        var track = new Rectangle(r.X + knob * 0.4f, cy - th * 0.5f, r.Width - knob * 0.8f, th);
        Shapes.RoundedRect(track, th * 0.5f, UiStyle.WithAlpha(TrackColor, item.Alpha));
        var fill = new Rectangle(track.X, track.Y, MathF.Max(th, kx - track.X), th);
        Shapes.RoundedRect(fill, th * 0.5f, UiStyle.WithAlpha(FillColor, item.Alpha));

        float halo = MathF.Max(HoverFeedback, PressFeedback);
        if (halo > 0.01f) Shapes.Circle(new Vector2(kx, cy), knob * (1f + 0.55f * halo), UiStyle.WithAlpha(FillColor, item.Alpha * 0.22f * halo));
        Shapes.Shadow(new Rectangle(kx - knob, cy - knob + 2 * u, knob * 2, knob * 2), knob, 6 * u, UiStyle.WithAlpha(UiStyle.Shadow, item.Alpha));
        Shapes.Circle(new Vector2(kx, cy), knob * (1f - 0.08f * PressFeedback), UiStyle.WithAlpha(KnobColor, item.Alpha));
    }
}
