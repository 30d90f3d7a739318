using Platform.Core;
using Platform.Audio;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// The race's interface: the always-on readouts (level, position, lap, speed, minimap), the race
/// clock, the driving controls and race buttons that appear at the start, the preparing panel with
/// the countdown, the pause panel, the result screen and the loading picture. Every key presses
/// its on-screen control, so a hidden or covered control ignores its key too. The keys and
/// gamepad buttons are the player's bindings, and every hint is written from them.
/// The phone-style controls (pedals, handbrake, steering, boost, drift) sit in groups the
/// on-screen controls setting can put away keys-only.
/// </summary>
internal sealed class RaceHud
{
    /// <summary>The game's default keys for the race's controls (the player's bindings may differ; see <see cref="KeyBindings"/>).</summary>
    public const Key BoostKey = Key.N, BoostAltKey = Key.LeftShift, RespawnKey = Key.R, PauseKey = Key.P, PauseAltKey = Key.Escape;
    public const Key AutoRaceKey = Key.T, CameraKey = Key.F, StartKey = Key.Enter, HandbrakeKey = Key.Space;
    public const Key DriftLeftKey = Key.Q, DriftRightKey = Key.E, NextKey = Key.Enter, ReplayKey = Key.R, MenuKey = Key.M;

    // always on
    public Label LevelText = null!, PositionText = null!, LapText = null!, SpeedText = null!, CountText = null!, CameraCaption = null!;
    public Image MapPicture = null!;
    public Canvas Readouts = null!;
    // race clock
    public Canvas TimerCanvas = null!;
    public Label TimerText = null!;
    public SoundSource WarningAudio = null!;
    // driving controls
    public Canvas DrivingCanvas = null!;
    public DrivingControls Controls = null!;
    public Button Left = null!, Right = null!, Gas = null!, Brake = null!, Handbrake = null!;
    public SceneObject ControllerButtons = null!, BrakeGroup = null!, BrakeLeftPos = null!, BrakeRightPos = null!;
    // race buttons
    public Canvas ButtonsCanvas = null!;
    public Button[] Boost = null!;
    public Button Respawn = null!, AutoRace = null!, CameraSwitch = null!, Pause = null!, DriftLeft = null!, DriftRight = null!;
    public SceneObject AutoMarker = null!, DriftButtons = null!, BoostReady = null!;
    /// <summary>The groups of phone-style controls the on-screen controls setting shows or puts away.</summary>
    public readonly List<UiGroup> OnScreenGroups = new();
    /// <summary>The pause control of the preparing panel and the count, before the race buttons appear.</summary>
    public Button EarlyPause = null!;
    // panels
    public SceneObject PreparingPanel = null!, Objective = null!, PausePanel = null!;
    public Label RaceSettingsText = null!;
    public Button Start = null!, Resume = null!, PauseRestart = null!, PauseMenu = null!;
    public SceneObject GameoverPanel = null!, NextButton = null!, DoubleButton = null!, RateusPanel = null!;
    public Button Next = null!, Replay = null!, Menu = null!, Double = null!, WatchReplay = null!;
    /// <summary>The result screen's way into the replay (fixed: the bound keys of the result panel are all taken).</summary>
    public const Key WatchReplayKey = Key.V;
    public const GamepadButton WatchReplayPad = GamepadButton.North;
    public Label ResultKeys = null!;
    public Label Title = null!, ResultPosition = null!, Distance = null!, Drift = null!, Time = null!, Total = null!;
    public Label RaceTime = null!, BestTime = null!, FinishBonus = null!, Doubled = null!, Balance = null!;
    public SceneObject[] DoubledRow = null!, OrderRowObjects = null!;
    public Label[] OrderPositions = null!, OrderNames = null!, OrderGaps = null!;
    public SceneObject LoadingObject = null!;

    public static RaceHud Build()
    {
        var h = new RaceHud();
        h.BuildReadouts();
        h.BuildClock();
        h.BuildDriving();
        h.BuildRaceButtons();
        h.BuildPreparing();
        h.BuildPause();
        h.BuildResult();
        h.BuildLoading();
        h.Bind();
        return h;
    }

