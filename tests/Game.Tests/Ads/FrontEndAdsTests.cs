/*
 * Drives the front end headlessly in a FrontWorld, loading the splash or the menu and checking
 * what appears on screen, in the stored settings and in the opened links. A run first creates the
 * world, then calls AdsTesting.Use, which writes to the running engine's services, then stores the
 * settings a launch would find, and loads a scene last. Consent and the time of the last app-open
 * ad must be in place before that load, because the launch acts on them. The controllers, counters
 * and settings read here are static, so they are read while their world is still open.
 */
using Game.Tests.Frontend;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The ads of the shipped front end, from the splash on: the app-open ad, the menus' banner and interstitial, the link buttons, the memory check.</summary>
public class FrontEndAdsTests
{
    private static void Until(FrontWorld w, Func<bool> done, float seconds, string what) => AdsTesting.Until(w.Host, done, seconds, what);

    private static void CloseAd(FrontWorld w) => AdsTesting.CloseAd(w.Host);

    /// <summary>Every control of the loaded scenes the player could press, apart from the ads' own.</summary>
    private static List<Button> GameControls()
    {
        // Gathers buttons from the whole run and drops those rooted under the ad objects, which
        // would otherwise count as game controls beneath an ad, and those not live, which cannot
        // be pressed.
        var all = new List<Button>();
        SceneObject.FindAll(all);
        all.RemoveAll(b => b.Object.Root.Name is "Ad Screen" or "Ad Spots" || !b.Object.IsLive);
        return all;
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one spanning x 0 to 100 and another
    /// starting at 100 do not overlap, since 100 &lt; 100 fails.
    /// </summary>
    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_fresh_start_shows_the_splash_and_the_privacy_notice_with_no_ad_then_after_accept_the_menu_banner_and_the_link_buttons_open_their_pages()
    {
        using var w = new FrontWorld(memoryMb: 8192);
        AdsTesting.Use();
        w.Load("Splash");
        bool adSeen = false, spotSeen = false;
        // Both flags latch: once an ad or banner object has been seen, its later disappearance
        // cannot clear them.
        void Watch()
        {
            adSeen |= AdsTesting.Screen != null;
            spotSeen |= SceneObject.FindNamed("Ad Spots") != null;
        }
        // The condition samples before it tests the scene, so the watch covers the splash as well
        // as the frame on which the menu arrives.
        Until(w, () => { Watch(); return w.Scene == "MainMenu"; }, 5f, "the menu");
        var notice = FrontWorld.Find<PrivacyPolicy>("PrivacyPolicy");
        // Steps single frames instead of advancing in one go, so the watch also samples between
        // them while the notice waits for an answer.
        for (int i = 0; i < 120; i++) { w.Frame(); Watch(); }
        Assert.True(notice.panelCanvas!.Enabled);
        Assert.False(adSeen, "an ad showed before the privacy notice was accepted");
        Assert.False(spotSeen, "a banner was made before the privacy notice was accepted");
        Assert.False(NimboAds.Started || OrvikAds.Started, "a network was started before consent");

        w.Tap(Key.Enter);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.PPAccept));
        Assert.False(notice.panelCanvas.Enabled);
        // The view is null until a banner has been requested, which counts here as not yet on
        // screen.
        Until(w, () => NimboAdController.Instance!.bannerView?.IsOnScreen == true, 3f, "the menu's banner");
        // The first launch's app-open ad is skipped, and the menu asks for no interstitial.
        w.Advance(3f);
        Assert.Null(AdsTesting.Screen);
        Assert.False(SettingsStore.Contains(StoredKeys.AppOpenSeenAt));
        // The hub counts an interstitial request even when no ad comes of it, so zero shows that
        // none was asked for, not merely that none appeared.
        Assert.Equal(0, MyGlobalValues.rateCounter);

        var view = SceneObject.FindNamed("banner view")!.Get<UiRect>()!.ScreenRect;
        foreach (var control in GameControls())
            Assert.False(Overlap(view, control.Object.Get<UiRect>()!.ScreenRect), "the banner covers " + control.Object.Name);

