using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Merges the renderers under a root that never move into one mesh per material and layer, so a
/// city block of a hundred boxes costs a handful of draw calls.
/// </summary>
public static class StaticMerge
{
    /// <summary>
    /// Merges every enabled renderer below <paramref name="root"/> (active objects only) into new
    /// child objects of the root, one per material and layer, and switches the originals off.
    /// Returns how many merged renderers were made.
    /// </summary>
    public static int MergeStatic(SceneObject root)
    {
        var renderers = new List<MeshDrawer>();
        root.FindAllBelow(renderers);
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var groups = new Dictionary<(Material, int), MeshBuilder>();
        var order = new List<(Material, int)>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Mesh == null || r.Material == null) continue;
            var key = (r.Material, r.Object.Layer);
            if (!groups.TryGetValue(key, out var b))
            {
                b = new MeshBuilder();
                groups[key] = b;
                order.Add(key);
            }
            b.AddMesh(r.Mesh, r.Transform.LocalToWorld * toRoot);
            r.Enabled = false;
        }
        foreach (var key in order)
        {
            var (mat, layer) = key;
            var obj = new SceneObject("batch " + mat.Name, root) { Layer = layer };
            obj.Add<MeshDrawer>(m => m.Set(groups[key].Build("batch " + mat.Name), mat));
        }
        return order.Count;
    }
}