    /// <summary>Every control answers the player's keys and gamepad button for its action (steering, gas and brake come from the sticks and triggers).</summary>
    private void Bind()
    {
        BindingsApply.Bind(Controls);
        BindingsApply.Bind(Handbrake, GameAction.Handbrake);
        BindingsApply.Bind(Boost[0], GameAction.Boost);
        BindingsApply.Bind(Respawn, GameAction.Respawn);
        BindingsApply.Bind(Pause, GameAction.Pause);
        BindingsApply.Bind(EarlyPause, GameAction.Pause);
        BindingsApply.Bind(Resume, GameAction.Pause);
        BindingsApply.Bind(CameraSwitch, GameAction.RaceCamera);
        BindingsApply.Bind(AutoRace, GameAction.AutoRace);
        BindingsApply.Bind(DriftLeft, GameAction.DriftLeft);
        BindingsApply.Bind(DriftRight, GameAction.DriftRight);
        BindingsApply.Bind(Start, GameAction.Confirm);
        BindingsApply.Bind(Next, GameAction.Confirm);
        BindingsApply.Bind(Replay, GameAction.Replay);
        BindingsApply.Bind(PauseRestart, GameAction.Replay);
        BindingsApply.Bind(Menu, GameAction.Menu);
        BindingsApply.Bind(PauseMenu, GameAction.Menu);
        // The left boost button is the right one's twin for the other hand: it answers no key of its own.
        Boost[1].Key = Boost[1].AltKey = Key.None;
    }

    /// <summary>A group the on-screen controls setting can put away, over <paramref name="o"/>'s branch.</summary>
    private SceneObject OnScreen(SceneObject o)
    {
        OnScreenGroups.Add(o.Add<UiGroup>());
        return o;
    }

    /// <summary>Small text straight over the world: a dark rim keeps it readable on sky and sand.</summary>
    private static Label Readable(Label l)
    {
        l.OutlineColor = new Color(0, 0, 0, 190);
        l.OutlineWidth = 1.5f;
        l.ShadowColor = new Color(0, 0, 0, 150);
        return l;
    }

    /// <summary>A line of key hints on a dark strip, so it reads over bright buildings as well as the road.</summary>
    private static Label KeyStrip(SceneObject parent, string text, in Place place, string name)
    {
        var strip = UiBuild.Image(parent, place, UiStyle.Hud, name, radius: 10f, takesPointer: false).Object;
        var l = UiBuild.Label(strip, text, Place.Fill(12, 0, 12, 0), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Center, name: name + " Text");
        l.ShadowColor = new Color(0, 0, 0, 150);
        return l;
    }

    private static Label Caption(SceneObject parent, string text, in Place place, TextAlign align = TextAlign.Left) =>
        UiBuild.Label(parent, text, place, UiStyle.CaptionSize, UiStyle.TextDim, align, bold: true, name: text + " Caption");

