using Game.Parking;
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
/// the loading picture. Every key presses its on-screen control.
/// </summary>
internal sealed class ParkingHud
{
    public const Key ForwardKey = Key.F, ReverseKey = Key.R, CameraKey = Key.C, PauseKey = Key.Escape, BrakeKey = Key.Space;
    public const Key NextKey = Key.Enter, ReplayKey = Key.R, MenuKey = Key.M, RateKey = Key.Enter, RateLaterKey = Key.Escape;

    public Label LevelText = null!, HitText = null!, Title = null!;
    public SceneObject GameoverPanel = null!, NextButton = null!, RateusPanel = null!, PausePanel = null!;
    public Button Forward = null!, Reverse = null!, Brake = null!, Pause = null!, Resume = null!, CameraSwitch = null!;
    public Button Replay = null!, Menu = null!, PauseReplay = null!, PauseMenu = null!, Next = null!, RateNow = null!, RateLater = null!;
    public Button Left = null!, Right = null!, Gas = null!;
    public SceneObject LoadingObject = null!;

    public static ParkingHud Build(DrivingControls controls)
    {
        var h = new ParkingHud();
        h.BuildDrivingDisplay(controls);
        h.BuildPanels();
        h.BuildLoading();
        h.BindGamepad();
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

        Pause = UiBuild.IconButton(root, IconShape.Pause, Place.TopRight(24, 24, 72, 72), null, ButtonKind.Hud, PauseKey, "Pause");
        CameraSwitch = UiBuild.Button(root, "CAM", Place.TopRight(110, 24, 110, 72), null, ButtonKind.Hud, CameraKey, name: "Camera");

        // The gear selector: forward and reverse, the chosen one lit.
        var gears = UiBuild.Panel(root, Place.BottomRight(36, 150, 160, 118), "Gear Panel", UiStyle.Hud).Object;
        UiBuild.Label(gears, "GEAR", Place.Top(0, 6, 140, 22), UiStyle.CaptionSize, UiStyle.TextDim, bold: true, name: "Gear Caption");
        Forward = UiBuild.Button(gears, "D", Place.BottomLeft(10, 10, 66, 72), null, ButtonKind.Secondary, ForwardKey, name: "Forward Gear");
        Reverse = UiBuild.Button(gears, "R", Place.BottomRight(10, 10, 66, 72), null, ButtonKind.Secondary, ReverseKey, name: "Reverse Gear");
        gears.Add<GearLights>(g => { g.Forward = Forward; g.Reverse = Reverse; });

        // Between the steering buttons and the pedals: what every key does.
        var keys = UiBuild.Panel(root, Place.Bottom(0, 28, 640, 66), "Key Panel", UiStyle.Hud, shadow: false).Object;
        UiBuild.Label(keys, "↑ W gas   ·   ↓ S brake   ·   ← → A D steer   ·   Space brake", Place.Top(0, 9, 620, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Driving Keys");
        UiBuild.Label(keys, "F drive   ·   R reverse   ·   C camera   ·   Esc pause", Place.Bottom(0, 9, 620, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Gear Keys");

        var buttons = UiBuild.Node(root, "Controller Buttons", Place.Fill());
        Left = UiBuild.IconButton(buttons, IconShape.ChevronLeft, Place.BottomLeft(36, 36, 110, 110), null, ButtonKind.Hud, Key.None, "Left");
        Right = UiBuild.IconButton(buttons, IconShape.ChevronRight, Place.BottomLeft(162, 36, 110, 110), null, ButtonKind.Hud, Key.None, "Right");
        Gas = UiBuild.Button(buttons, "GAS", Place.BottomRight(36, 36, 130, 96), null, ButtonKind.Primary, Key.None, name: "Gas");
        Brake = UiBuild.Button(buttons, "BRAKE", Place.BottomRight(182, 36, 130, 96), null, ButtonKind.Danger, BrakeKey, name: "Brake");
        buttons.Add<KeyLights>(k => { k.Controls = controls; k.Gas = Gas; k.Left = Left; k.Right = Right; });
        Hold(Left, controls, DrivingButton.Left);
        Hold(Right, controls, DrivingButton.Right);
        Hold(Gas, controls, DrivingButton.Gas);
    }

    /// <summary>The gamepad's buttons press the same controls as the keys (steering, gas and brake come from its sticks and triggers).</summary>
    private void BindGamepad()
    {
        Reverse.PadButton = GamepadButton.LeftShoulder;
        Forward.PadButton = GamepadButton.RightShoulder;
        // With the east button the car's handbrake holds too, as with Space.
        Brake.PadButton = GamepadButton.East;
        CameraSwitch.PadButton = GamepadButton.DPadUp;
        Pause.PadButton = GamepadButton.Start;
        Resume.PadButton = GamepadButton.Start;
        PauseReplay.PadButton = GamepadButton.West;
        PauseMenu.PadButton = GamepadButton.Back;
        Next.PadButton = GamepadButton.South;
        Replay.PadButton = GamepadButton.West;
        Menu.PadButton = GamepadButton.Back;
        RateNow.PadButton = GamepadButton.South;
        RateLater.PadButton = GamepadButton.East;
    }

    private static void Hold(Button b, DrivingControls controls, DrivingButton which)
    {
        b.Press.Add(() => controls.SetButton(which, true));
        b.Release.Add(() => controls.SetButton(which, false));
    }

    private void BuildPanels()
    {
        var canvas = UiBuild.Canvas("Parking Panels", sortOrder: 10);
        var root = canvas.Object;

        PausePanel = UiBuild.Node(root, "Pause Panel", Place.Fill());
        UiBuild.Scrim(PausePanel);
        var pause = UiBuild.Panel(PausePanel, Place.Center(0, 0, 440, 330), "Pause Box").Object;
        UiBuild.Title(pause, "PAUSED", Place.Top(0, 26, 380, 56));
        Resume = UiBuild.Button(pause, "RESUME", Place.Top(0, 104, 300, 62), null, ButtonKind.Primary, PauseKey, IconShape.Play, "Resume");
        PauseReplay = UiBuild.Button(pause, "REPLAY", Place.Top(-86, 186, 164, 58), null, ButtonKind.Secondary, ReplayKey, IconShape.Replay, "Pause Replay");
        PauseMenu = UiBuild.Button(pause, "MENU", Place.Top(86, 186, 164, 58), null, ButtonKind.Secondary, MenuKey, IconShape.Menu, "Pause Menu");
        UiBuild.Label(pause, "Esc resume  ·  R replay  ·  M menu", Place.Bottom(0, 18, 380, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Pause Keys");
        PausePanel.SwitchOn(false);

        GameoverPanel = UiBuild.Node(root, "Result Panel", Place.Fill());
        UiBuild.Scrim(GameoverPanel);
        var box = UiBuild.Panel(GameoverPanel, Place.Center(0, 0, 564, 380), "Result Box").Object;
        Title = UiBuild.Title(box, "", Place.Top(0, 28, 500, 60), name: "Result Title");
        var note = UiBuild.Label(box, "", Place.Top(0, 96, 500, 30), UiStyle.BodySize, UiStyle.Text, name: "Result Note");
        var cash = UiBuild.Label(box, "", Place.Top(0, 140, 500, 34), UiStyle.BodySize, UiStyle.AccentBright, bold: true, name: "Cash");
        int cashAtStart = SettingsStore.ReadInt(StoredKeys.TotalEarning);
        box.Add<CashLine>(c => { c.Label = cash; c.AtStart = cashAtStart; });
        // Centred whether two or three controls show.
        var row = UiBuild.Row(box, Place.Bottom(0, 84, 524, 64), 16f, "Result Buttons").Object;
        Replay = UiBuild.Button(row, "REPLAY", Place.Left(0, 0, 164, 60), null, ButtonKind.Secondary, ReplayKey, IconShape.Replay, "Replay");
        Menu = UiBuild.Button(row, "MENU", Place.Left(0, 0, 164, 60), null, ButtonKind.Secondary, MenuKey, IconShape.Menu, "Menu");
        Next = UiBuild.Button(row, "NEXT", Place.Left(0, 0, 164, 60), null, ButtonKind.Primary, NextKey, IconShape.ChevronRight, "Next");
        NextButton = Next.Object;
        NextButton.SwitchOn(false);
        var keys = UiBuild.Label(box, "", Place.Bottom(0, 34, 500, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Result Keys");
        box.Add<ResultNote>(r => { r.Title = Title; r.Note = note; r.Keys = keys; r.Next = NextButton; });

        // The rating prompt sits over the result box after the seventh level is won.
        RateusPanel = UiBuild.Node(GameoverPanel, "Rate Us Panel", Place.Fill());
        UiBuild.Scrim(RateusPanel);
        var rate = UiBuild.Panel(RateusPanel, Place.Center(0, 0, 460, 290), "Rate Box").Object;
        UiBuild.Title(rate, "ENJOYING IT?", Place.Top(0, 26, 420, 56));
        var ask = UiBuild.Label(rate, "Seven levels parked! Would you rate the game?", Place.Top(0, 92, 400, 60), UiStyle.BodySize, UiStyle.TextDim, name: "Rate Question");
        ask.Wrap = true;
        RateNow = UiBuild.Button(rate, "RATE", Place.Bottom(-88, 40, 160, 58), null, ButtonKind.Primary, RateKey, IconShape.Star, "Rate Now");
        RateLater = UiBuild.Button(rate, "LATER", Place.Bottom(88, 40, 160, 58), null, ButtonKind.Secondary, RateLaterKey, name: "Rate Later");
        UiBuild.Label(rate, "Enter rate  ·  Esc later", Place.Bottom(0, 12, 400, 22), UiStyle.CaptionSize, UiStyle.TextDim, name: "Rate Keys");
        RateusPanel.Add<MyRateUs>();
        RateusPanel.SwitchOn(false);
        GameoverPanel.SwitchOn(false);
    }

    private void BuildLoading()
    {
        var canvas = UiBuild.Canvas("Loading", sortOrder: 100);
        LoadingObject = canvas.Object;
        var picture = UiBuild.Image(LoadingObject, Place.Fill(), new Color(12, 15, 22, 255), "Loading Picture");
        UiBuild.Title(picture.Object, "PARKING", Place.Center(0, 40, 800, 80));
        UiBuild.Label(picture.Object, "LOADING…", Place.Center(0, -30, 600, 40), UiStyle.HeadingSize, UiStyle.AccentBright, bold: true, name: "Loading Text");
        picture.Object.SwitchOn(false);
    }
}
