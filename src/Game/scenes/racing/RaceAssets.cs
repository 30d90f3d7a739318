using Platform.Core;
using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// The textures, materials and sounds of the race scene. They are assets: made once per run and
/// shared by every load of the scene, so a replay costs no texture generation. The race set-up
/// swaps the textures of the city materials between day and night in place.
/// </summary>
internal sealed class RaceAssets
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public RaceAssets? _shared;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The run's one set.</summary>
    public static RaceAssets Shared => S._shared ??= new RaceAssets();

    /// <summary>
    /// Indices below this are cast to FacadeStyle and used to pick from Facades, and the
    /// constructor places the lamp head and shop front right after them.
    /// </summary>
    public const int FacadeStyles = 4;

    // ----- skies, one per environment variant (level index mod 3) -----
    public readonly SkyMaterial[] Skies = { SkyPresets.CityDay(), SkyPresets.CityNight(), SkyPresets.DesertSunset() };

    // ----- city: materials whose textures change with day and night -----
    public readonly Material[] Facades = new Material[FacadeStyles];
    public readonly Material LampHead, ShopFront, Roof;
    /// <summary>Parallel to <see cref="CityMainMaterials"/>.</summary>
    public readonly Texture[] CityDayTextures, CityNightTextures;
    /// <summary>
    /// The constructor only creates these maps and assigns them to no material.
    /// </summary>
    public readonly Texture CityLightMapDay, CityLightMapNight;
    /// <summary>
    /// The order is the façades by style, then the lamp head, then the shop front; the day and
    /// night texture arrays follow it index by index.
    /// </summary>
    public readonly Material[] CityMainMaterials;
    public readonly Material[] CityLightMapMaterials;
    public readonly Material CityRoad;
    public readonly Texture RoadLightDay, RoadLightNight;

    // ----- city: fixed looks -----
    /// <summary>Benches, bins, shelters, signs, ledges and parked cars: plain surfaces coloured by their vertices, so they all merge.</summary>
    public readonly Material StreetFurniture;
    /// <summary>
    /// The buildings' cornices, pitched roofs and roof tanks and the landmarks: the street
    /// furniture's finish, but part of the buildings: drawn as far as the buildings' near tiles.
    /// </summary>
    public readonly Material Stonework;
    /// <summary>Everything in the city that glows: street lamp heads, traffic lights, lit signs, landmark lights; coloured by their vertices.</summary>
    public readonly Material SignalLamps;
    // ----- city: fixed looks -----
    public readonly Material Pavement, CityGround, Park, Kerb, Barrier, ClosedBarrier, LampPole, Bark, Leaves, Planter;

    // ----- desert -----
    public readonly Material DesertRoad, Sand, Rock, Mesa, Cactus, DesertBarrier, DesertKerb, Scrub;

    // ----- track furniture -----
    public readonly Material DirectionArrows, Checker, GantryFrame, BannerBlue, BannerRed, Bottle, BottleCap, MapTrack, MapPlayer, MapOpponent;

    // ----- sounds -----
    public readonly SoundClip RaceMusic = ClipFactory.RaceMusic;
    public readonly SoundClip BottlePickup = ClipFactory.BottlePickup;
    public readonly SoundClip ClockWarning = ClipFactory.ClockWarning;
    public readonly SoundClip TyreSkid = ClipFactory.TyreSkid;
    public readonly SoundClip WallScrape = ClipFactory.WallScrape;
    public readonly SoundClip OpponentEngine = ClipFactory.OpponentEngine;

    private RaceAssets()
    {
        var dayTex = new List<Texture>();
        var nightTex = new List<Texture>();
        for (int i = 0; i < FacadeStyles; i++)
        {
            var style = (FacadeStyle)i;
            var day = TextureFactory.Facade(style, false, seed: 40 + i);
            var night = TextureFactory.Facade(style, true, seed: 40 + i);
            dayTex.Add(day);
            nightTex.Add(night);
            Facades[i] = new Material("facade " + style) { Albedo = day, LightMapIntensity = 1.5f, Specular = style == FacadeStyle.Glass ? 0.3f : 0f };
        }
        // The street lamps' heads and the signals, signs and landmark lights glow in one material:
        // the heads take their day or night colour from one half of its texture, the rest white from the other.
        var headDay = new Color(196, 196, 186, 255);
        LampHead = new Material("lamp head") { Albedo = Flat("lamp head day", headDay), Emissive = true, EmissionStrength = 1.4f, CastShadows = false };
        SignalLamps = new Material("lamps", Color.White) { Emissive = true, EmissionStrength = 1.5f, CastShadows = false, LightMapIntensity = 0f };
        dayTex.Add(LampAtlas("lamps day", headDay));
        // By night the windows' glow used to whiten the heads a little: a paler yellow stands in for it.
        nightTex.Add(LampAtlas("lamps night", new Color(255, 236, 215, 255)));
        SignalLamps.Albedo = dayTex[^1];
        ShopFront = new Material("shop front") { LightMapIntensity = 1.6f, Specular = 0.2f };
        dayTex.Add(ShopFronts(night: false));
        nightTex.Add(ShopFronts(night: true));
        CityDayTextures = dayTex.ToArray();
        CityNightTextures = nightTex.ToArray();
        CityMainMaterials = new Material[FacadeStyles + 2];
        Array.Copy(Facades, CityMainMaterials, FacadeStyles);
        CityMainMaterials[FacadeStyles] = SignalLamps;
        CityMainMaterials[FacadeStyles + 1] = ShopFront;

        CityLightMapDay = WindowGlow(night: false);
        CityLightMapNight = WindowGlow(night: true);
        Roof = new Material("roof") { Albedo = TextureFactory.Roof(), LightMapIntensity = 0.6f };
        CityLightMapMaterials = new[] { Roof };

        RoadLightDay = TextureFactory.RoadLightMap(false);
        RoadLightNight = TextureFactory.RoadLightMap(true);
        CityRoad = new Material("city road")
        {
            Albedo = TextureFactory.Road(3, seed: 12),
            LightMapIntensity = 1.25f,
            // One pool of lamp light per lamp: the lamps stand every third road tile on each side.
            LightMapScale = new Vector2(1f, 1f / 3f),
            CastShadows = false,
        };

        var concrete = TextureFactory.Concrete(256, 21);
        Pavement = new Material("pavement", new Color(196, 192, 184, 255)) { Albedo = concrete, AlbedoTiling = new Vector2(1f, 1f), CastShadows = false };
        CityGround = new Material("city ground", new Color(150, 150, 146, 255)) { Albedo = TextureFactory.Concrete(256, 22), AlbedoTiling = new Vector2(180f, 180f), CastShadows = false };
        Park = new Material("park lawn") { Albedo = TextureFactory.Grass(256, 23), AlbedoTiling = new Vector2(6f, 6f), CastShadows = false };
        Kerb = new Material("kerb") { Albedo = TextureFactory.KerbStripes() };
        Barrier = new Material("barrier", new Color(226, 226, 220, 255)) { Albedo = concrete };
        ClosedBarrier = new Material("road closed barrier")
        {
            Albedo = TextureGenerators.Stripes("closed barrier", 128, new Color(210, 40, 30, 255), new Color(245, 245, 240, 255)),
        };
        StreetFurniture = new Material("street furniture", Color.White) { Specular = 0.2f, Shininess = 30f, DrawnFar = false };
        Stonework = new Material("stonework", Color.White) { Specular = 0.2f, Shininess = 30f, DrawnFar = false };
        LampPole = new Material("lamp pole", new Color(62, 66, 72, 255)) { Specular = 0.3f, Shininess = 40f, DrawnFar = false };
        Bark = new Material("bark", new Color(92, 68, 48, 255)) { DrawnFar = false };
        Leaves = new Material("leaves", Color.White) { DrawnFar = false };
        Planter = new Material("planter", new Color(132, 124, 114, 255)) { Albedo = concrete, DrawnFar = false };

        DesertRoad = new Material("desert road", new Color(236, 222, 204, 255)) { Albedo = TextureFactory.Road(3, seed: 31), CastShadows = false };
        Sand = new Material("sand") { Albedo = TextureFactory.Sand(512, 32), AlbedoTiling = new Vector2(220f, 220f), CastShadows = false };
        Rock = new Material("rock", new Color(168, 104, 72, 255)) { Albedo = TextureFactory.Sand(128, 33), AlbedoTiling = new Vector2(2f, 2f) };
        Mesa = new Material("mesa", new Color(186, 112, 76, 255)) { Albedo = TextureFactory.Concrete(256, 34), AlbedoTiling = new Vector2(1f, 5f) };
        Cactus = new Material("cactus", new Color(78, 128, 66, 255)) { DrawnFar = false };
        Scrub = new Material("scrub", new Color(126, 120, 70, 255)) { DrawnFar = false };
        DesertBarrier = new Material("desert barrier", new Color(214, 160, 118, 255)) { Albedo = concrete };
        DesertKerb = new Material("desert kerb")
        {
            Albedo = TextureGenerators.Stripes("desert kerb", 128, new Color(40, 40, 44, 255), new Color(238, 200, 60, 255)),
        };

        DirectionArrows = new Material("direction arrows") { Albedo = TextureGenerators.DirectionArrows(), Emissive = true, EmissionStrength = 0.45f, CastShadows = false };
        Checker = new Material("chequered line") { Albedo = TextureGenerators.Checker(12, 2), CastShadows = false };
        GantryFrame = new Material("gantry", new Color(52, 56, 64, 255)) { Specular = 0.35f };
        BannerBlue = new Material("banner blue", new Color(22, 62, 168, 255)) { Specular = 0.15f };
        BannerRed = new Material("banner red", new Color(186, 26, 30, 255)) { Specular = 0.15f };
        Bottle = new Material("boost bottle", new Color(40, 150, 255, 255)) { Emissive = true, EmissionStrength = 0.8f, Specular = 0.8f, Shininess = 90f };
        BottleCap = new Material("boost bottle cap", new Color(236, 236, 240, 255)) { Specular = 0.6f };
        MapTrack = new Material("map track", new Color(208, 214, 226, 255)) { Unlit = true, ReceiveFog = false, CastShadows = false, DoubleSided = true };
        MapPlayer = new Material("map player", new Color(255, 196, 20, 255)) { Unlit = true, ReceiveFog = false, CastShadows = false, DoubleSided = true };
        MapOpponent = new Material("map opponent", new Color(236, 52, 52, 255)) { Unlit = true, ReceiveFog = false, CastShadows = false, DoubleSided = true };
    }

    /// <summary>
    /// The city by day or by night for a scene that shows it outside a race (the menu's street):
    /// the shared materials take the façades, window glow and lamp pools of that time of day.
    /// </summary>
    public void DressCity(bool night)
    {
        var albedo = night ? CityNightTextures : CityDayTextures;
        var glow = night ? CityLightMapNight : CityLightMapDay;
        for (int i = 0; i < CityMainMaterials.Length; i++)
        {
            CityMainMaterials[i].Albedo = albedo[i];
            CityMainMaterials[i].LightMap = glow;
        }
        foreach (var m in CityLightMapMaterials) m.LightMap = glow;
        CityRoad.LightMap = night ? RoadLightNight : RoadLightDay;
    }

    /// <summary>
    /// A single colour as a texture, so the lamp head can be swapped between day and night in the
    /// same way as the patterned materials.
    /// </summary>
    private static Texture Flat(string name, Color c) => new(name, 4, 4, (px, w, h) => Array.Fill(px, c));

    /// <summary>Where the lamps' texture is white (signals, signs, landmark lights) and where it is the street lamps' head colour.</summary>
    public static readonly Vector2 LampWhiteUv = new(0.25f, 0.5f), LampHeadUv = new(0.75f, 0.5f);
    /// <summary>The heads glowed a little less than the signals: their tint makes up the difference.</summary>
    public static readonly Color LampHeadTint = new(238, 238, 238, 255);

    private static Texture LampAtlas(string name, Color head) => new(name, 8, 4, (px, w, h) =>
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = x < w / 2 ? Color.White : head;
    });

    /// <summary>
    /// The light map shared by every façade. Each façade repeat is four windows by four storeys, so
    /// one map with a glow in the middle of every window cell fits all styles; by night unlit panes
    /// are near black in the texture, so only the lit ones glow.
    /// </summary>
    private static Texture WindowGlow(bool night) => new("window glow " + (night ? "night" : "day"), 128, 128, (px, w, h) =>
    {
        for (int y = 0; y < h; y++)
        {
            // Scaling to 4 and keeping the fraction gives the place within one storey. With 128
            // rows a storey takes 32: row 15 gives 0.484, close to its middle.
            float v = (y + 0.5f) / h * 4f;
            float cy = v - MathF.Floor(v);
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 4f;
                float cx = u - MathF.Floor(u);
                // Multiplying the two ramps lights a pixel only where it is inside the window both
                // across and up.
                float inWindow = Soft(cx, 0.26f, 0.74f) * Soft(cy, 0.34f, 0.8f);
                // By day the glow runs from 0.03 to 0.08, barely visible; by night the wall keeps
                // a base of 0.14 and the windows rise far above it.
                float l = night ? 0.14f + 0.9f * inWindow : 0.03f + 0.05f * inWindow;
                // Less green and still less blue turn the grey level into a warm light.
                px[y * w + x] = Noise.Rgb(l, l * 0.9f, l * 0.75f);
            }
        }
    });

    /// <summary>
    /// A plateau with soft edges: for 0.26 and 0.74 it is 0 below 0.20, 1 from 0.30 to 0.70 and 0
    /// again above 0.80.
    /// </summary>
    private static float Soft(float x, float a, float b) => Noise.SmoothStep(a - 0.06f, a + 0.04f, x) * (1f - Noise.SmoothStep(b - 0.04f, b + 0.06f, x));

    /// <summary>Shop windows with awnings along the ground floors; lit from inside at night.</summary>
    private static Texture ShopFronts(bool night) => new("shop fronts " + (night ? "night" : "day"), 256, 64, (px, w, h) =>
    {
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                // Four shops share the 256 pixels, 64 each; the whole part of u is the shop's
                // number and the fraction the place across its front.
                float u = (x + 0.5f) / w * 4f;
                int shop = (int)MathF.Floor(u);
                float cx = u - shop;
                // Hashing the shop number gives all its pixels the same awning colour; about a
                // third are then replaced by green.
                var awning = Noise.Mix(new Color(190, 40, 40, 255), new Color(30, 110, 170, 255), Tint.Hash(shop, 1, 7));
                if (Tint.Hash(shop, 2, 7) > 0.66f) awning = new Color(40, 140, 80, 255);
                Color c;
                if (v < 0.22f)
                {
                    // Striped awning over the window.
                    bool stripe = ((int)(cx * 8f) & 1) == 0;
                    // Eight bands per shop, each 8 pixels wide, alternate between the awning
                    // colour and off-white, starting with the awning.
                    c = stripe ? awning : new Color(236, 232, 222, 255);
                    if (night) c = Noise.Scale(c, 0.35f);
                }
                else if (cx > 0.08f && cx < 0.92f && v > 0.3f && v < 0.92f)
                {
                    // The door lies inside the window's range, so it is painted over the glass and
                    // gets no shelf lines.
                    bool door = cx > 0.7f && cx < 0.86f;
                    // The fraction restarts at every sixth of the height, so its lowest part marks
                    // thin shelf lines at 1/3, 1/2, 2/3 and 5/6 within the window.
                    float shelf = (v * 6f) - MathF.Floor(v * 6f);
                    // By night each shop gets its own warm tone between two limits; by day all the
                    // panes share one blue-grey.
                    c = night
                        ? Noise.Mix(new Color(255, 214, 150, 255), new Color(255, 240, 210, 255), Tint.Hash(shop, 3, 7))
                        : new Color(70, 96, 116, 255);
                    if (door) c = night ? new Color(120, 90, 60, 255) : new Color(48, 52, 58, 255);
                    else if (shelf < 0.08f) c = Noise.Scale(c, 0.7f);
                }
                else c = night ? new Color(46, 40, 36, 255) : new Color(120, 108, 96, 255);
                px[y * w + x] = c;
            }
        }
    });
}

/// <summary>
/// The race's own hash, which placed its scenery (trees, blocks, shop colours); colour arithmetic
/// comes from the platform's <see cref="Noise"/>.
/// </summary>
internal static class Tint
{
    /// <summary>
    /// Returns a repeatable value from 0 up to but not including 1, so scaling by a count and
    /// truncating gives a valid index. All scenery placement rests on it: any change to the
    /// constants or steps moves trees, blocks and boulders.
    /// </summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // Overflow is intended; unchecked lets the products wrap, and negative grid indices
            // convert to uint without an exception.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits divided by 2^24 fit a float exactly, so the largest result is
            // 16777215 / 16777216 and cannot round up to 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
