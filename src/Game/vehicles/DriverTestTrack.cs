using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;

namespace Game.Vehicles;

/// <summary>
/// A walled oval on flat ground for trying the computer drivers: two straights joined by right-hand
/// half circles, driven clockwise from the origin heading +Z. Its centre line is a closed spline path.
/// </summary>
public sealed class DriverTestTrack
{
    public const float Straight = 150f, Radius = 30f, HalfWidth = 8f;

    public SplinePath CentreLine = null!;
    public readonly List<Vector3> Points = new();
    public readonly List<SceneObject> Walls = new();

    /// <summary>The oval: builds the ground, the centre line and (optionally) the walls into the scene being built or loaded.</summary>
    public static DriverTestTrack Build(bool walls = true)
    {
        var pts = new List<Vector3>();
        const float step = 5f;
        for (float z = 0; z < Straight; z += step) pts.Add(new Vector3(0, 0, z));
        for (float a = 0; a < 180f; a += 10f) pts.Add(Arc(new Vector3(Radius, 0, Straight), a, -1f));
        for (float z = Straight; z > 0; z -= step) pts.Add(new Vector3(2 * Radius, 0, z));
        for (float a = 0; a < 180f; a += 10f) pts.Add(Arc(new Vector3(Radius, 0, 0), a, 1f));
        return Build(pts, HalfWidth, walls);
    }

    /// <summary>
    /// Any closed centre line on flat ground, with walls <paramref name="halfWidth"/> either side:
    /// a ground slab under all of it, the line as a closed spline path, and one wall box per stretch and side.
    /// </summary>
    public static DriverTestTrack Build(IReadOnlyList<Vector3> centre, float halfWidth, bool walls = true)
    {
        var t = new DriverTestTrack();
        for (int i = 0; i < centre.Count; i++) t.Points.Add(centre[i]);
        // A line that repeats its first point at the end already closes; the path closes it by itself.
        if (t.Points.Count > 2 && Vector3.Distance(t.Points[0], t.Points[^1]) < 0.5f) t.Points.RemoveAt(t.Points.Count - 1);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in t.Points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3((min.X + max.X) * 0.5f, min.Y - 0.5f, (min.Z + max.Z) * 0.5f);
        ground.Add<CollisionBox>().Size = new Vector3(max.X - min.X + 200f, 1f, max.Z - min.Z + 200f);

        var line = new SceneObject("Centre Line");
        t.CentreLine = line.Add<SplinePath>();
        t.CentreLine.Closed = true;
        t.CentreLine.SetWaypoints(t.Points);

        if (walls)
        {
            var parent = new SceneObject("Barriers");
            for (int i = 0; i < t.Points.Count; i++)
            {
                var a = t.Points[i];
                var b = t.Points[(i + 1) % t.Points.Count];
                var dir = Vector3.Normalize(b - a);
                var right = new Vector3(dir.Z, 0, -dir.X);
                foreach (float side in new[] { -1f, 1f })
                {
                    var mid = (a + b) * 0.5f + right * (side * halfWidth);
                    var wall = new SceneObject("Wall", parent) { Tag = "Walls" };
                    wall.Transform.SetPose(mid + new Vector3(0, 0.75f, 0), EulerMath.Facing(dir, Vector3.UnitY));
                    // A little longer than the stretch so the outside of the bends has no gaps.
                    wall.Add<CollisionBox>().Size = new Vector3(0.6f, 1.5f, Vector3.Distance(a, b) * 1.25f + 0.5f);
                    t.Walls.Add(wall);
                }
            }
        }
        return t;
    }

    /// <summary>A point of a half circle around <paramref name="centre"/>: angle 0 is its start, on the side <paramref name="startSide"/> (-1 left of centre in X, +1 right).</summary>
    private static Vector3 Arc(Vector3 centre, float degrees, float startSide)
    {
        float r = degrees * EulerMath.DegToRad;
        // From (centre.x - R) over the far side (+Z) to (centre.x + R) when startSide is -1; mirrored for +1.
        return centre + new Vector3(startSide * Radius * MathF.Cos(r), 0, -startSide * Radius * MathF.Sin(r));
    }
}
