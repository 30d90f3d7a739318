using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>A pose on the track: a point and the heading of travel there.</summary>
internal readonly record struct TrackPose(Vector3 Position, Quaternion Rotation, float Distance)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>An assisted-drift bend: entry and exit triggers, the turn-path waypoint to start from and the drift factor.</summary>
internal readonly record struct DriftZone(TrackPose Enter, TrackPose Exit, int Waypoint, int Factor);

/// <summary>
/// Everything of one circuit that does not change between loads: lanes, the turn path, where the
/// respawn and drift zones, bottles, action cameras and arrow boards stand, and the merged meshes
/// of its barriers, kerbs and road arrows. Worked out once per run.
/// </summary>
internal sealed class CircuitKit
{
    /// <summary>Root height of a car standing on the road; lanes and the turn path run at it.</summary>
    public const float CarHeight = 0.65f;
    public const float LaneSpacing = 20f;
    public const float TurnPathSpacing = 20f;
    public const float RespawnSpacing = 40f;
    public static readonly float[] LaneOffsets = { -5.2f, 5.2f, 0f };

    public readonly int Index;
    public readonly TrackShape Shape;
    public CircuitLayout Layout => Shape.Layout;
    public readonly bool IsCity;
    public readonly List<Vector3>[] Lanes;
    public readonly List<Vector3> TurnPath;
    public readonly List<TrackPose> RespawnZones = new();
    public readonly List<DriftZone> DriftZones = new();
    public readonly List<Vector3> Bottles = new();
    public readonly List<TrackPose> ActionCams = new();
    /// <summary>Arrow boards: pose facing the road, and whether the chevrons point right.</summary>
    public readonly List<(TrackPose Pose, bool Right, int Bend)> ArrowBoards = new();
    public readonly GeometryBatch Static = new(200f, farTiles: 2, farFrom: 300f);
    public readonly Mesh MapRibbon;
    /// <summary>Collider boxes of the barriers, in world space, a list per chunk.</summary>
    public readonly List<List<(Vector3 Centre, Vector3 Size, Quaternion Rotation)>> BarrierChunks = new();
    /// <summary>The side-street closures: a mesh and its boxes.</summary>
    public readonly Mesh? ClosureMesh;
    public readonly List<(Vector3 Centre, Vector3 Size, Quaternion Rotation)> ClosureBoxes = new();

    private static readonly CircuitKit?[] Kits = new CircuitKit?[3];

    /// <summary>Circuit 0 the city ring by day, 1 the night loop, 2 the desert.</summary>
    public static CircuitKit For(int circuit) => Kits[circuit] ??= new CircuitKit(circuit);

    private CircuitKit(int circuit)
    {
        Index = circuit;
        Shape = TrackShape.ForCircuit(circuit);
        IsCity = circuit != 2;
        var a = RaceAssets.Shared;
        var c = Layout;

        Lanes = new List<Vector3>[LaneOffsets.Length];
        for (int l = 0; l < LaneOffsets.Length; l++)
        {
            Lanes[l] = c.Lane(LaneOffsets[l], LaneSpacing);
            for (int i = 0; i < Lanes[l].Count; i++) Lanes[l][i] += new Vector3(0, CarHeight, 0);
        }
        TurnPath = c.Lane(0f, TurnPathSpacing);
        for (int i = 0; i < TurnPath.Count; i++) TurnPath[i] += new Vector3(0, CarHeight, 0);

        PlaceDriftZones();
        PlaceRespawnZones();
        PlaceFurniture();

        var barrier = IsCity ? a.Barrier : a.DesertBarrier;
        var kerb = IsCity ? a.Kerb : a.DesertKerb;
        for (int side = -1; side <= 1; side += 2)
        {
            foreach (var run in Shape.BarrierRuns(side))
                foreach (var piece in TrackShape.Pieces(run, 50))
                {
                    var pts = Shape.RunPoints(piece);
                    MeshFactory.AppendExtrusion(Static.For(barrier, pts[pts.Count / 2]), PathThinning.Straights(pts, false), false, TrackShape.JerseyProfile(side * TrackShape.BarrierOffset), 4f);
                    BarrierChunks.Add(Shape.WallBoxes(piece, side * TrackShape.BarrierOffset, 1.1f, 0.7f));
                }
            foreach (var run in Shape.KerbRuns(side))
                foreach (var piece in TrackShape.Pieces(run, 50))
                {
                    var pts = Shape.RunPoints(piece);
                    MeshFactory.AppendExtrusion(Static.For(kerb, pts[pts.Count / 2]), PathThinning.Straights(pts, false), false, KerbProfile(side * TrackShape.KerbOffset), 4f);
                }
        }
        AddRoadArrows(a.DirectionArrows);
        Static.Build("circuit " + circuit);

        if (IsCity)
        {
            var b = new MeshBuilder();
            for (int side = -1; side <= 1; side += 2)
                foreach (var opening in Shape.Openings(side))
                {
                    var pts = Shape.RunPoints(opening);
                    MeshFactory.AppendExtrusion(b, pts, false, ClosureProfile(side * TrackShape.BarrierOffset), 2f);
                    ClosureBoxes.AddRange(Shape.WallBoxes(opening, side * TrackShape.BarrierOffset, 1.3f, 0.8f));
                }
            if (b.VertexCount > 0) ClosureMesh = b.Build("closures " + circuit);
        }

        var ribbon = new List<Vector3>(Shape.Samples);
        for (int i = 0; i < Shape.Samples; i++) ribbon.Add(Shape.Point(i) + new Vector3(0, MapHeight, 0));
        MapRibbon = MeshFactory.Road(ribbon, true, 30f, 40f, 0f);
    }

