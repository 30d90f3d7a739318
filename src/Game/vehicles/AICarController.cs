using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Navigation;
using Platform.Vehicles;

/// <summary>What the waypoint driver does: lap a waypoint circuit, or chase the nearest vehicle of a tag.</summary>
public enum AIType
{
    FollowWaypoints = 0,
    ChaseTarget = 1,
}

/// <summary>
/// Drives a vehicle without a player: a navigation agent on the front axle points the way to the
/// next waypoint or to the chased car, six rays fanned around the nose steer away from obstacles,
/// brake zones cap the speed, and a car that is stuck backs off for a while and then drives on.
/// Every physics step it writes throttle, brake and steering into the vehicle controller.
/// </summary>
public sealed class AICarController : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public onAISpawned? OnAISpawned;
        public onAIDestroyed? OnAIDestroyed;
    }

    private static State S => Engine.Running.Local<State>();

    public delegate void onAISpawned(AICarController ai);
    public delegate void onAIDestroyed(AICarController ai);
    public static event onAISpawned? OnAISpawned
    {
        add => S.OnAISpawned += value;
        remove => S.OnAISpawned -= value;
    }
    public static event onAIDestroyed? OnAIDestroyed
    {
        add => S.OnAIDestroyed += value;
        remove => S.OnAIDestroyed -= value;
    }

    public VehicleController? carController;
    public AIWaypointsContainer? waypointsContainer;
    public int currentWaypoint;
    public SceneObject? targetChase;
    public string targetTag = "Player";
    public AIType _AIType = AIType.FollowWaypoints;
    public int wideRayLength = 20;
    public int tightRayLength = 20;
    public int sideRayLength = 3;
    public int obstacleLayers = Layers.All;
    public float rayInput;
    public bool raycasting;
    public float resetTime;
    public float steerInput;
    public float gasInput;
    public float brakeInput;
    public bool limitSpeed;
    public float maximumSpeed = 100f;
    public bool smoothedSteer = true;
    public float maximumSpeedInBrakeZone;
    public bool inBrakeZone;
    public int lap;
    public int totalWaypointPassed;
    public int nextWaypointPassRadius = 40;
    public bool ignoreWaypointNow;
    public NavAgent? navigator;
    public SceneObject? detector;
    public float detectorRadius = 100f;
    public List<VehicleController> targetsInZone = new();

    /// <summary>The six rays: angle about the car's up axis (degrees, positive right) and the contribution of a hit at distance 0.</summary>
    private static readonly (float Angle, float AtZero)[] Rays =
    {
        (25f, -0.5f), (-25f, 0.5f),   // wide
        (7f, -1f), (-7f, 1f),         // tight
        (90f, -1f), (-90f, 1f),       // side
    };

    private float _axleOffset;
    private float _navSteer;
    private VehicleController[] _targets = new VehicleController[8];

    protected override void OnBeforeFirstFrame()
    {
        carController = Get<VehicleController>();
        if (carController != null) carController.ExternalControl = true;
        if (waypointsContainer == null) waypointsContainer = SceneObject.FindFirst<AIWaypointsContainer>();

        var nav = new SceneObject("Navigator", Object);
        nav.Transform.LocalPosition = Vector3.Zero;
        nav.Transform.LocalRotation = Quaternion.Identity;
        navigator = nav.Add<NavAgent>(static a =>
        {
            a.Radius = 1f;
            a.Speed = 1f;
            a.TurnRate = 100000f;
            a.Acceleration = 100000f;
            a.Height = 1f;
            a.GiveWayRank = 99;
        });

        var det = new SceneObject("Detector", Object);
        det.Transform.LocalPosition = Vector3.Zero;
        det.Transform.LocalRotation = Quaternion.Identity;
        float radius = detectorRadius;
        det.Add<CollisionSphere>(c =>
        {
            c.IsTrigger = true;
            c.Radius = radius;
        });
        detector = det;
    }

    // The vehicle package keeps a list of the scene's vehicles: AI cars join it as they are announced.
    protected override void OnEnabled()
    {
        VehicleRegistry.Add(carController ?? Get<VehicleController>());
        S.OnAISpawned?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        VehicleRegistry.Remove(carController ?? Get<VehicleController>());
        S.OnAIDestroyed?.Invoke(this);
    }

    // ----- operations -----

    public void HandleBrake(float breakFactor) => brakeInput = breakFactor;

    public void Stop()
    {
        steerInput = 0f;
        gasInput = 0f;
        brakeInput = 1f;
    }

    /// <summary>The object of the vehicle nearest to this car (the earlier one on a tie), or null for none.</summary>
    public SceneObject? GetClosestEnemy(VehicleController[] enemies) => Closest(enemies, enemies.Length);

    private SceneObject? Closest(VehicleController[] enemies, int count)
    {
        SceneObject? best = null;
        float bestSq = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, here);
            if (d < bestSq) { bestSq = d; best = e.Object; }
        }
        return best;
    }

    // ----- hooks -----

    protected override void OnFrame()
    {
        var vc = carController;
        if (vc == null || !vc.CanControl) return;

        _axleOffset = vc.FrontLeftWheelLocalZ;
        if (navigator != null) navigator.Transform.LocalPosition = new Vector3(0f, 0f, _axleOffset);

        // One pass: keep what is alive, active and near enough, in order.
        float limit = 1.25f * detectorRadius;
        float limitSq = limit * limit;
        var here = Transform.Position;
        int w = 0;
        for (int r = 0; r < targetsInZone.Count; r++)
        {
            var t = targetsInZone[r];
            if (t == null || !t.IsAlive || !t.Object.IsLive) continue;
            if (Vector3.DistanceSquared(t.Transform.Position, here) > limitSq) continue;
            targetsInZone[w++] = t;
        }
        if (w < targetsInZone.Count) targetsInZone.RemoveRange(w, targetsInZone.Count - w);

        if (targetsInZone.Count == 0) { targetChase = null; return; }
        if (_targets.Length < targetsInZone.Count) _targets = new VehicleController[targetsInZone.Count * 2];
        for (int i = 0; i < targetsInZone.Count; i++) _targets[i] = targetsInZone[i];
        targetChase = Closest(_targets, targetsInZone.Count);
    }

    protected override void OnPhysicsStep()
    {
        var vc = carController;
        if (vc == null || !vc.CanControl) return;
        Navigation(vc);
        FixedRaycasts();
        FeedVehicle(vc);
        Resetting(vc);
    }

    // ----- the four steps -----

    private void Navigation(VehicleController vc)
    {
        var nav = navigator;
        var desired = nav != null ? nav.WantedVelocity : Vector3.Zero;
        _navSteer = Math.Clamp(Transform.DirectionToLocal(desired).X * 1.5f, -1f, 1f);

        if (_AIType == AIType.ChaseTarget)
        {
            if (targetChase == null) { Stop(); return; }
            if (nav != null && nav.IsOnSurface) nav.HeadFor(targetChase.Transform.Position);
        }
        else
        {
            var container = waypointsContainer;
            if (container == null)
            {
                Log.Info("Waypoints Container Couldn't Found!");
                Stop();
                return;
            }
            var points = container.waypoints;
            if (points.Count == 0)
            {
                Log.Info("Waypoints Container Doesn't Have Any Waypoints!");
                Stop();
                return;
            }
            if (currentWaypoint >= points.Count || currentWaypoint < 0) currentWaypoint = 0;
            var wp = points[currentWaypoint].Transform.Position;
            if (nav != null && nav.IsOnSurface) nav.HeadFor(wp);
            var level = new Vector3(wp.X, Transform.Position.Y, wp.Z);
            float d = Transform.ToLocal(level).Length();
            if (d < nextWaypointPassRadius)
            {
                currentWaypoint++;
                totalWaypointPassed++;
                if (currentWaypoint >= points.Count)
                {
                    currentWaypoint = 0;
                    lap++;
                }
            }
        }

        float speed = vc.SpeedKmh;
        bool shifting = vc.IsChangingGear;
        if (inBrakeZone)
            gasInput = shifting ? 0f : BrakeZoneGas(speed, maximumSpeedInBrakeZone);
        else if (speed >= 10f)
            gasInput = shifting ? 0f : Math.Clamp(MathF.Abs(rayInput / 10f) - MathF.Abs(_navSteer / 10f) + 1f, 0.75f, 1f);
        else
            gasInput = shifting ? 0f : 1f;

        steerInput = Math.Clamp(ignoreWaypointNow ? rayInput : _navSteer + rayInput, -1f, 1f) * vc.Direction;

        if (inBrakeZone) brakeInput = BrakeZoneBrake(speed, maximumSpeedInBrakeZone);
        else if (speed >= 25f) brakeInput = 0.25f * MathF.Abs(steerInput);
        else brakeInput = 0f;
    }

    /// <summary>Throttle in a brake zone: full at a standstill, none at the zone's speed. A zone of 0 km/h or less means no throttle.</summary>
    internal static float BrakeZoneGas(float speed, float target) =>
        target <= 0f ? 0f : Math.Clamp(1f - speed / target, 0f, 1f);

    /// <summary>Brake in a brake zone: none up to the zone's speed, full at twice it. A zone of 0 km/h or less means full brake.</summary>
    internal static float BrakeZoneBrake(float speed, float target) =>
        target <= 0f ? 1f : Math.Clamp((speed - target) / target, 0f, 1f);

    private void FixedRaycasts()
    {
        var t = Transform;
        var forward = t.Forward;
        var up = t.Up;
        var origin = t.Position + forward * _axleOffset;
        float sum = 0f;
        bool any = false;
        for (int i = 0; i < Rays.Length; i++)
        {
            var (angle, atZero) = Rays[i];
            float length = i < 2 ? wideRayLength : i < 4 ? tightRayLength : sideRayLength;
            if (length <= 0f) continue;
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, angle * EulerMath.DegToRad));
            // Triggers and this car's own colliders are no obstacles.
            if (!PhysicsQuery.CastRay(origin, dir, length, obstacleLayers, out var hit, Object)) continue;
            any = true;
            sum += atZero * (1f - Math.Clamp(hit.Distance / length, 0f, 1f));
        }
        raycasting = any;
        rayInput = any ? sum : 0f;
        ignoreWaypointNow = MathF.Abs(rayInput) > 0.5f;
    }

    private void FeedVehicle(VehicleController vc)
    {
        int dir = vc.Direction;
        float gas = gasInput;
        if (limitSpeed) gas *= Math.Clamp(10f * (1f - vc.SpeedKmh / maximumSpeed), 0f, 1f);
        vc.GasAmount = dir != 1 ? 0f : gas;

        if (smoothedSteer)
        {
            float k = Math.Min(GameTime.PhysicsStep * 20f, 1f);
            vc.SteerAmount += (steerInput - vc.SteerAmount) * k;
        }
        else vc.SteerAmount = steerInput;

        vc.BrakeAmount = dir == 1 ? brakeInput : gasInput;
    }

    private void Resetting(VehicleController vc)
    {
        float speed = vc.SpeedKmh;
        var body = vc.Body;
        float forwardVel = body != null ? Transform.DirectionToLocal(body.Velocity).Z : 0f;
        if (speed <= 5f && forwardVel < 1f) resetTime += GameTime.PhysicsStep;
        if (resetTime >= 2f) vc.Direction = -1;
        if (resetTime >= 4f || speed >= 25f)
        {
            vc.Direction = 1;
            resetTime = 0f;
        }
    }

    // ----- triggers -----

    protected override void OnTriggerEntered(Collider col)
    {
        var zone = col.Object.Get<AIBrakeZone>();
        if (zone != null)
        {
            inBrakeZone = true;
            maximumSpeedInBrakeZone = zone.targetSpeed;
        }

        if (col.Body == null) return;
        var vc = col.Object.FindAbove<VehicleController>();
        if (vc == null || vc.Object.Tag != targetTag || targetsInZone.Contains(vc)) return;
        targetsInZone.Add(vc);
    }

    protected override void OnTriggerLeft(Collider col)
    {
        if (col.Object.Get<AIBrakeZone>() == null) return;
        inBrakeZone = false;
        maximumSpeedInBrakeZone = 0f;
    }
}
