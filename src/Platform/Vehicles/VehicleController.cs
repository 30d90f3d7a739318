using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels { Rear, Front, All }

/// <summary>
/// A drivable car on the vehicle's root object, next to its <see cref="RigidBody"/>. The wheels are
/// not colliders: each is a spring-damper along a downward ray from its mount, with tyre grip
/// worked out as impulses from the body's effective mass at the contact, limited by a friction
/// circle. Only the body's own colliders touch the world, so driving on the road raises no contact.
/// </summary>
/// <remarks>
/// Units: speeds in km/h where the name says so, otherwise world units per second; forces in
/// newtons; angles in degrees. Local axes: X right, Y up, Z forward.
/// <para>Inputs are read every physics step, right before the simulation and after every
/// behaviour's physics-step hook, so a driver that writes them in its own physics-step hook is
/// heard in the same step.</para>
/// </remarks>
public sealed class VehicleController : Behaviour, IPhysicsStepParticipant
{
    // ===== inputs =====

    /// <summary>Throttle 0..1.</summary>
    public float GasAmount;
    /// <summary>Brake 0..1; in reverse gear (<see cref="Direction"/> −1) it drives the car backwards.</summary>
    public float BrakeAmount;
    /// <summary>Steering −1 (left) .. 1 (right).</summary>
    public float SteerAmount;
    /// <summary>Handbrake 0..1: locks the rear wheels, so they slow the car and let the tail swing out in a turn.</summary>
    public float HandbrakeAmount;
    /// <summary>Inputs come from a behaviour that writes them every physics step, not from the driving controls.</summary>
    public bool ExternalControl;
    /// <summary>When clear, the car ignores its inputs (they keep their values): no drive, no steering.</summary>
    public bool CanControl = true;
    /// <summary>Full throttle whatever the inputs say.</summary>
    public bool PermanentThrottle;
    /// <summary>
    /// When set, the sign of the drive comes from here (positive forward, negative reverse) instead of
    /// the gear direction; the throttle then drives that way and the brake only brakes.
    /// </summary>
    public Func<float>? DriveSignProvider;
    /// <summary>A human driver holding the brake at a standstill selects reverse, and throttle selects forward again.</summary>
    public bool ReverseWhenStopped = true;

    // ===== limits, gears =====

    /// <summary>Hard cap on speed, km/h.</summary>
    public float MaxSpeedKmh = 400f;
    /// <summary>Top speed the engine and gearing reach on the flat, km/h.</summary>
    public float TopSpeedKmh = 210f;
    public float ReverseTopSpeedKmh = 40f;
    public int GearCount = 5;
    /// <summary>0 engages the clutch at once after a shift; 1 takes a quarter second to bite.</summary>
    public float ClutchInertia = 0.25f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float GearShiftDelay = 0.2f;
    public float IdleRpm = 900f, MaxRpm = 7000f;

    // ===== steering =====

    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float SteerAngle = 38f;
    /// <summary>Lock at and above <see cref="FastSteerFromKmh"/>, degrees.</summary>
    public float FastSteerAngle = 14f;
    /// <summary>Speed (km/h) from which <see cref="FastSteerAngle"/> applies; below it the lock is interpolated.</summary>
    public float FastSteerFromKmh = 100f;
    /// <summary>How fast the front wheels turn towards the commanded angle, degrees per second.</summary>
    public float SteerRate = 240f;

    // ===== handling (public so each car can feel different) =====

