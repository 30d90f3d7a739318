using Platform.Ads;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>What the hub asks of the networks before and after consent, and the networks' caps as the hub meets them.</summary>
public class ConsentAndCapsTests
{
    /// <summary>Every show the game can ask of the hub.</summary>
    private static void AskForEverything(MyPkgManager hub)
    {
        hub.ShowNimboBanner();
        hub.RequestNimboRect("bottomleft");
        hub.ShowNimboRect();
        hub.ShowNimboInterstitialNew();
        hub.ShowOrvikInterstitial();
        hub.ShowRewardedNimboElseOrvik();
        hub.ShowRewardedOrvikElseNimbo();
    }

    [Fact]
    public void Before_the_privacy_notice_is_accepted_nothing_is_asked_or_shown_and_that_launch_skips_its_app_open_ad()
    {
        using var w = new AdsWorld(appOpen: true, consent: false);
        w.Advance(2f);
        AskForEverything(w.Hub);
        w.Advance(3f);
        Assert.Null(w.Screen);
        Assert.False(NimboAds.Started);
        Assert.False(OrvikAds.Started);
        Assert.Null(w.Nimbo.bannerView);
        Assert.Null(w.Nimbo.rectView);
        Assert.False(w.Hub.CheckIfAnyRewardedReady());
        Assert.Equal(0, MyGlobalValues.rateCounter);
        Assert.False(AdsLoadCanvas.Instance!._canvas!.Enabled);

        // Accepted on the menu: the networks start then, but this launch's app-open ad stays skipped.
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.WaitUntilLoaded();
        w.Advance(1f);
        Assert.Null(w.Screen);
        Assert.False(SettingsStore.Contains(StoredKeys.AppOpenSeenAt));
        w.Hub.ShowNimboInterstitialNew();
        w.Until(() => w.Screen != null, 2f, "an interstitial after consent");
        Assert.Equal("interstitial", w.Screen!.Format);
    }

    [Fact]
    public void The_hub_meets_the_caps_as_no_fills_without_a_curtain_while_a_rewarded_video_the_player_asks_for_always_comes()
    {
        using var w = new AdsWorld(beforeStart: () =>
        {
            Engine.Running.Services.Ads.FullScreenGapSeconds = AdSimulation.DefaultFullScreenGapSeconds;
            Engine.Running.Services.Ads.InterstitialGraceSeconds = AdSimulation.DefaultInterstitialGraceSeconds;
        });
        w.WaitUntilLoaded();
        var curtain = AdsLoadCanvas.Instance!._canvas!;

        // The first two minutes: the request counts, but no curtain and no ad; the ad stays loaded.
        w.Hub.ShowNimboInterstitialNew();
        w.Advance(0.2f);
        Assert.False(curtain.Enabled);
        w.Advance(2f);
        Assert.Null(w.Screen);
        Assert.Equal(1, MyGlobalValues.rateCounter);
        Assert.True(w.Nimbo.isInterstitialLoaded);

        // A rewarded video is never capped; it counts as the last full-screen ad seen.
        w.Hub.ShowRewardedNimboElseOrvik();
        Assert.Equal("rewarded video", w.Screen!.Format);
        w.Advance(AdsTesting.Video + 0.1f);
        w.CloseAd();
        float rewardedAt = (float)w.Host.Engine.Time.RealSince;

        w.Advance(130f - rewardedAt);
        w.Hub.ShowNimboInterstitialNew();
        w.Advance(2f);
        Assert.Null(w.Screen);

        // Three minutes after the video the third attempt comes, behind its curtain, from the secondary
        // network whose turn it is; then nothing from either network for three more minutes.
        w.Advance(rewardedAt + 181f - (float)w.Host.Engine.Time.RealSince);
        w.Hub.ShowNimboInterstitialNew();
        w.Advance(0.2f);
        Assert.True(curtain.Enabled);
        w.Until(() => w.Screen != null, 2f, "the interstitial");
        Assert.Equal("Orvik", w.CloseAd());
        Assert.Equal(3, MyGlobalValues.adSwitcher);
        w.Advance(100f);
        w.Hub.ShowNimboInterstitialNew();
        w.Hub.ShowOrvikInterstitial();
        w.Advance(2f);
        Assert.Null(w.Screen);
        Assert.Equal(4, MyGlobalValues.adSwitcher);
        Assert.True(w.Nimbo.isInterstitialLoaded);
    }
}
