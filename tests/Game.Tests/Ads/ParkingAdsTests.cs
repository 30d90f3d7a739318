using Game.Scenes.Parking;
using Game.Tests.Parking;
using Platform.Core;
using Platform.Services;
using TamselPkg;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>The ads around the shipped parking scene: banner off at the start, the rectangle while paused, the win's interstitial.</summary>
public class ParkingAdsTests
{
    [Fact]
    public void The_banner_goes_at_the_start_the_rectangle_keeps_to_the_pause_and_a_win_brings_an_interstitial_over_the_slowed_scene()
    {
        using var w = new ParkingWorld();
        AdsTesting.Use();
        AdsTesting.Boot(w.Host);
        AdsTesting.Until(w.Host, () => AdsTesting.AllLoaded, 5f, "every ad loaded");
        AdsCall.Instance!.HandleBanner(true);
        var nimbo = NimboAdController.Instance!;
        Assert.True(nimbo.bannerView!.IsOnScreen);

        w.LoadParking(0);
        Assert.False(nimbo.bannerView.IsOnScreen);
        w.Advance(0.5f);

        var pause = SceneObject.FindNamed("Parking Panels")!.FindChild("Pause Panel")!;
        AdsTesting.Tap(w.Host, ParkingHud.PauseKey);
        Assert.True(pause.IsSwitchedOn);
        w.Advance(AdsTesting.Load + 0.1f);
        Assert.True(nimbo.rectView!.IsOnScreen);
        AdsTesting.Tap(w.Host, ParkingHud.PauseKey);
        Assert.False(pause.IsSwitchedOn);
        Assert.False(nimbo.rectView.IsOnScreen);

        // A settings store that has been rated skips the win's rating panel: the interstitial follows.
        SettingsStore.WriteInt(StoredKeys.IsRateDone, 1);
        w.Gm.Win();
        Assert.Equal(0.001f, GameTime.TimeScale);
        w.Advance(MyPkgManager.CurtainLead + 0.05f);
        Assert.Equal("interstitial", AdsTesting.Screen!.Format);
        AdsTesting.CloseAd(w.Host);
        Assert.Equal(ParkingScene.Name, SceneLoader.ActiveSceneName);
    }
}
