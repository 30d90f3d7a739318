using System.Globalization;
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// "MainMenu": the game's name, the cash, the two modes (each leads to the garage, then the level
/// map), and the settings, rate, more-games, privacy and exit controls; with the settings screen,
/// the exit prompt, the privacy notice and the shell's rating prompt on canvases of their own.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    /// <summary>Both modes lead to the level map; the garage has its own control.</summary>
    public const string NextScene = LevelSelectionScene.Name, GarageScene = "Garage";
    public const Key RaceKey = Key.R, ParkingKey = Key.P, GarageKey = Key.G, SettingsKey = Key.S, QuitKey = Key.Q;

    public static void Build()
    {
        var canvas = FrontendKit.Canvas("Menu Canvas");
        var menu = canvas.Add<MenuManager>();
        FrontendKit.Backdrop(canvas, 1, dim: 70, leftShade: 620);

        var title = UiBuild.Title(canvas, "CITY CAR", Place.TopLeft(64, 64, 640, 76), TextAlign.Left, "Game Title");
        title.FontSize = FrontendKit.HeroSize;
        var title2 = UiBuild.Title(canvas, "RACING", Place.TopLeft(64, 136, 640, 76), TextAlign.Left, "Game Title 2");
        title2.FontSize = FrontendKit.HeroSize;
        title2.Color = UiStyle.Accent;
        var tag = UiBuild.Label(canvas, "Race the city. Park like a pro.", Place.TopLeft(68, 214, 600, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Tagline");
        tag.ShadowColor = new Color(0, 0, 0, 150);
        FrontendKit.CashChip(canvas, 124);

        var settings = BuildSettings();
        var exit = BuildExitPrompt();

        // The two modes: the big choices of the screen.
        var race = ModeButton(canvas, "RACE", "Beat the field across the city", 282, ButtonKind.Primary, IconShape.Play, RaceKey);
        race.Click.Add(menu.Mode, true).Add(menu.SwitchScene, NextScene);
        var parking = ModeButton(canvas, "PARKING", "Park in the bay without a scratch", 390, ButtonKind.Secondary, IconShape.ChevronRight, ParkingKey);
        parking.Click.Add(menu.Mode, false).Add(menu.SwitchScene, NextScene);

        // The smaller controls.
        var row = UiBuild.Row(canvas, Place.TopLeft(64, 516, 800, 56), 12, "Menu Row").Object;
        row.Get<RowLayout>()!.MainAlign = LayoutAlign.Start;
        UiBuild.Button(row, "GARAGE", Place.TopLeft(0, 0, 164, 56), () => menu.SwitchScene(GarageScene), ButtonKind.Secondary, GarageKey, IconShape.Coin, "Garage");
        UiBuild.Button(row, "SETTINGS", Place.TopLeft(0, 0, 176, 56), () => settings.SwitchOn(true), ButtonKind.Secondary, SettingsKey, IconShape.Menu, "Settings");
        UiBuild.Button(row, "RATE US", Place.TopLeft(0, 0, 164, 56), menu.Rateus, ButtonKind.Ghost, Key.None, IconShape.Star, "Rate Us");
        UiBuild.Button(row, "MORE GAMES", Place.TopLeft(0, 0, 196, 56), menu.Moregames, ButtonKind.Ghost, name: "More Games");
        for (int i = 0; i < row.ChildCount; i++)
        {
            // One size for the row, whatever each caption's length.
            var c = row.ChildAt(i).FindChild("Text")?.Get<Label>();
            if (c != null) c.FontSize = 19f;
        }
        var privacy = UiBuild.Button(canvas, "Privacy policy", Place.TopLeft(64, 590, 200, 36), menu.PPolicy, ButtonKind.Ghost, name: "Privacy");
        var caption = UiBuild.CaptionOf(privacy);
        if (caption != null) { caption.FontSize = UiStyle.CaptionSize; caption.Color = UiStyle.TextDim; }

        UiBuild.IconButton(canvas, IconShape.Close, Place.TopRight(40, 34, 64, 64), exit.ShowExitPanel, ButtonKind.Secondary, Key.Escape, "Exit");
        FrontendKit.KeyHints(canvas, "R: race   ·   P: parking   ·   G: garage   ·   S: settings   ·   Arrows and Enter: choose   ·   Esc: exit");

        BuildPrivacyNotice();
        BuildRatingPrompt();
        FrontendKit.LoadingScreen(0);
        FrontendKit.MusicCue();
    }

    private static Button ModeButton(SceneObject canvas, string text, string line, float y, ButtonKind kind, IconShape icon, Key key)
    {
        var b = UiBuild.Button(canvas, text, Place.TopLeft(64, y, 440, 92), null, kind, key, icon, text);
        var caption = UiBuild.CaptionOf(b)!;
        caption.FontSize = 34f;
        caption.Align = TextAlign.Left;
        caption.Object.Get<UiRect>()!.Stretch(70, 30, 20, 6);
        var sub = UiBuild.Label(b.Object, line, Place.Fill(72, 10, 20, 52), UiStyle.CaptionSize,
            kind == ButtonKind.Primary ? new Color(255, 236, 214, 255) : UiStyle.TextDim, TextAlign.Left, name: "Line");
        sub.ShrinkToFit = true;
        var ic = b.Object.FindChild("Icon")!.Get<UiRect>()!;
        ic.Apply(Place.Left(24, 0, 32, 32));
        return b;
    }

    /// <summary>The settings screen: a canvas over the menu, shown by the settings control, closed by its own.</summary>
    private static SceneObject BuildSettings()
    {
        var root = FrontendKit.Canvas("Settings Screen", 10);
        var panel = FrontendKit.ModalPanel(root, 660, 560, "Settings Panel");
        var manager = root.Add<SettingManager>();
        UiBuild.Title(panel, "SETTINGS", Place.TopLeft(36, 26, 400, 48), TextAlign.Left, "Heading").FontSize = UiStyle.HeadingSize * 1.1f;
        UiBuild.IconButton(panel, IconShape.Close, Place.TopRight(24, 22, 56, 56), () => root.SwitchOn(false), ButtonKind.Ghost, Key.Escape, "Close");

        var sound = SliderRow(panel, "SOUND EFFECTS", 104, "Sound Slider");
        var music = SliderRow(panel, "MUSIC", 196, "Music Slider");
        sound.ValueChanged.Add(manager.SetSound);
        music.ValueChanged.Add(manager.SetMusic);

        FrontendKit.SectionHeading(panel, "STEERING", Place.TopLeft(36, 290, 300, 24));
        var steering = FrontendKit.Choices(panel, Place.TopLeft(36, 318, 588, 50), "Steering Choices", new[] { "TILT", "BUTTONS" }, 288,
            i => manager.ChooseSteering(i == 0));
        UiBuild.Label(panel, "Tilt steers with the keys or a gamepad stick; Buttons adds on-screen arrows.", Place.TopLeft(36, 374, 588, 24),
            UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Steering Note");

        FrontendKit.SectionHeading(panel, "GRAPHICS QUALITY", Place.TopLeft(36, 414, 300, 24));
        var quality = FrontendKit.Choices(panel, Place.TopLeft(36, 442, 588, 50), "Quality Choices", new[] { "LOW", "HIGH" }, 288,
            i => manager.ChooseQuality(i));
        var note = UiBuild.Label(panel, "", Place.TopLeft(36, 498, 588, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Quality Note");
        note.Object.Add<QualityNote>(n => n.Text = note);

        manager.mySoundSlider = sound.Object;
        manager.myMusicSlider = music.Object;
        manager.controlImgs = steering;
        manager.qualitySettingImgs = quality;
        root.SwitchOn(false);
        return root;
    }

    private static Slider SliderRow(SceneObject panel, string title, float y, string name)
    {
        FrontendKit.SectionHeading(panel, title, Place.TopLeft(36, y, 300, 24));
        var slider = UiBuild.Slider(panel, Place.TopLeft(30, y + 30, 500, 40), 0.5f, name: name);
        var pct = UiBuild.Label(panel, "50%", Place.TopRight(36, y + 30, 80, 40), UiStyle.BodySize, UiStyle.Text, TextAlign.Right, bold: true, name: name + " Value");
        pct.Object.Add<SliderPercent>(p => { p.Slider = slider; p.Text = pct; });
        return slider;
    }

    private static ExitManager BuildExitPrompt()
    {
        var root = FrontendKit.Canvas("ExitManager", 20);
        var exit = root.Add<ExitManager>();
        var prompt = UiBuild.Node(root, "Exit Panel", Place.Fill());
        var panel = FrontendKit.ModalPanel(prompt, 520, 260, "Exit Card");
        UiBuild.Title(panel, "Leave the game?", Place.TopLeft(36, 30, 448, 48), TextAlign.Left, "Question").FontSize = UiStyle.HeadingSize;
        UiBuild.Label(panel, "Your cash and cars are saved.", Place.TopLeft(36, 84, 448, 28), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Left, name: "Line");
        UiBuild.Button(panel, "STAY", Place.BottomLeft(36, 32, 210, 60), exit.HideExitPanel, ButtonKind.Secondary, Key.Escape, name: "Stay");
        UiBuild.Button(panel, "QUIT", Place.BottomRight(36, 32, 210, 60), exit.QuitGame, ButtonKind.Danger, QuitKey, name: "Quit");
        UiBuild.Label(panel, "Esc: stay   ·   Q: quit", Place.TopLeft(36, 118, 448, 22), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Exit Keys");
        prompt.SwitchOn(false);
        return exit;
    }

    private static void BuildPrivacyNotice()
    {
        var root = FrontendKit.Canvas("PrivacyPolicy", 30);
        var canvas = root.Get<Canvas>()!;
        canvas.Enabled = false;
        var notice = root.Add<PrivacyPolicy>(p => p.panelCanvas = canvas);
        var panel = FrontendKit.ModalPanel(root, 620, 290, "Privacy Card");
        UiBuild.Title(panel, "Your privacy", Place.TopLeft(36, 30, 548, 48), TextAlign.Left, "Heading").FontSize = UiStyle.HeadingSize;
        var text = UiBuild.Label(panel, "We keep your progress and settings on this computer. Read how we handle your data in our privacy policy.",
            Place.TopLeft(36, 88, 548, 96), UiStyle.BodySize, UiStyle.TextDim, TextAlign.TopLeft, name: "Text");
        text.Wrap = true;
        UiBuild.Button(panel, "PRIVACY POLICY", Place.BottomLeft(36, 32, 250, 60), notice.PP, ButtonKind.Ghost, name: "Policy");
        UiBuild.Button(panel, "ACCEPT", Place.BottomRight(36, 32, 250, 60), notice.Accept, ButtonKind.Primary, Key.Enter, IconShape.Check, "Accept");
    }

    private static void BuildRatingPrompt()
    {
        var root = FrontendKit.Canvas("RateusManager", 40);
        var canvas = root.Get<Canvas>()!;
        canvas.Enabled = false;
        var prompt = root.Add<RateusManager>(r => r._canvas = canvas);
        var panel = FrontendKit.ModalPanel(root, 560, 300, "Rate Card");
        var stars = UiBuild.Row(panel, Place.TopLeft(0, 28, 560, 44), 10, "Stars").Object;
        for (int i = 0; i < 5; i++) UiBuild.Icon(stars, IconShape.Star, Place.TopLeft(0, 0, 40, 40), UiStyle.Warning, "Star " + (i + 1).ToString(CultureInfo.InvariantCulture));
        UiBuild.Title(panel, "Enjoying the ride?", Place.TopLeft(0, 84, 560, 44), TextAlign.Center, "Heading").FontSize = UiStyle.HeadingSize;
        UiBuild.Label(panel, "A rating helps other drivers find the game.", Place.TopLeft(0, 132, 560, 28), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Center, name: "Line");
        UiBuild.Button(panel, "NOT NOW", Place.BottomLeft(36, 32, 220, 60), () => prompt.ShowRateusCanvas(false), ButtonKind.Ghost, Key.Escape, name: "Not Now");
        UiBuild.Button(panel, "RATE", Place.BottomRight(36, 32, 220, 60), prompt.Rate, ButtonKind.Primary, Key.Enter, IconShape.Star, "Rate");
    }
}

/// <summary>Shows a slider's value as a whole percentage, rewriting the text only when it changes.</summary>
public sealed class SliderPercent : Behaviour
{
    public Slider? Slider;
    public Label? Text;
    private int _shown = -1;
    private static readonly string[] Cache = MakeCache();

    private static string[] MakeCache()
    {
        var c = new string[101];
        for (int i = 0; i <= 100; i++) c[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return c;
    }

    protected override void OnAfterFrame()
    {
        if (Slider == null || Text == null) return;
        int pct = Math.Clamp((int)MathF.Round(Slider.Fraction * 100f), 0, 100);
        if (pct == _shown) return;
        _shown = pct;
        Text.Text = Cache[pct];
    }
}

/// <summary>Tells whether the machine's memory or its renderer holds the quality down, each time the settings open.</summary>
public sealed class QualityNote : Behaviour
{
    public Label? Text;

    protected override void OnEnabled()
    {
        if (Text != null)
            Text.Text = QualityProfile.Limited ? "This machine has little memory: it stays at Low."
                : QualityProfile.SoftwareRenderer ? "No graphics card is drawing the game: Low keeps it smooth."
                : "Low draws less, for older machines.";
    }
}