    public float Mass = 1200f;
    /// <summary>Height of the centre of mass in the root's local space (lower is steadier).</summary>
    public float CenterOfMassHeight = -0.25f;
    /// <summary>Forward shift of the centre of mass, local units.</summary>
    public float CenterOfMassForward = 0.05f;
    /// <summary>Peak drive force in first gear, newtons.</summary>
    public float EngineForce = 8000f;
    public float BrakeForce = 11000f;
    /// <summary>Stopping force of the locked rear wheels, newtons (their grip limits it).</summary>
    public float HandbrakeForce = 9000f;
    /// <summary>Grip a locked rear tyre keeps, as a share of its rolling grip: a sliding tyre holds less.</summary>
    public float HandbrakeGrip = 0.7f;
    /// <summary>How much faster than the steering asks the car may turn with the handbrake pulled (0 = not at all).</summary>
    public float HandbrakeYawAllowance = 1.2f;
    /// <summary>Share of braking on the front axle.</summary>
    public float BrakeBias = 0.62f;
    public DriveWheels Drive = DriveWheels.Rear;
    /// <summary>Tyre friction coefficient: the most grip a wheel has is this times its load.</summary>
    public float TyreFriction = 1.25f;
    /// <summary>Fraction of a wheel's sideways slip removed per step (up to the friction limit).</summary>
    public float LateralGrip = 0.9f;
    /// <summary>Rear tyre grip left when steering hard at speed and braking (1 = none lost): lets the tail step out.</summary>
    public float DriftGrip = 0.55f;
    /// <summary>Speed (km/h) from which hard steering starts to loosen the rear.</summary>
    public float DriftStartKmh = 70f;
    /// <summary>Extra grip of the rear tyres over the front: above 1 the car pushes wide before it spins.</summary>
    public float RearGripBias = 1.12f;
    /// <summary>
    /// 0..1: how firmly the car is kept from turning faster than its steering asks (a spin), and
    /// brought back straight after a slide. Lower for a looser car.
    /// </summary>
    public float StabilityAssist = 0.7f;
    public float SuspensionRestLength = 0.4f;
    public float WheelRadius = 0.35f;
    public float SpringStiffness = 22000f;
    public float DamperStrength = 2400f;
    public float AntiRoll = 8000f;
    /// <summary>0 applies tyre forces at the contact patch; 1 at the centre of mass height (no body roll).</summary>
    public float RollResistance = 0.6f;
    /// <summary>Aerodynamic drag, newtons per (m/s)².</summary>
    public float AeroDrag = 0.55f;
    /// <summary>Downforce, newtons per (m/s)² of forward speed.</summary>
    public float Downforce = 1.2f;
    public float RollingResistance = 0.015f;
    /// <summary>Deceleration force with the throttle closed, newtons.</summary>
    public float EngineBraking = 900f;
    /// <summary>Layers the wheel rays stand on.</summary>
    public int WheelLayers = Layers.AllButIgnoreRays;

    // ===== wheels =====

    /// <summary>Wheel objects to spin and steer; their local positions at creation are the wheels' rest positions.</summary>
    public SceneObject? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;
    /// <summary>Used when no wheel objects are given: distance between left and right wheels.</summary>
    public float TrackWidth = 1.6f;
    /// <summary>Used when no wheel objects are given: distance between front and rear axles.</summary>
    public float Wheelbase = 2.7f;
    /// <summary>Used when no wheel objects are given: local height of the wheel centres at rest.</summary>
    public float WheelHeight = -0.3f;

    // ===== state =====

