using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Freedoms a body gives up. Position freezes act along the world axes; rotation freezes act
/// about the body's own axes (a car with X and Z frozen can still turn about its own up axis,
/// whatever slope it stands on).
/// </summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// Makes its object a simulated body: dynamic (moved by forces and contacts) or kinematic (moved
/// by its velocity or <see cref="MoveKinematic"/>, pushing dynamic bodies, never pushed back).
/// Colliders on the object and its children form its shape.
/// </summary>
/// <remarks>
/// Units: metres (world units), seconds, kilograms; <see cref="AngularVelocity"/> in radians per second.
/// Writing the object's position or rotation from game code moves the body there at once, with no
/// sweep and its velocity unchanged; this holds for kinematic bodies too. To move a kinematic body
/// so that it pushes what it meets, call <see cref="MoveKinematic"/> each physics step.
/// The object's pose is written back after every step and, for drawing, blended between the last
/// two steps (<see cref="Interpolate"/>); game hooks always see the simulated pose.
/// </remarks>
public sealed class RigidBody : Behaviour, IPoseListener, Paths.IFollowerBody
{
    private bool _kinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _gravity = true;
    private BodyLocks _constraints;
    private Vector3 _centerOfMass;
    private bool _canSleep = true;
    private float _friction = 0.3f;
    private float _bounciness;
    private bool _ccd;
    private Vector3 _velocity, _angularVelocity;

    /// <summary>Blend the drawn pose between the last two physics steps, so motion looks smooth at any frame rate.</summary>
    public bool Interpolate = true;

    // ----- settings -----

