using Platform.Core;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU and uploaded to the GPU the first time it is drawn, so meshes
/// can be built and inspected without a window. Winding: for every triangle (a, b, c) the face
/// normal is normalize(cross(b - a, c - a)), pointing out of the solid.
/// </summary>
public sealed class Mesh
{

    public readonly string Name;
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly Vector2[] UVs;
    /// <summary>Per-vertex tint multiplied with the material colour; null means white.</summary>
    public readonly Color[]? Colors;
    /// <summary>Three indices per triangle.</summary>
    public readonly int[] Indices;

    /// <summary>Local-space box around every vertex.</summary>
    public readonly Vector3 BoundsMin, BoundsMax;
    /// <summary>Local-space sphere around every vertex (centre of the box, radius to its farthest vertex).</summary>
    public readonly Vector3 BoundsCenter;
    public readonly float BoundsRadius;

    internal readonly int Id = NextIds.Take(NextIds.Kind.Mesh);
    internal GpuMesh? Gpu;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException("Every vertex needs a position, a normal and a texture coordinate (and a colour if colours are given).");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("Index " + i + " is outside the vertex list.");
        Name = name;
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Colors = colors;
        Indices = indices;

        if (positions.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>True once the geometry lives on the GPU (only after the first draw in a window).</summary>
    public bool IsUploaded => Gpu != null;

    public override string ToString() => Name + " (" + VertexCount + " vertices, " + TriangleCount + " triangles)";
}

/// <summary>
/// The GPU side of a mesh. The GPU draw call takes 16-bit indices, so a big merged mesh is split
/// into parts of at most 65535 vertices.
/// </summary>
internal sealed class GpuMesh
{
    internal const int MaxVerticesPerPart = 65535;
    public readonly Raylib_cs.Mesh[] Parts;

    private GpuMesh(Raylib_cs.Mesh[] parts) => Parts = parts;

    public static GpuMesh Upload(Mesh m)
    {
        var split = Split(m);
        var parts = new Raylib_cs.Mesh[split.Count];
        for (int i = 0; i < split.Count; i++) parts[i] = UploadPart(m, split[i].Indices, split[i].Vertices);
        return new GpuMesh(parts);
    }

    /// <summary>
    /// Cuts a mesh into parts that fit 16-bit indices: each part lists the source vertices it uses
    /// (null: all of them, in order) and its triangles renumbered into that list.
    /// </summary>
    internal static List<(int[] Indices, int[]? Vertices)> Split(Mesh m)
    {
        var parts = new List<(int[] Indices, int[]? Vertices)>();
        if (m.VertexCount <= MaxVerticesPerPart)
        {
            parts.Add((m.Indices, null));
            return parts;
        }
        // Walk the triangles and start a new part whenever the next one would not fit.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(m.Indices[t + k])) fresh++;
            if (order.Count + fresh > MaxVerticesPerPart)
            {
                parts.Add((indices.ToArray(), order.ToArray()));
                remap.Clear(); order.Clear(); indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = m.Indices[t + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = order.Count;
                    remap[src] = dst;
                    order.Add(src);
                }
                indices.Add(dst);
            }
        }
        if (indices.Count > 0) parts.Add((indices.ToArray(), order.ToArray()));
        return parts;
    }

    private static unsafe Raylib_cs.Mesh UploadPart(Mesh m, int[] indices, int[]? vertexOrder)
    {
        int n = vertexOrder?.Length ?? m.VertexCount;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        // Allocated with the library's allocator: unloading the mesh frees them.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (m.Colors != null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int s = vertexOrder == null ? i : vertexOrder[i];
            var p = m.Positions[s];
            var nn = m.Normals[s];
            var uv = m.UVs[s];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                var c = m.Colors[s];
                rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < indices.Length; i++) rm.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public void Unload()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
    }
}
