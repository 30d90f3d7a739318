using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// What makes a street lived in: benches, bins, bus shelters, traffic lights, signs and parked
/// cars along the pavements, and a landmark on each circuit's skyline. All of it is plain boxes
/// and cylinders coloured by their vertices in two shared materials, merged into the city's tiles.
/// </summary>
internal static class CityFurniture
{
    private static readonly Color Steel = new(70, 76, 84, 255), Wood = new(150, 104, 62, 255), BinGreen = new(46, 92, 64, 255),
        ShelterBlue = new(40, 84, 150, 255), SignBlue = new(30, 80, 170, 255), Glass = new(150, 190, 210, 255), Stone = new(206, 200, 186, 255);

    private static readonly Color[] ParkedPaints =
    {
        new(196, 30, 36, 255), new(230, 230, 232, 255), new(34, 36, 42, 255), new(40, 90, 170, 255), new(170, 170, 176, 255),
        new(200, 170, 40, 255), new(60, 120, 80, 255), new(120, 40, 40, 255),
    };

    /// <summary>A box in <paramref name="tint"/>.</summary>
    public static void Box(GeometryBatch g, Material m, Vector3 centre, Vector3 size, Quaternion rotation, Color tint) =>
        Box(g.For(m, centre), m, centre, size, rotation, tint);

    /// <summary>A box in a prop tile's stand-in, for when the props are too far off to be drawn in full (nothing when the batch has no stand-ins).</summary>
    public static void DistantBox(GeometryBatch g, Material m, Vector3 centre, Vector3 size, Quaternion rotation, Color tint)
    {
        var b = g.StandIn(m, centre);
        if (b != null) Box(b, m, centre, size, rotation, tint);
    }

    /// <summary>A box drawn the same in full and in its tile's stand-in: a building's ledge is no smaller for being far off.</summary>
    public static void BoxAtAnyDistance(GeometryBatch g, Material m, Vector3 centre, Vector3 size, Quaternion rotation, Color tint)
    {
        Box(g, m, centre, size, rotation, tint);
        DistantBox(g, m, centre, size, rotation, tint);
    }

    private static void Box(MeshBuilder b, Material m, Vector3 centre, Vector3 size, Quaternion rotation, Color tint)
    {
        var keep = b.Tint;
        b.Tint = tint;
        int first = b.VertexCount;
        MeshFactory.AppendBox(b, centre, size, rotation);
        // Lights show their own colour: the white half of the lamps' texture.
        if (m == RaceAssets.Shared.SignalLamps) b.PinUVs(first, RaceAssets.LampWhiteUv);
        b.Tint = keep;
    }

    /// <summary>A street lamp's head, in the day or night colour the lamps' texture has for heads.</summary>
    public static void LampHead(GeometryBatch g, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var b = g.For(RaceAssets.Shared.SignalLamps, centre);
        var keep = b.Tint;
        b.Tint = RaceAssets.LampHeadTint;
        int first = b.VertexCount;
        MeshFactory.AppendBox(b, centre, size, rotation);
        b.PinUVs(first, RaceAssets.LampHeadUv);
        b.Tint = keep;
    }

    /// <summary>An upright cylinder in <paramref name="tint"/>.</summary>
    public static void Cylinder(GeometryBatch g, Material m, Vector3 centre, float radius, float height, int segments, bool caps, Color tint) =>
        Cylinder(g.For(m, centre), centre, radius, height, segments, caps, tint);

    /// <summary>A pole in a prop tile's stand-in: four sides and no ends, which is all a pole a pixel or two wide shows.</summary>
    public static void DistantPole(GeometryBatch g, Material m, Vector3 centre, float radius, float height, Color tint)
    {
        var b = g.StandIn(m, centre);
        if (b != null) Cylinder(b, centre, radius, height, 4, false, tint);
    }

    private static void Cylinder(MeshBuilder b, Vector3 centre, float radius, float height, int segments, bool caps, Color tint)
    {
        var keep = b.Tint;
        b.Tint = tint;
        MeshFactory.AppendCylinder(b, centre, Quaternion.Identity, radius, height, segments, caps);
        b.Tint = keep;
    }

    private static void Post(GeometryBatch g, Vector3 foot, float height, float radius, Color tint) =>
        Cylinder(g, RaceAssets.Shared.StreetFurniture, foot + new Vector3(0, height * 0.5f, 0), radius, height, 6, caps: false, tint);

    /// <summary>Offsets along a facing: <paramref name="across"/> to its right, <paramref name="up"/>, <paramref name="ahead"/> along it.</summary>
    private static Vector3 At(Vector3 foot, Quaternion facing, float across, float up, float ahead) =>
        foot + Vector3.Transform(new Vector3(across, up, ahead), facing);

