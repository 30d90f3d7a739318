using Platform.Ads;
using Platform.Core;

namespace TamselPkg;

/// <summary>
/// Drives the secondary ad network: one interstitial placement and one rewarded placement. It is
/// the hub's partner for every third interstitial, the primary controller's interstitial fall-back
/// and the second source of rewarded videos. Each placement cycles load, ready, shown, and loads
/// again once its showing has finished. It lives on the hub's persistent object, and asks the network
/// for nothing until the hub lets it serve.
/// </summary>
public sealed class OrvikAdController : Behaviour, IOrvikStartListener, IOrvikFetchListener, IOrvikPlayListener
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public OrvikAdController? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static OrvikAdController? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>This game's id on the network; when empty the default id runs, in test mode.</summary>
    public string orvikAdsId = Game.BuildSettings.OrvikGameId;
    public string intrPlacementId = Game.BuildSettings.OrvikInterstitialPlacement;
    public string rewardedPlacementId = Game.BuildSettings.OrvikRewardedPlacement;
    public bool isIntrReady;
    public bool isRewardedReady;

    /// <summary>The id the network runs with when the game has none of its own (a build setting).</summary>
    public static string DefaultGameId => Game.BuildSettings.OrvikDefaultGameId;

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Delete(this);
            return;
        }
        Instance = this;
    }

    private bool _serving;

    /// <summary>Starts the network and its placements' loads: called by the hub once the player has consented.</summary>
    public void StartServing()
    {
        if (_serving) return;
        _serving = true;
        OrvikAds.DescribePlacement(intrPlacementId, OrvikPlacementKind.Interstitial);
        OrvikAds.DescribePlacement(rewardedPlacementId, OrvikPlacementKind.Rewarded);
        bool noId = string.IsNullOrEmpty(orvikAdsId);
        OrvikAds.Begin(noId ? DefaultGameId : orvikAdsId, testMode: noId, this);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsOrvikInterstitialReady() => isIntrReady;

    public bool IsOrvikRewardedReady() => isRewardedReady;

    public void LoadOrvikInterstitial() => OrvikAds.Fetch(intrPlacementId, this);

    /// <summary>Plays whatever the placement holds (readiness is not checked: the network reports a failed play).</summary>
    public void ShowOrvikInterstitial()
    {
        // An ad already covers the screen: this request does nothing, and the placement keeps its ad.
        if (NimboAds.FullScreenShowing) return;
        OrvikAds.Play(intrPlacementId, this);
        isIntrReady = false;
    }

    public void LoadOrvikRewardedAd() => OrvikAds.Fetch(rewardedPlacementId, this);

    public void ShowOrvikRewardedAd()
    {
        if (NimboAds.FullScreenShowing) return;
        OrvikAds.Play(rewardedPlacementId, this);
        isRewardedReady = false;
    }

    // ===== what the network reports (on the game thread) =====

    public void OrvikStarted()
    {
        if (!IsAlive) return;
        LoadOrvikInterstitial();
        LoadOrvikRewardedAd();
    }

    public void OrvikStartFailed(OrvikStartError error, string message) { }

    public void PlacementFetched(string placementId)
    {
        if (placementId == intrPlacementId) isIntrReady = true;
        else if (placementId == rewardedPlacementId) isRewardedReady = true;
        Log.Info("Loaded " + placementId);
    }

    public void PlacementFetchFailed(string placementId, OrvikFetchError error, string message) { }

    public void PlayFailed(string placementId, OrvikPlayError error, string message) { }

    public void PlayStarted(string placementId) { }

    public void PlayClicked(string placementId) { }

    public void PlayFinished(string placementId, OrvikFinish finish)
    {
        if (!IsAlive) return;
        if (placementId == intrPlacementId)
        {
            LoadOrvikInterstitial();
        }
        else if (placementId == rewardedPlacementId)
        {
            // Only a video watched to its end pays: a skipped or unknown finish is no reward.
            var hub = MyPkgManager.Instance;
            if (finish == OrvikFinish.Completed && hub.Exists()) hub!.OrvikRewardedComplete();
            LoadOrvikRewardedAd();
        }
    }
}
