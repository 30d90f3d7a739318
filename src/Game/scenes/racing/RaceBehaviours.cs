using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Game.Scenes;

/// <summary>Turns its object steadily about the world's vertical axis (boost bottles).</summary>
internal sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() => Transform.RotateLocal(Vector3.UnitY, DegreesPerSecond * GameTime.FrameTime);
}

/// <summary>
/// Keeps the wheels under the visible body while the body is yawed into a drift. The vehicle
/// controller places the wheels in the car's own frame; the drift turns only the body, so the
/// wheels are moved into the body's frame after every frame's updates.
/// </summary>
internal sealed class WheelsFollowBody : Behaviour
{
    public SceneObject? body;
    public SceneObject[] wheels = Array.Empty<SceneObject>();

    protected override void OnAfterFrame()
    {
        if (body == null || body.Transform.LocalRotation == Quaternion.Identity) return;
        var root = Transform;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i].Transform;
            w.LocalPosition = root.ToLocal(w.Position);
        }
    }
}

/// <summary>Points the chase camera and the driving controls at the car the race set up.</summary>
internal sealed class FollowRaceCar : Behaviour
{
    public ChaseCamera? chase;
    public DrivingControls? controls;

    protected override void OnBeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        var car = gm.Exists() ? gm!.GetPlayerController() : null;
        if (car == null) return;
        if (chase != null)
        {
            chase.Target = car;
            chase.Snap();
        }
        if (controls != null) controls.Vehicle = car;
    }
}

/// <summary>Cycles the chase camera through a few distances (the camera control).</summary>
internal sealed class CameraViews : Behaviour
{
    public ChaseCamera? chase;
    public Label? caption;

    private static readonly (string Name, float Distance, float Height, float LookAhead)[] Views =
    {
        ("CHASE", 6.4f, 2.2f, 3f),
        ("FAR", 10f, 3.6f, 4f),
        ("LOW", 4.6f, 1.25f, 6f),
    };

    private int _view;

    public void Next()
    {
        _view = (_view + 1) % Views.Length;
        Apply();
    }

    protected override void OnBeforeFirstFrame() => Apply();

    private void Apply()
    {
        var v = Views[_view];
        if (chase != null)
        {
            chase.Distance = v.Distance;
            chase.Height = v.Height;
            chase.LookAhead = v.LookAhead;
        }
        if (caption != null) caption.Text = v.Name;
    }
}

/// <summary>Shows the minimap camera's picture in the driving display.</summary>
internal sealed class MinimapPicture : Behaviour
{
    public Camera? mapCamera;
    public Image? image;

    protected override void OnAfterFrame()
    {
        if (mapCamera == null || image == null) return;
        var t = mapCamera.Picture;
        if (t.HasValue) image.Texture = t.Value;
    }
}

/// <summary>The on-screen steering buttons show only while steering by buttons is chosen.</summary>
internal sealed class SteeringButtonsShown : Behaviour
{
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    private int _shown = -1;

    protected override void OnFrame()
    {
        int show = DrivingControls.ShowsSteeringButtons ? 1 : 0;
        if (show == _shown) return;
        _shown = show;
        for (int i = 0; i < buttons.Length; i++) buttons[i].SwitchOn(show == 1);
    }
}

/// <summary>
/// The race readouts the controller does not keep: the speed in whole km/h, the lap ("LAP 2/3"),
/// the position among the cars ("POS 2/5") and the drift prompt. Every text is made before the race,
/// so nothing is built while racing.
/// </summary>
internal sealed class RaceReadouts : Behaviour
{
    public Label? speedText;
    public Label? lapText;
    public Label? positionText;
    public SceneObject? driftPrompt;
    public RaceOrder? standings;

    private static readonly string[] Numbers = MakeNumbers(1000);
    private string[] _laps = Array.Empty<string>();
    private string[,] _positions = new string[0, 0];
    private int _totalLaps = 1;
    private int _shownSpeed = -1, _shownLap = -1, _shownPos = -1, _shownField = -1;
    private int _drift = -1;
    private VehicleController? _car;
    private MyPlayer? _player;

