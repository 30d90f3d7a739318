using System.Globalization;
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Platform.Tweens;

namespace TamselGameSet;

// Race start, auto race, the speed limit, the per-frame work and the driving-control handlers.
public sealed partial class GameManager
{
    private const string TimerCanvasTag = "TimerCanvas";

    private bool _raceStartBegun;
    private bool _startupAutoRaceDone;

    /// <summary>The race start has been asked for (it runs once per scene load).</summary>
    public bool RaceStartBegun => _raceStartBegun;

    /// <summary>A start control: starts the race-start sequence.</summary>
    public void StartGame() => RunSequence(StartRace());

    /// <summary>The race-start sequence; run by the race controller whichever control asks first, and only once.</summary>
    public IEnumerator<Wait> StartRace()
    {
        if (_raceStartBegun) yield break;
        _raceStartBegun = true;
        // One-off look-ups before the lights go out, so the race itself allocates nothing.
        FindNosBtns();
        yield return Wait.Real(0.5f);
        RaiseRaceStart();
        if (mainCam.Exists())
            Tween.Shake(mainCam!.Transform, 3f, 0.12f, new ShakeStyle(JoltsPerSecond: 10, Scatter: 90f, DiesAway: true))
                .InRealTime().Eased(EaseCurve.Linear);
        if (_startupAutoRaceDone)
        {
            // The start-up auto-race sequence has already applied the player's setting; a late start
            // must not override a manual-throttle choice for the whole race.
            ApplyAutoRace(SettingsStore.ReadInt(StoredKeys.IsAutoRace) == 1, withMarker: false);
        }
        else
        {
            // A rolling start: full throttle until the stored setting takes over.
            if (_currentPlayerController != null) _currentPlayerController.PermanentThrottle = true;
            if (gasBtnObj.Exists()) gasBtnObj!.SwitchOn(false);
        }
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.Locks = BodyLocks.None;
        yield return Wait.Real(2f);
        var timerCanvas = SceneObject.FindTagged(TimerCanvasTag)?.Get<Canvas>();
        if (timerCanvas != null) timerCanvas.Enabled = _gameplayActiveLvl != null && _gameplayActiveLvl.isTimeBase;
        if (drivingCanvas != null) drivingCanvas.Enabled = true;
        if (uiBtnsCanvas != null) uiBtnsCanvas.Enabled = true;
        SetupNosBtns();
        SetupPlayerSounds();
    }

    /// <summary>The auto-race toggle (false) and the start-up (true).</summary>
    public void HandleAutoRace(bool isStartup) => RunSequence(SetuAutoRace(isStartup));

    private IEnumerator<Wait> SetuAutoRace(bool isStartup)
    {
        yield return Wait.Scaled(isStartup ? 10f : 0.001f);
        if (!isStartup)
            SettingsStore.WriteInt(StoredKeys.IsAutoRace, SettingsStore.ReadInt(StoredKeys.IsAutoRace) == 1 ? 0 : 1);
        ApplyAutoRace(SettingsStore.ReadInt(StoredKeys.IsAutoRace) == 1, withMarker: true);
        if (isStartup) _startupAutoRaceDone = true;
    }

    private void ApplyAutoRace(bool on, bool withMarker)
    {
        if (withMarker && autoRaceMarker.Exists()) autoRaceMarker!.SwitchOn(on);
        if (_currentPlayerController != null) _currentPlayerController.PermanentThrottle = on;
        if (gasBtnObj.Exists()) gasBtnObj!.SwitchOn(!on);
    }

    /// <summary>
    /// The auto-race control (button and key): toggles the setting and moves the brake group to the
    /// side the new setting needs. The new state is worked out here, before the toggle applies it.
    /// </summary>
    public void ToggleAutoRace()
    {
        bool willBeAuto = SettingsStore.ReadInt(StoredKeys.IsAutoRace) != 1;
        HandleAutoRace(false);
        HandleRaceBrakeBtns(willBeAuto);
    }

    /// <summary>The brake-side button group sits right with auto race, left without.</summary>
    public void HandleRaceBrakeBtns(bool isAuto)
    {
        var target = isAuto ? carRightCtrlRightPos : carRightCtrlLeftPos;
        if (!carRightCtrl.Exists() || !target.Exists()) return;
        var rect = carRightCtrl!.Get<UiRect>();
        var to = target!.Get<UiRect>();
        if (rect == null || to == null)
        {
            carRightCtrl.Transform.Position = target.Transform.Position;
            return;
        }
        // Interface elements are placed by their rectangles: take the marker's anchor and pivot point, keep our size.
        var size = rect.Size;
        rect.AnchorFrom = to.AnchorFrom;
        rect.AnchorTo = to.AnchorTo;
        rect.Pivot = to.Pivot;
        rect.EdgeFrom = to.Position - size * to.Pivot;
        rect.EdgeTo = rect.EdgeFrom + size;
    }

    /// <summary>Stores and selects the steering: tilt (stored 0) or the on-screen buttons (stored 1).</summary>
    public void SwitchCarCtrl(bool isTiltCtrl)
    {
        SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, isTiltCtrl ? 0 : 1);
        SelectSteering(isTiltCtrl);
    }

    /// <summary>The brake buttons slow the car through drag.</summary>
    public void Brake(float value)
    {
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.LinearDamping = value;
    }

    public void TouchCtrlYawInput(float intput) => _touchCtrlInput = intput;

    /// <summary>0 pauses, 1 resumes.</summary>
    public void HandleTimescale(float timescale) => GameTime.TimeScale = timescale;

    private IEnumerator<Wait> SpeedHandler()
    {
        yield return Wait.Real(2f);
        if (_currentPlayerController == null) yield break;
        int vehicle = VehicleIndex.Selected(cars.Exists() ? cars!.ChildCount : 0);
        _currentPlayerController.MaxSpeedKmh = vehicle * 100 + 320;
        _currentPlayerController.ClutchInertia = 0.9f;
        _currentPlayerController.GearShiftDelay = 0.5f;
    }

    protected override void OnFrame()
    {
        if (lvlText != null && _currentPlayerController != null) SpeedReadout.Show(lvlText, _currentPlayerController.SpeedKmh);
        arrowMatOffset -= GameTime.FrameTime;
        if (directionArrowMat != null) directionArrowMat.AlbedoOffset = new Vector2(arrowMatOffset, 1f);
        SetMainCamYaw();
    }

    private void SetMainCamYaw()
    {
        if (_chaseCam == null) return;
        float target = SettingsStore.ReadInt(StoredKeys.IsTiltCtrl) != 0
            ? _touchCtrlInput
            : (drivingButtons != null ? drivingButtons.TiltInput * 1.5f : 0f);
        float yaw = _chaseCam.YawAngle;
        _chaseCam.YawAngle = yaw + (target - yaw) * 0.025f;
    }
}
