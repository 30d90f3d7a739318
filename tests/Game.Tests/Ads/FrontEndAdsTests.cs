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
        var all = new List<Button>();
        SceneObject.FindAll(all);
        all.RemoveAll(b => b.Object.Root.Name is "Ad Screen" or "Ad Spots" || !b.Object.IsLive);
        return all;
    }

    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_fresh_start_shows_the_app_open_ad_over_the_splash_then_the_menu_banner_and_interstitial_and_the_link_buttons_open_their_pages()
    {
        using var w = new FrontWorld(memoryMb: 8192);
        AdsTesting.Use();
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("Splash");

        Until(w, () => AdsTesting.Screen != null, 1f, "the app-open ad");
        Assert.Equal("app-open ad", AdsTesting.Screen!.Format);
        Assert.Equal("Splash", w.Scene);
        CloseAd(w);

        Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
        w.Frame();
        var banner = NimboAdController.Instance!.bannerView!;
        Assert.True(banner.IsOnScreen);
        // The menu asks for an interstitial as it opens: the curtain, then the ad.
        Until(w, () => AdsTesting.Screen != null, 2f, "the menu's interstitial");
        Assert.Equal("interstitial", AdsTesting.Screen!.Format);
        CloseAd(w);
        Assert.Equal(1, MyGlobalValues.rateCounter);

        var view = SceneObject.FindNamed("banner view")!.Get<UiRect>()!.ScreenRect;
        foreach (var control in GameControls())
            Assert.False(Overlap(view, control.Object.Get<UiRect>()!.ScreenRect), "the banner covers " + control.Object.Name);

        foreach (var button in new[] { "Rate Us", "More Games", "Privacy" }) w.Click(FrontWorld.Find(button));
        Assert.Equal(new[] { StoreLinks.AppPage, MyGlobalValues.moregames, MyGlobalValues.ppLink }, w.OpenedLinks);
        Assert.All(w.OpenedLinks, l => Assert.StartsWith("https://", l));
    }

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
        Assert.Equal(woken, AdsTesting.Screen != null);
        if (woken) return;

        Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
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
        Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        w.Load("Splash");
        Until(w, () => w.Scene == "MainMenu", 4f, "the menu");
        w.Advance(3f);
        Assert.True(MyPkgManager.Instance.Exists());
        Assert.Null(AdsTesting.Screen);
        Assert.False(NimboAdController.Instance!.bannerView?.IsOnScreen ?? false);
        Assert.False(AdsLoadCanvas.Instance!._canvas!.Enabled);
        Assert.False(AdsHooks.RewardedReady());
    }
}
