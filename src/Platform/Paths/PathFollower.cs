using System.Numerics;
using Platform.Core;

namespace Platform.Paths;

/// <summary>
/// Carries its object along a <see cref="SplinePath"/> at a speed in world units per second,
/// facing along the path (yaw and pitch, no roll).
/// <para>
/// The pose is written in the every-physics-step hook, before the step's simulation: a kinematic
/// body is then set moving by velocity toward the new pose for exactly that step, so it pushes what
/// it meets, and the travel per step is speed × the fixed step whatever the frame rate. Nothing moves
/// while the time scale is 0, as with every other physical thing.
/// </para>
/// </summary>
public sealed class PathFollower : Behaviour
{
    private const int BridgeSamples = 32;

    private SplinePath? _path;
    private float _speed;
    private bool _following, _paused, _startPending;
    private float _distance;         // along the path; an open path may run past its ends
    private int _waypoint;

    // The eased approach from wherever the object was onto the path.
    private bool _bridging;
    private Cubic _bridge;
    private readonly float[] _bridgeTable = new float[BridgeSamples + 1];
    private float _bridgeLength, _bridgeTravelled, _bridgeEnd;
    private int _bridgeWaypoint;
    private Quaternion _bridgeStartRotation;

    // The pose this follower last produced: where the object should be now.
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;

    private IFollowerBody? _standInBody;

    /// <summary>The waypoint to start from; past the last waypoint of a closed path it wraps around.</summary>
    public int StartWaypoint;

    /// <summary>Start by itself before the first frame (after whoever activated it set the path and start waypoint), at the current speed: 0 unless given.</summary>
    public bool AutoStart;

    /// <summary>On start, ease from the object's present position and heading onto the path over the first segment instead of jumping onto the start waypoint.</summary>
    public bool TravelFromCurrentPosition;

    /// <summary>While carrying a body, also give it the path velocity, so it keeps its momentum when the follower stops.</summary>
    public bool SetsBodyVelocity = true;

    /// <summary>Sideways offset from the curve, to the right of travel (world units).</summary>
    public float LateralOffset;

    /// <summary>The path to follow. Changing it while following carries on from the nearest point of the new one; null stops following.</summary>
    public SplinePath? Path
    {
        get => _path;
        set
        {
            if (_path == value) return;
            _path = value;
            if (!_following) return;
            if (!PathUsable) { _following = false; _bridging = false; return; }
            _bridging = false;
            _distance = _path!.ClosestDistance(Transform.Position);
            _waypoint = _path.WaypointIndexAt(_distance);
            _lastPosition = Transform.Position;
            _lastRotation = Transform.Rotation;
        }
    }

    /// <summary>World units per second; takes effect at once. Reading returns the last value given.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Started and not stopped (paused counts as following).</summary>
    public bool IsFollowing => _following;
    public bool IsPaused => _paused;
    /// <summary>Still easing from where it started onto the path.</summary>
    public bool IsJoiningPath => _following && _bridging;
    /// <summary>A start given while disabled, waiting for the enable.</summary>
    public bool IsStartPending => _startPending;

    /// <summary>The last waypoint reached.</summary>
    public int CurrentWaypointIndex => _waypoint;

    /// <summary>Distance along the path of the follower's position (the join point while still easing onto it).</summary>
    public float Distance => _distance;

    private bool PathUsable => _path != null && _path.IsAlive && _path.IsUsable;

    // ----- commands -----

    /// <summary>Starts following from the start waypoint. Given while disabled, it takes effect when enabled. Without a path nothing happens.</summary>
    public void Start()
    {
        if (IsLive) Begin();
        else _startPending = true;
    }

    /// <summary>Stops writing the pose; a body carries on under physics with the velocity it has.</summary>
    public void Stop()
    {
        _startPending = false;
        _following = false;
        _paused = false;
        _bridging = false;
    }

    /// <summary>Stops writing the pose until <see cref="Resume"/>, however long that takes; physics moves the body meanwhile.</summary>
    public void Pause()
    {
        if (_following) _paused = true;
    }

    /// <summary>Continues from the follower's path position. If the object was moved off it meanwhile, it goes back there (eased when travelling from the current position is on).</summary>
    public void Resume()
    {
        if (!_following || !_paused) return;
        _paused = false;
        if (!PathUsable) return;
        if (Vector3.DistanceSquared(Transform.Position, _lastPosition) < 0.05f * 0.05f) return;
        if (TravelFromCurrentPosition && BeginBridge()) return;
        _bridging = false;
        Place();
    }

    /// <summary>Places the object on waypoint <paramref name="index"/>, facing along the path, and continues from there.</summary>
    public void GoToWaypoint(int index)
    {
        if (!PathUsable) return;
        int w = _path!.WrapIndex(index);
        _distance = _path.WaypointDistance(w);
        _waypoint = w;
        _bridging = false;
        _following = true;
        Place();
    }

    // ----- hooks -----

    protected internal override void OnEnabled()
    {
        if (_startPending) Begin();
    }

    protected internal override void OnBeforeFirstFrame()
    {
        if (AutoStart && !_following && !_startPending) Begin();
    }

    protected internal override void OnPhysicsStep()
    {
        if (!_following || _paused) return;
        if (!PathUsable) { _following = false; return; }
        float dt = GameTime.FrameTime;
        float step = float.IsFinite(_speed) ? _speed * dt : 0f;

        Vector3 position;
        Quaternion rotation;
        if (_bridging) Advance(step, out position, out rotation);
        else
        {
            _distance = Move(_distance, step);
            _waypoint = _path!.WaypointIndexAt(_distance);
            var p = PoseAt(_distance);
            position = p.Position;
            rotation = p.Heading;
        }
        Apply(position, rotation, dt);
    }