    /// <summary>A bench facing the road (<paramref name="facing"/> looks at it).</summary>
    public static void Bench(GeometryBatch g, Vector3 foot, Quaternion facing)
    {
        var m = RaceAssets.Shared.StreetFurniture;
        RoadsideProps.Add(foot, 1.1f);
        Box(g, m, At(foot, facing, 0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), facing, Wood);
        Box(g, m, At(foot, facing, 0, 0.78f, -0.25f), new Vector3(1.8f, 0.4f, 0.07f), facing, Wood);
        for (int i = -1; i <= 1; i += 2) Box(g, m, At(foot, facing, i * 0.8f, 0.22f, -0.05f), new Vector3(0.07f, 0.44f, 0.5f), facing, Steel);
    }

    public static void Bin(GeometryBatch g, Vector3 foot)
    {
        RoadsideProps.Add(foot, 0.5f);
        Post(g, foot, 0.95f, 0.3f, BinGreen);
        Box(g, RaceAssets.Shared.StreetFurniture, foot + new Vector3(0, 1f, 0), new Vector3(0.64f, 0.08f, 0.64f), Quaternion.Identity, Steel);
    }

    /// <summary>A bus shelter open to the road: roof, back glass, side panels, a bench and a lit timetable board.</summary>
    public static void BusStop(GeometryBatch g, Vector3 foot, Quaternion facing)
    {
        var a = RaceAssets.Shared;
        var m = a.StreetFurniture;
        RoadsideProps.Add(foot, 2.4f);
        BoxAtAnyDistance(g, m, At(foot, facing, 0, 2.55f, 0), new Vector3(4.2f, 0.14f, 1.7f), facing, ShelterBlue);
        BoxAtAnyDistance(g, m, At(foot, facing, 0, 1.3f, -0.75f), new Vector3(4f, 2.3f, 0.05f), facing, Glass);
        for (int i = -1; i <= 1; i += 2)
        {
            Box(g, m, At(foot, facing, i * 2.05f, 1.3f, 0f), new Vector3(0.08f, 2.5f, 1.5f), facing, Steel);
            Box(g, m, At(foot, facing, i * 2.05f, 1.3f, -0.75f), new Vector3(0.1f, 2.5f, 0.1f), facing, Steel);
        }
        Box(g, m, At(foot, facing, 0.3f, 0.48f, -0.45f), new Vector3(2.6f, 0.08f, 0.45f), facing, Steel);
        Box(g, a.SignalLamps, At(foot, facing, 1.4f, 1.4f, -0.7f), new Vector3(0.9f, 1.3f, 0.06f), facing, new Color(236, 230, 200, 255));
        // The stop's sign on its own post at the kerb end.
        var post = At(foot, facing, -2.6f, 0f, 0.7f);
        Post(g, post, 2.8f, 0.05f, Steel);
        Box(g, m, post + new Vector3(0, 2.6f, 0), new Vector3(0.5f, 0.5f, 0.05f), facing, SignBlue);
    }

    /// <summary>A traffic light on the pavement edge, its head on an arm over the road, all three lamps lit (the red one brightest).</summary>
    public static void TrafficLight(GeometryBatch g, Vector3 foot, Vector3 inward, int n)
    {
        var a = RaceAssets.Shared;
        RoadsideProps.Add(foot, 0.5f);
        var facing = EulerMath.Facing(inward, Vector3.UnitY);
        Post(g, foot, 5.6f, 0.1f, Steel);
        DistantPole(g, a.StreetFurniture, foot + new Vector3(0, 2.8f, 0), 0.1f, 5.6f, Steel);
        BoxAtAnyDistance(g, a.StreetFurniture, foot + new Vector3(0, 5.5f, 0) + inward * 1.6f, new Vector3(0.12f, 0.12f, 3.2f), facing, Steel);
        var head = foot + new Vector3(0, 4.8f, 0) + inward * 3f;
        // The head looks along the road, towards the traffic coming at it.
        var along = EulerMath.Facing(Vector3.Cross(Vector3.UnitY, inward), Vector3.UnitY);
        BoxAtAnyDistance(g, a.StreetFurniture, head, new Vector3(0.4f, 1.2f, 0.3f), along, new Color(30, 32, 34, 255));
        int lit = n % 3;
        for (int k = 0; k < 3; k++)
        {
            var c = k == 0 ? new Color(255, 40, 30, 255) : k == 1 ? new Color(255, 170, 20, 255) : new Color(40, 230, 110, 255);
            float on = k == lit ? 1f : 0.22f;
            Box(g, a.SignalLamps, head + new Vector3(0, 0.36f - k * 0.36f, 0) + Vector3.Transform(new Vector3(0, 0, 0.16f), along),
                new Vector3(0.24f, 0.24f, 0.04f), along, new Color((byte)(c.R * on), (byte)(c.G * on), (byte)(c.B * on), (byte)255));
        }
        // A small box for the pedestrians' button at hand height.
        Box(g, a.StreetFurniture, foot + new Vector3(0, 1.2f, 0) - inward * 0.12f, new Vector3(0.16f, 0.3f, 0.12f), facing, new Color(220, 190, 40, 255));
    }

