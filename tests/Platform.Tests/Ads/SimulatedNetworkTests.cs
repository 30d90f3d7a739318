using System.Numerics;
using Platform.Ads;
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Platform.UI;
using Xunit;

namespace Platform.Tests.Ads;

/// <summary>The two in-process ad networks: loads, fills and failures, the full-screen layer, and where their reports arrive.</summary>
public class SimulatedNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SimulatedNetworkTests()
    {
        Engine.Running.Services.Ads.LoadSeconds = 0.5f;
        Engine.Running.Services.Ads.CloseAfterSeconds = 1f;
        Engine.Running.Services.Ads.VideoSeconds = 2f;
        Engine.Running.Services.Ads.FillRate = 1f;
        StandardModules.Install(_host.Engine, headless: true);
        _host.Engine.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        var roots = new List<SceneObject>();
        _host.Engine.GetRoots(roots);
        foreach (var r in roots) SceneObject.Delete(r);
        _host.Dispose();
    }

    private const string Unit = "nimbo-app-0000000001/0000000042";

    private void Started()
    {
        NimboAds.Start(() => { });
        _host.Advance(0.3f);
        Assert.True(NimboAds.Started);
    }

    private NimboInterstitial Loaded(string unit = Unit)
    {
        var ad = new NimboInterstitial(unit);
        ad.Load(new NimboRequest());
        _host.Advance(0.6f);
        Assert.True(ad.IsReady);
        return ad;
    }

    private void Tap(Key k)
    {
        // A player reads what has just appeared before pressing its keys.
        _host.Frame();
        _host.RunUntil(() => Platform.UI.UiModule.Current is not { Settling: true }, 1f);
        _host.Input.Hold(k);
        _host.Frame();
        _host.Input.Release(k);
        _host.Frame();
    }

    public static TheoryData<string, float, int, bool, int?> Loads => new()
    {
        // unit, fill rate, injected failures, online, expected error code (null: filled)
        { Unit, 1f, 0, true, null },
        { Unit, 0f, 0, true, NimboError.NoFill },
        { NimboAds.TestUnits.Interstitial, 0f, 0, true, null },
        { Unit, 1f, 1, true, NimboError.Injected },
        { NimboAds.TestUnits.Interstitial, 1f, 0, false, NimboError.NetworkUnreachable },
        { "nimbo-app/123", 1f, 0, true, NimboError.BadUnit },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_answers_after_its_latency_with_a_fill_or_the_reason_it_did_not(string unit, float fill, int failures, bool online, int? code)
    {
        Started();
        Engine.Running.Services.Ads.FillRate = fill;
        Engine.Running.Services.Ads.FailNextLoads(AdNetwork.Nimbo, AdFormat.Interstitial, failures);
        if (!online) Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        var ad = new NimboInterstitial(unit);
        bool loaded = false;
        NimboError? error = null;
        ad.Loaded += () => loaded = true;
        ad.LoadFailed += e => error = e;
        ad.Load(new NimboRequest());

        _host.Advance(0.4f);
        Assert.False(loaded);
        Assert.Null(error);
        Assert.True(ad.IsLoading);
        _host.Advance(0.2f);
        Assert.Equal(code == null, loaded);
        Assert.Equal(code, error?.Code);
        Assert.Equal(code == null, ad.IsReady);

        // An injected failure is used up by the load it failed.
        if (failures > 0) Assert.True(Loaded().IsReady);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_fills()
    {
        Started();
        Engine.Running.Services.Ads.FillRate = 0.5f;
        var runs = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            Engine.Running.Services.Ads.Seed(11);
            var pattern = new char[16];
            for (int i = 0; i < pattern.Length; i++)
            {
                var ad = new NimboInterstitial(Unit);
                int n = i;
                ad.Loaded += () => pattern[n] = 'x';
                ad.LoadFailed += _ => pattern[n] = '.';
                ad.Load(new NimboRequest());
            }
            _host.Advance(0.6f);
            runs.Add(new string(pattern));
        }
        Assert.Equal(runs[0], runs[1]);
        Assert.Contains('x', runs[0]);
        Assert.Contains('.', runs[0]);
    }

    [Fact]
    public void A_full_screen_ad_takes_every_key_offers_its_close_only_after_the_countdown_and_never_stacks()
    {
        Started();
        var ad = Loaded();
        var second = Loaded();
        bool closed = false, secondFailed = false;
        ad.Closed += () => closed = true;
        second.ShowFailed += e => secondFailed = e.Code == NimboError.ScreenBusy;

        // Something of the game's under the ad, bound to the same key.
        var canvas = UiBuild.Canvas("Game Screen");
        int gamePresses = 0;
        UiBuild.Button(canvas.Object, "BACK", Place.Center(0, 0, 200, 60), () => gamePresses++, key: Key.Escape);
        _host.Frame();

        ad.Show();
        _host.Frame();
        Assert.True(NimboAds.FullScreenShowing);
        Assert.True(_host.Engine.Input.HeldByScreen);
        second.Show();
        _host.Frame();
        Assert.True(secondFailed);
        Assert.True(second.IsReady);

        Tap(Key.Escape);
        Assert.False(closed);
        Assert.False(NimboAds.ScreenShowing!.CloseOffered);
        _host.Advance(1.1f);
        Assert.True(NimboAds.ScreenShowing!.CloseOffered);
        Tap(Key.Escape);
        _host.Frame();

        Assert.True(closed);
        Assert.False(NimboAds.FullScreenShowing);
        Assert.False(_host.Engine.Input.HeldByScreen);
        Assert.Equal(0, gamePresses);
        Assert.False(ad.IsReady);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(2.2f, true)]
    public void A_rewarded_video_earns_once_only_when_played_to_its_end_and_may_be_closed_at_any_time(float watched, bool earns)
    {
        Started();
        var ad = new NimboRewarded(Unit);
        int earned = 0, closed = 0;
        ad.Earned += _ => earned++;
        ad.Closed += () => closed++;
        ad.Load(new NimboRequest());
        _host.Advance(0.6f);
        ad.Show();
        _host.Frame();
        Assert.True(NimboAds.ScreenShowing!.CloseOffered);

        _host.Advance(watched);
        Assert.Equal(earns ? 1 : 0, earned);
        _host.Advance(1f);
        Assert.Equal(earns ? 1 : 0, earned);
        if (!earns)
        {
            // Closed early: the video earns nothing, whatever time passes afterwards.
            Tap(Key.Enter);
            _host.Advance(3f);
        }
        else Tap(Key.Escape);
        _host.Frame();
        Assert.Equal(earns ? 1 : 0, earned);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Reports_may_come_from_a_worker_thread_and_the_game_thread_call_brings_them_back()
    {
        Started();
        Engine.Running.Services.Ads.DeliverFromWorkerThread = true;
        int game = Environment.CurrentManagedThreadId;
        int raised = 0, handled = 0;
        var ad = new NimboInterstitial(Unit);
        ad.Loaded += () =>
        {
            raised = Environment.CurrentManagedThreadId;
            NimboAds.OnGameThread(() => handled = Environment.CurrentManagedThreadId);
        };
        ad.Load(new NimboRequest());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (handled == 0 && DateTime.UtcNow < until)
        {
            _host.Frame();
            Thread.Sleep(1);
        }
        Assert.NotEqual(0, raised);
        Assert.NotEqual(game, raised);
        Assert.Equal(game, handled);
    }

    [Fact]
    public void A_banner_shows_itself_when_it_fills_hides_and_shows_on_request_and_a_destroyed_one_ignores_its_load()
    {
        Started();
        var banner = new NimboBanner(Unit, NimboSize.Standard, AdSpot.TopCenter);
        banner.Load(new NimboRequest().With("color_bg", "9B30FF"));
        banner.Hide();
        _host.Advance(0.6f);
        Assert.True(banner.IsLoaded);
        Assert.True(banner.IsOnScreen);
        banner.Hide();
        Assert.False(banner.IsOnScreen);
        banner.Show();
        Assert.True(banner.IsOnScreen);
        var view = SceneObject.FindNamed("banner view")!;
        Assert.Equal(new Vector2(320, 50), view.Get<UiRect>()!.Size);

        var gone = new NimboBanner(Unit, NimboSize.MediumRectangle, AdSpot.BottomLeft);
        bool heard = false;
        gone.Loaded += () => heard = true;
        gone.Load(new NimboRequest());
        gone.Destroy();
        _host.Advance(0.6f);
        Assert.False(heard);
        Assert.Null(SceneObject.FindNamed("medium rectangle view"));
    }

    private sealed class Listener : IOrvikStartListener, IOrvikFetchListener, IOrvikPlayListener
    {
        public readonly List<string> Heard = new();
        public void OrvikStarted() => Heard.Add("started");
        public void OrvikStartFailed(OrvikStartError error, string message) => Heard.Add("start failed " + error);
        public void PlacementFetched(string placementId) => Heard.Add("fetched " + placementId);
        public void PlacementFetchFailed(string placementId, OrvikFetchError error, string message) => Heard.Add("fetch failed " + error);
        public void PlayFailed(string placementId, OrvikPlayError error, string message) => Heard.Add("play failed " + error);
        public void PlayStarted(string placementId) => Heard.Add("play started");
        public void PlayClicked(string placementId) => Heard.Add("clicked");
        public void PlayFinished(string placementId, OrvikFinish finish) => Heard.Add("finished " + finish);
    }

    [Theory]
    [InlineData(0.3f, "finished Skipped")]
    [InlineData(2.2f, "finished Completed")]
    public void A_secondary_rewarded_placement_reports_skipped_when_closed_early_and_completed_when_watched(float watched, string finish)
    {
        var l = new Listener();
        OrvikAds.DescribePlacement("Rewarded", OrvikPlacementKind.Rewarded);
        OrvikAds.Play("Rewarded", l);
        OrvikAds.Begin("1234567", testMode: true, l);
        _host.Advance(0.4f);
        OrvikAds.Play("Rewarded", l);
        OrvikAds.Fetch("Rewarded", l);
        _host.Advance(0.6f);
        Assert.True(OrvikAds.IsReady("Rewarded"));
        OrvikAds.Play("Rewarded", l);
        _host.Advance(watched);
        Tap(Key.Escape);

        Assert.Equal(new[] { "started", "play failed NotReady", "fetched Rewarded", "play started", finish }, l.Heard.Skip(l.Heard.IndexOf("started")));
        Assert.False(OrvikAds.IsReady("Rewarded"));
    }
}
