/*
 * Builds the scene objects of an ad test flow: a splash, a second splash and a menu, one public
 * build method each. A build method only lays out a canvas and attaches components; what happens
 * afterwards is left to those components, which are handed the objects they need as they are
 * added. The first splash receives a hub object that is still switched off, and the menu's buttons
 * call straight into one Menu component. The menu build also fills the promotion panel, whose
 * buttons share a single handler and are told apart by name.
 */
using Game.Scenes.Ads;
using Game.Scenes.Frontend;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Shell;

/// <summary>
/// The shell's ad test flow, for developers only (started with <c>--ads-test</c>, never on the
/// player's path): its splash wakes the ads hub, the test splash follows, then the test menu with
/// a button for every hub operation and the in-house promotion panel.
/// </summary>
public static class ShellScenes
{
    /// <summary>
    /// AdsName and MenuName are taken from the constants of the splash classes, so a scene renamed
    /// there is renamed here too. Those sources must stay compile-time constants or this line no
    /// longer compiles.
    /// </summary>
    public const string SplashName = "ShellSplash", AdsName = TamselPkg.Splash.NextScene, MenuName = MySplash.MenuScene;

    public static void BuildSplash()
    {
        var canvas = FrontendKit.Canvas("Shell Splash Canvas");
        FrontendKit.Backdrop(canvas, 1, dim: 120);
        UiBuild.Title(canvas, "AD TEST FLOW", Place.Center(0, 40, 1000, 80));
        UiBuild.Label(canvas, "waking the ads hub…", Place.Center(0, -20, 800, 32), UiStyle.BodySize, UiStyle.AccentBright, TextAlign.Center, bold: true, name: "Shell Splash Line");
        var hub = new SceneObject(AdsObjects.HubObjectName);
        // Switched off before it is dressed, so the components go onto an object that is already
        // inactive. In the other order they would be added to a live hub.
        hub.SwitchOn(false);
        AdsObjects.DressHub(hub);
        // The shell's curtain wakes with the scene; the hub wakes when the splash says so.
        AdsObjects.DressCurtain(new SceneObject(AdsObjects.CurtainObjectName));
        new SceneObject("Shell Splash").Add<TamselPkg.Splash>(s => s.pkgManagerObj = hub);
    }

    public static void BuildTestSplash()
    {
        var canvas = FrontendKit.Canvas("Test Splash Canvas");
        FrontendKit.Backdrop(canvas, 2, dim: 120);
        UiBuild.Title(canvas, "MY ADS", Place.Center(0, 40, 1000, 80));
        UiBuild.Label(canvas, "the test menu follows in a moment", Place.Center(0, -20, 800, 32), UiStyle.BodySize, UiStyle.AccentBright, TextAlign.Center, bold: true, name: "Test Splash Line");
        new SceneObject("Test Splash").Add<MySplash>();
    }

    public static void BuildMenu()
    {
        var canvas = FrontendKit.Canvas("Ad Test Menu");
        FrontendKit.Backdrop(canvas, 0, dim: 150);
        UiBuild.Title(canvas, "AD TEST MENU", Place.TopLeft(64, 70, 700, 56), TextAlign.Left, "Screen Title").FontSize = FrontendKit.ScreenTitleSize;
        UiBuild.Label(canvas, "Developers only: every hub operation, on the simulated networks", Place.TopLeft(66, 122, 800, 26),
            UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Left, bold: true, name: "Screen Subtitle");

        var status = UiBuild.Label(canvas, "no reward yet", Place.BottomLeft(64, 60, 700, 32), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, bold: true, name: "Status");
        // The component has to exist before the two tables below, because their entries are
        // delegates bound to this one instance.
        var menu = canvas.Add<TamselPkg.Menu>(m => m.statusText = status);

        var left = new (string, Action)[]
        {
            ("SHOW BANNER", menu.ShowNimboBanner),
            ("HIDE BANNER", menu.HideNimboBanner),
            ("REQUEST RECT", menu.RequestRect),
            ("SHOW RECT", menu.ShowNimboRect),
            ("HIDE RECT", menu.HideNimboRect),
            ("INTERSTITIAL", menu.ShowInterstitialByPolicy),
            ("ORVIK INTERSTITIAL", menu.ShowOrvikInterstitial),
        };
        var right = new (string, Action)[]
        {
            ("ORVIK REWARDED", menu.ShowOrvikRewarded),
            ("REWARDED: NIMBO FIRST", menu.ShowRewardedNimboElseOrvik),
            ("REWARDED: ORVIK FIRST", menu.ShowRewardedOrvikElseNimbo),
            ("RATE US", menu.Rateus),
            ("NETWORK ON / OFF", menu.ToggleNetwork),
            ("RESTART", menu.Restart),
        };
        // Buttons are 300 wide, so this column spans x 64 to 364 and the next 384 to 684, leaving
        // 20 between them.
        Column(canvas, left, 64);
        Column(canvas, right, 384);

        BuildPromotion(canvas);
        FrontendKit.KeyHints(canvas, "Mouse, or Tab / arrows and Enter  ·  an ad closes with Esc or Enter");
    }

    /// <summary>
    /// Stacks the buttons in array order, with row i starting at 168 + 62 * i. The seventh entry
    /// starts at 540 and ends at 592, and rows stay 10 apart because a button is 52 high. The text
    /// doubles as the object's name, so it should be unique within the menu.
    /// </summary>
    private static void Column(SceneObject canvas, (string Text, Action Call)[] buttons, float x)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiBuild.Button(canvas, buttons[i].Text, Place.TopLeft(x, 168 + i * 62, 300, 52), buttons[i].Call, ButtonKind.Secondary, name: buttons[i].Text);
            var caption = UiBuild.CaptionOf(b);
            if (caption != null) caption.FontSize = 18f;
        }
    }

    /// <summary>
    /// A name's index pairs it with the entry of linkStr at the same index, so the order matters.
    /// </summary>
    private static readonly string[] PromotedNames = { "HILL TRUCKS", "BIKE STUNTS", "CITY PARKING" };

    /// <summary>The in-house promotion: one generated picture per promoted app, each a button named by its index.</summary>
    private static void BuildPromotion(SceneObject canvas)
    {
        UiBuild.Label(canvas, "IN-HOUSE PROMOTION", Place.TopRight(40, 140, 480, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Promotion Heading");
        var panel = UiBuild.Node(canvas, "InHouseAds", Place.TopRight(40, 168, 480, 270));
        var ads = panel.Add<InHouseAds>();
        // The shorter list decides: three names with two links would give two buttons, so a new
        // promotion needs an entry in both.
        int n = Math.Min(PromotedNames.Length, ads.linkStr.Length);
        for (int i = 0; i < n; i++)
        {
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // All the buttons fill the same panel and so lie on top of one another. They also
            // share OpenLink, which leaves the index in the name as the only mark set here that
            // tells them apart.
            var b = UiBuild.Button(panel, "", Place.Fill(), ads.OpenLink, ButtonKind.Secondary, name: name);
            // 512 by 288 has the same 16:9 shape as the 480 by 270 panel; change both together or
            // the picture no longer matches its frame.
            var picture = TextureFactory.LoadingPicture(i, PromotedNames[i], "FREE ON THE STORE - PRESS TO OPEN", 512, 288);
            FrontendKit.PictureImage(b.Object, picture, Place.Fill(6), "Promotion Picture");
        }
        UiBuild.Label(canvas, "Pictures turn every 3 s; pressing one opens its store page", Place.TopRight(40, 446, 480, 24),
            UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Promotion Note");
    }
}
