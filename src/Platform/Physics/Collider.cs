using System.Numerics;

namespace Platform;

/// <summary>A collision shape on a scene object. The physics layer fills in the shapes and their bodies.</summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>Overlap only: reports entered and left, no physical response.</summary>
    public bool IsTrigger;
}

/// <summary>One contact between two colliders, as the collision hooks receive it.</summary>
public sealed partial class Contact
{
    /// <summary>The collider on the other side.</summary>
    public Collider Other = null!;
    /// <summary>This side's collider.</summary>
    public Collider This = null!;
    /// <summary>Contact points in world space (first point first).</summary>
    public readonly List<Vector3> Points = new(4);
    public Vector3 Normal;
    public SceneObject OtherObject => Other.Object;
}
