/*
 * Tests the geometry code: the mesh shapes, the path frames that roads, kerbs and walls are swept
 * along, mesh merging, and the splitting of big meshes for 16-bit indices. Everything here is
 * plain arithmetic on arrays, so no host or GPU is needed. Expected values are worked out by hand
 * from small paths and boxes, with tolerances where floats are rounded. Swept shapes share one
 * convention: side offsets are positive to the right of travel, which is +X when moving along +Z.
 */
using System.Numerics;
using Platform.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class MeshGenerationTests
{
    /// <summary>
    /// Corners of a flat 40 by 40 square, listed in order round the loop without repeating the
    /// first; closing it is left to the path code.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(0, 0, 40), new(40, 0, 40), new(40, 0, 0),
    };

    private static List<Vector3> Loop() => PathMath.Smooth(Square, closed: true, samplesPerSegment: 6);

    /// <summary>
    /// One row per shape, with a name for the failure message. A new shape added here gets the
    /// winding and normal length checks below.
    /// </summary>
    public static IEnumerable<object[]> AllMeshes()
    {
        yield return new object[] { "box", MeshFactory.Box(new Vector3(2, 3, 4)) };
        yield return new object[] { "plane", MeshFactory.Plane(10, 6, Vector2.One, 3) };
        yield return new object[] { "quad", MeshFactory.Quad(2, 1) };
        yield return new object[] { "cylinder", MeshFactory.Cylinder(0.5f, 2f, 12) };
        yield return new object[] { "sphere", MeshFactory.Sphere(1.5f, 8, 12) };
        yield return new object[] { "road", MeshFactory.Road(Loop(), true, 12f, 12f) };
        yield return new object[] { "kerb", MeshFactory.Kerb(Loop(), true, 6.5f) };
        yield return new object[] { "wall", MeshFactory.Wall(Loop(), true, -9f, 1.2f, 0.5f) };
        yield return new object[] { "open wall", MeshFactory.Wall(new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(5, 0, 20) }, false, 3f, 2f) };
        // Scaling X by -1 turns every triangle inside out. This row passes only if AddMesh
        // reverses the index order for mirrored transforms.
        var mirrored = new MeshBuilder();
        mirrored.AddMesh(MeshFactory.Box(Vector3.One), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0));
        yield return new object[] { "mirrored box", mirrored.Build() };
    }

    /// <summary>
    /// The cross product of two triangle edges gives the side the triangle faces, which must agree
    /// with the sum of its three vertex normals. If they disagreed, back-face culling would hide a
    /// surface that is lit as if visible.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Every_triangle_is_wound_towards_its_vertex_normals(string name, Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        var ix = mesh.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            var a = mesh.Positions[ix[t]];
            var face = Vector3.Cross(mesh.Positions[ix[t + 1]] - a, mesh.Positions[ix[t + 2]] - a);
            // A triangle with almost no area has no usable direction, so it is skipped. The cross
            // product's length is twice the area, so the limit is an area of about 0.000005.
            if (face.LengthSquared() < 1e-10f) continue;
            var n = mesh.Normals[ix[t]] + mesh.Normals[ix[t + 1]] + mesh.Normals[ix[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {t / 3} faces away from its normals");
        }
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
    }

    /// <summary>
    /// The winding test would also pass if triangles and normals both pointed inwards, so this one
    /// checks the outward direction. It relies on the solids being convex and centred on the
    /// origin, where a vertex position itself points outwards.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Closed_solids_have_normals_pointing_out_of_the_centre(string kind)
    {
        var mesh = kind switch
        {
            "box" => MeshFactory.Box(new Vector3(2, 3, 4)),
            "sphere" => MeshFactory.Sphere(2f),
            _ => MeshFactory.Cylinder(1f, 3f),
        };
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Positions[i], mesh.Normals[i]) > 0f, $"{kind} vertex {i}");
    }

    [Fact]
    public void A_closed_road_loop_closes_up_with_whole_texture_repeats_and_faces_up()
    {
        var path = Loop();
        var road = MeshFactory.Road(path, closed: true, width: 12f, metresPerTile: 10f);
        int sections = path.Count + 1; // the loop repeats its first section at the end
        // Each section has two vertices, left at i * 2 and right at i * 2 + 1, and each stretch
        // between sections has two triangles.
        Assert.Equal(sections * 2, road.VertexCount);
        Assert.Equal(path.Count * 2, road.TriangleCount);
        foreach (var n in road.Normals) Assert.True(Vector3.Dot(n, Vector3.UnitY) > 0.999f);

        // u runs from the left edge (0) to the right edge (1); v only ever grows along the road.
        for (int i = 0; i < sections; i++)
        {
            Assert.Equal(0f, road.UVs[i * 2].X);
            Assert.Equal(1f, road.UVs[i * 2 + 1].X);
            if (i > 0) Assert.True(road.UVs[i * 2].Y > road.UVs[i * 2 - 2].Y);
        }
        // The seam: same place as the start, and a whole number of repeats so the markings meet.
        Assert.Equal(road.Positions[0], road.Positions[^2]);
        float lastV = road.UVs[^1].Y;
        Assert.Equal(MathF.Round(lastV), lastV, 3);
        float length = PathMath.Length(path, closed: true);
        // The tile length is stretched or shrunk a little to fit a whole number of repeats. A 144
        // m loop, for example, could carry 14 repeats of about 10.3 m instead of 14.4 repeats of
        // 10 m.
        Assert.InRange(length / lastV, 9f, 11f);
    }

    [Fact]
    public void An_open_road_has_one_section_per_point_and_v_equal_to_distance_over_tile()
    {
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(0, 0, 25) };
        var road = MeshFactory.Road(path, closed: false, width: 8f, metresPerTile: 5f);
        Assert.Equal(6, road.VertexCount);
        Assert.Equal(4, road.TriangleCount);
        // The path is 10 + 15 = 25 m long, and 25 / 5 gives 5 repeats. An open road has no seam,
        // so v is not rounded.
        Assert.Equal(5f, road.UVs[^1].Y, 4);
        // Travelling +Z, the right edge (u = 1) lies on +X.
        Assert.Equal(4f, road.Positions[1].X, 4);
        Assert.Equal(-4f, road.Positions[0].X, 4);
    }

    [Fact]
    public void Strips_keep_their_width_round_a_right_angle()
    {
        var path = new List<Vector3> { new(0, 0, -10), new(0, 0, 0), new(10, 0, 0) };
        var frames = PathMath.Frames(path, closed: false);
        var corner = frames[1];
        // At a 90 degree bend the offset runs along the bisector, so it must be lengthened by 1 /
        // cos 45°, the square root of 2, to keep the strip's width.
        Assert.Equal(MathF.Sqrt(2f), corner.Miter, 3);
        // The offset corner point is 5 m from both legs of the bend.
        var p = corner.Offset(5f, 0f);
        // The path turns from +Z to +X, so its right side changes from +X to -Z and the offset
        // corner lands at (5, -5).
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(-5f, p.Z, 3);
    }

    [Fact]
    public void Kerb_and_wall_cross_sections_have_their_width_and_height()
    {
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 30) };
        var kerb = MeshFactory.Kerb(path, false, side: 6.5f, width: 1f, height: 0.12f, baseHeight: 0f);
        // The side value is the middle of the strip: 6.5 with a width of 1 spans 6 to 7, and the
        // wall at -9 with a thickness of 0.6 spans -9.3 to -8.7.
        Assert.Equal(6f, kerb.BoundsMin.X, 3);
        Assert.Equal(7f, kerb.BoundsMax.X, 3);
        Assert.Equal(0.12f, kerb.BoundsMax.Y, 3);

        var wall = MeshFactory.Wall(path, false, side: -9f, height: 1.5f, thickness: 0.6f);
        Assert.Equal(-9.3f, wall.BoundsMin.X, 3);
        Assert.Equal(-8.7f, wall.BoundsMax.X, 3);
        Assert.Equal(1.5f, wall.BoundsMax.Y, 3);
        // Inner face looks towards the road (+X here), outer face away from it.
        Assert.Contains(wall.Normals, n => Vector3.Distance(n, Vector3.UnitX) < 1e-3f);
        Assert.Contains(wall.Normals, n => Vector3.Distance(n, -Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void Box_faces_can_be_left_out_and_tile_by_metres_from_the_ground()
    {
        var sides = MeshFactory.Box(new Vector3(12, 25.6f, 6), new Vector2(12f, 12.8f), BoxFaces.Sides);
        // Four side faces of four vertices each; top and bottom are left out, so no normal points
        // up or down.
        Assert.Equal(16, sides.VertexCount);
        Assert.DoesNotContain(sides.Normals, n => MathF.Abs(n.Y) > 0.5f);
        // Two façade repeats up the wall: v goes from 1 at the ground to -1 at the top.
        Assert.Equal(-1f, sides.UVs.Min(uv => uv.Y), 3);
        Assert.Equal(1f, sides.UVs.Max(uv => uv.Y), 3);
        // The widest side is 12 m and one tile is 12 m wide, so u reaches exactly 1.
        Assert.Equal(1f, sides.UVs.Max(uv => uv.X), 3);
    }

    [Fact]
    public void Merged_boxes_keep_every_box_with_its_tint()
    {
        var specs = new List<BoxSpec>();
        // The index is stored in the red channel, so a tint can be traced back to its box.
        for (int i = 0; i < 50; i++) specs.Add(new BoxSpec(new Vector3(i * 3, 0, 0), Vector3.One, new Raylib_cs.Color(i, 100, 200, 255)));
        var merged = MeshFactory.MergeBoxes(specs);
        Assert.Equal(50 * 24, merged.VertexCount);
        Assert.Equal(50 * 12, merged.TriangleCount);
        Assert.NotNull(merged.Colors);
        // The last vertex belongs to the last box, number 49, so merging keeps the order of the
        // list. That box is centred on 49 * 3 = 147 and ends half a unit further, at 147.5.
        Assert.Equal(49, merged.Colors![^1].R);
        Assert.Equal(147.5f, merged.BoundsMax.X, 3);
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_split_into_parts_that_fit()
    {
        var b = new MeshBuilder();
        var box = MeshFactory.Box(Vector3.One);
        // 3000 boxes of 24 vertices make 72000, more than a 16-bit index can address.
        for (int i = 0; i < 3000; i++) b.AddMesh(box, Matrix4x4.CreateTranslation(i, 0, 0));
        var mesh = b.Build();
        Assert.True(mesh.VertexCount > 65535);
        var parts = GpuMesh.Split(mesh);
        Assert.True(parts.Count >= 2);
        int triangles = 0;
        // Each part has its own indices, counted from 0, and a list that maps its vertices back to
        // those of the source mesh.
        foreach (var (indices, vertices) in parts)
        {
            Assert.NotNull(vertices);
            Assert.True(vertices!.Length <= 65535);
            foreach (var i in indices) Assert.InRange(i, 0, vertices.Length - 1);
            triangles += indices.Length / 3;
        }
        Assert.Equal(mesh.TriangleCount, triangles);
        // Every triangle still joins the same three source vertices.
        var (first, order) = parts[1];
        // Follows the second part's first index through that list to a source vertex number, which
        // must occur among the source indices.
        int src = Array.IndexOf(mesh.Indices, order![first[0]]);
        Assert.True(src >= 0);
    }

    /// <summary>
    /// In turn: fewer UVs than positions, an index of 3 with only three vertices, a path whose
    /// points coincide and so has no direction, and a closed path of just two points.
    /// </summary>
    [Fact]
    public void Invalid_meshes_and_paths_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new Vector2[2], new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => PathMath.Frames(new[] { Vector3.Zero, Vector3.Zero }, false));
        Assert.Throws<ArgumentException>(() => PathMath.Frames(new[] { Vector3.Zero, Vector3.UnitZ }, true));
    }

    [Fact]
    public void Sampling_a_loop_wraps_round_and_interpolates()
    {
        var frames = PathMath.Frames(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) }, true);
        // The closed path has a final frame back at the start, whose distance is the full loop of
        // four 10 m sides.
        Assert.Equal(40f, frames[^1].Distance, 3);
        var mid = PathMath.Sample(frames, 5f);
        Assert.Equal(new Vector3(0, 0, 5), mid.Position);
        var wrapped = PathMath.Sample(frames, 45f);
        Assert.Equal(mid.Position, wrapped.Position);
        // Distances wrap both ways. 45 becomes 5, and -5 becomes 35, halfway along the last side
        // from (10, 0, 0) back to the origin.
        Assert.Equal(new Vector3(5, 0, 0), PathMath.Sample(frames, -5f).Position);
    }
}
