using Platform.Ads;
using Platform.Core;
using Platform.Services;

namespace TamselPkg;

/// <summary>
/// The ads hub: the one way the game asks for advertising. It decides whether an ad may be asked
/// for at all (network reachable), when an interstitial request becomes the shell's rating prompt,
/// which network serves an interstitial, in which order the networks are tried for a rewarded
/// video, and it relays a completed rewarded view to the game as <see cref="GiveEarnedReward"/>.
/// It lives on a persistent object from the first scene on; on a machine with little memory it is
/// never woken and <see cref="Instance"/> stays empty. Nothing is asked of either network, and no
/// ad of any kind shows, before the player has accepted the privacy notice: only then does the hub
/// let the networks start. A launch that begins without that consent skips its app-open ad.
/// </summary>
public sealed class MyPkgManager : Behaviour, IAdsHub
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public MyPkgManager? Instance;
        public IsNimboRewardedLoad? isNimboRewardedLoad;
        public IsNimboRewardedEarned? isNimboRewardedEarned;
        public GiveReward? GiveEarnedReward;
    }

    private static State S => Engine.Running.Local<State>();

    public delegate void IsNimboRewardedLoad();
    public delegate void IsNimboRewardedEarned();
    public delegate void GiveReward(string networkId);

    public const string NimboNetworkId = "nimbo", OrvikNetworkId = "orvik";
    public const float CurtainLead = 1f, CurtainTail = 0.5f, SubscribeDelay = 0.1f;

    public static MyPkgManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>The primary controller: a rewarded video has loaded.</summary>
    public static event IsNimboRewardedLoad? isNimboRewardedLoad
    {
        add => S.isNimboRewardedLoad += value;
        remove => S.isNimboRewardedLoad -= value;
    }
    /// <summary>The primary controller: the viewer earned the reward.</summary>
    public static event IsNimboRewardedEarned? isNimboRewardedEarned
    {
        add => S.isNimboRewardedEarned += value;
        remove => S.isNimboRewardedEarned -= value;
    }
    /// <summary>A rewarded view completed, on the network named ("nimbo" or "orvik"). Raised on the game thread.</summary>
    public static event GiveReward? GiveEarnedReward
    {
        add => S.GiveEarnedReward += value;
        remove => S.GiveEarnedReward -= value;
    }

    /// <summary>Test ads on the primary network and the developer log lines on (a build setting).</summary>
    public bool testMode = Game.BuildSettings.TestMode;
    /// <summary>A primary rewarded video is ready to show.</summary>
    public bool isNimboRewardedLoaded;
    public NimboAdController? nimboAds;
    public OrvikAdController? orvikAds;

    private IsNimboRewardedLoad? _loadHandler;
    private IsNimboRewardedEarned? _earnedHandler;
    private bool _subscribed;
    private bool _serving;

    /// <summary>The player has accepted the privacy notice ("PPAccept" = 1).</summary>
    public static bool HasConsent => SettingsStore.ReadInt(StoredKeys.PPAccept) == 1;

    /// <summary>The networks were let start: consent was given.</summary>
    public bool IsServing => _serving;

    protected override void OnCreated()
    {
        if (Instance.Exists())
        {
            SceneObject.Delete(this);
            return;
        }
        Instance = this;
        Object.MarkPersistent();
    }

    protected override void OnEnabled()
    {
        if (Instance != this) return;
        StartSequence(SubscribeSoon());
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnBeforeFirstFrame()
    {
        nimboAds = NimboAdController.Instance;
        orvikAds = OrvikAdController.Instance;
        if (Instance == this && HasConsent) StartServing(launchedWithConsent: true);
    }

    protected override void OnFrame()
    {
        // Until the player accepts the privacy notice, this launch asks for nothing.
        if (!_serving && Instance == this && HasConsent) StartServing(launchedWithConsent: false);
    }

    private void StartServing(bool launchedWithConsent)
    {
        _serving = true;
        try
        {
            if (nimboAds.Exists())
            {
                // The screen under the notice wanted its banner when it opened, before consent: it comes once loaded.
                var call = AdsCall.Instance;
                if (!launchedWithConsent && call.Exists() && call!.isBannerShow) nimboAds!.showBannerWhenLoaded = true;
                nimboAds!.StartServing(withAppOpen: launchedWithConsent);
            }
            if (orvikAds.Exists()) orvikAds!.StartServing();
        }
        catch (Exception e) { Swallow(e); }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator<Wait> SubscribeSoon()
    {
        yield return Wait.Real(SubscribeDelay);
        try
        {
            _loadHandler ??= IsNimboRewardedLoaded;
            _earnedHandler ??= NimboRewardedComplete;
            if (!_subscribed)
            {
                isNimboRewardedLoad += _loadHandler;
                isNimboRewardedEarned += _earnedHandler;
                _subscribed = true;
            }
            // A video that loaded before we listened would otherwise never count as ready.
            var primary = nimboAds ?? NimboAdController.Instance;
            if (primary.Exists() && primary!.isRewardedAdLoaded) isNimboRewardedLoaded = true;
        }
        catch (Exception e) { Swallow(e); }
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        isNimboRewardedLoad -= _loadHandler;
        isNimboRewardedEarned -= _earnedHandler;
        _subscribed = false;
    }

    // ===== network =====

    /// <summary>Carrier data or a local network: the only states in which an ad is asked for.</summary>
    public static bool IsReachable => Device.Network is NetworkAccess.MobileData or NetworkAccess.LocalNetwork;

    /// <summary>Online and consented: the only state in which the hub asks a network for anything.</summary>
    private bool MayAsk => IsReachable && _serving;

    /// <summary>A full-screen ad is on screen: further show requests do nothing until it is closed.</summary>
    public static bool IsFullScreenAdUp => NimboAds.FullScreenShowing;

    // ===== banner and rectangle =====

    public void ShowNimboBanner()
    {
        if (!MayAsk) return;
        try { if (nimboAds.Exists()) nimboAds!.ShowNimboBanner(); }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>Hiding needs no network, so it is done offline too: a banner must never stay stuck over the game.</summary>
    public void HideNimboBanner()
    {
        try { if (nimboAds.Exists()) nimboAds!.HideNimboBanner(); }
        catch (Exception e) { Swallow(e); }
    }

    public void ShowNimboRect()
    {
        if (!MayAsk) return;
        try { if (nimboAds.Exists()) nimboAds!.ShowNimboRect(); }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>Done offline too, for the same reason as the banner's hide.</summary>
    public void HideNimboRect()
    {
        try { if (nimboAds.Exists()) nimboAds!.HideNimboRect(); }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>Asks the primary controller for its medium rectangle at a named spot (the pause panels).</summary>
    public void RequestNimboRect(string rectPosition)
    {
        if (!MayAsk) return;
        try { if (nimboAds.Exists()) nimboAds!.RequestRectAd(rectPosition); }
        catch (Exception e) { Swallow(e); }
    }

    // ===== interstitials =====

    /// <summary>
    /// The interstitial policy: every third request made online becomes the shell's rating prompt
    /// while that prompt is in the scene and the player has not rated; the others show an
    /// interstitial behind the ad-loading curtain, every third of them from the secondary network.
    /// </summary>
    public void ShowNimboInterstitialNew()
    {
        if (!MayAsk) return;
        try
        {
            if (IsFullScreenAdUp) return;
            MyGlobalValues.rateCounter++;
            if (MyGlobalValues.rateCounter % 3 == 0 && RateusManager.Instance.Exists()
                && SettingsStore.ReadInt(StoredKeys.IsRate) != 1)
            {
                RateusManager.Instance!.ShowRateusCanvas(true);
                return;
            }
            StartSequence(ShowIntrstitialNow());
        }
        catch (Exception e) { Swallow(e); }
    }

    private IEnumerator<Wait> ShowIntrstitialNow()
    {
        // The networks' frequency cap will answer with a no-fill: the screen is not dimmed for an ad that will not come.
        if (!NimboAds.IsCapped(AdFormat.Interstitial)) Curtain(true);
        yield return Wait.Real(CurtainLead);
        try
        {
            // An ad that came up meanwhile (the app-open ad) is not stacked on.
            if (!IsFullScreenAdUp)
            {
                MyGlobalValues.adSwitcher++;
                if (MyGlobalValues.adSwitcher % 3 == 0)
                {
                    if (orvikAds.Exists()) orvikAds!.ShowOrvikInterstitial();
                }
                else if (nimboAds.Exists()) nimboAds!.ShowInterstitialAd();
            }
        }
        catch (Exception e) { Swallow(e); }
        yield return Wait.Real(CurtainTail);
        Curtain(false);
    }

    private static void Curtain(bool on)
    {
        try { if (AdsLoadCanvas.Instance.Exists()) AdsLoadCanvas.Instance!.ShowCanvas(on); }
        catch (Exception e) { Swallow(e); }
    }

    public void ShowOrvikInterstitial()
    {
        if (!MayAsk) return;
        try { if (orvikAds.Exists()) orvikAds!.ShowOrvikInterstitial(); }
        catch (Exception e) { Swallow(e); }
    }

    // ===== rewarded videos =====

    public void ShowNimboRewardedVideoNew()
    {
        if (!MayAsk) return;
        try
        {
            if (IsFullScreenAdUp) return;
            if (nimboAds.Exists()) nimboAds!.ShowNimboRewardedAd();
            isNimboRewardedLoaded = false;
        }
        catch (Exception e) { Swallow(e); }
    }

    public void ShowOrvikRewardedVideo()
    {
        if (!MayAsk) return;
        try { if (orvikAds.Exists()) orvikAds!.ShowOrvikRewardedAd(); }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>A rewarded video, primary network first; nothing when neither has one ready.</summary>
    public void ShowRewardedNimboElseOrvik()
    {
        if (!MayAsk) return;
        try
        {
            if (IsFullScreenAdUp) return;
            if (isNimboRewardedLoaded) ShowNimboRewardedVideoNew();
            else if (CheckIfOrvikRewardedReady()) ShowOrvikRewardedVideo();
        }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>A rewarded video, secondary network first.</summary>
    public void ShowRewardedOrvikElseNimbo()
    {
        if (!MayAsk) return;
        try
        {
            if (IsFullScreenAdUp) return;
            if (CheckIfOrvikRewardedReady()) ShowOrvikRewardedVideo();
            else if (isNimboRewardedLoaded) ShowNimboRewardedVideoNew();
        }
        catch (Exception e) { Swallow(e); }
    }

    public bool CheckIfNimboRewardedReady() => MayAsk && isNimboRewardedLoaded;

    public bool CheckIfOrvikRewardedReady()
    {
        try { return MayAsk && orvikAds.Exists() && orvikAds!.IsOrvikRewardedReady(); }
        catch (Exception e) { Swallow(e); return false; }
    }

    public bool CheckIfOrvikInterstitialReady()
    {
        try { return MayAsk && orvikAds.Exists() && orvikAds!.IsOrvikInterstitialReady(); }
        catch (Exception e) { Swallow(e); return false; }
    }

    /// <summary>A rewarded video is ready on either network.</summary>
    public bool CheckIfAnyRewardedReady() => CheckIfNimboRewardedReady() || CheckIfOrvikRewardedReady();

    public void Rateus() => LinkNotice.Open(StoreLinks.AppPage);

    // ===== completions =====

    public void IsNimboRewardedLoaded() => isNimboRewardedLoaded = true;

    public void NimboRewardedComplete() => RaiseReward(NimboNetworkId);

    public void OrvikRewardedComplete() => RaiseReward(OrvikNetworkId);

    private static void RaiseReward(string networkId)
    {
        var subscribers = S.GiveEarnedReward;
        if (subscribers == null) return;
        // A grant that fails (a result screen gone meanwhile) must not stop the ad layer.
        try { subscribers(networkId); }
        catch (Exception e) { Swallow(e); }
    }

    /// <summary>The primary controller's report that a rewarded video has loaded (game thread).</summary>
    internal static void RaiseNimboRewardedLoad() => S.isNimboRewardedLoad?.Invoke();

    /// <summary>The primary controller's report that the viewer earned the reward (game thread).</summary>
    internal static void RaiseNimboRewardedEarned() => S.isNimboRewardedEarned?.Invoke();

    private static void Swallow(Exception e) => Log.Error("Ad call failed", e);
}
