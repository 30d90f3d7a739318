/*
 * Builds the main menu and wires its controls. Build lays out the menu canvas around one
 * MenuManager, and gives the settings, exit, privacy and rating screens canvases of their own,
 * numbered 10, 20, 30 and 40. Settings and exit come before the controls, because those controls
 * hold references to them; the privacy and rating screens hand nothing back and are left to their
 * own managers. Race and parking record the mode and go straight to the level map. Helpers make
 * the repeated pieces: mode buttons, and the heading rows that SettingsColumn stacks.
 */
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
    /// <summary>
    /// QuitKey is bound to QUIT inside the exit prompt, not to a control of the menu itself, where
    /// Escape opens that prompt.
    /// </summary>
    public const Key RaceKey = Key.R, ParkingKey = Key.P, GarageKey = Key.G, SettingsKey = Key.S, QuitKey = Key.Q;
    public const Key QuickRaceKey = Key.K, TimeTrialKey = Key.T, RecordsKey = Key.B;
    /// <summary>Opens the display screen from the settings.</summary>
    public const Key DisplayKey = Key.D;

    public static void Build()
    {
        var canvas = FrontendKit.Canvas("Menu Canvas");
        var menu = canvas.Add<MenuManager>();
        // The game's own street behind the controls, darker down the left where they stand.
        MenuBackdrop.Build(canvas, dim: 40, leftShade: 620);

        var title = UiBuild.Title(canvas, "CITY CAR", Place.TopLeft(64, 64, 640, 76), TextAlign.Left, "Game Title");
        title.FontSize = FrontendKit.HeroSize;
        var title2 = UiBuild.Title(canvas, "RACING", Place.TopLeft(64, 136, 640, 76), TextAlign.Left, "Game Title 2");
        title2.FontSize = FrontendKit.HeroSize;
        title2.Color = UiStyle.Accent;
        var tag = UiBuild.Label(canvas, "Race the city. Park like a pro.", Place.TopLeft(68, 214, 600, 30), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Tagline");
        tag.ShadowColor = new Color(0, 0, 0, 150);
        FrontendKit.CashChip(canvas, 124);

        // Both are needed further down: the SETTINGS button captures the settings root, and the
        // corner button binds to a method of the exit manager.
        var settings = BuildSettings();
        var exit = BuildExitPrompt();

        // The two modes: the big choices of the screen.
        var race = ModeButton(canvas, "RACE", "Beat the field across the city", 282, ButtonKind.Primary, IconShape.Play, RaceKey);
        // The mode goes in ahead of the scene switch: the level map reads the racing flag once,
        // while it is being built, to pick its backdrop and captions.
        race.Click.Add(menu.Mode, true).Add(menu.SwitchScene, NextScene);
        // The first arrow key lands on the big choice, not on the exit in the corner.
        race.FocusFirst = true;
        // More ways to race, beside the campaign.
        var quick = UiBuild.Button(canvas, "QUICK RACE", Place.TopLeft(520, 282, 250, 42), null, ButtonKind.Secondary, QuickRaceKey, IconShape.ChevronRight, "Quick Race");
        // Quick race and time trial pass true as well, so they count as racing, but they lead to
        // the race setup scenes and skip the level map.
        quick.Click.Add(menu.Mode, true).Add(menu.SwitchScene, RaceSetupScene.QuickRaceName);
        // The two small buttons together match the height of RACE: 332 + 42 = 374, and 282 + 92 =
        // 374. Move one and the right edge of the block no longer lines up.
        var trial = UiBuild.Button(canvas, "TIME TRIAL", Place.TopLeft(520, 332, 250, 42), null, ButtonKind.Secondary, TimeTrialKey, IconShape.ChevronRight, "Time Trial");
        trial.Click.Add(menu.Mode, true).Add(menu.SwitchScene, RaceSetupScene.TimeTrialName);
        var parking = ModeButton(canvas, "PARKING", "Park in the bay without a scratch", 390, ButtonKind.Secondary, IconShape.ChevronRight, ParkingKey);
        // False selects parking; the target scene is the same as for RACE, so the mode is what
        // tells the two apart.
        parking.Click.Add(menu.Mode, false).Add(menu.SwitchScene, NextScene);

        // The smaller controls.
        var row = UiBuild.Row(canvas, Place.TopLeft(64, 516, 960, 56), 12, "Menu Row").Object;
        // The buttons pack from the left. Their widths add up to 864 and the four gaps of 12 to
        // 48, so 912 of the row's 960 is taken and another button would need a wider row.
        row.Get<RowLayout>()!.MainAlign = LayoutAlign.Start;
        UiBuild.Button(row, "GARAGE", Place.TopLeft(0, 0, 164, 56), () => menu.SwitchScene(GarageScene), ButtonKind.Secondary, GarageKey, IconShape.Coin, "Garage");
        UiBuild.Button(row, "SETTINGS", Place.TopLeft(0, 0, 176, 56), () => settings.SwitchOn(true), ButtonKind.Secondary, SettingsKey, IconShape.Menu, "Settings");
        UiBuild.Button(row, "RECORDS", Place.TopLeft(0, 0, 164, 56), () => menu.SwitchScene(RecordsScene.Name), ButtonKind.Secondary, RecordsKey, IconShape.Star, "Records");
        UiBuild.Button(row, "RATE US", Place.TopLeft(0, 0, 164, 56), menu.Rateus, ButtonKind.Ghost, Key.None, IconShape.Star, "Rate Us");
        UiBuild.Button(row, "MORE GAMES", Place.TopLeft(0, 0, 196, 56), menu.Moregames, ButtonKind.Ghost, name: "More Games");
        // Captions are found by the child name "Text"; a child without such a label is passed
        // over.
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
        // The letters come from the key constants, so a rebound key shows up here by itself; Esc
        // is written out and has to be kept in step with the exit button by hand.
        FrontendKit.KeyHints(canvas, KeyNames.Of(RaceKey) + ": race   ·   " + KeyNames.Of(QuickRaceKey) + ": quick race   ·   " + KeyNames.Of(TimeTrialKey) + ": time trial   ·   "
            + KeyNames.Of(ParkingKey) + ": parking   ·   " + KeyNames.Of(GarageKey) + ": garage   ·   " + KeyNames.Of(RecordsKey) + ": records   ·   "
            + KeyNames.Of(SettingsKey) + ": settings   ·   Esc: exit");

        BuildPrivacyNotice();
        BuildRatingPrompt();
        FrontendKit.LoadingScreen(0);
        // The banner only: an interstitial on every return to the menu spoiled play.
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: true, askInterstitial: false);
        FrontendKit.MusicCue();
    }

    /// <summary>
    /// The caption text doubles as the object's name. With a height of 92, the buttons at 282 and
    /// 390 stand 16 apart.
    /// </summary>
    private static Button ModeButton(SceneObject canvas, string text, string line, float y, ButtonKind kind, IconShape icon, Key key)
    {
        var b = UiBuild.Button(canvas, text, Place.TopLeft(64, y, 440, 92), null, kind, key, icon, text);
        var caption = UiBuild.CaptionOf(b)!;
        caption.FontSize = 34f;
        caption.Align = TextAlign.Left;
        // The caption starts at 70, clear of the icon, which spans 24 to 56, and keeps to the
        // upper part of the button so that the line below it has room.
        caption.Object.Get<UiRect>()!.Stretch(70, 30, 20, 6);
        var sub = UiBuild.Label(b.Object, line, Place.Fill(72, 10, 20, 52), UiStyle.CaptionSize,
            kind == ButtonKind.Primary ? new Color(255, 236, 214, 255) : UiStyle.TextDim, TextAlign.Left, name: "Line");
        sub.ShrinkToFit = true;
        // Relies on the button having a child named "Icon" with a UiRect; without one this throws
        // while the menu is being built.
        var ic = b.Object.FindChild("Icon")!.Get<UiRect>()!;
        ic.Apply(Place.Left(24, 0, 32, 32));
        return b;
    }

    /// <summary>
    /// The settings screen: a canvas over the menu, shown by the settings control, closed by its own.
    /// Its settings are rows stacked in two columns (sound and view on the left, driving and controls
    /// on the right); a new setting is one more row.
    /// </summary>
    private static SceneObject BuildSettings()
    {
        // The returned root is what gets shown and hidden, while the rows and labels go into the
        // panel handed out beside it.
        var root = FrontendKit.ModalScreen("Settings Screen", 10, 1160, 640, "SETTINGS", out var panel);
        var manager = root.Add<SettingManager>();

        // On the 1160-wide panel the left column ends at 556 and the right one starts at 604. The
        // rows fill 414 of the 500 height on the left and 456 on the right; nothing checks that
        // height, so add it up before adding a row.
        var left = new SettingsColumn(panel, Place.TopLeft(36, 96, 520, 500), "Settings Left");
        var right = new SettingsColumn(panel, Place.TopRight(36, 96, 520, 500), "Settings Right");

        var sound = SliderRow(left, "SOUND EFFECTS", "Sound Slider");
        var music = SliderRow(left, "MUSIC", "Music Slider");
        sound.ValueChanged.Add(manager.SetSound);
        music.ValueChanged.Add(manager.SetMusic);
        // The order of the captions carries meaning: index 0, TILT, becomes true and BUTTONS
        // false.
        var steering = ChoiceRow(left, "STEERING", "Steering Choices", new[] { "TILT", "BUTTONS" },
            i => manager.ChooseSteering(i == 0), "Tilt steers with the keys or a gamepad stick; Buttons adds on-screen arrows.", "Steering Note");
        // The index itself is the quality passed on: 0 for LOW, 1 for HIGH.
        var quality = ChoiceRow(left, "GRAPHICS QUALITY", "Quality Choices", new[] { "LOW", "HIGH" },
            i => manager.ChooseQuality(i), "", "Quality Note");
        // ChoiceRow returns just the images, so its note is looked up again by name. It starts
        // empty, and the QualityNote component receives it.
        var note = left.Label("Quality Note");
        note.Object.Add<QualityNote>(n => n.Text = note);

        var onScreen = ChoiceRow(right, "ON-SCREEN CONTROLS", "On-screen Choices", new[] { "AUTO", "ALWAYS", "NEVER" },
            manager.ChooseOnScreenControls, "Auto shows the pedals and buttons when you click the road and puts them away as you drive by keys.", "On-screen Note");
        // The note is left empty here and handed to the manager below, as is the one for
        // difficulty.
        var assists = ChoiceRow(right, "DRIVING ASSISTS", "Assist Choices", new[] { "FULL", "LIGHT", "OFF" },
            i => manager.ChooseAssists(i), "", "Assists Note");
        // Difficulty is centred on NORMAL: EASY gives -1, NORMAL 0 and HARD 1. Reordering the
        // captions would change what each one sets.
        var difficulty = ChoiceRow(right, "DIFFICULTY", "Difficulty Choices", new[] { "EASY", "NORMAL", "HARD" },
            i => manager.ChooseDifficulty(i - 1), "", "Difficulty Note");
        // Both screens are built before the buttons whose click handlers capture them.
        var controls = ControlsPanel.Build();
        var display = DisplayPanel.Build(manager);
        // The two screens of their own share a row: the keys, and the window and monitor.
        var keysRow = right.Row("Controls Row", 78);
        FrontendKit.SectionHeading(keysRow, "CONTROLS", Place.TopLeft(0, 0, 250, 24));
        UiBuild.Button(keysRow, "KEYS AND GAMEPAD", Place.TopLeft(0, 28, 250, 50), () => controls.SwitchOn(true), ButtonKind.Secondary, name: "Controls");
        FrontendKit.SectionHeading(keysRow, "DISPLAY", Place.TopLeft(270, 0, 250, 24));
        UiBuild.Button(keysRow, "WINDOW AND SCREEN", Place.TopLeft(270, 28, 250, 50), () => display.SwitchOn(true), ButtonKind.Secondary, DisplayKey, name: "Display");

        // The manager was added before the rows so that their handlers could bind to it; its
        // references can be filled only now that the rows exist.
        manager.mySoundSlider = sound.Object;
        manager.myMusicSlider = music.Object;
        manager.controlImgs = steering;
        manager.onScreenImgs = onScreen;
        manager.qualitySettingImgs = quality;
        manager.assistImgs = assists;
        manager.difficultyImgs = difficulty;
        // These names must equal the note names given to ChoiceRow above; a mismatch throws and
        // the menu does not get built.
        manager.assistsNote = right.Label("Assists Note");
        manager.difficultyNote = right.Label("Difficulty Note");
        // The D is plain text, so a change to DisplayKey needs a change here too.
        UiBuild.Label(panel, "Arrows: move   ·   Enter: choose   ·   D: display   ·   Esc: close", Place.Bottom(0, 14, 600, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Settings Keys");
        UiBuild.Label(panel, Program.Title + " " + Platform.Services.BuildInfo.Version, Place.BottomRight(36, 14, 260, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Right, name: "About");
        root.SwitchOn(false);
        return root;
    }

    /// <summary>A column of setting rows, each placed under the one before.</summary>
    private sealed class SettingsColumn
    {
        public readonly SceneObject Object;
        /// <summary>
        /// Top of the next row, measured down from the top of the column; it only grows, so rows
        /// appear in the order they are requested.
        /// </summary>
        private float _y;
        /// <summary>
        /// The same 520 is written out in the columns' places and in ChoiceRow, so a new width has
        /// to be set in all of them.
        /// </summary>
        private const float Width = 520, Spacing = 18;

        public SettingsColumn(SceneObject panel, in Place place, string name) => Object = UiBuild.Node(panel, name, place);

        /// <summary>
        /// Places the row at the current offset, then moves the offset past it: after a 72-high row
        /// at 0, the next one starts at 72 + 18 = 90.
        /// </summary>
        public SceneObject Row(string name, float height)
        {
            var row = UiBuild.Node(Object, name, Place.TopLeft(0, _y, Width, height));
            _y += height + Spacing;
            return row;
        }

        /// <summary>
        /// Searches row by row and returns the first match, so note names should be unique within a
        /// column. A missing name throws instead of giving null.
        /// </summary>
        public Label Label(string name)
        {
            for (int i = 0; i < Object.ChildCount; i++)
            {
                var l = Object.ChildAt(i).FindChild(name)?.Get<Label>();
                if (l != null) return l;
            }
            throw new InvalidOperationException("No label " + name + " in " + Object.Name);
        }
    }

    /// <summary>A row: its heading and a slider with the value as a percentage.</summary>
    private static Slider SliderRow(SettingsColumn column, string title, string name)
    {
        var row = column.Row(title + " Row", 72);
        FrontendKit.SectionHeading(row, title, Place.TopLeft(0, 0, 300, 24));
        // The starting value of 0.5 agrees with the "50%" written beside it; from there
        // SliderPercent holds both the slider and the label.
        var slider = UiBuild.Slider(row, Place.TopLeft(-6, 30, 420, 40), 0.5f, name: name);
        var pct = UiBuild.Label(row, "50%", Place.TopRight(0, 30, 80, 40), UiStyle.BodySize, UiStyle.Text, TextAlign.Right, bold: true, name: name + " Value");
        pct.Object.Add<SliderPercent>(p => { p.Slider = slider; p.Text = pct; });
        return slider;
    }

    /// <summary>A row: its heading, side-by-side choices (one highlighted) and a line that explains the choice.</summary>
    private static Image[] ChoiceRow(SettingsColumn column, string title, string name, string[] captions, Action<int> chosen, string note, string noteName)
    {
        var row = column.Row(title + " Row", 108);
        FrontendKit.SectionHeading(row, title, Place.TopLeft(0, 0, 300, 24));
        // Shares the width left after the gaps of 12: two choices get (520 - 12) / 2 = 254 each,
        // three get (520 - 24) / 3, about 165.3. The cast keeps the fraction that integer division
        // would drop.
        float width = (520 - 12 * (captions.Length - 1)) / (float)captions.Length;
        var images = FrontendKit.Choices(row, Place.TopLeft(0, 28, 520, 50), name, captions, width, chosen);
        // The choices end at 28 + 50 = 78, and this line runs from 82 to 106, just inside the
        // row's 108.
        var line = UiBuild.Label(row, note, Place.TopLeft(0, 82, 520, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: noteName);
        line.ShrinkToFit = true;
        return images;
    }

    /// <summary>
    /// Returns the manager, not the canvas, since the menu needs only its ShowExitPanel for the
    /// corner button.
    /// </summary>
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
        // Only the inner panel is switched off; the root that carries the ExitManager stays on,
        // ready for the menu's call.
        prompt.SwitchOn(false);
        return exit;
    }

    private static void BuildPrivacyNotice()
    {
        var root = FrontendKit.Canvas("PrivacyPolicy", 30);
        var canvas = root.Get<Canvas>()!;
        // The notice starts hidden by disabling its canvas, while the object itself stays switched
        // on. The component is given that canvas, which is its handle for showing the notice.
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

    /// <summary>
    /// Follows the pattern of the privacy notice: a disabled canvas, handed to the manager that
    /// sits on the same object.
    /// </summary>
    private static void BuildRatingPrompt()
    {
        var root = FrontendKit.Canvas("RateusManager", 40);
        var canvas = root.Get<Canvas>()!;
        canvas.Enabled = false;
        var prompt = root.Add<RateusManager>(r => r._canvas = canvas);
        var panel = FrontendKit.ModalPanel(root, 560, 300, "Rate Card");
        var stars = UiBuild.Row(panel, Place.TopLeft(0, 28, 560, 44), 10, "Stars").Object;
        // The stars are pictures without click handlers, so no score is picked here; RATE is the
        // control that acts.
        for (int i = 0; i < 5; i++) UiBuild.Icon(stars, IconShape.Star, Place.TopLeft(0, 0, 40, 40), UiStyle.Warning, "Star " + (i + 1).ToString(CultureInfo.InvariantCulture));
        UiBuild.Title(panel, "Enjoying the ride?", Place.TopLeft(0, 84, 560, 44), TextAlign.Center, "Heading").FontSize = UiStyle.HeadingSize;
        UiBuild.Label(panel, "A rating helps other drivers find the game.", Place.TopLeft(0, 132, 560, 28), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Center, name: "Line");
        // Passing false puts the prompt away.
        UiBuild.Button(panel, "NOT NOW", Place.BottomLeft(36, 32, 220, 60), () => prompt.ShowRateusCanvas(false), ButtonKind.Ghost, Key.Escape, name: "Not Now");
        UiBuild.Button(panel, "RATE", Place.BottomRight(36, 32, 220, 60), prompt.Rate, ButtonKind.Primary, Key.Enter, IconShape.Star, "Rate");
    }
}