    private void BuildReadouts()
    {
        var canvas = UiBuild.Canvas("Race Readouts", sortOrder: 0);
        canvas.Navigable = false;
        Readouts = canvas;
        var root = canvas.Object;

        var info = UiBuild.Panel(root, Place.TopLeft(24, 24, 250, 150), "Race Panel", UiStyle.Hud).Object;
        LevelText = UiBuild.HudLabel(info, "LEVEL : 1", Place.TopLeft(20, 12, 210, 34), UiStyle.BodySize, TextAlign.Left, "Level");
        LevelText.Color = UiStyle.AccentBright;
        Caption(info, "POSITION", Place.TopLeft(20, 52, 120, 22));
        PositionText = UiBuild.HudLabel(info, "POS 1/1", Place.TopLeft(20, 70, 210, 40), UiStyle.HeadingSize, TextAlign.Left, "Position");
        LapText = UiBuild.HudLabel(info, "LAP 1/1", Place.TopLeft(20, 110, 210, 30), UiStyle.BodySize, TextAlign.Left, "Laps");

        // Speed: big whole km/h at the bottom centre.
        var speed = UiBuild.Panel(root, Place.Bottom(0, 22, 210, 96), "Speed Panel", UiStyle.Hud).Object;
        SpeedText = UiBuild.HudLabel(speed, "0", Place.Top(0, 4, 200, 64), 54f, TextAlign.Center, "Speed");
        UiBuild.Label(speed, "KM/H", Place.Bottom(0, 6, 200, 22), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, bold: true, name: "Speed Unit");

        // Minimap in the top right corner.
        var frame = UiBuild.Panel(root, Place.TopRight(24, 24, 228, 228), "Minimap Frame", UiStyle.Hud).Object;
        MapPicture = UiBuild.Image(frame, Place.Fill(8), Color.White, "Minimap", radius: 14f, takesPointer: false);

        CameraCaption = Readable(UiBuild.Label(root, "CHASE", Place.TopRight(24, 262, 228, 22), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Camera View"));

        // Pause works from the first frame: over the preparing panel and through the count, until
        // the race buttons take over. Its own canvas sits above the preparing panel, below the pause panel.
        var early = UiBuild.Canvas("Early Pause", sortOrder: 22);
        early.Navigable = false;
        EarlyPause = UiBuild.IconButton(early.Object, IconShape.Pause, Place.TopRight(264, 24, 68, 68), null, ButtonKind.Hud, Key.None, "Early Pause");

        // The countdown, over everything of the race but the panels.
        CountText = UiBuild.Label(root, "3", Place.Center(0, 60, 600, 200), 150f, UiStyle.Text, TextAlign.Center, bold: true, name: "Countdown");
        CountText.OutlineWidth = 4f;
        CountText.ShadowColor = new Color(0, 0, 0, 160);
        CountText.ShadowOffset = new System.Numerics.Vector2(0, 6);
    }

    private void BuildClock()
    {
        TimerCanvas = UiBuild.Canvas("Race Clock", sortOrder: 1, tag: "TimerCanvas");
        TimerCanvas.Navigable = false;
        TimerCanvas.Enabled = false;
        var box = UiBuild.Panel(TimerCanvas.Object, Place.Top(0, 22, 200, 76), "Clock Panel", UiStyle.Hud).Object;
        Caption(box, "TIME LEFT", Place.Top(0, 6, 180, 20), TextAlign.Center);
        TimerText = UiBuild.HudLabel(box, "", Place.Top(0, 24, 180, 48), 40f, TextAlign.Center, "Clock");
        WarningAudio = new SceneObject("Clock Warning", TimerCanvas.Object).Add<SoundSource>(s =>
        {
            s.Clip = RaceAssets.Shared.ClockWarning;
            s.Loop = true;
        });
    }

    private void BuildDriving()
    {
        DrivingCanvas = UiBuild.Canvas("Driving Controls", sortOrder: 2);
        DrivingCanvas.Navigable = false;
        DrivingCanvas.Enabled = false;
        var root = DrivingCanvas.Object;
        Controls = root.Add<DrivingControls>();

        ControllerButtons = UiBuild.Node(root, "Controller Buttons", Place.Fill());
        Left = UiBuild.IconButton(ControllerButtons, IconShape.ChevronLeft, Place.BottomLeft(30, 30, 120, 120), null, ButtonKind.Hud, Key.None, "Steer Left");
        Right = UiBuild.IconButton(ControllerButtons, IconShape.ChevronRight, Place.BottomLeft(166, 30, 120, 120), null, ButtonKind.Hud, Key.None, "Steer Right");

        OnScreen(ControllerButtons);
        Gas = UiBuild.Button(root, "GAS", Place.BottomRight(30, 30, 120, 130), null, ButtonKind.Primary, Key.None, name: "Gas");
        OnScreen(Gas.Object);
        // The brake group: right in the corner with auto race, left of the gas pedal without.
        BrakeRightPos = UiBuild.Node(root, "Brake Spot Auto", Place.BottomRight(30, 30, 260, 130));
        BrakeLeftPos = UiBuild.Node(root, "Brake Spot Manual", Place.BottomRight(166, 30, 260, 130));
        BrakeGroup = UiBuild.Node(root, "Brake Group", Place.BottomRight(30, 30, 260, 130));
        Brake = UiBuild.Button(BrakeGroup, "BRAKE", Place.Right(0, 0, 120, 130), null, ButtonKind.Danger, Key.None, name: "Brake");
        Handbrake = UiBuild.Button(BrakeGroup, "HAND", Place.Left(0, 0, 120, 130), null, ButtonKind.Hud, Key.None, name: "Handbrake");
        OnScreen(BrakeGroup);
        KeyStrip(root, KeyHints.Driving("handbrake"), Place.Bottom(0, 124, 520, 28), "Driving Keys");

        Hold(Left, Controls, DrivingButton.Left);
        Hold(Right, Controls, DrivingButton.Right);
        Hold(Gas, Controls, DrivingButton.Gas);
        Hold(Handbrake, Controls, DrivingButton.Handbrake);
        Hold(Brake, Controls, DrivingButton.Brake);
    }

    private static void Hold(Button b, DrivingControls controls, DrivingButton which)
    {
        b.Press.Add(() => controls.SetButton(which, true));
        b.Release.Add(() => controls.SetButton(which, false));
    }

    private void BuildRaceButtons()
    {
        ButtonsCanvas = UiBuild.Canvas("Race Buttons", sortOrder: 3);
        ButtonsCanvas.Navigable = false;
        ButtonsCanvas.Enabled = false;
        var root = ButtonsCanvas.Object;

        Boost = new Button[2];
        Boost[0] = BoostButton(root, "Boost Right", Place.BottomRight(30, 176, 140, 70));
        Boost[1] = BoostButton(root, "Boost Left", Place.BottomLeft(30, 176, 140, 70));
        // With the boost buttons put away, this says when a bottle has armed the boost.
        BoostReady = UiBuild.Panel(root, Place.Bottom(0, 160, 260, 40), "Boost Ready", UiStyle.Hud).Object;
        Readable(UiBuild.Label(BoostReady, "BOOST READY  ·  " + KeyBindings.Key1(GameAction.Boost), Place.Fill(), UiStyle.CaptionSize, UiStyle.Warning, TextAlign.Center, bold: true, name: "Boost Ready Text"));
        BoostReady.SwitchOn(false);

        Respawn = UiBuild.Button(root, "RESPAWN", Place.TopLeft(24, 186, 170, 52), null, ButtonKind.Hud, Key.None, IconShape.Replay, "Respawn");
        Pause = UiBuild.IconButton(root, IconShape.Pause, Place.TopRight(264, 24, 68, 68), null, ButtonKind.Hud, Key.None, "Pause");
        CameraSwitch = UiBuild.Button(root, "CAM", Place.TopRight(264, 104, 68, 52), null, ButtonKind.Hud, Key.None, name: "Camera");
        AutoRace = UiBuild.Button(root, "AUTO", Place.TopRight(264, 168, 68, 52), null, ButtonKind.Hud, Key.None, name: "Auto Race");
        AutoMarker = UiBuild.Image(AutoRace.Object, Place.TopRight(5, 5, 12, 12), UiStyle.Success, "Auto Marker", radius: 6f, takesPointer: false).Object;
        AutoMarker.SwitchOn(false);
        KeyStrip(root, KeyHints.RaceButtons(), Place.TopLeft(24, 248, 330, 28), "Race Keys");

        // Drift buttons: shown while the car is in a drift zone; the prompt between them stays when they are put away.
        DriftButtons = UiBuild.Node(root, "Drift Buttons", Place.Center(0, -150, 420, 90));
        DriftLeft = UiBuild.Button(DriftButtons, "DRIFT", Place.Left(0, 0, 180, 70), null, ButtonKind.Secondary, Key.None, IconShape.ChevronLeft, "Drift Left");
        DriftRight = UiBuild.Button(DriftButtons, "DRIFT", Place.Right(0, 0, 180, 70), null, ButtonKind.Secondary, Key.None, IconShape.ChevronRight, "Drift Right");
        OnScreen(DriftLeft.Object);
        OnScreen(DriftRight.Object);
        var driftKeys = UiBuild.Image(DriftButtons, Place.Center(0, 0, 180, 34), UiStyle.Hud, "Drift Prompt", radius: 10f, takesPointer: false).Object;
        Readable(UiBuild.Label(driftKeys, KeyHints.Drift(), Place.Fill(), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Center, bold: true, name: "Drift Keys"));
        DriftButtons.SwitchOn(false);
    }

    /// <summary>A boost button: its caption is child 0, the hint marker child 1; it stays dim until a bottle arms it.</summary>
    private Button BoostButton(SceneObject parent, string name, in Place place)
    {
        var b = UiBuild.Button(parent, "BOOST", place, null, ButtonKind.Primary, Key.None, name: name);
        OnScreen(b.Object);
        b.Object.Tag = "NosBtn";
        b.Usable = false;
        var hint = UiBuild.Node(b.Object, "Hint", Place.Top(0, -34, 120, 30));
        Readable(UiBuild.Label(hint, "TAP TO BOOST", Place.Fill(), UiStyle.CaptionSize, UiStyle.Warning, TextAlign.Center, bold: true, name: "Hint Text"));
        hint.SwitchOn(false);
        return b;
    }

    private void BuildPreparing()
    {
        var canvas = UiBuild.Canvas("Preparing", sortOrder: 20);
        PreparingPanel = UiBuild.Node(canvas.Object, "Preparing Panel", Place.Fill());
        // Child 0: the loading cover that hides the scene while it settles.
        var cover = UiBuild.Image(PreparingPanel, Place.Fill(), new Color(10, 13, 20, 255), "Loading Cover");
        UiBuild.Title(cover.Object, "GET READY", Place.Center(0, 40, 800, 80));
        // Nothing waits on a load here, and START already works: the line says what happens next.
        UiBuild.Label(cover.Object, "The count starts in a moment, or when you press START", Place.Center(0, -30, 760, 40), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Center, bold: true, name: "Cover Text");
        cover.Object.SwitchOn(false);

        Objective = UiBuild.Panel(PreparingPanel, Place.Bottom(0, 80, 760, 196), "Objective").Object;
        var text = UiBuild.Label(Objective, "", Place.Fill(30, 108, 30, 42), UiStyle.BodySize, UiStyle.Text, TextAlign.Center, bold: true, name: "Objective Text");
        text.Wrap = true;
        // The objective label must be the box's first child; the caption, the race settings and the start control follow.
        Caption(Objective, "OBJECTIVE", Place.Top(0, 16, 200, 22), TextAlign.Center).Color = UiStyle.AccentBright;
        RaceSettingsText = UiBuild.Label(Objective, "", Place.Bottom(0, 80, 700, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Center, bold: true, name: "Race Settings");
        Start = UiBuild.Button(Objective, "START", Place.Bottom(0, 18, 220, 54), null, ButtonKind.Primary, StartKey, IconShape.Play, "Start");
        Start.FocusFirst = true;
        // The key sits right beside the control it presses.
        UiBuild.Label(Objective, KeyHints.Start(), Place.Bottom(110 + 14 + 36, 33, 72, 24), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Start Key");
        Objective.SwitchOn(false);
    }

    private void BuildPause()
    {
        var canvas = UiBuild.Canvas("Pause Screen", sortOrder: 25);
        // It comes up over driving: the arrows stay the steering keys (Tab still moves the focus).
        canvas.ArrowKeysNavigate = false;
        PausePanel = UiBuild.Node(canvas.Object, "Pause Panel", Place.Fill());
        UiBuild.Scrim(PausePanel);
        var box = UiBuild.Panel(PausePanel, Place.Center(0, 0, 440, 330), "Pause Box").Object;
        UiBuild.Title(box, "PAUSED", Place.Top(0, 26, 400, 56));
        Resume = UiBuild.Button(box, "RESUME", Place.Top(0, 104, 300, 62), null, ButtonKind.Primary, Key.None, IconShape.Play, "Resume");
        Resume.FocusFirst = true;
        PauseRestart = UiBuild.Button(box, "RESTART", Place.Top(-96, 186, 180, 58), null, ButtonKind.Secondary, Key.None, IconShape.Replay, "Restart");
        PauseMenu = UiBuild.Button(box, "MENU", Place.Top(96, 186, 180, 58), null, ButtonKind.Secondary, Key.None, IconShape.Menu, "Pause Menu");
        UiBuild.Label(box, KeyHints.Pause("restart"), Place.Bottom(0, 18, 400, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Pause Keys");
        PausePanel.SwitchOn(false);
    }

    /// <summary>Rows of the finishing-order table: the biggest field and the player.</summary>
    public const int OrderRows = RaceVehicles.PoolSize + 1;

    private void BuildResult()
    {
        var canvas = UiBuild.Canvas("Result", sortOrder: 30);
        // It comes up over driving: the arrows stay the steering keys (Tab still moves the focus).
        canvas.ArrowKeysNavigate = false;
        GameoverPanel = UiBuild.Node(canvas.Object, "Result Panel", Place.Fill());
        UiBuild.Image(GameoverPanel, Place.Fill(), new Color(6, 8, 14, 150), "Result Shade");
        var box = UiBuild.Panel(GameoverPanel, Place.Center(0, 0, 940, 650), "Result Box").Object;
        Title = UiBuild.Title(box, "", Place.Top(0, 20, 900, 56), name: "Result Title");

        // Left: how the race went and every amount paid for it, adding up to the change in cash.
        var sums = UiBuild.Node(box, "Result Amounts", Place.TopLeft(30, 92, 420, 420));
        ResultPosition = Row(sums, "POSITION", 0, out _);
        RaceTime = Row(sums, "RACE TIME", 34, out _);
        BestTime = UiBuild.Label(sums, "", Place.TopRight(10, 66, 240, 26), UiStyle.CaptionSize, UiStyle.AccentBright, TextAlign.Right, bold: true, name: "Best Time");
        UiBuild.Image(sums, Place.TopLeft(10, 100, 400, 2), UiStyle.PanelBorder, "Rule Top", takesPointer: false);
        FinishBonus = Row(sums, "FINISH BONUS", 112, out _);
        Distance = Row(sums, "DISTANCE BONUS", 146, out _);
        Drift = Row(sums, "DRIFT BONUS", 180, out _);
        Time = Row(sums, "TIME BONUS", 214, out _);
        Doubled = Row(sums, "DOUBLE CASH", 248, out var doubledCaption);
        DoubledRow = new[] { Doubled.Object, doubledCaption.Object };
        foreach (var o in DoubledRow) o.SwitchOn(false);
        UiBuild.Image(sums, Place.TopLeft(10, 286, 400, 2), UiStyle.PanelBorder, "Rule", takesPointer: false);
        Total = Row(sums, "TOTAL", 296, out var totalCaption);
        Total.FontSize = UiStyle.HeadingSize;
        Total.Color = UiStyle.AccentBright;
        totalCaption.Color = UiStyle.Text;
        Balance = Row(sums, "CASH", 336, out _);

        // Right: the whole field in finishing order.
        var order = UiBuild.Node(box, "Finishing Order", Place.TopRight(30, 92, 440, 420));
        Caption(order, "FINISHING ORDER", Place.TopLeft(0, 0, 300, 22));
        OrderRowObjects = new SceneObject[OrderRows];
        OrderPositions = new Label[OrderRows];
        OrderNames = new Label[OrderRows];
        OrderGaps = new Label[OrderRows];
        for (int i = 0; i < OrderRows; i++)
        {
            var row = UiBuild.Node(order, "Order Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.TopLeft(0, 30 + i * 30, 440, 28));
            UiBuild.Image(row, Place.Fill(), i % 2 == 0 ? new Color(255, 255, 255, 14) : new Color(0, 0, 0, 0), "Stripe", 6f, takesPointer: false);
            OrderPositions[i] = UiBuild.Label(row, "", Place.Left(8, 0, 36, 28), UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: "Place");
            OrderNames[i] = UiBuild.Label(row, "", Place.Left(48, 0, 260, 28), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Left, bold: true, name: "Car");
            OrderGaps[i] = UiBuild.Label(row, "", Place.Right(8, 0, 130, 28), UiStyle.CaptionSize, UiStyle.Text, TextAlign.Right, name: "Gap");
            OrderRowObjects[i] = row;
            row.SwitchOn(false);
        }

        // Offered only while a rewarded video is ready; the caption says an ad plays before the cash doubles.
        Double = UiBuild.Button(box, "WATCH AD FOR CASH", Place.BottomLeft(40, 110, 380, 50), null, ButtonKind.Primary, Key.D, IconShape.Coin, "Double Cash");
        DoubleButton = Double.Object;
        DoubleButton.SwitchOn(false);
        var row2 = UiBuild.Node(box, "Result Buttons", Place.Bottom(0, 40, 880, 60));
        WatchReplay = UiBuild.Button(row2, "WATCH REPLAY", Place.Left(0, 0, 220, 56), null, ButtonKind.Secondary, WatchReplayKey, IconShape.Play, "Watch Replay");
        WatchReplay.PadButton = WatchReplayPad;
        Replay = UiBuild.Button(row2, "REPLAY", Place.Left(236, 0, 170, 56), null, ButtonKind.Secondary, ReplayKey, IconShape.Replay, "Replay");
        Menu = UiBuild.Button(row2, "MENU", Place.Left(422, 0, 150, 56), null, ButtonKind.Secondary, MenuKey, IconShape.Menu, "Menu");
        Next = UiBuild.Button(row2, "NEXT", Place.Right(0, 0, 290, 56), null, ButtonKind.Primary, NextKey, IconShape.ChevronRight, "Next");
        // The hint names Enter for next: that is where the focus ring first shows too.
        Next.FocusFirst = true;
        NextButton = Next.Object;
        NextButton.SwitchOn(false);
        ResultKeys = UiBuild.Label(box, KeyHints.Result(next: true), Place.Bottom(0, 12, 880, 24), UiStyle.CaptionSize, UiStyle.TextDim, name: "Result Keys");

        // The rating prompt of a won race is the star panel: a good score leads to the store through
        // the race's one rate action, which also stops the prompt from coming back.
        var rateAction = GameoverPanel.Add<MyRateUs>();
        RateusPanel = Game.Scenes.Frontend.StarRatingPanel.Build(GameoverPanel, box, rateAction.Yes).Object;
        GameoverPanel.SwitchOn(false);
    }

    private static Label Row(SceneObject box, string caption, float y, out Label captionLabel)
    {
        captionLabel = UiBuild.Label(box, caption, Place.TopLeft(10, y, 240, 32), UiStyle.BodySize, UiStyle.TextDim, TextAlign.Left, bold: true, name: caption + " Caption");
        return UiBuild.Label(box, "", Place.TopRight(10, y, 170, 32), UiStyle.BodySize, UiStyle.Text, TextAlign.Right, bold: true, name: caption);
    }

    private void BuildLoading()
    {
        var canvas = UiBuild.Canvas("Loading", sortOrder: 100);
        LoadingObject = canvas.Object;
        var picture = UiBuild.Image(LoadingObject, Place.Fill(), new Color(10, 13, 20, 255), "Loading Picture");
        UiBuild.Title(picture.Object, "RACING", Place.Center(0, 40, 800, 80));
        UiBuild.Label(picture.Object, "LOADING…", Place.Center(0, -30, 600, 40), UiStyle.HeadingSize, UiStyle.AccentBright, TextAlign.Center, bold: true, name: "Loading Text");
        picture.Object.SwitchOn(false);
    }
}
