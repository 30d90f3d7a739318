using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.Audio;
using Platform.Paths;
using TamselPkg;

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

    private static State S => Engine.Running.Local<State>();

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
    // Race time this opponent has waited on the grid after the start (the difficulty's start delay).
    private float _waited;
    // The speeds its lane allows in the bends, when the opponents slow for them.
    private Game.Vehicles.CornerSpeeds? _corners;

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
            float cap = _corners != null ? _corners.At(follower.Distance) : float.MaxValue;
            if (field != null && _waited < field.rivalStartDelay)
            {
                _waited += GameTime.FrameTime;
                follower.Speed = 0f;
            }
            else if (isIndependentOfPlayer)
            {
                // On its own pace up to the level's top speed; a boost of its own (the answer to the
                // player's) adds its bonus on top.
                _speed += GameTime.FrameTime * 10f;
                int top = field != null ? field.independentCarMaxSpeed : 72;
                if (_speed >= top) _speed = top;
                // Out of a bend it picks up speed again from what the bend allowed.
                if (_speed * factor > cap) _speed = cap / factor;
                follower.Speed = MathF.Min((_speed + (IsBoosting ? _nosFactor : 0f)) * factor, cap);
            }
            else
            {
                follower.Speed = MathF.Min((a + (gameplayActiveLvl != null ? gameplayActiveLvl.aiSpeedOffset : 0f)) * factor, cap);
            }
            HandOnSpeedAhead(follower);
        }

        var e = Transform.Angles;
        Transform.Angles = new Vector3(e.X, e.Y, 0f);
    }

    private bool IsBoosting => nosEffect != null && nosEffect.IsSwitchedOn;

    /// <summary>An opponent straight ahead, however far, is given this one's speed so the pair does not run into each other.</summary>
    private void HandOnSpeedAhead(PathFollower follower)
    {
        var origin = raycastOrigin != null ? raycastOrigin.Transform : Transform;
        // Its own body is no car ahead.
        if (!PhysicsQuery.CastRay(origin.Position, origin.Forward, float.PositiveInfinity, Layers.AllButIgnoreRays, out var hit, Object)) return;
        var parent = hit.Collider.Object.Parent;
        if (parent == null || parent.Tag != "AI") return;
        var other = parent.Get<PathFollower>();
        if (other != null) other.Speed = follower.Speed;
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
