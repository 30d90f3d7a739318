using System.Numerics;
using Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// The shaped parts of a car: a hull lofted through cross-sections from nose to tail, whose floor
/// climbs over each wheel so the tyres sit in real arches, and a glasshouse whose roof is narrower
/// than its sills. Faces are flat (a crisp low-poly look) and the lower faces darker, so the body
/// reads as sitting in its own shade even where the shadow map does not reach.
/// </summary>
internal static class CarShell
{
    /// <summary>One cross-section of the hull at <see cref="Z"/>: floor and top heights and the half-width at the shoulder.</summary>
    public readonly record struct Section(float Z, float Bottom, float Top, float HalfWidth);

    /// <summary>How the sides lean: the sill and the top edge as shares of the shoulder half-width, the shoulder's height as a share of the side.</summary>
    public readonly record struct Taper(float Sill, float Crown, float Shoulder);

    /// <summary>Brightness of the hull's lowest edge: the baked shade under a car's flanks.</summary>
    public const float UnderShade = 0.52f;

    /// <summary>Sections from nose to tail of a hull with arches over wheels at <paramref name="axles"/>.</summary>
    public static List<Section> Hull(float length, float halfWidth, float bottom, float height, float noseDrop, float tailDrop,
        float wheelCentreY, float wheelRadius, ReadOnlySpan<float> axles)
    {
        float top = bottom + height;
        float half = length * 0.5f;
        float Top(float z)
        {
            // The bonnet falls to the nose and the boot to the tail, each over a share of the length.
            float nose = Math.Clamp((z - (half - length * 0.22f)) / (length * 0.22f), 0f, 1f);
            float tail = Math.Clamp(((-half + length * 0.12f) - z) / (length * 0.12f), 0f, 1f);
            return top - height * (noseDrop * nose * nose + tailDrop * tail);
        }
        float Width(float z)
        {
            float ends = MathF.Max(Math.Clamp((z - (half - length * 0.1f)) / (length * 0.1f), 0f, 1f), Math.Clamp(((-half + length * 0.07f) - z) / (length * 0.07f), 0f, 1f));
            return halfWidth * (1f - 0.1f * ends * ends);
        }
        var zs = new List<(float Z, float Floor)>
        {
            (half, bottom + height * 0.12f), (half - length * 0.05f, bottom), (half - length * 0.12f, bottom),
            (-half + length * 0.08f, bottom), (-half + length * 0.02f, bottom + height * 0.08f), (-half, bottom + height * 0.16f),
        };
        float archTop = wheelCentreY + wheelRadius * 1.08f;
        foreach (float a in axles)
        {
            float r = wheelRadius * 1.18f;
            // The arch's outline: a half-round through five points above the tyre.
            for (int k = -2; k <= 2; k++)
            {
                float ang = k * 0.62f;
                float z = a + MathF.Sin(ang) * r;
                float floor = MathF.Max(bottom, wheelCentreY + MathF.Cos(ang) * (archTop - wheelCentreY));
                zs.Add((z, MathF.Min(floor, top - height * 0.28f)));
            }
            zs.Add((a + r * 1.02f, bottom));
            zs.Add((a - r * 1.02f, bottom));
        }
        zs.Sort((p, q) => q.Z.CompareTo(p.Z));
        var sections = new List<Section>(zs.Count);
        foreach (var (z, floor) in zs)
        {
            if (sections.Count > 0 && MathF.Abs(sections[^1].Z - z) < 0.01f) continue;
            float t = Top(z);
            sections.Add(new Section(z, MathF.Min(floor, t - 0.05f), t, Width(z)));
        }
        return sections;
    }

    /// <summary>Lofts <paramref name="sections"/> into <paramref name="b"/>: both flanks in three faces each, the top, the floor and the two end caps.</summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Section> sections, Taper taper, float shadeBottom, float shadeTop)
    {
        Span<Vector3> ring = stackalloc Vector3[6], next = stackalloc Vector3[6];
        Ring(sections[0], taper, ring);
        Cap(b, ring, new Vector3(0, 0, 1), shadeBottom, shadeTop);
        for (int s = 1; s < sections.Count; s++)
        {
            Ring(sections[s], taper, next);
            for (int i = 0; i < 6; i++)
            {
                int j = (i + 1) % 6;
                Face(b, ring[i], ring[j], next[j], next[i], Outward[i], shadeBottom, shadeTop);
            }
            next.CopyTo(ring);
        }
        Cap(b, ring, new Vector3(0, 0, -1), shadeBottom, shadeTop);
    }

    /// <summary>Which way each face between two rings looks: the flanks out, the top up, the floor (and the arches' insides) down.</summary>
    private static readonly Vector3[] Outward =
    {
        new(-1, -0.2f, 0), new(-1, 1, 0), new(0, 1, 0), new(1, 1, 0), new(1, -0.2f, 0), new(0, -1, 0),
    };

    /// <summary>The six corners of a section, going round: left sill, left shoulder, left crown, right crown, right shoulder, right sill.</summary>
    private static void Ring(Section s, Taper t, Span<Vector3> into)
    {
        float shoulder = s.Bottom + (s.Top - s.Bottom) * t.Shoulder;
        into[0] = new Vector3(-s.HalfWidth * t.Sill, s.Bottom, s.Z);
        into[1] = new Vector3(-s.HalfWidth, shoulder, s.Z);
        into[2] = new Vector3(-s.HalfWidth * t.Crown, s.Top, s.Z);
        into[3] = new Vector3(s.HalfWidth * t.Crown, s.Top, s.Z);
        into[4] = new Vector3(s.HalfWidth, shoulder, s.Z);
        into[5] = new Vector3(s.HalfWidth * t.Sill, s.Bottom, s.Z);
    }

