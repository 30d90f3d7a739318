using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using static Platform.Rendering.Noise;
using static Platform.Rendering.TextureGenerators;
using Texture = Platform.Rendering.Texture;

namespace Game.Scenes;

/// <summary>Looks of the generated building façades.</summary>
public enum FacadeStyle
{
    /// <summary>Light concrete with blue glass.</summary>
    Concrete,
    /// <summary>Red brick with dark frames.</summary>
    Brick,
    /// <summary>A glass tower with thin mullions.</summary>
    Glass,
    /// <summary>Warm stucco with shutters' shade.</summary>
    Stucco,
}

/// <summary>
/// The game's own textures, generated in code with the platform's <see cref="TextureGenerators"/>
/// and <see cref="Noise"/>: ground, façades, roofs, road light, car paint and the front-end
/// pictures. Each call makes a new texture: create them once and share them through materials.
/// All ground and façade textures tile seamlessly.
/// </summary>
public static class TextureFactory
{
    // ===== ground =====

    /// <summary>Dark asphalt with fine aggregate and faint stains.</summary>
    public static Texture Asphalt(int size = 512, int seed = 1) =>
        PerPixel("asphalt", size, size, (x, y) => AsphaltAt(x, y, size, size, seed), TextureSampling.Anisotropic);

    private static Color AsphaltAt(int x, int y, int w, int h, int seed)
    {
        float u = x / (float)w, v = y / (float)h;
        float grain = Fbm(u, v, 32, 4, seed);
        float stain = Fbm(u, v, 4, 3, seed + 7);
        float speck = Hash(x, y, seed + 3);
        float g = 0.20f + (grain - 0.5f) * 0.09f - SmoothStep(0.55f, 0.8f, stain) * 0.04f;
        if (speck > 0.965f) g += 0.07f * (speck - 0.965f) / 0.035f;
        else if (speck < 0.03f) g -= 0.04f;
        return Rgb(g, g * 1.01f, g * 1.05f);
    }

