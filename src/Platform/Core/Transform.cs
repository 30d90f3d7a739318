using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Something that must hear about pose writes from game code, for example a rigid body that has to
/// teleport with its object instead of being overwritten by the next physics step.
/// </summary>
public interface IPoseListener
{
    void PoseWritten(Transform transform);
}

/// <summary>
/// Pose of a scene object. World axes: X right, Y up, Z forward; a positive yaw turns the forward
/// axis towards the right, a positive pitch dips it. Euler angles are in degrees, applied roll,
/// then pitch, then yaw.
/// </summary>
public sealed class Transform
{
    public readonly SceneObject Object;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Told whenever game code writes this object's pose (not when the physics writes it back).</summary>
    public IPoseListener? PoseListener;

    internal Transform(SceneObject owner) => Object = owner;

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Notify(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Notify(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Notify(); }
    }

    public Vector3 LocalAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? _localPosition : p.ToWorld(_localPosition);
        }
        set { SetWorldPosition(value); Notify(); }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p == null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation);
        }
        set { SetWorldRotation(value); Notify(); }
    }

    public Vector3 Angles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale of the whole chain, ignoring rotation skew (enough for the boxes we build).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : p.WorldScale * _localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            var p = Parent;
            return p == null ? local : local * p.LocalToWorld;
        }
    }

    public Vector3 ToWorld(Vector3 local)
    {
        var p = Parent;
        var inParent = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return p == null ? inParent : p.ToWorld(inParent);
    }

    public Vector3 ToLocal(Vector3 world)
    {
        var p = Parent;
        var inParent = p == null ? world : p.ToLocal(world);
        var v = Vector3.Transform(inParent - _localPosition, Quaternion.Conjugate(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 DirectionToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Turns the forward axis at a world point. A zero-length direction leaves the rotation as it is.</summary>
    public void FaceTowards(Vector3 worldPoint) => FaceTowards(worldPoint, Vector3.UnitY);

    public void FaceTowards(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.Facing(dir, worldUp);
    }

    /// <summary>Orbits the object around a world point about a world axis, turning it with the orbit.</summary>
    public void OrbitAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EulerMath.DegToRad);
        var pos = Position;
        SetWorldPosition(point + Vector3.Transform(pos - point, q));
        SetWorldRotation(q * Rotation);
        Notify();
    }

    /// <summary>Rotates about the object's own axis (for example a wheel spinning about its local X).</summary>
    public void RotateLocal(Vector3 localAxis, float degrees)
    {
        _localRotation = Quaternion.Normalize(_localRotation * Quaternion.CreateFromAxisAngle(localAxis, degrees * EulerMath.DegToRad));
        Notify();
    }

    /// <summary>Writes a world pose without telling the pose listener: used by physics writing results back.</summary>
    public void SetPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        SetWorldPosition(position);
        SetWorldRotation(rotation);
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        SetWorldPosition(position);
        SetWorldRotation(rotation);
        Notify();
    }

    private void SetWorldPosition(Vector3 world)
    {
        var p = Parent;
        _localPosition = p == null ? world : p.ToLocal(world);
    }

    private void SetWorldRotation(Quaternion world)
    {
        var p = Parent;
        _localRotation = Quaternion.Normalize(p == null ? world : Quaternion.Conjugate(p.Rotation) * world);
    }

    /// <summary>Keeps the world pose when the object moves to a new parent.</summary>
    internal void Reparented(Vector3 worldPos, Quaternion worldRot)
    {
        SetWorldPosition(worldPos);
        SetWorldRotation(worldRot);
    }

    private void Notify() => PoseListener?.PoseWritten(this);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

/// <summary>Degrees-based rotation helpers in the world convention of <see cref="Transform"/>.</summary>
public static class EulerMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>(pitch, yaw, roll) in degrees → rotation.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    /// <summary>Rotation → (pitch, yaw, roll) in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(pitch * RadToDeg), Wrap360(yaw * RadToDeg), Wrap360(roll * RadToDeg));
    }

    /// <summary>A rotation whose forward axis points along <paramref name="forward"/>, with up as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion Facing(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up axis: any right vector will do, keep it stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation are (r, u, f); System.Numerics matrices are row-vector, so rows.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Signed angle difference b - a in (-180, 180].</summary>
    public static float ShortestTurn(float a, float b)
    {
        var d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Normalised linear interpolation along the shorter way.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)));
    }
}