    // ----- motion -----

    private void Begin()
    {
        _startPending = false;
        if (!PathUsable) { _following = false; return; }
        int s = _path!.WrapIndex(StartWaypoint);
        _distance = _path.WaypointDistance(s);
        _waypoint = s;
        _following = true;
        _paused = false;
        _bridging = false;
        if (TravelFromCurrentPosition && BeginBridge()) return;
        Place();
    }

    private float Move(float distance, float step)
    {
        float d = distance + step;
        // An open path has no wrap: past its ends the follower runs straight on along the end tangent.
        return _path!.Closed ? _path.WrapDistance(d) : d;
    }

    /// <summary>The follower's pose at a distance, with the lateral offset and the straight run-out past an open path's ends.</summary>
    private PathPoint PoseAt(float distance)
    {
        var p = _path!.Evaluate(distance);
        var pos = p.Position;
        if (!_path.Closed)
        {
            float len = _path.Length;
            if (distance > len) pos += p.Tangent * (distance - len);
            else if (distance < 0f) pos += p.Tangent * distance;
        }
        if (LateralOffset != 0f)
        {
            var right = Vector3.Cross(Vector3.UnitY, p.Tangent);
            if (right.LengthSquared() > 1e-8f) pos += Vector3.Normalize(right) * LateralOffset;
        }
        return new PathPoint(pos, p.Tangent, distance);
    }

    /// <summary>
    /// A curve from the present pose to the path at the next waypoint, leaving along the object's
    /// own heading and arriving along the path's. False when the object is already there.
    /// </summary>
    private bool BeginBridge()
    {
        var path = _path!;
        int from = path.WaypointIndexAt(_distance);
        int next = from + 1;
        float end;
        if (path.Closed)
        {
            end = path.WaypointDistance(next);
            if (end <= _distance) end += path.Length;
        }
        else end = next < path.WaypointCount ? path.WaypointDistance(next) : _distance;

        var target = PoseAt(end);
        var p0 = Transform.Position;
        float chord = Vector3.Distance(p0, target.Position);
        if (chord < 1e-3f) return false;
        var heading = Transform.Forward;
        _bridge = Cubic.Hermite(p0, heading * chord, target.Position, target.Tangent * chord);
        _bridgeLength = ArcLength.Tabulate(_bridge, BridgeSamples, _bridgeTable, null, 0);
        _bridgeTravelled = 0f;
        _bridgeEnd = end;
        _bridgeWaypoint = from;
        _bridgeStartRotation = Transform.Rotation;
        _bridging = true;
        _lastPosition = p0;
        _lastRotation = _bridgeStartRotation;
        return true;
    }

    private void Advance(float step, out Vector3 position, out Quaternion rotation)
    {
        _bridgeTravelled = MathF.Max(0f, _bridgeTravelled + step);
        if (_bridgeTravelled >= _bridgeLength)
        {
            _bridging = false;
            _distance = Move(_bridgeEnd, _bridgeTravelled - _bridgeLength);
            _waypoint = _path!.WaypointIndexAt(_distance);
            var p = PoseAt(_distance);
            position = p.Position;
            rotation = p.Heading;
            return;
        }
        _waypoint = _bridgeWaypoint;
        float u = ArcLength.ParameterAt(_bridgeTable, 0, BridgeSamples, _bridgeTravelled);
        position = _bridge.At(u);
        var tangent = _bridge.Derivative(u);
        var along = tangent.LengthSquared() > 1e-10f ? EulerMath.Facing(tangent, Vector3.UnitY) : _lastRotation;
        // Turn from the object's own rotation (roll included) to the travel heading as it goes, so nothing snaps.
        float w = u * u * (3f - 2f * u);
        rotation = EulerMath.Nlerp(_bridgeStartRotation, along, w);
    }

    /// <summary>Puts the object on the path at the follower's distance at once.</summary>
    private void Place()
    {
        var p = PoseAt(_distance);
        var rotation = p.Heading;
        Transform.SetPose(p.Position, rotation);
        _lastPosition = p.Position;
        _lastRotation = rotation;
        var body = Body;
        if (body != null && (body.IsKinematic || SetsBodyVelocity))
            body.Velocity = _paused || !float.IsFinite(_speed) ? Vector3.Zero : p.Tangent * _speed;
    }

    private IFollowerBody? Body => _standInBody ?? FollowerBody.Find(Object);

    /// <summary>Test seam: a stand-in for the rigid body.</summary>
    internal void UseBody(IFollowerBody? body) => _standInBody = body;

    /// <summary>Moves the object to the pose it must have at the end of this step.</summary>
    private void Apply(Vector3 position, Quaternion rotation, float dt)
    {
        var body = Body;
        if (body == null)
        {
            Transform.SetPose(position, rotation);
        }
        else
        {
            // Something else moved the object (a teleport, a re-enable after physics threw it):
            // put it back first rather than fling it across at whatever velocity the gap needs.
            float slack = MathF.Max(1f, 3f * MathF.Abs(_speed) * dt);
            if (Vector3.DistanceSquared(Transform.Position, _lastPosition) > slack * slack)
                Transform.SetPose(_lastPosition, _lastRotation);

            if (body.IsKinematic) body.MoveKinematic(position, rotation, dt);
            else if (SetsBodyVelocity)
            {
                // A dynamic body is steered by velocity from wherever the last step left it, so
                // the simulation carries it onto the new pose (gravity and bumps are undone the
                // step after); when the follower stops, that velocity is the car's momentum.
                Transform.Rotation = rotation;
                body.Velocity = (position - Transform.Position) / dt;
                body.ClearSpin();
            }
            else Transform.SetPose(position, rotation);
        }
        _lastPosition = position;
        _lastRotation = rotation;
    }
}
