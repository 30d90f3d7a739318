/*
 * Builds a complete track scene from one closed list of control points. Build smooths the points
 * into a path, turns the path into frames with distances, and nearly everything else is placed by
 * sampling those frames: start line, arrow boards, lamps and buildings. City and desert are both
 * built and one is switched on, while ApplyEnvironment changes the shared race materials in place.
 * The car must be built before the cameras, because BuildCameras hands its transforms to the
 * driver that BuildCar stores in the DemoScene. Random-looking scenery comes from Noise.Hash on
 * loop counters, not from a running random generator.
 */
using System.Numerics;
using Game.DevTools;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>The demo's look, in the order of the race's environment variants (<see cref="RaceAssets.Skies"/>).</summary>
public enum DemoEnvironment { CityDay = 0, CityNight = 1, Desert = 2 }

/// <summary>What the demo scene built, for a viewer that wants to move things or switch looks.</summary>
public sealed class DemoScene
{
    /// <summary>
    /// The fields marked null! are filled in step by step during Build, so the helpers that receive
    /// a half-built DemoScene may only read what an earlier step has set.
    /// </summary>
    public SceneObject Car = null!;
    public Camera MainCamera = null!;
    public Camera MinimapCamera = null!;
    public Camera ActionCamera = null!;
    public DemoDriver Driver = null!;
    public WorldLabel LapText = null!;
    /// <summary>
    /// The same list is given to the DemoDriver, so changing it here while the car runs would
    /// change the driver's route as well.
    /// </summary>
    public List<PathFrame> Track = null!;
    public SceneObject City = null!, Desert = null!;
    /// <summary>
    /// The list belongs to this scene, but the materials in it are those of RaceAssets.Shared;
    /// changing one changes everything drawn with it.
    /// </summary>
    public readonly List<Material> FacadeMaterials = new();
    public Material Road = null!, Arrows = null!;
}

