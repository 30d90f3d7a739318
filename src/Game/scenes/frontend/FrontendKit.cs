using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// The pieces every front-end screen shares, so they look like one game: the backdrop pictures,
/// the top bar with its back control and cash chip, the loading screen and the menu music cue.
/// </summary>
public static class FrontendKit
{
    public const string MenuCanvasTag = "UICanvas";

    /// <summary>Big type of the front end: screen titles and the game's name.</summary>
    public const float HeroSize = 64f, ScreenTitleSize = 38f;

    private static readonly Texture?[] Pictures = new Texture?[3];

    /// <summary>
    /// The front end's scenery pictures (0 sunset city, 1 night city, 2 desert), made once per run
    /// and shared by every screen that shows them.
    /// </summary>
    public static Texture Picture(int variant)
    {
        int v = ((variant % 3) + 3) % 3;
        return Pictures[v] ??= TextureFactory.LoadingPicture(v);
    }

    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class Shades
    {
        public Texture? Left;
    }

    /// <summary>The left shade's fade: dark over its first third, then easing out to nothing.</summary>
    private static Texture LeftShadePicture() => Engine.Running.Local<Shades>().Left ??= TextureGenerators.PerPixel("left shade", 64, 4, (x, _) =>
        new Color(6, 8, 14, (int)(165f * (1f - Noise.SmoothStep(0.3f, 1f, (x + 0.5f) / 64f)))), TextureSampling.Bilinear, repeat: false);

