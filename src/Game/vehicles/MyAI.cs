using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using TamselPkg;
using Game.Vehicles;

namespace TamselGameSet;

/// <summary>
/// A spline opponent. Its follower carries it along the lane path the field gave it; this decides
/// how fast, every frame after the frame's updates, and answers the race events: it leaves with the
/// race start, answers the player's boost after a random delay, counts itself at the finish line and
/// drops back a few waypoints when the player rams it.
/// </summary>
public sealed class MyAI : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AICarsManager? aiCarsManager;
    }

    // The scene's manager: forgotten with its scene, so an unloaded race is not kept alive through it.
    private static State S => Engine.Running.SceneLocal<State>();

    /// <summary>Origin and direction of the look-ahead ray (the car's nose).</summary>
    public SceneObject? raycastOrigin;
    /// <summary>Wheel meshes, spun every frame.</summary>
    public SceneObject[] wheels = Array.Empty<SceneObject>();
    /// <summary>Boost flame; while it is shown this opponent is boosting.</summary>
    public SceneObject? nosEffect;
    /// <summary>The car's model name, for the finishing order (scene).</summary>
    public string carName = "";
    /// <summary>Accelerate on its own up to the level's top speed instead of keeping to the player's pace.</summary>
    public bool isIndependentOfPlayer;
    public PathFollower? _splineFollower;
    public RigidBody? _playerRigidbody;
    public RigidBody? _rigidbody;
    public bool _isRaceStart;
    public float _nosFactor;
    public GameplayLevel? gameplayActiveLvl;
    public bool _collideWithFinishLineOnce;
    public float _speed = 10f;
    /// <summary>This race's skill, drawn by the field.</summary>
    public RivalSkill skill = RivalSkill.Neutral;
    /// <summary>Offset of this car's lane path to the right of the road's centre line (scene, from the field).</summary>
    public float laneOffset;
    /// <summary>This lane's length against the lap's (from the field): its speeds along the lane are scaled by it.</summary>
    public float laneScale = 1f;
    // Race time this opponent has waited on the grid after the start (the difficulty's start delay).
    private float _waited;
    // The speeds its lane allows in the bends, when the opponents slow for them.
    private CornerSpeeds? _corners;

    // The line: offset from the lane path, where it is heading, and how fast it moves across.
    private float _line, _lineTarget, _lineSpeed;
    // A shove from the player's car, across the road, dying away.
    private float _shove;
    // A small slip (a lift, running a little wide): how long it still lasts.
    private float _slip;
    // Holding a defensive line against a car behind, and the pause before it may do so again.
    private float _defending, _defendCooldown;
    private float _defendLine;
    // The car it is passing and the side it chose (+1 right, -1 left), kept until the move is done.
    private int _passSide;
    private float _passHold;

    /// <summary>A car's length and the widths rivals keep from each other, metres.</summary>
    public const float CarLength = 4.8f, SideBySide = 2.6f, PassOffset = 3.4f;
    /// <summary>How far ahead a rival looks for traffic, metres.</summary>
    public const float LookAhead = 45f;

    /// <summary>The field of this race, shared by every opponent.</summary>
    public static AICarsManager? aiCarsManager
    {
        get => S.aiCarsManager;
        set => S.aiCarsManager = value;
    }

    private readonly GameManager.IsRaceStart _onRaceStart;
    private readonly MyPlayer.IsNOS _onNos;

    public MyAI()
    {
        _onRaceStart = IsRaceStart;
        _onNos = IsNOS;
    }

    protected override void OnEnabled()
    {
        MyPlayer.isNOS += _onNos;
        GameManager.isRaceStart += _onRaceStart;
    }

    protected override void OnDisabled()
    {
        MyPlayer.isNOS -= _onNos;
        GameManager.isRaceStart -= _onRaceStart;
    }

    protected override void OnBeforeFirstFrame()
    {
        aiCarsManager = AICarsManager.Instance;
        _splineFollower = Get<PathFollower>();
        _rigidbody = Get<RigidBody>();
        var gm = GameManager.Instance;
        if (gm.Exists())
        {
            _playerRigidbody = gm!._currentPlayerRigidbody;
            gameplayActiveLvl = gm._gameplayActiveLvl;
        }
        // Boosts and a bump are in hand before the race, so they do not allocate: a player who boosts
        // at every bottle has up to three answers of each opponent under way at once.
        for (int i = 0; i < NosRoutinesAtOnce; i++) _nosRoutines.Push(new NosRoutine(this));
        _hitRoutines.Push(new HitRoutine(this));
    }

    /// <summary>Puts the car <paramref name="offset"/> to the right of its lane path, at once (its grid slot).</summary>
    public void SetLine(float offset)
    {
        _line = _lineTarget = offset;
        _lineSpeed = 0f;
        if (_splineFollower != null) _splineFollower.LateralOffset = offset;
        else if (Get<PathFollower>() is { } f) f.LateralOffset = offset;
    }

    /// <summary>Where the car runs across the road: metres right of the centre line.</summary>
    public float Across => laneOffset + _line + _shove;

    public void IsRaceStart()
    {
        _isRaceStart = true;
        _corners = aiCarsManager != null && _splineFollower != null ? aiCarsManager.CornersFor(_splineFollower.Path) : null;
        var audio = Get<SoundSource>();
        if (audio != null) audio.Enabled = true;
    }

    protected override void OnAfterFrame()
    {
        if (!_isRaceStart) return;

        float p = _playerRigidbody != null && _playerRigidbody.IsAlive ? _playerRigidbody.Velocity.Length() : 0f;
        float h = MyGlobalValues.isNos ? p * 0.5f : p;
        float a = IsBoosting ? p + _nosFactor : MathF.Max(h, 30f);

        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null) wheels[i].Transform.RotateLocal(Vector3.UnitX, a * -2f);

        var follower = _splineFollower;
        var field = aiCarsManager;
        float factor = field != null ? field.rivalSpeedFactor : 1f;
        if (follower != null)
        {
            float dt = GameTime.FrameTime;
            float cap = _corners != null ? _corners.At(follower.Distance) * skill.Cornering : float.MaxValue;
            if (field != null && _waited < field.rivalStartDelay)
            {
                _waited += dt;
                follower.Speed = 0f;
            }
            else if (isIndependentOfPlayer)
            {
                // Its own pace, with the field's catch-up; a boost of its own (the answer to the
                // player's) adds its bonus on top.
                int top = field != null ? field.independentCarMaxSpeed : 72;
                float own = top * skill.Pace * (field != null ? field.FieldPace : 1f);
                if (_slip > 0f) { _slip -= dt; own *= 0.85f; }
                else if (skill.MistakeEvery > 0f && GameRandom.Fraction < dt / skill.MistakeEvery) _slip = GameRandom.Between(0.5f, 1.3f);
                _speed += dt * skill.Acceleration;
                if (_speed >= own) _speed = MathF.Max(own, _speed - dt * skill.Acceleration * 2f);
                // Out of a bend it picks up speed again from what the bend allowed.
                if (_speed * factor > cap) _speed = cap / factor;
                float speed = MathF.Min((_speed + (IsBoosting ? _nosFactor : 0f)) * factor, cap);
                if (field != null && field.roadHalfWidth > 0f && !follower.IsJoiningPath)
                {
                    float desired = MathF.Min((own + (IsBoosting ? _nosFactor : 0f)) * factor, cap);
                    float limit = Race(field, speed, desired, dt);
                    if (limit < speed)
                    {
                        speed = MathF.Max(0f, limit);
                        _speed = MathF.Min(_speed, speed / factor);
                    }
                }
                follower.Speed = speed * laneScale;
            }
            else
            {
                follower.Speed = MathF.Min((a + (gameplayActiveLvl != null ? gameplayActiveLvl.aiSpeedOffset : 0f)) * factor, cap);
            }
        }

        var e = Transform.Angles;
        Transform.Angles = new Vector3(e.X, e.Y, 0f);
    }

    private bool IsBoosting => nosEffect != null && nosEffect.IsSwitchedOn;


    /// <summary>
    /// Racing the cars around it: picks its line (passes a slower car on another one, defends now and
    /// then, gives a car alongside its room) and returns the speed it may carry without running
    /// into the car ahead on its line; it never sets anyone else's speed.
    /// </summary>
    private float Race(AICarsManager field, float speed, float desired, float dt)
    {
        var me = Transform.Position;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return speed;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float across = laneOffset + _line;
        float half = field.roadHalfWidth;

        // The nearest car ahead on this line, and who is alongside or close behind.
        float gapAhead = float.MaxValue, speedAhead = 0f, acrossAhead = 0f;
        bool leftTaken = false, rightTaken = false;
        float attackerAcross = float.NaN, attackerGap = float.MaxValue;
        bool playerAlongside = false;
        float playerSide = 0f, squeeze = 0f;
        int n = field.Rivals.Count;
        for (int i = -1; i < n; i++)
        {
            Vector3 pos, vel;
            bool isPlayer = i < 0;
            if (isPlayer)
            {
                var body = _playerRigidbody;
                if (body == null || !body.IsAlive) continue;
                pos = body.Transform.Position;
                vel = body.Velocity;
            }
            else
            {
                var other = field.Rivals[i];
                if (other == this || !other.IsLive) continue;
                pos = other.Transform.Position;
                var f = other._splineFollower;
                vel = other.Transform.Forward * (f != null && !f.IsPaused ? f.Speed : 0f);
            }
            var rel = pos - me;
            float ahead = Vector3.Dot(rel, fwd);
            if (ahead < -30f || ahead > LookAhead) continue;
            float side = Vector3.Dot(rel, right);
            if (MathF.Abs(side) > 9f) continue;
            float theirSpeed = Vector3.Dot(vel, fwd);
            float theirAcross = across + side;
            if (ahead > CarLength * 0.9f)
            {
                // A player whose race is over is passed however it can be, not queued behind.
                if (isPlayer && MyGlobalValues.isRaceFinish) continue;
                if (MathF.Abs(side) < SideBySide && ahead - CarLength < gapAhead)
                {
                    gapAhead = ahead - CarLength;
                    speedAhead = theirSpeed;
                    acrossAhead = theirAcross;
                }
            }
            else if (ahead > -CarLength * 1.2f)
            {
                // Alongside: that side is taken.
                if (side > 0f && side < PassOffset + 0.6f) rightTaken = true;
                if (side < 0f && side > -PassOffset - 0.6f) leftTaken = true;
                if (isPlayer && MathF.Abs(side) < PassOffset + 0.4f) { playerAlongside = true; playerSide = side; }
                // Wheel to wheel with a rival: each eases off the other's line.
                if (!isPlayer && MathF.Abs(side) < SideBySide + 0.4f) squeeze += (side > 0f ? -1f : 1f) * (SideBySide + 0.4f - MathF.Abs(side));
            }
            else if (theirSpeed > speed + 0.5f && -ahead < attackerGap && MathF.Abs(side) < 5f)
            {
                attackerGap = -ahead;
                attackerAcross = theirAcross;
            }
        }

        float preferred = Math.Clamp(laneOffset + skill.Line, -half, half);
        float target = _lineTarget + laneOffset;
        if (_passHold > 0f) _passHold -= dt;
        if (_defendCooldown > 0f) _defendCooldown -= dt;
        if (_defending > 0f) _defending -= dt;

        // It wants to go faster than the car ahead (by its own pace, not by the speed it is held to).
        bool closing = gapAhead < 35f && desired > speedAhead + 0.3f;
        if (closing)
        {
            // Room on one side of the slower car: pick the nearer side that is free and on the road.
            float leftLine = acrossAhead - PassOffset, rightLine = acrossAhead + PassOffset;
            bool leftOk = leftLine >= -half && !leftTaken && Clear(field, leftLine, gapAhead);
            bool rightOk = rightLine <= half && !rightTaken && Clear(field, rightLine, gapAhead);
            int side = _passHold > 0f ? _passSide : 0;
            if (side < 0 && !leftOk) side = 0;
            if (side > 0 && !rightOk) side = 0;
            if (side == 0)
            {
                if (leftOk && rightOk) side = MathF.Abs(leftLine - across) <= MathF.Abs(rightLine - across) ? -1 : 1;
                else if (leftOk) side = -1;
                else if (rightOk) side = 1;
            }
            if (side != 0)
            {
                _passSide = side;
                _passHold = 2.5f;
                target = side < 0 ? leftLine : rightLine;
            }
        }
        else if (_passHold <= 0f)
        {
            target = preferred;
            // Now and then it covers the inside against a car closing from behind.
            if (!float.IsNaN(attackerAcross) && attackerGap < 18f && _defending <= 0f && _defendCooldown <= 0f)
            {
                _defendCooldown = 6f;
                if (GameRandom.Fraction < skill.Defence)
                {
                    _defending = 2.5f;
                    _defendLine = across + Math.Clamp(attackerAcross - across, -1.8f, 1.8f);
                }
            }
            if (_defending > 0f) target = _defendLine;
        }

        // Never across into a car alongside; a player alongside gets a car's width of room.
        if (leftTaken && target < across) target = across;
        if (rightTaken && target > across) target = across;
        if (squeeze != 0f) target = across + squeeze;
        if (playerAlongside)
        {
            float room = (PassOffset + 0.4f - MathF.Abs(playerSide)) * (playerSide > 0f ? -1f : 1f);
            target = across + room;
        }
        target = Math.Clamp(target, -half, half);
        _lineTarget = target - laneOffset;

        // Across the road at a driver's rate, the shove from a bump dying away.
        float wantSpeed = Math.Clamp((_lineTarget - _line) * 1.6f, -3.2f, 3.2f);
        _lineSpeed += Math.Clamp(wantSpeed - _lineSpeed, -6f * dt, 6f * dt);
        _line += _lineSpeed * dt;
        _shove *= MathF.Max(0f, 1f - dt * 1.5f);
        float line = Math.Clamp(laneOffset + _line + _shove, -half, half) - laneOffset;
        if (_splineFollower != null) _splineFollower.LateralOffset = line;

        // Still behind a slower car on this line: keep a gap rather than drive through it.
        if (gapAhead < LookAhead)
        {
            float keep = speedAhead + 0.9f * (gapAhead - 2.5f);
            if (gapAhead < 0.8f) keep = MathF.Min(keep, speedAhead - 2f);
            return keep;
        }
        return float.MaxValue;
    }

    /// <summary>No car on line <paramref name="across"/> from a little behind to past the car being passed.</summary>
    private bool Clear(AICarsManager field, float across, float gapAhead)
    {
        var me = Transform.Position;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float mine = laneOffset + _line;
        for (int i = -1; i < field.Rivals.Count; i++)
        {
            Vector3 pos;
            if (i < 0)
            {
                if (_playerRigidbody == null || !_playerRigidbody.IsAlive) continue;
                pos = _playerRigidbody.Transform.Position;
            }
            else
            {
                var other = field.Rivals[i];
                if (other == this || !other.IsLive) continue;
                pos = other.Transform.Position;
            }
            var rel = pos - me;
            float ahead = Vector3.Dot(rel, fwd);
            if (ahead < -CarLength * 1.5f || ahead > gapAhead + CarLength * 3f) continue;
            float theirs = mine + Vector3.Dot(rel, right);
            // The car being passed is on its own line, not on this one.
            if (MathF.Abs(theirs - across) < SideBySide) return false;
        }
        return true;
    }

    /// <summary>A touch from the player's car that is no ram: the car gives way across the road and takes some of the push.</summary>
    public void Nudge(Vector3 push)
    {
        var fwd = Transform.Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        _shove = Math.Clamp(_shove + Vector3.Dot(push, right) * 0.35f, -2.5f, 2.5f);
        float along = Vector3.Dot(push, fwd);
        if (along > 0f) _speed += along * 0.5f;
    }

    /// <summary>The player boosted: answer with a boost of our own after a random delay.</summary>
    public void IsNOS()
    {
        var lvl = gameplayActiveLvl;
        int minD = lvl?.minNosDelay ?? 0, maxD = lvl?.maxNosDelay ?? 0;
        int minR = lvl?.minNosResetDelay ?? 0, maxR = lvl?.maxNosResetDelay ?? 0;
        int nosDelay = GameRandom.Between(minD, maxD);
        int nosResetDelay = GameRandom.Between(minR, maxR);
        float later = aiCarsManager != null ? aiCarsManager.rivalBoostDelayFactor : 1f;
        RunSequence(NOS(nosDelay * later, nosResetDelay));
    }

    public IEnumerator<Wait> NOS(float nosDelay, float nosResetDelay)
    {
        // Boosts come again and again in a race: their routines are kept and reused, not made anew.
        var routine = _nosRoutines.Count > 0 ? _nosRoutines.Pop() : new NosRoutine(this);
        routine.Begin(nosDelay, nosResetDelay);
        return routine;
    }

    private const int NosRoutinesAtOnce = 4;
    private readonly Stack<NosRoutine> _nosRoutines = new(NosRoutinesAtOnce * 2);

    /// <summary>Wait the delay, boost, wait the boost's length, stop boosting; then back to the owner for reuse.</summary>
    private sealed class NosRoutine : ReusableRoutine
    {
        private readonly MyAI _ai;
        private float _delay, _reset;

        public NosRoutine(MyAI ai) => _ai = ai;

        public void Begin(float delay, float reset)
        {
            _delay = delay;
            _reset = reset;
            Step = 0;
        }

        public override bool MoveNext()
        {
            switch (Step++)
            {
                case 0:
                    Current = Wait.Scaled(_delay);
                    return true;
                case 1:
                    _ai.nosEffect?.SwitchOn(true);
                    _ai._nosFactor = (_ai.gameplayActiveLvl != null ? _ai.gameplayActiveLvl.nosOffset : 0f) + 5f;
                    Current = Wait.Scaled(_reset);
                    return true;
                case 2:
                    _ai.nosEffect?.SwitchOn(false);
                    _ai._nosRoutines.Push(this);
                    return false;
                default:
                    return false;
            }
        }

    }

    protected override void OnTriggerEntered(Collider coll)
    {
        if (MyGlobalValues.isRaceFinish || _collideWithFinishLineOnce) return;
        if (coll.Object.Tag != "FinishLine") return;
        _collideWithFinishLineOnce = true;
        MyGlobalValues.positionStatus++;
    }

    /// <summary>The player's car hit this one.</summary>
    public void HandleCollision()
    {
        // A car is bumped many times a race: the routines are kept and reused, not made anew.
        var routine = _hitRoutines.Count > 0 ? _hitRoutines.Pop() : new HitRoutine(this);
        routine.Begin();
        RunSequence(routine);
    }

    private readonly Stack<HitRoutine> _hitRoutines = new(4);

    /// <summary>Thrown forward and held for a second, then back on its route three waypoints earlier.</summary>
    private sealed class HitRoutine : ReusableRoutine
    {
        private readonly MyAI _ai;
        private int _waypoint;

        public HitRoutine(MyAI ai) => _ai = ai;

        public void Begin() => Step = 0;

        public override bool MoveNext()
        {
            var ai = _ai;
            switch (Step++)
            {
                case 0:
                    if (ai._rigidbody != null) ai._rigidbody.Velocity *= 2f;
                    _waypoint = (ai._splineFollower?.CurrentWaypointIndex ?? 0) - 3;
                    ai._splineFollower?.Pause();
                    Current = Wait.Real(1f);
                    return true;
                case 1:
                    if (ai._splineFollower != null)
                    {
                        ai._splineFollower.GoToWaypoint(Math.Max(_waypoint, 0));
                        ai._splineFollower.Resume();
                    }
                    ai._hitRoutines.Push(this);
                    return false;
                default:
                    return false;
            }
        }

    }
}
