using Platform.Core;
using Platform.Services;
using TamselPkg;

/// <summary>
/// Decides once per run whether the advertising objects wake: only on a machine with more than
/// 2048 MB. On a smaller one the hub and the ad-loading curtain stay asleep, and every ad call of
/// the game meets an absent hub.
/// </summary>
public sealed class RamDetector : Behaviour
{
    public const int LowRamMb = 2048;

    /// <summary>The object that carries the ads hub.</summary>
    public SceneObject? pkgManager;
    /// <summary>The object that carries the ad-loading curtain.</summary>
    public SceneObject? adsLoadCanvas;

    protected override void OnCreated()
    {
        MyGlobalValues.isLowRam = Device.MemoryMb <= LowRamMb;
        bool wake = !MyGlobalValues.isLowRam;
        if (pkgManager.Exists()) pkgManager!.SwitchOn(wake);
        if (adsLoadCanvas.Exists()) adsLoadCanvas!.SwitchOn(wake);
    }
}
