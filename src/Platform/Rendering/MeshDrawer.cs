using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's pose, while the object is active in the hierarchy
/// and this component is enabled, for cameras whose culling mask includes the object's layer.
/// </summary>
public sealed class MeshDrawer : Behaviour
{
    public Mesh? Mesh;
    /// <summary>Shared: changing the material changes every renderer that uses it.</summary>
    public Material? Material;
    /// <summary>Overrides the material's shadow casting for this renderer only when false.</summary>
    public bool CastShadows = true;
    /// <summary>
    /// With a switch, this renderer draws only while the switch shows its version: the far one when
    /// <see cref="FarVersion"/>, the full one otherwise. Null draws at every distance.
    /// </summary>
    public DetailSwitch? Detail;
    public bool FarVersion;

    /// <summary>Drawing this renderer threw once: it was logged and is no longer drawn.</summary>
    internal bool DrawFault;
    /// <summary>What this renderer is to the shadow maps, its pose when last looked at, and which static maps hold it (bit per map).</summary>
    internal ShadowRole Shadow;
    internal Matrix4x4 ShadowPose;
    internal byte ShadowBaked;

    /// <summary>Convenience for scene building: sets mesh and material.</summary>
    public MeshDrawer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    /// <summary>World-space bounding sphere at the object's current pose (for culling).</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            return Bounds(m);
        }
    }

    internal (Vector3 Center, float Radius) Bounds(in Matrix4x4 localToWorld)
    {
        if (Mesh == null) return (localToWorld.Translation, 0f);
        var c = Vector3.Transform(Mesh.BoundsCenter, localToWorld);
        // The longest axis of the matrix bounds how much the mesh can grow.
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        return (c, Mesh.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Whether a camera with this culling mask draws this renderer's object.</summary>
    public bool VisibleTo(int drawnLayers) => (drawnLayers & (1 << (Object.Layer & 31))) != 0;

    protected internal override void OnEnabled()
    {
        var reg = RenderRegistry.Current;
        if (reg != null) RenderRegistry.Add(reg.Drawers, this);
    }

    protected internal override void OnDisabled()
    {
        var reg = RenderRegistry.Current;
        if (reg == null) return;
        RenderRegistry.Remove(reg.Drawers, this);
        // Its shadow stays in the static map until that is drawn again.
        if (ShadowBaked != 0) reg.BakedCasterLeft = true;
        ShadowBaked = 0;
        Shadow = ShadowRole.Unknown;
    }
}
