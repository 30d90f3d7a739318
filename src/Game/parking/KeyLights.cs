using Platform.Core;
using Platform.UI;
using Platform.Vehicles;
using Color = Raylib_cs.Color;

namespace Game.Parking;

/// <summary>
/// Rings the pedal and the arrows while the keyboard or a pad drives them, so the player sees the
/// keys and the on-screen controls as one; repaints only when a ring comes or goes.
/// </summary>
internal sealed class KeyLights : Behaviour
{
    public DrivingControls Controls = null!;
    public Button Gas = null!, Left = null!, Right = null!;
    private const float Threshold = 0.2f;
    private static readonly Color Ring = new(255, 255, 255, 230);
    private Color _gasBorder, _arrowBorder;
    private float _gasWidth, _arrowWidth;
    private bool _gasLit, _leftLit, _rightLit;

    protected override void OnBeforeFirstFrame()
    {
        var g = Gas.Target!;
        _gasBorder = g.BorderColor;
        _gasWidth = g.BorderWidth;
        var a = Left.Target!;
        _arrowBorder = a.BorderColor;
        _arrowWidth = a.BorderWidth;
    }

    protected override void OnFrame()
    {
        float steer = Controls.Steer;
        Show(Gas, Controls.Gas > Threshold, ref _gasLit, _gasBorder, _gasWidth);
        Show(Left, steer < -Threshold, ref _leftLit, _arrowBorder, _arrowWidth);
        Show(Right, steer > Threshold, ref _rightLit, _arrowBorder, _arrowWidth);
    }

    private static void Show(Button b, bool lit, ref bool shown, Color border, float width)
    {
        if (lit == shown) return;
        shown = lit;
        var img = b.Target;
        if (img == null) return;
        img.BorderColor = lit ? Ring : border;
        img.BorderWidth = lit ? 3.5f : width;
    }
}
