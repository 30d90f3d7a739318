using Platform.Ads;
using Platform.Core;

namespace TamselPkg;

/// <summary>
/// Drives the primary ad network: starts it with the app's request settings, then keeps one banner,
/// one interstitial and one rewarded video loaded (and a medium rectangle once one is asked for),
/// and shows them when the hub asks. An interstitial asked for with none loaded falls back to the
/// secondary network and reloads 5 s later. Every report of the network is handled on the game
/// thread. It lives on the hub's persistent object; it does not keep itself alive. It asks the
/// network for nothing until the hub lets it serve, once the player has accepted the privacy notice.
/// </summary>
public sealed class NimboAdController : Behaviour, IPrimaryAdNetwork
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public NimboAdController? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public const string BackgroundExtraKey = "color_bg", BackgroundExtraValue = "9B30FF";
    public const float InterstitialRetrySeconds = 5f;

    public static NimboAdController? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public string appOpenId = Game.BuildSettings.NimboAppOpenId;
    public string bannerId = Game.BuildSettings.NimboBannerId;
    public NimboBanner? bannerView;
    public string rectId = Game.BuildSettings.NimboRectId;
    public NimboBanner? rectView;
    public bool isRectViewLoaded;
    public string intersitialId = Game.BuildSettings.NimboInterstitialId;
    public NimboInterstitial? interstitialAd;
    public bool isInterstitialLoaded;
    public NimboRewarded? rewardedAd;
    /// <summary>Use the network's published test units instead of the ids above (the hub's test mode).</summary>
    public bool enableTestAds;
    public string rewardedId = Game.BuildSettings.NimboRewardedId;
    public bool isRewardedAdLoaded;
    /// <summary>The one real device that gets test ads, besides every simulator.</summary>
    public string testDeviceId = Game.BuildSettings.NimboTestDeviceId;

    /// <summary>
    /// Show the banner as soon as it has loaded instead of keeping it hidden: set when the player
    /// accepts the privacy notice on a screen that carries the banner, whose own show came too early.
    /// </summary>
    public bool showBannerWhenLoaded;

    /// <summary>Whether the rectangle should be on screen: a load that lands after a hide must not show it.</summary>
    private bool _rectWanted;
    private bool _serving;

    /// <summary>The network has been started (the hub let it serve).</summary>
    public bool IsServing => _serving;

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            // A later hub object brings its own copy; the first one keeps serving.
            SceneObject.Delete(this);
            return;
        }
        Instance = this;
    }

    /// <summary>
    /// Starts the network and its first loads: called by the hub once the player has consented.
    /// The app-open ad is asked for only when consent was there at launch (a first launch skips it).
    /// </summary>
    public void StartServing(bool withAppOpen)
    {
        if (_serving) return;
        _serving = true;
        NimboAds.SetPauseWhileShowing(true);
        var settings = new NimboSettings { Audience = ChildAudience.Undeclared };
        settings.TestDevices.Add(NimboSettings.SimulatorDevice);
        settings.TestDevices.Add(testDeviceId);
        NimboAds.Configure(settings);
        NimboAds.Start(() => NimboAds.OnGameThread(AfterStart));
        enableTestAds = HubTestMode();
        if (withAppOpen) AppOpenAdManager.Instance.LoadAd(enableTestAds ? NimboAds.TestUnits.AppOpen : appOpenId);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private static bool HubTestMode()
    {
        var hub = MyPkgManager.Instance;
        return hub.Exists() && hub!.testMode;
    }

    private void AfterStart()
    {
        if (!IsAlive) return;
        enableTestAds = HubTestMode();
        RequestBannerAd("top", "banner");
        RequestInterstitialAd();
        RequestAndLoadRewardedAd();
    }

    /// <summary>Every request carries the background colour the ads are drawn on.</summary>
    private static NimboRequest NewRequest() => new NimboRequest().With(BackgroundExtraKey, BackgroundExtraValue);

    /// <summary>The spot a position name stands for: exact lower-case names; anything else, "top" included, is top centre.</summary>
    public static AdSpot SpotByName(string? position) => position switch
    {
        "center" => AdSpot.Center,
        "bottomright" => AdSpot.BottomRight,
        "bottom" => AdSpot.BottomCenter,
        "bottomleft" => AdSpot.BottomLeft,
        "topleft" => AdSpot.TopLeft,
        "topright" => AdSpot.TopRight,
        _ => AdSpot.TopCenter,
    };

    /// <summary>"banner" is the standard strip; any other type name a strip across the screen.</summary>
    public static NimboSize SizeByType(string? adType) => adType == "banner" ? NimboSize.Standard : NimboSize.AcrossTheScreen;

    // ===== banner =====

    public void RequestBannerAd(string bannerPosition, string adType)
    {
        bannerView?.Destroy();
        var view = new NimboBanner(enableTestAds ? NimboAds.TestUnits.Banner : bannerId, SizeByType(adType), SpotByName(bannerPosition));
        bannerView = view;
        // Loaded but out of sight until something shows it.
        view.Loaded += () => NimboAds.OnGameThread(() =>
        {
            if (bannerView != view) return;
            if (showBannerWhenLoaded) view.Show();
            else view.Hide();
            showBannerWhenLoaded = false;
        });
        view.Load(NewRequest());
    }

    public void ShowNimboBanner() => bannerView?.Show();

    public void HideNimboBanner() => bannerView?.Hide();

    // ===== medium rectangle =====

    public void RequestRectAd(string rectPosition)
    {
        rectView?.Destroy();
        isRectViewLoaded = false;
        _rectWanted = true;
        var view = new NimboBanner(enableTestAds ? NimboAds.TestUnits.Banner : rectId, NimboSize.MediumRectangle, SpotByName(rectPosition));
        rectView = view;
        view.Loaded += () => NimboAds.OnGameThread(() =>
        {
            if (rectView != view) return;
            isRectViewLoaded = true;
            // Shown at once, unless it was hidden while it loaded.
            if (_rectWanted) view.Show();
            else view.Hide();
        });
        view.LoadFailed += _ => NimboAds.OnGameThread(() => { if (rectView == view) isRectViewLoaded = false; });
        view.Load(NewRequest());
    }

    public void ShowNimboRect()
    {
        if (rectView == null) return;
        _rectWanted = true;
        if (isRectViewLoaded) rectView.Show();
    }

    public void HideNimboRect()
    {
        _rectWanted = false;
        rectView?.Hide();
    }

    // ===== interstitial =====

    public void RequestInterstitialAd()
    {
        // A load under way (or one whose answer is on its way) is never thrown away by a retry.
        if (interstitialAd != null && !interstitialAd.IsDestroyed && (interstitialAd.IsLoading || interstitialAd.IsReady)) return;
        interstitialAd?.Destroy();
        var ad = new NimboInterstitial(enableTestAds ? NimboAds.TestUnits.Interstitial : intersitialId);
        interstitialAd = ad;
        ad.Loaded += () => NimboAds.OnGameThread(() => { if (interstitialAd == ad) isInterstitialLoaded = true; });
        ad.LoadFailed += _ => NimboAds.OnGameThread(() => { if (interstitialAd == ad) isInterstitialLoaded = false; });
        // A show the network turned down (its frequency cap) leaves the ad ready for a later one.
        ad.ShowFailed += _ => NimboAds.OnGameThread(() => { if (interstitialAd == ad && ad.IsReady) isInterstitialLoaded = true; });
        ad.Closed += () => NimboAds.OnGameThread(() => { if (IsAlive && interstitialAd == ad) RequestInterstitialAd(); });
        ad.Load(NewRequest());
    }

    /// <summary>Shows the loaded interstitial, or hands the request to the secondary network and reloads a little later.</summary>
    public void ShowInterstitialAd()
    {
        if (NimboAds.FullScreenShowing) return;
        if (isInterstitialLoaded && interstitialAd != null)
        {
            // Shown means used up: until the next load answers, requests take the fall-back.
            isInterstitialLoaded = false;
            interstitialAd.Show();
            return;
        }
        var hub = MyPkgManager.Instance;
        if (hub.Exists()) hub!.ShowOrvikInterstitial();
        StartSequence(RetryInterstitial());
    }

    private IEnumerator<Wait> RetryInterstitial()
    {
        yield return Wait.Real(InterstitialRetrySeconds);
        RequestInterstitialAd();
    }

    // ===== rewarded video =====

    public void RequestAndLoadRewardedAd()
    {
        if (rewardedAd != null && (rewardedAd.IsLoading || rewardedAd.IsReady)) return;
        var ad = new NimboRewarded(enableTestAds ? NimboAds.TestUnits.Rewarded : rewardedId);
        rewardedAd = ad;
        ad.Loaded += () => NimboAds.OnGameThread(() => { if (rewardedAd == ad) MyPkgManager.RaiseNimboRewardedLoad(); });
        ad.Earned += _ => NimboAds.OnGameThread(MyPkgManager.RaiseNimboRewardedEarned);
        ad.Closed += () => NimboAds.OnGameThread(() => { if (IsAlive) RequestAndLoadRewardedAd(); });
        ad.LoadFailed += _ => { };
        ad.ShowFailed += _ => { };
        ad.Loaded += () => NimboAds.OnGameThread(() => { if (rewardedAd == ad) isRewardedAdLoaded = true; });
        ad.Load(NewRequest());
    }

    public void ShowNimboRewardedAd()
    {
        if (NimboAds.FullScreenShowing) return;
        if (!isRewardedAdLoaded || rewardedAd == null)
        {
            RequestAndLoadRewardedAd();
            return;
        }
        isRewardedAdLoaded = false;
        rewardedAd.Show();
    }
}
