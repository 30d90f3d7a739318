using Raylib_cs;
using static Platform.Rendering.Noise;

namespace Platform.Rendering;

/// <summary>
/// Generic texture generators: a texture from a per-texel function, two-colour stripes, a
/// chequered band, chevrons and a sky gradient in the caller's colours, and the soft round shapes
/// the engine's own effects draw with (<see cref="EffectTextures"/>). Each call makes a new
/// texture: create them once and share them through materials. A game paints its own looks with
/// these and <see cref="Noise"/>.
/// </summary>
public static class TextureGenerators
{
    /// <summary>Two-colour stripes along v for barriers and kerbs.</summary>
    public static Texture Stripes(string name, int size, Color a, Color b) => PerPixel(name, size / 2, size, (x, y) =>
    {
        float u = (x + 0.5f) / (size / 2), v = (y + 0.5f) / size;
        var c = Mix(a, b, Band(v, 0.5f, 1f, 1f / size));
        // A touch of shading towards the kerb's edges reads as a rounded top.
        float edge = 1f - 0.12f * MathF.Pow(MathF.Abs(u - 0.5f) * 2f, 3);
        return Scale(c, edge * (0.96f + 0.04f * Hash(x, y, 9)));
    });

    /// <summary>A chequered band (start and finish lines): <paramref name="across"/> by <paramref name="along"/> squares per repeat.</summary>
    public static Texture Checker(int across = 8, int along = 2, int cellPixels = 32, Color? dark = null, Color? light = null)
    {
        var a = dark ?? new Color(22, 22, 24, 255);
        var b = light ?? new Color(240, 240, 240, 255);
        return PerPixel("checker", across * cellPixels, along * cellPixels,
            (x, y) => ((x / cellPixels + y / cellPixels) & 1) == 0 ? a : b, TextureSampling.Anisotropic);
    }

    /// <summary>
    /// Chevrons pointing towards +u, two per repeat, on <paramref name="background"/> (may be
    /// transparent). Scrolling the texture's u offset downward moves them the way they point.
    /// </summary>
    public static Texture DirectionArrows(Color? arrow = null, Color? background = null, int height = 128)
    {
        var fg = arrow ?? new Color(255, 196, 0, 255);
        var bg = background ?? new Color(18, 18, 20, 255);
        return PerPixel("direction arrows", height * 2, height, (x, y) =>
        {
            float cx = (x % height + 0.5f) / height, cy = (y + 0.5f) / height;
            // Two arms slanting back from a tip at the middle of the right-hand side.
            float tip = 0.72f - 0.46f * MathF.Abs(cy - 0.5f) * 2f * 0.9f;
            float d = MathF.Min(tip - cx, cx - (tip - 0.26f));
            float inside = SmoothStep(-1.2f / height, 1.2f / height, d) * Band(cy, 0.1f, 0.9f, 1.5f / height);
            return Mix(bg, fg, inside);
        });
    }

    /// <summary>A vertical gradient: top colour, horizon at the middle, bottom colour (for backdrops).</summary>
    public static Texture SkyGradient(Color top, Color horizon, Color bottom, int height = 256) => new("sky gradient", 4, height, (px, w, h) =>
    {
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            var c = v < 0.5f ? Mix(top, horizon, MathF.Pow(v * 2f, 1.6f)) : Mix(horizon, bottom, MathF.Pow((v - 0.5f) * 2f, 0.6f));
            for (int x = 0; x < w; x++) px[y * w + x] = c;
        }
    })
    { Repeat = false, Sampling = TextureSampling.Bilinear };

    /// <summary>A white disc fading to transparent: the basic particle.</summary>
    public static Texture SoftDot(int size = 64) => Radial("soft dot", size, r => MathF.Pow(Saturate(1f - r), 2f), Color.White);

    /// <summary>
    /// A band across the picture, solid over its middle half and soft to either side: a mark laid
    /// on the ground keeps its width's worth of colour instead of thinning to a line.
    /// </summary>
    public static Texture MarkBand(int width = 64) => PerPixel("mark band", width, 4, (x, _) =>
        WithAlpha(Color.White, SmoothStep(1f, 0.5f, MathF.Abs((x + 0.5f) / width * 2f - 1f))), TextureSampling.Bilinear, repeat: false);

    /// <summary>A dark disc fading out: the shadow under a car.</summary>
    /// <remarks>Solid to about two thirds of the way out, so the part that shows round a car is still dark.</remarks>
    public static Texture BlobShadow(int size = 64) => Radial("blob shadow", size, r => SmoothStep(1f, 0.62f, r) * 0.9f, Color.Black);

    /// <summary>A lumpy puff for smoke and dust.</summary>
    public static Texture Smoke(int size = 64, int seed = 8) => PerPixel("smoke", size, size, (x, y) =>
    {
        float r = Radius(x, y, size);
        float n = Fbm(x / (float)size, y / (float)size, 4, 3, seed);
        // Lumpy inside, but always gone before the edge of the square.
        float a = Saturate(1.1f - r - (n - 0.5f) * 0.8f) * SmoothStep(1f, 0.6f, r);
        return Rgb(1, 1, 1, a * a);
    }, TextureSampling.Bilinear, repeat: false);

    /// <summary>A four-pointed glint with a bright core, for sparkles.</summary>
    public static Texture Spark(int size = 64) => PerPixel("spark", size, size, (x, y) =>
    {
        float dx = MathF.Abs((x + 0.5f) / size - 0.5f) * 2f, dy = MathF.Abs((y + 0.5f) / size - 0.5f) * 2f;
        float core = MathF.Pow(Saturate(1f - MathF.Sqrt(dx * dx + dy * dy)), 3f);
        float rays = MathF.Pow(Saturate(1f - dx * 12f), 2f) * Saturate(1f - dy) + MathF.Pow(Saturate(1f - dy * 12f), 2f) * Saturate(1f - dx);
        return Rgb(1, 1, 1, Saturate(core + rays * 0.8f));
    }, TextureSampling.Bilinear, repeat: false);

    private static Texture Radial(string name, int size, Func<float, float> alpha, Color color) =>
        PerPixel(name, size, size, (x, y) => WithAlpha(color, alpha(Radius(x, y, size))), TextureSampling.Bilinear, repeat: false);

    /// <summary>Distance of a texel's centre from the middle of a square picture, 1 at the middle of an edge.</summary>
    private static float Radius(int x, int y, int size)
    {
        float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy) * 2f;
    }

    /// <summary>A texture whose every texel is a function of its column and row.</summary>
    public static Texture PerPixel(string name, int w, int h, Func<int, int, Color> texel,
        TextureSampling sampling = TextureSampling.Trilinear, bool repeat = true) => new(name, w, h, (px, pw, ph) =>
    {
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
                px[y * pw + x] = texel(x, y);
    })
    { Sampling = sampling, Repeat = repeat };

    /// <summary>1 inside [a, b], 0 outside, with soft edges <paramref name="soft"/> wide.</summary>
    public static float Band(float x, float a, float b, float soft) =>
        SmoothStep(a - soft, a + soft, x) * (1f - SmoothStep(b - soft, b + soft, x));
}
