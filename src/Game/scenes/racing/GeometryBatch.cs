using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// Static scenery merged while it is built: one mesh per material and map tile, so a city of a
/// thousand boxes costs a few dozen draw calls and the renderer can still cull the tiles out of
/// view. Meshes are assets: build once per run, then <see cref="Emit"/> them into each scene load.
/// </summary>
internal sealed class GeometryBatch
{
    private readonly float _tile;
    private readonly Dictionary<(Material Material, int X, int Z), MeshBuilder> _builders = new();
    private readonly List<(Material Material, int X, int Z)> _order = new();
    private List<(string Name, Mesh Mesh, Material Material)>? _meshes;

    public GeometryBatch(float tileSize) => _tile = tileSize;

    /// <summary>The builder for geometry of <paramref name="material"/> near <paramref name="at"/>.</summary>
    public MeshBuilder For(Material material, Vector3 at)
    {
        if (_meshes != null) throw new InvalidOperationException("This batch has been built already.");
        var key = (material, (int)MathF.Floor(at.X / _tile), (int)MathF.Floor(at.Z / _tile));
        if (!_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            _builders[key] = b;
            _order.Add(key);
        }
        return b;
    }

    public void Box(Material material, Vector3 centre, Vector3 size, Quaternion rotation, Vector2 metresPerTile = default, BoxFaces faces = BoxFaces.All) =>
        MeshFactory.AppendBox(For(material, centre), centre, size, rotation, metresPerTile, faces);

    public void Cylinder(Material material, Vector3 centre, Quaternion rotation, float radius, float height, int segments = 10, bool caps = true) =>
        MeshFactory.AppendCylinder(For(material, centre), centre, rotation, radius, height, segments, caps);

    public void Mesh(Material material, Mesh mesh, Matrix4x4 transform, Raylib_cs.Color tint)
    {
        var at = Vector3.Transform(mesh.BoundsCenter, transform);
        For(material, at).AddMesh(mesh, transform, tint);
    }

    /// <summary>Freezes the builders into meshes (once).</summary>
    public GeometryBatch Build(string name)
    {
        if (_meshes != null) return this;
        _meshes = new List<(string, Mesh, Material)>(_order.Count);
        foreach (var key in _order)
        {
            var b = _builders[key];
            if (b.VertexCount == 0) continue;
            string n = name + " " + key.Material.Name + " " + key.X + "," + key.Z;
            _meshes.Add((n, b.Build(n), key.Material));
        }
        _builders.Clear();
        _order.Clear();
        return this;
    }

    public int MeshCount => _meshes?.Count ?? 0;

    /// <summary>One renderer per built mesh under <paramref name="parent"/>.</summary>
    public void Emit(SceneObject parent, int layer = Layers.Default)
    {
        if (_meshes == null) throw new InvalidOperationException("Build the batch before emitting it.");
        foreach (var (name, mesh, material) in _meshes)
        {
            var o = new SceneObject(name, parent) { Layer = layer };
            o.Add<MeshDrawer>(r => r.Set(mesh, material));
        }
    }
}

/// <summary>A renderer for one mesh, the way scene code wants it in a line.</summary>
internal static class Draw
{
    public static MeshDrawer Mesh(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default, int layer = -1)
    {
        var o = new SceneObject(name, parent);
        if (layer >= 0) o.Layer = layer;
        o.Transform.LocalPosition = localPosition;
        return o.Add<MeshDrawer>(r => r.Set(mesh, material));
    }
}
