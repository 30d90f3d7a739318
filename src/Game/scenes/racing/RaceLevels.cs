using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using TamselGameSet;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>One race level: its circuit (level index mod 3), where it starts and finishes, and what wins it.</summary>
internal readonly record struct RaceLevelData(
    float StartDistance, float FinishBack, int Laps, int Opponents, int WinPosition, bool Timed, int ClockSeconds,
    float AiSpeedOffset, float NosOffset, int MinNosDelay, int MaxNosDelay, int MinNosReset, int MaxNosReset, string Objective,
    int GridSlot, int RivalTopSpeed);

/// <summary>The ten race levels of the campaign and the scene objects each one switches on.</summary>
internal static class RaceLevels
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Mesh? _post;
        public Mesh? _beam;
        public Mesh? _banner;
        public Mesh? _line;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>A race that is not against the clock still runs it, hidden; this much time never runs out in a finished race.</summary>
    public const int UntimedClock = 900;
    /// <summary>
    /// Where the end-of-lap trigger lies, as a share of the lap past the finish line. Halfway round,
    /// the finish line is already up for the second half of the last lap, so every opponent that
    /// crosses it before the player is counted ahead of the player.
    /// </summary>
    public const float LapTriggerShare = 0.5f;

    public static readonly RaceLevelData[] All =
    {
        new(   0f,   0f, 2, 3, 3, false, UntimedClock, 0f, 0f, 2, 5, 2, 4, "Two laps of the city: finish in the top 3 against 3 rivals.", LastSlot, 56),
        new( 900f,   0f, 3, 3, 3, false, UntimedClock, 0f, 0f, 2, 5, 2, 4, "Night falls: three laps of the loop. Finish in the top 3 against 3 rivals.", LastSlot, 53),
        new(   0f,   0f, 2, 4, 3, false, UntimedClock, -3f, 2f, 2, 5, 2, 4, "Grab a blue bottle and hit BOOST. Two laps: finish in the top 3 of 5.", LastSlot, 51),
        new(1700f, 300f, 2, 4, 2, false, UntimedClock, -3f, 2f, 2, 5, 2, 4, "Two laps of the city: finish 2nd or better against 4 rivals.", 3, 55),
        new( 300f,   0f, 3, 4, 0, true, 175, -2.5f, 2f, 2, 5, 2, 4, "Beat the clock: three laps of the night loop before the time runs out.", 3, 59),
        new(1400f, 200f, 2, 5, 2, false, UntimedClock, -2.5f, 4f, 2, 5, 2, 5, "Two laps of the canyon: finish 2nd or better against 5 rivals.", 3, 57),
        new(2600f,   0f, 2, 6, 2, false, UntimedClock, -2f, 4f, 2, 4, 2, 5, "Two laps of the city: finish 2nd or better against 6 rivals.", 3, 57),
        new( 500f, 100f, 3, 6, 2, false, UntimedClock, -2f, 6f, 2, 4, 3, 5, "The night's fastest field, over three laps: finish 2nd or better against 6 rivals.", 2, 60),
        new(2400f,   0f, 3, 7, 0, true, 190, -1.5f, 6f, 2, 4, 3, 5, "Beat the clock over three laps of the canyon.", 2, 62),
        new(1200f, 250f, 3, 7, 1, false, UntimedClock, -3f, 8f, 1, 3, 3, 5, "The final: three laps of the city. Only a win will do.", 2, 62),
    };

    /// <summary>The player's grid slot that is the back of the grid, whatever its size.</summary>
    public const int LastSlot = -1;

    /// <summary>
    /// The grid behind the start line: two cars a row, the right-hand column a half row further
    /// back, the front row a few metres short of the line.
    /// </summary>
    public const float GridFront = 6f, GridRow = 9f, GridStagger = 4.5f, GridColumn = 3.2f;

    /// <summary>Where slot <paramref name="slot"/> of the grid stands: metres behind the start line and to the right of the centre line.</summary>
    public static (float Back, float Lateral) GridSlotPlace(int slot) =>
        (GridFront + slot / 2 * GridRow + slot % 2 * GridStagger, slot % 2 == 0 ? -GridColumn : GridColumn);

    /// <summary>The player's grid slot of a level: the back of the grid early in the campaign, further up later on.</summary>
    public static int PlayerSlot(in RaceLevelData d) => d.GridSlot < 0 || d.GridSlot > d.Opponents ? d.Opponents : d.GridSlot;

    public static int Count => All.Length;

    /// <summary>Each level's top speed of the opponents that keep their own pace, units per second.</summary>
    public static int[] RivalTopSpeeds()
    {
        var t = new int[All.Length];
        for (int i = 0; i < All.Length; i++) t[i] = All[i].RivalTopSpeed;
        return t;
    }

    /// <summary>The levels under one parent, child i being level i; each inactive until chosen.</summary>
    public static SceneObject Build(SceneObject[] circuitGroups)
    {
        var parent = new SceneObject("Levels");
        for (int i = 0; i < All.Length; i++) Level(parent, i, circuitGroups[i % 3]);
        return parent;
    }

    /// <summary>Per level, the lane waypoint at the start line: the field's base when a level has no grid of its own.</summary>
    public static int[] OpponentStartWaypoints()
    {
        var w = new int[All.Length];
        for (int i = 0; i < All.Length; i++) w[i] = CircuitKit.For(i % 3).LaneWaypointAt(All[i].StartDistance);
        return w;
    }

    private static void Level(SceneObject parent, int index, SceneObject circuitGroup)
    {
        var d = All[index];
        var kit = CircuitKit.For(index % 3);
        int clock = d.ClockSeconds;
        var lvl = new SceneObject("Level " + (index + 1).ToString(CultureInfo.InvariantCulture), parent);
        lvl.SwitchOn(false);
        lvl.Add<LevelCircuit>(c =>
        {
            c.circuit = circuitGroup;
            c.kit = kit;
        });

        float start = kit.Layout.Wrap(d.StartDistance);
        float finish = kit.Layout.Wrap(d.StartDistance - d.FinishBack);

        // The grid: one slot per car, front to back; the player's is the spawn point, the field fills the rest in order.
        var grid = new SceneObject("Grid", lvl);
        // As many slots as the largest field (other race modes ask for more or fewer rivals than the level).
        var slots = new SceneObject[RaceVehicles.PoolSize + 1];
        int mine = PlayerSlot(d);
        for (int k = 0; k < slots.Length; k++)
        {
            var (back, lateral) = GridSlotPlace(k);
            var pose = kit.PoseAt(start - back, lateral, CircuitKit.CarHeight);
            slots[k] = new SceneObject(k == mine ? "PlayerSpawnPoint" : "Slot " + k.ToString(CultureInfo.InvariantCulture), k == mine ? lvl : grid);
            slots[k].Transform.SetPose(pose.Position, pose.Rotation);
        }

        var a = RaceAssets.Shared;
        var startLine = Gantry(lvl, "StartLine", kit.PoseAt(start), "START", a.BannerBlue, chequered: true);
        var lapLine = Gantry(lvl, "LapLine", kit.PoseAt(finish), "LAP 2", a.BannerBlue, chequered: true, textFirst: true);
        lapLine.SwitchOn(false);

        var finishLine = Gantry(lvl, "FinishLine", kit.PoseAt(finish), "FINISH", a.BannerRed, chequered: true);
        finishLine.Tag = "FinishLine";
        finishLine.Layer = Layers.IgnoreRays;
        finishLine.Add<CollisionBox>(c =>
        {
            c.Size = new Vector3(Circuits.RoadWidth + 4f, 8f, 2f);
            c.Center = new Vector3(0, 4f, 0);
            c.IsTrigger = true;
        });
        finishLine.SwitchOn(false);

        var lapTrigger = new SceneObject("Lap Trigger", lvl) { Tag = "FinishOrLapTrigger", Layer = Layers.IgnoreRays };
        var lt = kit.PoseAt(finish + kit.Layout.Length * LapTriggerShare);
        lapTrigger.Transform.SetPose(lt.Position, lt.Rotation);
        lapTrigger.Add<CollisionBox>(c =>
        {
            c.Size = new Vector3(Circuits.RoadWidth + 4f, 8f, 2f);
            c.Center = new Vector3(0, 4f, 0);
            c.IsTrigger = true;
        });

        // Finish cameras: one low ahead of the car pulling away from it, one high behind it.
        var cams = RaceCameras.FinishCameras(lvl);
        var fp = kit.PoseAt(finish);
        cams.Transform.SetPose(fp.Position, fp.Rotation);

        if (kit.IsCity) CircuitBuilder.Closures(lvl, kit);

        lvl.Add<GameplayLevel>(g =>
        {
            g.isTimeBase = d.Timed;
            g.levelTimeInSec = clock;
            g.totalAICars = d.Opponents;
            g.gridSlots = slots;
            g.playerGridSlot = mine;
            g.aiSpeedOffset = d.AiSpeedOffset;
            g.winPosLimit = d.Timed ? d.Opponents + 1 : d.WinPosition;
            g.totalLaps = d.Laps;
            g.nosOffset = d.NosOffset;
            g.minNosDelay = d.MinNosDelay;
            g.maxNosDelay = d.MaxNosDelay;
            g.minNosResetDelay = d.MinNosReset;
            g.maxNosResetDelay = d.MaxNosReset;
            g.startLine = startLine;
            g.lapLine = lapLine;
            g.finishLine = finishLine;
            g.finishActionCam = cams;
        });
    }


    /// <summary>A gantry over the road with a banner, and a chequered strip across the road under it.</summary>
    private static SceneObject Gantry(SceneObject parent, string name, TrackPose pose, string text, Platform.Rendering.Material banner, bool chequered, bool textFirst = false)
    {
        var a = RaceAssets.Shared;
        var o = new SceneObject(name, parent);
        o.Transform.SetPose(pose.Position, pose.Rotation);
        float span = TrackShape.BarrierOffset * 2f + 1.2f;
        // The lap line's first child carries the text the race rewrites.
        SceneObject TextObj()
        {
            var t = new SceneObject(name + " Text", o);
            t.Transform.LocalPosition = new Vector3(0, 7.1f, -0.25f);
            t.Add<WorldLabel>(m =>
            {
                m.Text = text;
                m.Height = 1.6f;
                m.Color = Color.White;
                m.FontPixels = 96;
            });
            return t;
        }
        if (textFirst) TextObj();
        S._post ??= MeshFactory.Box(new Vector3(0.6f, 8f, 0.6f));
        S._beam ??= MeshFactory.Box(new Vector3(span, 0.5f, 0.6f));
        S._banner ??= MeshFactory.Box(new Vector3(span * 0.62f, 2.2f, 0.3f));
        S._line ??= MeshFactory.Plane(Circuits.RoadWidth, 2.4f, new Vector2(1f, 1f));
        Draw.Mesh(o, "Post L", S._post, a.GantryFrame, new Vector3(-span * 0.5f, 4f, 0));
        Draw.Mesh(o, "Post R", S._post, a.GantryFrame, new Vector3(span * 0.5f, 4f, 0));
        Draw.Mesh(o, "Beam", S._beam, a.GantryFrame, new Vector3(0, 8f, 0));
        Draw.Mesh(o, "Banner", S._banner, banner, new Vector3(0, 7.1f, 0));
        if (chequered) Draw.Mesh(o, "Chequered Line", S._line, a.Checker, new Vector3(0, 0.06f, 0));
        if (!textFirst) TextObj();
        return o;
    }
}
