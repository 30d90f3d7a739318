using TamselPkg;

namespace Game.Tests.Ads;

/// <summary>
/// Stand-ins for the ads layer: each records the operations asked of it, by name, and throws
/// <see cref="Failure"/> from every one of them when it is set (an ad network gone wrong).
/// </summary>
internal abstract class FakeAds
{
    public readonly List<string> Calls = new();
    public Exception? Failure;

    public int Count(string operation) => Calls.FindAll(c => c == operation).Count;

    protected void Called(string operation)
    {
        Calls.Add(operation);
        if (Failure != null) throw Failure;
    }
}

internal sealed class FakeAdsHub : FakeAds, IAdsHub
{
    public bool NimboReady, OrvikReady;

    public int Interstitials => Count(nameof(ShowNimboInterstitialNew));

    public void ShowNimboBanner() => Called(nameof(ShowNimboBanner));
    public void HideNimboBanner() => Called(nameof(HideNimboBanner));
    public void ShowNimboRect() => Called(nameof(ShowNimboRect));
    public void HideNimboRect() => Called(nameof(HideNimboRect));
    public void ShowNimboInterstitialNew() => Called(nameof(ShowNimboInterstitialNew));
    public void ShowRewardedNimboElseOrvik() => Called(nameof(ShowRewardedNimboElseOrvik));

    public bool CheckIfNimboRewardedReady()
    {
        Called(nameof(CheckIfNimboRewardedReady));
        return NimboReady;
    }

    public bool CheckIfOrvikRewardedReady()
    {
        Called(nameof(CheckIfOrvikRewardedReady));
        return OrvikReady;
    }

    /// <summary>Registers this hub as the run's live one.</summary>
    public FakeAdsHub Register()
    {
        AdsHooks.Hub = () => this;
        return this;
    }
}

internal sealed class FakeAdsCall : FakeAds, IAdsCall
{
    public void HandleBanner(bool isShow) => Called(nameof(HandleBanner) + "(" + isShow + ")");
    public void HandleRect(bool isShow) => Called(nameof(HandleRect) + "(" + isShow + ")");
    public void RateUs() => Called(nameof(RateUs));
    public void MoreGames() => Called(nameof(MoreGames));
    public void PrivacyPolicy() => Called(nameof(PrivacyPolicy));
}

internal sealed class FakePrimaryNetwork : FakeAds, IPrimaryAdNetwork
{
    public void RequestRectAd(string rectPosition) => Called(nameof(RequestRectAd) + "(" + rectPosition + ")");
}

/// <summary>A hub on a scene object, as the real one lives: once its object is gone it must count as absent.</summary>
internal sealed class FakeHubBehaviour : Platform.Core.Behaviour, IAdsHub
{
    public readonly FakeAdsHub Fake = new();

    public void ShowNimboBanner() => Fake.ShowNimboBanner();
    public void HideNimboBanner() => Fake.HideNimboBanner();
    public void ShowNimboRect() => Fake.ShowNimboRect();
    public void HideNimboRect() => Fake.HideNimboRect();
    public void ShowNimboInterstitialNew() => Fake.ShowNimboInterstitialNew();
    public bool CheckIfNimboRewardedReady() => Fake.CheckIfNimboRewardedReady();
    public bool CheckIfOrvikRewardedReady() => Fake.CheckIfOrvikRewardedReady();
    public void ShowRewardedNimboElseOrvik() => Fake.ShowRewardedNimboElseOrvik();
}
