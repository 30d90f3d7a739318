using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Paths;
using Platform.Rendering;
using Platform.Tweens;
using TamselGameSet;
using Material = Platform.Rendering.Material;

namespace Game.Scenes;

/// <summary>
/// The scene objects of one circuit: barriers (tagged "Walls" on child objects), kerbs, respawn and
/// drift zones, boost bottles, action cameras, arrow boards and the minimap ribbon. They sit under
/// one group that the circuit's levels switch on.
/// </summary>
internal static class CircuitBuilder
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Mesh? _boardMeshRight;
        public Mesh? _boardMeshLeft;
        public Mesh? _postMesh;
        public Mesh? _bottleMesh;
        public Mesh? _capMesh;
        public Mesh? _ringMesh;
    }

    private static State S => Engine.Running.Local<State>();

    public const string WallsTag = "Walls";

    /// <summary>Layer of the barriers: what the player's side rays look for.</summary>
    public const int BarrierLayer = 9;


    /// <summary>The circuit's group, inactive until a level of the circuit is played.</summary>
    public static SceneObject Build(CircuitKit kit, SceneObject parent)
    {
        var a = RaceAssets.Shared;
        var group = new SceneObject("Circuit " + kit.Layout.Name, parent);
        group.SwitchOn(false);

        var look = new SceneObject("Track Furniture", group);
        kit.Static.Emit(look);
        Draw.Mesh(group, "Map Ribbon", kit.MapRibbon, a.MapTrack, layer: GameLayers.Minimap);

        // Barriers: the colliders sit on child objects tagged "Walls", so a hit reports their parent.
        var barriers = new SceneObject("Barriers", group);
        for (int i = 0; i < kit.BarrierChunks.Count; i++)
        {
            var chunk = new SceneObject("Barrier " + i.ToString(CultureInfo.InvariantCulture), barriers) { Tag = WallsTag, Layer = BarrierLayer };
            var boxes = kit.BarrierChunks[i];
            chunk.Add<CollisionBoxSet>(col =>
            {
                foreach (var (c, s, r) in boxes) col.AddBox(c, s, r);
            });
        }

        var zones = new SceneObject("Respawn Zones", group);
        foreach (var z in kit.RespawnZones) RespawnZone(zones, "RespawnZone", z);
        var drifts = new SceneObject("Drift Zones", group);
        foreach (var d in kit.DriftZones)
        {
            var enter = RespawnZone(drifts, "EnterDriftZone", d.Enter);
            // Child names carry the turn-path waypoint and the drift factor.
            new SceneObject(d.Waypoint.ToString(CultureInfo.InvariantCulture), enter);
            new SceneObject(d.Factor.ToString(CultureInfo.InvariantCulture), enter);
            RespawnZone(drifts, "ExitDriftZone", d.Exit);
        }

        var bottles = new SceneObject("Boost Bottles", group);
        for (int i = 0; i < kit.Bottles.Count; i++) Bottle(bottles, kit.Bottles[i], i);

        var cams = new SceneObject("Action Cameras", group);
        for (int i = 0; i < kit.ActionCams.Count; i++) ActionCamera(cams, kit.ActionCams[i], i);

        Boards(group, kit);
        return group;
    }

    private static SceneObject RespawnZone(SceneObject parent, string name, TrackPose pose)
    {
        var z = new SceneObject(name, parent) { Tag = "RespawnZone", Layer = Layers.IgnoreRays };
        z.Transform.SetPose(pose.Position + new Vector3(0, CircuitKit.CarHeight, 0), pose.Rotation);
        z.Add<CollisionBox>(c =>
        {
            c.Size = new Vector3(Circuits.RoadWidth + 2f, 6f, 3f);
            c.Center = new Vector3(0, 2f, 0);
            c.IsTrigger = true;
        });
        return z;
    }

    private static void Bottle(SceneObject parent, Vector3 at, int i)
    {
        var a = RaceAssets.Shared;
        var name = "Boost Bottle " + i.ToString(CultureInfo.InvariantCulture);
        var bottle = new SceneObject(name, parent) { Layer = Layers.IgnoreRays };
        bottle.Transform.Position = at;
        var nos = bottle.Add<NosBottle>();
        var volume = new SceneObject(name + " Volume", parent) { Layer = Layers.IgnoreRays };
        volume.Transform.Position = at;
        volume.Add<CollisionBox>(c => { c.Size = new Vector3(3.2f, 3f, 3.2f); c.IsTrigger = true; });
        volume.Add<BottleVolume>(v => v.bottle = nos);
        var spinner = new SceneObject("Spinner", bottle);
        spinner.Add<Spin>(s => s.DegreesPerSecond = 120f);
        S._bottleMesh ??= MeshFactory.Cylinder(0.42f, 1.3f, 16);
        S._capMesh ??= MeshFactory.Cylinder(0.2f, 0.45f, 12);
        S._ringMesh ??= MeshFactory.Cylinder(0.9f, 0.06f, 24);
        Draw.Mesh(spinner, "Bottle", S._bottleMesh, a.Bottle);
        Draw.Mesh(spinner, "Cap", S._capMesh, a.BottleCap, new Vector3(0, 0.85f, 0));
        Draw.Mesh(bottle, "Ring", S._ringMesh, a.Bottle, new Vector3(0, -1.0f, 0));
        bottle.Add<BlobShadow>(s => { s.Size = new Vector2(1.6f, 1.6f); s.Opacity = 0.45f; s.HeightAboveGround = 1.1f; });
    }

    private static void ActionCamera(SceneObject parent, TrackPose pose, int i)
    {
        var trigger = new SceneObject("Action Trigger " + i.ToString(CultureInfo.InvariantCulture), parent) { Tag = "ActionCam", Layer = Layers.IgnoreRays };
        trigger.Transform.SetPose(pose.Position + new Vector3(0, 1.3f, 0), pose.Rotation);
        trigger.Add<CollisionBox>(c =>
        {
            c.Size = new Vector3(Circuits.RoadWidth + 2f, 6f, 3f);
            c.Center = new Vector3(0, 1.7f, 0);
            c.IsTrigger = true;
        });
        // A low camera at the roadside ahead and a high one on the other side. The low one creeps
        // towards the oncoming car along the roadside; in the slow motion the car covers about
        // 15 m, so the dolly stops short of it rather than flying past and whipping round. It stands
        // just behind the barrier, inside the line of street lamps. Each is slid along the road to
        // where no lamp pole, tree or cactus stands in the near part of its shot.
        var low = ClearSpot(trigger.Transform, new[] { TrackShape.BarrierOffset + 0.6f, TrackShape.HalfWidth - 0.6f }, 0.2f, 34f, DollyMetres);
        RaceCameras.TakeOver(trigger, "Action Camera Low", low, dolly: true, dollyTo: low with { Z = low.Z - DollyMetres });
        var high = ClearSpot(trigger.Transform, new[] { -TrackShape.BarrierOffset - 4f, -TrackShape.HalfWidth + 0.6f }, 8f, 30f, 0f);
        RaceCameras.TakeOver(trigger, "Action Camera High", high, dolly: false);
    }

    private const float DollyMetres = 4f;
    /// <summary>How near scenery may not stand in a roadside camera's shot, metres, and the half-width of the shot, degrees.</summary>
    public const float ClearMetres = 9f, ShotHalfAngle = 40f;

    /// <summary>
    /// Where, in the trigger's frame, a camera at height <paramref name="y"/> about <paramref name="z"/>
    /// ahead looks back at the car (and along its dolly) over clear ground: the first roadside line
    /// of <paramref name="across"/> that has such a spot, at the spot nearest to <paramref name="z"/>
    /// within <see cref="SlideMetres"/> (further out the car would open the shot as a speck), else
    /// the first line at <paramref name="z"/> itself.
    /// </summary>
    private static Vector3 ClearSpot(Transform trigger, float[] across, float y, float z, float dolly)
    {
        var target = trigger.Position;
        foreach (float x in across)
        {
            for (int k = 0; k <= 2 * (int)(SlideMetres / 2f); k++)
            {
                // 0, +2, -2, +4, -4 … metres, nearer the car first past the farthest that still frames it.
                float dz = (k + 1) / 2 * 2f * (k % 2 == 1 ? 1f : -1f);
                float at = z + dz;
                if (at > MaxShotMetres) continue;
                var start = trigger.ToWorld(new Vector3(x, y, at));
                var end = trigger.ToWorld(new Vector3(x, y, at - dolly));
                if (!RoadsideProps.InForeground(start, target, ShotHalfAngle, ClearMetres) &&
                    !RoadsideProps.InForeground(end, target, ShotHalfAngle, ClearMetres)) return new Vector3(x, y, at);
            }
        }
        return new Vector3(across[0], y, z);
    }

    // Beyond this the car opens the shot too small to read.
    private const float MaxShotMetres = 37f;
    private const float SlideMetres = 10f;

    /// <summary>How near a chevron board must be to be drawn, metres; and a sphere round a board and its post at their largest pulse.</summary>
    public const float BoardsUntil = 250f, BoardReach = 2.6f;

    /// <summary>Chevron boards round the outside of every bend; they pulse one after another.</summary>
    private static void Boards(SceneObject group, CircuitKit kit)
    {
        var a = RaceAssets.Shared;
        S._boardMeshRight ??= BoardMesh(pointsRight: true);
        S._boardMeshLeft ??= BoardMesh(pointsRight: false);
        S._postMesh ??= MeshFactory.Box(new Vector3(0.14f, 1.6f, 0.14f));
        SceneObject? row = null;
        int bend = -1;
        foreach (var (pose, right, b) in kit.ArrowBoards)
        {
            if (b != bend)
            {
                bend = b;
                row = new SceneObject("Chevrons " + b.ToString(CultureInfo.InvariantCulture), group);
                row.Add<DirectionArrows>();
            }
            var board = new SceneObject("Board", row);
            board.Transform.SetPose(pose.Position, pose.Rotation);
            // A left-hand bend's boards point left: the same board with its chevrons mirrored.
            // Past a few hundred metres a board is a few pixels, and each costs two draws.
            var near = new DetailSwitch(pose.Position, BoardReach, BoardsUntil);
            Draw.Mesh(board, "Face", right ? S._boardMeshRight : S._boardMeshLeft, a.DirectionArrows).Detail = near;
            Draw.Mesh(board, "Post", S._postMesh, a.GantryFrame, new Vector3(0, -1.35f, -0.08f)).Detail = near;
            board.Add<TweenComponent>(t =>
            {
                t.Enabled = false;
                t.Action = TweenAction.Scale;
                t.To = new Vector3(1.12f, 1.12f, 1.12f);
                t.Duration = 0.3f;
                t.Repeats = -1;
                t.RepeatStyle = RepeatStyle.PingPong;
                t.Ease = EaseCurve.SineInOut;
            });
        }
    }

    /// <summary>
    /// An upright board facing +Z. The chevrons point +u; seen from the road, u runs to the viewer's
    /// right on a right-hand bend's board and to the left on a left-hand bend's, so they always point
    /// the way the road turns.
    /// </summary>
    internal static Mesh BoardMesh(bool pointsRight, float w = 3.6f, float h = 1.2f)
    {
        var b = new MeshBuilder();
        float x = w * 0.5f, y = h * 0.5f;
        // Seen from +Z the viewer's right is -X.
        float uAtPlusX = pointsRight ? 0f : 1.5f, uAtMinusX = pointsRight ? 1.5f : 0f;
        b.AddQuad(new Vector3(x, y, 0), new Vector3(-x, y, 0), new Vector3(-x, -y, 0), new Vector3(x, -y, 0), Vector3.UnitZ,
            new Vector2(uAtPlusX, 0), new Vector2(uAtMinusX, 0), new Vector2(uAtMinusX, 1), new Vector2(uAtPlusX, 1));
        b.Tint = new Raylib_cs.Color(40, 40, 44, 255);
        b.AddQuad(new Vector3(x, y, -0.04f), new Vector3(-x, y, -0.04f), new Vector3(-x, -y, -0.04f), new Vector3(x, -y, -0.04f), -Vector3.UnitZ,
            new Vector2(0.01f, 0.01f), new Vector2(0.01f, 0.01f), new Vector2(0.01f, 0.01f), new Vector2(0.01f, 0.01f));
        return b.Build(pointsRight ? "arrow board right" : "arrow board left");
    }

    /// <summary>The closed-road barriers of a city level: striped blocks across the side streets.</summary>
    public static void Closures(SceneObject level, CircuitKit kit)
    {
        if (kit.ClosureMesh == null) return;
        var o = new SceneObject("Road Closed Barriers", level);
        Draw.Mesh(o, "Barriers", kit.ClosureMesh, RaceAssets.Shared.ClosedBarrier);
        var walls = new SceneObject("Closure Walls", o) { Tag = WallsTag, Layer = BarrierLayer };
        walls.Add<CollisionBoxSet>(col =>
        {
            foreach (var (c, s, r) in kit.ClosureBoxes) col.AddBox(c, s, r);
        });
    }

    /// <summary>The opponents' route set of the circuit: one closed lane path per child.</summary>
    public static SceneObject RouteSet(CircuitKit kit, SceneObject parent)
    {
        var set = new SceneObject("Routes " + kit.Layout.Name, parent);
        set.SwitchOn(false);
        string[] names = { "Left Lane", "Right Lane", "Centre Lane" };
        for (int l = 0; l < kit.Lanes.Length; l++)
        {
            var lane = kit.Lanes[l];
            var path = new SceneObject(names[l], set).Add<SplinePath>(p =>
            {
                p.Closed = true;
                p.SetWaypoints(lane);
            });
            // Worked out now, not on the first lookup in the middle of a race.
            path.Rebuild();
        }
        return set;
    }

    public static SplinePath TurnPath(CircuitKit kit, SceneObject parent)
    {
        var pts = kit.TurnPath;
        var path = new SceneObject("Turn Path " + kit.Layout.Name, parent).Add<SplinePath>(p =>
        {
            p.Closed = true;
            p.SetWaypoints(pts);
        });
        path.Rebuild();
        return path;
    }
}
