/*
 * Runs single ad sources against simulated networks on a clock the tests move by hand. Most tests
 * build an AdsWorld, advance it, then read the ad on screen, the stored settings, the log or the
 * opened links; the shell flow runs in a FrontWorld through its real scenes. Whatever the launch
 * reads, such as the clock, stored values or network state, has to be set before the world starts
 * or the scene loads. Two theories check plain name lookups and need no world.
 */
using Game.Tests.Frontend;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The app-open ad, the in-house promotion, the primary controller's spot names and the shell's ad test flow.</summary>
public class AdSourcesTests
{
    /// <summary>
    /// A fixed UTC moment, so the minute arithmetic doesn't depend on the real clock.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Whole minutes since the Unix epoch, the form in which AppOpenSeenAt is stored; the cast
    /// drops any part of a minute.
    /// </summary>
    private static int Minute(DateTime t) => (int)(t - DateTime.UnixEpoch).TotalMinutes;

    /// <summary>
    /// Null means no ad was ever seen. 29 is the last minute still held back and 30 the first
    /// allowed. -60 stores a time one hour ahead, as after a clock was set back, and that must not
    /// block the ad.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(-60, true)]
    public void The_app_open_ad_shows_once_per_launch_and_not_within_thirty_minutes_of_the_last_one_seen(int? minutesAgo, bool shows)
    {
        var now = Noon;
        using var w = new AdsWorld(appOpen: true, beforeStart: () =>
        {
            // The lambda captures the variable, not its value, so reassigning now later in the
            // test moves the device clock too.
            Engine.Running.Services.Device.UtcClock = () => now;
            if (minutesAgo is int ago) SettingsStore.WriteInt(StoredKeys.AppOpenSeenAt, Minute(Noon) - ago);
        });
        w.Advance(1f);
        var manager = AppOpenAdManager.Instance;
        if (!shows)
        {
            Assert.Null(w.Screen);
            // An ad held back must leave the stored minute alone, otherwise each launch would push
            // the next ad further away.
            Assert.Equal(Minute(Noon) - minutesAgo!.Value, SettingsStore.ReadInt(StoredKeys.AppOpenSeenAt));
            return;
        }
        Assert.Equal("app-open ad", w.Screen!.Format);
        Assert.True(manager.IsShowingAd);
        Assert.Equal(Minute(Noon), SettingsStore.ReadInt(StoredKeys.AppOpenSeenAt));
        w.CloseAd();
        Assert.False(manager.IsShowingAd);

        // Hours later in the same launch a fresh ad may load, but this launch has had its one.
        now = now.AddHours(5);
        // Five hours is far beyond the thirty-minute gap, so only the once-per-launch rule can
        // keep this ad off the screen.
        manager.LoadAd(NimboAds.TestUnits.AppOpen);
        w.Advance(1f);
        manager.ShowAdIfAvailable();
        w.Advance(0.5f);
        Assert.Null(w.Screen);
    }

