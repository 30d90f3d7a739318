using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// The city both city circuits run through: its streets (the ring and the night loop's own
/// stretches), pavements, street lamps, trees and planters, parks and blocks of buildings. Its
/// façade, lamp and road materials are the ones the race set-up dresses for day or night.
/// </summary>
internal static class CityEnvironment
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public GeometryBatch? _batch;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>
    /// The heights must stay distinct and in this order: where surfaces overlap, the ring has to
    /// win over the side streets and the pavement over both, and equal heights would flicker.
    /// </summary>
    public const float RoadHeight = 0.03f, SideStreetHeight = 0.015f, PavementHeight = 0.1f;
    public const float PavementInner = TrackShape.HalfWidth, PavementOuter = TrackShape.HalfWidth + 6.5f;
    public const float LampOffset = TrackShape.BarrierOffset + 1.4f;

    /// <summary>
    /// How near a tile of street furniture, lamps and trees must be to be drawn in full, and to be
    /// drawn at all (from the first distance on, as plainer stand-ins: trees, lamp poles, parked cars
    /// and shelters, the small things left out), metres.
    /// </summary>
    public const float StandInsFrom = 150f, PropsUntil = 300f;

    // The colours the poles, trunks and planters had as materials of their own, now that they share others' draws.
    private static readonly Color PoleTint = new(62, 66, 72, 255), BarkTint = new(92, 68, 48, 255), PlanterTint = new(172, 165, 158, 255);


    /// <summary>Builds the city under a new inactive root (the race set-up switches it on).</summary>
    public static SceneObject Build(SceneObject? parent = null)
    {
        var root = new SceneObject("City", parent);
        root.SwitchOn(false);
        (S._batch ??= Make()).Emit(root);
        return root;
    }

    private static GeometryBatch Make()
    {
        var a = RaceAssets.Shared;
        var g = new GeometryBatch(200f, farTiles: 2, farFrom: 300f, propsUntil: PropsUntil, standInsFrom: StandInsFrom, trim: a.Stonework);
        var ring = TrackShape.CityDay;
        var loop = TrackShape.CityNight;

        g.Mesh(a.CityGround, MeshFactory.Plane(2600f, 2200f, Vector2.One, 12), Matrix4x4.Identity, Color.White);

        // Streets: the whole ring, then the night loop where it leaves the ring (laid a little
        // lower, so where the two meet the ring's surface shows).
        var ringPts = Closed(ring, RoadHeight);
        MeshFactory.AppendExtrusion(g.For(a.CityRoad, ringPts[0]), PathThinning.Straights(ringPts, true), true, RoadProfile(RoadHeight), 12f);
        var own = OwnStretches(loop, ring);
        foreach (var run in own)
        {
            var pts = loop.RunPoints(run, 0f, SideStreetHeight);
            MeshFactory.AppendExtrusion(g.For(a.CityRoad, pts[pts.Count / 2]), PathThinning.Straights(pts, false), false, RoadProfile(SideStreetHeight), 12f);
        }

        // Pavements, lamps and trees along both sides of every street.
        Roadside(g, ring, new List<SampleRun> { new SampleRun(0, ring.Samples) }, closed: true, (p, _) => OnRoad(p, Circuits.CityNight, 0.6f));
        Roadside(g, loop, own, closed: false, (p, _) => OnRoad(p, Circuits.CityDay, PavementOuter + 0.5f));

        Buildings(g, a);
        return g.Build("city");
    }

    private static ProfilePoint[] RoadProfile(float h) => new[] { new ProfilePoint(-TrackShape.HalfWidth, h), new ProfilePoint(TrackShape.HalfWidth, h) };

    private static List<Vector3> Closed(TrackShape s, float height)
    {
        var pts = new List<Vector3>(s.Samples);
        // The first point is not repeated at the end; the caller passes true to AppendExtrusion to
        // mark the line as closed.
        for (int i = 0; i < s.Samples; i++) pts.Add(s.Point(i) + new Vector3(0, height, 0));
        return pts;
    }

    /// <summary>
    /// The margin counts from the road's edge, not its centre line, because HalfWidth is added
    /// here.
    /// </summary>
    private static bool OnRoad(Vector3 p, CircuitLayout road, float within) => road.DistanceToCentre(p) < TrackShape.HalfWidth + within;

    /// <summary>The stretches of <paramref name="shape"/> that are not on <paramref name="main"/>'s road, run a few samples on under it.</summary>
    public static List<SampleRun> OwnStretches(TrackShape shape, TrackShape main)
    {
        var runs = new List<SampleRun>();
        int n = shape.Samples;
        var off = new bool[n];
        // A sample counts as shared only when it lies within 0.5 m of the main centre line, so a
        // merely nearby parallel street still gets its own road.
        for (int i = 0; i < n; i++) off[i] = main.Layout.DistanceToCentre(shape.Point(i)) > 0.5f;
        // Starting the walk at a shared sample means no stretch is cut in two at index 0. If
        // nothing is shared, the whole shape is one run.
        int first = Array.IndexOf(off, false);
        if (first < 0) { runs.Add(new SampleRun(0, n)); return runs; }
        int start = -1;
        // Going up to k = n returns to the first shared sample, which closes a stretch still open
        // at the end of the lap.
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            if (off[i] && start < 0) start = first + k;
            if (!off[i] && start >= 0)
            {
                const int under = 6;
                // With 100 samples, first = 0 and samples 40 to 59 off the main road, start is 40
                // and the run closes at k = 60: it begins at 34 and counts 20 + 12 = 32 samples,
                // ending at 65. Wrap is needed because start - 6 can be negative or past n.
                runs.Add(new SampleRun(shape.Wrap(start - under), first + k - start + 2 * under));
                start = -1;
            }
        }
        return runs;
    }

    /// <summary>Pavements both sides, lamps staggered to the road's pools of light, trees and planters between them.</summary>
    private static void Roadside(GeometryBatch g, TrackShape s, List<SampleRun> runs, bool closed, Func<Vector3, int, bool> blocked)
    {
        var a = RaceAssets.Shared;
        var c = s.Layout;
        var crown = Crowns();
        foreach (var run in runs)
        {
            float tile = closed ? PathMath.FitRepeat(c.Length, 12f) : 12f;
            float start = s.Distance(run.Start);
            float length = closed ? c.Length : s.Distance(run.Start + run.Count) - start;
            if (length < 0) length += c.Length;
            for (int side = -1; side <= 1; side += 2)
            {
                // Pavement: a strip per stretch that is clear of the other streets.
                var strip = new List<Vector3>();
                for (float d = 0; d <= length; d += 4f)
                {
                    var mid = c.Offset(start + d, side * (PavementInner + PavementOuter) * 0.5f);
                    bool clear = !blocked(mid, side) && !blocked(c.Offset(start + d, side * PavementInner), side);
                    if (clear) strip.Add(c.Position(start + d) + new Vector3(0, PavementHeight, 0));
                    if ((!clear || d + 4f > length) && strip.Count > 1)
                    {
                        MeshFactory.AppendExtrusion(g.For(a.Pavement, strip[strip.Count / 2]), PathThinning.Straights(strip, false), false,
                            new[] { new ProfilePoint(side < 0 ? -PavementOuter : PavementInner, 0f), new ProfilePoint(side < 0 ? -PavementInner : PavementOuter, 0f) }, 3f);
                        strip.Clear();
                    }
                    else if (!clear) strip.Clear();
                }

                // Lamps: the road's light map has one pool per three tiles on each side, the left
                // side's halfway between the right side's.
                float spacing = tile * 3f;
                float first = side < 0 ? spacing * 0.5f : 0f;
                for (float d = first; d < length - 1f; d += spacing)
                {
                    var foot = c.Offset(start + d, side * LampOffset);
                    if (blocked(foot, side) || blocked(c.Offset(start + d, side * (LampOffset + 2f)), side)) continue;
                    var inward = -c.Right(start + d) * side;
                    Lamp(g, a, foot, inward);
                    // Between lamps: a tree, or a planter where the pavement meets a side street.
                    var treeAt = c.Offset(start + d + spacing * 0.5f, side * (PavementOuter - 2.2f));
                    if (blocked(treeAt, side) || d + spacing * 0.5f > length) continue;
                    int n = (int)((start + d) * 7.1f) + side * 31;
                    if (Tint.Hash(n, 3, 5) < 0.7f) Tree(g, a, treeAt, n, crown);
                    else Planter(g, a, treeAt, n, crown);
                    Furniture(g, c, start + d + spacing * 0.25f, side, n, blocked, inward);
                    if (d + spacing * 0.75f < length && !blocked(c.Offset(start + d + spacing * 0.75f, side * (LampOffset + 2f)), side)
                        && !NearActionCamera(c.Offset(start + d + spacing * 0.75f, side * LampOffset)))
                    {
                        var at = c.Offset(start + d + spacing * 0.75f, side * LampOffset);
                        if (Tint.Hash(n, 6, 5) < 0.34f) CityFurniture.TrafficLight(g, at, -c.Right(start + d + spacing * 0.75f) * side, n);
                        else CityFurniture.Bin(g, c.Offset(start + d + spacing * 0.75f, side * (LampOffset + 0.8f)));
                    }
                }
            }
        }
    }

    /// <summary>One piece of street life on the pavement's outer half: a bench, a bin, a bus shelter, a parked car or a sign.</summary>
    private static void Furniture(GeometryBatch g, CircuitLayout c, float d, int side, int n, Func<Vector3, int, bool> blocked, Vector3 inward)
    {
        float kind = Tint.Hash(n, 5, 5);
        float offset = kind < 0.6f ? PavementOuter - 1.4f : PavementOuter - 1.5f;
        var at = c.Offset(d, side * offset);
        if (blocked(at, side) || blocked(c.Offset(d + 3f, side * offset), side) || blocked(c.Offset(d - 3f, side * offset), side) || NearActionCamera(at)) return;
        var facingRoad = EulerMath.Facing(-c.Right(d) * side, Vector3.UnitY);
        var along = c.Position(d + 1f) - c.Position(d);
        var facingAlong = EulerMath.Facing(along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) * (side > 0 ? 1f : -1f) : Vector3.UnitZ, Vector3.UnitY);
        at.Y = PavementHeight;
        if (kind < 0.26f) CityFurniture.Bench(g, at, facingRoad);
        else if (kind < 0.4f) CityFurniture.Bin(g, at);
        else if (kind < 0.56f) CityFurniture.BusStop(g, at, facingRoad);
        else if (kind < 0.86f) CityFurniture.ParkedCar(g, at, facingAlong, n);
        else CityFurniture.Sign(g, at, facingRoad);
    }

    /// <summary>Street furniture keeps out of the roadside action cameras' stretch, so their shots stay on the cars.</summary>
    private static bool NearActionCamera(Vector3 p)
    {
        for (int circuit = 0; circuit < 2; circuit++)
            foreach (var pose in CircuitKit.For(circuit).ActionCams)
                if (Vector3.DistanceSquared(pose.Position, p) < 45f * 45f) return true;
        return false;
    }

    private static void Lamp(GeometryBatch g, RaceAssets a, Vector3 foot, Vector3 inward)
    {
        RoadsideProps.Add(foot, 0.5f);
        var rot = EulerMath.Facing(inward, Vector3.UnitY);
        // The pole is street furniture in the pole's paint, so it shares the furniture's draw.
        var m = a.StreetFurniture;
        CityFurniture.Cylinder(g, m, foot + new Vector3(0, 4.2f, 0), 0.13f, 8.4f, 8, caps: true, PoleTint);
        CityFurniture.DistantPole(g, m, foot + new Vector3(0, 4.2f, 0), 0.13f, 8.4f, PoleTint);
        CityFurniture.BoxAtAnyDistance(g, m, foot + new Vector3(0, 8.25f, 0) + inward * 1.3f, new Vector3(0.14f, 0.12f, 2.6f), rot, PoleTint);
        CityFurniture.LampHead(g, foot + new Vector3(0, 8.1f, 0) + inward * 2.45f, new Vector3(0.5f, 0.12f, 0.95f), rot);
        CityFurniture.Box(g, m, foot + new Vector3(0, 0.4f, 0), new Vector3(0.34f, 0.8f, 0.34f), rot, PoleTint);
    }

    /// <summary>The leaves' sphere in full, and the plainer one the distance gets.</summary>
    private static (Mesh Full, Mesh Distant) Crowns() => (MeshFactory.Sphere(1f, 6, 10), MeshFactory.Sphere(1f, 4, 6));

    private static void Foliage(GeometryBatch g, RaceAssets a, (Mesh Full, Mesh Distant) crown, Matrix4x4 transform, Color leaf)
    {
        g.Mesh(a.Leaves, crown.Full, transform, leaf);
        g.StandIn(a.Leaves, Vector3.Transform(crown.Full.BoundsCenter, transform))?.AddMesh(crown.Distant, transform, leaf);
    }

    private static void Tree(GeometryBatch g, RaceAssets a, Vector3 at, int n, (Mesh Full, Mesh Distant) crown)
    {
        float s = 0.85f + 0.45f * Tint.Hash(n, 1, 9);
        RoadsideProps.Add(at, 2.3f * s);
        // The trunk is drawn with the leaves, in the bark's colour: one draw for the whole tree.
        CityFurniture.Cylinder(g, a.Leaves, at + new Vector3(0, 1.6f * s + PavementHeight, 0), 0.2f * s, 3.2f * s, 7, caps: true, BarkTint);
        CityFurniture.DistantPole(g, a.Leaves, at + new Vector3(0, 1.6f * s + PavementHeight, 0), 0.2f * s, 3.2f * s, BarkTint);
        var leaf = Noise.Mix(new Color(58, 118, 48, 255), new Color(104, 142, 58, 255), Tint.Hash(n, 2, 9));
        Foliage(g, a, crown, Matrix4x4.CreateScale(2.3f * s, 2.7f * s, 2.3f * s) * Matrix4x4.CreateTranslation(at + new Vector3(0, 4.6f * s, 0)), leaf);
    }

    private static void Planter(GeometryBatch g, RaceAssets a, Vector3 at, int n, (Mesh Full, Mesh Distant) bush)
    {
        RoadsideProps.Add(at, 1.6f);
        // The same concrete as the pavement it stands on, tinted to the planter's darker grey, drawn with the pavement.
        CityFurniture.Box(g, a.Pavement, at + new Vector3(0, 0.45f, 0), new Vector3(2.2f, 0.7f, 2.2f), Quaternion.Identity, PlanterTint);
        var leaf = Noise.Mix(new Color(70, 128, 52, 255), new Color(170, 70, 110, 255), Tint.Hash(n, 4, 9) * 0.5f);
        Foliage(g, a, bush, Matrix4x4.CreateScale(1.05f, 0.75f, 1.05f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.05f, 0)), leaf);
    }

    /// <summary>The two lots farthest from every street, one in each half of the city, for its landmarks.</summary>
    private static Vector3[] LandmarkSpots(CircuitLayout[] roads)
    {
        var best = new Vector3[2];
        var clear = new float[2];
        for (float x = -600f; x <= 600f; x += 16f)
            for (float z = -500f; z <= 500f; z += 16f)
            {
                var p = new Vector3(x, 0, z);
                float d = float.MaxValue;
                foreach (var r in roads) d = MathF.Min(d, r.DistanceToCentre(p));
                int half = x < 0 ? 0 : 1;
                // Not so far from the streets that nobody sees it: the nearer to the middle the better.
                float score = MathF.Min(d, 90f) - new Vector2(x, z).Length() * 0.02f;
                if (d > 60f && score > clear[half]) { clear[half] = score; best[half] = p; }
            }
        int found = (clear[0] > 0f ? 1 : 0) + (clear[1] > 0f ? 1 : 0);
        var spots = new Vector3[found];
        int k = 0;
        for (int i = 0; i < 2; i++) if (clear[i] > 0f) spots[k++] = best[i];
        return spots;
    }

    /// <summary>
    /// One building on its lot, in one of four forms: a plain block with ledges and a cornice, a
    /// tower set back on a podium, an L of two wings of different heights, or a low house with a
    /// pitched roof. Walls darken towards the street, where less sky reaches them.
    /// </summary>
    private static void Building(GeometryBatch g, RaceAssets a, Vector3 c, float w, float depth, int floors, int style, float form, float extra, bool nearStreet)
    {
        const float floorHeight = 3.2f;
        float h = floors * floorHeight;
        var facade = a.Facades[style];
        var stone = Noise.Mix(new Color(214, 206, 190, 255), new Color(160, 156, 150, 255), extra);
        void Block(Vector3 foot, float bw, float bd, float bh, float baseY)
        {
            var centre = foot + new Vector3(0, baseY + bh * 0.5f, 0);
            var fb = g.For(facade, centre);
            int first = fb.VertexCount;
            g.Box(facade, centre, new Vector3(bw, bh, bd), Quaternion.Identity, TextureFactory.FacadeTileMetres, BoxFaces.Sides);
            fb.ShadeByHeight(first, 0f, 26f, 0.72f);
            g.Box(a.Roof, centre, new Vector3(bw, bh, bd), Quaternion.Identity, new Vector2(8f, 8f), BoxFaces.Top);
            // A cornice round the top and a parapet lip.
            CityFurniture.Box(g, a.Stonework, foot + new Vector3(0, baseY + bh + 0.25f, 0), new Vector3(bw + 0.7f, 0.5f, bd + 0.7f), Quaternion.Identity, stone);
        }
        void Ledges(Vector3 foot, float bw, float bd, float from, float to)
        {
            for (float y = from + floorHeight * 4f; y < to - floorHeight; y += floorHeight * 4f)
                CityFurniture.BoxAtAnyDistance(g, a.StreetFurniture, foot + new Vector3(0, y, 0), new Vector3(bw + 0.36f, 0.22f, bd + 0.36f), Quaternion.Identity, stone);
        }

        if (floors <= 4 && form < 0.35f)
        {
            // A low house: walls, then a pitched roof along its longer side.
            Block(c, w, depth, h, 0f);
            bool alongX = w >= depth;
            float span = alongX ? depth : w, run = alongX ? w : depth;
            float rise = span * 0.28f;
            float slope = MathF.Atan2(rise, span * 0.5f) * 180f / MathF.PI;
            float len = MathF.Sqrt(rise * rise + span * span * 0.25f);
            var roofTint = Noise.Mix(new Color(150, 70, 52, 255), new Color(80, 84, 92, 255), extra);
            for (int s = -1; s <= 1; s += 2)
            {
                var off = alongX ? new Vector3(0, h + 0.5f + rise * 0.5f, s * span * 0.25f) : new Vector3(s * span * 0.25f, h + 0.5f + rise * 0.5f, 0);
                var rot = alongX ? EulerMath.FromEuler(s * slope, 0, 0) : EulerMath.FromEuler(0, 0, -s * slope);
                var size = alongX ? new Vector3(run + 0.8f, 0.3f, len + 0.4f) : new Vector3(len + 0.4f, 0.3f, run + 0.8f);
                CityFurniture.Box(g, a.Stonework, c + off, size, rot, roofTint);
            }
        }
        else if (form < 0.5f && floors > 6)
        {
            // A tower set back on a three-storey podium.
            float podium = floorHeight * 3f + 1.2f;
            Block(c, w, depth, podium, 0f);
            var towerFoot = c + new Vector3((extra - 0.5f) * w * 0.15f, 0, 0);
            Block(towerFoot, w * 0.66f, depth * 0.66f, h - podium, podium);
            Ledges(towerFoot, w * 0.66f, depth * 0.66f, podium, h);
        }
        else if (form < 0.72f)
        {
            // An L: a full-depth wing and a lower one across the front.
            float sideW = w * 0.45f;
            Block(c + new Vector3(-w * 0.5f + sideW * 0.5f, 0, 0), sideW, depth, h, 0f);
            float lowH = MathF.Max(floorHeight * 3f, MathF.Round(floors * 0.55f) * floorHeight);
            Block(c + new Vector3(sideW * 0.5f, 0, -depth * 0.2f), w - sideW, depth * 0.6f, lowH, 0f);
            Ledges(c + new Vector3(-w * 0.5f + sideW * 0.5f, 0, 0), sideW, depth, 0f, h);
        }
        else
        {
            Block(c, w, depth, h, 0f);
            Ledges(c, w, depth, 0f, h);
            // Plant rooms and water tanks break up the skyline.
            if (floors > 6)
            {
                var top = c + new Vector3(0, h, 0);
                g.Box(a.Roof, top + new Vector3(w * 0.15f, 1.4f, -depth * 0.1f), new Vector3(w * 0.35f, 2.8f, depth * 0.3f), Quaternion.Identity, new Vector2(4f, 4f));
                if (extra > 0.5f)
                    CityFurniture.Cylinder(g, a.Stonework, top + new Vector3(-w * 0.22f, 2f, depth * 0.2f), 1.6f, 4f, 10, caps: true, PoleTint);
            }
        }
        if (nearStreet)
        {
            // Shopfronts at street level, under a striped awning in the shop's colour.
            g.Box(a.ShopFront, c + new Vector3(0, 2.1f, 0), new Vector3(w + 0.5f, 4.2f, depth + 0.5f), Quaternion.Identity, new Vector2(12f, 4.2f), BoxFaces.Sides);
            var awning = Noise.Mix(new Color(170, 40, 40, 255), new Color(40, 110, 90, 255), form);
            CityFurniture.BoxAtAnyDistance(g, a.StreetFurniture, c + new Vector3(0, 4.45f, 0), new Vector3(w + 2.2f, 0.22f, depth + 2.2f), Quaternion.Identity, awning);
        }
    }

    /// <summary>Blocks of buildings on a grid of lots, kept clear of every street; taller towards the middle.</summary>
    private static void Buildings(GeometryBatch g, RaceAssets a)
    {
        var roads = new[] { Circuits.CityDay, Circuits.CityNight };
        var lawn = MeshFactory.Plane(1f, 1f, new Vector2(1f, 1f));
        var crown = Crowns();
        const float lot = 32f;
        var landmarks = LandmarkSpots(roads);
        for (int i = 0; i < landmarks.Length; i++) CityFurniture.Landmark(g, landmarks[i], night: i == 1);
        for (float x = -1080f; x <= 1080f; x += lot)
            for (float z = -860f; z <= 860f; z += lot)
            {
                int ix = (int)MathF.Round(x / lot), iz = (int)MathF.Round(z / lot);
                var c = new Vector3(x + (Tint.Hash(ix, iz, 1) - 0.5f) * 6f, 0, z + (Tint.Hash(ix, iz, 2) - 0.5f) * 6f);
                float w = 15f + 11f * Tint.Hash(ix, iz, 3), depth = 15f + 11f * Tint.Hash(ix, iz, 4);
                float reach = MathF.Sqrt(w * w + depth * depth) * 0.5f;
                float clearance = float.MaxValue;
                foreach (var r in roads) clearance = MathF.Min(clearance, r.DistanceToCentre(c));
                float needed = PavementOuter + 3f + reach;
                if (clearance < needed) continue;
                bool underLandmark = false;
                foreach (var l in landmarks) underLandmark |= Vector3.DistanceSquared(l, new Vector3(c.X, 0, c.Z)) < 36f * 36f;
                if (underLandmark) continue;
                bool nearStreet = clearance < needed + 30f;
                float fromMiddle = new Vector2(c.X, c.Z).Length();
                if (!nearStreet && Tint.Hash(ix, iz, 5) < 0.12f && fromMiddle < 700f)
                {
                    // A small park instead of a building.
                    g.Mesh(a.Park, lawn, Matrix4x4.CreateScale(lot - 4f, 1f, lot - 4f) * Matrix4x4.CreateTranslation(new Vector3(x, 0.04f, z)), Color.White);
                    for (int t = 0; t < 3; t++)
                        Tree(g, a, new Vector3(x + (Tint.Hash(ix, iz, 10 + t) - 0.5f) * 20f, -PavementHeight + 0.04f, z + (Tint.Hash(ix, iz, 20 + t) - 0.5f) * 20f), ix * 31 + iz * 7 + t, crown);
                    continue;
                }
                float tall = Math.Clamp(1f - fromMiddle / 900f, 0f, 1f);
                int floors = 3 + (int)(Tint.Hash(ix, iz, 6) * (6f + 14f * tall)) + (int)(tall * 5f);
                if (fromMiddle > 950f) floors += 4;
                int style = (int)(Tint.Hash(ix, iz, 7) * RaceAssets.FacadeStyles) % RaceAssets.FacadeStyles;
                Building(g, a, c, w, depth, floors, style, Tint.Hash(ix, iz, 9), Tint.Hash(ix, iz, 8), nearStreet);
            }
    }
}
