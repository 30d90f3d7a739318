using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Which faces of a box to build (buildings skip their bottoms, roofs can go to another material).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32,
    Sides = Left | Right | Back | Front,
    All = Sides | Top | Bottom,
}

/// <summary>One point of a strip's cross-section: metres to the right of the path and metres up.</summary>
public readonly record struct ProfilePoint(float Side, float Height);

/// <summary>Meshes built in code: primitives and strips along paths (roads, kerbs, walls).</summary>
public static class MeshFactory
{
    // ===== primitives =====

    /// <summary>
    /// A box centred on the origin. With <paramref name="metresPerTile"/> zero every face maps the
    /// whole texture once; otherwise the texture repeats every so many metres, measured from the
    /// bottom of each side so that a façade's ground floor sits on the ground.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector2 metresPerTile = default, BoxFaces faces = BoxFaces.All)
    {
        var b = new MeshBuilder();
        AppendBox(b, Vector3.Zero, size, Quaternion.Identity, metresPerTile, faces);
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>Adds a box to a builder (merging boxes this way costs no mesh per box).</summary>
    public static void AppendBox(MeshBuilder b, Vector3 center, Vector3 size, Quaternion rotation,
        Vector2 metresPerTile = default, BoxFaces faces = BoxFaces.All)
    {
        var h = size * 0.5f;
        void Face(BoxFaces flag, Vector3 n, Vector3 up, float halfN, float halfR, float halfU)
        {
            if ((faces & flag) == 0) return;
            // Seen from outside, the face's right is cross(up, into the face).
            var r = Vector3.Cross(up, -n);
            float w = halfR * 2f, ht = halfU * 2f;
            float u1 = metresPerTile.X > 0f ? w / metresPerTile.X : 1f;
            float v0 = metresPerTile.Y > 0f ? 1f - ht / metresPerTile.Y : 0f;
            var c = n * halfN;
            Vector3 P(float sr, float su) => center + Vector3.Transform(c + r * (sr * halfR) + up * (su * halfU), rotation);
            var wn = Vector3.Transform(n, rotation);
            b.AddQuad(P(-1, 1), P(1, 1), P(1, -1), P(-1, -1), wn,
                new Vector2(0, v0), new Vector2(u1, v0), new Vector2(u1, 1), new Vector2(0, 1));
        }
        Face(BoxFaces.Front, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(BoxFaces.Back, Vector3.UnitZ, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(BoxFaces.Left, -Vector3.UnitX, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(BoxFaces.Right, Vector3.UnitX, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(BoxFaces.Top, Vector3.UnitY, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(BoxFaces.Bottom, -Vector3.UnitY, Vector3.UnitZ, h.Y, h.X, h.Z);
    }

    /// <summary>A flat rectangle on the ground (XZ), facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, Vector2 tiling = default, int subdivisions = 1)
    {
        if (tiling == default) tiling = Vector2.One;
        int s = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int j = 0; j <= s; j++)
            for (int i = 0; i <= s; i++)
            {
                float fx = i / (float)s, fz = j / (float)s;
                b.AddVertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY,
                    new Vector2(fx * tiling.X, (1f - fz) * tiling.Y));
            }
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                int a = j * (s + 1) + i;
                // a, a + row, a + row + 1, a + 1 runs clockwise seen from above: up-facing.
                b.AddQuadIndices(a, a + s + 1, a + s + 2, a + 1);
            }
        return b.Build("plane");
    }

    /// <summary>An upright quad in the XY plane facing -Z (towards a viewer who looks along +Z), centred on the origin.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, h = height * 0.5f;
        b.AddQuad(new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), new Vector3(-w, -h, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.Build("quad");
    }

    /// <summary>A cylinder along Y centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true)
    {
        var b = new MeshBuilder();
        AppendCylinder(b, Vector3.Zero, Quaternion.Identity, radius, height, segments, caps);
        return b.Build("cylinder");
    }

    /// <summary>
    /// Adds a cylinder along the rotated Y axis. The caps map the texture as a disc; the side wraps
    /// it once around, or, with <paramref name="plainSide"/>, takes the texture's top-left texel
    /// all over (a tyre whose tread is the corner colour of a wheel picture).
    /// </summary>
    public static void AppendCylinder(MeshBuilder b, Vector3 center, Quaternion rotation, float radius, float height, int segments = 24, bool caps = true, bool plainSide = false)
    {
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        Vector3 T(Vector3 p) => center + Vector3.Transform(p, rotation);
        Vector3 R(Vector3 n) => Vector3.Transform(n, rotation);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var uvTop = plainSide ? new Vector2(0.01f, 0.01f) : new Vector2(i / (float)segments, 0);
            var uvBottom = plainSide ? uvTop : new Vector2(i / (float)segments, 1);
            b.AddVertex(T(n * radius + new Vector3(0, hh, 0)), R(n), uvTop);
            b.AddVertex(T(n * radius - new Vector3(0, hh, 0)), R(n), uvBottom);
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = first + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.AddQuadIndices(t0, t1, b1, b0, WindsAlong(b, t0, t1, b1, b.NormalOf(t0) + b.NormalOf(t1)));
        }
        if (!caps) return;
        for (int side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(0, side, 0);
            int c = b.AddVertex(T(n * hh), R(n), new Vector2(0.5f, 0.5f));
            int ring = b.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                b.AddVertex(T(new Vector3(MathF.Sin(a) * radius, side * hh, MathF.Cos(a) * radius)), R(n),
                    new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f - 0.5f * MathF.Cos(a)));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = ring + i, q = ring + (i + 1) % segments;
                if (WindsAlong(b, c, p, q, R(n))) b.AddTriangle(c, p, q);
                else b.AddTriangle(c, q, p);
            }
        }
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // Skip the degenerate triangle at each pole.
                if (r != 0) AddOutward(b, a, a + 1, c);
                if (r != rings - 1) AddOutward(b, a + 1, c + 1, c);
            }
        return b.Build("sphere");
    }

    // ===== strips along paths =====

    /// <summary>
    /// Sweeps a cross-section along a path. The profile runs from the left over the top to the
    /// right, so each span's outward normal is its direction turned a quarter towards up. Texture
    /// u runs across the profile (0 at its first point, 1 at its last), v along the path, one
    /// repeat every <paramref name="metresPerTile"/> (fitted to a whole number on a closed path).
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector3> path, bool closed, IReadOnlyList<ProfilePoint> profile, float metresPerTile, string name = "strip")
    {
        var b = new MeshBuilder();
        AppendExtrusion(b, path, closed, profile, metresPerTile);
        return b.Build(name);
    }

    public static void AppendExtrusion(MeshBuilder b, IReadOnlyList<Vector3> path, bool closed, IReadOnlyList<ProfilePoint> profile, float metresPerTile)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.");
        var frames = PathMath.Frames(path, closed);
        float total = frames[^1].Distance;
        float tile = closed ? PathMath.FitRepeat(total, metresPerTile) : metresPerTile;
        if (tile <= 0f) tile = MathF.Max(total, 1e-3f);

        float profileLength = 0f;
        for (int k = 1; k < profile.Count; k++) profileLength += Dist(profile[k - 1], profile[k]);
        if (profileLength <= 0f) profileLength = 1f;

        float uStart = 0f;
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            float len = Dist(p0, p1);
            if (len < 1e-6f) continue;
            float uEnd = uStart + len / profileLength;
            // The span's normal in the cross-section: its direction turned a quarter towards up.
            float nx = -(p1.Height - p0.Height) / len, ny = (p1.Side - p0.Side) / len;
            int first = b.VertexCount;
            foreach (var f in frames)
            {
                var n = Vector3.Normalize(f.Right * nx + f.Up * ny);
                float v = f.Distance / tile;
                b.AddVertex(f.Offset(p0.Side, p0.Height), n, new Vector2(uStart, v));
                b.AddVertex(f.Offset(p1.Side, p1.Height), n, new Vector2(uEnd, v));
            }
            for (int i = 0; i + 1 < frames.Count; i++)
            {
                int a0 = first + i * 2, a1 = a0 + 1, c0 = a0 + 2, c1 = a0 + 3;
                b.AddQuadIndices(a0, c0, c1, a1, WindsAlong(b, a0, c0, c1, b.NormalOf(a0)));
            }
            uStart = uEnd;
        }
    }

    /// <summary>A flat road of <paramref name="width"/> along a path; u across (0 left, 1 right), v along.</summary>
    public static Mesh Road(IReadOnlyList<Vector3> path, bool closed, float width, float metresPerTile, float height = 0f) =>
        Extrude(path, closed, new[] { new ProfilePoint(-width * 0.5f, height), new ProfilePoint(width * 0.5f, height) }, metresPerTile, "road");

    /// <summary>
    /// A low kerb whose centre runs <paramref name="side"/> metres to the right of the path (negative: left):
    /// a bevel up, a flat top, a bevel down. Give it a striped texture (one red and one white stripe
    /// per <paramref name="metresPerStripePair"/>).
    /// </summary>
    public static Mesh Kerb(IReadOnlyList<Vector3> path, bool closed, float side, float width = 1f, float height = 0.12f, float metresPerStripePair = 4f, float baseHeight = 0.01f)
    {
        float w = width * 0.5f, bevel = MathF.Min(width * 0.25f, 0.3f);
        var profile = new[]
        {
            new ProfilePoint(side - w, baseHeight),
            new ProfilePoint(side - w + bevel, baseHeight + height),
            new ProfilePoint(side + w - bevel, baseHeight + height),
            new ProfilePoint(side + w, baseHeight),
        };
        return Extrude(path, closed, profile, metresPerStripePair, "kerb");
    }

    /// <summary>A wall of <paramref name="height"/> and <paramref name="thickness"/> whose centre runs <paramref name="side"/> metres to the right of the path.</summary>
    public static Mesh Wall(IReadOnlyList<Vector3> path, bool closed, float side, float height, float thickness = 0.4f, float metresPerTile = 4f)
    {
        float t = thickness * 0.5f;
        var profile = new[]
        {
            new ProfilePoint(side - t, 0f),
            new ProfilePoint(side - t, height),
            new ProfilePoint(side + t, height),
            new ProfilePoint(side + t, 0f),
        };
        return Extrude(path, closed, profile, metresPerTile, "wall");
    }

    /// <summary>One box per entry merged into a single mesh (each with its own tint).</summary>
    public static Mesh MergeBoxes(IReadOnlyList<BoxSpec> boxes, Vector2 metresPerTile = default, BoxFaces faces = BoxFaces.All, string name = "boxes")
    {
        var b = new MeshBuilder();
        foreach (var box in boxes)
        {
            b.Tint = box.Tint;
            AppendBox(b, box.Center, box.Size, box.Rotation, metresPerTile, faces);
        }
        return b.Build(name);
    }

    // ===== helpers =====

    private static float Dist(ProfilePoint a, ProfilePoint b) => MathF.Sqrt((a.Side - b.Side) * (a.Side - b.Side) + (a.Height - b.Height) * (a.Height - b.Height));

    private static bool WindsAlong(MeshBuilder b, int a, int c, int d, Vector3 normal)
    {
        var pa = b.PositionOf(a);
        return Vector3.Dot(Vector3.Cross(b.PositionOf(c) - pa, b.PositionOf(d) - pa), normal) >= 0f;
    }

    private static void AddOutward(MeshBuilder b, int i, int j, int k)
    {
        if (WindsAlong(b, i, j, k, b.NormalOf(i) + b.NormalOf(j) + b.NormalOf(k))) b.AddTriangle(i, j, k);
        else b.AddTriangle(i, k, j);
    }
}

/// <summary>A box to merge: centre, size, rotation and tint.</summary>
public readonly record struct BoxSpec(Vector3 Center, Vector3 Size, Quaternion Rotation, Color Tint)
{
    public BoxSpec(Vector3 center, Vector3 size, Color tint) : this(center, size, Quaternion.Identity, tint) { }
}
