using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using Platform.Rendering;
using Platform.Tweens;
using Platform.Vehicles;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// What the race needs of the player's car on top of its vehicle controller: the boost, the
/// assisted drift through marked turns, the reaction to walls and opponents, the wall-side nudge,
/// and reporting the race triggers to the race controller.
/// </summary>
public sealed class MyPlayer : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public IsNOS? isNOS;
    }

    private static State S => Engine.Running.Local<State>();

    public delegate void IsNOS();
    /// <summary>Raised by every boost, before the player's own effects; the opponents answer it.</summary>
    public static event IsNOS? isNOS
    {
        add => S.isNOS += value;
        remove => S.isNOS -= value;
    }

    public SceneObject? nosEffect;
    public PathFollower? _splineFollower;
    public SceneObject? driftEffect;
    public SceneObject[] backLightTrails = Array.Empty<SceneObject>();
    public SoundSource? skidSound;
    /// <summary>Sparks shown where the car scrapes a barrier (moved to the touch).</summary>
    public SceneObject? wallSparks;
    /// <summary>The scrape heard while the car slides along a barrier.</summary>
    public SoundSource? scrapeSound;
    public float _miniFov;
    public Camera? _mainCam;
    public ChaseCamera? _chaseCam;
    public float _chaseCamMaxFOV;
    public MotionBlur? _motionBlur;
    public RigidBody? _currentPlayerRigidbody;
    public VehicleController? _vehicleController;
    /// <summary>The last respawn zone entered; its orientation is the track heading.</summary>
    public SceneObject? lastSpawnPointTrans;
    /// <summary>0 none; the sign gives the side; the body yaws 30 degrees per unit.</summary>
    public int playerDriftFactor;
    public bool isDriftZone;
    public GameManager? gameManager;
    public float lastCollTime;
    public bool triggerOnceInAWhile;
    public bool _collOnce;
    /// <summary>How much the race steers for the player (the settings screen's choice, read at the start).</summary>
    public DrivingAssists assists;

    /// <summary>What a boost launches a slower car at, units per second.</summary>
    public const float BoostSpeed = 70f;
    /// <summary>A car already at or above <see cref="BoostSpeed"/> gains this much speed per second while the boost lasts.</summary>
    public const float BoostThrust = 6f;
    // A boost taken above the launch speed pushes the car on until its reset.
    private bool _boostPushes;

    // Boosts set this and their reset clears it; a scene change that cuts the reset short must not
    // leave the run thinking the player is still boosting.
    private bool _boostPending;
    private readonly Action<float> _changeFov;
    private readonly Action _restoreMaxFov;
    // The timed steps of laps, boosts and drifts, made once: they run many times a race.
    private readonly Action _resetNos, _lapLockOver, _resetConstraints;

    public MyPlayer()
    {
        _changeFov = ChangeFOV;
        _restoreMaxFov = RestoreMaxFov;
        _resetNos = ResetNOS;
        _lapLockOver = LapLockOver;
        _resetConstraints = ResetConstraints;
    }

    protected override void OnBeforeFirstFrame()
    {
        gameManager = GameManager.Instance;
        _mainCam = Camera.Primary;
        if (_mainCam != null)
        {
            _chaseCam = _mainCam.Object.Root.Get<ChaseCamera>();
            if (_chaseCam != null)
            {
                _chaseCamMaxFOV = _chaseCam.MaxFov;
                _miniFov = _chaseCam.MinFov;
            }
            _motionBlur = _mainCam.Get<MotionBlur>();
        }
        _currentPlayerRigidbody = Get<RigidBody>();
        _vehicleController = Get<VehicleController>();
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.AngularDamping = 0.01f;
        assists = RaceSettings.Assists;
    }

    protected override void OnFrame()
    {
        if (_splineFollower != null) _splineFollower.TravelFromCurrentPosition = true;
        if (isDriftZone)
        {
            if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.Locks = BodyLocks.RotationZ;
            PlayerDrift(playerDriftFactor * 30f, 0.1f);
            driftEffect?.SwitchOn(playerDriftFactor != 0);
        }
        else PlayerDrift(0f, 0.05f);

        if (_vehicleController != null)
            _vehicleController.FastSteerAngle = _vehicleController.SpeedKmh > 100f ? 20f : 5f;
        ShowScrape();
    }

    /// <summary>Sparks and the scrape while the car slides along a barrier; louder the faster it goes.</summary>
    private void ShowScrape()
    {
        float kmh = _vehicleController != null ? _vehicleController.SpeedKmh : 0f;
        bool scraping = _wallTouches > 0 && kmh > ScrapeKmh;
        if (scraping != Scraping)
        {
            Scraping = scraping;
            wallSparks?.SwitchOn(scraping);
            if (scrapeSound != null)
            {
                if (scraping) scrapeSound.Play();
                else scrapeSound.Pause();
            }
        }
        if (scraping && scrapeSound != null) scrapeSound.Volume = Math.Clamp(kmh / 150f, 0.35f, 1f);
    }

    /// <summary>Eases the visible body (the first child) toward a yaw of <paramref name="rotFactor"/> degrees by the fraction <paramref name="time"/>.</summary>
    public void PlayerDrift(float rotFactor, float time)
    {
        if (Object.ChildCount == 0) return;
        var body = Object.ChildAt(0).Transform;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotFactor * EulerMath.DegToRad);
        body.LocalRotation = EulerMath.Nlerp(body.LocalRotation, target, time);
    }

    /// <summary>The drift buttons: side and strength of the drift inside a drift zone.</summary>
    public void PlayerDriftFactor(int value)
    {
        playerDriftFactor = value;
        if (value != 0 && isDriftZone)
        {
            if (skidSound != null && !skidSound.IsPlaying) skidSound.Play();
        }
        if (value == 0 && skidSound != null && skidSound.IsPlaying) skidSound.Pause();
    }

    /// <summary>The boost: the opponents hear of it first, then the car launches with its effects for 3 s.</summary>
    public void NOS()
    {
        S.isNOS?.Invoke();
        MyGlobalValues.isNos = true;
        _boostPending = true;
        if (_motionBlur != null) _motionBlur.Enabled = true;
        nosEffect?.SwitchOn(true);
        if (_chaseCam != null)
        {
            _chaseCam.MaxFov += 20f;
            Tween.Number(_miniFov, _chaseCam.MaxFov, 0.4f, _changeFov).OwnedBy(this);
        }
        Launch();
        ShowTrails(true);
        RunSequence(Later.After(Wait.Real(3f), _resetNos));
    }

    /// <summary>
    /// A boost never slows the car: a slower car is launched at <see cref="BoostSpeed"/> along its
    /// heading; a car already that fast keeps its speed and is pushed on while the boost lasts.
    /// </summary>
    private void Launch()
    {
        var body = _currentPlayerRigidbody;
        if (body == null) return;
        var forward = Transform.Forward;
        if (Vector3.Dot(body.Velocity, forward) < BoostSpeed) body.Velocity = forward * BoostSpeed;
        else _boostPushes = true;
    }

    // The car's velocity going into the latest physics step: a contact is judged by how the car came in, not by what the impact left.
    private Vector3 _velocityIn;

    protected override void OnPhysicsStep()
    {
        if (_currentPlayerRigidbody != null) _velocityIn = _currentPlayerRigidbody.Velocity;
        if (!_boostPushes || _currentPlayerRigidbody == null) return;
        _currentPlayerRigidbody.Velocity += Transform.Forward * (BoostThrust * GameTime.PhysicsStep);
    }

    /// <summary>3 s of real time after a boost: its effects end.</summary>
    private void ResetNOS()
    {
        MyGlobalValues.isNos = false;
        _boostPending = false;
        _boostPushes = false;
        if (_motionBlur != null) _motionBlur.Enabled = false;
        ShowNOSEffect(false);
        if (_chaseCam != null)
            Tween.Number(_chaseCam.MaxFov, _miniFov, 0.15f, _changeFov).Then(_restoreMaxFov).OwnedBy(this);
        ShowTrails(false);
    }

    private void RestoreMaxFov()
    {
        if (_chaseCam != null) _chaseCam.MaxFov = _chaseCamMaxFOV;
    }

    private void ShowTrails(bool show)
    {
        for (int i = 0; i < backLightTrails.Length; i++) backLightTrails[i]?.SwitchOn(show);
    }

    /// <summary>Per tween step: the chase camera's minimum field of view.</summary>
    public void ChangeFOV(float value)
    {
        if (_chaseCam != null) _chaseCam.MinFov = value;
    }

    public void ShowNOSEffect(bool status) => nosEffect?.SwitchOn(status);

    protected override void OnDisabled()
    {
        _boostPushes = false;
        if (_boostPending)
        {
            _boostPending = false;
            MyGlobalValues.isNos = false;
        }
    }

    // ----- triggers -----

    protected override void OnTriggerEntered(Collider coll)
    {
        if (MyGlobalValues.isRaceFinish) return;
        var trigger = coll.Object;
        var gm = GameManager.Instance;
        if (trigger.Tag == "FinishOrLapTrigger" && !triggerOnceInAWhile)
        {
            HandleFinishTriggerAgain();
            if (gm.Exists()) gm!.ShowLapOrFinishLine();
        }
        else if (trigger.Tag == "FinishLine")
        {
            MyGlobalValues.positionStatus++;
            if (gm.Exists()) gm!.FinishRace();
        }
        else if (trigger.Tag == "RespawnZone")
        {
            lastSpawnPointTrans = trigger;
            if (gm.Exists()) gm!._respawnZone = trigger;
            AutoDrift(trigger);
        }
        else if (trigger.Tag == "ActionCam")
        {
            if (gm.Exists() && trigger.ChildCount > 0)
                gm!.ShowAction(trigger.ChildAt(GameRandom.Between(0, trigger.ChildCount)));
        }
    }

    /// <summary>The lap trigger counts again only after 5 s of game time.</summary>
    private void HandleFinishTriggerAgain()
    {
        triggerOnceInAWhile = true;
        RunSequence(Later.After(Wait.Scaled(5f), _lapLockOver));
    }

    private void LapLockOver() => triggerOnceInAWhile = false;

    /// <summary>
    /// Drift zones are respawn zones with a name: with full assists the entry hands the car to the
    /// turn path and the exit gives it back; with light assists the zone only puts on the drift look
    /// and the player steers through it; with assists off it is a plain respawn zone.
    /// </summary>
    public void AutoDrift(SceneObject driftTrigger)
    {
        if (assists == DrivingAssists.Off) return;
        // A grid slot may stand inside a zone's entry: a car parked on the grid is not carried off
        // at a standstill (and so never), it takes the first bend under its own steering.
        var gm = gameManager ?? GameManager.Instance;
        if (gm.Exists() && !gm!.RaceStartBegun) return;
        bool carried = assists == DrivingAssists.Full;
        if (driftTrigger.Name == "EnterDriftZone")
        {
            isDriftZone = true;
            var follower = _splineFollower;
            if (follower != null && carried)
            {
                follower.StartWaypoint = int.Parse(driftTrigger.ChildAt(0).Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                follower.Start();
                follower.Speed = _currentPlayerRigidbody != null ? _currentPlayerRigidbody.Velocity.Length() : 0f;
                follower.Enabled = true;
            }
            playerDriftFactor = int.Parse(driftTrigger.ChildAt(1).Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        else if (driftTrigger.Name == "ExitDriftZone")
        {
            isDriftZone = false;
            if (_splineFollower != null && _splineFollower.Enabled)
            {
                _splineFollower.Stop();
                _splineFollower.Enabled = false;
            }
            playerDriftFactor = 0;
            driftEffect?.SwitchOn(false);
            if (skidSound != null && skidSound.IsPlaying) skidSound.Pause();
            if (carried) Tween.RotateTo(Transform, driftTrigger.Transform.Angles, 0.5f).Eased(EaseCurve.Linear).InRealTime();
            RunSequence(Later.After(Wait.Real(0.25f), _resetConstraints));
        }
    }

    private void ResetConstraints()
    {
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.Locks = BodyLocks.None;
    }

    // ----- contacts -----

    // Barrier pieces the car touches now; sparks and the scrape run while it is one or more.
    private int _wallTouches;

    /// <summary>Scraping a barrier at speed: the sparks are up and the scrape sounds.</summary>
    public bool Scraping { get; private set; }

    /// <summary>Below this speed (km/h) a car against a barrier only leans on it.</summary>
    public const float ScrapeKmh = 15f;

    protected override void OnCollisionBegan(Contact coll)
    {
        if (coll.Other.Object.Tag == "Walls")
        {
            _wallTouches++;
            if (wallSparks != null && coll.Points.Count > 0) wallSparks.Transform.Position = coll.Points[0];
        }
        if (MyGlobalValues.isRaceFinish || _collOnce) return;
        _collOnce = true;
        var gm = GameManager.Instance;
        if (gm.Exists()) gm!.RespawnBtnAnim();
        if (_currentPlayerRigidbody != null) _currentPlayerRigidbody.Locks = BodyLocks.RotationX | BodyLocks.RotationZ;

        var hit = coll.Other.Object;
        var parent = hit.Parent;
        // A lean or a brush on a rival at racing speed only shoves it across; a ram is the race's hit.
        if (parent != null && parent.Tag == "AI" && parent.Get<MyAI>() is { } ai && !IsRam(ai, out var push)) ai.Nudge(push);
        else if (parent != null && (hit.Tag == "Walls" || parent.Tag == "AI") && gm.Exists())
            gm!.PlayerHitAnim(parent.Tag, parent, coll.Points.Count > 0 ? coll.Points[0] : hit.Transform.Position);

        // Re-aligning with the track on a touch steers for the player: full assists only.
        if (assists == DrivingAssists.Full && lastSpawnPointTrans.Exists()) Transform.Rotation = lastSpawnPointTrans!.Transform.Rotation;
    }

    /// <summary>Closing speed (units per second) from which the player's car rams a rival rather than leans on it.</summary>
    public const float RamSpeed = 4f;

    /// <summary>Whether the car closes on <paramref name="ai"/> fast enough to ram it; <paramref name="push"/> is the velocity it comes in with, relative to the rival.</summary>
    public bool IsRam(MyAI ai, out Vector3 push)
    {
        var mine = _velocityIn;
        var f = ai._splineFollower;
        push = mine - ai.Transform.Forward * (f != null && !f.IsPaused ? f.Speed : 0f);
        push.Y = 0f;
        var toRival = ai.Transform.Position - Transform.Position;
        toRival.Y = 0f;
        float closing = toRival.LengthSquared() > 1e-6f ? Vector3.Dot(push, Vector3.Normalize(toRival)) : push.Length();
        return closing >= RamSpeed;
    }

    protected override void OnCollisionEnded(Contact coll)
    {
        if (coll.Other.Object.Tag == "Walls" && _wallTouches > 0) _wallTouches--;
        if (MyGlobalValues.isRaceFinish) return;
        _collOnce = false;
        var body = _currentPlayerRigidbody;
        if (body != null) body.Locks = BodyLocks.None;
        if (assists != DrivingAssists.Full) return;
        ResetAiAngle(coll);
        // Off the wall along the track heading the touch gave the car, at the speed it had: a slow
        // scrape is not launched and a fast car is not held back.
        if (coll.Other.Object.Tag == "Walls" && body != null)
            body.Velocity = Transform.Forward * body.Velocity.Length();
    }

    /// <summary>Leaving an opponent, take its heading so the two do not stay locked together.</summary>
    public void ResetAiAngle(Contact coll)
    {
        var body = coll.Other.Body;
        if (body == null || body.Object.Tag != "AI") return;
        Transform.Angles = new Vector3(0f, body.Transform.Angles.Y, 0f);
    }

    // ----- wall-side rays -----

    /// <summary>Share of the turn back to the track heading that a light assist's nudge makes.</summary>
    public const float LightNudgeShare = 0.25f;

    /// <summary>
    /// Turns the car 5 degrees away from an obstacle, back toward the track heading; at most once per
    /// <paramref name="delayCollTime"/>. Light assists turn it only part of the way; with assists off
    /// the rays do nothing.
    /// </summary>
    public void MakePlayerFaceForward(float delayCollTime, int playerRotDirection)
    {
        if (assists == DrivingAssists.Off) return;
        float now = GameTime.Since;
        if (!(now > lastCollTime + delayCollTime) || !lastSpawnPointTrans.Exists()) return;
        lastCollTime = now;
        var e = lastSpawnPointTrans!.Transform.Angles;
        e.Y -= 5f * playerRotDirection;
        if (assists == DrivingAssists.Light)
        {
            var current = Transform.Angles;
            float turn = ((e.Y - current.Y) % 360f + 540f) % 360f - 180f;
            e = new Vector3(current.X, current.Y + turn * LightNudgeShare, current.Z);
        }
        Tween.RotateTo(Transform, e, 0.1f).Eased(EaseCurve.Linear).InRealTime();
    }

    /// <summary>The side rays block the steering button toward a wall, with full assists only.</summary>
    public void DisableRightLeftInput(int playerRotDirection)
    {
        if (gameManager.Exists()) gameManager!.DisableRightLeftInput(assists == DrivingAssists.Full ? playerRotDirection : 0);
    }
}
