using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// The first scene: the title with its progress bar for 3 s, and the objects that live for the
/// whole run, created here only (the audio object, the loading overlay) or decided here (the
/// sleeping ads objects).
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const string AudioObjectName = "AudioManager";

    public static void Build()
    {
        // Behind the artwork, so the frame between the holder's removal and the menu is not empty.
        var under = FrontendKit.Canvas("Splash Canvas");
        UiBuild.Image(under, Place.Fill(), new Color(10, 12, 18, 255), "Background", takesPointer: false);
        new SceneObject("Splash").Add<Splash>();

        BuildTitle();
        BuildAudio();
        BuildOverlay();
        BuildAdsObjects();
        FrontendKit.MusicCue();
    }

    /// <summary>The start-up holder: the title artwork with its progress bar, gone after 3 s.</summary>
    private static void BuildTitle()
    {
        var holder = FrontendKit.Canvas("PreLoadData", 1);
        FrontendKit.Backdrop(holder, 0, dim: 60);
        UiBuild.Image(holder, Place.BottomBand(300), new Color(6, 8, 14, 120), "Lower Shade", takesPointer: false);
        var title = UiBuild.Title(holder, "CITY CAR RACING", Place.Center(0, 70, 1100, 110), TextAlign.Center, "Game Title");
        title.FontSize = 92f;
        title.ShadowColor = new Color(0, 0, 0, 170);
        title.ShadowOffset = new System.Numerics.Vector2(0, 5);
        var tag = UiBuild.Label(holder, "STREET RACES  ·  PARKING CHALLENGES", Place.Center(0, -2, 900, 34), UiStyle.BodySize, UiStyle.AccentBright, TextAlign.Center, bold: true, name: "Tagline");
        tag.ShadowColor = new Color(0, 0, 0, 170);
        var bar = FrontendKit.Bar(holder, Place.Bottom(0, 86, 520, 10), "Progress");
        bar.Object.Add<SplashProgress>(p => p.Seconds = Splash.Seconds);
        var caption = UiBuild.Label(holder, "Getting the cars ready…", Place.Bottom(0, 104, 520, 28), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Center, name: "Progress Caption");
        caption.ShadowColor = new Color(0, 0, 0, 170);
        holder.Add<PreLoadData>();
    }

    /// <summary>The run's audio object: the click on itself, the music on its first child.</summary>
    internal static void BuildAudio()
    {
        var o = new SceneObject(AudioObjectName) { Tag = AudioObjectName };
        var click = o.Add<SoundSource>(s => s.Clip = ClipFactory.Click);
        var musicObject = new SceneObject("Music", o);
        var music = musicObject.Add<SoundSource>(s => { s.Loop = true; s.Channel = SoundChannel.Music; });
        o.Add<TamselPkg.Audio>(a =>
        {
            a.clip = click;
            a.music = music;
            a.menuMusic = ClipFactory.MenuMusic;
            a.gameplayMusic = ClipFactory.RaceMusic;
        });
        // The first tune starts at the stored volume; the menus apply it again as they open.
        VolumeSettings.ApplyStored();
    }

    /// <summary>The persistent loading overlay with its three pictures.</summary>
    private static void BuildOverlay()
    {
        var root = UiBuild.Canvas("MyLoading", 2000, FrontendKit.MenuCanvasTag).Object;
        var panel = UiBuild.Node(root, "Loading Panel", Place.Fill());
        UiBuild.Image(panel, Place.Fill(), new Color(0, 0, 0, 255), "Press Catcher");
        var picture = FrontendKit.PictureImage(panel, FrontendKit.Picture(0), Place.Fill(), "Loading Picture");
        UiBuild.Image(panel, Place.BottomBand(160), new Color(6, 8, 14, 150), "Lower Shade", takesPointer: false);
        var label = UiBuild.Label(panel, "LOADING", Place.Bottom(0, 64, 600, 40), UiStyle.HeadingSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Loading Text");
        label.ShadowColor = new Color(0, 0, 0, 160);
        var track = UiBuild.Image(panel, Place.Bottom(0, 44, 360, 6), UiStyle.Track, "Loading Track", 3, takesPointer: false).Object;
        UiBuild.Image(track, Place.Fill(), UiStyle.Accent, "Loading Fill", 3, takesPointer: false).Object.Add<FillSweep>();
        panel.SwitchOn(false);
        root.Add<MyLoading>(l =>
        {
            l.loadingSprites = new[] { FrontendKit.Picture(0), FrontendKit.Picture(1), FrontendKit.Picture(2) };
            l.loadingPanel = panel;
            l.loadingPanelImg = picture.Object.Get<ImagePicture>();
        });
    }

    /// <summary>The ads hub and curtain, asleep; the memory check wakes them only on a roomy machine.</summary>
    private static void BuildAdsObjects()
    {
        var hub = new SceneObject("MyPkgManager");
        hub.SwitchOn(false);
        AdsHooks.DressHub?.Invoke(hub);
        var curtain = new SceneObject("AdsLoadCanvas");
        curtain.SwitchOn(false);
        AdsHooks.DressCurtain?.Invoke(curtain);
        new SceneObject("RamDetector").Add<RamDetector>(r =>
        {
            r.pkgManager = hub;
            r.adsLoadCanvas = curtain;
        });
    }
}