    /// <summary>A root canvas of a menu (its root carries the tag the click sound looks for).</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var c = UiBuild.Canvas(name, sortOrder, MenuCanvasTag);
        return c.Object;
    }

    /// <summary>A picture that fills its parent, with an image that shows it.</summary>
    public static Image PictureImage(SceneObject parent, Texture picture, in Place place, string name = "Picture")
    {
        var img = UiBuild.Image(parent, place, Color.White, name, takesPointer: false);
        img.Object.Add<ImagePicture>(p => p.Picture = picture);
        return img;
    }

    /// <summary>The screen's scenery, darkened so the interface reads over it, with a stronger shade down the left.</summary>
    public static Image Backdrop(SceneObject canvas, int variant, int dim = 120, float leftShade = 0f)
    {
        var bg = PictureImage(canvas, Picture(variant), Place.Fill(), "Backdrop");
        bg.KeepProportions = false;
        Shade(canvas, dim, leftShade);
        return bg;
    }

    /// <summary>The darkening over a backdrop, with a stronger shade down the left where a menu's controls stand.</summary>
    public static void Shade(SceneObject canvas, int dim, float leftShade = 0f)
    {
        UiBuild.Image(canvas, Place.Fill(), new Color(6, 8, 14, dim), "Shade", takesPointer: false);
        if (leftShade > 0)
        {
            // One picture fades the shade out toward the middle of the screen: a smooth edge at the cost of one band.
            var band = PictureImage(canvas, LeftShadePicture(), Place.LeftBand(leftShade), "Left Shade");
            band.KeepProportions = false;
        }
    }

    /// <summary>The top-left back control (Escape presses it) and the screen's title beside it.</summary>
    public static Button TopBar(SceneObject canvas, string title, string subtitle, Action? back)
    {
        var backBtn = UiBuild.IconButton(canvas, IconShape.Back, Place.TopLeft(40, 34, 64, 64), back, ButtonKind.Secondary, Key.Escape, "Back");
        var t = UiBuild.Title(canvas, title, Place.TopLeft(124, 28, 700, 48), TextAlign.Left, "Screen Title");
        t.FontSize = ScreenTitleSize;
        var s = UiBuild.Label(canvas, subtitle, Place.TopLeft(126, 76, 700, 26), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Screen Subtitle");
        s.ShadowColor = new Color(0, 0, 0, 140);
        return backBtn;
    }

    /// <summary>The cash chip at the top right; its label is the scene's "TotalEarning" text.</summary>
    public static Label CashChip(SceneObject canvas, float right = 40)
    {
        var chip = UiBuild.Panel(canvas, Place.TopRight(right, 38, 230, 56), "Cash Chip", UiStyle.PanelRaised, 28).Object;
        UiBuild.Icon(chip, IconShape.Coin, Place.Left(16, 0, 30, 30), UiStyle.Warning, "Coin");
        var label = UiBuild.Label(chip, "0", Place.Fill(56, 0, 22, 0), UiStyle.HeadingSize * 0.85f, UiStyle.Text, TextAlign.Right, bold: true, name: CashDisplay.ObjectName);
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A dim line of key hints at the bottom of a screen.</summary>
    public static Label KeyHints(SceneObject canvas, string text)
    {
        var l = UiBuild.Label(canvas, text, Place.Bottom(0, 14, 1100, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, name: "Key Hints");
        l.ShadowColor = new Color(0, 0, 0, 160);
        return l;
    }

    /// <summary>The foot of a screen that carries no banner: its key hints, its loading screen and the menu music.</summary>
    public static void ScreenFooter(SceneObject canvas, string hints, int loadingVariant)
    {
        KeyHints(canvas, hints);
        LoadingScreen(loadingVariant);
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: false, askInterstitial: false);
        MusicCue();
    }

    /// <summary>
    /// The scene's loading screen: the <see cref="Loading"/> object with its full-screen picture as
    /// first child, hidden until a control changes scene.
    /// </summary>
    public static Loading LoadingScreen(int variant)
    {
        var root = new SceneObject("Loading");
        var panel = UiBuild.Canvas("Loading Panel", 1000, parent: root).Object;
        Backdrop(panel, variant, 90);
        var card = UiBuild.Panel(panel, Place.Bottom(0, 70, 420, 86), "Loading Card", UiStyle.Panel, 43).Object;
        var title = UiBuild.Label(card, "LOADING", Place.Fill(0, 30, 0, 12), UiStyle.HeadingSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Loading Text");
        title.ShadowColor = new Color(0, 0, 0, 120);
        var track = UiBuild.Image(card, Place.BottomBand(6, 20, 60, 60), UiStyle.Track, "Loading Track", 3, takesPointer: false).Object;
        UiBuild.Image(track, Place.Fill(), UiStyle.Accent, "Loading Fill", 3, takesPointer: false).Object.Add<FillSweep>();
        // A screen that is leaving takes no more presses or keys: this catches them all.
        UiBuild.Image(panel, Place.Fill(), new Color(0, 0, 0, 0), "Press Catcher");
        panel.SwitchOn(false);
        return root.Add<Loading>();
    }

    /// <summary>
    /// Starts the menu music on the persistent audio object when the scene starts, unless the menu
    /// clip already plays (moving between two menus keeps the tune going).
    /// </summary>
    public static void MusicCue()
    {
        var cue = new SceneObject("Music Cue").Add<EnableDisableEvent>();
        cue.whenEnabled.AddLookup(static () => TamselPkg.Audio.Instance, static a => a.SetMusicUnlessPlaying(), "SetMusic");
    }

    /// <summary>A caption over a small heading, as the settings and garage panels use.</summary>
    public static Label SectionHeading(SceneObject parent, string text, in Place place) =>
        UiBuild.Label(parent, text, place, UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: text + " Heading");

    /// <summary>Two or more side-by-side choices with one highlighted; the images come back in order.</summary>
    public static Image[] Choices(SceneObject parent, in Place rowPlace, string name, string[] captions, float width, Action<int> chosen)
    {
        var row = UiBuild.Row(parent, rowPlace, 12, name).Object;
        row.Get<RowLayout>()!.MainAlign = LayoutAlign.Start;
        var images = new Image[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            var b = UiBuild.Button(row, captions[i], Place.TopLeft(0, 0, width, 50), null, ButtonKind.Secondary, name: captions[i]);
            b.Click.Add(chosen, i);
            images[i] = b.Object.Get<Image>()!;
        }
        return images;
    }

    /// <summary>
    /// A screen over the menu: its own canvas with a scrim, a centred panel with a heading and a close
    /// control (Esc) that switches the canvas off; the panel comes back in <paramref name="panel"/>.
    /// </summary>
    public static SceneObject ModalScreen(string name, int sortOrder, float width, float height, string heading, out SceneObject panel)
    {
        var root = Canvas(name, sortOrder);
        panel = ModalPanel(root, width, height, name.Replace(" Screen", "") + " Panel");
        UiBuild.Title(panel, heading, Place.TopLeft(36, 24, 400, 48), TextAlign.Left, "Heading").FontSize = UiStyle.HeadingSize * 1.1f;
        UiBuild.IconButton(panel, IconShape.Close, Place.TopRight(24, 22, 56, 56), () => root.SwitchOn(false), ButtonKind.Ghost, Key.Escape, "Close");
        return root;
    }

    /// <summary>A scrim and a centred panel on a canvas of its own, for prompts over a screen.</summary>
    public static SceneObject ModalPanel(SceneObject canvas, float width, float height, string name)
    {
        UiBuild.Scrim(canvas);
        return UiBuild.Panel(canvas, Place.Center(0, 0, width, height), name, UiStyle.Panel).Object;
    }

    /// <summary>A horizontal bar laid as a track with a fill on it; the fill is returned.</summary>
    public static Image Bar(SceneObject parent, in Place place, string name, Color? fill = null)
    {
        var track = UiBuild.Image(parent, place, UiStyle.Track, name + " Track", 5, takesPointer: false).Object;
        var bar = UiBuild.Image(track, Place.Fill(), fill ?? UiStyle.Accent, name, 5, takesPointer: false);
        bar.FillAmount = 0f;
        return bar;
    }
}