    private static string[] MakeNumbers(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    protected override void OnBeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        if (!gm.Exists()) return;
        _car = gm!.GetPlayerController();
        _player = gm._myPlayerScript;
        _totalLaps = Math.Max(1, gm._gameplayActiveLvl?.totalLaps ?? 1);
        _laps = new string[_totalLaps + 1];
        for (int l = 1; l <= _totalLaps; l++) _laps[l] = "LAP " + Numbers[l] + "/" + Numbers[_totalLaps];
        const int most = 16;
        _positions = new string[most + 1, most + 1];
        for (int n = 1; n <= most; n++)
            for (int p = 1; p <= n; p++) _positions[p, n] = "POS " + Numbers[p] + "/" + Numbers[n];
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (speedText != null && _car != null)
        {
            int kmh = Math.Clamp((int)MathF.Round(_car.SpeedKmh), 0, Numbers.Length - 1);
            if (kmh != _shownSpeed) { _shownSpeed = kmh; speedText.Text = Numbers[kmh]; }
        }
        if (lapText != null && gm.Exists() && _laps.Length > 1)
        {
            int lap = Math.Clamp(gm!._lapCounter, 1, _totalLaps);
            if (lap != _shownLap) { _shownLap = lap; lapText.Text = _laps[lap]; }
        }
        if (positionText != null && standings != null)
        {
            int n = Math.Clamp(standings.CarCount, 1, _positions.GetLength(1) - 1);
            int p = Math.Clamp(standings.PlayerPosition, 1, n);
            if (p != _shownPos || n != _shownField) { _shownPos = p; _shownField = n; positionText.Text = _positions[p, n]; }
        }
        if (driftPrompt != null)
        {
            int d = _player.Exists() && _player!.isDriftZone && !MyGlobalValues.isRaceFinish ? 1 : 0;
            if (d != _drift) { _drift = d; driftPrompt.SwitchOn(d == 1); }
        }
    }
}

/// <summary>
/// Switches everything the race shows for the first time mid-race (the cars' effects, the lap and
/// finish lines, the action cameras) on and off once before the first frame, so that first showing
/// does not set it up (and allocate) in the middle of a race.
/// </summary>
internal sealed class EffectsWarmUp : Behaviour
{
    public SceneObject? hitParticles;
    private readonly List<MyAI> _found = new();
    private readonly List<SceneObject> _triggers = new();

    /// <summary>Tweens the race may run at once: the pulsing chevron boards of a circuit and the cars' and interface's own.</summary>
    public const int TweensAtOnce = 128;

    private readonly List<SceneObject> _warm = new();

    protected override void OnBeforeFirstFrame()
    {
        Platform.Tweens.TweenModule.Current.Reserve(TweensAtOnce);
        WarmTweenHooks();
        _warm.Clear();
        Toggle(hitParticles);
        var gm = GameManager.Instance;
        var player = gm.Exists() ? gm!._myPlayerScript : null;
        if (player.Exists())
        {
            Toggle(player!.nosEffect);
            Toggle(player.driftEffect);
            for (int i = 0; i < player.backLightTrails.Length; i++) Toggle(player.backLightTrails[i]);
        }
        _found.Clear();
        SceneObject.FindAll(_found);
        for (int i = 0; i < _found.Count; i++) Toggle(_found[i].nosEffect);
        _found.Clear();
        if (gm.Exists())
        {
            Toggle(gm!._lapLine);
            Toggle(gm._finishLine);
        }
        _triggers.Clear();
        SceneObject.FindAllTagged("ActionCam", _triggers);
        for (int i = 0; i < _triggers.Count; i++)
            for (int c = 0; c < _triggers[i].ChildCount; c++) Toggle(_triggers[i].ChildAt(c));
        _triggers.Clear();
        // All on together, then all off: the lists of what is drawn grow once to hold every
        // effect the race may show at the same time (several boosts at once, say).
        // Their colliders (the lap and finish lines) are built while they are on and kept.
        for (int i = 0; i < _warm.Count; i++) _warm[i].SwitchOn(true);
        Engine.Current?.GetModule<PhysicsWorld>()?.ApplyPendingChanges();
        for (int i = 0; i < _warm.Count; i++) _warm[i].SwitchOn(false);
        _warm.Clear();
    }

    private void Toggle(SceneObject? o)
    {
        if (o == null || o.IsSwitchedOn || _warm.Contains(o)) return;
        _warm.Add(o);
    }

    /// <summary>
    /// The first tween given a target or a completion call sets those hooks up for good; a boost
    /// or a bump is the race's first, so one still tween here does it before the start.
    /// </summary>
    private void WarmTweenHooks()
    {
        Platform.Tweens.Tween.Scale(Transform, Transform.LocalScale, 0.01f).OwnedBy(this).Then(_noop ??= Noop);
        Platform.Tweens.Tween.StopAll(this);
        Platform.Tweens.Tween.StopAll(Transform);
    }

    private Action? _noop;
    private static void Noop() { }
}
