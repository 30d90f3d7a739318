/*
 * Builds the desert circuit's static scenery as a scene object tree. The first Build on an engine
 * runs Make, which lays the ground and road, scatters the props and mesas, then hands one
 * GeometryBatch to Formations, Dunes and Ridge before freezing it; later Builds only emit the
 * stored meshes again under a new root. Positions, sizes and colours come from Tint.Hash on the
 * loop index, with a different last argument for each group of objects. RoadsideProps entries are
 * added inside Make, so a Build that reuses the batch adds none.
 */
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
        /// <summary>
        /// Null until the first Build on this engine, then kept, since a built batch can be emitted
        /// many times but takes no more geometry.
        /// </summary>
        public GeometryBatch? _batch;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>
    /// Returns the root switched off, with its drawers already under it, so the caller has to
    /// switch it on to show the desert.
    /// </summary>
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
        // Tiles are 500 m and far blocks 2 by 2 tiles, so 1000 m a side; materials not DrawnFar
        // use 250 m tiles. No props distance is given, so those materials go out only when their
        // whole block changes to its far version, past 300 m.
        var g = new GeometryBatch(500f, farTiles: 2, farFrom: 300f);
        var s = TrackShape.Desert;
        var c = s.Layout;
        var o = Circuits.DesertOrigin;

        g.Mesh(a.Sand, MeshFactory.Plane(3400f, 3400f, Vector2.One, 12), Matrix4x4.CreateTranslation(o), Color.White);
        var road = new List<Vector3>(s.Samples);
        // Lifted by RoadHeight so that the strip does not share a plane with the sand.
        for (int i = 0; i < s.Samples; i++) road.Add(s.Point(i) + new Vector3(0, CityEnvironment.RoadHeight, 0));
        // The path is closed without repeating its first point; Straights keeps that point as the
        // seam, and the extrusions below are told to close the loop themselves.
        var strip = PathThinning.Straights(road, true);
        // The whole lap goes into the one builder found at road[0]. A mesh whose radius exceeds
        // the 500 m tile gets no far version and is drawn at any distance.
        MeshFactory.AppendExtrusion(g.For(a.DesertRoad, road[0]), strip, true,
            new[] { new ProfilePoint(-TrackShape.HalfWidth, 0f), new ProfilePoint(TrackShape.HalfWidth, 0f) }, 12f);
        // Gravel shoulders between the barriers and the sand.
        for (int side = -1; side <= 1; side += 2)
            MeshFactory.AppendExtrusion(g.For(a.Rock, road[0]), strip, true,
                new[] { new ProfilePoint(side < 0 ? -TrackShape.HalfWidth - 3f : TrackShape.HalfWidth, -0.01f), new ProfilePoint(side < 0 ? -TrackShape.HalfWidth : TrackShape.HalfWidth + 3f, -0.01f) }, 6f);

        // Unit spheres, so the scale in each transform is directly the half-extent in metres. This
        // one also serves the hoodoos and the dunes.
        var boulder = MeshFactory.Sphere(1f, 6, 9);
        var bush = MeshFactory.Sphere(1f, 5, 8);
        // Boulders and scrub scattered over the plain, thicker near the road.
        for (int i = 0; i < 900; i++)
        {
            // The second argument numbers the draw, so each property of object i gets its own
            // value; reusing a number would tie two properties together. Hashes from 0 to 1 spread
            // the points over 2600 by 2000 m round the origin.
            float u = Tint.Hash(i, 1, 41), v = Tint.Hash(i, 2, 41);
            var p = o + new Vector3((u - 0.5f) * 2600f, 0, (v - 0.5f) * 2000f);
            float away = c.DistanceToCentre(p);
            if (away < TrackShape.BarrierOffset + 5f) continue;
            // Beyond 260 m only about 35 in 100 candidates are kept, which makes the scatter
            // thicker near the road.
            if (away > 260f && Tint.Hash(i, 3, 41) > 0.35f) continue;
            // Squaring favours small sizes: a hash of 0.5 gives 0.8 + 4.5 × 0.25, about 1.9, while
            // the largest is 5.3.
            float size = 0.8f + 4.5f * MathF.Pow(Tint.Hash(i, 4, 41), 2f);
            RoadsideProps.Add(p, size * 1.3f);
            if (Tint.Hash(i, 5, 41) < 0.55f)
            {
                var tint = Noise.Mix(new Color(255, 255, 255, 255), new Color(200, 170, 150, 255), Tint.Hash(i, 6, 41));
                // Half-height is 0.7 of size and the centre only 0.25 above the sand, so the
                // boulder is bedded in: at size 2 it rises 1.9 m and reaches 0.9 m below ground.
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
            // The offset clears the stretch it was measured from, but where the lap bends back the
            // point can land near another stretch, so the distance to the whole centre line is
            // checked again.
            if (c.DistanceToCentre(p) < TrackShape.BarrierOffset + 6f) continue;
            float k = 0.8f + 0.7f * Tint.Hash(i, 4, 43);
            RoadsideProps.Add(p, 1.2f * k);
            // Cylinders are placed by their centre, so half the 4.4k height puts the foot on the
            // ground.
            g.Cylinder(a.Cactus, p + new Vector3(0, 2.2f * k, 0), Quaternion.Identity, 0.36f * k, 4.4f * k, 8);
            g.Cylinder(a.Cactus, p + new Vector3(0.85f * k, 2.7f * k, 0), Quaternion.Identity, 0.22f * k, 1.6f * k, 7);
            // Turned a quarter about Z to lie along X, this link runs from 0.1k to 0.9k and so
            // joins the trunk to the upright arm at 0.85k. Move one and the other must follow.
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
            // Local Z follows the road, so the crossbar, long in X, stands across it.
            var rot = EulerMath.Facing(c.Tangent(d), Vector3.UnitY);
            RoadsideProps.Add(p, 1.3f);
            g.Cylinder(a.Bark, p + new Vector3(0, 4.5f, 0), Quaternion.Identity, 0.16f, 9f, 7);
            g.Box(a.Bark, p + new Vector3(0, 8.4f, 0), new Vector3(2.4f, 0.16f, 0.16f), rot);
        }

        // Mesas and buttes on the horizon, out of reach.
        for (int i = 0; i < 28; i++)
        {
            // Even steps are about 0.224 rad and the jitter stays below 0.2, so neighbouring mesas
            // keep their order round the horizon.
            float ang = i / 28f * MathF.Tau + Tint.Hash(i, 1, 47) * 0.2f;
            float r = 880f + 320f * Tint.Hash(i, 2, 47);
            var p = o + new Vector3(MathF.Cos(ang) * r * 1.15f, 0, MathF.Sin(ang) * r * 0.9f);
            float w = 90f + 160f * Tint.Hash(i, 3, 47), h = 45f + 110f * Tint.Hash(i, 4, 47);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ang);
            // Only sides and top are made, as the underside rests on the sand. The next box is
            // wider and 0.44 as high, forming a stepped foot.
            g.Box(a.Mesa, p + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, w * 0.55f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
            g.Box(a.Mesa, p + new Vector3(0, h * 0.22f, 0), new Vector3(w * 1.35f, h * 0.44f, w * 0.85f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
            if (Tint.Hash(i, 5, 47) > 0.5f)
                g.Box(a.Mesa, p + new Vector3(w * 0.7f, h * 0.35f, 0), new Vector3(w * 0.18f, h * 0.7f, w * 0.18f), rot, new Vector2(60f, 40f), BoxFaces.Sides | BoxFaces.Top);
        }
        // These three must run before Build, after which the batch refuses new geometry.
        Formations(g, a, c, o, boulder);
        Dunes(g, a, c, o, boulder);
        Ridge(g, a, o);
        return g.Build("desert");
    }

    /// <summary>
    /// Rock formations within sight of the road: hoodoos (stacks of weathered rock narrowing to a cap),
    /// arches, and banded buttes whose layers darken towards their foot.
    /// </summary>
    private static void Formations(GeometryBatch g, RaceAssets a, CircuitLayout c, Vector3 o, Mesh rock)
    {
        var light = new Color(236, 190, 160, 255);
        var dark = new Color(170, 104, 80, 255);
        for (int i = 0; i < 70; i++)
        {
            float d = Tint.Hash(i, 1, 51) * c.Length;
            float side = Tint.Hash(i, 2, 51) < 0.5f ? -1f : 1f;
            float out_ = TrackShape.BarrierOffset + 22f + 150f * Tint.Hash(i, 3, 51);
            var p = c.Offset(d, side * out_);
            // Set to ground level because the shading below measures height from o.Y.
            p.Y = o.Y;
            if (c.DistanceToCentre(p) < TrackShape.BarrierOffset + 18f) continue;
            // Below 0.5 gives a hoodoo, up to 0.7 an arch, the rest a butte: roughly 50, 20 and 30
            // in 100.
            float kind = Tint.Hash(i, 4, 51);
            float k = 0.8f + 0.9f * Tint.Hash(i, 5, 51);
            // One builder takes the whole formation, even where it crosses a tile edge, so its
            // vertices run on unbroken from first and the shading can start there, leaving earlier
            // rock in the tile alone.
            var b = g.For(a.Rock, p);
            int first = b.VertexCount;
            // The builder is shared with other rock in this tile, so its tint is put back once the
            // formation is done.
            var keep = b.Tint;
            if (kind < 0.5f)
            {
                // A hoodoo: four stacked lumps, each smaller and offset a little, and a flat cap.
                RoadsideProps.Add(p, 3f * k);
                float y = 0f;
                for (int layer = 0; layer < 4; layer++)
                {
                    float r = (3.2f - layer * 0.55f) * k, h = (2.8f + Tint.Hash(i, 10 + layer, 51) * 1.6f) * k;
                    var at = p + new Vector3((Tint.Hash(i, 20 + layer, 51) - 0.5f) * 0.8f * k, y + h * 0.5f, (Tint.Hash(i, 30 + layer, 51) - 0.5f) * 0.8f * k);
                    b.Tint = Noise.Mix(light, dark, (layer % 2) * 0.5f + Tint.Hash(i, 40 + layer, 51) * 0.3f);
                    b.AddMesh(rock, Matrix4x4.CreateScale(r, h * 0.62f, r * 0.9f) * Matrix4x4.CreateRotationY(layer * 1.3f) * Matrix4x4.CreateTranslation(at), b.Tint);
                    // Lumps reach 0.62h either side of their centre but y climbs only 0.9h, so
                    // they overlap without gaps: with h = 3 the first tops out at 3.36 and the
                    // next layer starts from 2.7.
                    y += h * 0.9f;
                }
                b.Tint = dark;
                MeshFactory.AppendBox(b, p + new Vector3(0, y + 0.4f * k, 0), new Vector3(3.4f * k, 0.8f * k, 3f * k), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i));
                b.ShadeByHeight(first, o.Y, 10f * k, 0.6f);
            }
            else if (kind < 0.7f)
            {
                // An arch: two legs and a span across, standing along the road.
                RoadsideProps.Add(p, 8f * k);
                var along = EulerMath.Facing(c.Tangent(d), Vector3.UnitY);
                float span = 14f * k, leg = 3.2f * k, h = 11f * k;
                for (int e = -1; e <= 1; e += 2)
                {
                    b.Tint = Noise.Mix(light, dark, 0.35f + 0.2f * e);
                    MeshFactory.AppendBox(b, p + Vector3.Transform(new Vector3(0, h * 0.5f, e * span * 0.5f), along), new Vector3(leg * 1.2f, h, leg), along * Quaternion.CreateFromAxisAngle(Vector3.UnitY, e * 0.08f));
                }
                b.Tint = light;
                // The span is 18.48k long against 17.2k over the outer faces of the legs, so it
                // overhangs each end by 0.64k.
                MeshFactory.AppendBox(b, p + new Vector3(0, h + 1.4f * k, 0), new Vector3(leg * 1.1f, 3f * k, span + leg * 1.4f), along * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.04f));
                b.ShadeByHeight(first, o.Y, h, 0.62f);
            }
            else
            {
                // A banded butte: layers of rock, each a little narrower, lighter bands between darker ones.
                RoadsideProps.Add(p, 14f * k);
                float w = 22f * k, y = 0f;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Tint.Hash(i, 6, 51) * MathF.PI);
                for (int layer = 0; layer < 5; layer++)
                {
                    float h = (3f + 2.5f * Tint.Hash(i, 50 + layer, 51)) * k;
                    b.Tint = layer % 2 == 0 ? Noise.Mix(light, dark, 0.55f) : light;
                    MeshFactory.AppendBox(b, p + new Vector3(0, y + h * 0.5f, 0), new Vector3(w, h, w * 0.7f), rot);
                    y += h;
                    // Each layer keeps 0.78 to 0.86 of the width below, so a base of 22k ends in a
                    // fifth layer between about 8k and 12k wide.
                    w *= 0.86f - 0.08f * Tint.Hash(i, 60 + layer, 51);
                }
                // By now y is the summed height of the layers, so the shading spans this butte
                // exactly.
                b.ShadeByHeight(first, o.Y, y, 0.55f);
            }
            b.Tint = keep;
        }
    }

    /// <summary>Dunes rolling away from the road: long low mounds of sand, lighter on their crests.</summary>
    private static void Dunes(GeometryBatch g, RaceAssets a, CircuitLayout c, Vector3 o, Mesh mound)
    {
        for (int i = 0; i < 60; i++)
        {
            float d = Tint.Hash(i, 1, 53) * c.Length;
            float side = Tint.Hash(i, 2, 53) < 0.5f ? -1f : 1f;
            var p = c.Offset(d, side * (TrackShape.BarrierOffset + 45f + 220f * Tint.Hash(i, 3, 53)));
            p.Y = o.Y;
            float w = 30f + 50f * Tint.Hash(i, 4, 53), h = 4f + 7f * Tint.Hash(i, 5, 53);
            if (c.DistanceToCentre(p) < TrackShape.BarrierOffset + w * 0.5f + 8f) continue;
            var b = g.For(a.Sand, p);
            // The sand builder may already hold the ground plane or another dune; starting at
            // first keeps them from being shaded again.
            int first = b.VertexCount;
            // Sunk to half its height, so only the rounded top shows.
            b.AddMesh(mound, Matrix4x4.CreateScale(w, h, w * 0.45f) * Matrix4x4.CreateRotationY(Tint.Hash(i, 6, 53) * MathF.PI) * Matrix4x4.CreateTranslation(p - new Vector3(0, h * 0.35f, 0)),
                new Color(255, 246, 236, 255));
            // A sphere of half-height h lowered by 0.35h has its crest 0.65h above the sand, 6.5 m
            // for h = 10, so the shading ends at the crest.
            b.ShadeByHeight(first, o.Y, h * 0.65f, 0.78f);
        }
    }

    /// <summary>A jagged mountain ridge all round, far beyond the mesas, hazy in the sunset.</summary>
    private static void Ridge(GeometryBatch g, RaceAssets a, Vector3 o)
    {
        const int n = 96;
        const float r = 1500f;
        // The full ring shares one builder. Its 1500 m radius is far beyond a tile, so it gets no
        // far version and stays drawn at any distance.
        var b = g.For(a.Mesa, o + new Vector3(r, 0, 0));
        var keep = b.Tint;
        b.Tint = new Color(150, 110, 130, 255);
        for (int i = 0; i < n; i++)
        {
            float a0 = i / (float)n * MathF.Tau, a1 = (i + 1) / (float)n * MathF.Tau;
            // Each panel's second height is the next panel's first, and the modulo makes panel 95
            // end at panel 0's height, so the skyline closes without a step.
            float h0 = 60f + 110f * Tint.Hash(i, 1, 57), h1 = 60f + 110f * Tint.Hash((i + 1) % n, 1, 57);
            var p0 = o + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var p1 = o + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            // Taken at the panel's middle angle and negated, so the quad faces the circuit.
            var inward = -Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) * 0.5f), 0, MathF.Sin((a0 + a1) * 0.5f)));
            b.AddQuad(p0, p1, p1 + new Vector3(0, h1, 0), p0 + new Vector3(0, h0, 0), inward,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        b.Tint = keep;
    }
}
