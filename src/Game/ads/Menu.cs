using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The shell's ad test menu (the developers' ad test flow): one button per hub operation, a line
/// that shows which network paid the last rewarded view, and a few extra switches for trying the
/// offline paths. It grants nothing.
/// </summary>
public sealed class Menu : Behaviour
{
    /// <summary>The reward kinds the game knows; a completion names the current one in the log.</summary>
    public static readonly string[] RewardKinds = { "skiplevel", "doublecoins", "doublecash", "unlocklvl", "unlockvehicle" };

    public Label? statusText;
    /// <summary>Where the test rectangle goes: clear of the menu's buttons.</summary>
    public string rectPosition = "bottomright";

    private MyPkgManager.GiveReward? _handler;

    protected override void OnEnabled()
    {
        _handler ??= GiveEarnedReward;
        MyPkgManager.GiveEarnedReward += _handler;
    }

    protected override void OnDisabled()
    {
        if (_handler != null) MyPkgManager.GiveEarnedReward -= _handler;
    }

    private static MyPkgManager? Hub => MyPkgManager.Instance.Exists() ? MyPkgManager.Instance : null;

    public void ShowNimboBanner() => Hub?.ShowNimboBanner();
    public void HideNimboBanner() => Hub?.HideNimboBanner();
    public void ShowNimboRect() => Hub?.ShowNimboRect();
    public void HideNimboRect() => Hub?.HideNimboRect();
    public void ShowOrvikInterstitial() => Hub?.ShowOrvikInterstitial();
    public void ShowOrvikRewarded() => Hub?.ShowOrvikRewardedVideo();
    public void ShowRewardedNimboElseOrvik() => Hub?.ShowRewardedNimboElseOrvik();
    public void ShowRewardedOrvikElseNimbo() => Hub?.ShowRewardedOrvikElseNimbo();
    public void Rateus() => Hub?.Rateus();

    /// <summary>The rectangle is never asked for at start; this asks for one, so the show and hide buttons have one to act on.</summary>
    public void RequestRect() => Hub?.RequestNimboRect(rectPosition);

    /// <summary>The interstitial policy, as the game's callers use it (rating prompt, rotation, fall-back).</summary>
    public void ShowInterstitialByPolicy() => Hub?.ShowNimboInterstitialNew();

    /// <summary>Switches the reported network on or off, to try every offline path at run time.</summary>
    public void ToggleNetwork()
    {
        Engine.Running.Services.Device.Network = Device.Network == NetworkAccess.Unreachable ? NetworkAccess.LocalNetwork : NetworkAccess.Unreachable;
        if (statusText != null) statusText.Text = Device.Network == NetworkAccess.Unreachable ? "network: off" : "network: on";
    }

    public void Restart() => SceneLoader.LoadAsync(SceneLoader.ActiveSceneName);

    public void GiveEarnedReward(string networkName)
    {
        if (statusText != null) statusText.Text = networkName;
        if (Array.IndexOf(RewardKinds, MyGlobalValues.rewardType) >= 0) Log.Info(MyGlobalValues.rewardType);
    }
}
