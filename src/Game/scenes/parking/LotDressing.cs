using System.Numerics;
using Game.Scenes;
using Game.Vehicles;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes.Parking;

/// <summary>
/// The car park round the levels: rows of painted bays with cars parked in some of them, a kerbed
/// pavement all round with planters, trees, benches and lamps, between the asphalt and the
/// buildings. Scenery only (out of the levels' reach), merged into three meshes once per run; about
/// two bays in five are taken, which keeps the car park's triangles to a fraction of a level's budget.
/// </summary>
internal static class LotDressing
{
    private sealed class State
    {
        public Mesh[]? Furniture, Props, Paint, Leaves;
        public Material? FurnitureLook, LeavesLook;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The middle of the asphalt and how far its edge lies from it.</summary>
    private static readonly Vector3 Centre = new(20, 0, 22);
    private const float Edge = 70f;

    private static readonly Color Concrete = new(190, 186, 178, 255), KerbGrey = new(150, 148, 144, 255), Steel = new(66, 70, 78, 255),
        Wood = new(150, 104, 62, 255), Bark = new(92, 68, 48, 255);

    public static void Build(SceneObject lot)
    {
        var s = S;
        if (s.Furniture == null) Make(s);
        var root = new SceneObject("Car Park", lot);
        // In pieces, half a side each, so the view draws only the pieces it sees.
        for (int i = 0; i < Pieces; i++)
        {
            Draw.Mesh(root, "Car Park Furniture " + i, s.Furniture![i], s.FurnitureLook!);
            Draw.Mesh(root, "Car Park Paint " + i, s.Paint![i], ParkingLooks.Shared.Paint);
            Draw.Mesh(root, "Car Park Trees " + i, s.Leaves![i], s.LeavesLook!);
            // Benches, lamps and planters are the small things a low-quality frame does without.
            if (Engine.Running.Services.Look.QualityLevel != TamselPkg.QualityProfile.Low)
                Draw.Mesh(root, "Car Park Props " + i, s.Props![i], s.FurnitureLook!);
        }
    }

