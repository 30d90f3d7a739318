using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Game.Vehicles;

/// <summary>
/// Drives the player's car by itself (the <c>--autopilot</c> flag and the headless profile runs):
/// it follows a racing line through the vehicle controller's inputs, looks further ahead the faster
/// it goes, brakes early enough for every bend in front of it, fires the boost on straights when a
/// bottle has armed the boost buttons, and backs out when it is stuck.
/// </summary>
/// <remarks>
/// The racing line is the scene's circuit centre line when it gives one, else the lane path of the
/// level's route set nearest to the car when the race starts. The car keeps to the race's rules: it
/// waits for the race start, boosts only through the boost buttons, and respawns only as the respawn
/// button would.
/// </remarks>
public sealed class RaceAutopilot : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public bool Requested;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Switched on by the game's command line; cars that carry the behaviour drive themselves while it is set.</summary>
    public static bool Requested
    {
        get => S.Requested;
        set => S.Requested = value;
    }

    /// <summary>Drive whatever <see cref="Requested"/> says (tests).</summary>
    public bool forceOn;
    /// <summary>The line to drive (scene): the circuit's centre line.</summary>
    public SplinePath? racingLine;
    /// <summary>Where along the line the race's assisted drift carries the car (scene); see <see cref="RacingLine.Carried"/>.</summary>
    public Func<float, bool>? carriedAt;

    /// <summary>Look-ahead at a standstill (units) and the seconds of travel added to it.</summary>
    public float lookAheadBase = 6f, lookAheadTime = 0.45f;
    public float lookAheadMax = 32f;
    /// <summary>
    /// Shares of what the car's tyres and brakes can do that the speed plan counts on, in bends and
    /// under braking: the rest is the margin for line-keeping and for a bend taken a little late.
    /// </summary>
    public float cornerGripShare = 0.82f, brakingShare = 0.8f;
    /// <summary>Straight enough to boost: at most this many degrees of turn over the next stretch.</summary>
    public float boostMaxTurn = 10f;
    /// <summary>How far ahead a straight must reach for a boost, in seconds at boost speed.</summary>
    public float boostStraightTime = 2.5f;
    /// <summary>Distance kept to the side of an opponent ahead when passing it.</summary>
    public float passOffset = 3f;

    private const float BoostSpeed = MyPlayer.BoostSpeed;
    private const float StuckSpeed = 1.5f;       // units per second
    private const float StuckAfter = 1.2f, ReverseFor = 1.3f;
    private const int RecoveriesBeforeRespawn = 3;

    private VehicleController? _vc;
    private MyPlayer? _player;
    private RacingLine? _line;
    private bool _raceStarted;
    private readonly GameManager.IsRaceStart _onRaceStart;

    private float _stuckTime, _reverseTime;
    private int _recoveries;
    private float _progressAtFirstRecovery;
    private float _travelled;
    private float _boostCheck;
    private float _offset, _offsetTarget;

    /// <summary>Times the autopilot backed out of a place it was stuck in.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Times it had to use the respawn because backing out did not free it.</summary>
    public int Respawns { get; private set; }
    /// <summary>Boosts fired.</summary>
    public int Boosts { get; private set; }
    /// <summary>The line being driven, once the race has started.</summary>
    public RacingLine? Line => _line;
    /// <summary>Distance driven along the line since the start, in units.</summary>
    public float Travelled => _travelled;

    public RaceAutopilot() => _onRaceStart = OnRaceStart;

    public bool Driving => (Requested || forceOn) && _vc != null;

    protected override void OnEnabled() => GameManager.isRaceStart += _onRaceStart;
    protected override void OnDisabled() => GameManager.isRaceStart -= _onRaceStart;

    protected override void OnBeforeFirstFrame()
    {
        _vc = Get<VehicleController>();
        _player = Get<MyPlayer>();
        if (!Driving) return;
        _vc!.ExternalControl = true;
        // Added to a car whose race is already under way: it has started.
        var gm = GameManager.Instance;
        if (gm.Exists() && gm!.RaceStartBegun) _raceStarted = true;
    }

    private void OnRaceStart()
    {
        _raceStarted = true;
        // The line is chosen from the starting grid, so the race's own steps only follow it.
        if (Driving && _vc != null && _line == null) PickLine();
    }

    protected override void OnPhysicsStep()
    {
        var vc = _vc;
        if (!Driving || vc == null || !_raceStarted) return;
        if (_line == null && !PickLine()) return;
        var line = _line!;

        float dt = GameTime.PhysicsStep;
        var t = Transform;
        var pos = t.Position;
        float before = line.Distance;
        float at = line.Update(pos);
        float step = at - before;
        float half = line.Path.Length * 0.5f;
        if (step < -half) step += line.Path.Length;
        else if (step > half) step -= line.Path.Length;
        if (MathF.Abs(step) < 25f) _travelled += step;

        float v = vc.SpeedKmh / 3.6f;
        float forwardV = vc.ForwardSpeedKmh / 3.6f;
        float maxBraking = MaxBraking(vc);
        line.LateralGrip = CornerGrip(vc) * cornerGripShare;
        line.Braking = maxBraking * brakingShare;

        // Aim at a point ahead on the line, shifted sideways while passing an opponent.
        UpdatePassing(v, dt);
        float ahead = Math.Clamp(lookAheadBase + MathF.Max(forwardV, 0f) * lookAheadTime, lookAheadBase, lookAheadMax);
        var target = line.PointAhead(ahead);
        if (_offset != 0f)
        {
            var dir = line.DirectionAhead(ahead);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            target += right * _offset;
        }
        var local = t.ToLocal(target);
        float alpha = MathF.Atan2(local.X, MathF.Max(local.Z, -1e3f));
        float dist = MathF.Max(MathF.Sqrt(local.X * local.X + local.Z * local.Z), 1f);
        // Pure pursuit: the wheel angle whose arc passes through the target point.
        float wheel = MathF.Atan(2f * vc.Wheelbase * MathF.Sin(alpha) / dist) * EulerMath.RadToDeg;
        float lockAngle = MathF.Max(vc.SteerLockAt(vc.SpeedKmh), 1f);
        float steer = Math.Clamp(wheel / lockAngle, -1f, 1f);
        if (MathF.Abs(alpha) > MathF.PI * 0.5f) steer = alpha > 0f ? 1f : -1f;

        // Speed: what the bends ahead allow, slower still while badly off the line's heading.
        float horizon = v * v / (2f * line.Braking) + 30f;
        float allowed = line.SafeSpeed(horizon);
        allowed = MathF.Min(allowed, vc.MaxSpeedKmh / 3.6f);
        float misaligned = MathF.Abs(alpha) * EulerMath.RadToDeg;
        if (misaligned > 35f) allowed = MathF.Min(allowed, 12f);

        float gas, brake;
        if (v > allowed + 1f)
        {
            // The planned deceleration at once, more the further above the plan the car is.
            gas = 0f;
            brake = Math.Clamp(line.Braking / maxBraking + (v - allowed - 1f) / 4f, 0.2f, 1f);
        }
        else
        {
            gas = Math.Clamp((allowed - v) / 4f + 0.35f, 0.35f, 1f);
            brake = 0f;
        }

        // Only a drift zone that carries the car takes the driving off the autopilot.
        bool drifting = _player != null && _player.isDriftZone && _player.assists == DrivingAssists.Full;
        if (!drifting) Recover(vc, ref gas, ref brake, ref steer, v, forwardV, dt);
        else { _stuckTime = 0f; _reverseTime = 0f; }

        // The race's auto throttle would hold the gas open through every bend.
        vc.PermanentThrottle = false;
        Feed(vc, gas, brake, steer);

        _boostCheck -= dt;
        if (_boostCheck <= 0f)
        {
            _boostCheck = 0.25f;
            TryBoost(line, v, drifting);
        }
    }

    /// <summary>Sideways grip of the car's tyres on the flat, units per second squared.</summary>
    private static float CornerGrip(VehicleController vc) => MathF.Max(vc.TyreFriction, 0.3f) * Gravity;

    /// <summary>The hardest the car can brake: its brakes, or its tyres if they lock first.</summary>
    private static float MaxBraking(VehicleController vc) =>
        MathF.Max(MathF.Min(vc.BrakeForce / MathF.Max(vc.Mass, 1f), MathF.Max(vc.TyreFriction, 0.3f) * Gravity), 1f);

    private const float Gravity = 9.81f;

    /// <summary>Inputs as the controller wants them: in reverse gear the brake drives backwards unless a drive sign decides the way.</summary>
    private static void Feed(VehicleController vc, float gas, float brake, float steer)
    {
        vc.SteerAmount = steer;
        if (vc.Direction > 0 || vc.DriveSignProvider != null)
        {
            vc.GasAmount = gas;
            vc.BrakeAmount = brake;
        }
        else
        {
            vc.GasAmount = brake;
            vc.BrakeAmount = gas;
        }
    }

    /// <summary>Stuck with the throttle open: back out turning the other way, then drive on; respawn when backing out keeps failing.</summary>
    private void Recover(VehicleController vc, ref float gas, ref float brake, ref float steer, float v, float forwardV, float dt)
    {
        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            if (_reverseTime <= 0f || forwardV < -6f)
            {
                _reverseTime = 0f;
                vc.Direction = 1;
            }
            else
            {
                vc.Direction = -1;
                // Backing out with the wheels turned the other way brings the nose round toward the line.
                steer = -steer;
                gas = 1f;
                brake = 0f;
                return;
            }
        }

        if (gas > 0.3f && v < StuckSpeed) _stuckTime += dt;
        else if (v > 4f)
        {
            _stuckTime = 0f;
            if (_recoveries > 0 && _travelled - _progressAtFirstRecovery > 30f) _recoveries = 0;
        }
        if (_stuckTime < StuckAfter) return;

        _stuckTime = 0f;
        if (_recoveries == 0) _progressAtFirstRecovery = _travelled;
        _recoveries++;
        var gm = GameManager.Instance;
        if (_recoveries > RecoveriesBeforeRespawn && gm.Exists() && gm!._respawnZone.Exists())
        {
            _recoveries = 0;
            Respawns++;
            gm.IsFirstTimeRespawnPressed();
            gm.RespawnPlayer();
            _line?.Reset();
            return;
        }
        Recoveries++;
        _reverseTime = ReverseFor;
        vc.Direction = -1;
    }

    /// <summary>An opponent close ahead on the line: move over to the side it is not on, and back when it is passed.</summary>
    private void UpdatePassing(float v, float dt)
    {
        var t = Transform;
        float range = 8f + v * 1.2f;
        _offsetTarget = 0f;
        if (PhysicsQuery.CastRay(t.Position + t.Up * 0.5f, t.Forward, range, Layers.AllButIgnoreRays, out var hit, Object))
        {
            var other = hit.Collider.Object;
            var root = other.Parent != null && other.Parent.Tag == "AI" ? other.Parent : other.Tag == "AI" ? other : null;
            if (root != null)
            {
                float side = t.ToLocal(root.Transform.Position).X;
                _offsetTarget = side > 0f ? -passOffset : passOffset;
            }
        }
        float rate = 2.5f * dt;
        _offset += Math.Clamp(_offsetTarget - _offset, -rate, rate);
    }

    /// <summary>On a straight long enough to use it, press the first boost button a bottle has armed.</summary>
    private void TryBoost(RacingLine line, float v, bool drifting)
    {
        if (drifting || MyGlobalValues.isNos || MyGlobalValues.isRaceFinish || v < 12f) return;
        var gm = GameManager.Instance;
        if (!gm.Exists() || gm!.nosBtn == null) return;
        float stretch = BoostSpeed * boostStraightTime;
        if (line.TurnAhead(0f, stretch) > boostMaxTurn) return;
        var buttons = gm.nosBtn;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null || !b.Usable || !b.Object.IsLive) continue;
            // The button's own list fires the boost and disarms the buttons, as a press would.
            b.Click.Invoke();
            Boosts++;
            return;
        }
    }

    /// <summary>The scene's line, else the nearest lane of the level's route set.</summary>
    private bool PickLine()
    {
        var path = racingLine;
        if (path == null)
        {
            var gm = GameManager.Instance;
            var sets = gm.Exists() ? gm!.waypointManagers : null;
            if (sets == null || sets.ChildCount == 0) return false;
            var set = sets.ChildAt(MyGlobalValues.selectedLvl % sets.ChildCount);
            float best = float.MaxValue;
            var pos = Transform.Position;
            for (int i = 0; i < set.ChildCount; i++)
            {
                var p = set.ChildAt(i).Get<SplinePath>();
                if (p == null || !p.IsUsable) continue;
                float d = Vector3.DistanceSquared(p.Evaluate(p.ClosestDistance(pos)).Position, pos);
                if (d < best) { best = d; path = p; }
            }
        }
        if (path == null || !path.IsUsable) return false;
        // The drift zones carry the car only with full assists; otherwise every bend is the autopilot's own.
        bool carries = _player == null || _player.assists == DrivingAssists.Full;
        _line = new RacingLine(path) { Carried = carries ? carriedAt : null };
        _line.Update(Transform.Position);
        return true;
    }
}
