using Platform.Core;

namespace TamselPkg;

/// <summary>The ads hub's operations the game asks for.</summary>
public interface IAdsHub
{
    void ShowNimboBanner();
    void HideNimboBanner();
    void ShowNimboRect();
    void HideNimboRect();
    /// <summary>The hub's interstitial policy: it decides whether an ad, a rating prompt or nothing follows.</summary>
    void ShowNimboInterstitialNew();
    bool CheckIfNimboRewardedReady();
    bool CheckIfOrvikRewardedReady();
    /// <summary>A rewarded video, primary network first; the reward comes back through <see cref="AdsHooks.ReportReward"/>.</summary>
    void ShowRewardedNimboElseOrvik();
}

/// <summary>The current scene's ad call surface, which buttons and scene bindings forward to.</summary>
public interface IAdsCall
{
    void HandleBanner(bool isShow);
    void HandleRect(bool isShow);
    void RateUs();
    void MoreGames();
    void PrivacyPolicy();
}

/// <summary>The primary ad network's controller, for the bindings that place its medium rectangle.</summary>
public interface IPrimaryAdNetwork
{
    void RequestRectAd(string rectPosition);
}

/// <summary>
/// Where the game meets the ads layer: the one way in. The ads layer registers its hub, the scene's
/// call surface and the primary network here; until it does (and on low-memory devices, or in runs
/// that never woke the hub, it never does) every call below finds nothing and does nothing. An ad
/// that fails is logged and swallowed: it never stops a race, a parking level or the front end.
/// </summary>
public static class AdsHooks
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Func<IAdsHub?>? Hub;
        public Func<IAdsCall?>? SceneCall;
        public Func<IPrimaryAdNetwork?>? PrimaryNetwork;
        public Action<SceneObject>? DressHub;
        public Action<SceneObject>? DressCurtain;
        public List<Action<string>> RewardListeners = new();
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The live ads hub, or null (asleep, absent, or destroyed).</summary>
    public static Func<IAdsHub?>? Hub
    {
        get => S.Hub;
        set => S.Hub = value;
    }
    /// <summary>The current scene's ad call surface, or null.</summary>
    public static Func<IAdsCall?>? SceneCall
    {
        get => S.SceneCall;
        set => S.SceneCall = value;
    }
    /// <summary>The primary network's controller, or null.</summary>
    public static Func<IPrimaryAdNetwork?>? PrimaryNetwork
    {
        get => S.PrimaryNetwork;
        set => S.PrimaryNetwork = value;
    }
    /// <summary>Puts the hub's components on the sleeping hub object of the first scene (it is woken only on roomy devices).</summary>
    public static Action<SceneObject>? DressHub
    {
        get => S.DressHub;
        set => S.DressHub = value;
    }
    /// <summary>Puts the ad-loading curtain on its sleeping object of the first scene.</summary>
    public static Action<SceneObject>? DressCurtain
    {
        get => S.DressCurtain;
        set => S.DressCurtain = value;
    }


    public static IAdsHub? CurrentHub => Found(Hub);
    public static IAdsCall? CurrentCall => Found(SceneCall);
    public static IPrimaryAdNetwork? CurrentPrimaryNetwork => Found(PrimaryNetwork);

    /// <summary>True while a live hub is registered.</summary>
    public static bool HubExists => CurrentHub != null;

    /// <summary>Asks the hub for an interstitial (race finish, parking win); the hub applies its own policy.</summary>
    public static void AskForInterstitial()
    {
        var hub = CurrentHub;
        if (hub == null) return;
        try { hub.ShowNimboInterstitialNew(); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>A rewarded video is ready on either network. False without a hub, or when asking fails.</summary>
    public static bool RewardedReady()
    {
        var hub = CurrentHub;
        if (hub == null) return false;
        try { return hub.CheckIfNimboRewardedReady() || hub.CheckIfOrvikRewardedReady(); }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
    }

    /// <summary>Starts a rewarded video, primary network first.</summary>
    public static void ShowRewarded()
    {
        var hub = CurrentHub;
        if (hub == null) return;
        try { hub.ShowRewardedNimboElseOrvik(); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>
    /// Joins (or leaves) the completed-rewarded-view reports. Listening does not need a hub: a hub
    /// woken later reports to the same listeners. Joining twice still hears each report once.
    /// </summary>
    public static void ListenForRewards(Action<string> listener, bool listen)
    {
        lock (S.RewardListeners)
        {
            S.RewardListeners.Remove(listener);
            if (listen) S.RewardListeners.Add(listener);
        }
    }

    /// <summary>
    /// The hub reports a completed rewarded view, with the network's id ("nimbo" or "orvik"). The
    /// networks may report from their own threads, hence the copy taken under the lock.
    /// </summary>
    public static void ReportReward(string networkId)
    {
        Action<string>[] listeners;
        lock (S.RewardListeners) listeners = S.RewardListeners.ToArray();
        foreach (var listener in listeners)
        {
            try { listener(networkId); }
            catch (Exception e) { Log.Error("Rewarded view listener failed", e); }
        }
    }

    /// <summary>An ad call that fails must never stop the front end.</summary>
    public static void Safe(Action call)
    {
        try { call(); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>Forgets every registration and listener (tests, between runs of scenes).</summary>
    public static void Reset()
    {
        Hub = null;
        SceneCall = null;
        PrimaryNetwork = null;
        DressHub = null;
        DressCurtain = null;
        lock (S.RewardListeners) S.RewardListeners.Clear();
    }

    /// <summary>What a registration finds, unless it is a destroyed behaviour or the lookup itself fails.</summary>
    private static T? Found<T>(Func<T?>? lookup) where T : class
    {
        if (lookup == null) return null;
        try
        {
            var found = lookup();
            return found is Behaviour b && !b.IsAlive ? null : found;
        }
        catch (Exception e)
        {
            Failed(e);
            return null;
        }
    }

    private static void Failed(Exception e) => Log.Error("Ads call failed", e);
}
