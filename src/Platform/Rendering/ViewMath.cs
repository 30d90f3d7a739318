using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Projection matrices for the world's left-handed axes (camera space: X right, Y up, Z forward)
/// in row-vector form, with clip depth from -1 at the near plane to 1 at the far plane as the GPU
/// expects. Because the camera looks along +Z, +X lands on the right of the picture without any
/// mirroring; the price is that front faces come out clockwise, which the renderer accounts for.
/// </summary>
public static class ViewMath
{
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * EulerMath.DegToRad);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        float a = 2f / (far - near);
        float b = -(far + near) / (far - near);
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, a, 0,
            0, 0, b, 1);
    }

    /// <summary>Clip-space position of a world point seen through view and projection (row vectors).</summary>
    public static Vector4 ToClip(Vector3 world, Matrix4x4 view, Matrix4x4 projection) =>
        Vector4.Transform(new Vector4(world, 1f), view * projection);

    /// <summary>The GPU library takes column-vector matrices: the same numbers, transposed.</summary>
    internal static Matrix4x4 ToGpu(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}

/// <summary>Everything a pass needs to know about the camera it draws for.</summary>
internal struct ViewInfo
{
    public Vector3 Position, Right, Up, Forward;
    public float TanHalfX, TanHalfY;
    public bool Orthographic;
    public float HalfWidth, HalfHeight;
    public float Near, DrawDistance;
    public int DrawnLayers;
    public Matrix4x4 View, Projection;
    /// <summary>True when the pass renders upside down (into a texture meant to be shown upright).</summary>
    public bool FlipY;

    public static ViewInfo From(Camera cam, float aspect)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var v = new ViewInfo
        {
            Position = t.Position,
            Right = Vector3.Transform(Vector3.UnitX, rot),
            Up = Vector3.Transform(Vector3.UnitY, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            Orthographic = cam.Orthographic,
            Near = MathF.Max(cam.Near, 1e-3f),
            DrawDistance = Engine.Running.Services.Look.DrawDistance(cam.Far),
            DrawnLayers = cam.DrawnLayers,
            View = cam.WorldToCamera,
        };
        v.TanHalfY = MathF.Tan(cam.ViewAngle * 0.5f * EulerMath.DegToRad);
        v.TanHalfX = v.TanHalfY * aspect;
        v.HalfHeight = cam.OrthoHalfHeight;
        v.HalfWidth = cam.OrthoHalfHeight * aspect;
        v.Projection = cam.Projection(aspect, v.DrawDistance);
        return v;
    }

    /// <summary>False when a sphere lies wholly outside the view or beyond the draw distance.</summary>
    public readonly bool SphereVisible(Vector3 center, float radius)
    {
        var d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z + radius < Near || z - radius > DrawDistance) return false;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        if (Orthographic)
            return MathF.Abs(x) - radius <= HalfWidth && MathF.Abs(y) - radius <= HalfHeight;
        // Distance to each side plane: the plane through the eye with normal (cos a, 0, -sin a).
        float cx = 1f / MathF.Sqrt(1f + TanHalfX * TanHalfX), sx = TanHalfX * cx;
        if (MathF.Abs(x) * cx - z * sx > radius) return false;
        float cy = 1f / MathF.Sqrt(1f + TanHalfY * TanHalfY), sy = TanHalfY * cy;
        return MathF.Abs(y) * cy - z * sy <= radius;
    }
}
