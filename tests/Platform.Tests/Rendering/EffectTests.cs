/*
 * Exercises effect components over time and through their object's on and off state: particles,
 * trails, ground marks and blob shadows, plus the merging of static meshes. Each test adds
 * components to scene objects, usually setting them up in the callback passed to Add. Time then
 * moves through the host's Advance or Frame, or through the component's own Advance, and the
 * checks read counts, placements and registry entries instead of drawn pixels.
 * RenderRegistry.Current is read while the host is alive.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Rendering;

public class EffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new(new RenderModule());

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void A_particle_effect_plays_while_its_object_is_active()
    {
        var holder = new SceneObject("flame");
        // Switched off before the effect is added, so adding it cannot start the burst.
        holder.SwitchOn(false);
        var fx = holder.Add<ParticleEffect>(p => { p.Burst = 12; p.SpawnRate = 0f; p.Duration = 0.6f; p.LifetimeMin = 0.5f; p.LifetimeMax = 1.1f; });
        Assert.Equal(0, fx.AliveCount);
        holder.SwitchOn(true);
        Assert.Equal(12, fx.AliveCount);
        Assert.Contains(fx, RenderRegistry.Current!.Drawables);
        // With a spawn rate of 0 only the burst exists, and its longest lifetime is 1.1 s, so 2 s
        // outlasts it.
        _host.Advance(2f);
        Assert.Equal(0, fx.AliveCount);
        holder.SwitchOn(true);

        holder.SwitchOn(false);
        Assert.DoesNotContain(fx, RenderRegistry.Current!.Drawables);
        // A real change from off to on starts a fresh burst, even though the earlier one had run
        // out.
        holder.SwitchOn(true);
        Assert.Equal(12, fx.AliveCount);
        holder.SwitchOn(false);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Particles_keep_to_their_pool_stop_after_their_duration_and_freeze_with_the_game()
    {
        var fx = new SceneObject("smoke").Add<ParticleEffect>(p =>
        {
            // In 0.25 s this rate asks for about 250 particles against a pool of 40, and a 5 s
            // lifetime keeps any from dying meanwhile.
            p.SpawnRate = 1000f; p.Capacity = 40; p.LifetimeMin = p.LifetimeMax = 5f; p.Duration = 0.5f;
        });
        _host.Advance(0.25f);
        Assert.Equal(40, fx.AliveCount);
        Assert.True(fx.IsSpawning);
        _host.Advance(0.5f);
        Assert.False(fx.IsSpawning);

        GameTime.TimeScale = 0f;
        fx.Duration = 0f;
        int before = fx.AliveCount;
        _host.Advance(1f);
        Assert.Equal(before, fx.AliveCount);
    }

    [Fact]
    public void A_trail_adds_points_as_it_moves_drops_them_with_age_and_starts_empty_when_shown()
    {
        var o = new SceneObject("tail");
        var trail = o.Add<LightTrail>(t => { t.Lifetime = 0.5f; t.PointSpacing = 1f; });
        Assert.Equal(1, trail.PointCount);
        for (int i = 1; i <= 10; i++)
        {
            o.Transform.Position = new Vector3(0, 0, i * 0.5f);
            _host.Frame(0.02f);
        }
        // Ten steps of 0.5 cover 5 units in 0.2 s, within the lifetime, so a spacing of 1 gives
        // about five points plus the starting one.
        Assert.InRange(trail.PointCount, 5, 6);
        _host.Advance(1f);
        Assert.Equal(1, trail.PointCount);
        o.SwitchOn(false);
        Assert.Equal(0, trail.PointCount);
        o.SwitchOn(true);
        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void Ground_marks_keep_to_their_pool_let_the_oldest_go_and_fade_with_age()
    {
        var marks = new SceneObject("marks").Add<GroundMarks>(m => { m.Capacity = 64; m.Lifetime = 10f; });
        // A long slide: far more strips than the pool holds; it never grows, the newest stay.
        for (int i = 0; i < 500; i++) marks.Add(new Vector3(0, 0, i * 0.5f), new Vector3(0, 0, i * 0.5f + 0.5f), 0.3f, 1f);
        Assert.Equal(64, marks.Capacity);
        Assert.Equal(64, marks.Count);
        // A strip too short to have a direction adds nothing.
        marks.Add(Vector3.Zero, Vector3.Zero, 0.3f, 1f);
        Assert.Equal(64, marks.Count);

        // Steady adding and ageing costs nothing on the heap.
        int k = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 500; i++, k++)
            {
                marks.Add(new Vector3(k, 0, 0), new Vector3(k + 0.5f, 0, 0.2f), 0.3f, 0.7f);
                marks.Advance(0.001f);
            }
        }, "500 strips added and aged");

        // They stay on the road for their lifetime and then go.
        marks.Advance(9f);
        // The 64 survivors were aged 0.001 s after each add, so the oldest is near 0.064 + 9 =
        // 9.064 s, still under 10.
        Assert.Equal(64, marks.Count);
        // Now even the newest is past 10.5 s.
        marks.Advance(1.5f);
        Assert.Equal(0, marks.Count);
    }

    [Fact]
    public void A_blob_shadow_fades_as_its_object_rises_and_follows_a_ground_probe()
    {
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 0.5f, 0);
        var blob = car.Add<BlobShadow>(b => { b.HeightAboveGround = 0.5f; b.FadeHeight = 4f; });
        Assert.Equal((0f, 1f), blob.Placement());
        car.Transform.Position = new Vector3(0, 2.5f, 0);
        // The object is 2.5 - 0.5 = 2 above its resting height, half of FadeHeight: 1 - 2 / 4 =
        // 0.5.
        Assert.Equal(0.5f, blob.Placement().Strength, 3);
        blob.Ground = (Vector3 from, float max, out float y) => { y = 2f; return true; };
        Assert.Equal((2f, 1f), blob.Placement());
        blob.Ground = null;
        blob.GroundY = 1.5f;
        // The rise is 2.5 - 1.5 - 0.5 = 0.5, so the strength is 1 - 0.5 / 4 = 0.875.
        Assert.Equal((1.5f, 0.875f), blob.Placement());
    }

    [Fact]
    public void Static_batching_merges_by_material_and_hides_the_originals()
    {
        var root = new SceneObject("block");
        root.Transform.Position = new Vector3(100, 0, 0);
        var brick = new Platform.Rendering.Material("brick");
        var glass = new Platform.Rendering.Material("glass");
        var parts = new List<MeshDrawer>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("part " + i, root);
            o.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            // Parts 0 and 3 become glass; 1, 2, 4 and 5 become brick.
            parts.Add(o.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(Vector3.One), i % 3 == 0 ? glass : brick)));
        }
        Assert.Equal(2, StaticMerge.MergeStatic(root));
        Assert.All(parts, p => Assert.False(p.Enabled));
        var merged = RenderRegistry.Current!.Drawers.FindAll(r => r.Enabled);
        Assert.Equal(2, merged.Count);
        var brickBatch = merged.Find(r => r.Material == brick)!;
        // A box has 24 vertices, four for each of six faces, and four boxes are brick.
        Assert.Equal(4 * 24, brickBatch.Mesh!.VertexCount);
        // Merged in the root's frame: the world bounds stay where the parts were.
        var (c, _) = brickBatch.WorldBounds;
        // Brick parts sit at local x 10 to 50, so their centre is 30, plus the root's 100.
        Assert.Equal(100f + 30f, c.X, 2);
    }
}