    private static void Make(State s)
    {
        var fs = NewBuilders();
        var props = NewBuilders();
        var paints = NewBuilders();
        var leafs = NewBuilders();
        // Coarse crowns: seen from the parking cameras they are blobs of green at the lot's edge.
        var crown = MeshFactory.Sphere(1f, 4, 7);
        var look = ParkingLooks.Shared;
        for (int side = 0; side < 4; side++)
        {
            var rot = EulerMath.FromEuler(0, side * 90f, 0);
            // Half a side's worth: its first half, or its second.
            int Piece(float along) => side * 2 + (along < 0f ? 0 : 1);
            var f = fs[side * 2];
            Vector3 At(float along, float y, float outward) => Centre + Vector3.Transform(new Vector3(along, y, outward), rot);
            // The pavement and its kerb just beyond the asphalt's edge.
            Box(f, At(0, 0.08f, Edge + 4f), new Vector3(2f * Edge + 16f, 0.16f, 8f), rot, Concrete);
            Box(f, At(0, 0.1f, Edge + 0.15f), new Vector3(2f * Edge, 0.2f, 0.3f), rot, KerbGrey);
            for (float along = -Edge + 8f; along <= Edge - 8f; along += 12f)
            {
                f = fs[Piece(along)];
                var prop = props[Piece(along)];
                var leaves = leafs[Piece(along)];
                int n = side * 97 + (int)(along + 100f);
                var at = At(along, 0.16f, Edge + 4.5f);
                if (Tint.Hash(n, 1, 61) < 0.5f)
                {
                    // A planter with a bush, or a tree in a grate.
                    Box(prop, at + new Vector3(0, 0.35f, 0), new Vector3(2.2f, 0.7f, 2.2f), rot, Concrete);
                    var shade = Noise.Mix(new Color(70, 128, 52, 255), new Color(150, 80, 110, 255), Tint.Hash(n, 2, 61) * 0.5f);
                    prop.AddMesh(crown, Matrix4x4.CreateScale(1.05f, 0.75f, 1.05f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1f, 0)), shade);
                }
                else
                {
                    float k = 0.85f + 0.4f * Tint.Hash(n, 3, 61);
                    f.Tint = Bark;
                    MeshFactory.AppendCylinder(f, at + new Vector3(0, 1.6f * k, 0), Quaternion.Identity, 0.2f * k, 3.2f * k, 5);
                    f.Tint = Color.White;
                    leaves.AddMesh(crown, Matrix4x4.CreateScale(2.3f * k, 2.7f * k, 2.3f * k) * Matrix4x4.CreateTranslation(at + new Vector3(0, 4.6f * k, 0)),
                        Noise.Mix(new Color(58, 118, 48, 255), new Color(104, 142, 58, 255), Tint.Hash(n, 4, 61)));
                }
                // Between them, a bench facing the lot or a lamp.
                var mid = At(along + 6f, 0.16f, Edge + 2.2f);
                if (Tint.Hash(n, 5, 61) < 0.4f)
                {
                    var facing = rot * EulerMath.FromEuler(0, 180f, 0);
                    Box(prop, mid + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), facing, Wood);
                    Box(prop, mid + Vector3.Transform(new Vector3(0, 0.78f, -0.25f), facing), new Vector3(1.8f, 0.4f, 0.07f), facing, Wood);
                }
                else
                {
                    prop.Tint = Steel;
                    MeshFactory.AppendCylinder(prop, mid + new Vector3(0, 3.5f, 0), Quaternion.Identity, 0.1f, 7f, 4, caps: false);
                    prop.Tint = Color.White;
                    Box(prop, mid + new Vector3(0, 7f, 0) + Vector3.Transform(new Vector3(0, 0, -1f), rot), new Vector3(0.4f, 0.14f, 2f), rot, Steel);
                    Box(prop, mid + new Vector3(0, 6.9f, 0) + Vector3.Transform(new Vector3(0, 0, -1.9f), rot), new Vector3(0.5f, 0.1f, 0.8f), rot, new Color(236, 232, 214, 255));
                }
            }
            // A row of painted bays along the inside of the edge, some of them taken.
            const float bayWidth = 2.8f, bayLength = 5.4f;
            float rowOut = Edge - bayLength * 0.5f - 0.6f;
            for (float along = -Edge + 20f; along <= Edge - 20f; along += bayWidth)
            {
                f = fs[Piece(along)];
                var paint = paints[Piece(along)];
                int n = side * 131 + (int)((along + 100f) / bayWidth);
                Box(paint, At(along - bayWidth * 0.5f, 0.012f, rowOut), new Vector3(0.12f, 0.01f, bayLength), rot, Color.White);
                if (Tint.Hash(n, 1, 67) < 0.6f) continue;
                // Parked nose in, now and then backed in.
                var carRot = rot * EulerMath.FromEuler(0, Tint.Hash(n, 2, 67) < 0.8f ? 0f : 180f, 0);
                CarModels.AppendParkedFar(f, n % CarCatalogue.Count, At(along, 0f, rowOut + 0.2f), carRot, look.ParkedPaints[n % look.ParkedPaints.Length]);
            }
            Box(paints[side * 2 + 1], At(Edge - 20f + bayWidth * 0.5f, 0.012f, rowOut), new Vector3(0.12f, 0.01f, bayLength), rot, Color.White);
        }
        s.Furniture = BuildAll(fs, "car park furniture");
        s.Props = BuildAll(props, "car park props");
        s.Paint = BuildAll(paints, "car park paint");
        s.Leaves = BuildAll(leafs, "car park trees");
        // Matte: the sheen on cars across the lot was a pixel wide, and the highlight costs a software renderer on every pixel of the pavement.
        s.FurnitureLook = new Material("car park furniture", Color.White) { ReceiveShadows = false };
        s.LeavesLook = new Material("car park leaves", Color.White) { ReceiveShadows = false };
    }

    /// <summary>Two pieces for each of the four sides.</summary>
    private const int Pieces = 8;

    private static MeshBuilder[] NewBuilders()
    {
        var b = new MeshBuilder[Pieces];
        for (int i = 0; i < Pieces; i++) b[i] = new MeshBuilder();
        return b;
    }

    private static Mesh[] BuildAll(MeshBuilder[] builders, string name)
    {
        var m = new Mesh[builders.Length];
        for (int i = 0; i < builders.Length; i++) m[i] = builders[i].Build(name + " " + i);
        return m;
    }

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Quaternion rotation, Color tint)
    {
        var keep = b.Tint;
        b.Tint = tint;
        MeshFactory.AppendBox(b, centre, size, rotation);
        b.Tint = keep;
    }
}
