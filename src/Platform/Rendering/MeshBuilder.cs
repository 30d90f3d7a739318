using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Collects vertices and triangles, then freezes them into a <see cref="Mesh"/>. Also merges
/// whole meshes under a transform, which is how many static boxes become one draw call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private bool _anyColor;

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;
    public Vector3 PositionOf(int vertex) => _pos[vertex];
    public Vector3 NormalOf(int vertex) => _nrm[vertex];

    /// <summary>Tint given to vertices added from now on (white keeps the material colour).</summary>
    public Color Tint = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _pos.Add(position);
        _nrm.Add(normal);
        _uv.Add(uv);
        _col.Add(Tint);
        if (Tint.R != 255 || Tint.G != 255 || Tint.B != 255 || Tint.A != 255) _anyColor = true;
        return _pos.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>
    /// A flat quad p0 p1 p2 p3 (in order around its edge) facing <paramref name="normal"/>; the
    /// triangles are wound to face it whichever way round the corners were given.
    /// </summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = AddVertex(p0, normal, uv0), b = AddVertex(p1, normal, uv1), c = AddVertex(p2, normal, uv2), d = AddVertex(p3, normal, uv3);
        AddQuadIndices(a, b, c, d, Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0f);
    }

    /// <summary>Two triangles over four existing vertices around an edge; <paramref name="asGiven"/> false reverses them.</summary>
    public void AddQuadIndices(int a, int b, int c, int d, bool asGiven = true)
    {
        if (asGiven) { AddTriangle(a, b, c); AddTriangle(a, c, d); }
        else { AddTriangle(a, c, b); AddTriangle(a, d, c); }
    }

    /// <summary>Appends a mesh moved by <paramref name="transform"/> (row-vector, like <see cref="Transform.LocalToWorld"/>), tinted.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int first = _pos.Count;
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = mesh.Colors == null ? tint : Multiply(mesh.Colors[i], tint);
            _pos.Add(Vector3.Transform(mesh.Positions[i], transform));
            _nrm.Add(n);
            _uv.Add(mesh.UVs[i]);
            _col.Add(c);
            if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) _anyColor = true;
        }
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            // A mirroring transform turns the faces inside out unless the winding flips with it.
            if (mirrored) AddTriangle(first + src[t], first + src[t + 2], first + src[t + 1]);
            else AddTriangle(first + src[t], first + src[t + 1], first + src[t + 2]);
        }
    }

    public void AddMesh(Mesh mesh, Matrix4x4 transform) => AddMesh(mesh, transform, Color.White);

    /// <summary>
    /// Darkens the vertices from <paramref name="firstVertex"/> on by height: <paramref name="darkest"/>
    /// at <paramref name="groundY"/>, full brightness from <paramref name="fadeHeight"/> above it (light
    /// the ground and its neighbours keep from the foot of a wall, baked in).
    /// </summary>
    public void ShadeByHeight(int firstVertex, float groundY, float fadeHeight, float darkest)
    {
        float inv = 1f / MathF.Max(fadeHeight, 1e-3f);
        for (int i = Math.Max(0, firstVertex); i < _pos.Count; i++)
        {
            float t = Math.Clamp((_pos[i].Y - groundY) * inv, 0f, 1f);
            float k = darkest + (1f - darkest) * t;
            if (k >= 0.999f) continue;
            var c = _col[i];
            _col[i] = new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
            _anyColor = true;
        }
    }

    /// <summary>Gives the vertices from <paramref name="firstVertex"/> on one texture coordinate: one corner of a texture shared by several looks.</summary>
    public void PinUVs(int firstVertex, Vector2 uv)
    {
        for (int i = Math.Max(0, firstVertex); i < _uv.Count; i++) _uv[i] = uv;
    }

    public Mesh Build(string name = "mesh") =>
        new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray(), _anyColor ? _col.ToArray() : null);

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear();
        _anyColor = false;
        Tint = Color.White;
    }

    internal static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