    /// <summary>A flat four-cornered face, shaded by height; skipped when it has no area.</summary>
    public static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, float shadeBottom, float shadeTop)
    {
        var n = Vector3.Cross(p1 - p0, p3 - p0) + Vector3.Cross(p3 - p2, p1 - p2);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        int a = Vertex(b, p0, n, shadeBottom, shadeTop), c1 = Vertex(b, p1, n, shadeBottom, shadeTop),
            c2 = Vertex(b, p2, n, shadeBottom, shadeTop), c3 = Vertex(b, p3, n, shadeBottom, shadeTop);
        b.AddQuadIndices(a, c1, c2, c3, Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0f);
    }

    private static void Cap(MeshBuilder b, ReadOnlySpan<Vector3> ring, Vector3 normal, float shadeBottom, float shadeTop)
    {
        int first = b.VertexCount;
        for (int i = 0; i < ring.Length; i++) Vertex(b, ring[i], normal, shadeBottom, shadeTop);
        for (int i = 1; i < ring.Length - 1; i++)
        {
            var p0 = ring[0]; var p1 = ring[i]; var p2 = ring[i + 1];
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0f) b.AddTriangle(first, first + i, first + i + 1);
            else b.AddTriangle(first, first + i + 1, first + i);
        }
    }

    private static int Vertex(MeshBuilder b, Vector3 p, Vector3 n, float shadeBottom, float shadeTop)
    {
        float t = Math.Clamp((p.Y - shadeBottom) / MathF.Max(shadeTop - shadeBottom, 1e-3f), 0f, 1f);
        // Faces turned down stay in the shade however high they sit.
        float shade = UnderShade + (1f - UnderShade) * MathF.Sqrt(t) * (n.Y < -0.5f ? 0.6f : 1f);
        byte v = (byte)(255f * shade);
        var keep = b.Tint;
        b.Tint = Tinted(keep, v);
        // The paint's sheen runs down its texture: higher on the body is brighter, and never into its dark sill band.
        int i = b.AddVertex(p, n, new Vector2(0.5f + p.Z * 0.05f, 0.8f - t * 0.75f));
        b.Tint = keep;
        return i;
    }

    private static Color Tinted(Color c, byte v) => new((byte)(c.R * v / 255), (byte)(c.G * v / 255), (byte)(c.B * v / 255), c.A);

    /// <summary>
    /// The glasshouse: a side profile (screen foot, screen top, roof end, rear glass foot) pulled
    /// across the car with the roof narrower than the sills. The roof goes to <paramref name="roof"/>,
    /// the glass to <paramref name="glass"/>, pillars to <paramref name="roof"/> too.
    /// </summary>
    public static void Cabin(MeshBuilder roof, MeshBuilder glass, float sillY, float height, float frontZ, float rearZ,
        float screenRun, float backRun, float halfWidth, float tumblehome, bool pillars = true)
    {
        float topY = sillY + height;
        float topHalf = halfWidth * tumblehome;
        var fl = new Vector3(-halfWidth, sillY, frontZ); var fr = new Vector3(halfWidth, sillY, frontZ);
        var rl = new Vector3(-halfWidth, sillY, rearZ); var rr = new Vector3(halfWidth, sillY, rearZ);
        var tfl = new Vector3(-topHalf, topY, frontZ - screenRun); var tfr = new Vector3(topHalf, topY, frontZ - screenRun);
        var trl = new Vector3(-topHalf, topY, rearZ + backRun); var trr = new Vector3(topHalf, topY, rearZ + backRun);
        float s0 = sillY, s1 = topY;
        Face(glass, fl, fr, tfr, tfl, new Vector3(0, 1, 1), s0 - 1f, s1);   // windscreen
        Face(glass, rl, rr, trr, trl, new Vector3(0, 1, -1), s0 - 1f, s1);  // rear glass
        Face(glass, fl, tfl, trl, rl, new Vector3(-1, 0, 0), s0 - 1f, s1);  // left side glass
        Face(glass, fr, tfr, trr, rr, new Vector3(1, 0, 0), s0 - 1f, s1);   // right side glass
        Face(roof, tfl, tfr, trr, trl, Vector3.UnitY, s0 - 1f, s1);         // roof
        // Pillars: thin painted strips up each corner and one in the middle of each side.
        if (!pillars) return;
        for (int side = -1; side <= 1; side += 2)
        {
            var footF = new Vector3(side * halfWidth * 1.01f, sillY, frontZ);
            var headF = new Vector3(side * topHalf * 1.01f, topY, frontZ - screenRun);
            Strip(roof, footF, headF, new Vector3(0, 0, -0.07f), side, s0, s1);
            var footR = new Vector3(side * halfWidth * 1.01f, sillY, rearZ);
            var headR = new Vector3(side * topHalf * 1.01f, topY, rearZ + backRun);
            Strip(roof, footR, headR, new Vector3(0, 0, 0.1f), side, s0, s1);
            float midZ = (frontZ - screenRun * 0.5f + rearZ + backRun * 0.5f) * 0.5f;
            var footM = new Vector3(side * halfWidth * 1.012f, sillY, midZ);
            var headM = new Vector3(side * topHalf * 1.012f, topY, midZ);
            Strip(roof, footM, headM, new Vector3(0, 0, 0.08f), side, s0, s1);
        }
    }

    private static void Strip(MeshBuilder b, Vector3 foot, Vector3 head, Vector3 across, int side, float s0, float s1) =>
        Face(b, foot, foot + across, head + across, head, new Vector3(side, 0, 0), s0 - 1f, s1);
}
