using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The shell's splash, first screen of the developers' ad test flow: it wakes the ads hub, then
/// after 2 s opens the ad test splash. It seeds the two volumes only when they are missing, so a
/// player's choices survive even a developer run.
/// </summary>
public sealed class Splash : Behaviour
{
    public const string NextScene = "MyAds";
    public const float Seconds = 2f;

    /// <summary>The sleeping object that carries the ads hub.</summary>
    public SceneObject? pkgManagerObj;

    protected override void OnCreated()
    {
        if (!SettingsStore.Contains(StoredKeys.SetSound)) SettingsStore.WriteFloat(StoredKeys.SetSound, 1f);
        if (!SettingsStore.Contains(StoredKeys.SetMusic)) SettingsStore.WriteFloat(StoredKeys.SetMusic, 1f);
    }

    protected override void OnBeforeFirstFrame() => StartSequence(WakeAndMove());

    private IEnumerator<Wait> WakeAndMove()
    {
        if (pkgManagerObj.Exists()) pkgManagerObj!.SwitchOn(true);
        yield return Wait.Scaled(Seconds);
        SceneLoader.Load(NextScene);
    }
}