    /// <summary>Moved by game code rather than by forces; pushes dynamic bodies, ignores gravity and contacts.</summary>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Sim != null)
            {
                Sim.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                ApplySleepRule();
                World!.QueueMass(this);
            }
        }
    }

    /// <summary>Kilograms; the inertia follows the colliders' shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            var m = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (_mass == m) return;
            _mass = m;
            World?.QueueMass(this);
        }
    }

    /// <summary>Linear drag per second: each second the velocity loses about this fraction (high values brake hard).</summary>
    public float LinearDamping
    {
        get => _drag;
        set { _drag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); ApplyDamping(); }
    }

    /// <summary>Angular drag per second, like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); ApplyDamping(); }
    }

    public bool AffectedByGravity
    {
        get => _gravity;
        set { _gravity = value; if (Sim != null) Sim.AffectedByGravity = value; }
    }

    /// <summary>Freedoms to hold; clearing flags frees them again. Frozen velocity components are dropped.</summary>
    public BodyLocks Locks
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (Sim == null) return;
            ApplyAllowedMotion();
            ApplyMassProperties();
            ProjectAngularVelocity();
        }
    }

    /// <summary>Centre of mass in the object's local space (default: the object's origin).</summary>
    public Vector3 CenterOfMassOffset
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (Sim == null) return;
            // Keep the object where it is: the simulated origin is the centre of mass.
            var pos = CurrentObjectPosition;
            var rot = Sim.Orientation.N();
            ComScaled = _centerOfMass * Transform.WorldScale;
            Sim.Position = (pos + Vector3.Transform(ComScaled, rot)).J();
            World!.RefreshAttachedShapes(this);
        }
    }

    /// <summary>Whether the body may fall asleep when it comes to rest (sleeping bodies cost nothing and wake on contact).</summary>
    public bool MayRest
    {
        get => _canSleep;
        set { _canSleep = value; ApplySleepRule(); }
    }

    /// <summary>Friction coefficient of this body's contacts.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); if (Sim != null) Sim.Friction = _friction; }
    }

    /// <summary>Restitution 0..1 of this body's contacts.</summary>
    public float Restitution
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); if (Sim != null) Sim.Restitution = _bounciness; }
    }

    /// <summary>Sweeps fast motion so the body does not pass through thin walls (costs a little more).</summary>
    public bool SweptCollision
    {
        get => _ccd;
        set { _ccd = value; if (Sim != null) Sim.EnableCcd = value; }
    }

    // ----- state -----

    /// <summary>World velocity in units per second. A write takes effect on the next step.</summary>
    public Vector3 Velocity
    {
        get => Sim != null ? Sim.Velocity.N() : _velocity;
        set
        {
            if (!JMath.IsFinite(value)) return;
            value = DropFrozenLinear(value);
            if (Sim == null) { _velocity = value; return; }
            HasMoveTarget = false;
            if (Sim.MotionType == MotionType.Static) return;
            Sim.Velocity = value.J();
            if (value != Vector3.Zero) WakeBody();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Sim != null ? Sim.AngularVelocity.N() : _angularVelocity;
        set
        {
            if (!JMath.IsFinite(value)) return;
            if (Sim == null) { _angularVelocity = value; return; }
            Sim.AngularVelocity = value.J();
            ProjectAngularVelocity();
            if (value != Vector3.Zero) WakeBody();
        }
    }

    public bool IsResting => Sim != null && !Sim.IsActive;

    /// <summary>Wakes the body for the next step.</summary>
    public void Wake() => WakeBody();

    /// <summary>Puts the body to sleep at the next step (it wakes again when touched or pushed).</summary>
    public void Rest() => Sim?.SetActivationState(false);

    /// <summary>Where the centre of mass is in the world.</summary>
    public Vector3 CentreOfMassInWorld => Sim != null ? Sim.Position.N() : Transform.ToWorld(_centerOfMass);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 VelocityAt(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - CentreOfMassInWorld);

    /// <summary>The object's pose as it is drawn this frame: blended between the last two steps.</summary>
    public Vector3 InterpolatedPosition => World == null || !Interpolate ? Transform.Position : Vector3.Lerp(PrevPos, CurrPos, World.InterpolationAlpha);

    public Quaternion InterpolatedRotation => World == null || !Interpolate ? Transform.Rotation : EulerMath.Nlerp(PrevRot, CurrRot, World.InterpolationAlpha);

    // ----- forces -----

    /// <summary>A force in newtons acting through the centre of mass during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!JMath.IsFinite(force)) return;
        _pendingForce += force;
        HasPendingForce = true;
    }

    /// <summary>A force in newtons acting at a world point during the next step (it also turns the body).</summary>
    public void AddForce(Vector3 force, Vector3 worldPoint)
    {
        if (!JMath.IsFinite(force) || !JMath.IsFinite(worldPoint)) return;
        _pendingForce += force;
        _pendingTorque += Vector3.Cross(worldPoint - CentreOfMassInWorld, force);
        HasPendingForce = true;
    }

    /// <summary>A torque in newton metres (world axes) during the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!JMath.IsFinite(torque)) return;
        _pendingTorque += torque;
        HasPendingForce = true;
    }

    /// <summary>An instant change of momentum (newton seconds) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Sim == null || !Dynamic || !JMath.IsFinite(impulse)) return;
        var j = DropFrozenLinear(impulse).J();
        Sim.ApplyImpulse(j, true);
    }

    /// <summary>An instant change of momentum at a world point.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Sim == null || !Dynamic || !JMath.IsFinite(impulse) || !JMath.IsFinite(worldPoint)) return;
        var j = impulse.J();
        var p = worldPoint.J();
        Sim.ApplyImpulse(j, p, true);
        if (_constraints != BodyLocks.None)
        {
            Sim.Velocity = DropFrozenLinear(Sim.Velocity.N()).J();
            ProjectAngularVelocity();
        }
    }

    /// <summary>Adds directly to the velocity, whatever the mass.</summary>
    public void ChangeVelocity(Vector3 deltaVelocity) => Velocity += deltaVelocity;

    // ----- moving -----

    /// <summary>
    /// Sets a kinematic body moving so that it reaches this pose at the end of the next physics
    /// step, pushing what lies in its way. Call it every step for continuous motion (a path
    /// follower does); between calls the body keeps its velocity.
    /// </summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (!JMath.IsFinite(position)) return;
        MoveTargetPos = position;
        MoveTargetRot = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    /// <summary>Places the body at a pose at once, keeping its velocity (the same as writing the transform).</summary>
    public void Teleport(Vector3 position, Quaternion rotation) => Transform.SetPose(position, rotation);

    bool Paths.IFollowerBody.IsKinematic => _kinematic;
    void Paths.IFollowerBody.MoveKinematic(Vector3 position, Quaternion rotation, float dt) => MoveKinematic(position, rotation);
    void Paths.IFollowerBody.ClearSpin() => AngularVelocity = Vector3.Zero;

    // ----- hooks -----

    protected internal override void OnEnabled()
    {
        World = Engine.Current?.GetModule<PhysicsWorld>();
        World?.AddBody(this);
    }

    protected internal override void OnDisabled()
    {
        World?.RemoveBody(this);
        _velocity = _angularVelocity = Vector3.Zero;
        _pendingForce = _pendingTorque = Vector3.Zero;
        HasPendingForce = HasMoveTarget = false;
    }

    void IPoseListener.PoseWritten(Transform transform)
    {
        if (Sim == null) return;
        var pos = transform.Position;
        var rot = transform.Rotation;
        ComScaled = _centerOfMass * transform.WorldScale;
        Sim.Position = (pos + Vector3.Transform(ComScaled, rot)).J();
        Sim.Orientation = rot.J();
        PrevPos = CurrPos = pos;
        PrevRot = CurrRot = rot;
        ShowingBlend = false;
        HasMoveTarget = false;
        WakeBody();
    }

    // ----- simulation side (used by the physics world) -----

    internal Jitter2.Dynamics.RigidBody? Sim;
    internal PhysicsWorld? World;
    internal bool MassQueued;
    internal Vector3 ComScaled;
    internal Vector3 PrevPos, CurrPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity;
    internal bool ShowingBlend;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPos;
    internal Quaternion MoveTargetRot;
    internal bool HasPendingForce;
    private Vector3 _pendingForce, _pendingTorque;

    internal bool Dynamic => Sim != null && Sim.MotionType == MotionType.Dynamic;

    private Vector3 CurrentObjectPosition => Sim == null ? Transform.Position : Sim.Position.N() - Vector3.Transform(ComScaled, Sim.Orientation.N());

    /// <summary>The nearest body on the object or a parent that is switched on, or null.</summary>
    internal static RigidBody? FindFor(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var list = p.BehaviourList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody b && !b.Removed && b.Enabled && p.IsLive) return b;
        }
        return null;
    }

    /// <summary>The nearest body above the object that is in the simulation now.</summary>
    internal static RigidBody? FindSimulated(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var list = p.BehaviourList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { Sim: not null } b) return b;
        }
        return null;
    }

    /// <summary>Copies every setting onto a freshly made simulation body.</summary>
    internal void Configure(Jitter2.Dynamics.RigidBody sim)
    {
        Sim = sim;
        sim.Tag = this;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        ComScaled = _centerOfMass * Transform.WorldScale;
        sim.Position = (pos + Vector3.Transform(ComScaled, rot)).J();
        sim.Orientation = rot.J();
        sim.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        sim.AffectedByGravity = _gravity;
        sim.Friction = _friction;
        sim.Restitution = _bounciness;
        sim.EnableCcd = _ccd;
        ApplyDamping();
        ApplySleepRule();
        ApplyAllowedMotion();
        sim.Velocity = DropFrozenLinear(_velocity).J();
        sim.AngularVelocity = _angularVelocity.J();
        PrevPos = CurrPos = pos;
        PrevRot = CurrRot = rot;
        ShowingBlend = false;
    }

    private void WakeBody()
    {
        if (Sim != null && !Sim.IsActive) Sim.SetActivationState(true);
    }

    private void ApplyDamping()
    {
        if (Sim == null) return;
        float dt = Engine.FixedStep;
        Sim.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    private void ApplySleepRule()
    {
        if (Sim == null) return;
        // A body that must never sleep just never stays still long enough.
        Sim.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
        if (!_canSleep) WakeBody();
    }

    private void ApplyAllowedMotion()
    {
        if (Sim == null) return;
        var axes = MotionAxes.None;
        if ((_constraints & BodyLocks.PositionX) == 0) axes |= MotionAxes.LinearX;
        if ((_constraints & BodyLocks.PositionY) == 0) axes |= MotionAxes.LinearY;
        if ((_constraints & BodyLocks.PositionZ) == 0) axes |= MotionAxes.LinearZ;
        // All three turns frozen is the same about any axes; fewer are done through the inertia.
        if ((_constraints & BodyLocks.Rotation) != BodyLocks.Rotation) axes |= MotionAxes.Angular;
        if (Sim.AllowedMotion != axes) Sim.AllowedMotion = axes;
    }

    private Vector3 DropFrozenLinear(Vector3 v)
    {
        if ((_constraints & BodyLocks.PositionX) != 0) v.X = 0;
        if ((_constraints & BodyLocks.PositionY) != 0) v.Y = 0;
        if ((_constraints & BodyLocks.PositionZ) != 0) v.Z = 0;
        return v;
    }

    /// <summary>True when one or two own axes are held (the inertia keeps impulses off them, this keeps stray spin off).</summary>
    internal bool PartialRotationLock
    {
        get
        {
            var r = _constraints & BodyLocks.Rotation;
            return r != BodyLocks.None && r != BodyLocks.Rotation;
        }
    }

    /// <summary>Removes spin about the frozen own axes.</summary>
    internal void ProjectAngularVelocity()
    {
        if (Sim == null || !PartialRotationLock) return;
        var q = Sim.Orientation.N();
        var local = Vector3.Transform(Sim.AngularVelocity.N(), Quaternion.Conjugate(q));
        if ((_constraints & BodyLocks.RotationX) != 0) local.X = 0;
        if ((_constraints & BodyLocks.RotationY) != 0) local.Y = 0;
        if ((_constraints & BodyLocks.RotationZ) != 0) local.Z = 0;
        Sim.AngularVelocity = Vector3.Transform(local, q).J();
    }

    /// <summary>Mass and inertia from the solid colliders, with the own-axis rotation freezes built in.</summary>
    internal void ApplyMassProperties()
    {
        MassQueued = false;
        if (Sim == null) return;
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        var shapes = Sim.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s || s.IsTrigger) continue;
            s.CalculateMassInertia(out var it, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, it);
            shapeMass += m;
        }
        if (shapeMass <= 1e-9f) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, _mass / 6f);
        else inertia = JSymmetricMatrix.Multiply(inertia, _mass / shapeMass);

        // Rows and columns of frozen own axes carry no inverse inertia: impulses cannot turn the
        // body about them. The free block is inverted on its own so coupling stays right.
        Span<int> free = stackalloc int[3];
        int n = 0;
        if ((_constraints & BodyLocks.RotationX) == 0) free[n++] = 0;
        if ((_constraints & BodyLocks.RotationY) == 0) free[n++] = 1;
        if ((_constraints & BodyLocks.RotationZ) == 0) free[n++] = 2;
        if (n == 0) n = 3; // everything frozen goes through the allowed motion instead
        if (n == 3) { free[0] = 0; free[1] = 1; free[2] = 2; }

        Span<float> full = stackalloc float[9];
        full[0] = inertia.M11; full[1] = inertia.M12; full[2] = inertia.M13;
        full[3] = inertia.M12; full[4] = inertia.M22; full[5] = inertia.M23;
        full[6] = inertia.M13; full[7] = inertia.M23; full[8] = inertia.M33;
        Span<float> inv = stackalloc float[9];
        inv.Clear();
        InvertBlock(full, free[..n], inv);
        var invI = new JSymmetricMatrix(inv[0], inv[1], inv[2], inv[4], inv[5], inv[8]);
        Sim.SetMassInertia(invI, 1f / _mass, true);
    }

    private static void InvertBlock(ReadOnlySpan<float> m, ReadOnlySpan<int> idx, Span<float> result)
    {
        int n = idx.Length;
        if (n == 1)
        {
            int a = idx[0];
            float v = m[a * 3 + a];
            result[a * 3 + a] = v > 1e-12f ? 1f / v : 0f;
            return;
        }
        if (n == 2)
        {
            int a = idx[0], b = idx[1];
            float p = m[a * 3 + a], q = m[a * 3 + b], r = m[b * 3 + b];
            float det = p * r - q * q;
            if (MathF.Abs(det) < 1e-18f) return;
            result[a * 3 + a] = r / det;
            result[b * 3 + b] = p / det;
            result[a * 3 + b] = result[b * 3 + a] = -q / det;
            return;
        }
        var mat = new Matrix4x4(m[0], m[1], m[2], 0, m[3], m[4], m[5], 0, m[6], m[7], m[8], 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(mat, out var invm)) return;
        result[0] = invm.M11; result[1] = invm.M12; result[2] = invm.M13;
        result[3] = invm.M21; result[4] = invm.M22; result[5] = invm.M23;
        result[6] = invm.M31; result[7] = invm.M32; result[8] = invm.M33;
    }

    /// <summary>Before each step: pending forces become impulses, a kinematic move target becomes a velocity.</summary>
    internal void BeforeStep(float dt)
    {
        var sim = Sim!;
        if (HasMoveTarget)
        {
            HasMoveTarget = false;
            var rot = sim.Orientation.N();
            var targetCom = MoveTargetPos + Vector3.Transform(ComScaled, MoveTargetRot);
            sim.Velocity = DropFrozenLinear((targetCom - sim.Position.N()) / dt).J();
            sim.AngularVelocity = AngularVelocityBetween(rot, MoveTargetRot, dt).J();
            WakeBody();
        }
        if (HasPendingForce)
        {
            HasPendingForce = false;
            if (sim.MotionType == MotionType.Dynamic)
            {
                var j = (_pendingForce * dt).J();
                sim.ApplyImpulse(j, true);
                if (_pendingTorque != Vector3.Zero)
                {
                    var l = (_pendingTorque * dt).J();
                    var dw = JVector.Transform(l, sim.Data.InverseInertiaWorld);
                    sim.AngularVelocity += dw;
                }
            }
            _pendingForce = _pendingTorque = Vector3.Zero;
        }
        if (PartialRotationLock) ProjectAngularVelocity();
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        var s = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = s.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return s / sinHalf * (angle / dt);
    }

    /// <summary>After each step: the simulated pose goes back onto the object.</summary>
    internal void AfterStep()
    {
        var sim = Sim!;
        var rot = sim.Orientation.N();
        var pos = sim.Position.N() - Vector3.Transform(ComScaled, rot);
        PrevPos = CurrPos;
        PrevRot = CurrRot;
        CurrPos = pos;
        CurrRot = rot;
        ShowingBlend = false;
        Transform.SetPoseFromSimulation(pos, rot);
    }

    /// <summary>Effective mass of the body against an impulse along <paramref name="dir"/> at a world point.</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 dir)
    {
        var sim = Sim!;
        var r = worldPoint - sim.Position.N();
        var rxn = Vector3.Cross(r, dir).J();
        var t = JVector.Transform(rxn, sim.Data.InverseInertiaWorld);
        float k = 1f / _mass + JVector.Dot(t, rxn);
        return k > 1e-12f ? 1f / k : 0f;
    }

    // ----- batched pushes -----
    // Every change of a swept (continuous-collision) body's velocity makes the simulation refresh
    // its shapes' bounds in the broad phase, which costs far more than the push itself. A
    // controller that pushes the body at several points each step (a car's wheels) therefore
    // sums the pushes with these and writes the result once.

    /// <summary>
    /// Adds to <paramref name="velocity"/> and <paramref name="angular"/> what an impulse at a world
    /// point would add, without applying it. True when the push counts (a dynamic body, not a
    /// vanishing impulse), as for a push applied at once.
    /// </summary>
    internal bool AccumulateImpulse(Vector3 impulse, Vector3 worldPoint, ref Vector3 velocity, ref Vector3 angular)
    {
        var sim = Sim!;
        if (sim.MotionType != MotionType.Dynamic || impulse.LengthSquared() < VanishingImpulseSq) return false;
        ref var d = ref sim.Data;
        velocity += impulse * d.InverseMassVector.N();
        var torque = Vector3.Cross(worldPoint - d.Position.N(), impulse);
        angular += JVector.Transform(torque.J(), d.InverseInertiaWorld).N();
        return true;
    }

    /// <summary>The same for an impulse through the centre of mass (<see cref="AddImpulse"/>).</summary>
    internal bool AccumulateImpulse(Vector3 impulse, ref Vector3 velocity)
    {
        var sim = Sim!;
        if (sim.MotionType != MotionType.Dynamic || !JMath.IsFinite(impulse)) return false;
        impulse = DropFrozenLinear(impulse);
        if (impulse.LengthSquared() < VanishingImpulseSq) return false;
        velocity += impulse * sim.Data.InverseMassVector.N();
        return true;
    }

    /// <summary>
    /// Writes the summed result: the velocity and spin as <see cref="Velocity"/> and
    /// <see cref="AngularVelocity"/> would, and, when anything pushed, keeps the body from falling
    /// asleep this step as a push does.
    /// </summary>
    internal void ApplyAccumulated(Vector3 velocity, Vector3 angular, bool pushed)
    {
        var sim = Sim!;
        if (sim.MotionType != MotionType.Dynamic) return;
        if (pushed) sim.SetActivationState(true);
        if (angular != sim.AngularVelocity.N()) AngularVelocity = angular;
        if (velocity != sim.Velocity.N()) Velocity = velocity;
    }

    /// <summary>Pushes smaller than this (squared, in newton seconds) are ignored by the simulation as well.</summary>
    private const float VanishingImpulseSq = 1e-16f;
}
