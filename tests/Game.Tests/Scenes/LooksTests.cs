/*
 * Checks sky presets, particle looks, facade textures and the minimap layer through their values,
 * with no picture compared. xUnit builds a new instance for each test, so the host made in the
 * field initialiser serves one test and ends in Dispose. The sky test reaches the engine through
 * the static Engine.Running, and the sparkle test moves time on through the host.
 */
using Game.Scenes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The game's skies, particle looks, textures and layers.</summary>
public class LooksTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RenderModule());

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void The_three_skies_look_different_at_a_glance_and_bring_their_light()
    {
        var day = SkyPresets.CityDay();
        var night = SkyPresets.CityNight();
        var desert = SkyPresets.DesertSunset();
        // Their horizons differ clearly; the night is much darker and starry, its moon dimmer than the sun.
        Assert.True(Math.Abs(day.HorizonColor.B - desert.HorizonColor.B) > 60);
        // Adds up the three channels: a day horizon summing to 600 needs a night horizon below
        // 200.
        Assert.True(Sum(day.HorizonColor) > 3 * Sum(night.HorizonColor));
        Assert.True(night.SunIntensity < day.SunIntensity);
        Assert.Equal(1f, night.Stars);
        Assert.Equal(0f, day.Stars);

        // Only the sky is assigned here, so the light and fog colours read next must have come
        // along with it.
        Engine.Running.Services.Look.Sky = night;
        Assert.Equal(night.SunColor, Engine.Running.Services.Look.LightColor);
        Assert.Equal(night.FogColor, Engine.Running.Services.Look.FogColor);
        // Two calls give two objects, so changing one sky's values leaves the next caller's preset
        // alone.
        Assert.NotSame(SkyPresets.CityNight(), SkyPresets.CityNight());
    }

    private static int Sum(Raylib_cs.Color c) => c.R + c.G + c.B;

    [Fact]
    public void A_pickup_sparkle_bursts_out_falls_and_dies_out()
    {
        var holder = new SceneObject("sparkle");
        // Switched off before the effect is added, so the look is complete when SwitchOn(true)
        // starts the burst. The 40 particles are counted with no frame run in between.
        holder.SwitchOn(false);
        var fx = holder.Add<ParticleEffect>(p => p.AsPickupSparkle());
        Assert.Same(EffectTextures.Spark, fx.Texture);
        Assert.True(fx.Additive);
        holder.SwitchOn(true);
        Assert.Equal(40, fx.AliveCount);
        _host.Advance(2f);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void The_boost_flame_rides_with_the_car_and_the_drift_smoke_stays_behind()
    {
        var flame = new SceneObject("flame").Add<ParticleEffect>(p => p.AsBoostFlame());
        var smoke = new SceneObject("smoke").Add<ParticleEffect>(p => p.AsDriftSmoke());
        Assert.False(flame.WorldSpace);
        // Forward is +Z, so a negative Z velocity leaves through the rear.
        Assert.True(flame.Velocity.Z < 0f, "the flame shoots backwards");
        Assert.Same(EffectTextures.SoftDot, flame.Texture);
        Assert.True(smoke.WorldSpace);
        Assert.False(smoke.Additive);
        Assert.Same(EffectTextures.Smoke, smoke.Texture);
        Assert.Equal(64, flame.Capacity);
        Assert.Equal(96, smoke.Capacity);
    }

    [Fact]
    public void Night_facades_darken_the_walls_and_light_some_windows()
    {
        // Same style, size and seed for both, so the night flag is the one input that differs.
        var day = TextureFactory.Facade(FacadeStyle.Concrete, night: false, size: 64, seed: 3);
        var night = TextureFactory.Facade(FacadeStyle.Concrete, night: true, size: 64, seed: 3);
        Assert.Contains("night", night.Name);
        long dayLight = 0, nightLight = 0;
        int bright = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var d = day.PixelAt(x, y);
                var n = night.PixelAt(x, y);
                dayLight += d.R + d.G + d.B;
                nightLight += n.R + n.G + n.B;
                // Walls are dark at night, so a red channel above 200 marks a lit window; more
                // than 20 of the 4096 texels must pass.
                if (n.R > 200) bright++;
            }
        Assert.True(nightLight * 2 < dayLight, "night " + nightLight + " against day " + dayLight);
        Assert.True(bright > 20, "lit window texels: " + bright);
    }

    [Fact]
    public void The_minimap_layer_is_the_games_own_and_world_cameras_leave_it_out()
    {
        Assert.NotEqual(Layers.Default, GameLayers.Minimap);
        Assert.NotEqual(Layers.IgnoreRays, GameLayers.Minimap);
        // A zero AND means the minimap's bit is not set in the mask of the world cameras.
        Assert.Equal(0, RaceCameras.WorldMask & Layers.Mask(GameLayers.Minimap));
    }
}
