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
    private readonly int _farTiles;
    private readonly float _farFrom;
    private readonly float _propsUntil, _standInsFrom;
    private readonly HashSet<Material> _trim;
    private readonly Dictionary<(Material Material, int X, int Z), MeshBuilder> _builders = new(), _standIns = new();
    private readonly List<(Material Material, int X, int Z)> _order = new(), _standInOrder = new();
    private List<(string Name, Mesh Mesh, Material Material, DetailSwitch? Detail, bool Far)>? _meshes;

    /// <summary>
    /// Tiles of <paramref name="tileSize"/> metres. With <paramref name="farTiles"/> above 1, blocks
    /// of that many tiles a side also get a far version, one mesh per material and block without the
    /// materials not <see cref="Material.DrawnFar"/>, drawn instead of the block's tiles once the
    /// whole block is farther than <paramref name="farFrom"/> metres. With <paramref name="propsUntil"/>
    /// above 0, each tile of props (the materials not drawn far) is drawn only while it is nearer
    /// than that, however near its block is; with <paramref name="standInsFrom"/> too, a tile's props
    /// are drawn in full only that near, and from there on out to <paramref name="propsUntil"/> as the
    /// plainer stand-ins given to <see cref="StandIn"/>. <paramref name="trim"/> materials are left out of
    /// the far version too, but are no props: they come in whole tiles drawn for as far as their block's
    /// near version (a cornice belongs to its building, not to the street).
    /// </summary>
    public GeometryBatch(float tileSize, int farTiles = 1, float farFrom = 0f, float propsUntil = 0f, float standInsFrom = 0f, params Material[] trim)
    {
        _tile = tileSize;
        _farTiles = farTiles;
        _farFrom = farFrom;
        _propsUntil = propsUntil;
        _standInsFrom = standInsFrom > 0f && standInsFrom < propsUntil ? standInsFrom : 0f;
        _trim = new HashSet<Material>(trim);
    }

    /// <summary>The builder for geometry of <paramref name="material"/> near <paramref name="at"/>.</summary>
    public MeshBuilder For(Material material, Vector3 at) => Builder(_builders, _order, material, at);

    /// <summary>
    /// The builder for the stand-in of props of <paramref name="material"/> near <paramref name="at"/>:
    /// what their tile draws instead of them once it is past the distance stand-ins start at. Null
    /// when this batch has no stand-ins (the props then simply go out at their distance).
    /// </summary>
    public MeshBuilder? StandIn(Material material, Vector3 at)
    {
        if (_standInsFrom <= 0f) return null;
        if (!Fine(material)) throw new ArgumentException(material.Name + " is not a prop material: it has no stand-ins.");
        return Builder(_standIns, _standInOrder, material, at);
    }

    private MeshBuilder Builder(Dictionary<(Material, int, int), MeshBuilder> builders, List<(Material, int, int)> order, Material material, Vector3 at)
    {
        if (_meshes != null) throw new InvalidOperationException("This batch has been built already.");
        // Props come in tiles half the size: only the few near the view are drawn, not a whole tile's worth.
        float tile = Fine(material) ? _tile * 0.5f : _tile;
        var key = (material, (int)MathF.Floor(at.X / tile), (int)MathF.Floor(at.Z / tile));
        if (!builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            builders[key] = b;
            order.Add(key);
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
        _meshes = new(_order.Count);
        var built = new List<((Material Material, int X, int Z) Key, Mesh Mesh)>(_order.Count);
        foreach (var key in _order)
        {
            var b = _builders[key];
            if (b.VertexCount == 0) continue;
            string n = name + " " + key.Material.Name + " " + key.X + "," + key.Z;
            built.Add((key, b.Build(n)));
        }
        var standIns = new Dictionary<(Material Material, int X, int Z), Mesh>();
        foreach (var key in _standInOrder)
            if (_standIns[key].VertexCount > 0) standIns[key] = _standIns[key].Build(name + " stand-ins " + key.Material.Name + " " + key.X + "," + key.Z);
        _builders.Clear();
        _order.Clear();
        _standIns.Clear();
        var blocks = _farTiles > 1 ? FarBlocks(name, built) : null;
        var propTiles = new HashSet<(Material Material, int X, int Z)>();
        foreach (var (key, mesh) in built)
        {
            DetailSwitch? detail = null;
            if (_propsUntil > 0f && Fine(key.Material))
            {
                // Past a few hundred metres a bench or a tree is a pixel or two: not worth a draw.
                propTiles.Add(key);
                float full = _standInsFrom > 0f ? _standInsFrom : _propsUntil;
                var (c, r) = standIns.TryGetValue(key, out var s) ? Around(mesh, s) : (mesh.BoundsCenter, mesh.BoundsRadius);
                detail = new DetailSwitch(c, r, full);
                if (s != null) _meshes.Add((s.Name, s, key.Material, new DetailSwitch(c, r, full, _propsUntil), true));
            }
            else if (blocks != null && mesh.BoundsRadius <= _tile) blocks.TryGetValue(Block(key.Material, key.X, key.Z), out detail);
            _meshes.Add((mesh.Name, mesh, key.Material, detail, false));
        }
        // Stand-ins are given beside their full props, but one given alone is still drawn rather than lost.
        foreach (var (key, s) in standIns)
            if (!propTiles.Contains(key))
                _meshes.Add((s.Name, s, key.Material, new DetailSwitch(s.BoundsCenter, s.BoundsRadius, _standInsFrom, _propsUntil), true));
        return this;
    }

    /// <summary>A sphere round both meshes, so a tile's full props and its stand-ins change over at one distance.</summary>
    private static (Vector3 Centre, float Radius) Around(Mesh a, Mesh b)
    {
        float d = Vector3.Distance(a.BoundsCenter, b.BoundsCenter);
        if (d + b.BoundsRadius <= a.BoundsRadius) return (a.BoundsCenter, a.BoundsRadius);
        if (d + a.BoundsRadius <= b.BoundsRadius) return (b.BoundsCenter, b.BoundsRadius);
        float r = (d + a.BoundsRadius + b.BoundsRadius) * 0.5f;
        return (a.BoundsCenter + (b.BoundsCenter - a.BoundsCenter) * ((r - a.BoundsRadius) / d), r);
    }

    private bool Fine(Material material) => _farTiles > 1 && !material.DrawnFar && !_trim.Contains(material);

    /// <summary>The far block a tile of <paramref name="material"/> belongs to.</summary>
    private (int, int) Block(Material material, int x, int z)
    {
        float per = Fine(material) ? _farTiles * 2f : _farTiles;
        return ((int)MathF.Floor(x / per), (int)MathF.Floor(z / per));
    }

    /// <summary>
    /// The far version of each block: its tiles' meshes merged per material, leaving out props and
    /// anything much larger than a tile (the ground, a whole street), which draw the same at any distance.
    /// </summary>
    private Dictionary<(int, int), DetailSwitch> FarBlocks(string name, List<((Material Material, int X, int Z) Key, Mesh Mesh)> built)
    {
        var merged = new Dictionary<(Material, (int, int)), MeshBuilder>();
        var order = new List<(Material, (int, int))>();
        var bounds = new Dictionary<(int, int), (Vector3 Min, Vector3 Max)>();
        foreach (var (key, mesh) in built)
        {
            if (mesh.BoundsRadius > _tile) continue;
            var block = Block(key.Material, key.X, key.Z);
            var lo = mesh.BoundsCenter - new Vector3(mesh.BoundsRadius);
            var hi = mesh.BoundsCenter + new Vector3(mesh.BoundsRadius);
            bounds[block] = bounds.TryGetValue(block, out var had) ? (Vector3.Min(had.Min, lo), Vector3.Max(had.Max, hi)) : (lo, hi);
            if (!key.Material.DrawnFar) continue;
            if (!merged.TryGetValue((key.Material, block), out var b))
            {
                b = new MeshBuilder();
                merged[(key.Material, block)] = b;
                order.Add((key.Material, block));
            }
            b.AddMesh(mesh, Matrix4x4.Identity);
        }
        var switches = new Dictionary<(int, int), DetailSwitch>();
        foreach (var (block, (min, max)) in bounds)
            switches[block] = new DetailSwitch((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f, _farFrom);
        foreach (var (material, block) in order)
        {
            string n = name + " far " + material.Name + " " + block.Item1 + "," + block.Item2;
            _meshes!.Add((n, merged[(material, block)].Build(n), material, switches[block], true));
        }
        return switches;
    }

    public int MeshCount => _meshes?.Count ?? 0;

    /// <summary>One renderer per built mesh under <paramref name="parent"/>.</summary>
    public void Emit(SceneObject parent, int layer = Layers.Default)
    {
        if (_meshes == null) throw new InvalidOperationException("Build the batch before emitting it.");
        foreach (var (name, mesh, material, detail, far) in _meshes)
        {
            var o = new SceneObject(name, parent) { Layer = layer };
            o.Add<MeshDrawer>(r =>
            {
                r.Set(mesh, material);
                r.Detail = detail;
                r.FarVersion = far;
                // The far version stands in for what already casts in full near the camera.
                if (far) r.CastShadows = false;
            });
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