/// <summary>
/// A race track scene that shows off the renderer: a road loop with kerbs and barriers, street
/// lights, a city by day or night or a desert at sunset, a car with its effects, a lap banner,
/// a minimap camera and an action camera. It wears the race's materials, swapped between day and
/// night the way the race set-up does it: by changing the textures of shared materials.
/// </summary>
public static class RenderingDemo
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public CarLook? _car;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>
    /// Kerbs, barriers, boards, lamps and the gantry take their offsets from half of this. The
    /// clearances used for buildings, trees, rocks and cacti are fixed figures from the centre line
    /// and would need raising for a much wider road.
    /// </summary>
    public const float RoadWidth = 12f;
    /// <summary>
    /// The last point does not repeat the first, because the path is built as closed and joins them
    /// itself. Heights are all 0, and the scenery relies on that: it is set on y = 0 and its
    /// distance to the track is measured in plan.
    /// </summary>
    private static readonly Vector3[] Control =
    {
        new(0, 0, -130), new(0, 0, 0), new(0, 0, 110), new(18, 0, 165), new(70, 0, 192), new(132, 0, 175),
        new(162, 0, 122), new(176, 0, 48), new(214, 0, 8), new(264, 0, -14), new(292, 0, -72),
        new(272, 0, -136), new(204, 0, -168), new(104, 0, -176), new(34, 0, -166),
    };


    /// <summary>
    /// The demo car's own materials; everything else is the race's (<see cref="RaceAssets"/>), so
    /// the demo shows the game's looks and swaps day and night the way the race set-up does.
    /// </summary>
    private sealed class CarLook
    {
        public readonly Material Paint = new("car paint") { Albedo = TextureFactory.CarPaint(new Color(214, 30, 36, 255)), Specular = 0.7f, Shininess = 80f };
        public readonly Material Cabin = new("car cabin") { Albedo = TextureFactory.CarCabin(new Color(214, 30, 36, 255)), Specular = 0.9f, Shininess = 120f };
        public readonly Material Wheel = new("wheel") { Albedo = TextureFactory.Wheel() };
        public readonly Material HeadLight = new("head light", new Color(255, 250, 235, 255)) { Emissive = true, EmissionStrength = 1.5f };
        public readonly Material TailLight = new("tail light", new Color(255, 30, 20, 255)) { Emissive = true, EmissionStrength = 1.3f };
    }

    /// <summary>Builds the scene into the engine's current scene (call from a scene builder).</summary>
    public static DemoScene Build(DemoEnvironment env)
    {
        var a = RaceAssets.Shared;
        var scene = new DemoScene { Road = a.CityRoad, Arrows = a.DirectionArrows };
        scene.FacadeMaterials.AddRange(a.Facades);

        var path = PathMath.Smooth(Control, closed: true, samplesPerSegment: 10);
        var frames = PathMath.Frames(path, closed: true);
        scene.Track = frames;
        // The 12 is the same figure that is passed to MeshFactory.Road below. BuildLamps spaces
        // its lamps by three of these lengths, so change the two together or the lamps drift from
        // the light pools in the road's light map.
        float roadTile = PathMath.FitRepeat(frames[^1].Distance, 12f);

        // ----- environment: sky and shared materials, as the race set-up swaps them -----
        ApplyEnvironment(a, env);

        var world = new SceneObject("world");
        Renderer(world, "road", MeshFactory.Road(path, true, RoadWidth, 12f), a.CityRoad);
        // With the road edge at 6 m, the kerb is centred at 6.5 m and the barrier at 10.5 m. The
        // strip between them holds the gantry posts (8.2 m), the arrow boards (9.2 m) and the lamp
        // feet (9.3 m).
        Renderer(world, "kerb left", MeshFactory.Kerb(path, true, -RoadWidth * 0.5f - 0.5f, 1f, 0.1f, 4f), a.Kerb);
        Renderer(world, "kerb right", MeshFactory.Kerb(path, true, RoadWidth * 0.5f + 0.5f, 1f, 0.1f, 4f), a.Kerb);
        Renderer(world, "barrier left", MeshFactory.Wall(path, true, -RoadWidth * 0.5f - 4.5f, 0.9f, 0.5f, 3f), a.Barrier);
        Renderer(world, "barrier right", MeshFactory.Wall(path, true, RoadWidth * 0.5f + 4.5f, 0.9f, 0.5f, 3f), a.Barrier);

        // Start line: a chequered band across the road at the first frame.
        var start = PathMath.Sample(frames, 30f);
        var line = new SceneObject("start line", world);
        // The line is sampled 30 m along the lap and lifted 2 cm, so that it does not flicker
        // against the road. Local Z points along the driving direction, and the gantry built under
        // this object inherits that.
        line.Transform.SetPose(start.Position + Vector3.UnitY * 0.02f, EulerMath.Facing(start.Forward, Vector3.UnitY));
        Renderer(line, "checker", MeshFactory.Plane(RoadWidth, 2.5f), a.Checker);
        BuildGantry(line, a, scene);

        // Scrolling arrow boards on the outside of the first bend.
        for (int i = 0; i < 4; i++)
        {
            // The four boards stand at 150, 159, 168 and 177 m along the lap. Each is turned to
            // face across the road, so its 4 m width runs along the verge.
            var f = PathMath.Sample(frames, 150f + i * 9f);
            var board = new SceneObject("arrow board " + i, world);
            var facing = EulerMath.Facing(-f.Right, Vector3.UnitY);
            board.Transform.SetPose(f.Offset(RoadWidth * 0.5f + 3.2f, 1.9f), facing);
            Renderer(board, "board", MeshFactory.Box(new Vector3(4f, 1.4f, 0.12f)), a.DirectionArrows);
            // The post is centred 1.2 m below the board's centre, at a height of 0.7 m. Being 1.9
            // m tall, it goes 0.25 m into the ground and overlaps the lower part of the board,
            // leaving no gap at either end.
            Renderer(board, "post", MeshFactory.Box(new Vector3(0.15f, 1.9f, 0.15f)), a.LampPole).Transform.LocalPosition = new Vector3(0, -1.2f, 0.1f);
        }

        BuildLamps(world, frames, roadTile, a);

        scene.City = new SceneObject("city");
        BuildCity(scene.City, frames, a);
        scene.Desert = new SceneObject("desert");
        BuildDesert(scene.Desert, frames, a);
        // Both sceneries stay in the scene whichever look is chosen, so a viewer can swap them by
        // switching objects on and off without building again.
        scene.City.SwitchOn(env != DemoEnvironment.Desert);
        scene.Desert.SwitchOn(env == DemoEnvironment.Desert);

        BuildCar(scene, a, S._car ??= new CarLook(), frames);
        BuildCameras(scene);
        return scene;
    }

    /// <summary>Day, night or desert: the sky and the textures of the shared city and road materials.</summary>
    private static void ApplyEnvironment(RaceAssets a, DemoEnvironment env)
    {
        // The enum's value is the index into Skies, so the two orders must stay the same.
        Engine.Running.Services.Look.Sky = a.Skies[(int)env];
        // Desert counts as not night, so the hidden city and the road get their day textures. Each
        // value is set in both cases, so a change from night back to day leaves nothing of the
        // night behind.
        bool night = env == DemoEnvironment.CityNight;
        var textures = night ? a.CityNightTextures : a.CityDayTextures;
        var lightMap = night ? a.CityLightMapNight : a.CityLightMapDay;
        for (int i = 0; i < a.CityMainMaterials.Length; i++)
        {
            // Textures and materials are paired by index, so each texture list must have an entry
            // for every main material, in the same order.
            a.CityMainMaterials[i].Albedo = textures[i];
            a.CityMainMaterials[i].LightMap = lightMap;
        }
        foreach (var m in a.CityLightMapMaterials) m.LightMap = lightMap;
        a.CityRoad.LightMap = night ? a.RoadLightNight : a.RoadLightDay;
    }

    /// <summary>
    /// Returns the drawer so that the caller can shift the new object in the same statement. Meshes
    /// already built in track coordinates are left at the parent's origin.
    /// </summary>
    private static MeshDrawer Renderer(SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, parent);
        return o.Add<MeshDrawer>(r => r.Set(mesh, mat));
    }

    private static void BuildGantry(SceneObject line, RaceAssets a, DemoScene scene)
    {
        // Half the span is 6 + 2.2 = 8.2 m. The banner's width adds one post thickness, 16.4 + 0.5
        // = 16.9 m, so it ends flush with the outer faces of both posts.
        float half = RoadWidth * 0.5f + 2.2f;
        var g = new SceneObject("gantry", line);
        var b = new MeshBuilder();
        MeshFactory.AppendBox(b, new Vector3(-half, 3.2f, 0), new Vector3(0.5f, 6.4f, 0.5f), Quaternion.Identity);
        MeshFactory.AppendBox(b, new Vector3(half, 3.2f, 0), new Vector3(0.5f, 6.4f, 0.5f), Quaternion.Identity);
        Renderer(g, "posts", b.Build("gantry posts"), a.LampPole);
        Renderer(g, "banner", MeshFactory.Box(new Vector3(half * 2f + 0.5f, 1.6f, 0.4f)), a.BannerBlue).Transform.LocalPosition = new Vector3(0, 6.2f, 0);
        var text = new SceneObject("lap text", g);
        // Negative Z is the side the cars approach from. The banner's face is at -0.2, so the text
        // floats 5 cm in front of it and is not hidden inside.
        text.Transform.LocalPosition = new Vector3(0, 6.2f, -0.25f);
        scene.LapText = text.Add<WorldLabel>(t => { t.Text = "LAP 2"; t.Height = 1.2f; t.Color = new Color(255, 220, 60, 255); });
    }

    private static void BuildLamps(SceneObject world, List<PathFrame> frames, float roadTile, RaceAssets a)
    {
        float spacing = roadTile * 3f, total = frames[^1].Distance;
        var poles = new MeshBuilder();
        var heads = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            // Staggered like the pools of light in the road's night light map.
            for (float d = side < 0 ? spacing * 0.5f : 0f; d < total - 1f; d += spacing)
            {
                var f = PathMath.Sample(frames, d);
                var foot = f.Offset(side * (RoadWidth * 0.5f + 3.3f), 0f);
                // Multiplying by the side makes the arm point at the road from either verge. The
                // arm is 2.2 m long and centred 1.1 m out, so it starts at the pole; the head
                // hangs just beneath its far end.
                var arm = -f.Right * side;
                var rot = EulerMath.Facing(arm, Vector3.UnitY);
                MeshFactory.AppendCylinder(poles, foot + Vector3.UnitY * 4f, Quaternion.Identity, 0.12f, 8f, 10);
                MeshFactory.AppendBox(poles, foot + Vector3.UnitY * 7.9f + arm * 1.1f, new Vector3(0.15f, 0.12f, 2.2f), rot);
                MeshFactory.AppendBox(heads, foot + Vector3.UnitY * 7.78f + arm * 2.0f, new Vector3(0.45f, 0.1f, 0.8f), rot);
            }
        }
        Renderer(world, "lamp poles", poles.Build("lamp poles"), a.LampPole);
        Renderer(world, "lamp heads", heads.Build("lamp heads"), a.LampHead);
    }

    /// <summary>
    /// Measures in plan to the nearest frame, not to the line between frames, so it can read
    /// slightly long. With frames 12 m apart, a point 16 m from the line and midway between two of
    /// them gives about 17.1. The result is to the centre line, so the road's edge is 6 m closer.
    /// It scans the whole list on each call.
    /// </summary>
    private static float DistanceToTrack(List<PathFrame> frames, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var f in frames) best = MathF.Min(best, Vector2.Distance(new Vector2(f.Position.X, f.Position.Z), new Vector2(p.X, p.Z)));
        return best;
    }

    private static void BuildCity(SceneObject city, List<PathFrame> frames, RaceAssets a)
    {
        var walls = new MeshBuilder[4];
        for (int i = 0; i < 4; i++) walls[i] = new MeshBuilder();
        var roofs = new MeshBuilder();
        var placed = new List<(Vector2 C, float R)>();
        float total = frames[^1].Distance;
        int n = 0;
        for (float d = 0; d < total; d += 19f)
        {
            var f = PathMath.Sample(frames, d);
            for (int side = -1; side <= 1; side += 2)
            {
                for (int row = 0; row < 3; row++)
                {
                    // Counted before any slot is rejected, so a slot's size and style depend on
                    // its place in the loops and not on which earlier slots were kept.
                    n++;
                    float w = 12f + 12f * Noise.Hash(n, 1, 3), depth = 12f + 12f * Noise.Hash(n, 2, 3);
                    // The front row is kept lower than the two behind it. A hash of 0.5 gives 4 +
                    // 4 = 8 floors (25.6 m) in front and 4 + 8 = 12 floors (38.4 m) further back.
                    int floors = 4 + (int)(Noise.Hash(n, 3, 3) * (row == 0 ? 8 : 16));
                    float h = floors * 3.2f;
                    float off = 24f + row * 26f + depth * 0.5f + 4f * Noise.Hash(n, 4, 3);
                    var c = f.Offset(side * off, 0f);
                    // Half the diagonal gives a circle that holds the footprint whichever way it
                    // is turned: 18 by 18 m gives about 12.7 m. It may refuse a site that would
                    // just have fitted, but the boxes of two accepted buildings cannot overlap.
                    float radius = MathF.Sqrt(w * w + depth * depth) * 0.5f;
                    // A slot beside its own stretch of road can still land on another part of the
                    // loop, so the test is against the whole track. For the 12.7 m circle the
                    // centre must be at least 27.7 m away.
                    if (DistanceToTrack(frames, c) < radius + 15f) continue;
                    var c2 = new Vector2(c.X, c.Z);
                    bool clash = false;
                    // The first building to claim a site keeps it, and later ones are dropped, not
                    // moved. The extra 2 m leaves a gap between neighbours.
                    foreach (var (pc, pr) in placed) if (Vector2.Distance(pc, c2) < pr + radius + 2f) { clash = true; break; }
                    if (clash) continue;
                    placed.Add((c2, radius));
                    var rot = EulerMath.Facing(f.Forward, Vector3.UnitY);
                    // The remainder keeps the index within the four wall builders even if the hash
                    // came out as exactly 1.
                    int style = (int)(Noise.Hash(n, 5, 3) * 4f) % 4;
                    var size = new Vector3(w, h, depth);
                    // Walls and roof of the same box go to different builders because they use
                    // different materials. Undersides are left out, as they rest on the ground.
                    MeshFactory.AppendBox(walls[style], c + Vector3.UnitY * (h * 0.5f), size, rot, TextureFactory.FacadeTileMetres, BoxFaces.Sides);
                    MeshFactory.AppendBox(roofs, c + Vector3.UnitY * (h * 0.5f), size, rot, new Vector2(8f, 8f), BoxFaces.Top);
                }
            }
        }
        // A style that no building drew has an empty builder and gets no object. The builder's
        // index is also the index into Facades.
        for (int i = 0; i < 4; i++)
            if (walls[i].VertexCount > 0) Renderer(city, "buildings " + (FacadeStyle)i, walls[i].Build("buildings " + (FacadeStyle)i), a.Facades[i]);
        Renderer(city, "roofs", roofs.Build("roofs"), a.Roof);
        // The race's lawn repeats six times over its UVs: 120 repeats, 25 m each, over the plane.
        Renderer(city, "ground", MeshFactory.Plane(3000f, 3000f, new Vector2(20f, 20f), 8), a.Park).Transform.LocalPosition = new Vector3(140, -0.02f, 0);

        // A park of round trees in the infield.
        var trunks = new MeshBuilder();
        var crowns = new MeshBuilder();
        for (int i = 0; i < 70; i++)
        {
            // Each property uses its own second argument to Noise.Hash, so that position, size and
            // colour do not vary in step with each other.
            var p = new Vector3(20f + 240f * Noise.Hash(i, 7, 1), 0, -150f + 300f * Noise.Hash(i, 8, 1));
            if (DistanceToTrack(frames, p) < 16f) continue;
            float s = 0.8f + 0.6f * Noise.Hash(i, 9, 1);
            MeshFactory.AppendCylinder(trunks, p + Vector3.UnitY * 1.5f * s, Quaternion.Identity, 0.25f * s, 3f * s, 8);
            var crown = MeshFactory.Sphere(2.2f * s, 8, 12);
            crowns.Tint = Noise.Mix(new Color(60, 120, 50, 255), new Color(100, 140, 60, 255), Noise.Hash(i, 10, 1));
            // The matrices apply from left to right, so the crown is stretched about its own
            // centre before it is moved up. At s = 1 it reaches down to 4.4 - 2.53 = 1.87 m, well
            // below the trunk's top at 3 m, so the two always join.
            crowns.AddMesh(crown, Matrix4x4.CreateScale(1f, 1.15f, 1f) * Matrix4x4.CreateTranslation(p + Vector3.UnitY * 4.4f * s), crowns.Tint);
        }
        Renderer(city, "trunks", trunks.Build("trunks"), a.Bark);
        Renderer(city, "crowns", crowns.Build("crowns"), a.Leaves);
    }

    private static void BuildDesert(SceneObject desert, List<PathFrame> frames, RaceAssets a)
    {
        Renderer(desert, "ground", MeshFactory.Plane(3000f, 3000f, Vector2.One, 8), a.Sand).Transform.LocalPosition = new Vector3(140, -0.02f, 0);
        var rocks = new MeshBuilder();
        var rock = MeshFactory.Sphere(1f, 6, 8);
        for (int i = 0; i < 90; i++)
        {
            float ang = Noise.Hash(i, 1, 7) * MathF.Tau, dist = 40f + 300f * Noise.Hash(i, 2, 7);
            var p = new Vector3(140 + MathF.Cos(ang) * dist * 1.3f, 0, MathF.Sin(ang) * dist);
            // The margin allows for the rock's own size. The largest has s = 6.5 and reaches 8.45
            // m from its centre, which at 20 m still leaves it about 11.5 m from the centre line,
            // outside the barrier at 10.5 m.
            if (DistanceToTrack(frames, p) < 20f) continue;
            float s = 1.5f + 5f * Noise.Hash(i, 3, 7);
            // The rock must be scaled and turned before it is moved, or the turn would swing it
            // round the world's origin. Its centre sits on the ground, so the lower half is buried
            // and only 0.6 of s shows.
            rocks.AddMesh(rock, Matrix4x4.CreateScale(s, s * 0.6f, s * 1.3f) * Matrix4x4.CreateRotationY(ang) * Matrix4x4.CreateTranslation(p));
        }
        Renderer(desert, "rocks", rocks.Build("rocks"), a.Rock);
        // Mesas on the horizon.
        var mesas = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees plus a hashed shift spread the mesas unevenly. No distance test
            // is needed, as the ring lies hundreds of metres beyond the track.
            float ang = i / 12f * MathF.Tau + Noise.Hash(i, 4, 7);
            var p = new Vector3(140 + MathF.Cos(ang) * 700f, 0, MathF.Sin(ang) * 600f);
            float w = 80f + 120f * Noise.Hash(i, 5, 7), h = 40f + 60f * Noise.Hash(i, 6, 7);
            MeshFactory.AppendBox(mesas, p + Vector3.UnitY * (h * 0.5f), new Vector3(w, h, w * 0.6f), Quaternion.CreateFromYawPitchRoll(ang, 0, 0), new Vector2(40f, 40f));
            // The second box is a wider, half-height foot with its base also on the ground, giving
            // a stepped outline. A 140 by 84 m block 70 m high gets a foot of 182 by 126 m, 35 m
            // high.
            MeshFactory.AppendBox(mesas, p + Vector3.UnitY * (h * 0.25f), new Vector3(w * 1.3f, h * 0.5f, w * 0.9f), Quaternion.CreateFromYawPitchRoll(ang, 0, 0), new Vector2(40f, 40f));
        }
        Renderer(desert, "mesas", mesas.Build("mesas"), a.Mesa);
        var cacti = new MeshBuilder();
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(-80f + 420f * Noise.Hash(i, 11, 7), 0, -230f + 460f * Noise.Hash(i, 12, 7));
            if (DistanceToTrack(frames, p) < 14f) continue;
            float s = 0.7f + 0.8f * Noise.Hash(i, 13, 7);
            MeshFactory.AppendCylinder(cacti, p + Vector3.UnitY * 2f * s, Quaternion.Identity, 0.35f * s, 4f * s, 8);
            MeshFactory.AppendCylinder(cacti, p + new Vector3(0.8f * s, 2.4f * s, 0), Quaternion.Identity, 0.22f * s, 1.6f * s, 8);
            // This piece is turned on its side to lie along X. It runs from the stem's axis to 0.9
            // times s and so meets the upright arm at 0.8 times s; change the three offsets
            // together.
            MeshFactory.AppendCylinder(cacti, p + new Vector3(0.45f * s, 1.7f * s, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 0.2f * s, 0.9f * s, 8);
        }
        Renderer(desert, "cacti", cacti.Build("cacti"), a.Cactus);
    }

    private static void BuildCar(DemoScene scene, RaceAssets a, CarLook look, List<PathFrame> frames)
    {
        var car = new SceneObject("car");
        scene.Car = car;
        // The visible body sits under the root, as a game's car does.
        var body = new SceneObject("body", car);
        Renderer(body, "hull", MeshFactory.Box(new Vector3(1.9f, 0.62f, 4.3f)), look.Paint).Transform.LocalPosition = new Vector3(0, 0.62f, 0);
        Renderer(body, "cabin", MeshFactory.Box(new Vector3(1.62f, 0.52f, 2.1f)), look.Cabin).Transform.LocalPosition = new Vector3(0, 1.18f, -0.25f);
        // All four wheels go into one mesh on one object, so they cannot spin or steer separately.
        // The radius equals the height of the centre, 0.36 m, which makes them touch y = 0.
        var wheels = new MeshBuilder();
        foreach (var x in new[] { -0.9f, 0.9f })
            foreach (var z in new[] { -1.35f, 1.35f })
                MeshFactory.AppendCylinder(wheels, new Vector3(x, 0.36f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 0.36f, 0.3f, 18, true, plainSide: true);
        Renderer(body, "wheels", wheels.Build("wheels"), look.Wheel);
        var lights = new MeshBuilder();
        // The hull ends at 2.15 m, so a lamp 0.04 m thick centred at 2.16 m stands 3 cm proud of
        // it. The tail lights do the same at the back.
        MeshFactory.AppendBox(lights, new Vector3(-0.62f, 0.72f, 2.16f), new Vector3(0.42f, 0.14f, 0.04f), Quaternion.Identity);
        MeshFactory.AppendBox(lights, new Vector3(0.62f, 0.72f, 2.16f), new Vector3(0.42f, 0.14f, 0.04f), Quaternion.Identity);
        Renderer(body, "head lights", lights.Build("head lights"), look.HeadLight);
        var tails = new MeshBuilder();
        MeshFactory.AppendBox(tails, new Vector3(-0.65f, 0.76f, -2.16f), new Vector3(0.4f, 0.12f, 0.04f), Quaternion.Identity);
        MeshFactory.AppendBox(tails, new Vector3(0.65f, 0.76f, -2.16f), new Vector3(0.4f, 0.12f, 0.04f), Quaternion.Identity);
        Renderer(body, "tail lights", tails.Build("tail lights"), look.TailLight);
        car.Add<BlobShadow>(s => { s.HeightAboveGround = 0f; s.Size = new Vector2(2.7f, 5.3f); s.Opacity = 0.7f; });

        var flame = new SceneObject("boost flame", car);
        flame.Transform.LocalPosition = new Vector3(0.5f, 0.42f, -2.25f);
        flame.Add<ParticleEffect>(p => p.AsBoostFlame());
        var smoke = new SceneObject("drift smoke", car);
        smoke.Transform.LocalPosition = new Vector3(0, 0.2f, -1.5f);
        smoke.Add<ParticleEffect>(p => p.AsDriftSmoke());
        foreach (var x in new[] { -0.65f, 0.65f })
        {
            var trail = new SceneObject("light trail", car);
            // Matches the tail lights in X and Y and lies just behind them, so the trails appear
            // to come from the lamps; move both together.
            trail.Transform.LocalPosition = new Vector3(x, 0.76f, -2.2f);
            trail.Add<LightTrail>();
        }
        // The minimap layer is masked out of the main and action cameras, which keeps this large
        // arrow out of the driving views.
        var icon = new SceneObject("map icon", car) { Layer = GameLayers.Minimap };
        icon.Transform.LocalPosition = new Vector3(0, 6f, 0);
        var arrow = new MeshBuilder();
        // The corners run tip, wing, notch, wing round the outline. That order gives the dart its
        // notched tail, with the tip along the car's forward Z.
        arrow.AddQuad(new Vector3(0, 0, 3.5f), new Vector3(2.4f, 0, -2.5f), new Vector3(0, 0, -1.2f), new Vector3(-2.4f, 0, -2.5f), Vector3.UnitY,
            new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.8f), new Vector2(0, 1));
        icon.Add<MeshDrawer>(r => r.Set(arrow.Build("map arrow"), a.MapPlayer));

        scene.Driver = car.Add<DemoDriver>(d => { d.Track = frames; d.Distance = 0f; d.ArrowMaterial = a.DirectionArrows; });
    }

    private static void BuildCameras(DemoScene scene)
    {
        var rig = new SceneObject("camera rig");
        var main = new SceneObject("main camera", rig);
        // Everything except the minimap layer is drawn, so the map arrow above the car stays
        // hidden.
        scene.MainCamera = main.Add<Camera>(c => { c.IsPrimary = true; c.ViewAngle = 58f; c.Near = 0.2f; c.DrawnLayers = ~Layers.Mask(GameLayers.Minimap); });
        main.Add<MotionBlur>(m => m.Enabled = false);
        scene.Driver.ChaseCamera = main.Transform;

        var map = new SceneObject("minimap camera");
        map.Transform.SetPose(new Vector3(0, 120, 0), EulerMath.FromEuler(90, 0, 0));
        scene.MinimapCamera = map.Add<Camera>(c =>
        {
            // Half a height of 70 m in a square picture shows 140 by 140 m of ground, about 1.8
            // pixels per metre, so the 6 m arrow comes out some 11 pixels long. The camera is 120
            // m up, so the ground falls well inside the near and far limits.
            c.Orthographic = true; c.OrthoHalfHeight = 70f; c.Near = 1f; c.Far = 300f;
            c.Clear = CameraClear.SolidColor; c.ClearColor = new Color(22, 26, 34, 255); c.DrawFog = false;
            c.DrawIntoPicture(256, 256);
        });
        scene.Driver.MapCamera = map.Transform;

        var action = new SceneObject("action camera");
        // Switched off before its camera is added, because that camera is set to take over the
        // view; the scene therefore opens on the main camera.
        action.SwitchOn(false);
        scene.ActionCamera = action.Add<Camera>(c => { c.TakesOverView = true; c.ViewAngle = 40f; c.DrawnLayers = ~Layers.Mask(GameLayers.Minimap); });
    }
}
