/*
 * Lays out the parking interface on three canvases stacked by sort order: driving display at 0,
 * panels at 10, loading picture at 100. Build runs one builder per canvas, then gives the buttons
 * their player bindings and attaches two components to the driving controls' object. The buttons
 * are made without a click action and are exposed through public fields; only left, right and gas
 * are wired to DrivingControls here. Whatever appears over driving is built complete and then
 * switched off, so when Build returns only the driving display is on.
 */
using Game.Parking;
using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using Platform.Vehicles;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Parking;

/// <summary>
/// The parking scene's interface: the driving display (level, hits, gear, steering, gas, brake,
/// camera and pause) and, above it, the pause panel, the result panel with its rating prompt, and
/// the loading picture. Every key presses its on-screen control; the keys are the player's
/// bindings (the constants are the game's defaults) and the hints are written from them. The
/// pedals and steering buttons sit in a group the on-screen controls setting can put away.
/// </summary>
internal sealed class ParkingHud
{
    /// <summary>
    /// The driving buttons are created with Key.None and take their keys in Bind, so changing a
    /// value here does not change what a button answers.
    /// </summary>
    public const Key ForwardKey = Key.F, ReverseKey = Key.R, CameraKey = Key.C, PauseKey = Key.Escape, BrakeKey = Key.Space;
    /// <summary>
    /// RateKey and RateLaterKey differ from the rest: they go straight to the two rating buttons,
    /// outside the player's bindings.
    /// </summary>
    public const Key NextKey = Key.Enter, ReplayKey = Key.R, MenuKey = Key.M, RateKey = Key.Enter, RateLaterKey = Key.Escape;

    /// <summary>
    /// Holds steering, gas and brake only. Gears, camera and pause sit outside it and stay when the
    /// group is put away.
    /// </summary>
    public UiGroup OnScreenGroup = null!;
    public Label LevelText = null!, HitText = null!, Title = null!;
    public SceneObject GameoverPanel = null!, NextButton = null!, RateusPanel = null!, PausePanel = null!;
    public Button Forward = null!, Reverse = null!, Brake = null!, Pause = null!, Resume = null!, CameraSwitch = null!;
    public Button Replay = null!, Menu = null!, PauseReplay = null!, PauseMenu = null!, Next = null!, RateNow = null!, RateLater = null!;
    public Button Left = null!, Right = null!, Gas = null!;
    /// <summary>
    /// The loading canvas itself, which stays on; the part to show or hide is its first child.
    /// </summary>
    public SceneObject LoadingObject = null!;

    /// <summary>
    /// The fields are null until their builder has run, so use an instance only after this returns
    /// it.
    /// </summary>
    public static ParkingHud Build(DrivingControls controls)
    {
        var h = new ParkingHud();
        h.BuildDrivingDisplay(controls);
        h.BuildPanels();
        h.BuildLoading();
        // Has to follow the builders, because it reaches into buttons from both the driving
        // display and the panels.
        h.Bind(controls);
        controls.Object.Add<OnScreenControlsView>(v => { v.groups = new[] { h.OnScreenGroup }; v.controls = controls; });
        // The third cover is the loading picture, not its canvas: the canvas is on all the time
        // and would tell nothing about whether loading shows. ChildAt(0) relies on the picture
        // being the first thing added in BuildLoading.
        controls.Object.Add<DrivingCover>(d => { d.Controls = controls; d.Covers = new[] { h.PausePanel, h.GameoverPanel, h.LoadingObject.ChildAt(0) }; });
        return h;
    }

