using Platform.Core;
using Platform.UI;

namespace TamselPkg;

/// <summary>Tells whether the machine's memory or its renderer holds the quality down, each time the settings open.</summary>
public sealed class QualityNote : Behaviour
{
    public Label? Text;

    protected override void OnEnabled()
    {
        if (Text != null)
            Text.Text = QualityProfile.Limited ? "This machine has little memory: it stays at Low."
                : QualityProfile.MeasuredTooSlow ? "High was too heavy for this machine: Low keeps it smooth."
                : QualityProfile.SoftwareRenderer ? "No graphics card: Auto scale keeps it smooth by drawing the world softer."
                : "Low draws less, for older machines.";
    }
}
