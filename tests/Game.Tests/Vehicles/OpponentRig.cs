using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using Platform.Physics;
using Platform.Audio;
using Platform.Paths;
using TamselGameSet;

namespace Game.Tests.Vehicles;

/// <summary>
/// Pieces of a race scene for the opponent tests, added to a loaded test race (the race fixture's
/// controller, level and player car): route sets with lane paths, and a pool of opponent cars.
/// </summary>
internal static class OpponentRig
{
    public const float LoopLength = 120f, LoopWidth = 40f, LaneGap = 4f;

    /// <summary>Three route sets; set r's path k is a closed rectangle shifted k lanes to the right, at <paramref name="height"/>.</summary>
    public static SceneObject RouteSets(int pathsPerSet, float height = 0f)
    {
        var sets = new SceneObject("Field Route Sets");
        for (int r = 0; r < 3; r++)
        {
            var set = new SceneObject("Routes " + r, sets);
            for (int k = 0; k < pathsPerSet; k++)
            {
                var pts = Fixtures.Rectangle(LoopLength, LoopWidth, 10f);
                for (int i = 0; i < pts.Length; i++) pts[i] += new Vector3(k * LaneGap + r * 100f, height, 0f);
                Fixtures.Path("Lane " + k, pts, closed: true, parent: set);
            }
        }
        return sets;
    }

    /// <summary>An inactive opponent car: tagged root with its body, follower, behaviour and sound; its collider on a child.</summary>
    public static SceneObject Opponent(string name, SceneObject parent)
    {
        var car = new SceneObject(name, parent) { Tag = "AI" };
        car.SwitchOn(false);
        var body = car.Add<RigidBody>();
        body.Kinematic = true;
        var shell = new SceneObject("Body", car);
        shell.Add<CollisionBox>().Size = new Vector3(1.8f, 1.2f, 4f);
        var nose = new SceneObject("Ray Origin", car);
        nose.Transform.LocalPosition = new Vector3(0f, 0.5f, 2.2f);
        var flame = new SceneObject("Boost Flame", car);
        flame.SwitchOn(false);
        var wheel = new SceneObject("Wheel", car);
        car.Add<PathFollower>().AutoStart = true;
        car.Add<MyAI>(ai =>
        {
            ai.raycastOrigin = nose;
            ai.wheels = new[] { wheel };
            ai.nosEffect = flame;
        });
        car.Add<SoundSource>();
        return car;
    }

    /// <summary>The opponent field with a pool of <paramref name="pool"/> cars, created into the loaded race.</summary>
    public static AICarsManager Field(int pool, int pathsPerSet, int[]? startWaypoints = null, float height = 0f,
        Action<SceneObject>? eachCar = null)
    {
        var sets = RouteSets(pathsPerSet, height);
        var obj = new SceneObject("AICarsManager");
        obj.SwitchOn(false);
        obj.Add<SoundSource>();
        for (int i = 0; i < pool; i++)
        {
            var car = Opponent("Opponent " + i, obj);
            eachCar?.Invoke(car);
        }
        var field = obj.Add<AICarsManager>(m =>
        {
            m.waypointManagers = sets;
            m.aiStartWaypointIndex = startWaypoints ?? new[] { 0 };
        });
        obj.SwitchOn(true);
        return field;
    }

    public static List<SceneObject> Chosen(AICarsManager field)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < field.Object.ChildCount; i++)
            if (field.Object.ChildAt(i).IsSwitchedOn) list.Add(field.Object.ChildAt(i));
        return list;
    }

    /// <summary>A race fixture with <paramref name="opponents"/> opponents asked for by every level.</summary>
    public static RaceScene Race(RaceWorld w, int opponents, int levels = 3, Action<GameplayLevel, int>? level = null)
    {
        return RaceScene.Load(w, new RaceSceneOptions
        {
            Levels = levels,
            Level = (l, i) => { l.totalAICars = opponents; level?.Invoke(l, i); },
        });
    }
}
