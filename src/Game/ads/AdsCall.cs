using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// A scene's own entry into the ads hub, for its buttons and its controller: it can show the banner
/// and ask for an interstitial when the scene starts, and it forwards each call only while the hub
/// exists. The link actions (store page, more games, privacy page) open their page with or without
/// a hub: they are not ads, and a machine too small for ads still has a privacy policy to read.
/// </summary>
public sealed class AdsCall : Behaviour, IAdsCall
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AdsCall? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The latest scene's; gone with its scene.</summary>
    public static AdsCall? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>Show the banner when the scene starts.</summary>
    public bool isBannerShow;
    /// <summary>Ask for an interstitial when the scene starts.</summary>
    public bool isIntrShow;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        if (isBannerShow) HandleBanner(true);
        if (isIntrShow) ShowNimboInterstitialNew();
    }

    private static MyPkgManager? Hub => MyPkgManager.Instance.Exists() ? MyPkgManager.Instance : null;

    public void HandleBanner(bool isShow)
    {
        var hub = Hub;
        if (hub == null) return;
        if (isShow) hub.ShowNimboBanner();
        else hub.HideNimboBanner();
    }

    public void HandleRect(bool isShow)
    {
        var hub = Hub;
        if (hub == null) return;
        if (isShow) hub.ShowNimboRect();
        else hub.HideNimboRect();
    }

    public void ShowNimboInterstitialNew() => Hub?.ShowNimboInterstitialNew();

    public void ShowOrvikInterstitial() => Hub?.ShowOrvikInterstitial();

    public void HandleRewarded() => Hub?.ShowRewardedNimboElseOrvik();

    public void MoreGames() => LinkNotice.Open(MyGlobalValues.moregames);

    public void RateUs() => LinkNotice.Open(StoreLinks.AppPage);

    public void PrivacyPolicy() => LinkNotice.Open(MyGlobalValues.ppLink);
}
