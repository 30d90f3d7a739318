using Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>How a surface combines with what is behind it.</summary>
public enum SurfaceMode
{
    Opaque,
    /// <summary>Opaque, with texels under <see cref="Material.AlphaCutoff"/> cut away (fences, leaves).</summary>
    Cutout,
    /// <summary>Blended by alpha, drawn after the opaque world, farthest first.</summary>
    Transparent,
    /// <summary>Adds light (glows, flames), drawn with the transparent surfaces.</summary>
    Additive,
}

/// <summary>
/// The look of a surface: colour, main texture with tiling and offset, light map, lighting switches.
/// A material is a shared asset: every renderer that uses it shows a change at once, for as long
/// as the run lasts. Make a <see cref="Clone"/> to change one object alone.
/// </summary>
public sealed class Material
{

    public string Name;
    /// <summary>Multiplies the main texture (and the mesh's vertex tint).</summary>
    public Color Color = Color.White;
    public Texture? Albedo;
    /// <summary>Added to the texture coordinates after tiling; scrolling it moves the texture.</summary>
    public Vector2 AlbedoOffset;
    /// <summary>Repeats of the main texture across the mesh's texture coordinates.</summary>
    public Vector2 AlbedoTiling = Vector2.One;
    /// <summary>Baked light added to the lighting and multiplied by the surface colour (lit windows at night).</summary>
    public Texture? LightMap;
    public float LightMapIntensity = 1f;
    public Vector2 LightMapScale = Vector2.One;
    /// <summary>Ignores the light: shows its colour as it is.</summary>
    public bool Unlit;
    /// <summary>Glows with its own colour on top of the light (lamps, lit signs), times <see cref="EmissionStrength"/>.</summary>
    public bool Emissive;
    public float EmissionStrength = 1f;
    /// <summary>0 matte; about 0.5 for car paint. Adds a sun highlight and a sky reflection.</summary>
    public float Specular;
    public float Shininess = 48f;
    public SurfaceMode Surface = SurfaceMode.Opaque;
    public float AlphaCutoff = 0.5f;
    /// <summary>Draws both sides (thin signs, leaves).</summary>
    public bool DoubleSided;
    public bool ReceiveFog = true;
    public bool ReceiveShadows = true;
    public bool CastShadows = true;
    /// <summary>
    /// Kept in the scenery's merged far version; small props (lamp posts, trees, planters) set it
    /// false and are left out where they would be a pixel or two.
    /// </summary>
    public bool DrawnFar = true;
    /// <summary>Among transparent surfaces at the same distance, lower orders draw first.</summary>
    public int RenderOrder;

    internal readonly int Id = NextIds.Take(NextIds.Kind.Material);
    internal Raylib_cs.Material? Gpu;

    public Material(string name = "material") => Name = name;

    public Material(string name, Color color, Texture? albedo = null) : this(name)
    {
        Color = color;
        Albedo = albedo;
    }

    /// <summary>An independent copy with the same settings and the same (shared) textures.</summary>
    public Material Clone(string? name = null) => new(name ?? Name + " (copy)")
    {
        Color = Color, Albedo = Albedo, AlbedoOffset = AlbedoOffset, AlbedoTiling = AlbedoTiling,
        LightMap = LightMap, LightMapIntensity = LightMapIntensity, LightMapScale = LightMapScale,
        Unlit = Unlit, Emissive = Emissive, EmissionStrength = EmissionStrength, Specular = Specular, Shininess = Shininess,
        Surface = Surface, AlphaCutoff = AlphaCutoff, DoubleSided = DoubleSided, ReceiveFog = ReceiveFog,
        ReceiveShadows = ReceiveShadows, CastShadows = CastShadows, RenderOrder = RenderOrder,
    };

    /// <summary>Tiling in xy and offset in zw, as the shader applies them: uv · scale + offset.</summary>
    internal System.Numerics.Vector4 UvTransform => new(AlbedoTiling, AlbedoOffset.X, AlbedoOffset.Y);

    internal bool IsBlended => Surface is SurfaceMode.Transparent or SurfaceMode.Additive;

    internal void ReleaseGpu()
    {
        // The shader and textures belong to others; only the map array is ours.
        if (Gpu.HasValue) unsafe { Raylib.MemFree(Gpu.Value.Maps); }
        Gpu = null;
    }

    public override string ToString() => Name;
}
