using Tests.Shared;
using Game.Scenes;
using Game.Tests.Race;
using Platform.Ads;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The ads around the shipped race scene: banner off at the start, the rectangle while paused, the finish interstitial and the double-cash video.</summary>
public class RaceAdsTests
{
    private sealed class AdRace : IDisposable
    {
        /// <summary>
        /// Created by the field initialiser, so the host already exists when the constructor body
        /// boots the ads on it.
        /// </summary>
        public readonly RaceWorld World = new();

        public AdRace(bool showBanner = false)
        {
            AdsTesting.Use();
            AdsTesting.Boot(World.Host);
            Until(() => AdsTesting.AllLoaded, 5f, "every ad loaded");
            // Comes ahead of the scene load, so that a test can see the scene take the banner
            // away.
            if (showBanner) AdsCall.Instance!.HandleBanner(true);
            World.Load(RacingScene.Name, RacingScene.Build);
        }

        /// <summary>
        /// Looked up again on each access, so these follow the current instances; Gm, Results and
        /// DoubleButton can be used only once the race scene is loaded.
        /// </summary>
        public GameManager Gm => GameManager.Instance!;
        public GameoverManager Results => GameoverManager.Instance!;
        public SceneObject DoubleButton => Results.doubleBtnObj!;
        public NimboAdController Nimbo => NimboAdController.Instance!;

        public void Until(Func<bool> done, float seconds, string what) => AdsTesting.Until(World.Host, done, seconds, what);

        public void Tap(Key k) => AdsTesting.Tap(World.Host, k);

        public void ToRaceStart()
        {
            // The 12 s are a limit and not a fixed delay: the wait ends as soon as the flag is
            // set, and 2.6 s more are then run.
            Until(() => Gm.RaceStartBegun, 12f, "the race start");
            World.Advance(2.6f);
        }

        public string CloseAd() => AdsTesting.CloseAd(World.Host);

        public void Dispose()
        {
            World.Dispose();
        }
    }

    private static Raylib_cs.Rectangle On(SceneObject o) => o.Get<UiRect>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 100 and 100 to 200 fail on 100 &lt; 100.
    /// </summary>
    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_banner_goes_at_the_start_frames_allocate_nothing_and_the_rectangle_shows_beside_the_pause_panel_only_while_it_is_open()
    {
        using var r = new AdRace(showBanner: true);
        r.World.Host.Frame();
        Assert.False(r.Nimbo.bannerView!.IsOnScreen);
        r.ToRaceStart();
        // With the hub and both networks woken, the race's frames still allocate nothing.
        r.World.Advance(1f);
        SteadyAllocation.AssertNone(() => r.World.Advance(0.5f), "half a second of race frames");

        var pause = SceneObject.FindNamed("Pause Screen")!.FindChild("Pause Panel")!;
        r.Tap(RaceHud.PauseKey);
        Assert.True(pause.IsSwitchedOn);
        r.World.Advance(AdsTesting.Load + 0.1f);
        var rect = r.Nimbo.rectView!;
        Assert.True(rect.IsOnScreen);
        var resume = SceneObject.FindNamed("Resume")!;
        Assert.False(Overlap(On(SceneObject.FindNamed("medium rectangle view")!), On(resume)));

        r.Tap(RaceHud.PauseKey);
        Assert.False(pause.IsSwitchedOn);
        Assert.False(rect.IsOnScreen);

        // Paused and resumed before the rectangle arrives: it must not land over the driving controls.
        r.Tap(RaceHud.PauseKey);
        r.Tap(RaceHud.PauseKey);
        Assert.False(pause.IsSwitchedOn);
        r.World.Advance(AdsTesting.Load + 0.3f);
        Assert.True(r.Nimbo.isRectViewLoaded);
        Assert.False(r.Nimbo.rectView!.IsOnScreen);
    }

    [Fact]
    public void The_finish_interstitial_covers_the_result_until_closed_and_double_cash_pays_the_total_once_after_a_finished_video_but_not_after_an_early_close()
    {
        using var r = new AdRace();
        r.ToRaceStart();
        MyGlobalValues.positionStatus = 1;
        r.Gm.FinishRace();

        r.World.Advance(MyPkgManager.CurtainLead + 0.05f);
        Assert.Equal("interstitial", AdsTesting.Screen!.Format);
        // Under the ad the result's keys do nothing.
        r.Tap(RaceHud.MenuKey);
        r.Tap(RaceHud.NextKey);
        Assert.Equal(RacingScene.Name, SceneLoader.ActiveSceneName);
        Assert.NotNull(AdsTesting.Screen);
        r.CloseAd();

        int total = r.Results._totalScore;
        int stored = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        Assert.InRange(total, 240, 357);
        r.Until(() => r.DoubleButton.IsSwitchedOn, 2f, "the double-cash control");
        // The control names what it pays: the result figures once more, not the total with the finish bonus.
        string amount = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("WATCH AD: +" + amount + " CASH", UiBuild.CaptionOf(r.DoubleButton.Get<Button>()!)!.Text);

        // Closed before the end: nothing.
        r.Tap(Key.D);
        Assert.True(AdsTesting.Screen!.IsVideo);
        r.World.Advance(AdsTesting.Video / 2);
        r.Tap(Key.Escape);
        Assert.Null(AdsTesting.Screen);
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(total, r.Results._totalScore);

        // Watched to the end: the total once more, and the control goes.
        r.Until(() => r.DoubleButton.IsSwitchedOn, 2f, "the control offered again");
        r.Tap(Key.D);
        r.World.Advance(AdsTesting.Video + 0.1f);
        // The primary network reports the reward as the video ends, the secondary one as it closes.
        r.CloseAd();
        Assert.Equal(stored + total, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(2 * total, r.Results._totalScore);
        // The shown total also holds the finish bonus paid before the result screen opened.
        Assert.Equal((r.Gm.finishBonus + 2 * total).ToString(System.Globalization.CultureInfo.InvariantCulture), r.Results.totalText!.Text);
        Assert.False(r.DoubleButton.IsSwitchedOn);
        r.World.Advance(2f);
        Assert.False(r.DoubleButton.IsSwitchedOn);
        r.Tap(Key.D);
        Assert.Null(AdsTesting.Screen);
        Assert.Equal(stored + total, SettingsStore.ReadInt(StoredKeys.TotalEarning));
    }

    [Fact]
    public void Offline_a_finished_race_shows_no_ad_and_no_double_cash_control()
    {
        using var r = new AdRace();
        r.ToRaceStart();
        Engine.Running.Services.Device.Network = NetworkAccess.Unreachable;
        r.Gm.FinishRace();
        r.World.Advance(3f);
        Assert.Null(AdsTesting.Screen);
        Assert.False(r.DoubleButton.IsSwitchedOn);
        Assert.True(r.Gm.gameoverPanel!.IsSwitchedOn);
    }
}
