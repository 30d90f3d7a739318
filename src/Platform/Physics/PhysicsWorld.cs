using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Something that adds its own forces right before each simulation step, after every behaviour's physics-step hook (a vehicle's wheels).</summary>
internal interface IPhysicsStepParticipant
{
    void BeforeSimulation(float dt);
}

/// <summary>
/// The rigid-body simulation. The host installs it; behaviours reach it through
/// <c>Engine.Current.GetModule&lt;PhysicsWorld&gt;()</c> or the static <see cref="PhysicsQuery"/> helpers.
/// </summary>
/// <remarks>
/// Each fixed step: pending shape changes are applied, forces and kinematic moves become
/// velocities, the world is simulated (one sub-step, one thread, sleeping on), poses are written
/// back to the objects, then trigger hooks (left, then entered) and collision hooks (ended, then
/// began) are raised, once per collider pair.
/// <para>Turning a body or collider off takes it out of the world at once and forgets its
/// contacts and overlaps without raising any hook; turning it on again puts it back, and
/// whatever it then touches or overlaps is reported on the first step.</para>
/// </remarks>
public sealed partial class PhysicsWorld : EngineModule
{
    internal readonly World Sim;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _syncQueue = new();
    private readonly List<RigidBody> _massQueue = new();
    private readonly Dictionary<ulong, ColliderShape> _shapeById = new();
    private readonly List<ColliderShape> _triggerShapes = new();
    /// <summary>Solid shapes carried by bodies: the only ones a trigger reports.</summary>
    private readonly List<ColliderShape> _bodyShapes = new();
    private readonly List<IPhysicsStepParticipant> _participants = new();
    private readonly List<Collider> _colliderScratch = new();
    private int _stepCount;

    /// <summary>Friction of static scenery.</summary>
    public float StaticFriction = 0.3f;

