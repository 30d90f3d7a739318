/*
 * Pins down the rules that decide how surfaces look and in what order they draw: shared and cloned
 * materials, texture transforms, sort keys, shader features, scene look settings and lazily made
 * textures. Sort keys and shader features come from static calls that take materials and pass
 * values directly, so no frame is drawn for them. The settings tests write to the running engine's
 * Look service and read the results back from it. A headless host is created for each test case,
 * theory rows included, and disposed afterwards.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Raylib_cs;
using Xunit;
using Material = Platform.Rendering.Material;
using Platform.Core;

namespace Platform.Tests.Rendering;

public class MaterialAndSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RenderModule());

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void A_shared_material_changes_for_every_renderer_and_a_clone_stays_apart()
    {
        var road = new Material("road") { Albedo = TextureGenerators.Checker(2, 2, 8) };
        var a = new SceneObject("a").Add<MeshDrawer>(r => r.Set(MeshFactory.Box(Vector3.One), road));
        var b = new SceneObject("b").Add<MeshDrawer>(r => r.Set(MeshFactory.Box(Vector3.One), road));
        // The clone has to be taken before the edits below, because the checks on c expect the
        // values the material had at this moment.
        var own = road.Clone();
        var c = new SceneObject("c").Add<MeshDrawer>(r => r.Set(MeshFactory.Box(Vector3.One), own));

        var night = TextureGenerators.Stripes("night light", 16, Color.White, Color.Black);
        // Writing through one drawer's Material reaches b as well, since the property hands back
        // the shared instance and not a copy per drawer.
        a.Material!.LightMap = night;
        a.Material.AlbedoOffset = new Vector2(-0.25f, 1f);
        Assert.Same(night, b.Material!.LightMap);
        Assert.Equal(new Vector2(-0.25f, 1f), b.Material.AlbedoOffset);
        Assert.Null(c.Material!.LightMap);
        Assert.Equal(Vector2.Zero, c.Material.AlbedoOffset);
        // Cloning copies the reference to the texture, not its pixels, while the clone gets an Id
        // of its own.
        Assert.Same(road.Albedo, own.Albedo);
        Assert.NotEqual(road.Id, own.Id);
    }

    [Theory]
    [InlineData(1f, 1f, -0.25f, 1f, 0.5f, 0.5f, 0.25f, 1.5f)]
    [InlineData(4f, 2f, 0f, 0f, 0.5f, 0.5f, 2f, 1f)]
    // Tiling applies before the offset: an offset is in repeats of the tiled texture.
    [InlineData(2f, 1f, 0.5f, 0f, 1f, 0f, 2.5f, 0f)]
    public void Texture_coordinates_are_tiled_then_offset(float sx, float sy, float ox, float oy, float u, float v, float eu, float ev)
    {
        var m = new Material { AlbedoTiling = new Vector2(sx, sy), AlbedoOffset = new Vector2(ox, oy) };
        var t = m.UvTransform;
        // UvTransform holds the tiling in X and Y and the offset in Z and W. In the last row u is
        // 1 * 2 + 0.5 = 2.5; adding the offset first would give 3.
        var uv = new Vector2(u, v) * new Vector2(t.X, t.Y) + new Vector2(t.Z, t.W);
        Assert.Equal(eu, uv.X, 4);
        Assert.Equal(ev, uv.Y, 4);
    }

    [Theory]
    [InlineData(0, 1, false, 320f)]
    [InlineData(1, 4, true, 1500f)]
    [InlineData(-3, 1, false, 320f)]
    [InlineData(7, 4, true, 1500f)]
    public void Quality_levels_set_multisampling_shadows_blur_and_draw_distance(int level, int samples, bool shadows, float distance)
    {
        // Levels outside 0 to 1 are clamped, not rejected: -3 behaves as 0 and 7 as 1, which is
        // why those rows repeat the expected values of the valid ones.
        Engine.Running.Services.Look.QualityLevel = level;
        Assert.Equal(Math.Clamp(level, 0, 1), Engine.Running.Services.Look.QualityLevel);
        Assert.Equal(samples, Engine.Running.Services.Look.MultisampleCount);
        Assert.Equal(shadows, Engine.Running.Services.Look.ShadowsEnabled);
        // Shadows and motion blur share one expected flag because both are off at level 0 and on
        // at level 1.
        Assert.Equal(shadows, Engine.Running.Services.Look.MotionBlurEnabled);
        // Level 0 caps a far plane of 1500 at 320, while level 1 lets it through unchanged.
        Assert.Equal(distance, Engine.Running.Services.Look.DrawDistance(1500f));
        // Never farther than the camera's own far plane.
        Assert.Equal(200f, Engine.Running.Services.Look.DrawDistance(200f));
    }

    [Fact]
    public void Opaque_surfaces_draw_nearest_first_with_cut_outs_after_all_plain_ones()
    {
        var a = new Material("a");
        var b = new Material("b");
        var leaves = new Material("leaves") { Surface = SurfaceMode.Cutout };
        var order = new[]
        {
            RenderModule.OpaqueKey(a, -30f),   // around or behind the eye counts as nearest
            RenderModule.OpaqueKey(b, 0f),
            RenderModule.OpaqueKey(b, 12.1f),
            RenderModule.OpaqueKey(a, 12.4f),
            RenderModule.OpaqueKey(a, 900f),
            RenderModule.OpaqueKey(leaves, 1f),
            RenderModule.OpaqueKey(leaves, 50f),
        };
        // The keys must rise strictly, which fixes the priority of their parts. A plain surface at
        // 900 still comes before a cut-out at 1, so surface kind outranks depth; b at 12.1 comes
        // before a at 12.4, so depth outranks material.
        for (int i = 1; i < order.Length; i++) Assert.True(order[i - 1] < order[i], "key " + i);
        // At the same depth the material decides, so equal depths keep their materials together.
        Assert.NotEqual(RenderModule.OpaqueKey(a, 5f), RenderModule.OpaqueKey(b, 5f));
        // Depth is grouped into coarse steps, so 5 and 5.1 give the same key. Without that, tiny
        // depth differences would split up surfaces that share a material.
        Assert.Equal(RenderModule.OpaqueKey(a, 5f), RenderModule.OpaqueKey(a, 5.1f));
    }

    [Theory]
    // material, pass has shadows, pass fog, expected features
    [InlineData("plain", false, null, "None")]
    [InlineData("plain", true, FogFalloff.ExponentialSquared, "Shadows,FogExp2")]
    [InlineData("glossy", true, FogFalloff.Linear, "Shadows,Specular,FogLinear")]
    [InlineData("facade", false, FogFalloff.Exponential, "LightMap,FogExp")]
    [InlineData("lamp", true, null, "Shadows,Emissive")]
    [InlineData("map", true, FogFalloff.Linear, "Unlit")]        // unlit and fog-free: nothing of the light
    [InlineData("glass", true, FogFalloff.Linear, "Cutout,Specular,FogLinear")] // blended: drops see-through pixels, no shadows taken
    [InlineData("leaves", false, null, "Cutout")]
    public void Each_surface_gets_a_shader_with_only_the_features_it_uses(string name, bool shadows, FogFalloff? fog, string expected)
    {
        var lightMap = new Texture("light", 4, 4, new Raylib_cs.Color[16]);
        // Some materials carry settings that must not show up as features. The leaves have a light
        // map at intensity 0, so it does not count, and the map's specular and light map are
        // dropped because it is unlit.
        var mat = name switch
        {
            "glossy" => new Material(name) { Specular = 0.6f },
            "facade" => new Material(name) { LightMap = lightMap, LightMapIntensity = 1.5f },
            "lamp" => new Material(name) { Emissive = true, EmissionStrength = 1.4f },
            "map" => new Material(name) { Unlit = true, ReceiveFog = false, Specular = 0.5f, LightMap = lightMap },
            "glass" => new Material(name) { Surface = SurfaceMode.Transparent, Specular = 0.9f, ReceiveShadows = false },
            "leaves" => new Material(name) { Surface = SurfaceMode.Cutout, LightMap = lightMap, LightMapIntensity = 0f },
            _ => new Material(name),
        };
        // Enum.Parse combines the comma-separated names into one flags value, so the comparison
        // fails on an extra feature as well as on a missing one. A null fog means the pass has
        // none.
        Assert.Equal(Enum.Parse<LitVariant>(expected), LitPrograms.For(mat, shadows, fog));
    }

    [Fact]
    public void Setting_the_sky_brings_its_light_and_fog_and_later_overrides_stick()
    {
        var night = new SkyMaterial("night")
        {
            SunColor = new Color(150, 165, 210, 255),
            SunIntensity = 0.35f,
            SunDirection = new Vector3(0.3f, -0.7f, -0.6f),
            AmbientSky = new Color(34, 40, 66, 255),
            AmbientGround = new Color(22, 20, 26, 255),
            FogColor = new Color(26, 28, 48, 255),
            FogDensity = 0.003f,
        };
        // Assigning the sky also sets the light, ambient and fog values, so anything meant to
        // differ from the sky has to be set after this line.
        Engine.Running.Services.Look.Sky = night;
        Assert.Same(night, Engine.Running.Services.Look.Sky);
        Assert.Equal(night.SunColor, Engine.Running.Services.Look.LightColor);
        Assert.Equal(0.35f, Engine.Running.Services.Look.LightIntensity);
        Assert.Equal(night.AmbientSky, Engine.Running.Services.Look.SkyLight);
        Assert.Equal(night.AmbientGround, Engine.Running.Services.Look.GroundLight);
        Assert.Equal(night.FogColor, Engine.Running.Services.Look.FogColor);
        Assert.Equal(0.003f, Engine.Running.Services.Look.FogDensity);
        // The sky's direction has a length of about 0.97 (the square root of 0.94), so this holds
        // only because the direction is normalised on the way in or out.
        Assert.Equal(1f, Engine.Running.Services.Look.LightDirection.Length(), 4);

        Engine.Running.Services.Look.FogEnabled = false;
        // The new colour holds while the night sky is still assigned, so reading LightColor does
        // not go back to the sky's own value.
        Engine.Running.Services.Look.LightColor = new Color(1, 2, 3, 255);
        Assert.False(Engine.Running.Services.Look.FogEnabled);
        Assert.Equal(new Color(1, 2, 3, 255), Engine.Running.Services.Look.LightColor);

        // Back to the defaults: a plain day sky of the platform's own.
        Engine.Running.Services.Look.ResetToDefaults();
        Assert.True(Engine.Running.Services.Look.FogEnabled);
        // Compared with a newly made sky instead of fixed numbers, so the test follows the default
        // colour if it changes.
        Assert.Equal(new SkyMaterial("default").SunColor, Engine.Running.Services.Look.LightColor);
    }

    [Fact]
    public void The_render_resolution_is_fixed_or_follows_the_window()
    {
        Engine.Running.Services.Look.SetRenderSize(800, 480);
        Assert.Equal((800, 480), (Engine.Running.Services.Look.RenderWidth, Engine.Running.Services.Look.RenderHeight));
        // One zero dimension clears both: the width and height read back as 0, which stands for
        // following the window, and the 480 is not kept.
        Engine.Running.Services.Look.SetRenderSize(0, 480);
        Assert.Equal((0, 0), (Engine.Running.Services.Look.RenderWidth, Engine.Running.Services.Look.RenderHeight));
        // A fixed size is set again so that ClearRenderSize has something to clear.
        Engine.Running.Services.Look.SetRenderSize(800, 480);
        Engine.Running.Services.Look.ClearRenderSize();
        Assert.Equal(0, Engine.Running.Services.Look.RenderWidth);
    }

    [Fact]
    public void Textures_generate_their_pixels_only_when_asked_and_never_touch_the_gpu_headless()
    {
        int calls = 0;
        // The generator counts its runs and writes just the last pixel: index 4 * 2 - 1 = 7, which
        // in row order is x 3, y 1.
        var t = new Platform.Rendering.Texture("probe", 4, 2, (px, w, h) => { calls++; px[w * h - 1] = Color.Red; });
        Assert.Equal(0, calls);
        Assert.Equal(Color.Red, t.PixelAt(3, 1));
        // This second read must reuse the pixels made for PixelAt, so the count stays at 1.
        _ = t.Pixels;
        Assert.Equal(1, calls);
        Assert.False(t.IsUploaded);
    }
}