        foreach (var button in new[] { "Rate Us", "More Games", "Privacy" }) w.Click(FrontWorld.Find(button));
        Assert.Equal(new[] { StoreLinks.AppPage, MyGlobalValues.moregames, MyGlobalValues.ppLink }, w.OpenedLinks);
        // The expected list is built from the game's own constants and would match whatever they
        // held; this checks the addresses themselves.
        Assert.All(w.OpenedLinks, l => Assert.StartsWith("https://", l));
    }

    [Fact]
    public void A_later_start_shows_the_app_open_ad_over_the_splash_with_continue_and_a_restart_within_thirty_minutes_goes_straight_to_the_menu()
    {
        int seen;
        using (var w = new FrontWorld(memoryMb: 8192))
        {
            AdsTesting.Use();
            SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
            w.Load("Splash");
            Until(w, () => AdsTesting.Screen != null, 1f, "the app-open ad");
            var screen = AdsTesting.Screen!;
            Assert.Equal("app-open ad", screen.Format);
            Assert.Equal("Splash", w.Scene);
            // An app-open ad can be closed as soon as it shows, without the half-second wait set
            // for the simulated ads.
            Assert.True(screen.CloseOffered);
            w.Tap(AdScreen.CloseAltKey);
            Assert.Null(AdsTesting.Screen);
            Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
            w.Advance(3f);
            Assert.Null(AdsTesting.Screen);
            Assert.True(NimboAdController.Instance!.bannerView!.IsOnScreen);
            // Read before this world is disposed, then written into the second one, which stands
            // for a restart moments after the ad.
            seen = SettingsStore.ReadInt(StoredKeys.AppOpenSeenAt);
        }

        using (var w = new FrontWorld(memoryMb: 8192))
        {
            AdsTesting.Use();
            SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
            SettingsStore.WriteInt(StoredKeys.AppOpenSeenAt, seen);
            w.Load("Splash");
            bool adSeen = false;
            // Latches any ad seen on the way, since one that came and went during the splash would
            // escape the check at the end.
            Until(w, () => { adSeen |= AdsTesting.Screen != null; return w.Scene == "MainMenu"; }, 5f, "the menu");
            w.Advance(3f);
            Assert.False(adSeen);
            Assert.Null(AdsTesting.Screen);
            Assert.True(NimboAdController.Instance!.bannerView!.IsOnScreen);
        }
    }

    /// <summary>
    /// The last case is the control: the opener succeeds, so the same click must bring up no
    /// notice.
    /// </summary>
    [Theory]
    [InlineData("Rate Us", true)]
    [InlineData("More Games", true)]
    [InlineData("Privacy", true)]
    [InlineData("More Games", false)]
    public void A_link_button_with_no_browser_to_open_it_tells_the_player_the_address_for_a_few_seconds(string button, bool noBrowser)
    {
        using var w = new FrontWorld(memoryMb: 8192);
        AdsTesting.Use();
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("MainMenu");
        w.Advance(2f);
        var tried = new List<string>();
        // Records the address before throwing, so the attempt is known in both cases. The
        // exception is the kind .NET raises when a program cannot be started.
        w.Host.Services.Device.LinkOpener = url =>
        {
            tried.Add(url);
            if (noBrowser) throw new System.ComponentModel.Win32Exception(2, "xdg-open: no such program");
        };
        w.Click(FrontWorld.Find(button));
        w.Frame();
        var url = Assert.Single(tried);
        var notice = SceneObject.FindNamed(LinkNotice.ObjectName)?.Get<LinkNotice>();
        // A notice object that was never made counts as not showing, which is what the working
        // opener should leave.
        Assert.Equal(noBrowser, notice?.Showing ?? false);
        if (!noBrowser) return;
        Assert.Equal("No browser opened. The page is " + url, FrontWorld.Text("Link Notice Text"));
        Assert.Contains(Log.Recent, l => l.Contains("No browser opened " + url, StringComparison.Ordinal));
        // Brackets the notice's lifetime: still up one second before its time is out, gone half a
        // second after it.
        w.Advance(LinkNotice.Seconds - 1f);
        Assert.True(notice!.Showing);
        w.Advance(1.5f);
        Assert.False(notice.Showing);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: exactly 2048 leaves the hub asleep, one more
    /// wakes it.
    /// </summary>
    [Theory]
    [InlineData(2048, false)]
    [InlineData(2049, true)]
    public void The_memory_check_wakes_the_hub_only_above_2048_MB_and_without_it_every_caller_does_nothing(int memoryMb, bool woken)
    {
        using var w = new FrontWorld(memoryMb: memoryMb);
        AdsTesting.Use();
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("Splash");
        w.Advance(0.5f);
        Assert.Equal(woken, MyPkgManager.Instance.Exists());
        Assert.Equal(woken, AdsHooks.HubExists);
        // Half a second is enough for the app-open ad, which loads in a tenth, so its presence
        // shows that a woken hub is also working.
        Assert.Equal(woken, AdsTesting.Screen != null);
        if (woken) return;

        Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
        // With no hub these calls must return quietly: an exception would fail the test, and the
        // checks below confirm that nothing was shown, created or counted.
        AdsHooks.AskForInterstitial();
        AdsHooks.ShowRewarded();
        AdsCall.Instance!.HandleBanner(true);
        AdsCall.Instance.HandleRewarded();
        w.Advance(2f);
        Assert.Null(AdsTesting.Screen);
        Assert.Null(SceneObject.FindNamed("Ad Spots"));
        Assert.False(AdsHooks.RewardedReady());
        Assert.Equal(0, MyGlobalValues.rateCounter);
        // The link buttons are no ads: they still open their pages.
        w.Click(FrontWorld.Find("Privacy"));
        Assert.Equal(new[] { MyGlobalValues.ppLink }, w.OpenedLinks);
    }

    [Fact]
    public void Started_offline_the_game_shows_no_ad_at_all()
    {
        using var w = new FrontWorld(memoryMb: 8192);
        AdsTesting.Use();
        // Set before the splash loads, so the launch is offline from its first request.
        Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("Splash");
        Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
        w.Advance(3f);
        // Memory is ample and the hub is awake, so the missing ads come from the network and not
        // from the memory check.
        Assert.True(MyPkgManager.Instance.Exists());
        Assert.Null(AdsTesting.Screen);
        Assert.False(NimboAdController.Instance!.bannerView?.IsOnScreen ?? false);
        Assert.False(AdsLoadCanvas.Instance!._canvas!.Enabled);
        Assert.False(AdsHooks.RewardedReady());
    }
}
