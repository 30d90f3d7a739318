using Platform.Ads;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The real ads hub with both simulated networks: its interstitial policy, rewarded routing, retries and the rectangle.</summary>
public class AdsHubTests
{
    /// <summary>One interstitial request, followed to its end: what the player got ("nimbo", "orvik", "prompt" or "nothing").</summary>
    private static string Request(AdsWorld w)
    {
        w.Hub.ShowNimboInterstitialNew();
        var prompt = RateusManager.Instance;
        if (prompt.Exists() && prompt!._canvas!.Enabled)
        {
            Assert.Equal(0f, GameTime.TimeScale);
            prompt.ShowRateusCanvas(false);
            return "prompt";
        }
        bool curtain = AdsLoadCanvas.Instance!._canvas!.Enabled;
        w.Advance(MyPkgManager.CurtainLead + 0.05f);
        string got = w.Screen != null ? w.CloseAd().ToLowerInvariant() : "nothing";
        // The curtain is down again 1.5 s after it went up, whatever came of the request.
        w.Advance(MyPkgManager.CurtainTail);
        Assert.True(curtain);
        Assert.False(AdsLoadCanvas.Instance!._canvas!.Enabled);
        w.WaitUntilLoaded();
        return got;
    }

    [Theory]
    [InlineData(true, false, "nimbo nimbo prompt orvik nimbo prompt")]
    [InlineData(false, false, "nimbo nimbo orvik nimbo nimbo orvik")]
    // A player who rated through the prompt gets the interstitial instead of a prompt that would not show.
    [InlineData(true, true, "nimbo nimbo orvik nimbo nimbo orvik")]
    public void Every_third_request_becomes_the_rating_prompt_while_it_can_show_and_every_third_interstitial_goes_to_the_secondary_network(
        bool prompt, bool rated, string expected)
    {
        using var w = new AdsWorld(withPrompt: prompt);
        if (rated) SettingsStore.WriteInt(StoredKeys.IsRate, 1);
        w.WaitUntilLoaded();

        var got = new List<string>();
        for (int i = 0; i < 6; i++) got.Add(Request(w));

        Assert.Equal(expected, string.Join(" ", got));
        Assert.Equal(6, MyGlobalValues.rateCounter);
        Assert.Equal(got.Count(g => g is "nimbo" or "orvik"), MyGlobalValues.adSwitcher);
    }

    [Fact]
    public void Offline_requests_count_nothing_and_show_nothing_but_a_banner_shown_before_still_hides()
    {
        using var w = new AdsWorld(withPrompt: true);
        w.WaitUntilLoaded();
        AdsCall.Instance!.HandleBanner(true);
        Assert.True(w.Nimbo.bannerView!.IsOnScreen);

        Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        for (int i = 0; i < 3; i++) w.Hub.ShowNimboInterstitialNew();
        w.Hub.ShowRewardedNimboElseOrvik();
        w.Advance(2f);
        Assert.Null(w.Screen);
        Assert.False(AdsLoadCanvas.Instance!._canvas!.Enabled);
        Assert.False(RateusManager.Instance!._canvas!.Enabled);
        Assert.Equal(0, MyGlobalValues.rateCounter);
        Assert.Equal(0, MyGlobalValues.adSwitcher);
        Assert.False(w.Hub.CheckIfNimboRewardedReady());
        Assert.False(w.Hub.CheckIfOrvikRewardedReady());

        AdsCall.Instance.HandleBanner(false);
        Assert.False(w.Nimbo.bannerView.IsOnScreen);
    }

    [Fact]
    public void Rewarded_routes_try_their_own_network_first_fall_through_right_after_a_shown_video_and_pay_only_a_finished_view()
    {
        using var w = new AdsWorld();
        w.WaitUntilLoaded();

        // Secondary first, closed early: skipped, so nothing is paid.
        w.Hub.ShowRewardedOrvikElseNimbo();
        Assert.Equal("Orvik", w.Screen!.Network);
        w.Tap(Key.Escape);
        Assert.Null(w.Screen);
        w.WaitUntilLoaded();

        // Primary first, watched to the end.
        w.Hub.ShowRewardedNimboElseOrvik();
        Assert.Equal("Nimbo", w.Screen!.Network);
        w.Advance(AdsTesting.Video + 0.1f);
        w.CloseAd();

        // The primary network has not reported its next video yet: the same route now takes the secondary one.
        Assert.False(w.Hub.isNimboRewardedLoaded);
        w.Hub.ShowRewardedNimboElseOrvik();
        Assert.Equal("Orvik", w.Screen!.Network);
        w.Advance(AdsTesting.Video + 0.1f);
        w.CloseAd();

        Assert.Equal(new[] { "nimbo", "orvik" }, w.Rewards);
        // Later requests while a video is up do nothing; the next primary video is ready again soon.
        w.Until(() => w.Hub.isNimboRewardedLoaded, 2f, "the next primary video");
    }

