using Platform.Ads;
using Platform.Core;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Ads;

/// <summary>
/// The run's advertising objects as the first scene holds them: the hub object (the hub, both
/// network controllers and the holder that keeps them alive together) and the ad-loading curtain,
/// both asleep until whoever owns the start-up wakes them (the memory check, or the shell's splash
/// in the ad test flow); and the per-scene call surface of the scenes that carry one.
/// </summary>
public static class AdsObjects
{
    public const string HubObjectName = "MyPkgManager", CurtainObjectName = "AdsLoadCanvas";
    /// <summary>Over the game's screens and loading overlay, under the ads themselves.</summary>
    public const int CurtainSortOrder = 3500;

    /// <summary>The simulated networks take their latency and fill rate from the build settings.</summary>
    public static void ApplySimulationSettings(EngineServices services)
    {
        services.Ads.LoadSeconds = BuildSettings.AdLoadSeconds;
        services.Ads.FillRate = BuildSettings.AdFillRate;
    }

    /// <summary>The hub, both network controllers and the holder that keeps them alive together, on the (sleeping) hub object.</summary>
    public static void DressHub(SceneObject hub)
    {
        hub.Add<MyPkgManager>();
        hub.Add<NimboAdController>();
        hub.Add<OrvikAdController>();
        hub.Add<BannerBase>();
    }

    /// <summary>The curtain on its (sleeping) object: a dimmed screen with a small "loading ad" card, drawn only while the hub enables it.</summary>
    public static void DressCurtain(SceneObject root)
    {
        var canvas = root.Add<Canvas>(c => c.SortOrder = CurtainSortOrder);
        canvas.Enabled = false;
        // It stands for a moment over whatever screen is up; nothing below may be pressed meanwhile.
        UiBuild.Image(root, Place.Fill(), new Color(6, 8, 12, 170), "Curtain Shade");
        var card = UiBuild.Panel(root, Place.Center(0, 0, 360, 96), "Curtain Card", UiStyle.Panel, 48).Object;
        UiBuild.Label(card, "LOADING AD…", Place.Fill(0, 30, 0, 14), UiStyle.HeadingSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Curtain Text");
        UiBuild.Label(card, "a simulated ad follows", Place.Fill(0, 10, 0, 56), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, name: "Curtain Note");
        root.Add<AdsLoadCanvas>(a => a._canvas = canvas);
    }

    /// <summary>A scene's own ads call surface: whether the scene shows the banner, and asks for an interstitial, as it starts.</summary>
    public static AdsCall SceneCall(bool showBanner, bool askInterstitial) =>
        new SceneObject("AdsCall").Add<AdsCall>(a =>
        {
            a.isBannerShow = showBanner;
            a.isIntrShow = askInterstitial;
        });
}
