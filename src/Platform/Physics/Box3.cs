/*
 * Stores bounds as two corners, with emptiness encoded as inverted corners rather than a flag. A
 * union starts from Empty and grows through Include, as Collider.WorldBounds does with one
 * OfRotatedBox result per part. Include changes the struct in place, so call it on the variable
 * being grown, not on a copy.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public struct Box3
{
    public Vector3 Min, Max;

    public Box3(Vector3 min, Vector3 max) { Min = min; Max = max; }

    /// <summary>A box that contains nothing; encapsulating anything replaces it.</summary>
    public static Box3 Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>
    /// Testing X is enough for Empty, which inverts all three axes; a flat box with equal X bounds
    /// is not empty.
    /// </summary>
    public readonly bool IsEmpty => Min.X > Max.X;
    /// <summary>
    /// Needs a non-empty box: on Empty, opposite infinities add up to NaN.
    /// </summary>
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public readonly Vector3 HalfSize => Size * 0.5f;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Inclusive, so boxes sharing only a face intersect.
    /// </summary>
    public readonly bool Intersects(in Box3 o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The point of the box nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public readonly Vector3 Nearest(Vector3 p) => IsEmpty ? p : Vector3.Clamp(p, Min, Max);

    public void Include(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Include(in Box3 b)
    {
        if (b.IsEmpty) return;
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
    }

    /// <summary>Bounds of a box turned by <paramref name="rotation"/>.</summary>
    public static Box3 OfRotatedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rows of m are the turned box axes, so each world extent sums their absolute components
        // along it: half extents (1, 2, 3) turned 90° about Y give about (3, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new Box3(center - e, center + e);
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
