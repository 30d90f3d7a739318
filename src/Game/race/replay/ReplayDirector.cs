using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>How the replay is filmed.</summary>
public enum ReplayView
{
    /// <summary>The broadcast: chase, trackside and helicopter shots taking turns.</summary>
    Tv,
    Chase,
    Trackside,
    Helicopter,
}

/// <summary>
/// Watching the race again from the result screen: the world stands still (time scale 0) while
/// every car of the recording is put where it was, and a camera of the replay's own films it like
/// a broadcast. Pause, slow motion, double speed, the camera, skipping to the finish and leaving go
/// through the replay bar's controls. Leaving puts every car back where the race left it.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public ReplayDirector? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The race scene's replay, if it has one (benchmarks and tests look at it).</summary>
    public static ReplayDirector? Instance => S.Instance;

    public const float SlowSpeed = 0.25f, FastSpeed = 2f;
    /// <summary>Skipping to the finish lands this long before the line.</summary>
    public const float SkipLead = 3f;
    public const float ChaseShotSeconds = 6f, HelicopterShotSeconds = 5f, TracksideShotLongest = 8f;

    public RaceRecorder? recorder;
    public SceneObject? resultPanel;
    public SceneObject? replayPanel;
    /// <summary>Race controls still on screen behind the result (the early pause): away while watching.</summary>
    public SceneObject?[] hiddenWhileWatching = Array.Empty<SceneObject?>();
    private bool[] _wasOn = Array.Empty<bool>();
    public Camera? tvCamera;
    public Label? viewText, clockText, speedText;
    /// <summary>The circuit's centre line the trackside cameras stand beside.</summary>
    public Game.Scenes.CircuitLayout? layout;
    public float roadHalfWidth = 9f;

    private readonly Vector3[] _savedPos = new Vector3[RaceRecorder.MaxCars];
    private readonly Quaternion[] _savedRot = new Quaternion[RaceRecorder.MaxCars];
    private float _savedScale = 1f;
    private float _t, _end;
    private ReplayView _view;
    private ReplayView _shot = ReplayView.Chase;
    private float _shotStarted;
    private Vector3 _trackside;
    private float _tracksideDistance;
    private int _side = 1;
    private bool _cameraPlaced;
    private string[] _clock = Array.Empty<string>();
    private int _clockShown = -1;

    public bool Watching { get; private set; }
    public bool Paused { get; private set; }
    public float Speed { get; private set; } = 1f;
    /// <summary>Race time the replay shows.</summary>
    public float Time => _t;
    public float End => _end;
    public ReplayView View => _view;
    /// <summary>The shot on screen now: in the broadcast, the one whose turn it is.</summary>
    public ReplayView Shot => _view == ReplayView.Tv ? _shot : _view;

    protected override void OnCreated() => S.Instance = this;

    // By now the race controller has set the level up; a won race moves the index on before any replay.
    protected override void OnBeforeFirstFrame() => layout ??= Game.Scenes.Circuits.ForLevel(MyGlobalValues.selectedLvl);

    protected override void OnDestroyed()
    {
        if (S.Instance == this) S.Instance = null;
    }

    /// <summary>WATCH REPLAY: from the result screen into the replay, from the start of the race.</summary>
    public void Watch()
    {
        if (Watching || recorder == null || recorder.Track.Samples < 2) return;
        var track = recorder.Track;
        for (int i = 0; i < track.Cars; i++)
        {
            var car = recorder.Car(i);
            if (car == null) continue;
            _savedPos[i] = car.Transform.Position;
            _savedRot[i] = car.Transform.Rotation;
        }
        _end = track.Duration;
        if (_clock.Length == 0)
        {
            // Every tenth of the longest race, written once: the clock then costs the replay nothing.
            _clock = new string[(int)(RaceRecorder.LongestRaceSeconds * 10f) + 2];
            for (int i = 0; i < _clock.Length; i++) _clock[i] = RaceSettings.FormatTime(i / 10f);
        }
        recorder.Paused = true;
        _savedScale = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.MuteVechicleAudio(true);
        if (resultPanel != null) resultPanel.SwitchOn(false);
        if (_wasOn.Length != hiddenWhileWatching.Length) _wasOn = new bool[hiddenWhileWatching.Length];
        for (int i = 0; i < hiddenWhileWatching.Length; i++)
        {
            var o = hiddenWhileWatching[i];
            _wasOn[i] = o != null && o.IsSwitchedOn;
            o?.SwitchOn(false);
        }
        if (replayPanel != null) replayPanel.SwitchOn(true);
        if (tvCamera != null) tvCamera.Object.SwitchOn(true);
        Watching = true;
        Paused = false;
        Speed = 1f;
        _t = 0f;
        _view = ReplayView.Tv;
        StartShot(ReplayView.Chase);
        ShowSpeed();
        Place();
    }

    /// <summary>Back to the result screen, every car where the race left it.</summary>
    public void Leave()
    {
        if (!Watching) return;
        Watching = false;
        var track = recorder!.Track;
        for (int i = 0; i < track.Cars; i++) recorder.Car(i)?.Transform.SetPose(_savedPos[i], _savedRot[i]);
        recorder.Paused = false;
        if (tvCamera != null) tvCamera.Object.SwitchOn(false);
        if (replayPanel != null) replayPanel.SwitchOn(false);
        if (resultPanel != null) resultPanel.SwitchOn(true);
        for (int i = 0; i < hiddenWhileWatching.Length; i++)
            if (_wasOn[i]) hiddenWhileWatching[i]?.SwitchOn(true);
        GameTime.TimeScale = _savedScale;
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.MuteVechicleAudio(false);
    }

    public void TogglePause()
    {
        if (!Watching) return;
        // At the end, play again from the start.
        if (Paused && _t >= _end) _t = 0f;
        Paused = !Paused;
        ShowSpeed();
    }

    public void ToggleSlow() => SetSpeed(Speed == SlowSpeed ? 1f : SlowSpeed);
    public void ToggleFast() => SetSpeed(Speed == FastSpeed ? 1f : FastSpeed);

    private void SetSpeed(float s)
    {
        if (!Watching) return;
        Speed = s;
        ShowSpeed();
    }

    /// <summary>Broadcast, then each camera on its own, then the broadcast again.</summary>
    public void NextView()
    {
        if (!Watching) return;
        _view = (ReplayView)(((int)_view + 1) % 4);
        StartShot(_view == ReplayView.Tv ? ReplayView.Chase : _view);
    }

    public void SkipToFinish()
    {
        if (!Watching) return;
        float finish = recorder != null && !float.IsNaN(recorder.FinishTime) ? recorder.FinishTime : _end;
        _t = Math.Clamp(finish - SkipLead, 0f, _end);
        StartShot(_view == ReplayView.Tv ? ReplayView.Trackside : _view);
    }

    protected override void OnFrame()
    {
        if (!Watching) return;
        if (!Paused)
        {
            _t += GameTime.RealFrameTime * Speed;
            if (_t >= _end)
            {
                _t = _end;
                Paused = true;
                ShowSpeed();
            }
        }
        Place();
    }

    /// <summary>Every car where the recording has it now, and the camera after it.</summary>
    private void Place()
    {
        var track = recorder!.Track;
        for (int i = 0; i < track.Cars; i++)
        {
            var car = recorder.Car(i);
            if (car == null) continue;
            track.PoseAt(i, _t, out var p, out var q);
            car.Transform.SetPose(p, q);
        }
        track.PoseAt(0, _t, out var pos, out var rot);
        Film(pos, rot);
        int tenth = (int)(_t * 10f);
        if (tenth != _clockShown && clockText != null && tenth < _clock.Length)
        {
            _clockShown = tenth;
            clockText.Text = _clock[tenth];
        }
    }

    private void StartShot(ReplayView shot)
    {
        _shot = shot;
        _shotStarted = _t;
        _cameraPlaced = false;
        if (shot == ReplayView.Trackside && layout != null && recorder != null)
        {
            recorder.Track.PoseAt(0, _t, out var p, out _);
            // A little way up the road, off the kerb, on alternate sides: the car drives into the shot.
            _tracksideDistance = layout.ClosestDistance(p) + 50f;
            _side = -_side;
            _trackside = layout.Offset(_tracksideDistance, _side * (roadHalfWidth + 2.5f)) + new Vector3(0, 2.6f, 0);
        }
        if (viewText != null) viewText.Text = ViewName(_view, shot);
    }

    private static readonly string[] ViewNames = { "TV · CHASE", "TV · TRACKSIDE", "TV · HELICOPTER", "CHASE", "TRACKSIDE", "HELICOPTER" };

    /// <summary>The camera line: "TV · TRACKSIDE" in the broadcast, the camera's own name otherwise.</summary>
    public static string ViewName(ReplayView view, ReplayView shot) =>
        ViewNames[(view == ReplayView.Tv ? 0 : 3) + (shot == ReplayView.Trackside ? 1 : shot == ReplayView.Helicopter ? 2 : 0)];

    private void Film(Vector3 car, Quaternion rot)
    {
        if (tvCamera == null) return;
        var cam = tvCamera.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float since = _t - _shotStarted;
        if (_view == ReplayView.Tv && !Paused) NextBroadcastShot(car, since);
        float blend = 1f - MathF.Exp(-GameTime.RealFrameTime * 5f);
        switch (_shot)
        {
            case ReplayView.Trackside:
                cam.Position = _trackside;
                // Zoomed in, as a broadcast's roadside camera is: the car fills the frame from afar.
                tvCamera.ViewAngle = 28f;
                break;
            case ReplayView.Helicopter:
                Follow(cam, car - forward * 20f + new Vector3(0, 15f, 0), blend);
                tvCamera.ViewAngle = 50f;
                break;
            default:
                // Fixed to the car: the recording is smooth already, and a lagging chase loses a fast car.
                cam.Position = car - forward * 7f + new Vector3(0, 2.6f, 0);
                tvCamera.ViewAngle = 62f;
                break;
        }
        cam.FaceTowards(_shot == ReplayView.Chase ? car + forward * 4f + new Vector3(0, 0.8f, 0) : car + new Vector3(0, 0.6f, 0));
    }

    private void Follow(Transform cam, Vector3 target, float blend)
    {
        // A new shot cuts straight to its place; after that the camera glides.
        cam.Position = _cameraPlaced ? Vector3.Lerp(cam.Position, target, blend) : target;
        _cameraPlaced = true;
    }

    /// <summary>The broadcast's turns: chase, trackside until the car has gone by, helicopter, trackside, and round again.</summary>
    private void NextBroadcastShot(Vector3 car, float since)
    {
        switch (_shot)
        {
            case ReplayView.Chase when since >= ChaseShotSeconds:
                StartShot(ReplayView.Trackside);
                break;
            case ReplayView.Helicopter when since >= HelicopterShotSeconds:
                StartShot(ReplayView.Trackside);
                _afterTrackside = ReplayView.Chase;
                break;
            case ReplayView.Trackside:
                bool passed = layout != null && Ahead(layout.ClosestDistance(car), _tracksideDistance) > 30f;
                if (passed || since >= TracksideShotLongest)
                {
                    var next = _afterTrackside;
                    _afterTrackside = next == ReplayView.Chase ? ReplayView.Helicopter : ReplayView.Chase;
                    StartShot(next);
                }
                break;
        }
    }

    private ReplayView _afterTrackside = ReplayView.Helicopter;

    /// <summary>How far <paramref name="d"/> is past <paramref name="mark"/> along the lap (negative: before it).</summary>
    private float Ahead(float d, float mark)
    {
        float len = layout!.Length;
        float x = (d - layout.Wrap(mark)) % len;
        if (x > len * 0.5f) x -= len;
        else if (x < -len * 0.5f) x += len;
        return x;
    }

    private void ShowSpeed()
    {
        if (speedText == null) return;
        speedText.Text = Paused ? (_t >= _end ? "END" : "PAUSED") : Speed == SlowSpeed ? "0.25×" : Speed == FastSpeed ? "2×" : "1×";
    }
}
