using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>A simulation shape that knows which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public enum Form : byte { Box, Sphere, Other }

    public readonly Collider Collider;
    /// <summary>Index of the piece within its collider.</summary>
    public readonly int PartIndex;
    public readonly bool IsTrigger;
    public readonly Form Kind;
    /// <summary>Half the box's size, or the sphere's radius in X.</summary>
    public readonly Vector3 HalfSize;
    /// <summary>The shape's pose in its body's frame (the body's origin is its centre of mass).</summary>
    public Vector3 LocalPosition { get; private set; }
    public Quaternion LocalRotation { get; private set; }

    public ColliderShape(Collider collider, int partIndex, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
        : base(inner, translation.J(), JMath.Matrix(rotation))
    {
        Collider = collider;
        PartIndex = partIndex;
        IsTrigger = collider.IsTrigger;
        switch (inner)
        {
            case BoxShape box: Kind = Form.Box; HalfSize = box.Size.N() * 0.5f; break;
            case SphereShape sphere: Kind = Form.Sphere; HalfSize = new Vector3(sphere.Radius); break;
            default: Kind = Form.Other; break;
        }
        LocalPosition = translation;
        LocalRotation = rotation;
    }

    /// <summary>Places the shape anew in its body's frame.</summary>
    public void SetLocalPose(Vector3 translation, Quaternion rotation)
    {
        Translation = translation.J();
        Transformation = JMath.Matrix(rotation);
        LocalPosition = translation;
        LocalRotation = rotation;
    }

    /// <summary>
    /// Rays are met in the wrapped shape's own frame, where a box or a sphere has an exact test,
    /// rather than by the general support-point search a transformed shape would otherwise use.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, rotation);
        var d = JVector.TransposedTransform(direction, rotation);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, rotation);
        return hit;
    }

    /// <summary>The shape's centre and rotation in the world, from its body's present pose.</summary>
    public void WorldPose(out Vector3 centre, out Quaternion rotation)
    {
        var body = RigidBody!;
        var q = body.Orientation.N();
        centre = body.Position.N() + Vector3.Transform(LocalPosition, q);
        rotation = q * LocalRotation;
    }
}

/// <summary>Conversions between the game's vectors and the simulation's (same axes, same handedness of numbers).</summary>
internal static class JMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
