using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Base of the things drawn with the transparent pass from their own geometry: particles, trails,
/// 3D text and blob shadows. It draws while its object is active and it is enabled.
/// </summary>
public abstract class WorldEffect : Behaviour, IWorldDrawable
{
    protected internal override void OnEnabled()
    {
        var reg = RenderRegistry.Current;
        if (reg != null) RenderRegistry.Add(reg.Drawables, this);
        Shown();
    }

    protected internal override void OnDisabled()
    {
        var reg = RenderRegistry.Current;
        if (reg != null) RenderRegistry.Remove(reg.Drawables, this);
        Hidden();
    }

    /// <summary>The object became visible: start over.</summary>
    protected virtual void Shown() { }
    /// <summary>The object was hidden: drop what was showing.</summary>
    protected virtual void Hidden() { }

    internal virtual Vector3 SortPosition => Transform.Position;
    internal virtual float CullRadius => 2f;
    internal abstract void DrawWorld(in ViewInfo view);

    Vector3 IWorldDrawable.SortPosition => SortPosition;
    int IWorldDrawable.LayerBit => 1 << (Object.Layer & 31);
    float IWorldDrawable.CullRadius => CullRadius;
    void IWorldDrawable.DrawWorld(in ViewInfo view) => DrawWorld(view);
}

/// <summary>Camera-facing and free quads through the library's immediate batch.</summary>
internal static class Quads
{
    private const int RlQuads = 7;

    public static void Begin(Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RlQuads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad through four corners (top-left, top-right, bottom-right, bottom-left) with a texture rectangle.</summary>
    public static void Add(Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Color c, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // A quad must not straddle a batch flush; the flush keeps the mode and texture.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    /// <summary>A square facing the camera.</summary>
    public static void Billboard(in ViewInfo view, Vector3 center, float halfSize, Color c, float angle = 0f)
    {
        Vector3 r, u;
        if (angle == 0f) { r = view.Right * halfSize; u = view.Up * halfSize; }
        else
        {
            float cs = MathF.Cos(angle) * halfSize, sn = MathF.Sin(angle) * halfSize;
            r = view.Right * cs + view.Up * sn;
            u = view.Up * cs - view.Right * sn;
        }
        Add(center - r + u, center + r + u, center + r - u, center - r - u, c);
    }

    /// <summary>Fades a colour into the fog by distance: blended colours towards the fog colour, added light towards nothing.</summary>
    public static Color Fog(Color c, float distance, bool additive)
    {
        float f = RenderModule.FogAmount(distance);
        if (f <= 0f) return c;
        if (additive) return new Color((byte)(c.R * (1 - f)), (byte)(c.G * (1 - f)), (byte)(c.B * (1 - f)), c.A);
        var fog = Engine.Running.Services.Look.FogColor;
        return new Color((byte)(c.R + (fog.R - c.R) * f), (byte)(c.G + (fog.G - c.G) * f), (byte)(c.B + (fog.B - c.B) * f), c.A);
    }
}

/// <summary>Effect textures shared by every effect that does not bring its own.</summary>
public static class EffectTextures
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Texture? _dot;
        public Texture? _smoke;
        public Texture? _spark;
        public Texture? _shadow;
        public Texture? _band;
    }

    private static State S => Engine.Running.Local<State>();

    public static Texture SoftDot => S._dot ??= TextureGenerators.SoftDot();
    public static Texture Smoke => S._smoke ??= TextureGenerators.Smoke();
    public static Texture Spark => S._spark ??= TextureGenerators.Spark();
    public static Texture BlobShadow => S._shadow ??= TextureGenerators.BlobShadow();
    public static Texture MarkBand => S._band ??= TextureGenerators.MarkBand();
}