    /// <summary>
    /// A road surface: asphalt with solid edge lines and dashed lane lines. u runs across the road
    /// (0 left edge, 1 right edge), v along it; one dash per texture repeat.
    /// </summary>
    public static Texture Road(int lanes = 2, int size = 512, int seed = 2) => new("road", size, size, (px, w, h) =>
    {
        float aa = 1.5f / w;
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                var c = AsphaltAt(x, y, w, h, seed);
                // Tyres polish two darker tracks in every lane.
                float lane = u * lanes - MathF.Floor(u * lanes);
                float track = MathF.Exp(-MathF.Pow((lane - 0.3f) / 0.07f, 2)) + MathF.Exp(-MathF.Pow((lane - 0.7f) / 0.07f, 2));
                c = Scale(c, 1f - 0.12f * track);
                float paint = Band(u, 0.035f, 0.06f, aa) + Band(u, 0.94f, 0.965f, aa);
                for (int l = 1; l < lanes; l++)
                {
                    float c0 = l / (float)lanes;
                    float dash = Band(v, 0.05f, 0.5f, 1.5f / h);
                    paint += Band(u, c0 - 0.012f, c0 + 0.012f, aa) * dash;
                }
                // Worn paint lets the asphalt through in places.
                float wear = Fbm(u, v, 16, 3, seed + 11);
                paint = Saturate(paint) * (0.75f + 0.25f * SmoothStep(0.3f, 0.6f, wear));
                px[y * w + x] = Mix(c, Rgb(0.92f, 0.92f, 0.88f), paint);
            }
        }
    })
    { Sampling = TextureSampling.Anisotropic };

    /// <summary>Just the markings of <see cref="Road"/> on a transparent background (to lay over another surface).</summary>
    public static Texture LaneMarkings(int lanes = 2, int size = 256) => PerPixel("lane markings", size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = y / (float)size, aa = 1.5f / size;
        float paint = Band(u, 0.035f, 0.06f, aa) + Band(u, 0.94f, 0.965f, aa);
        for (int l = 1; l < lanes; l++)
            paint += Band(u, l / (float)lanes - 0.012f, l / (float)lanes + 0.012f, aa) * Band(v, 0.05f, 0.5f, aa);
        return Rgb(0.95f, 0.95f, 0.9f, Saturate(paint));
    }, TextureSampling.Anisotropic);

    /// <summary>Grass with clumps and a few dry patches.</summary>
    public static Texture Grass(int size = 512, int seed = 3) => PerPixel("grass", size, size, (x, y) =>
    {
        float u = x / (float)size, v = y / (float)size;
        float clump = Fbm(u, v, 8, 4, seed);
        float blade = Fbm(u, v, 64, 2, seed + 5);
        float dry = SmoothStep(0.6f, 0.8f, Fbm(u, v, 3, 3, seed + 9));
        float l = 0.75f + (clump - 0.5f) * 0.5f + (blade - 0.5f) * 0.3f;
        return Mix(Rgb(0.23f * l, 0.42f * l, 0.14f * l), Rgb(0.45f * l, 0.43f * l, 0.22f * l), dry * 0.6f);
    }, TextureSampling.Anisotropic);

    /// <summary>Desert sand with wind ripples.</summary>
    public static Texture Sand(int size = 512, int seed = 4) => PerPixel("sand", size, size, (x, y) =>
    {
        float u = x / (float)size, v = y / (float)size;
        float n = Fbm(u, v, 8, 4, seed);
        float warp = Fbm(u, v, 4, 2, seed + 3);
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 24f + warp * 3f) * MathF.Tau);
        float l = 0.86f + (n - 0.5f) * 0.25f + (ripple - 0.5f) * 0.06f + (Hash(x, y, seed + 1) - 0.5f) * 0.05f;
        return Rgb(0.86f * l, 0.70f * l, 0.48f * l);
    }, TextureSampling.Anisotropic);

    /// <summary>Concrete panels for walls and barriers, with vertical joints every texture repeat.</summary>
    public static Texture Concrete(int size = 256, int seed = 5) => PerPixel("concrete", size, size, (x, y) =>
    {
        float u = x / (float)size, v = y / (float)size;
        float n = Fbm(u, v, 8, 4, seed);
        float l = 0.68f + (n - 0.5f) * 0.14f + (Hash(x, y, seed) - 0.5f) * 0.04f;
        // The joint sits at the start of every repeat along the wall.
        float joint = 1f - Band(v, 0f, 0.012f, 1f / size) * 0.45f;
        float grime = 1f - SmoothStep(0.2f, 0f, 1f - u) * 0.18f * (0.5f + n);
        l *= joint * grime;
        return Rgb(l, l * 0.99f, l * 0.97f);
    });

    /// <summary>Red and white stripes along v (one pair per repeat), for kerbs.</summary>
    public static Texture KerbStripes(int size = 128) => Stripes("kerb", size, new Color(200, 30, 28, 255), new Color(238, 238, 232, 255));

    // ===== buildings =====

    /// <summary>Metres covered by one repeat of a façade texture: four windows across, four floors up.</summary>
    public static readonly Vector2 FacadeTileMetres = new(12f, 12.8f);

    /// <summary>A building façade by day or by night (dark walls, some windows lit).</summary>
    public static Texture Facade(FacadeStyle style, bool night, int size = 256, int seed = 10) =>
        new("facade " + style + (night ? " night" : " day"), size, size, (px, w, h) => PaintFacade(px, w, h, style, night, seed));

    private static void PaintFacade(Color[] px, int w, int h, FacadeStyle style, bool night, int seed)
    {
        const int cols = 4, rows = 4;
        var (wall, glass, frame, winW, winH) = style switch
        {
            FacadeStyle.Brick => (Rgb(0.55f, 0.27f, 0.2f), Rgb(0.2f, 0.26f, 0.32f), Rgb(0.85f, 0.82f, 0.76f), 0.5f, 0.55f),
            FacadeStyle.Glass => (Rgb(0.32f, 0.36f, 0.4f), Rgb(0.38f, 0.55f, 0.68f), Rgb(0.22f, 0.24f, 0.27f), 0.92f, 0.8f),
            FacadeStyle.Stucco => (Rgb(0.86f, 0.78f, 0.62f), Rgb(0.25f, 0.32f, 0.38f), Rgb(0.45f, 0.33f, 0.22f), 0.45f, 0.5f),
            _ => (Rgb(0.74f, 0.73f, 0.7f), Rgb(0.3f, 0.45f, 0.6f), Rgb(0.5f, 0.5f, 0.5f), 0.6f, 0.55f),
        };
        float aa = 1.2f / w;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            int row = Math.Min(rows - 1, (int)(v * rows));
            float cy = v * rows - row;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                int col = Math.Min(cols - 1, (int)(u * cols));
                float cx = u * cols - col;
                float inX = Band(cx, 0.5f - winW * 0.5f, 0.5f + winW * 0.5f, aa * cols);
                float inY = Band(cy, 0.5f - winH * 0.5f + 0.05f, 0.5f + winH * 0.5f + 0.05f, aa * rows);
                float window = inX * inY;
                float rim = Saturate(Band(cx, 0.5f - winW * 0.5f - 0.04f, 0.5f + winW * 0.5f + 0.04f, aa * cols) *
                                    Band(cy, 0.5f - winH * 0.5f + 0.01f, 0.5f + winH * 0.5f + 0.09f, aa * rows) - window);
                float lit = Hash(col, row, seed + (int)style * 31) ;
                bool isLit = lit > 0.45f;
                float warm = Hash(col, row, seed + 77);
                float n = Fbm(u, v, 8, 3, seed + 2);
                // Mullion down the middle of each window and a transom near its top.
                float mullion = Band(cx, 0.49f, 0.51f, aa * cols) + Band(cy, 0.5f - winH * 0.5f + 0.2f, 0.5f - winH * 0.5f + 0.22f, aa * rows);
                mullion = Saturate(mullion) * window;
                var wallC = Scale(wall, 0.9f + 0.2f * n);
                // Floor slabs show as a faint band at the foot of every storey.
                float slab = Band(cy, 0.96f, 1f, aa * rows) * 0.18f;
                wallC = Scale(wallC, 1f - slab);
                if (style == FacadeStyle.Brick)
                {
                    float by = v * h / 6f, bx = u * w / 14f + ((int)by % 2) * 0.5f;
                    float mortar = MathF.Max(Band(by - MathF.Floor(by), 0f, 0.15f, 0.05f), Band(bx - MathF.Floor(bx), 0f, 0.07f, 0.03f));
                    wallC = Mix(wallC, Rgb(0.7f, 0.66f, 0.6f), mortar * 0.6f);
                }
                Color glassC;
                if (night)
                {
                    wallC = Scale(wallC, 0.32f);
                    glassC = isLit
                        ? Mix(Rgb(0.95f, 0.72f, 0.4f), Rgb(0.9f, 0.88f, 0.78f), warm)
                        : Rgb(0.04f, 0.05f, 0.08f);
                }
                else
                {
                    // The sky reflects brighter near the top of each pane.
                    float g = 0.8f + 0.35f * (1f - cy) + (Hash(col, row, seed + 5) - 0.5f) * 0.2f;
                    glassC = Scale(glass, g);
                }
                var c = Mix(wallC, night ? Scale(frame, 0.3f) : frame, rim);
                c = Mix(c, glassC, window);
                c = Mix(c, night ? Scale(frame, 0.25f) : Scale(frame, 0.8f), mullion);
                px[y * w + x] = c;
            }
        }
    }

    /// <summary>Flat roofs: gravel with a parapet line at the edge of every repeat.</summary>
    public static Texture Roof(int size = 128, int seed = 6) => PerPixel("roof", size, size, (x, y) =>
    {
        float l = 0.42f + (Fbm(x / (float)size, y / (float)size, 16, 3, seed) - 0.5f) * 0.12f + (Hash(x, y, seed) - 0.5f) * 0.06f;
        return Rgb(l, l * 0.98f, l * 0.95f);
    });

    // ===== road light =====

    /// <summary>
    /// The light map of a road: by day almost nothing (the sun lights it), by night pools of warm
    /// street light along both edges, one pair per repeat, over a faint glow.
    /// </summary>
    public static Texture RoadLightMap(bool night, int size = 128) => PerPixel("road light map " + (night ? "night" : "day"), size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        float l = night ? 0.07f + 0.9f * (Pool(u, v, 0.12f, 0.5f) + Pool(u, v, 0.88f, 0.0f) + Pool(u, v, 0.88f, 1.0f)) : 0.04f;
        return Rgb(l, l * 0.82f, l * 0.6f);
    });

    private static float Pool(float u, float v, float cu, float cv)
    {
        float du = (u - cu) / 0.32f, dv = (v - cv) / 0.3f;
        return MathF.Exp(-(du * du + dv * dv) * 2.2f);
    }

    /// <summary>A cloud: a few soft puffs along a flat base, opaque in the middle and fading to nothing at its edges.</summary>
    public static Texture Cloud(int width = 128, int height = 64, int seed = 70) => PerPixel("cloud", width, height, (x, y) =>
    {
        float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
        float a = 0f;
        for (int k = 0; k < 6; k++)
        {
            float cu = 0.18f + 0.64f * Hash(k, 1, seed), cv = 0.45f + 0.2f * Hash(k, 2, seed);
            float r = 0.16f + 0.12f * Hash(k, 3, seed);
            float du = (u - cu) / r, dv = (v - cv) / (r * 1.9f);
            a = MathF.Max(a, 1f - (du * du + dv * dv));
        }
        // Flatter underneath, and a little noise at the edges.
        a *= SmoothStep(0.92f, 0.7f, v) * (0.85f + 0.3f * Hash(x / 4, y / 4, seed + 1));
        a = Saturate(a * 1.6f);
        byte shade = (byte)(255f * (0.78f + 0.22f * (1f - v)));
        return new Color(shade, shade, shade, (byte)(255f * a));
    }, repeat: false);

    // ===== vehicles =====

    /// <summary>The headlights' pool on the road: two soft lobes that merge into one oval, brightest in the middle, nothing at the edges.</summary>
    public static Texture HeadlightPool(int size = 64) => PerPixel("headlight pool", size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        float a = Pool(u, v, 0.36f, 0.5f) + Pool(u, v, 0.64f, 0.5f);
        float edge = Band(u, 0.04f, 0.96f, 0.04f) * Band(v, 0.04f, 0.96f, 0.04f);
        byte i = (byte)(255f * Math.Clamp(a * 0.62f * edge, 0f, 1f));
        return new Color(i, i, i, i);
    }, repeat: false);

    /// <summary>Car paint: the colour with a soft top-to-bottom sheen and fine metallic flake.</summary>
    public static Texture CarPaint(Color paint, int size = 64) => PerPixel("car paint", size, size, (x, y) =>
    {
        float v = (y + 0.5f) / size;
        float f = 1.12f - 0.3f * v + (Hash(x, y, 21) - 0.5f) * 0.06f;
        // A dark sill near the bottom edge of every face.
        float sill = Band(v, 0.86f, 1f, 1.5f / size);
        return Mix(Scale(paint, f), new Color(25, 25, 28, 255), sill * 0.85f);
    });

    /// <summary>A car's cabin: tinted glass all round with painted pillars at the edges and a painted roof.</summary>
    public static Texture CarCabin(Color paint, int size = 64) => PerPixel("car cabin", size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        float glass = Band(u, 0.1f, 0.9f, 1.5f / size) * Band(v, 0.14f, 0.92f, 1.5f / size);
        var g = Rgb(0.12f + 0.25f * (1 - v), 0.16f + 0.28f * (1 - v), 0.22f + 0.3f * (1 - v));
        return Mix(Scale(paint, 1.05f - 0.15f * v), g, glass);
    });

    /// <summary>A tyre seen from the side: dark rubber with a light rim (map onto a cylinder's caps).</summary>
    public static Texture Wheel(int size = 64) => PerPixel("wheel", size, size, (x, y) =>
    {
        float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float spoke = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(dy, dx) * 5f);
        var metal = Scale(Rgb(0.72f, 0.74f, 0.77f), r < 0.15f ? 0.6f : 0.75f + 0.25f * spoke);
        return Mix(Rgb(0.07f, 0.07f, 0.08f), metal, Band(r, 0f, 0.6f, 0.04f));
    });

    // ===== pictures =====

    /// <summary>
    /// A front-end picture: a road running into a skyline under an evening, night or desert sky,
    /// with <paramref name="title"/> and <paramref name="subtitle"/> painted on at upload.
    /// <paramref name="variant"/> picks the scenery (0 sunset city, 1 night city, 2 desert).
    /// </summary>
    public static Texture LoadingPicture(int variant, string title = "", string subtitle = "", int width = 1024, int height = 576)
    {
        var t = new Texture("loading " + variant, width, height, (px, w, h) => PaintPicture(px, w, h, Mod(variant, 3)))
        { Repeat = false, Sampling = TextureSampling.Bilinear };
        if (title.Length > 0)
            t.Labels.Add(new TextureLabel(title, new Vector2(0.5f, 0.2f), height / 7f, Color.White, new Color(0, 0, 0, 160)));
        if (subtitle.Length > 0)
            t.Labels.Add(new TextureLabel(subtitle, new Vector2(0.5f, 0.32f), height / 18f, new Color(255, 220, 120, 255), new Color(0, 0, 0, 140)));
        return t;
    }

    /// <summary>The title artwork of the start-up screen.</summary>
    public static Texture TitlePicture(string title, string subtitle = "", int width = 1024, int height = 576) =>
        LoadingPicture(0, title, subtitle, width, height);

    private static void PaintPicture(Color[] px, int w, int h, int variant)
    {
        var (top, horizon, sun, ground, building, windows) = variant switch
        {
            1 => (Rgb(0.02f, 0.03f, 0.09f), Rgb(0.16f, 0.13f, 0.3f), Rgb(0.9f, 0.9f, 1f), Rgb(0.05f, 0.05f, 0.07f), Rgb(0.05f, 0.06f, 0.1f), Rgb(1f, 0.8f, 0.45f)),
            2 => (Rgb(0.33f, 0.45f, 0.7f), Rgb(0.98f, 0.7f, 0.42f), Rgb(1f, 0.95f, 0.75f), Rgb(0.72f, 0.52f, 0.32f), Rgb(0.5f, 0.3f, 0.25f), Rgb(0.5f, 0.3f, 0.25f)),
            _ => (Rgb(0.16f, 0.2f, 0.45f), Rgb(0.98f, 0.55f, 0.32f), Rgb(1f, 0.88f, 0.6f), Rgb(0.12f, 0.12f, 0.14f), Rgb(0.1f, 0.1f, 0.16f), Rgb(1f, 0.75f, 0.4f)),
        };
        float horizonY = 0.62f;
        var sunPos = new Vector2(0.68f, horizonY - 0.12f);
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                Color c;
                if (v < horizonY)
                {
                    float t = MathF.Pow(v / horizonY, 1.8f);
                    c = Mix(top, horizon, t);
                    float aspect = w / (float)h;
                    float d = Vector2.Distance(new Vector2(u * aspect, v), new Vector2(sunPos.X * aspect, sunPos.Y));
                    c = Mix(c, sun, Saturate(SmoothStep(0.07f, 0.055f, d) + MathF.Exp(-d * 9f) * 0.45f));
                    if (variant == 1 && Hash(x, y, 5) > 0.9975f) c = Mix(c, Color.White, 0.8f * (1 - v / horizonY));
                    // A few long clouds across the sky, lit by the sun by day and at sunset, dim at night.
                    float puff = Value(u * 7f, v * 16f, 7, 21 + variant) * 0.65f + Value(u * 19f, v * 40f, 19, 31) * 0.35f;
                    float cloud = SmoothStep(0.56f, 0.8f, puff) * SmoothStep(0.06f, 0.24f, v) * SmoothStep(horizonY - 0.02f, horizonY - 0.22f, v);
                    var cloudColour = variant == 1 ? Scale(horizon, 1.3f) : Mix(horizon, Color.White, 0.55f);
                    c = Mix(c, cloudColour, cloud * (variant == 1 ? 0.45f : 0.85f));
                    // Skyline: blocks of varying height, lit windows at night; flat-topped mesas in the desert.
                    int block = (int)(u * 26f);
                    float bh = variant == 2
                        ? horizonY - 0.02f - 0.1f * SmoothStep(0.45f, 0.6f, Value(u * 5f, 0.5f, 5, 13)) - 0.015f * Value(u * 40f, 0.5f, 40, 14)
                        : horizonY - (0.06f + 0.22f * Hash(block, 0, 3 + variant));
                    if (v > bh)
                    {
                        c = Scale(building, 0.8f + 0.4f * Hash(block, 1, 4));
                        float wx = u * 26f * 4f, wy = (v - bh) * h / 9f;
                        bool win = (wx - MathF.Floor(wx)) > 0.35f && (wy - MathF.Floor(wy)) > 0.4f && variant != 2;
                        if (win && Hash((int)wx, (int)wy, 6) > (variant == 1 ? 0.5f : 0.85f)) c = Scale(windows, 0.9f);
                    }
                }
                else
                {
                    // Ground with a road converging to the vanishing point.
                    float g = (v - horizonY) / (1f - horizonY);
                    c = Scale(ground, 0.6f + 0.6f * g);
                    float half = 0.02f + 0.5f * g;
                    float du = MathF.Abs(u - 0.5f);
                    if (du < half)
                    {
                        c = Rgb(0.18f, 0.18f, 0.2f);
                        c = Scale(c, 0.7f + 0.5f * g);
                        float edge = half * 0.92f;
                        if (du > edge) c = Rgb(0.9f, 0.9f, 0.85f);
                        float z = 1f / MathF.Max(g, 0.02f);
                        if (du < half * 0.02f + 0.002f && (z * 1.5f - MathF.Floor(z * 1.5f)) < 0.5f) c = Rgb(1f, 0.85f, 0.2f);
                    }
                    // Speed streaks along the road edges.
                    float streak = MathF.Abs(du - half * 1.15f);
                    if (streak < 0.004f + 0.01f * g && Hash((int)(g * 40), 0, 7) > 0.4f) c = Mix(c, horizon, 0.6f);
                }
                // Vignette.
                float vx = u - 0.5f, vy = v - 0.5f;
                c = Scale(c, 1f - (vx * vx + vy * vy) * 0.9f);
                px[y * w + x] = c;
            }
        }
    }
}
