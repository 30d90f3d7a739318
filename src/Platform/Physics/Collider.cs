using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/>
/// on its object or a parent (a compound body when several colliders share one); with no body
/// above it, it is static scenery. Shapes follow the object's scale.
/// </summary>
/// <remarks>
/// Moving a collider's own object (a child of a body, or static scenery) moves its shape on the
/// next physics step. Moving an object between a child collider and its body is not tracked:
/// move the body's object, or the collider's own object.
/// </remarks>
public abstract partial class Collider : Behaviour, IPoseListener
{
    internal readonly int Id = NextIds.Take(NextIds.Kind.Collider);

    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Overlap only: reports entered and left, no physical response, skipped by ray casts unless asked.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; GeometryChanged(); } }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; GeometryChanged(); } }
    }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public RigidBody? Body => RigidBody.FindFor(Object);

    /// <summary>World-space axis-aligned box around the shape, where the object is now.</summary>
    public Box3 WorldBounds
    {
        get
        {
            var b = Box3.Empty;
            var t = Transform;
            var scale = Abs(t.WorldScale);
            var rot = t.Rotation;
            var count = PartCount;
            for (int i = 0; i < count; i++)
            {
                GetPart(i, scale, out var part);
                var center = t.ToWorld(part.Center);
                var r = rot * part.Rotation;
                b.Include(Box3.OfRotatedBox(center, r, part.HalfExtents(scale)));
            }
            return b;
        }
    }

    /// <summary>The point of <see cref="WorldBounds"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 NearestPointOnBounds(Vector3 point) => WorldBounds.Nearest(point);

    // ----- what the concrete colliders describe -----

    /// <summary>One convex piece of a collider, in the object's local space (unscaled centre and rotation).</summary>
    internal struct Part
    {
        public PartKind Kind;
        public Vector3 Center;
        public Quaternion Rotation;
        /// <summary>Box: full size. Sphere: X = radius. Capsule: X = radius, Y = full height (caps included).</summary>
        public Vector3 Size;

        /// <summary>Half extents of the scaled piece, in its own axes.</summary>
        public readonly Vector3 HalfExtents(Vector3 scale) => Kind switch
        {
            PartKind.Box => Size * scale * 0.5f,
            PartKind.Sphere => new Vector3(Size.X * MaxComponent(scale)),
            _ => CapsuleHalfExtents(scale),
        };

        private readonly Vector3 CapsuleHalfExtents(Vector3 scale)
        {
            float r = Size.X * MathF.Max(scale.X, scale.Z);
            float h = MathF.Max(Size.Y * scale.Y * 0.5f, r);
            return new Vector3(r, h, r);
        }
    }

    internal enum PartKind { Box, Sphere, Capsule }

    internal abstract int PartCount { get; }
    internal abstract void GetPart(int index, Vector3 scale, out Part part);

    // ----- physics bookkeeping -----

    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool GeometryDirty = true;
    internal bool PoseDirty;
    internal bool QueuedForSync;
    /// <summary>The body the shapes are on now (null: on <see cref="StaticBody"/>, or not built).</summary>
    internal RigidBody? BuiltFor;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Vector3 BuiltScale;
    internal readonly List<ColliderShape> Shapes = new(1);
    /// <summary>The shapes it had when it was switched off, put back as they are when it comes on again unchanged.</summary>
    internal readonly List<ColliderShape> SpareShapes = new(1);
    internal Vector3 SpareScale;
    private bool _listening;

    /// <summary>Size, centre or trigger flag changed: the shapes are rebuilt on the next step.</summary>
    protected void GeometryChanged()
    {
        GeometryDirty = true;
        SpareShapes.Clear();
        World?.QueueSync(this);
    }

    protected internal override void OnEnabled()
    {
        World = Engine.Current?.GetModule<PhysicsWorld>();
        if (Transform.PoseListener == null && Object.Get<RigidBody>() == null)
        {
            Transform.PoseListener = this;
            _listening = true;
        }
        World?.AddCollider(this);
    }

    protected internal override void OnDisabled()
    {
        if (_listening && Transform.PoseListener == this) Transform.PoseListener = null;
        _listening = false;
        World?.RemoveCollider(this);
    }

    void IPoseListener.PoseWritten(Transform transform)
    {
        // Every collider of the object moves with it, not only the one that holds the listener.
        var list = Object.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && c.Registered)
            {
                c.PoseDirty = true;
                c.World?.QueueSync(c);
            }
        }
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

/// <summary>
/// One touching collider pair, as the collision hooks receive it. The same record is handed to the
/// began and the ended hook of a pair and reused afterwards: copy what you keep.
/// </summary>
public sealed partial class Contact
{
    /// <summary>The collider on the other side.</summary>
    public Collider Other = null!;
    /// <summary>This side's collider.</summary>
    public Collider This = null!;
    /// <summary>Contact points in world space (first point first).</summary>
    public readonly List<Vector3> Points = new(4);
    /// <summary>Unit direction that pushes this side away from the other.</summary>
    public Vector3 Normal;
    public SceneObject OtherObject => Other.Object;
    /// <summary>The other side's body, or null for static scenery.</summary>
    public RigidBody? OtherBody => Other.Body;
    /// <summary>The object of the other side's body (the other collider's object for static scenery).</summary>
    public SceneObject OtherBodyObject => Other.Body?.Object ?? Other.Object;
}
