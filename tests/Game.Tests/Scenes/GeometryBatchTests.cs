using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Rendering;
using Xunit;
using Material = Platform.Rendering.Material;

namespace Game.Tests.Scenes;

/// <summary>What the merged scenery draws from where: props near, buildings near or as far blocks, trim with its buildings.</summary>
public class GeometryBatchTests : IDisposable
{
    private readonly Platform.Hosting.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly Material _facade = new("facade");
    private readonly Material _prop = new("prop") { DrawnFar = false };
    private readonly Material _trim = new("trim") { DrawnFar = false };

    private List<MeshDrawer> Emitted(GeometryBatch g)
    {
        var root = new SceneObject("batch");
        g.Emit(root);
        var all = new List<MeshDrawer>();
        for (int i = 0; i < root.ChildCount; i++) all.Add(root.ChildAt(i).Get<MeshDrawer>()!);
        return all;
    }

    /// <summary>Whether <paramref name="r"/> draws for a camera at <paramref name="eye"/>, by its detail switch.</summary>
    private static bool Draws(MeshDrawer r, Vector3 eye) => r.Detail == null || r.Detail.IsFar(eye) == r.FarVersion;

    private GeometryBatch Street()
    {
        var g = new GeometryBatch(200f, farTiles: 2, farFrom: 300f, propsUntil: 150f, trim: _trim);
        // A row of buildings with trim over 400 m, and benches along them.
        for (float x = 10f; x < 400f; x += 40f)
        {
            g.Box(_facade, new Vector3(x, 10f, 30f), new Vector3(20f, 20f, 20f), Quaternion.Identity);
            g.Box(_trim, new Vector3(x, 20.2f, 30f), new Vector3(20.6f, 0.4f, 20.6f), Quaternion.Identity);
            g.Box(_prop, new Vector3(x, 0.5f, 12f), new Vector3(1.8f, 1f, 0.5f), Quaternion.Identity);
        }
        return g.Build("street");
    }

    [Theory]
    // Beside the first bench: everything near. Down the road: props gone, buildings near, trim with them.
    // Far off: the buildings' far block, and neither props nor trim.
    [InlineData(0f, true, true, false, true)]
    [InlineData(250f, false, true, false, true)]
    [InlineData(2000f, false, false, true, false)]
    public void From_each_distance_the_batch_draws_the_right_version(float back, bool props, bool buildingsNear, bool buildingsFar, bool trim)
    {
        var eye = new Vector3(10f - back, 2f, 10f);
        var drawers = Emitted(Street());
        bool Any(Func<MeshDrawer, bool> which) => drawers.Any(r => which(r) && Draws(r, eye));
        Assert.Equal(props, Any(r => r.Material == _prop));
        Assert.Equal(buildingsNear, Any(r => r.Material == _facade && !r.FarVersion));
        Assert.Equal(buildingsFar, Any(r => r.Material == _facade && r.FarVersion));
        Assert.Equal(trim, Any(r => r.Material == _trim));
        // Only buildings have a far version; props and trim have none to stand in for them.
        Assert.DoesNotContain(drawers, r => r.FarVersion && r.Material != _facade);
    }

    [Fact]
    public void Props_go_out_tile_by_tile_while_their_block_is_still_near()
    {
        var drawers = Emitted(Street());
        var props = drawers.Where(r => r.Material == _prop).ToList();
        Assert.True(props.Count > 1, "props come in tiles smaller than the block");
        // Standing at the last bench, the first benches (nearly 400 m off) are out and the near ones in.
        var eye = new Vector3(370f, 2f, 10f);
        Assert.Contains(props, r => Draws(r, eye));
        Assert.Contains(props, r => !Draws(r, eye));
        Assert.Contains(drawers, r => r.Material == _facade && !r.FarVersion && Draws(r, new Vector3(10f, 2f, 10f)));
    }

    [Fact]
    public void A_prop_tile_changes_to_its_stand_ins_and_then_goes_out_never_drawing_both()
    {
        var g = new GeometryBatch(200f, farTiles: 2, farFrom: 300f, propsUntil: 300f, standInsFrom: 120f);
        var bench = new Vector3(50f, 0.5f, 12f);
        g.Box(_prop, bench, new Vector3(1.8f, 1f, 0.5f), Quaternion.Identity);
        MeshFactory.AppendBox(g.StandIn(_prop, bench)!, bench, new Vector3(1.8f, 1f, 0.5f), Quaternion.Identity, default, BoxFaces.Sides);
        g.Box(_facade, new Vector3(50f, 10f, 30f), new Vector3(20f, 20f, 20f), Quaternion.Identity);
        var drawers = Emitted(g.Build("one bench"));
        var full = drawers.Single(r => r.Material == _prop && !r.FarVersion);
        var standIn = drawers.Single(r => r.Material == _prop && r.FarVersion);
        // The full prop casts at any distance (the shadow map keeps it), its stand-in never: that would be a second shadow.
        Assert.True(ShadowMaps.Casts(full, -1));
        Assert.False(ShadowMaps.Casts(standIn, -1));
        for (float back = 0f; back < 700f; back += 5f)
        {
            var eye = bench - new Vector3(back, 0, 0);
            float d = back;
            bool shown = Draws(full, eye), plain = Draws(standIn, eye);
            Assert.False(shown && plain, "both versions at " + d + " m");
            // A tile a few metres across: its switch sits within a few metres of the given distances.
            if (d < 115f) Assert.True(shown, "no full prop at " + d + " m");
            if (d > 125f && d < 295f) Assert.True(plain, "no stand-in at " + d + " m");
            if (d > 305f) Assert.False(shown || plain, "a prop still drawn at " + d + " m");
        }
    }

    [Fact]
    public void Every_triangle_added_is_in_the_near_version_once_and_the_far_version_holds_only_buildings()
    {
        var drawers = Emitted(Street());
        int Triangles(Func<MeshDrawer, bool> which) => drawers.Where(which).Sum(r => r.Mesh!.Indices.Length / 3);
        const int boxes = 10, perBox = 12;
        Assert.Equal(boxes * perBox, Triangles(r => r.Material == _prop));
        Assert.Equal(boxes * perBox, Triangles(r => r.Material == _trim));
        Assert.Equal(boxes * perBox, Triangles(r => r.Material == _facade && !r.FarVersion));
        Assert.Equal(boxes * perBox, Triangles(r => r.Material == _facade && r.FarVersion));
    }
}
