using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>
/// The second environment: the canyon road through a sunset desert, with sand, boulders, cacti and
/// scrub near the road, telegraph poles along it and mesas on the horizon.
/// </summary>
internal static class DesertEnvironment
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public GeometryBatch? _batch;
    }

    private static State S => Engine.Running.Local<State>();

    public static SceneObject Build(SceneObject? parent = null)
    {
        var root = new SceneObject("Desert", parent);
        root.SwitchOn(false);
        (S._batch ??= Make()).Emit(root);
        return root;
    }

    private static GeometryBatch Make()
    {
        var a = RaceAssets.Shared;
        var g = new GeometryBatch(500f);
        var s = TrackShape.Desert;
        var c = s.Layout;
        var o = Circuits.DesertOrigin;

        g.Mesh(a.Sand, MeshFactory.Plane(3400f, 3400f, Vector2.One, 12), Matrix4x4.CreateTranslation(o), Color.White);
        var road = new List<Vector3>(s.Samples);
        for (int i = 0; i < s.Samples; i++) road.Add(s.Point(i) + new Vector3(0, CityEnvironment.RoadHeight, 0));
        MeshFactory.AppendExtrusion(g.For(a.DesertRoad, road[0]), road, true,
            new[] { new ProfilePoint(-TrackShape.HalfWidth, 0f), new ProfilePoint(TrackShape.HalfWidth, 0f) }, 12f);
        // Gravel shoulders between the barriers and the sand.
        for (int side = -1; side <= 1; side += 2)
            MeshFactory.AppendExtrusion(g.For(a.Rock, road[0]), road, true,
                new[] { new ProfilePoint(side < 0 ? -TrackShape.HalfWidth - 3f : TrackShape.HalfWidth, -0.01f), new ProfilePoint(side < 0 ? -TrackShape.HalfWidth : TrackShape.HalfWidth + 3f, -0.01f) }, 6f);

        var boulder = MeshFactory.Sphere(1f, 6, 9);
        var bush = MeshFactory.Sphere(1f, 5, 8);
        // Boulders and scrub scattered over the plain, thicker near the road.
        for (int i = 0; i < 900; i++)
        {
            float u = Tint.Hash(i, 1, 41), v = Tint.Hash(i, 2, 41);
            var p = o + new Vector3((u - 0.5f) * 2600f, 0, (v - 0.5f) * 2000f);
            float away = c.DistanceToCentre(p);
            if (away < TrackShape.BarrierOffset + 5f) continue;
            if (away > 260f && Tint.Hash(i, 3, 41) > 0.35f) continue;
            float size = 0.8f + 4.5f * MathF.Pow(Tint.Hash(i, 4, 41), 2f);
            RoadsideProps.Add(p, size * 1.3f);
            if (Tint.Hash(i, 5, 41) < 0.55f)
            {
                var tint = Noise.Mix(new Color(255, 255, 255, 255), new Color(200, 170, 150, 255), Tint.Hash(i, 6, 41));
                g.Mesh(a.Rock, boulder, Matrix4x4.CreateScale(size * 1.3f, size * 0.7f, size) * Matrix4x4.CreateRotationY(u * 6.28f) *
                    Matrix4x4.CreateTranslation(p + new Vector3(0, size * 0.25f, 0)), tint);
            }
            else
            {
                float b = 0.6f + 0.8f * Tint.Hash(i, 7, 41);
                g.Mesh(a.Scrub, bush, Matrix4x4.CreateScale(b * 1.2f, b * 0.6f, b) * Matrix4x4.CreateTranslation(p + new Vector3(0, b * 0.3f, 0)),
                    Noise.Mix(Color.White, new Color(190, 210, 150, 255), Tint.Hash(i, 8, 41)));
            }
        }

        // Cacti along the road side, with one or two arms.
        for (int i = 0; i < 260; i++)
        {
            float d = Tint.Hash(i, 1, 43) * c.Length;
            float side = Tint.Hash(i, 2, 43) < 0.5f ? -1f : 1f;
            var p = c.Offset(d, side * (TrackShape.BarrierOffset + 8f + 60f * Tint.Hash(i, 3, 43)));
            if (c.DistanceToCentre(p) < TrackShape.BarrierOffset + 6f) continue;
            float k = 0.8f + 0.7f * Tint.Hash(i, 4, 43);
            RoadsideProps.Add(p, 1.2f * k);
            g.Cylinder(a.Cactus, p + new Vector3(0, 2.2f * k, 0), Quaternion.Identity, 0.36f * k, 4.4f * k, 8);
            g.Cylinder(a.Cactus, p + new Vector3(0.85f * k, 2.7f * k, 0), Quaternion.Identity, 0.22f * k, 1.6f * k, 7);
            g.Cylinder(a.Cactus, p + new Vector3(0.5f * k, 1.95f * k, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 0.2f * k, 0.8f * k, 7);
            if (Tint.Hash(i, 5, 43) > 0.5f)
            {
                g.Cylinder(a.Cactus, p + new Vector3(-0.8f * k, 3.2f * k, 0), Quaternion.Identity, 0.2f * k, 1.4f * k, 7);
                g.Cylinder(a.Cactus, p + new Vector3(-0.45f * k, 2.55f * k, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 0.18f * k, 0.7f * k, 7);
            }
        }

        // Telegraph poles down the outside of the lap.
        for (float d = 0; d < c.Length; d += 55f)
        {
            var p = c.Offset(d, TrackShape.BarrierOffset + 9f);
            if (c.DistanceToCentre(p) < TrackShape.BarrierOffset + 5f) continue;
            var rot = EulerMath.Facing(c.Tangent(d), Vector3.UnitY);
            RoadsideProps.Add(p, 1.3f);
            g.Cylinder(a.Bark, p + new Vector3(0, 4.5f, 0), Quaternion.Identity, 0.16f, 9f, 7);
            g.Box(a.Bark, p + new Vector3(0, 8.4f, 0), new Vector3(2.4f, 0.16f, 0.16f), rot);
        }

        // Mesas and buttes on the horizon, out of reach.
        for (int i = 0; i < 28; i++)
        {
            float ang = i / 28f * MathF.Tau + Tint.Hash(i, 1, 47) * 0.2f;
            float r = 880f + 320f * Tint.Hash(i, 2, 47);
            var p = o + new Vector3(MathF.Cos(ang) * r * 1.15f, 0, MathF.Sin(ang) * r * 0.9f);
            float w = 90f + 160f * Tint.Hash(i, 3, 47), h = 45f + 110f * Tint.Hash(i, 4, 47);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ang);
            g.Box(a.Mesa, p + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, w * 0.55f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
            g.Box(a.Mesa, p + new Vector3(0, h * 0.22f, 0), new Vector3(w * 1.35f, h * 0.44f, w * 0.85f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
            if (Tint.Hash(i, 5, 47) > 0.5f)
                g.Box(a.Mesa, p + new Vector3(w * 0.7f, h * 0.35f, 0), new Vector3(w * 0.18f, h * 0.7f, w * 0.18f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
        }
        return g.Build("desert");
    }
}
