using System.Globalization;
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
        int cashAtStart = StoredValues.Cash();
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

    /// <summary>
    /// The driving keys obey the panels that cover the driving controls: while the pause or result
    /// panel or the loading picture is up, the car takes no input, from keys or buttons alike.
    /// </summary>
    private sealed class DrivingCover : Behaviour
    {
        public DrivingControls Controls = null!;
        public SceneObject[] Covers = Array.Empty<SceneObject>();

        protected override void OnFrame()
        {
            bool covered = false;
            for (int i = 0; i < Covers.Length; i++) covered |= Covers[i].IsLive;
            var car = Controls.Vehicle;
            if (car != null && car.IsAlive && car.CanControl == covered) car.CanControl = !covered;
        }
    }

    /// <summary>
    /// Rings the pedal and the arrows while the keyboard or a pad drives them, so the player sees the
    /// keys and the on-screen controls as one; repaints only when a ring comes or goes.
    /// </summary>
    private sealed class KeyLights : Behaviour
    {
        public DrivingControls Controls = null!;
        public Button Gas = null!, Left = null!, Right = null!;
        private const float Threshold = 0.2f;
        private static readonly Color Ring = new(255, 255, 255, 230);
        private Color _gasBorder, _arrowBorder;
        private float _gasWidth, _arrowWidth;
        private bool _gasLit, _leftLit, _rightLit;

        protected override void OnBeforeFirstFrame()
        {
            var g = Gas.Target!;
            _gasBorder = g.BorderColor;
            _gasWidth = g.BorderWidth;
            var a = Left.Target!;
            _arrowBorder = a.BorderColor;
            _arrowWidth = a.BorderWidth;
        }

        protected override void OnFrame()
        {
            float steer = Controls.Steer;
            Show(Gas, Controls.Gas > Threshold, ref _gasLit, _gasBorder, _gasWidth);
            Show(Left, steer < -Threshold, ref _leftLit, _arrowBorder, _arrowWidth);
            Show(Right, steer > Threshold, ref _rightLit, _arrowBorder, _arrowWidth);
        }

        private static void Show(Button b, bool lit, ref bool shown, Color border, float width)
        {
            if (lit == shown) return;
            shown = lit;
            var img = b.Target;
            if (img == null) return;
            img.BorderColor = lit ? Ring : border;
            img.BorderWidth = lit ? 3.5f : width;
        }
    }

    /// <summary>Lights the button of the gear in use; repaints only when the gear changes.</summary>
    private sealed class GearLights : Behaviour
    {
        public Button Forward = null!, Reverse = null!;
        private int _shown;

        protected override void OnFrame()
        {
            int d = MyGlobalValues.direction < 0 ? -1 : 1;
            if (d == _shown) return;
            _shown = d;
            Light(Forward, d > 0, UiStyle.Success);
            Light(Reverse, d < 0, UiStyle.Warning);
        }

        private static void Light(Button b, bool on, Color lit)
        {
            var img = b.Target;
            if (img != null) img.Color = on ? lit : UiStyle.Surface;
            var caption = UiBuild.CaptionOf(b);
            if (caption != null) caption.Color = on ? new Color(12, 15, 22, 255) : UiStyle.Text;
        }
    }

    /// <summary>The player's cash on the result panel, and what this level has paid so far.</summary>
    private sealed class CashLine : Behaviour
    {
        public Label Label = null!;
        public int AtStart;
        private int _shown = int.MinValue;

        protected override void OnFrame()
        {
            int cash = StoredValues.Cash();
            if (cash == _shown) return;
            _shown = cash;
            var text = "CASH  " + cash.ToString(CultureInfo.InvariantCulture);
            long earned = (long)cash - AtStart;
            if (earned > 0) text += "   (+" + earned.ToString(CultureInfo.InvariantCulture) + ")";
            Label.Text = text;
        }
    }

    /// <summary>A line under the result title, and the keys of the controls shown; rewritten only when the result changes.</summary>
    private sealed class ResultNote : Behaviour
    {
        public Label Title = null!, Note = null!, Keys = null!;
        public SceneObject Next = null!;
        private string? _title;
        private bool _next;

        protected override void OnCreated() => _title = null;

        protected override void OnFrame()
        {
            bool next = Next.IsSwitchedOn;
            if (ReferenceEquals(Title.Text, _title) && next == _next && _title != null) return;
            _title = Title.Text;
            _next = next;
            if (_title == "LEVEL WIN")
            {
                int n = MyGlobalValues.selectedLvl;
                var gm = ParkingGameManager.Instance;
                bool more = gm != null && n < gm.totalLvlsCount;
                Note.Text = more ? "Parked! Level " + (n + 1).ToString(CultureInfo.InvariantCulture) + " is open." : "Every level parked!";
            }
            else Note.Text = "Three hits. Take it slower this time.";
            Keys.Text = next ? "Enter next  ·  R replay  ·  M menu" : "R replay  ·  M menu";
        }
    }
}
