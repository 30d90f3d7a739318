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
        // The banner, and an interstitial (or, every third time, the rating prompt) each time the menu opens.
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: true, askInterstitial: true);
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

    /// <summary>
    /// The settings screen: a canvas over the menu, shown by the settings control, closed by its own.
    /// Its settings are rows of one scrolling list, one after another: a new setting is one more row.
    /// </summary>
    private static SceneObject BuildSettings()
    {
        var root = FrontendKit.ModalScreen("Settings Screen", 10, 700, 640, "SETTINGS", out var panel);
        var manager = root.Add<SettingManager>();
        var list = UiBuild.ScrollView(panel, Place.Fill(20, 20, 20, 92), horizontal: false, spacing: 14, padding: 12, name: "Settings List");
        list.Bounds = ScrollBounds.Stop;
        var rows = list.Content!;

        var sound = SliderRow(rows, "SOUND EFFECTS", "Sound Slider");
        var music = SliderRow(rows, "MUSIC", "Music Slider");
        sound.ValueChanged.Add(manager.SetSound);
        music.ValueChanged.Add(manager.SetMusic);

        var steering = ChoiceRow(rows, "STEERING", "Steering Choices", new[] { "TILT", "BUTTONS" },
            "Tilt steers with the keys or a gamepad stick; Buttons adds on-screen arrows.", "Steering Note", i => manager.ChooseSteering(i == 0), out _);
        var onScreen = ChoiceRow(rows, "ON-SCREEN CONTROLS", "On-screen Choices", new[] { "AUTO", "ALWAYS", "NEVER" },
            "Auto shows the pedals and buttons when you click the road, and puts them away as you drive by keys.", "On-screen Note",
            manager.ChooseOnScreenControls, out _);
        var quality = ChoiceRow(rows, "GRAPHICS QUALITY", "Quality Choices", new[] { "LOW", "HIGH" }, "", "Quality Note",
            i => manager.GameQualitySettings(i), out var note);
        note.Object.Add<QualityNote>(n => n.Text = note);

        var controls = ControlsPanel.Build();
        var keysRow = UiBuild.Node(rows, "Controls Row", Place.TopLeft(0, 0, 620, 86));
        FrontendKit.SectionHeading(keysRow, "CONTROLS", Place.TopLeft(16, 0, 300, 24));
        UiBuild.Button(keysRow, "KEYS AND GAMEPAD", Place.TopLeft(16, 28, 300, 50), () => controls.SwitchOn(true), ButtonKind.Secondary, name: "Controls");
        UiBuild.Label(keysRow, "Change the key of any action.", Place.TopLeft(330, 40, 290, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Controls Note");

        manager.mySoundSlider = sound.Object;
        manager.myMusicSlider = music.Object;
        manager.controlImgs = steering;
        manager.onScreenImgs = onScreen;
        manager.qualitySettingImgs = quality;
        root.SwitchOn(false);
        return root;
    }

    private static Slider SliderRow(SceneObject rows, string title, string name)
    {
        var row = UiBuild.Node(rows, title + " Row", Place.TopLeft(0, 0, 620, 70));
        FrontendKit.SectionHeading(row, title, Place.TopLeft(16, 0, 300, 24));
        var slider = UiBuild.Slider(row, Place.TopLeft(10, 28, 500, 40), 0.5f, name: name);
        var pct = UiBuild.Label(row, "50%", Place.TopRight(16, 28, 80, 40), UiStyle.BodySize, UiStyle.Text, TextAlign.Right, bold: true, name: name + " Value");
        pct.Object.Add<SliderPercent>(p => { p.Slider = slider; p.Text = pct; });
        return slider;
    }

    /// <summary>A heading, side-by-side choices sharing the row's width, and a note under them.</summary>
    private static Image[] ChoiceRow(SceneObject rows, string title, string name, string[] captions, string noteText, string noteName,
        Action<int> chosen, out Label note)
    {
        var row = UiBuild.Node(rows, title + " Row", Place.TopLeft(0, 0, 620, 110));
        FrontendKit.SectionHeading(row, title, Place.TopLeft(16, 0, 400, 24));
        float width = (588f - 12f * (captions.Length - 1)) / captions.Length;
        var images = FrontendKit.Choices(row, Place.TopLeft(16, 28, 588, 50), name, captions, width, chosen);
        note = UiBuild.Label(row, noteText, Place.TopLeft(16, 84, 588, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: noteName);
        note.ShrinkToFit = true;
        return images;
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
