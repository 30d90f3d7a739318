/*
 * Drives the simulated Nimbo and Orvik ad networks on a headless engine whose time moves only when
 * a test advances it, so latencies, countdowns and caps are checked by stepping to either side of
 * them. The constructor sets the ad timings on the running engine's services, and a test then
 * overrides what it needs. The usual path is to start the network, load an ad, advance past the
 * load time, show it, and close it through simulated input. The small helpers do those steps and
 * assert that they worked, so a broken set-up fails there and not in a later check. The NimboAds
 * and OrvikAds calls are static, so the tests reach the screen on show through them.
 */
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
    /// <summary>
    /// Created before the constructor body runs, so Engine.Running is there when the settings are
    /// written. xUnit makes a new instance for each test case, so each case starts from its own
    /// engine and clock.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public SimulatedNetworkTests()
    {
        // The waits in the tests are measured against this: 0.4 s after a load looks before the
        // answer, 0.6 s looks after it. Raising it past 0.6 would break the helpers too.
        Engine.Running.Services.Ads.LoadSeconds = 0.5f;
        // The countdown before an interstitial offers its close; the full-screen test waits 1.1 s
        // to pass it.
        Engine.Running.Services.Ads.CloseAfterSeconds = 1f;
        // Rewarded cases watch for 0.3 or 0.5 s to stop short of this and for 2.2 s to pass it.
        Engine.Running.Services.Ads.VideoSeconds = 2f;
        Engine.Running.Services.Ads.FillRate = 1f;
        // The frequency caps have their own tests below.
        Engine.Running.Services.Ads.FullScreenGapSeconds = 0f;
        // With no grace period an interstitial can show a second after launch, which most tests
        // here rely on. The cap test puts both defaults back.
        Engine.Running.Services.Ads.InterstitialGraceSeconds = 0f;
        StandardModules.Install(_host.Engine, headless: true);
        _host.Engine.Input.ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>
    /// The roots are copied into a list first, so deleting them does not disturb what is being
    /// looped over. The host goes last because the objects are deleted while their engine still
    /// lives.
    /// </summary>
    public void Dispose()
    {
        var roots = new List<SceneObject>();
        _host.Engine.GetRoots(roots);
        foreach (var r in roots) SceneObject.Delete(r);
        _host.Dispose();
    }

    /// <summary>
    /// A well-formed unit that is not one of the network's test units, so its fills follow
    /// FillRate.
    /// </summary>
    private const string Unit = "nimbo-app-0000000001/0000000042";

    /// <summary>
    /// Uses up 0.3 s of engine time, which counts towards the times since launch in the cap test.
    /// </summary>
    private void Started()
    {
        NimboAds.Start(() => { });
        _host.Advance(0.3f);
        Assert.True(NimboAds.Started);
    }

    /// <summary>
    /// Needs the network started, online and filling, with no injected failure waiting; otherwise
    /// the assertion here fails.
    /// </summary>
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
        // Waits at most a second for the screen to stop settling. The pattern also matches when
        // there is no current UI module, so the wait then ends at once.
        _host.RunUntil(() => Platform.UI.UiModule.Current is not { Settling: true }, 1f);
        // Press and release each get a frame of their own, so the engine sees the key go down and
        // then up.
        _host.Input.Hold(k);
        _host.Frame();
        _host.Input.Release(k);
        _host.Frame();
    }

    /// <summary>
    /// The test unit fills even at a rate of 0, but being offline still fails it. An injected
    /// failure wins over a fill rate of 1.
    /// </summary>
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

    /// <summary>
    /// Looks at 0.4 s and again at 0.6 s, either side of the 0.5 s latency. Even a malformed unit
    /// or a missing network is reported only after that wait, through LoadFailed and not from Load
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_answers_after_its_latency_with_a_fill_or_the_reason_it_did_not(string unit, float fill, int failures, bool online, int? code)
    {
        Started();
        Engine.Running.Services.Ads.FillRate = fill;
        Engine.Running.Services.Ads.FailNextLoads(AdNetwork.Nimbo, AdFormat.Interstitial, failures);
        // Set after the start, so that the start itself runs online and only the load meets the
        // missing network.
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
        // With no error the left-hand null matches the null code of a filled row, so this also
        // proves that a fill raised no failure.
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
            // Seeding again before each run restarts the sequence; without it the second run would
            // carry on from where the first stopped.
            Engine.Running.Services.Ads.Seed(11);
            var pattern = new char[16];
            for (int i = 0; i < pattern.Length; i++)
            {
                var ad = new NimboInterstitial(Unit);
                // A for loop has one variable shared by all its closures. The callbacks run after
                // the loop, when i is 16, so each needs its own copy to write to its own slot.
                int n = i;
                ad.Loaded += () => pattern[n] = 'x';
                ad.LoadFailed += _ => pattern[n] = '.';
                ad.Load(new NimboRequest());
            }
            _host.Advance(0.6f);
            runs.Add(new string(pattern));
        }
        Assert.Equal(runs[0], runs[1]);
        // Both outcomes must occur, or two equal runs could simply mean that the rate was ignored.
        Assert.Contains('x', runs[0]);
        Assert.Contains('.', runs[0]);
    }

    [Fact]
    public void A_full_screen_ad_takes_every_key_offers_its_close_only_after_the_countdown_and_never_stacks()
    {
        Started();
        var ad = Loaded();
        // Loaded before the first is shown, so that its refusal below can only come from the busy
        // screen and not from a missing fill.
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
        // A refused show does not use the ad up.
        Assert.True(second.IsReady);

        // The countdown is still running, so this press must neither close the ad nor reach the
        // game's button underneath.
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
        // Escape was pressed twice while the button was bound to it, once before the close was
        // offered and once to close, and neither press leaked through.
        Assert.Equal(0, gamePresses);
        Assert.False(ad.IsReady);
    }

    /// <summary>
    /// The video lasts 2 s. The early case is checked at 0.5 s and 1.5 s, both short of the end;
    /// the other at 2.2 s and 3.2 s, to show that the reward is not given twice.
    /// </summary>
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
            // Long enough for the whole video to have run, had it gone on after the close.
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
        // A real worker thread is not driven by the host's clock, so this wait uses wall time,
        // with a limit so that a lost report fails the test and does not hang it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (handled == 0 && DateTime.UtcNow < until)
        {
            // The frames run on this thread, which lets the work queued by OnGameThread be carried
            // out here; the short sleep leaves the worker time to report.
            _host.Frame();
            Thread.Sleep(1);
        }
        // Checked first because 0 means that no report came, and 0 would also pass the next line.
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
        // Hiding before the fill does not last: the banner still shows itself once loaded. Only
        // the later Hide, on a loaded banner, takes it off the screen.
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
        // Destroyed while the load is still pending, so the answer due at 0.5 s must raise no
        // event and build no view.
        gone.Destroy();
        _host.Advance(0.6f);
        Assert.False(heard);
        Assert.Null(SceneObject.FindNamed("medium rectangle view"));
    }

    /// <summary>
    /// One object takes the start, fetch and play reports, so the list keeps their order across all
    /// three. The message texts are dropped, leaving only names and error kinds to compare.
    /// </summary>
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
        // Played before the network has begun. Whatever this reports comes ahead of "started", and
        // the final comparison skips it.
        OrvikAds.Play("Rewarded", l);
        OrvikAds.Begin("1234567", testMode: true, l);
        _host.Advance(0.4f);
        // Started but not yet fetched, which gives the NotReady failure in the expected list.
        OrvikAds.Play("Rewarded", l);
        OrvikAds.Fetch("Rewarded", l);
        _host.Advance(0.6f);
        Assert.True(OrvikAds.IsReady("Rewarded"));
        OrvikAds.Play("Rewarded", l);
        _host.Advance(watched);
        Tap(Key.Escape);

        Assert.Equal(new[] { "started", "play failed NotReady", "fetched Rewarded", "play started", finish }, l.Heard.Skip(l.Heard.IndexOf("started")));
        // Playing uses the placement up, whether it was skipped or completed.
        Assert.False(OrvikAds.IsReady("Rewarded"));
    }

    /// <summary>An ad of that format, loaded and ready (a rewarded video or an app-open ad as well as an interstitial).</summary>
    private NimboFullScreen ReadyAd(AdFormat format)
    {
        // Handles rewarded and interstitial ads; another format throws. App-open ads come from
        // ReadyAppOpen, because their static Load hands the ad to a callback.
        NimboFullScreen ad = format switch
        {
            AdFormat.Rewarded => new NimboRewarded(Unit),
            AdFormat.Interstitial => new NimboInterstitial(Unit),
            _ => throw new ArgumentOutOfRangeException(nameof(format)),
        };
        ad.Load(new NimboRequest());
        // Steps of a twentieth of a second, so 0.6 s takes about 12 frames. The cap test covers
        // minutes this way with far fewer frames.
        _host.Advance(0.6f, fps: 20f);
        Assert.True(ad.IsReady);
        return ad;
    }

    private NimboAppOpen ReadyAppOpen()
    {
        NimboAppOpen? got = null;
        NimboAppOpen.Load(NimboAds.TestUnits.AppOpen, NimboOrientation.Wide, new NimboRequest(), (ad, _) => got = ad);
        _host.Advance(1f, fps: 20f);
        Assert.NotNull(got);
        return got!;
    }

    /// <summary>
    /// A rewarded video is not capped itself, but it starts the gap for others: opened at 10 s, it
    /// blocks an interstitial at 125 s, though the first two minutes are over, and frees it by 195
    /// s. An app-open ad skips the opening grace but keeps to the gap.
    /// </summary>
    public static TheoryData<AdFormat?, float, AdFormat, float, bool> Caps => new()
    {
        // an earlier ad and when it opened (s after launch), the ad asked for and when, whether it shows
        { null, 0f, AdFormat.Interstitial, 60f, false },
        { null, 0f, AdFormat.Interstitial, 125f, true },
        { AdFormat.Rewarded, 10f, AdFormat.Interstitial, 125f, false },
        { AdFormat.Rewarded, 10f, AdFormat.Interstitial, 195f, true },
        { AdFormat.Interstitial, 125f, AdFormat.Interstitial, 300f, false },
        { AdFormat.Interstitial, 125f, AdFormat.Rewarded, 130f, true },
        { AdFormat.Rewarded, 10f, AdFormat.Rewarded, 20f, true },
        { null, 0f, AdFormat.AppOpen, 1f, true },
        { AdFormat.Rewarded, 10f, AdFormat.AppOpen, 60f, false },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Full_screen_ads_are_capped_to_one_in_three_minutes_with_no_interstitial_in_the_first_two_and_a_capped_show_is_a_no_fill(
        AdFormat? earlier, float earlierAt, AdFormat asked, float askedAt, bool shows)
    {
        // The constructor set both limits to 0, so the defaults are put back before anything is
        // shown.
        Engine.Running.Services.Ads.FullScreenGapSeconds = AdSimulation.DefaultFullScreenGapSeconds;
        Engine.Running.Services.Ads.InterstitialGraceSeconds = AdSimulation.DefaultInterstitialGraceSeconds;
        Started();
        if (earlier is AdFormat e)
        {
            var first = ReadyAd(e);
            // Starting and loading have already taken about 0.9 s. Taking off 1.5 s opens the ad a
            // little before its listed time, and the rows leave several seconds of margin for
            // that.
            _host.Advance(earlierAt - 1.5f, fps: 20f);
            first.Show();
            _host.Frame();
            Assert.True(first.IsShowing);
            // Closed directly, without input, so that the screen is free and only the cap can
            // refuse the next ad.
            NimboAds.ScreenShowing!.Close();
        }
        NimboFullScreen ad = asked == AdFormat.AppOpen ? ReadyAppOpen() : ReadyAd(asked);
        NimboError? failed = null;
        ad.ShowFailed += er => failed = er;
        float now = (float)_host.Engine.Time.RealSince;
        // Loading may already have passed the listed time: the app-open row asks at 1 s, but start
        // and load take about 1.3 s, so it goes on without waiting.
        if (askedAt > now) _host.Advance(askedAt - now, fps: 20f);
        Assert.Equal(!shows, NimboAds.IsCapped(asked));
        ad.Show();
        _host.Frame();
        Assert.Equal(shows, NimboAds.FullScreenShowing);
        if (shows) return;
        Assert.Equal(NimboError.NoFill, failed?.Code);
        // Not used up: it shows once the cap lets it.
        Assert.True(ad.IsReady);
    }

    public enum EarlyInput { KeyHeldFromBefore, KeyPressedAtOnce, ClickPressedAtOnce, KeyAfterGuard, ClickAfterGuard }

    [Theory]
    [InlineData(EarlyInput.KeyHeldFromBefore, false)]
    [InlineData(EarlyInput.KeyPressedAtOnce, false)]
    [InlineData(EarlyInput.ClickPressedAtOnce, false)]
    [InlineData(EarlyInput.KeyAfterGuard, true)]
    [InlineData(EarlyInput.ClickAfterGuard, true)]
    public void An_ad_takes_no_input_in_its_first_moments_nor_a_key_held_from_before_it_appeared(EarlyInput input, bool closes)
    {
        Started();
        var ad = ReadyAppOpen();
        var keys = _host.Input;
        // Pressed before Show, so the ad appears with the key already down.
        if (input == EarlyInput.KeyHeldFromBefore) keys.Hold(AdScreen.CloseAltKey);
        _host.Frame();
        ad.Show();
        var screen = NimboAds.ScreenShowing!;
        // An app-open ad offers its way out at once.
        Assert.True(screen.CloseOffered);
        Assert.Equal(AdScreen.ContinueText, UiBuild.CaptionOf(screen.CloseButton)!.Text);
        var r = screen.CloseButton.Object.Get<UiRect>()!;
        // Lays the screen out now, so that the rectangle read next is the button's real place and
        // the mouse lands on its centre.
        UiModule.Current!.Refresh();
        keys.Mouse = new Vector2(r.ScreenRect.X + r.ScreenRect.Width / 2, r.ScreenRect.Y + r.ScreenRect.Height / 2);

        switch (input)
        {
            case EarlyInput.KeyHeldFromBefore:
                // Held well past the guard, then let go: nothing, until a fresh press.
                _host.Advance(1f);
                keys.Release(AdScreen.CloseAltKey);
                _host.Frame();
                break;
            case EarlyInput.KeyPressedAtOnce:
                // The press begins 0.1 s in and is held for another half second. Neither holding
                // on nor letting go may turn a press that came too early into a close.
                _host.Advance(0.1f);
                keys.Hold(AdScreen.CloseAltKey);
                _host.Advance(0.5f);
                keys.Release(AdScreen.CloseAltKey);
                _host.Frame();
                break;
            case EarlyInput.ClickPressedAtOnce:
                _host.Advance(0.1f);
                keys.MouseButton(MouseButton.Left, true);
                _host.Advance(0.5f);
                keys.MouseButton(MouseButton.Left, false);
                _host.Frame();
                break;
            case EarlyInput.KeyAfterGuard:
                // Taken from the constant, so the press stays just past the guard if its length
                // changes.
                _host.Advance(AdScreen.InputGuardSeconds + 0.05f);
                keys.Hold(AdScreen.CloseAltKey);
                _host.Frame();
                keys.Release(AdScreen.CloseAltKey);
                _host.Frame();
                break;
            case EarlyInput.ClickAfterGuard:
                _host.Advance(AdScreen.InputGuardSeconds + 0.05f);
                keys.MouseButton(MouseButton.Left, true);
                _host.Frame();
                keys.MouseButton(MouseButton.Left, false);
                _host.Frame();
                break;
        }
        Assert.Equal(closes, !NimboAds.FullScreenShowing);
        if (closes) return;
        // The ad was only waiting for a press meant for it.
        Tap(AdScreen.CloseAltKey);
        Assert.False(NimboAds.FullScreenShowing);
    }
}
