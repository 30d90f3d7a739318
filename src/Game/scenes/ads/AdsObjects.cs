using Platform.Ads;
using Platform.Core;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Ads;

/// <summary>
/// The run's advertising objects as the first scene holds them: the hub object (the hub, both
/// network controllers and the holder that keeps them alive together) and the ad-loading curtain.
/// Both are built asleep; whoever owns the start-up wakes them (the memory check, or the shell's
/// splash in the ad test flow).
/// </summary>
public static class AdsObjects
{
    public const string HubObjectName = "MyPkgManager", CurtainObjectName = "AdsLoadCanvas";
    /// <summary>Over the game's screens and loading overlay, under the ads themselves.</summary>
    public const int CurtainSortOrder = 3500;

    /// <summary>The simulated networks take their latency and fill rate from the build settings.</summary>
    public static void ApplySimulationSettings()
    {
        AdSimulation.LoadSeconds = BuildSettings.AdLoadSeconds;
        AdSimulation.FillRate = BuildSettings.AdFillRate;
    }

    /// <summary>A sleeping hub object with everything on it, under no parent.</summary>
    public static SceneObject Hub()
    {
        var hub = new SceneObject(HubObjectName);
        hub.SwitchOn(false);
        hub.Add<MyPkgManager>();
        hub.Add<NimboAdController>();
        hub.Add<OrvikAdController>();
        hub.Add<BannerBase>();
        return hub;
    }

    /// <summary>A sleeping curtain: a dimmed screen with a small "loading ad" card, drawn only while the hub enables it.</summary>
    public static SceneObject Curtain()
    {
        var canvas = UiBuild.Canvas(CurtainObjectName, CurtainSortOrder);
        canvas.Enabled = false;
        var root = canvas.Object;
        // It stands for a moment over whatever screen is up; nothing below may be pressed meanwhile.
        UiBuild.Image(root, Place.Fill(), new Color(6, 8, 12, 170), "Curtain Shade");
        var card = UiBuild.Panel(root, Place.Center(0, 0, 360, 96), "Curtain Card", UiStyle.Panel, 48).Object;
        UiBuild.Label(card, "LOADING AD…", Place.Fill(0, 30, 0, 14), UiStyle.HeadingSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Curtain Text");
        UiBuild.Label(card, "a simulated ad follows", Place.Fill(0, 10, 0, 56), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, name: "Curtain Note");
        root.Add<AdsLoadCanvas>(a => a._canvas = canvas);
        root.SwitchOn(false);
        return root;
    }
}