    public PhysicsWorld()
    {
        Sim = new World
        {
            AllowDeactivation = true,
            SubstepCount = 1,
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        _rayPre = RayPreFilter;
        if (ContactReserve.ForSimulation.Problem is string problem)
            Log.Error("Bodies' contact sets cannot be sized up front, so first touches will allocate: " + problem);
        ReservePairRecords();
        WarmUpContactBookkeeping();
        ReserveStaticHosts();
    }

    /// <summary>
    /// The simulation makes its contact bookkeeping (arbiter pools and maps, island lists, the
    /// fast-body sweep list) and its solvers' scratch state on first use, and grows them as more
    /// pairs touch at once. A short scene of its own, run and removed before anything is added,
    /// makes all of that up front, so that the first bumps of a race do not allocate it.
    /// </summary>
    private void WarmUpContactBookkeeping()
    {
        const int count = 32;
        var made = new Jitter2.Dynamics.RigidBody[count + 2];
        var ground = Sim.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 40f));
        ground.MotionType = MotionType.Static;
        made[0] = ground;
        // A row of boxes pressed into each other and into the ground: many pairs at once, and
        // deep overlaps for the penetration solver.
        for (int i = 0; i < count; i++)
        {
            var box = Sim.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector((i % 16) * 0.8f - 6f, 0.9f + 0.2f * (i % 2), (i / 16) * 0.8f + 0.1f * (i % 3));
            made[i + 1] = box;
        }
        var fast = Sim.CreateRigidBody();
        fast.AddShape(new SphereShape(0.5f));
        fast.Position = new JVector(0f, 4f, 0f);
        fast.EnableCcd = true;
        fast.Velocity = new JVector(0f, -250f, 0f);
        made[count + 1] = fast;
        for (int i = 0; i < 6; i++) Sim.Step(Engine.FixedStep, false);
        // Pulled apart: contacts break and islands split.
        for (int i = 1; i < made.Length; i++)
        {
            made[i].Position = new JVector(i * 6f - 40f, 10f, 0f);
            made[i].Velocity = JVector.Zero;
        }
        for (int i = 0; i < 3; i++) Sim.Step(Engine.FixedStep, false);
        for (int i = made.Length - 1; i >= 0; i--) Sim.Remove(made[i]);
    }

    public Vector3 Gravity
    {
        get => Sim.Gravity.N();
        set => Sim.Gravity = value.J();
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _stepCount;

    /// <summary>
    /// How far the drawn frame is between the last two steps (0..1). Always 1 without a window:
    /// nothing is drawn, so nothing is blended.
    /// </summary>
    public float InterpolationAlpha
    {
        get
        {
            var e = Engine.Current;
            if (e == null || e.FrameHost == null) return 1f;
            return Math.Clamp(e.Time.PhysicsAccumulator / Engine.FixedStep, 0f, 1f);
        }
    }

    // ===== frame phases =====

    public override void ProcessInput()
    {
        // Hooks always see the simulated pose; the blended one is only for drawing.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.ShowingBlend) continue;
            b.ShowingBlend = false;
            b.Transform.SetPoseFromSimulation(b.CurrPos, b.CurrRot);
        }
    }

    /// <summary>Stopwatch ticks the simulation itself took in the last step (for the benchmark's breakdown).</summary>
    internal long LastSimulationTicks;

    public override void StepPhysics(float dt)
    {
        Sync();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Sim != null && b.Sim.MotionType != MotionType.Static) b.BeforeStep(dt);
        }
        for (int i = 0; i < _participants.Count; i++) _participants[i].BeforeSimulation(dt);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sim.Step(dt, false);
        LastSimulationTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _stepCount++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Sim != null) b.AfterStep();
        }
        DetectTriggers();
        DetectContacts();
        Dispatch();
    }

    public override void AfterFrame()
    {
        float alpha = InterpolationAlpha;
        if (alpha >= 0.999f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || b.Sim == null || (b.PrevPos == b.CurrPos && b.PrevRot == b.CurrRot)) continue;
            b.Transform.SetPoseFromSimulation(Vector3.Lerp(b.PrevPos, b.CurrPos, alpha), EulerMath.Nlerp(b.PrevRot, b.CurrRot, alpha));
            b.ShowingBlend = true;
        }
    }

    public override void Shutdown()
    {
        if (!Sim.IsDisposed) Sim.Dispose();
    }

    // ===== participants =====

    internal void AddParticipant(IPhysicsStepParticipant p)
    {
        if (!_participants.Contains(p)) _participants.Add(p);
    }

    internal void RemoveParticipant(IPhysicsStepParticipant p) => _participants.Remove(p);

    // ===== bodies =====

    internal void AddBody(RigidBody b)
    {
        if (b.Sim != null) return;
        b.Configure(NewSimBody(BodyContactReserve, BodyContactReserve));
        _bodies.Add(b);
        b.Transform.PoseListener = b;
        // Colliders below now belong to this body (they may have been static, or on a parent's body).
        _colliderScratch.Clear();
        b.Object.FindAllBelow(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++) if (_colliderScratch[i].Registered) QueueSync(_colliderScratch[i]);
        _colliderScratch.Clear();
        QueueMass(b);
    }

    internal void RemoveBody(RigidBody b)
    {
        var sim = b.Sim;
        if (sim == null) return;
        // The shapes go with the body; their colliders rebuild on whatever holds them next.
        var shapes = sim.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s) continue;
            var c = s.Collider;
            if (c.BuiltFor != b) continue;
            ForgetShapes(c);
            c.BuiltFor = null;
            DropPairs(c);
            if (c.Registered) { c.GeometryDirty = true; QueueSync(c); }
        }
        Sim.Remove(sim);
        b.Sim = null;
        b.ShowingBlend = false;
        _bodies.Remove(b);
        _massQueue.Remove(b);
        b.MassQueued = false;
        if (b.Transform.PoseListener == b) b.Transform.PoseListener = null;
    }

    internal void QueueMass(RigidBody b)
    {
        if (b.MassQueued || b.Sim == null) return;
        b.MassQueued = true;
        _massQueue.Add(b);
    }

    /// <summary>The body's centre of mass moved: the shapes on it are placed again.</summary>
    internal void RefreshAttachedShapes(RigidBody b)
    {
        var sim = b.Sim;
        if (sim == null) return;
        var shapes = sim.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is ColliderShape s && s.Collider.Registered)
            {
                s.Collider.PoseDirty = true;
                QueueSync(s.Collider);
            }
        }
        QueueMass(b);
    }

    // ===== colliders =====

    internal void AddCollider(Collider c)
    {
        c.Registered = true;
        c.GeometryDirty = true;
        QueueSync(c);
    }

    internal void RemoveCollider(Collider c)
    {
        c.Registered = false;
        // Switched off as built: the shapes are kept, so switching it on again makes none.
        c.SpareShapes.Clear();
        if (!c.GeometryDirty && c.Shapes.Count == c.PartCount)
        {
            c.SpareShapes.AddRange(c.Shapes);
            c.SpareScale = c.BuiltScale;
        }
        DetachShapes(c);
        DropPairs(c);
    }

    internal void QueueSync(Collider c)
    {
        if (c.QueuedForSync) return;
        c.QueuedForSync = true;
        _syncQueue.Add(c);
    }

    /// <summary>
    /// Builds the shapes of colliders switched on since the last step now rather than on the next
    /// step: a scene's set-up switches on, once, what appears only mid-game, so that its shapes are
    /// made then and kept for when it comes back.
    /// </summary>
    public void ApplyPendingChanges() => Sync();

    /// <summary>Applies collider and mass changes made since the last step.</summary>
    internal void Sync()
    {
        for (int i = 0; i < _syncQueue.Count; i++)
        {
            var c = _syncQueue[i];
            c.QueuedForSync = false;
            if (c.Registered) SyncCollider(c);
        }
        _syncQueue.Clear();
        for (int i = 0; i < _massQueue.Count; i++) _massQueue[i].ApplyMassProperties();
        _massQueue.Clear();
    }

    private void SyncCollider(Collider c)
    {
        var body = RigidBody.FindSimulated(c.Object);
        var scale = Vector3.Abs(c.Transform.WorldScale);
        bool missing = c.Shapes.Count == 0 && c.PartCount > 0;
        if (c.GeometryDirty || missing || body != c.BuiltFor || scale != c.BuiltScale)
            Rebuild(c, body, scale);
        else if (c.PoseDirty)
            Replace(c, body);
        c.GeometryDirty = false;
        c.PoseDirty = false;
    }

    private void Rebuild(Collider c, RigidBody? body, Vector3 scale)
    {
        DetachShapes(c);
        c.BuiltFor = body;
        c.BuiltScale = scale;
        int count = c.PartCount;
        if (count == 0) return;

        Jitter2.Dynamics.RigidBody host;
        if (body != null) host = body.Sim!;
        else
        {
            host = RentStaticHost();
            host.Tag = c;
            c.StaticBody = host;
        }
        HostFrame(c, body, out var hostPos, out var hostRot);
        var toHost = Quaternion.Conjugate(hostRot);
        bool reuse = c.SpareShapes.Count == count && c.SpareScale == scale;
        for (int i = 0; i < count; i++)
        {
            c.GetPart(i, scale, out var part);
            PartPose(c, part, hostPos, toHost, out var t, out var r);
            ColliderShape shape;
            if (reuse)
            {
                shape = c.SpareShapes[i];
                shape.SetLocalPose(t, r);
            }
            else shape = new ColliderShape(c, i, MakeShape(part, scale), t, r);
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            _shapeById[shape.ShapeId] = shape;
            if (shape.IsTrigger) { _triggerShapes.Add(shape); _triggerOrderDirty = true; }
            else if (body != null) _bodyShapes.Add(shape);
        }
        c.SpareShapes.Clear();
        if (body == null)
        {
            host.Position = c.Transform.Position.J();
            host.Orientation = c.Transform.Rotation.J();
            host.Friction = StaticFriction;
            host.MotionType = MotionType.Static;
        }
        else QueueMass(body);
    }

    /// <summary>Moves existing shapes after their object moved (no change of size).</summary>
    private void Replace(Collider c, RigidBody? body)
    {
        if (c.StaticBody != null)
        {
            c.StaticBody.Position = c.Transform.Position.J();
            c.StaticBody.Orientation = c.Transform.Rotation.J();
            if (c.IsTrigger) _triggerOrderDirty = true;
            return;
        }
        if (body == null) return;
        HostFrame(c, body, out var hostPos, out var hostRot);
        var toHost = Quaternion.Conjugate(hostRot);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            c.GetPart(s.PartIndex, c.BuiltScale, out var part);
            PartPose(c, part, hostPos, toHost, out var t, out var r);
            s.SetLocalPose(t, r);
            s.UpdateWorldBoundingBox(0f);
            Sim.DynamicTree.Update(s);
        }
        body.Wake();
        QueueMass(body);
    }

    /// <summary>
    /// The frame the shapes are expressed in: the body's centre of mass and rotation, taken from
    /// the objects' transforms so that children and body agree whatever pose is showing.
    /// </summary>
    private static void HostFrame(Collider c, RigidBody? body, out Vector3 pos, out Quaternion rot)
    {
        if (body == null)
        {
            pos = c.Transform.Position;
            rot = c.Transform.Rotation;
            return;
        }
        var t = body.Transform;
        rot = t.Rotation;
        pos = t.Position + Vector3.Transform(body.ComScaled, rot);
    }

    private static void PartPose(Collider c, in Collider.Part part, Vector3 hostPos, Quaternion toHost, out Vector3 t, out Quaternion r)
    {
        var ct = c.Transform;
        var worldCenter = ct.ToWorld(part.Center);
        var worldRot = ct.Rotation * part.Rotation;
        t = Vector3.Transform(worldCenter - hostPos, toHost);
        r = Quaternion.Normalize(toHost * worldRot);
    }

    private static RigidBodyShape MakeShape(in Collider.Part part, Vector3 scale)
    {
        var size = part.Size;
        switch (part.Kind)
        {
            case Collider.PartKind.Box:
                return new BoxShape((size * scale).J());
            case Collider.PartKind.Sphere:
                return new SphereShape(size.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
            default:
                float radius = size.X * MathF.Max(scale.X, scale.Z);
                float length = MathF.Max(size.Y * scale.Y - 2f * radius, 0f);
                return new CapsuleShape(radius, length);
        }
    }

    // Scenery colliders switched on mid-game (a finish line that appears on the last lap, props
    // that show up with it) take a host body from here instead of making one; switched off, they
    // give it back without shapes. The spares are topped up once a scene's own colliders are in.
    private const int StaticHostReserve = 64;
    private readonly Stack<Jitter2.Dynamics.RigidBody> _spareStaticHosts = new(StaticHostReserve * 2);

    public override void SceneLoaded()
    {
        Sync();
        ReserveStaticHosts();
    }

    private void ReserveStaticHosts()
    {
        while (_spareStaticHosts.Count < StaticHostReserve)
        {
            var host = NewSimBody(SceneryContactReserve, 0);
            host.MotionType = MotionType.Static;
            _spareStaticHosts.Push(host);
        }
    }

    // Every body's contact set and touched-body list are made large enough up front: for a car
    // against the road, walls and a few rivals, or a wall against a few cars (scenery never lists
    // the bodies it touches).
    internal const int BodyContactReserve = 16;
    internal const int SceneryContactReserve = 4;

    private Jitter2.Dynamics.RigidBody NewSimBody(int contacts, int touching)
    {
        var body = Sim.CreateRigidBody();
        ContactReserve.ForSimulation.Reserve(body, contacts, touching);
        return body;
    }

    private Jitter2.Dynamics.RigidBody RentStaticHost() =>
        _spareStaticHosts.Count > 0 ? _spareStaticHosts.Pop() : NewSimBody(SceneryContactReserve, 0);

    private void ReturnStaticHost(Jitter2.Dynamics.RigidBody host)
    {
        var shapes = host.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) host.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        host.Tag = null;
        _spareStaticHosts.Push(host);
    }

    /// <summary>Takes a collider's shapes out of the world.</summary>
    private void DetachShapes(Collider c)
    {
        if (c.StaticBody != null)
        {
            ForgetShapes(c);
            ReturnStaticHost(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Shapes.Count > 0)
        {
            var host = c.BuiltFor?.Sim;
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                var s = c.Shapes[i];
                if (host != null && s.RigidBody == host) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            ForgetShapes(c);
            if (c.BuiltFor != null) QueueMass(c.BuiltFor);
        }
        c.BuiltFor = null;
    }

    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            _shapeById.Remove(s.ShapeId);
            if (s.IsTrigger) { _triggerShapes.Remove(s); _triggerOrderDirty = true; }
            else _bodyShapes.Remove(s);
        }
        c.Shapes.Clear();
    }

    /// <summary>Triggers never take part in the contact solver: their overlaps are found separately.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is ColliderShape { IsTrigger: true } || b is ColliderShape { IsTrigger: true });
    }
}
