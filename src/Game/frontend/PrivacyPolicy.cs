using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>The privacy notice: shown whenever its scene starts until the player accepts it.</summary>
public sealed class PrivacyPolicy : Behaviour
{
    public Canvas? panelCanvas;

    protected override void OnBeforeFirstFrame()
    {
        if (panelCanvas != null) panelCanvas.Enabled = SettingsStore.ReadInt(StoredKeys.PPAccept) != 1;
    }

    public void Accept()
    {
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        if (panelCanvas != null) panelCanvas.Enabled = false;
    }

    /// <summary>Opens the privacy page and closes the notice without accepting: it returns on the next start.</summary>
    public void PP()
    {
        LinkNotice.Open(MyGlobalValues.ppLink);
        if (panelCanvas != null) panelCanvas.Enabled = false;
    }
}