    [Fact]
    public void A_video_that_loaded_while_the_hub_was_not_listening_counts_as_ready_once_it_listens_again()
    {
        using var w = new AdsWorld();
        w.WaitUntilLoaded();
        w.Hub.ShowRewardedNimboElseOrvik();
        w.Hub.Enabled = false;
        w.Tap(Key.Escape);
        w.Until(() => w.Nimbo.isRewardedAdLoaded, 2f, "the next primary video");
        Assert.False(w.Hub.isNimboRewardedLoaded);

        w.Hub.Enabled = true;
        Assert.False(w.Hub.isNimboRewardedLoaded);
        w.Advance(MyPkgManager.SubscribeDelay + 0.05f);
        Assert.True(w.Hub.isNimboRewardedLoaded);
        Assert.True(w.Hub.CheckIfNimboRewardedReady());
    }

    [Fact]
    public void A_failed_interstitial_load_falls_back_to_the_secondary_network_and_is_retried_five_seconds_later_without_cutting_a_load_short()
    {
        using var w = new AdsWorld(beforeStart: () => Engine.Running.Services.Ads.FailNextLoads(AdNetwork.Nimbo, AdFormat.Interstitial));
        w.Until(() => w.Orvik.isIntrReady && w.Nimbo.isRewardedAdLoaded, 5f, "the other ads");
        w.Advance(0.5f);
        Assert.False(w.Nimbo.isInterstitialLoaded);

        w.Nimbo.ShowInterstitialAd();
        Assert.Equal("Orvik", w.Screen!.Network);
        w.CloseAd();
        var failed = w.Nimbo.interstitialAd;

        // Closing waited for the close control to settle before Esc could press it: that time counts towards the retry.
        w.Advance(NimboAdController.InterstitialRetrySeconds - 1.5f - Platform.UI.UiModule.Current!.KeyGuard);
        Assert.Same(failed, w.Nimbo.interstitialAd);
        w.Advance(1f);
        var retry = w.Nimbo.interstitialAd!;
        Assert.NotSame(failed, retry);
        Assert.True(retry.IsLoading);
        // Another request while it loads leaves that load alone.
        w.Nimbo.RequestInterstitialAd();
        Assert.Same(retry, w.Nimbo.interstitialAd);

        w.Until(() => w.Nimbo.isInterstitialLoaded, 1f, "the retried interstitial");
        w.Nimbo.ShowInterstitialAd();
        Assert.Equal("Nimbo", w.Screen!.Network);
        // Shown means used up: a request now takes the fall-back instead of waiting on a used ad.
        Assert.False(w.Nimbo.isInterstitialLoaded);
        w.CloseAd();
    }

    [Fact]
    public void A_rectangle_hidden_before_its_load_lands_stays_hidden_until_it_is_shown()
    {
        using var w = new AdsWorld();
        w.WaitUntilLoaded();
        w.Hub.ShowNimboRect();
        Assert.Null(w.Nimbo.rectView);

        w.Nimbo.RequestRectAd("bottomleft");
        w.Hub.HideNimboRect();
        w.Advance(AdsTesting.Load + 0.2f);
        Assert.True(w.Nimbo.isRectViewLoaded);
        Assert.False(w.Nimbo.rectView!.IsOnScreen);

        w.Hub.ShowNimboRect();
        Assert.True(w.Nimbo.rectView.IsOnScreen);
        Assert.Equal(AdSpot.BottomLeft, w.Nimbo.rectView.Spot);

        // Asked for and left alone, it shows as soon as it lands.
        w.Nimbo.RequestRectAd("center");
        w.Advance(AdsTesting.Load + 0.2f);
        Assert.True(w.Nimbo.rectView.IsOnScreen);
    }

    [Fact]
    public void Reports_the_network_raises_on_a_worker_thread_reach_the_hub_and_its_listeners_on_the_game_thread()
    {
        int game = Environment.CurrentManagedThreadId;
        var sdkThreads = new List<int>();
        var gameThreads = new List<int>();
        MyPkgManager.IsNimboRewardedLoad onLoad = () => gameThreads.Add(Environment.CurrentManagedThreadId);
        MyPkgManager.GiveReward onReward = _ => gameThreads.Add(Environment.CurrentManagedThreadId);
        using var w = new AdsWorld(beforeStart: () =>
        {
            Engine.Running.Services.Ads.DeliverFromWorkerThread = true;
            MyPkgManager.isNimboRewardedLoad += onLoad;
            MyPkgManager.GiveEarnedReward += onReward;
        });
        RunReal(w, () => w.Nimbo.rewardedAd != null);
        w.Nimbo.rewardedAd!.Loaded += () => { lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId); };
        RunReal(w, () => w.Hub.isNimboRewardedLoaded);

        w.Hub.ShowRewardedNimboElseOrvik();
        Assert.Equal("Nimbo", w.Screen!.Network);
        w.Advance(AdsTesting.Video + 0.1f);
        RunReal(w, () => w.Rewards.Count == 1);
        w.CloseAd();

        Assert.Equal(new[] { "nimbo" }, w.Rewards);
        lock (sdkThreads) Assert.All(sdkThreads, t => Assert.NotEqual(game, t));
        Assert.NotEmpty(sdkThreads);
        Assert.Equal(2, gameThreads.Count);
        Assert.All(gameThreads, t => Assert.Equal(game, t));
    }

    /// <summary>Frames on the manual clock with real pauses between them, so worker threads get their turn.</summary>
    private static void RunReal(AdsWorld w, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("worker-thread reports never arrived");
            w.Host.Frame();
            Thread.Sleep(1);
        }
    }
}