    private void BuildDrivingDisplay(DrivingControls controls)
    {
        var canvas = UiBuild.Canvas("Parking HUD", sortOrder: 0);
        canvas.Navigable = false;
        var root = canvas.Object;

        var info = UiBuild.Panel(root, Place.TopLeft(24, 24, 270, 112), "Level Panel").Object;
        LevelText = UiBuild.HudLabel(info, "LEVEL : 1", Place.TopLeft(20, 14, 230, 40), UiStyle.HeadingSize, TextAlign.Left, "Level");
        UiBuild.Label(info, "HITS", Place.TopLeft(20, 64, 90, 32), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Hits Caption");
        HitText = UiBuild.HudLabel(info, "0/3", Place.TopLeft(84, 58, 160, 40), UiStyle.HeadingSize, TextAlign.Left, "Hits");
        HitText.Color = UiStyle.Warning;

        Pause = UiBuild.IconButton(root, IconShape.Pause, Place.TopRight(24, 24, 72, 72), null, ButtonKind.Hud, Key.None, "Pause");
        // The 110 inset clears the pause button, which ends 24 + 72 = 96 from the right edge,
        // leaving a gap of 14.
        CameraSwitch = UiBuild.Button(root, "CAM", Place.TopRight(110, 24, 110, 72), null, ButtonKind.Hud, Key.None, name: "Camera");

        // The gear selector: forward and reverse, the chosen one lit.
        var gears = UiBuild.Panel(root, Place.BottomRight(36, 150, 160, 118), "Gear Panel", UiStyle.Hud).Object;
        UiBuild.Label(gears, "GEAR", Place.Top(0, 6, 140, 22), UiStyle.CaptionSize, UiStyle.TextDim, bold: true, name: "Gear Caption");
        Forward = UiBuild.Button(gears, "D", Place.BottomLeft(10, 10, 66, 72), null, ButtonKind.Secondary, Key.None, name: "Forward Gear");
        Reverse = UiBuild.Button(gears, "R", Place.BottomRight(10, 10, 66, 72), null, ButtonKind.Secondary, Key.None, name: "Reverse Gear");
        // Added after both gear buttons exist, since it is handed the references and not the
        // fields.
        gears.Add<GearLights>(g => { g.Forward = Forward; g.Reverse = Reverse; });

        // Between the steering buttons and the pedals: what every key does.
        var keys = UiBuild.Panel(root, Place.Bottom(0, 28, 640, 66), "Key Panel", UiStyle.Hud, shadow: false).Object;
        UiBuild.Label(keys, KeyHints.Driving("brake"), Place.Top(0, 9, 620, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Driving Keys");
        UiBuild.Label(keys, KeyHints.ParkingGears(), Place.Bottom(0, 9, 620, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Gear Keys");

        var buttons = UiBuild.Node(root, "Controller Buttons", Place.Fill());
        OnScreenGroup = buttons.Add<UiGroup>();
        Left = UiBuild.IconButton(buttons, IconShape.ChevronLeft, Place.BottomLeft(36, 36, 110, 110), null, ButtonKind.Hud, Key.None, "Left");
        Right = UiBuild.IconButton(buttons, IconShape.ChevronRight, Place.BottomLeft(162, 36, 110, 110), null, ButtonKind.Hud, Key.None, "Right");
        Gas = UiBuild.Button(buttons, "GAS", Place.BottomRight(36, 36, 130, 96), null, ButtonKind.Primary, Key.None, name: "Gas");
        // Its inset of 182 is the gas button's 36 + 130 plus a gap of 16; widen one and the other
        // has to move.
        Brake = UiBuild.Button(buttons, "BRAKE", Place.BottomRight(182, 36, 130, 96), null, ButtonKind.Danger, Key.None, name: "Brake");
        buttons.Add<KeyLights>(k => { k.Controls = controls; k.Gas = Gas; k.Left = Left; k.Right = Right; });
        // Steering and gas report being held, so they use press and release. Brake is not in this
        // list; it gets its binding in Bind.
        Hold(Left, controls, DrivingButton.Left);
        Hold(Right, controls, DrivingButton.Right);
        Hold(Gas, controls, DrivingButton.Gas);
    }

    /// <summary>Every control answers the player's keys and gamepad button for its action (steering, gas and brake come from the sticks and triggers).</summary>
    private void Bind(DrivingControls controls)
    {
        BindingsApply.Bind(controls);
        BindingsApply.Bind(Reverse, GameAction.ReverseGear);
        BindingsApply.Bind(Forward, GameAction.DriveGear);
        // The brake control holds with the car's handbrake key and button, as the car's own handbrake does.
        BindingsApply.Bind(Brake, GameAction.Handbrake);
        BindingsApply.Bind(CameraSwitch, GameAction.ParkingCamera);
        BindingsApply.Bind(Pause, GameAction.Pause);
        // Pause and Resume share one action, so the same key opens and closes the panel. Replay
        // and Menu are likewise each bound twice, once for the pause panel and once for the result
        // panel.
        BindingsApply.Bind(Resume, GameAction.Pause);
        BindingsApply.Bind(PauseReplay, GameAction.Replay);
        BindingsApply.Bind(PauseMenu, GameAction.Menu);
        BindingsApply.Bind(Next, GameAction.Confirm);
        BindingsApply.Bind(Replay, GameAction.Replay);
        BindingsApply.Bind(Menu, GameAction.Menu);
        // The rating buttons got fixed keys when they were made, so only their gamepad buttons are
        // set here.
        RateNow.PadButton = GamepadButton.South;
        RateLater.PadButton = GamepadButton.East;
    }

    private static void Hold(Button b, DrivingControls controls, DrivingButton which)
    {
        // The state stays true from press to release, so each press needs its release to let the
        // control go.
        b.Press.Add(() => controls.SetButton(which, true));
        b.Release.Add(() => controls.SetButton(which, false));
    }

    private void BuildPanels()
    {
        var canvas = UiBuild.Canvas("Parking Panels", sortOrder: 10);
        // Its panels come up over driving: the arrows stay the steering keys (Tab still moves the focus).
        canvas.ArrowKeysNavigate = false;
        var root = canvas.Object;

        PausePanel = UiBuild.Node(root, "Pause Panel", Place.Fill());
        UiBuild.Scrim(PausePanel);
        var pause = UiBuild.Panel(PausePanel, Place.Center(0, 0, 440, 330), "Pause Box").Object;
        UiBuild.Title(pause, "PAUSED", Place.Top(0, 26, 380, 56));
        Resume = UiBuild.Button(pause, "RESUME", Place.Top(0, 104, 300, 62), null, ButtonKind.Primary, Key.None, IconShape.Play, "Resume");
        Resume.FocusFirst = true;
        // Offsets of 86 either side put the centres 172 apart; with a width of 164 that leaves a
        // gap of 8.
        PauseReplay = UiBuild.Button(pause, "REPLAY", Place.Top(-86, 186, 164, 58), null, ButtonKind.Secondary, Key.None, IconShape.Replay, "Pause Replay");
        PauseMenu = UiBuild.Button(pause, "MENU", Place.Top(86, 186, 164, 58), null, ButtonKind.Secondary, Key.None, IconShape.Menu, "Pause Menu");
        UiBuild.Label(pause, KeyHints.Pause("replay"), Place.Bottom(0, 18, 380, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Pause Keys");
        PausePanel.SwitchOn(false);

        GameoverPanel = UiBuild.Node(root, "Result Panel", Place.Fill());
        UiBuild.Scrim(GameoverPanel);
        var box = UiBuild.Panel(GameoverPanel, Place.Center(0, 0, 564, 380), "Result Box").Object;
        Title = UiBuild.Title(box, "", Place.Top(0, 28, 500, 60), name: "Result Title");
        var note = UiBuild.Label(box, "", Place.Top(0, 96, 500, 30), UiStyle.BodySize, UiStyle.Text, name: "Result Note");
        var cash = UiBuild.Label(box, "", Place.Top(0, 140, 500, 34), UiStyle.BodySize, UiStyle.AccentBright, bold: true, name: "Cash");
        // Read once while the interface is built, so Build has to run before the level pays
        // anything out; a reward paid earlier would already be counted in the starting amount.
        int cashAtStart = StoredValues.Cash();
        box.Add<CashLine>(c => { c.Label = cash; c.AtStart = cashAtStart; });
        // Centred whether two or three controls show.
        var row = UiBuild.Row(box, Place.Bottom(0, 84, 524, 64), 16f, "Result Buttons").Object;
        // Three buttons of 164 and two gaps of 16 make 524, exactly the row's width, so a wider
        // button or a fourth one needs a wider row. With Next off, two buttons take 344.
        Replay = UiBuild.Button(row, "REPLAY", Place.Left(0, 0, 164, 60), null, ButtonKind.Secondary, Key.None, IconShape.Replay, "Replay");
        Menu = UiBuild.Button(row, "MENU", Place.Left(0, 0, 164, 60), null, ButtonKind.Secondary, Key.None, IconShape.Menu, "Menu");
        Next = UiBuild.Button(row, "NEXT", Place.Left(0, 0, 164, 60), null, ButtonKind.Primary, Key.None, IconShape.ChevronRight, "Next");
        // The hint names Enter for next: that is where the focus ring first shows too.
        Next.FocusFirst = true;
        NextButton = Next.Object;
        // Off from the start, so the result panel offers only replay and menu until other code
        // switches this on.
        NextButton.SwitchOn(false);
        var keys = UiBuild.Label(box, "", Place.Bottom(0, 34, 500, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Result Keys");
        // Title, note and key hint were created empty; this component receives all three with the
        // next button, so it is added once they exist.
        box.Add<ResultNote>(r => { r.Title = Title; r.Note = note; r.Keys = keys; r.Next = NextButton; });

        // The rating prompt sits over the result box after the seventh level is won.
        RateusPanel = UiBuild.Node(GameoverPanel, "Rate Us Panel", Place.Fill());
        UiBuild.Scrim(RateusPanel);
        var rate = UiBuild.Panel(RateusPanel, Place.Center(0, 0, 460, 290), "Rate Box").Object;
        UiBuild.Title(rate, "ENJOYING IT?", Place.Top(0, 26, 420, 56));
        var ask = UiBuild.Label(rate, "Seven levels parked! Would you rate the game?", Place.Top(0, 92, 400, 60), UiStyle.BodySize, UiStyle.TextDim, name: "Rate Question");
        // The question has a box 400 wide and 60 high, which leaves room for a second line.
        ask.Wrap = true;
        RateNow = UiBuild.Button(rate, "RATE", Place.Bottom(-88, 40, 160, 58), null, ButtonKind.Primary, RateKey, IconShape.Star, "Rate Now");
        RateNow.FocusFirst = true;
        RateLater = UiBuild.Button(rate, "LATER", Place.Bottom(88, 40, 160, 58), null, ButtonKind.Secondary, RateLaterKey, name: "Rate Later");
        // Plain text, unlike the hints made by KeyHints: change it together with RateKey and
        // RateLaterKey.
        UiBuild.Label(rate, "Enter rate  ·  Esc later", Place.Bottom(0, 12, 400, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Rate Keys");
        RateusPanel.Add<MyRateUs>();
        RateusPanel.SwitchOn(false);
        GameoverPanel.SwitchOn(false);
    }

    private void BuildLoading()
    {
        var canvas = UiBuild.Canvas("Loading", sortOrder: 100);
        LoadingObject = canvas.Object;
        // Fully opaque and filling the canvas, so nothing of the scene shows through. Keep it the
        // first child, because Build looks it up by position.
        var picture = UiBuild.Image(LoadingObject, Place.Fill(), new Color(12, 15, 22, 255), "Loading Picture");
        UiBuild.Title(picture.Object, "PARKING", Place.Center(0, 40, 800, 80));
        UiBuild.Label(picture.Object, "LOADING…", Place.Center(0, -30, 600, 40), UiStyle.HeadingSize, UiStyle.AccentBright, bold: true, name: "Loading Text");
        // Switches off the picture and leaves the canvas on, so showing the loading screen means
        // switching on this child, not LoadingObject.
        picture.Object.SwitchOn(false);
    }
}