    /// <summary>A street-name board on a post.</summary>
    public static void Sign(GeometryBatch g, Vector3 foot, Quaternion facing)
    {
        RoadsideProps.Add(foot, 0.4f);
        Post(g, foot, 3f, 0.05f, Steel);
        Box(g, RaceAssets.Shared.StreetFurniture, foot + new Vector3(0, 2.8f, 0), new Vector3(1.5f, 0.32f, 0.05f), facing, SignBlue);
        Box(g, RaceAssets.Shared.SignalLamps, At(foot, facing, 0, 2.8f, 0.03f), new Vector3(1.3f, 0.06f, 0.01f), facing, new Color(210, 214, 220, 255));
    }

    /// <summary>One of the game's cars parked along the kerb, in a paint of its own, merged with the scenery.</summary>
    public static void ParkedCar(GeometryBatch g, Vector3 foot, Quaternion facing, int n)
    {
        RoadsideProps.Add(foot, 2.4f);
        int model = n % Game.Vehicles.CarCatalogue.Count;
        var paint = ParkedPaints[(n / 7) % ParkedPaints.Length];
        CarModels.AppendParked(g.For(RaceAssets.Shared.StreetFurniture, foot), model, foot, facing, paint);
        var distant = g.StandIn(RaceAssets.Shared.StreetFurniture, foot);
        if (distant != null) CarModels.AppendParkedFar(distant, model, foot, facing, paint);
    }

    /// <summary>
    /// The day city's landmark: a broadcast tower, a tapering shaft with a pod and an antenna that
    /// shows over every roof. The night city's: a crowned skyscraper whose top glows.
    /// </summary>
    public static void Landmark(GeometryBatch g, Vector3 foot, bool night)
    {
        var a = RaceAssets.Shared;
        var m = a.Stonework;
        if (!night)
        {
            var concrete = new Color(214, 210, 200, 255);
            for (int k = 0; k < 6; k++)
            {
                float r = 5.2f - k * 0.7f, h = 24f;
                var b = g.For(m, foot);
                var keep = b.Tint;
                b.Tint = concrete;
                int first = b.VertexCount;
                MeshFactory.AppendCylinder(b, foot + new Vector3(0, h * (k + 0.5f), 0), Quaternion.Identity, r, h, 12, caps: false);
                if (k == 0) b.ShadeByHeight(first, foot.Y, 30f, 0.6f);
                b.Tint = keep;
            }
            var pod = foot + new Vector3(0, 150f, 0);
            var bp = g.For(m, pod);
            var tint = bp.Tint;
            bp.Tint = new Color(190, 196, 206, 255);
            bp.AddMesh(MeshFactory.Sphere(1f, 8, 14), Matrix4x4.CreateScale(13f, 8f, 13f) * Matrix4x4.CreateTranslation(pod), bp.Tint);
            MeshFactory.AppendCylinder(bp, pod + new Vector3(0, -6f, 0), Quaternion.Identity, 14f, 1.6f, 16);
            bp.Tint = new Color(230, 60, 50, 255);
            MeshFactory.AppendCylinder(bp, pod + new Vector3(0, 30f, 0), Quaternion.Identity, 0.8f, 44f, 6);
            bp.Tint = tint;
            Box(g, a.SignalLamps, pod + new Vector3(0, 53f, 0), new Vector3(1.4f, 1.4f, 1.4f), Quaternion.Identity, new Color(255, 60, 40, 255));
            return;
        }
        // A stepped tower: three set-backs, glass all the way, a lit crown and a spire.
        var glassMat = a.Facades[(int)FacadeStyle.Glass];
        float y = 0f;
        float[] widths = { 44f, 36f, 28f, 20f };
        float[] heights = { 60f, 50f, 40f, 26f };
        for (int k = 0; k < widths.Length; k++)
        {
            var c = foot + new Vector3(0, y + heights[k] * 0.5f, 0);
            g.Box(glassMat, c, new Vector3(widths[k], heights[k], widths[k]), Quaternion.Identity, TextureFactory.FacadeTileMetres, BoxFaces.Sides);
            g.Box(a.Roof, c, new Vector3(widths[k], heights[k], widths[k]), Quaternion.Identity, new Vector2(8f, 8f), BoxFaces.Top);
            y += heights[k];
            Box(g, a.SignalLamps, foot + new Vector3(0, y - 0.6f, 0), new Vector3(widths[k] + 0.6f, 0.8f, widths[k] + 0.6f), Quaternion.Identity, new Color(120, 200, 255, 255));
        }
        var top = foot + new Vector3(0, y, 0);
        var bs = g.For(m, top);
        var keepS = bs.Tint;
        bs.Tint = Stone;
        MeshFactory.AppendCylinder(bs, top + new Vector3(0, 16f, 0), Quaternion.Identity, 1.2f, 32f, 8);
        bs.Tint = keepS;
        Box(g, a.SignalLamps, top + new Vector3(0, 32.5f, 0), new Vector3(1.6f, 1.6f, 1.6f), Quaternion.Identity, new Color(255, 60, 40, 255));
    }
}
