/*
 * Polls the shared gear direction each frame and, when its sign changes, repaints both buttons
 * from it.
 */
using Platform.Core;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Parking;

/// <summary>Lights the button of the gear in use; repaints only when the gear changes.</summary>
internal sealed class GearLights : Behaviour
{
    public Button Forward = null!, Reverse = null!;
    /// <summary>
    /// Starts at 0, which the sign taken in OnFrame never equals, so the first frame always paints.
    /// </summary>
    private int _shown;

    protected override void OnFrame()
    {
        // A direction of 0 counts as forward.
        int d = MyGlobalValues.direction < 0 ? -1 : 1;
        if (d == _shown) return;
        _shown = d;
        Light(Forward, d > 0, UiStyle.Success);
        Light(Reverse, d < 0, UiStyle.Warning);
    }

    private static void Light(Button b, bool on, Color lit)
    {
        var img = b.Target;
        if (img != null) img.Color = on ? lit : UiStyle.Surface;
        var caption = UiBuild.CaptionOf(b);
        if (caption != null) caption.Color = on ? new Color(12, 15, 22, 255) : UiStyle.Text;
    }
}
