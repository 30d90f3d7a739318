using System.Numerics;
using Jitter2.Collision;

namespace Platform.Physics;

/// <summary>
/// Whether two shapes overlap, as the trigger pass asks every step. Boxes and spheres, which
/// nearly every trigger and car is made of, get exact closed-form tests; any other pairing goes
/// to the general narrow phase, which costs far more per call.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(ColliderShape a, ColliderShape b)
    {
        var ka = a.Kind;
        var kb = b.Kind;
        if (ka == ColliderShape.Form.Other || kb == ColliderShape.Form.Other) return General(a, b);
        a.WorldPose(out var ca, out var qa);
        b.WorldPose(out var cb, out var qb);
        if (ka == ColliderShape.Form.Box && kb == ColliderShape.Form.Box) return Boxes(ca, qa, a.HalfSize, cb, qb, b.HalfSize);
        if (ka == ColliderShape.Form.Sphere && kb == ColliderShape.Form.Sphere)
        {
            float r = a.HalfSize.X + b.HalfSize.X;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        return ka == ColliderShape.Form.Box
            ? SphereBox(cb, b.HalfSize.X, ca, qa, a.HalfSize)
            : SphereBox(ca, a.HalfSize.X, cb, qb, b.HalfSize);
    }

    public static bool General(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    internal static bool SphereBox(Vector3 centre, float radius, Vector3 boxCentre, Quaternion boxRotation, Vector3 half)
    {
        var local = Vector3.Transform(centre - boxCentre, Quaternion.Conjugate(boxRotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    /// <summary>Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    internal static bool Boxes(Vector3 ca, Quaternion qa, Vector3 ea, Vector3 cb, Quaternion qb, Vector3 eb)
    {
        // B's axes in A's frame, and the centre offset there.
        var toA = Quaternion.Conjugate(qa);
        var rel = toA * qb;
        var m = Matrix4x4.CreateFromQuaternion(rel);
        // Row i, column j: A's axis i dotted with B's axis j.
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        r[0] = m.M11; r[1] = m.M21; r[2] = m.M31;
        r[3] = m.M12; r[4] = m.M22; r[5] = m.M32;
        r[6] = m.M13; r[7] = m.M23; r[8] = m.M33;
        // A little slack keeps near-parallel edges from producing a false separating axis.
        const float eps = 1e-6f;
        for (int i = 0; i < 9; i++) abs[i] = MathF.Abs(r[i]) + eps;
        var t3 = Vector3.Transform(cb - ca, toA);
        float tx = t3.X, ty = t3.Y, tz = t3.Z;
        float a0 = ea.X, a1 = ea.Y, a2 = ea.Z, b0 = eb.X, b1 = eb.Y, b2 = eb.Z;

        // A's faces.
        if (MathF.Abs(tx) > a0 + b0 * abs[0] + b1 * abs[1] + b2 * abs[2]) return false;
        if (MathF.Abs(ty) > a1 + b0 * abs[3] + b1 * abs[4] + b2 * abs[5]) return false;
        if (MathF.Abs(tz) > a2 + b0 * abs[6] + b1 * abs[7] + b2 * abs[8]) return false;
        // B's faces.
        if (MathF.Abs(tx * r[0] + ty * r[3] + tz * r[6]) > b0 + a0 * abs[0] + a1 * abs[3] + a2 * abs[6]) return false;
        if (MathF.Abs(tx * r[1] + ty * r[4] + tz * r[7]) > b1 + a0 * abs[1] + a1 * abs[4] + a2 * abs[7]) return false;
        if (MathF.Abs(tx * r[2] + ty * r[5] + tz * r[8]) > b2 + a0 * abs[2] + a1 * abs[5] + a2 * abs[8]) return false;
        // Edge pairs: A's axis i crossed with B's axis j.
        if (MathF.Abs(tz * r[3] - ty * r[6]) > a1 * abs[6] + a2 * abs[3] + b1 * abs[2] + b2 * abs[1]) return false;
        if (MathF.Abs(tz * r[4] - ty * r[7]) > a1 * abs[7] + a2 * abs[4] + b0 * abs[2] + b2 * abs[0]) return false;
        if (MathF.Abs(tz * r[5] - ty * r[8]) > a1 * abs[8] + a2 * abs[5] + b0 * abs[1] + b1 * abs[0]) return false;
        if (MathF.Abs(tx * r[6] - tz * r[0]) > a0 * abs[6] + a2 * abs[0] + b1 * abs[5] + b2 * abs[4]) return false;
        if (MathF.Abs(tx * r[7] - tz * r[1]) > a0 * abs[7] + a2 * abs[1] + b0 * abs[5] + b2 * abs[3]) return false;
        if (MathF.Abs(tx * r[8] - tz * r[2]) > a0 * abs[8] + a2 * abs[2] + b0 * abs[4] + b1 * abs[3]) return false;
        if (MathF.Abs(ty * r[0] - tx * r[3]) > a0 * abs[3] + a1 * abs[0] + b1 * abs[8] + b2 * abs[7]) return false;
        if (MathF.Abs(ty * r[1] - tx * r[4]) > a0 * abs[4] + a1 * abs[1] + b0 * abs[8] + b2 * abs[6]) return false;
        if (MathF.Abs(ty * r[2] - tx * r[5]) > a0 * abs[5] + a1 * abs[2] + b0 * abs[7] + b1 * abs[6]) return false;
        return true;
    }
}
