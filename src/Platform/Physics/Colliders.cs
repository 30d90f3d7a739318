using System.Numerics;

namespace Platform.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled with the object) around <see cref="Collider.Center"/>.</summary>
public sealed class CollisionBox : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = Vector3.Max(value, new Vector3(1e-3f)); GeometryChanged(); } }
    }

    internal override int PartCount => 1;

    internal override void GetPart(int index, Vector3 scale, out Part part) =>
        part = new Part { Kind = PartKind.Box, Center = Center, Rotation = Quaternion.Identity, Size = _size };
}

/// <summary>A ball of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class CollisionSphere : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = MathF.Max(value, 1e-3f); GeometryChanged(); } }
    }

    internal override int PartCount => 1;

    internal override void GetPart(int index, Vector3 scale, out Part part) =>
        part = new Part { Kind = PartKind.Sphere, Center = Center, Rotation = Quaternion.Identity, Size = new Vector3(_radius, 0, 0) };
}

/// <summary>Which local axis a capsule's length runs along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of <see cref="Radius"/> whose full length, caps included, is <see cref="Height"/>.</summary>
public sealed class CollisionCapsule : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = MathF.Max(value, 1e-3f); GeometryChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = MathF.Max(value, 0f); GeometryChanged(); } }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; GeometryChanged(); } }
    }

    internal override int PartCount => 1;

    internal override void GetPart(int index, Vector3 scale, out Part part)
    {
        // The shape's own length runs along Y; turn it onto the chosen axis.
        var rot = _axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        part = new Part { Kind = PartKind.Capsule, Center = Center, Rotation = rot, Size = new Vector3(_radius, _height, 0) };
    }
}

/// <summary>One box of a <see cref="CollisionBoxSet"/>, in the object's local space.</summary>
public readonly record struct BoxPart(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public BoxPart(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }
}

/// <summary>
/// Many boxes as one collider: walls, kerbs and road edges of a level without an object each.
/// Contacts and triggers count it as one collider, however many of its boxes touch.
/// </summary>
public sealed class CollisionBoxSet : Collider
{
    private readonly List<BoxPart> _boxes = new();

    public IReadOnlyList<BoxPart> Boxes => _boxes;

    public void AddBox(Vector3 center, Vector3 size) => AddBox(new BoxPart(center, size));

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation) => AddBox(new BoxPart(center, size, rotation));

    public void AddBox(BoxPart box)
    {
        _boxes.Add(box with { Size = Vector3.Max(box.Size, new Vector3(1e-3f)), Rotation = Quaternion.Normalize(box.Rotation) });
        GeometryChanged();
    }

    public void ClearBoxes()
    {
        _boxes.Clear();
        GeometryChanged();
    }

    internal override int PartCount => _boxes.Count;

    internal override void GetPart(int index, Vector3 scale, out Part part)
    {
        var b = _boxes[index];
        part = new Part { Kind = PartKind.Box, Center = Center + b.Center, Rotation = b.Rotation, Size = b.Size };
    }
}