    /// <summary>Height of the minimap's track ribbon: below everything, so the icons draw over it.</summary>
    public const float MapHeight = -30f;

    public TrackPose PoseAt(float d, float lateral = 0f, float height = 0f)
    {
        var c = Layout;
        var p = c.Offset(d, lateral) + new Vector3(0, height, 0);
        return new TrackPose(p, EulerMath.Facing(c.Tangent(d), Vector3.UnitY), c.Wrap(d));
    }

    /// <summary>Index of the lane waypoint at or just after distance <paramref name="d"/>.</summary>
    public int LaneWaypointAt(float d)
    {
        float step = Layout.Length / Lanes[0].Count;
        return (int)MathF.Ceiling(Layout.Wrap(d) / step) % Lanes[0].Count;
    }

    public float LaneWaypointDistance(int index) => Layout.Length / Lanes[0].Count * index;

    /// <summary>True when <paramref name="d"/> lies inside a drift zone (or within <paramref name="margin"/> of one).</summary>
    public bool InDriftZone(float d, float margin = 0f)
    {
        foreach (var z in DriftZones)
        {
            float a = z.Enter.Distance - margin, b = z.Exit.Distance + margin;
            float len = Layout.Length;
            float x = Layout.Wrap(d);
            if (b < a) b += len;
            if (x < a) x += len;
            if (x >= a && x <= b) return true;
        }
        return false;
    }

    private void PlaceDriftZones()
    {
        var c = Layout;
        const float lead = 22f, tail = 6f;
        int count = TurnPath.Count;
        float step = c.Length / count;
        var bends = c.Bends;
        int i = 0;
        while (i < bends.Length)
        {
            // Bends that nearly run into each other share one zone.
            int j = i;
            while (j + 1 < bends.Length && bends[j + 1].StartDistance - lead < bends[j].EndDistance + tail + 25f) j++;
            float enter = bends[i].StartDistance - lead, exit = bends[j].EndDistance + tail;
            float biggest = 0f;
            int side = 1;
            for (int k = i; k <= j; k++)
                if (MathF.Abs(bends[k].TurnDegrees) > biggest) { biggest = MathF.Abs(bends[k].TurnDegrees); side = bends[k].Side; }
            // The follower joins the turn path at the waypoint after this one: 20 to 40 m ahead.
            int waypoint = ((int)MathF.Floor(c.Wrap(enter) / step) + 1) % count;
            int factor = side * (biggest > 95f ? 2 : 1);
            DriftZones.Add(new DriftZone(PoseAt(enter, 0f, 0f), PoseAt(exit, 0f, 0f), waypoint, factor));
            i = j + 1;
        }
    }