    [Fact]
    public void A_failed_app_open_load_is_logged_with_its_reason_and_shows_nothing()
    {
        using var w = new AdsWorld(beforeStart: () => Engine.Running.Services.Device.Network = NetworkAccess.Unreachable);
        // A developer line: on whatever the build's test mode says.
        Engine.Running.Services.Log.InfoEnabled = true;
        w.Advance(1f);
        Assert.Null(w.Screen);
        Assert.False(AppOpenAdManager.Instance.IsAdAvailable);
        Assert.Contains(Log.Recent, l => l.Contains("Failed to load the ad. (reason: network unreachable)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_in_house_panel_turns_its_pictures_in_order_every_three_seconds_and_a_pressed_picture_opens_its_store_page()
    {
        using var w = new AdsWorld();
        var canvas = UiBuild.Canvas("Promotion", 10);
        var panel = UiBuild.Node(canvas.Object, "InHouseAds", Place.Center(0, 0, 400, 225));
        // The panel stays off until its links and three buttons are in place, so it starts with
        // all its pictures there.
        panel.SwitchOn(false);
        // Two links for three pictures leaves index 2 without a page.
        var ads = panel.Add<InHouseAds>(a => a.linkStr = new[] { "com.maker.first", "com.maker.second" });
        for (int i = 0; i < 3; i++) UiBuild.Button(panel, "", Place.Fill(), ads.OpenLink, name: i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        panel.SwitchOn(true);

        string Shown()
        {
            for (int i = 0; i < panel.ChildCount; i++) if (panel.ChildAt(i).IsSwitchedOn) return panel.ChildAt(i).Name;
            return "none";
        }

        var order = new List<string>();
        // Each turn reads first and advances after, giving 0, 1, 2, 0; the fourth advance then
        // leaves picture 1 showing.
        for (int turn = 0; turn < 4; turn++)
        {
            order.Add(Shown());
            w.Advance(InHouseAds.TurnSeconds);
        }
        Assert.Equal(new[] { "0", "1", "2", "0" }, order);

        // Picture 1 opens the second app's page; picture 2 has no app listed and opens nothing.
        Assert.Equal("1", Shown());
        var ui = UiModule.Current!;
        // OpenLink takes no argument: the UI's selected object tells it which picture was pressed.
        // The canvas, selected last, is no picture and opens nothing.
        ui.Selected = panel.FindChild("1");
        ads.OpenLink();
        ui.Selected = panel.FindChild("2");
        ads.OpenLink();
        ui.Selected = canvas.Object;
        ads.OpenLink();
        Assert.Equal(new[] { StoreLinks.PageOf("com.maker.second") }, w.OpenedLinks);
    }

    [Theory]
    [InlineData("bottomleft", AdSpot.BottomLeft)]
    [InlineData("center", AdSpot.Center)]
    [InlineData("topright", AdSpot.TopRight)]
    [InlineData("Bottom", AdSpot.TopCenter)]
    [InlineData("top", AdSpot.TopCenter)]
    [InlineData(null, AdSpot.TopCenter)]
    public void Position_names_count_only_in_lower_case_and_anything_else_is_top_centre(string? name, AdSpot spot) =>
        Assert.Equal(spot, NimboAdController.SpotByName(name));

    [Theory]
    [InlineData("banner", false)]
    [InlineData("smart", true)]
    public void Only_the_type_banner_is_the_standard_strip(string type, bool acrossTheScreen) =>
        Assert.Equal(acrossTheScreen, NimboAdController.SizeByType(type).FullWidth);

    [Fact]
    public void The_shell_ad_test_flow_wakes_the_hub_keeps_stored_volumes_and_its_menu_shows_which_network_paid()
    {
        using var w = new FrontWorld(memoryMb: 8192);
        AdsTesting.Use();
        // With this load failing, no app-open ad stands over the screens the test walks through.
        Engine.Running.Services.Ads.FailNextLoads(AdNetwork.Nimbo, AdFormat.AppOpen);
        SettingsStore.WriteInt(StoredKeys.PPAccept, 1);
        // Only the sound volume is stored, so the checks below tell a kept value (0.2) from a
        // filled-in default (music at 1).
        SettingsStore.WriteFloat(StoredKeys.SetSound, 0.2f);
        w.Load(Game.Scenes.Shell.ShellScenes.SplashName);
        w.Advance(0.5f);
        Assert.True(MyPkgManager.Instance.Exists());
        Assert.Equal(0.2f, SettingsStore.ReadFloat(StoredKeys.SetSound));
        Assert.Equal(1f, SettingsStore.ReadFloat(StoredKeys.SetMusic));

        w.Advance(2f);
        Assert.Equal(TamselPkg.Splash.NextScene, w.Scene);
        w.Advance(4.2f);
        Assert.Equal(MySplash.MenuScene, w.Scene);
        w.Frame();

        w.Click(FrontWorld.Find("ORVIK REWARDED"));
        Assert.Equal("Orvik", AdsTesting.Screen!.Network);
        // Waiting just past the video's length makes it a finished view, which is what pays and
        // writes the network's name into Status.
        w.Advance(AdsTesting.Video + 0.1f);
        w.Tap(AdScreen.CloseKey);
        Assert.Equal("orvik", FrontWorld.Text("Status"));
    }
}
