using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace TamselGameSet;

/// <summary>
/// A few clouds on the sky: soft shapes on a dome that rides with the camera, so they keep their
/// place on the sky however far the car goes, near enough to be inside the low draw distance.
/// They take the colour of the scene's sky: white by day, warm at sunset, dim and blue at night.
/// Cut out rather than blended, so the sky, drawn after the world, leaves them standing.
/// </summary>
public sealed class CloudLayer : Behaviour
{
    public Material? material;
    /// <summary>The camera the dome rides with.</summary>
    public Transform? follow;
    private SkyMaterial? _tinted;

    // This engine's own, made once: every race scene load reuses them.
    private sealed class Assets
    {
        public Mesh? Dome;
        public Material? Look;
    }

    /// <summary>The clouds' mesh and material, made on first use.</summary>
    public static (Mesh Dome, Material Look) Shared()
    {
        var a = Engine.Running.Local<Assets>();
        a.Dome ??= Dome(280f, 9, 24);
        a.Look ??= new Material("clouds")
        {
            Albedo = Game.Scenes.TextureFactory.Cloud(), Surface = SurfaceMode.Cutout, AlphaCutoff = 0.4f, Unlit = true, ReceiveFog = false,
            CastShadows = false, ReceiveShadows = false, DoubleSided = true,
        };
        return (a.Dome, a.Look);
    }

    protected override void OnAfterFrame()
    {
        if (follow != null) Transform.Position = follow.Position;
        var sky = Engine.Running.Services.Look.Sky;
        if (material == null || ReferenceEquals(sky, _tinted)) return;
        _tinted = sky;
        material.Color = TintFor(sky);
    }

    /// <summary>The clouds' colour under <paramref name="sky"/>: lit by its sun, faint where the sky is dark.</summary>
    public static Color TintFor(SkyMaterial sky)
    {
        var h = sky.HorizonColor;
        var s = sky.SunColor;
        float light = Math.Clamp(sky.SunIntensity, 0f, 1.1f);
        byte C(byte sun, byte horizon) => (byte)Math.Clamp((sun * 0.45f + horizon * 0.2f + 255f * 0.35f) * (0.15f + 0.85f * light), 0f, 255f);
        return new Color(C(s.R, h.R), C(s.G, h.G), C(s.B, h.B), (byte)255);
    }

    /// <summary>The dome's clouds as one mesh: each a quad facing the middle, <paramref name="radius"/> metres out.</summary>
    public static Mesh Dome(float radius, int clouds, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        for (int i = 0; i < clouds; i++)
        {
            float az = (i + (float)rng.NextDouble() * 0.6f) / clouds * MathF.Tau;
            float el = (9.5f + 8f * (float)rng.NextDouble()) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(az) * MathF.Cos(el), MathF.Sin(el), MathF.Sin(az) * MathF.Cos(el));
            var centre = dir * radius;
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            var up = Vector3.Normalize(Vector3.Cross(dir, right));
            float w = radius * (0.2f + 0.16f * (float)rng.NextDouble()), h = w * (0.3f + 0.12f * (float)rng.NextDouble());
            bool flip = rng.NextDouble() < 0.5;
            float u0 = flip ? 1f : 0f, u1 = flip ? 0f : 1f;
            b.AddQuad(centre - right * w - up * h, centre + right * w - up * h, centre + right * w + up * h, centre - right * w + up * h, -dir,
                new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0), new Vector2(u0, 0));
        }
        return b.Build("cloud dome");
    }
}