    private void PlaceRespawnZones()
    {
        var c = Layout;
        int n = (int)MathF.Floor(c.Length / RespawnSpacing);
        for (int k = 0; k < n; k++)
        {
            float d = k * RespawnSpacing + 10f;
            if (InDriftZone(d, 8f)) continue;
            RespawnZones.Add(PoseAt(d));
        }
    }

    private void PlaceFurniture()
    {
        var c = Layout;
        // Bottles on the long straights, in alternating lanes, and action cameras where a
        // straight opens after a bend.
        int bottle = 0;
        for (int b = 0; b < c.Bends.Length; b++)
        {
            var bend = c.Bends[b];
            float next = b + 1 < c.Bends.Length ? c.Bends[b + 1].StartDistance : c.Bends[0].StartDistance + c.Length;
            float straight = next - bend.EndDistance;
            if (straight > 300f)
            {
                float at = bend.EndDistance + straight * 0.45f;
                float lane = LaneOffsets[bottle % 2];
                Bottles.Add(c.Offset(at, lane) + new Vector3(0, 1.1f, 0));
                bottle++;
                if (ActionCams.Count < 2 && straight > 500f) ActionCams.Add(PoseAt(bend.EndDistance + 60f));
            }
            // Boards round the outside of the bend, facing the road.
            float len = bend.EndDistance - bend.StartDistance;
            int boards = len > 90f ? 5 : 3;
            for (int k = 0; k < boards; k++)
            {
                float d = bend.StartDistance + len * (0.15f + 0.7f * k / Math.Max(1, boards - 1));
                // Outside of a right-hand bend is the driver's left.
                float outside = -bend.Side * (TrackShape.BarrierOffset + 1.2f);
                var pose = PoseAt(d, outside, 1.9f);
                var facing = EulerMath.Facing(Vector3.Normalize(pose.Right * -MathF.Sign(outside)), Vector3.UnitY);
                // Seen from the road the board's right is the driver's way forward; the chevrons point into the turn.
                ArrowBoards.Add((new TrackPose(pose.Position, facing, pose.Distance), bend.Side > 0, b));
            }
        }
        if (ActionCams.Count == 0 && c.Bends.Length > 0) ActionCams.Add(PoseAt(c.Bends[0].EndDistance + 40f));
    }

    /// <summary>Chevrons painted in the middle of the road before every bend, pointing along the road.</summary>
    private void AddRoadArrows(Material material)
    {
        var c = Layout;
        foreach (var bend in c.Bends)
        {
            float end = bend.StartDistance - 30f;
            const float length = 16f, width = 4f;
            var b = Static.For(material, c.Position(end));
            // One strip of quads along the curve; u runs along the road (the chevrons point +u).
            int steps = 4;
            for (int s = 0; s < steps; s++)
            {
                float d0 = end - length + length * s / steps, d1 = end - length + length * (s + 1) / steps;
                var l0 = c.Offset(d0, -width * 0.5f) + new Vector3(0, 0.05f, 0);
                var r0 = c.Offset(d0, width * 0.5f) + new Vector3(0, 0.05f, 0);
                var l1 = c.Offset(d1, -width * 0.5f) + new Vector3(0, 0.05f, 0);
                var r1 = c.Offset(d1, width * 0.5f) + new Vector3(0, 0.05f, 0);
                float u0 = s, u1 = s + 1;
                b.AddQuad(l0, l1, r1, r0, Vector3.UnitY, new Vector2(u0 * 0.5f, 0), new Vector2(u1 * 0.5f, 0), new Vector2(u1 * 0.5f, 1), new Vector2(u0 * 0.5f, 1));
            }
        }
    }

    private static ProfilePoint[] KerbProfile(float side)
    {
        const float w = 0.45f, h = 0.1f;
        return new[]
        {
            new ProfilePoint(side - w, 0.035f),
            new ProfilePoint(side - w + 0.15f, h),
            new ProfilePoint(side + w - 0.15f, h),
            new ProfilePoint(side + w, 0.035f),
        };
    }

    private static ProfilePoint[] ClosureProfile(float side) => new[]
    {
        new ProfilePoint(side - 0.42f, 0f),
        new ProfilePoint(side - 0.42f, 1.3f),
        new ProfilePoint(side + 0.42f, 1.3f),
        new ProfilePoint(side + 0.42f, 0f),
    };
}