    public RigidBody Body { get; private set; } = null!;
    /// <summary>Speed in km/h, positive in either direction.</summary>
    public float SpeedKmh { get; private set; }
    /// <summary>Speed along the car's own forward axis, km/h (negative when rolling backwards).</summary>
    public float ForwardSpeedKmh { get; private set; }
    /// <summary>+1 forward gear, −1 reverse gear.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            int d = value < 0 ? -1 : 1;
            if (d == _direction) return;
            _direction = d;
            BeginShift(d < 0 ? -1 : 1);
        }
    }
    /// <summary>1..<see cref="GearCount"/> forward, −1 reverse.</summary>
    public int Gear => _gear;
    public bool IsChangingGear => _shiftTimer > 0f;
    public float EngineRpm { get; private set; }
    /// <summary>Current steering lock for the present speed, degrees.</summary>
    public float CurrentSteerLock => SteerLockAt(SpeedKmh);
    /// <summary>Angle the front wheels are turned to now, degrees (positive right).</summary>
    public float WheelSteerAngle => _steerAngle;
    /// <summary>How hard the tyres slide, 0 (gripping) upwards.</summary>
    public float SkidAmount { get; private set; }
    public int GroundedWheels { get; private set; }
    /// <summary>Local forward offset of the front axle (the front-left wheel's mount).</summary>
    public float FrontLeftWheelLocalZ => _wheels[0].Rest.Z;
    /// <summary>Raised when the car changes gear (after the shift delay), with the new gear.</summary>
    public event Action<int>? GearChanged;

    /// <summary>
    /// The first enabled car in the scene that is not under external control (the player's), or
    /// null. Uses <paramref name="scratch"/> so that it allocates nothing.
    /// </summary>
    public static VehicleController? FindDrivable(List<VehicleController> scratch)
    {
        scratch.Clear();
        SceneObject.FindAll(scratch);
        VehicleController? found = null;
        for (int i = 0; i < scratch.Count; i++)
            if (!scratch[i].ExternalControl) { found = scratch[i]; break; }
        scratch.Clear();
        return found;
    }

    /// <summary>Steering lock at a speed: the standstill angle at 0 km/h, moving linearly to the high-speed angle at its speed, held above.</summary>
    public float SteerLockAt(float speedKmh)
    {
        float at = MathF.Max(FastSteerFromKmh, 1e-3f);
        float t = Math.Clamp(speedKmh / at, 0f, 1f);
        return SteerAngle + (FastSteerAngle - SteerAngle) * t;
    }

    // ===== wheels' working state =====

    private struct Wheel
    {
        public SceneObject? Visual;
        public Quaternion VisualRotation;
        /// <summary>Wheel centre at rest, root local space.</summary>
        public Vector3 Rest;
        public bool Front, Left, Driven;
        // per step
        public bool Grounded;
        public float Compression;
        public float Load;
        public Vector3 Point, Normal;
        public float SuspensionLength;
        public float SpinSpeed;   // radians per second
        public float Spin;        // radians
        public float Skid;
        /// <summary>The tyre's grip, drive and brake impulse this step, and where it acts.</summary>
        public Vector3 Impulse, ImpulsePoint;
    }

    private readonly Wheel[] _wheels = new Wheel[4];
    private PhysicsWorld? _world;
    private int _direction = 1;
    private int _gear = 1;
    private int _targetGear = 1;
    private float _shiftTimer;
    private float _clutch = 1f;
    private float _steerAngle;
    private float _reverseTimer;
    private float _appliedMass = -1f;
    private Vector3 _appliedCom = new(float.NaN);
    private VehicleAudio? _audio;

    protected internal override void OnCreated()
    {
        Body = Object.Get<RigidBody>() ?? Object.Add<RigidBody>();
        SetUpWheels();
        _audio = new VehicleAudio(this);
        _audio.Build();
    }

    protected internal override void OnEnabled()
    {
        _world = Engine.Current?.GetModule<PhysicsWorld>();
        _world?.AddParticipant(this);
        Body.SweptCollision = true;
        ApplyBodySettings();
    }

    protected internal override void OnDisabled()
    {
        _world?.RemoveParticipant(this);
        _world = null;
    }

    private void SetUpWheels()
    {
        float x = TrackWidth * 0.5f, z = Wheelbase * 0.5f;
        SetUpWheel(0, FrontLeftWheel, new Vector3(-x, WheelHeight, z), front: true, left: true);
        SetUpWheel(1, FrontRightWheel, new Vector3(x, WheelHeight, z), front: true, left: false);
        SetUpWheel(2, RearLeftWheel, new Vector3(-x, WheelHeight, -z), front: false, left: true);
        SetUpWheel(3, RearRightWheel, new Vector3(x, WheelHeight, -z), front: false, left: false);
    }

    private void SetUpWheel(int i, SceneObject? visual, Vector3 fallback, bool front, bool left)
    {
        ref var w = ref _wheels[i];
        w.Visual = visual;
        w.Front = front;
        w.Left = left;
        if (visual != null)
        {
            w.Rest = visual.Parent == Object ? visual.Transform.LocalPosition : Transform.ToLocal(visual.Transform.Position);
            w.VisualRotation = visual.Transform.LocalRotation;
        }
        else
        {
            w.Rest = fallback;
            w.VisualRotation = Quaternion.Identity;
        }
        w.SuspensionLength = SuspensionRestLength;
    }

    private void ApplyBodySettings()
    {
        if (_appliedMass != Mass) { Body.Mass = Mass; _appliedMass = Mass; }
        var com = new Vector3(0, CenterOfMassHeight, CenterOfMassForward);
        if (_appliedCom != com) { Body.CenterOfMassOffset = com; _appliedCom = com; }
    }

    // ===== the physics step =====

    /// <summary>What one physics step works out and hands from phase to phase.</summary>
    private struct StepState
    {
        public float Dt;
        // the body's motion at the start of the step
        public Vector3 Up, Forward, Velocity;
        public float Speed, ForwardSpeed;
        // the driver's inputs, clamped (zero when the car cannot be controlled)
        public float Gas, Brake, Steer, Handbrake;
        // those inputs as drive and brakes for the chosen direction
        public float Throttle, Braking;
        public int Sign;
        // wheels, drive and grip
        public int Grounded, Driven;
        public float DriveForce, RearGrip, BrakeBias, DriftWant;
    }

    void IPhysicsStepParticipant.BeforeSimulation(float dt)
    {
        if (!IsLive || Body.Kinematic || !Body.IsLive) return;
        ApplyBodySettings();

        var step = new StepState { Dt = dt };
        MeasureMotion(ref step);
        ReadInputs(ref step);
        if (!WakeIfAsked(in step)) return;
        ChooseDrive(ref step);
        UpdateGearbox(step.Sign, step.Throttle, step.ForwardSpeed, dt);
        TurnFrontWheels(step.Steer, dt);

        var world = _world;
        if (world == null) return;
        ProbeSuspension(world, ref step);
        PlanDriveAndGrip(ref step);
        TyreForces(in step);
        ApplyImpulses(in step);
    }

    private void MeasureMotion(ref StepState s)
    {
        var rot = Transform.Rotation;
        s.Up = Vector3.Transform(Vector3.UnitY, rot);
        s.Forward = Vector3.Transform(Vector3.UnitZ, rot);
        s.Velocity = Body.Velocity;
        _approachVelocity = s.Velocity;
        s.Speed = s.Velocity.Length();
        s.ForwardSpeed = Vector3.Dot(s.Velocity, s.Forward);
        SpeedKmh = s.Speed * 3.6f;
        ForwardSpeedKmh = s.ForwardSpeed * 3.6f;
    }

    private void ReadInputs(ref StepState s)
    {
        s.Gas = PermanentThrottle ? 1f : Math.Clamp(GasAmount, 0f, 1f);
        s.Brake = Math.Clamp(BrakeAmount, 0f, 1f);
        s.Steer = Math.Clamp(SteerAmount, -1f, 1f);
        s.Handbrake = Math.Clamp(HandbrakeAmount, 0f, 1f);
        if (!CanControl) { s.Gas = 0f; s.Brake = 0f; s.Steer = 0f; s.Handbrake = 0f; }
    }

    /// <returns>False when the body rests and nobody asks it to move: the step is skipped.</returns>
    private bool WakeIfAsked(in StepState s)
    {
        if (!Body.IsResting) return true;
        bool anyInput = s.Gas > 0.01f || s.Brake > 0.01f || MathF.Abs(s.Steer) > 0.01f;
        if (!anyInput) return false;
        Body.Wake();
        return true;
    }

    /// <summary>Which way the car drives, and which pedal is throttle and which is brake for it.</summary>
    private void ChooseDrive(ref StepState s)
    {
        if (DriveSignProvider != null)
        {
            s.Sign = DriveSignProvider() < 0f ? -1 : 1;
            s.Throttle = s.Gas;
            s.Braking = s.Brake;
        }
        else
        {
            if (ReverseWhenStopped && !ExternalControl && !PermanentThrottle) UpdateAutoReverse(s.Gas, s.Brake, s.ForwardSpeed, s.Dt);
            s.Sign = _direction;
            s.Throttle = _direction > 0 ? s.Gas : s.Brake;
            s.Braking = _direction > 0 ? s.Brake : s.Gas;
        }
        if (s.Sign != (_targetGear < 0 ? -1 : 1)) BeginShift(s.Sign < 0 ? -1 : 1);
    }

    private void TurnFrontWheels(float steer, float dt)
    {
        float targetAngle = steer * SteerLockAt(SpeedKmh);
        float maxStep = SteerRate * dt;
        _steerAngle += Math.Clamp(targetAngle - _steerAngle, -maxStep, maxStep);
    }

    /// <summary>Every wheel's spring and damper from the same state, before any impulse.</summary>
    private void ProbeSuspension(PhysicsWorld world, ref StepState s)
    {
        int grounded = 0;
        for (int i = 0; i < 4; i++)
            if (ProbeWheel(world, ref _wheels[i], s.Up)) grounded++;
        s.Grounded = grounded;
        GroundedWheels = grounded;
        AntiRollBar(0, 1);
        AntiRollBar(2, 3);
    }

    /// <returns>Whether the wheel stands on something.</returns>
    private bool ProbeWheel(PhysicsWorld world, ref Wheel w, Vector3 up)
    {
        var mount = Transform.ToWorld(w.Rest + new Vector3(0, SuspensionRestLength, 0));
        float reach = SuspensionRestLength + WheelRadius;
        w.Grounded = world.CastRay(mount, -up, reach, WheelLayers, out var hit, Object) && Vector3.Dot(hit.Normal, up) > 0.5f;
        if (!w.Grounded)
        {
            w.Compression = 0f;
            w.Load = 0f;
            w.SuspensionLength = SuspensionRestLength;
            return false;
        }
        w.Compression = reach - hit.Distance;
        w.SuspensionLength = MathF.Max(hit.Distance - WheelRadius, 0f);
        w.Point = hit.Point;
        w.Normal = hit.Normal;
        float closing = -Vector3.Dot(Body.VelocityAt(mount), up);
        float damper = Math.Clamp(DamperStrength * closing, -SpringStiffness * SuspensionRestLength, SpringStiffness * SuspensionRestLength);
        w.Load = SpringStiffness * w.Compression + damper;
        return true;
    }

    /// <summary>The engine's pull, and how hard steering at speed loosens the rear.</summary>
    private void PlanDriveAndGrip(ref StepState s)
    {
        s.DriveForce = DriveForce(s.Throttle, s.Sign);
        s.Driven = Drive == DriveWheels.All ? 4 : 2;
        s.RearGrip = 1f;
        s.BrakeBias = BrakeBias;
        s.DriftWant = 0f;
        float speedKmhFwd = MathF.Abs(s.ForwardSpeed) * 3.6f;
        if (speedKmhFwd > DriftStartKmh && s.Sign > 0)
        {
            // Hard steering at speed loosens the rear; braking into the turn as well works like a
            // handbrake: the brakes move rearwards and the tail steps out.
            float fast = Math.Clamp((speedKmhFwd - DriftStartKmh) / 50f, 0f, 1f);
            s.DriftWant = MathF.Abs(s.Steer) * fast * (0.5f + 0.5f * s.Braking);
            s.RearGrip = 1f - (1f - DriftGrip) * s.DriftWant;
            s.BrakeBias += (0.25f - s.BrakeBias) * s.DriftWant * s.Braking;
        }
    }

    /// <summary>Each grounded tyre's grip, drive and brake impulse, and how hard the tyres slide.</summary>
    private void TyreForces(in StepState s)
    {
        var com = Body.CentreOfMassInWorld;
        float skid = 0f;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            w.Impulse = Vector3.Zero;
            if (!w.Grounded) { w.Skid = 0f; w.SpinSpeed = s.ForwardSpeed / WheelRadius; continue; }
            if (TyreImpulse(ref w, in s, com)) skid = MathF.Max(skid, w.Skid);
        }
        SkidAmount = skid;
    }

    /// <returns>False when the wheel faces straight into the ground and has no rolling direction.</returns>
    private bool TyreImpulse(ref Wheel w, in StepState s, Vector3 com)
    {
        if (!RollingAxes(in w, in s, out var wheelForward, out var side)) return false;
        // Tyre forces act partway up towards the centre of mass: less body roll, no tripping on kerbs.
        var point = w.Point + s.Up * (Vector3.Dot(com - w.Point, s.Up) * RollResistance);
        w.ImpulsePoint = point;
        var pv = Body.VelocityAt(point);
        float vLong = Vector3.Dot(pv, wheelForward);
        float vLat = Vector3.Dot(pv, side);
        float share = 1f / s.Grounded;
        float load = MathF.Max(w.Load, 0f);
        bool isDriven = Drive == DriveWheels.All || (Drive == DriveWheels.Front) == w.Front;
        // A locked wheel cannot be driven: the handbrake takes the drive off the rear.
        float locked = w.Front ? 0f : s.Handbrake;

        float jLat = -vLat * Body.EffectiveMass(point, side) * share * LateralGrip;
        float stopAll = MathF.Abs(vLong) * Body.EffectiveMass(point, wheelForward) * share;
        float jLong = DriveAndBrakeImpulse(in s, w.Front, isDriven, locked, load, vLong, stopAll);

        float grip = w.Front ? 1f : s.RearGrip * RearGripBias * (1f - (1f - HandbrakeGrip) * locked);
        float limit = TyreFriction * grip * load * s.Dt;
        bool slidingOnPurpose = !w.Front && (s.DriftWant > 0.3f || locked > 0.3f);
        w.Skid = FrictionCircle(ref jLong, ref jLat, limit, vLat, slidingOnPurpose);
        w.Impulse = wheelForward * jLong + side * jLat;
        w.SpinSpeed = (s.Braking > 0.9f && !isDriven || locked > 0.5f) && s.Speed > 3f ? 0f : vLong / WheelRadius;
        return true;
    }

    /// <summary>The wheel's rolling and sideways directions along the ground it stands on.</summary>
    private bool RollingAxes(in Wheel w, in StepState s, out Vector3 wheelForward, out Vector3 side)
    {
        var n = w.Normal;
        wheelForward = w.Front ? Vector3.Transform(s.Forward, Quaternion.CreateFromAxisAngle(s.Up, _steerAngle * EulerMath.DegToRad)) : s.Forward;
        wheelForward -= n * Vector3.Dot(wheelForward, n);
        side = default;
        if (wheelForward.LengthSquared() < 1e-8f) return false;
        wheelForward = Vector3.Normalize(wheelForward);
        side = Vector3.Cross(n, wheelForward);
        return true;
    }

    /// <summary>
    /// Drive minus brakes, rolling resistance and engine braking along the wheel; the stopping part
    /// never exceeds <paramref name="stopAll"/>, the impulse that would stop the wheel dead.
    /// </summary>
    private float DriveAndBrakeImpulse(in StepState s, bool front, bool isDriven, float locked, float load, float vLong, float stopAll)
    {
        float jLong = 0f;
        if (isDriven) jLong += s.DriveForce / s.Driven * s.Dt * (1f - locked);
        float brakeForce = s.Braking * BrakeForce * (front ? s.BrakeBias : 1f - s.BrakeBias) * 0.5f + locked * HandbrakeForce * 0.5f;
        float resist = RollingResistance * load + (s.Throttle < 0.01f ? EngineBraking * 0.25f : 0f);
        float stopping = (brakeForce + resist) * s.Dt;
        jLong -= MathF.Sign(vLong) * MathF.Min(stopping, stopAll);
        return jLong;
    }

    /// <summary>
    /// The tyre cannot push harder than its load allows; beyond it, it slides.
    /// </summary>
    /// <returns>How hard it skids, 0..1.</returns>
    private static float FrictionCircle(ref float jLong, ref float jLat, float limit, float vLat, bool slidingOnPurpose)
    {
        float total = MathF.Sqrt(jLong * jLong + jLat * jLat);
        if (!(total > limit && total > 1e-6f)) return 0f;
        // Heard and seen as a skid once the tyre really slides, not at the grip limit.
        float slide = MathF.Max(MathF.Abs(vLat), MathF.Abs(jLong) > limit ? 3f : 0f);
        float skid = Math.Clamp((slide - 1.5f) / 5f, 0f, 1f);
        if (slidingOnPurpose)
        {
            // Sliding on purpose: drive and brakes eat the rear's sideways grip.
            float k = limit / total;
            jLong *= k;
            jLat *= k;
        }
        else
        {
            // Otherwise cornering comes first: drive and brakes get what grip is left,
            // so full throttle out of a bend does not swing the tail round.
            jLat = Math.Clamp(jLat, -limit, limit);
            float rest = MathF.Sqrt(MathF.Max(limit * limit - jLat * jLat, 0f));
            jLong = Math.Clamp(jLong, -rest, rest);
        }
        return skid;
    }

    /// <summary>Springs, tyres, air and the spin assist summed, and written to the body once.</summary>
    private void ApplyImpulses(in StepState s)
    {
        var v = Body.Velocity;
        var spin = Body.AngularVelocity;
        bool pushed = false;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded) continue;
            pushed |= Body.AccumulateImpulse(s.Up * (MathF.Max(w.Load, 0f) * s.Dt), w.Point, ref v, ref spin);
            if (w.Impulse != Vector3.Zero) pushed |= Body.AccumulateImpulse(w.Impulse, w.ImpulsePoint, ref v, ref spin);
        }
        pushed |= AeroAndStability(s.Up, s.Velocity, s.ForwardSpeed, s.Grounded, s.Dt, ref v, ref spin);
        if (s.Grounded >= 2) KeepFromSpinning(s.Up, s.ForwardSpeed, s.Speed, s.DriftWant, s.Handbrake, ref spin);
        EnforceSpeedCap(ref v);
        Body.ApplyAccumulated(v, spin, pushed);
    }

    /// <summary>
    /// Holds the yaw rate near what the front wheels ask for (no faster than the tyres could
    /// manage): oversteer is caught, understeer is left alone. A deliberate slide gets more rope,
    /// and the handbrake lets the car turn faster than the wheels ask, but not spin round.
    /// </summary>
    private void KeepFromSpinning(Vector3 up, float forwardSpeed, float speed, float driftWant, float handbrake, ref Vector3 spin)
    {
        if (StabilityAssist <= 0f || speed < 3f) return;
        var w = spin;
        float r = Vector3.Dot(w, up);
        float wheelbase = MathF.Max(_wheels[0].Rest.Z - _wheels[2].Rest.Z, 0.5f);
        float asked = forwardSpeed * MathF.Tan(_steerAngle * EulerMath.DegToRad) / wheelbase;
        float possible = TyreFriction * 9.81f / speed * 1.15f;
        asked = Math.Clamp(asked, -possible, possible) * (1f + HandbrakeYawAllowance * handbrake);
        float excess = r - asked;
        if (excess * r <= 0f) return;
        float assist = Math.Clamp(StabilityAssist, 0f, 1f) * (1f - 0.9f * driftWant);
        spin = w - up * (excess * assist * 0.25f);
    }

    private void AntiRollBar(int left, int right)
    {
        ref var l = ref _wheels[left];
        ref var r = ref _wheels[right];
        float force = (l.Compression - r.Compression) * AntiRoll;
        if (l.Grounded) l.Load += force;
        if (r.Grounded) r.Load -= force;
    }

    /// <returns>Whether the air pushed the car.</returns>
    private bool AeroAndStability(Vector3 up, Vector3 velocity, float forwardSpeed, int grounded, float dt, ref Vector3 v, ref Vector3 spin)
    {
        float speed = velocity.Length();
        var aero = -velocity * (AeroDrag * speed);
        var down = -up * (Downforce * forwardSpeed * forwardSpeed);
        if (grounded == 0) down = Vector3.Zero;
        bool pushed = Body.AccumulateImpulse((aero + down) * dt, ref v);

        // Keep the car the right way up: in the air, or tipping on two wheels, it is eased back
        // level and its pitch and roll spin is damped. On four wheels the suspension does it.
        float upright = Vector3.Dot(up, Vector3.UnitY);
        if (grounded < 4 || upright < 0.8f)
        {
            var w = spin;
            var local = Transform.DirectionToLocal(w);
            float damp = grounded == 0 ? 0.04f : 0.08f;
            local.X -= local.X * damp;
            local.Z -= local.Z * damp;
            var corrected = Transform.DirectionToWorld(local);
            var axis = Vector3.Cross(up, Vector3.UnitY);
            float tilt = MathF.Asin(Math.Clamp(axis.Length(), 0f, 1f));
            if (upright < 0f) tilt = MathF.PI - tilt;
            if (axis.LengthSquared() > 1e-8f && tilt > 0.15f)
                corrected += Vector3.Normalize(axis) * (MathF.Min(tilt, 1.2f) * 3f * dt);
            spin = corrected;
        }
        return pushed;
    }

    private void EnforceSpeedCap(ref Vector3 v)
    {
        float cap = MathF.Max(MaxSpeedKmh, 0f) / 3.6f;
        float s = v.Length();
        if (s > cap && s > 1e-4f) v *= cap / s;
    }

    // ===== engine and gearbox =====

    private float GearTopKmh(int gear)
    {
        if (gear < 0) return MathF.Max(ReverseTopSpeedKmh, 1f);
        int n = Math.Max(GearCount, 1);
        return MathF.Max(TopSpeedKmh, 1f) * MathF.Pow(Math.Clamp(gear, 1, n) / (float)n, 0.7f);
    }

    private float DriveForce(float throttle, int sign)
    {
        if (throttle <= 0f || IsChangingGear) return 0f;
        float top = GearTopKmh(_gear);
        float rpm = MathF.Abs(ForwardSpeedKmh) / top;
        // Flat torque, then a soft rev limiter.
        float curve = rpm < 0.85f ? 1f : Math.Clamp(1f - (rpm - 0.85f) / 0.2f, 0f, 1f);
        float ratio = _gear < 0 ? 1f : MathF.Pow(GearTopKmh(1) / top, 0.6f);
        // Moving against the chosen direction: full first-gear pull to stop and turn round.
        bool against = ForwardSpeedKmh * sign < -1f;
        if (against) { curve = 1f; ratio = 1f; }
        float force = EngineForce * throttle * ratio * curve * _clutch * sign;
        if (SpeedKmh >= MaxSpeedKmh && !against) force = 0f;
        return force;
    }

    private void UpdateGearbox(int sign, float throttle, float forwardSpeed, float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                _shiftTimer = 0f;
                _gear = _targetGear;
                _clutch = 0f;
                GearChanged?.Invoke(_gear);
                _audio?.GearShifted();
            }
        }
        else
        {
            _clutch = ClutchInertia <= 0f ? 1f : MathF.Min(1f, _clutch + dt / (0.25f * Math.Clamp(ClutchInertia, 0.01f, 1f)));
            if (sign > 0 && _gear > 0)
            {
                float kmh = MathF.Max(forwardSpeed * 3.6f, 0f);
                if (_gear < GearCount && kmh > GearTopKmh(_gear) * 0.92f && throttle > 0.05f) BeginShift(_gear + 1);
                else if (_gear > 1 && kmh < GearTopKmh(_gear - 1) * 0.6f) BeginShift(_gear - 1);
            }
        }
        float top = GearTopKmh(IsChangingGear ? _targetGear : _gear);
        float frac = Math.Clamp(MathF.Abs(forwardSpeed * 3.6f) / top, 0f, 1.05f);
        float target = IdleRpm + (MaxRpm - IdleRpm) * frac;
        if (IsChangingGear || GroundedWheels == 0) target = MathF.Max(target, IdleRpm + (MaxRpm - IdleRpm) * 0.6f * throttle);
        EngineRpm += (target - EngineRpm) * MathF.Min(1f, dt * 12f);
    }

    private void BeginShift(int gear)
    {
        if (gear == _targetGear && (IsChangingGear || gear == _gear)) return;
        _targetGear = gear;
        if (gear == _gear && !IsChangingGear) return;
        _shiftTimer = MathF.Max(GearShiftDelay, 1e-4f);
    }

    private void UpdateAutoReverse(float gas, float brake, float forwardSpeed, float dt)
    {
        bool wantBack = _direction > 0 && brake > 0.1f && gas < 0.1f && forwardSpeed < 0.8f;
        bool wantFore = _direction < 0 && gas > 0.1f && brake < 0.1f && forwardSpeed > -0.8f;
        if (wantBack || wantFore)
        {
            _reverseTimer += dt;
            if (_reverseTimer >= 0.25f)
            {
                _reverseTimer = 0f;
                Direction = wantBack ? -1 : 1;
            }
        }
        else _reverseTimer = 0f;
    }

    // ===== visuals and sound =====

    protected internal override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            w.Spin = (w.Spin + w.SpinSpeed * dt) % (MathF.PI * 2f);
            if (w.Visual == null || !w.Visual.IsAlive) continue;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin);
            var steer = w.Front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * EulerMath.DegToRad) : Quaternion.Identity;
            var wt = w.Visual.Transform;
            var local = w.Rest + new Vector3(0, SuspensionRestLength - w.SuspensionLength, 0);
            if (w.Visual.Parent == Object) wt.LocalPosition = local;
            else wt.Position = Transform.ToWorld(local);
            wt.LocalRotation = steer * spin * w.VisualRotation;
        }
        _audio?.Update(GameTime.RealFrameTime);
    }

    // The velocity the car came in with: by the time a contact is reported the solver has already
    // taken the speed into the wall away, so a glancing hit would sound like no hit at all.
    private Vector3 _approachVelocity;

    protected internal override void OnCollisionBegan(Contact contact) => _audio?.Impact(contact, _approachVelocity);

    /// <summary>One of the car's sound sources, by <see cref="VehicleSounds"/> index (null if the scene removed it).</summary>
    public Audio.SoundSource? GetSound(int index) => _audio?.Source(index);

    /// <summary>Sounds the horn while <paramref name="on"/>.</summary>
    public void Horn(bool on) => _audio?.Horn(on);
}
