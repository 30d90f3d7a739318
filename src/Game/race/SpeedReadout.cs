using Platform.UI;

namespace TamselGameSet;

/// <summary>
/// The speed readout: the controller's speed as a general-format number ("87.34521"). It changes on
/// nearly every frame while the car moves, so the figures go into the label's own buffer rather than
/// a new string per frame.
/// </summary>
internal static class SpeedReadout
{
    public static void Show(Label label, float kmh) => label.SetNumber(kmh, "G7");
}
