using Platform.Core;

namespace TamselPkg;

/// <summary>The ads hub operations the front end asks for (the loading overlay's curtain).</summary>
public interface IAdsHub
{
    void ShowAdmobBanner();
    void HideAdmobBanner();
    void ShowAdmobRect();
    void HideAdmobRect();
    void ShowAdmobInterstitialNew();
}

/// <summary>The per-scene ad call surface the menu's link buttons forward to.</summary>
public interface IAdsCall
{
    void RateUs();
    void MoreGames();
    void PrivacyPolicy();
}

/// <summary>
/// Where the front end meets the ads layer. Everything here is empty until the ads layer fills it
/// in, and every caller treats an empty hook as "no hub in this run" and does nothing, the way a
/// low-memory device that never woke the hub behaves.
/// </summary>
public static class AdsHooks
{
    /// <summary>The live ads hub, or null (asleep, absent, or destroyed).</summary>
    public static Func<IAdsHub?>? Hub;
    /// <summary>The current scene's ad call surface, or null.</summary>
    public static Func<IAdsCall?>? SceneCall;
    /// <summary>Puts the hub's components on the sleeping hub object of the first scene (it is woken only on roomy devices).</summary>
    public static Action<SceneObject>? DressHub;
    /// <summary>Puts the ad-loading curtain on its sleeping object of the first scene.</summary>
    public static Action<SceneObject>? DressCurtain;

    public static IAdsHub? CurrentHub => Hub?.Invoke();
    public static IAdsCall? CurrentCall => SceneCall?.Invoke();

    /// <summary>An ad call that fails must never stop the front end.</summary>
    public static void Safe(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("Ads call failed", e); }
    }
}
