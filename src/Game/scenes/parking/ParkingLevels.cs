/*
 * Holds the ten parking levels as data and turns each into a template that builds it on demand.
 * Each plan in All pairs a Build action, which places the walls, cars and bay through a
 * ParkingLevelBuilder, with a Route through that same layout. Templates hands out one delegate per
 * plan; calling it runs MakeObjects, which makes a builder, lets Build fill it and returns its
 * root. Nothing here checks a Route against its Build, so when a bay or wall moves, the route
 * points must be moved by hand.
 */
using System.Numerics;
using Platform.Core;

namespace Game.Scenes.Parking;

/// <summary>One stretch of a level's guide route, driven in one gear (1 forward, −1 reverse).</summary>
public sealed record RouteLeg(int Gear, Vector2[] Points);

/// <summary>A parking level: its title, how to build it, and the way through it that parks the car.</summary>
public sealed class ParkingLevelPlan
{
    public required string Title { get; init; }
    /// <summary>
    /// Cannot be marked required, because an internal member is less visible than this public type.
    /// A plan that leaves it out still compiles and then fails with a null reference in
    /// MakeObjects.
    /// </summary>
    internal Action<ParkingLevelBuilder> Build { get; init; } = null!;
    /// <summary>The way a careful driver takes from the start line into the bay, in the level's frame (x, z).</summary>
    public required RouteLeg[] Route { get; init; }

    /// <summary>A template for the parking controller: builds the level under the given parent.</summary>
    public SceneObject MakeObjects(SceneObject? parent)
    {
        // Each call gets its own builder, so one template can run more than once.
        var b = new ParkingLevelBuilder("Parking Level " + Title, parent);
        Build(b);
        return b.Root;
    }
}

/// <summary>
/// The ten parking levels, in order of difficulty: straight in, an offset bay, a turn, nose into a
/// row, reverse in, reverse into a side bay, a barrier, a tight gap, a course with two turns, and a
/// final that combines a barrier, a turn and reversing into a tight bay.
/// </summary>
public static class ParkingLevels
{
    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>Points on an arc around (cx, cz): compass angles, 0 along +Z, 90 along +X.</summary>
    private static IEnumerable<Vector2> Arc(float cx, float cz, float radius, float fromDeg, float toDeg, int steps = 6)
    {
        // Starts at 1, so the point at fromDeg is not yielded; where the route already stands
        // there, this avoids a duplicate. Arc(6, 16, 6, 270, 360) after P(0, 16) yields 285
        // degrees first, about (0.2, 17.6), and ends on (6, 22). A toDeg below fromDeg turns the
        // other way.
        for (int i = 1; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * EulerMath.DegToRad;
            yield return new Vector2(cx + radius * MathF.Sin(a), cz + radius * MathF.Cos(a));
        }
    }

    private static Vector2[] Path(params object[] parts)
    {
        var list = new List<Vector2>();
        foreach (var p in parts)
        {
            // Parts are typed object so that points and arcs can be mixed in driving order. The
            // price is that a part of another type, or null, compiles and is dropped without an
            // error.
            if (p is Vector2 v) list.Add(v);
            else if (p is IEnumerable<Vector2> many) list.AddRange(many);
        }
        return list.ToArray();
    }

    private static RouteLeg Forward(params object[] parts) => new(1, Path(parts));
    private static RouteLeg Reverse(params object[] parts) => new(-1, Path(parts));

    /// <summary>
    /// Array order is level order, and Templates keeps the same indices, so inserting a plan
    /// renumbers those after it. Routes are computed when this array is initialised, while each
    /// Build lambda waits until its template is called.
    /// </summary>
    public static readonly ParkingLevelPlan[] All =
    {
        new()
        {
            Title = "Straight In",
            Build = b =>
            {
                b.Outline(P(-6, -4), P(-6, 29), P(6, 29), P(6, -4));
                b.StartLine(0, 0, 0);
                b.Cones(P(-3.4f, 6), P(-3.4f, 16));
                b.Cones(P(3.4f, 6), P(3.4f, 16));
                b.Arrow(0, 9, 0);
                b.Arrow(0, 15, 0);
                b.ParkedCar(-3.9f, 24.2f, 0);
                b.ParkedCar(3.9f, 24.2f, 0);
                b.Bay(0, 24, 0, 3.6f);
            },
            Route = new[] { Forward(P(0, 0), P(0, 27)) },
        },
        new()
        {
            Title = "Offset Bay",
            Build = b =>
            {
                b.Outline(P(-8, -4), P(-8, 32), P(9, 32), P(9, -4));
                b.StartLine(-4, 0, 0);
                b.Cones(P(-7, 2), P(-7, 20));
                b.Cones(P(6.5f, 2), P(6.5f, 14));
                b.Arrow(-4, 6, 0);
                // Sits halfway along the slanted part of the route, from (-4, 8) to (3, 18), and
                // points along it: 7 across and 10 ahead is an angle of about 35 degrees.
                b.Arrow(-0.5f, 13, 35);
                b.ParkedCar(-0.8f, 26.2f, 0);
                b.ParkedCar(6.8f, 26.2f, 0);
                b.Bay(3, 26, 0, 3.4f);
            },
            Route = new[] { Forward(P(-4, 0), P(-4, 8), P(3, 18), P(3, 28.5f)) },
        },
        new()
        {
            Title = "Turn Right",
            Build = b =>
            {
                // An L-shaped lot whose inner corner is (5, 16). The route's arc of radius 6
                // leaves the first lane at x 0 and joins the second at z 22, the middle of its 16
                // to 28 span.
                b.Outline(P(-5, -4), P(-5, 28), P(33, 28), P(33, 16), P(5, 16), P(5, -4));
                b.StartLine(0, 0, 0);
                b.Arrow(0, 7, 0);
                b.Arrow(13, 22, 90);
                b.Kerb(P(5, 16), P(9, 16));
                b.Cones(P(14, 17.5f), P(20, 17.5f));
                // With the bay turned to 90 degrees its neighbours are offset along z, not x: 22
                // plus and minus 3.9.
                b.ParkedCar(27.2f, 25.9f, 90);
                b.ParkedCar(27.2f, 18.1f, 90);
                b.Bay(27, 22, 90, 3.6f);
            },
            Route = new[] { Forward(P(0, 0), P(0, 16), Arc(6, 16, 6, 270, 360), P(29.5f, 22)) },
        },
        new()
        {
            Title = "Into The Row",
            Build = b =>
            {
                b.Outline(P(-11, -4), P(-11, 40), P(6, 40), P(6, -4));
                b.StartLine(1.5f, 0, 0);
                b.Arrow(1.5f, 6, 0);
                // The row has a pitch of 3.8 and skips 19.4, between 15.6 and 23.2, where the
                // target bay goes. The route starts its arc of radius 6 at z 13.4, which is 6
                // short of that bay, so moving the gap means moving the arc too.
                foreach (float z in new[] { 8f, 11.8f, 15.6f, 23.2f, 27f, 30.8f, 34.6f })
                {
                    b.EmptyBay(-7.5f, z, -90, 3.8f);
                    b.ParkedCar(-7.7f, z, -90);
                }
                b.Cones(P(5, 4), P(5, 34));
                b.Bay(-7.5f, 19.4f, -90, 3.6f);
            },
            Route = new[] { Forward(P(1.5f, 0), P(1.5f, 13.4f), Arc(-4.5f, 13.4f, 6, 90, 0), P(-10.2f, 19.4f)) },
        },
        new()
        {
            Title = "Reverse In",
            Build = b =>
            {
                b.Outline(P(-7, -13), P(-7, 14), P(7, 14), P(7, -13));
                b.StartLine(0, 0, 0);
                b.Cones(P(-4, 3), P(-4, 11));
                b.Cones(P(4, 3), P(4, 11));
                b.Arrow(0, -2.5f, 180);
                b.ParkedCar(-3.9f, -8.2f, 180);
                b.ParkedCar(3.9f, -8.2f, 180);
                b.Bay(0, -8, 180, 3.6f);
            },
            Route = new[] { Reverse(P(0, 0), P(0, -11.5f)) },
        },
        new()
        {
            Title = "Reverse Into Line",
            Build = b =>
            {
                b.Outline(P(-6, -4), P(-6, 30), P(11, 30), P(11, -4));
                b.StartLine(-0.5f, 0, 0);
                b.Arrow(-0.5f, 8, 0);
                // The gap in this row is at 13.6. The route drives 6 past it, to z 19.6, then
                // reverses through an arc of radius 6 that ends level with the bay at (5.5, 13.6).
                foreach (float z in new[] { 6f, 9.8f, 17.4f, 21.2f, 25f })
                {
                    b.EmptyBay(7.5f, z, 90, 3.8f);
                    b.ParkedCar(7.7f, z, 90);
                }
                b.Bay(7.5f, 13.6f, 90, 3.6f);
            },
            Route = new[]
            {
                Forward(P(-0.5f, 0), P(-0.5f, 19.6f)),
                Reverse(P(-0.5f, 19.6f), Arc(5.5f, 19.6f, 6, 270, 180), P(10.2f, 13.6f)),
            },
        },
        new()
        {
            Title = "Barrier",
            Build = b =>
            {
                b.Outline(P(-6, -4), P(-6, 48), P(6, 48), P(6, -4));
                b.StartLine(0, 0, 0);
                // The 12 matches the distance between the side walls at x -6 and 6.
                b.Hurdle(0, 14, 0, 12f, triggerDistance: 7f);
                // The two kerbs block opposite halves of the lot, the left at z 22 and the right
                // at z 35, so the way through swings from x 3 over to x -3.
                b.Kerb(P(-6, 22), P(0, 22));
                b.Kerb(P(0, 35), P(6, 35));
                b.Arrow(3, 26, -30);
                b.Arrow(-3, 38, 0);
                b.ParkedCar(0.9f, 43.2f, 0);
                b.ParkedCar(4.8f, 43.2f, 0);
                b.Bay(-3, 43, 0, 3.6f);
            },
            Route = new[] { Forward(P(0, 0), P(0, 14), P(3, 21), P(3, 24), P(-3, 34), P(-3, 45.5f)) },
        },
        new()
        {
            Title = "Tight Gap",
            Build = b =>
            {
                b.Outline(P(-10, -4), P(-10, 35), P(10, 35), P(10, -4));
                b.StartLine(-5, 0, 0);
                // The cone lines stand only 2 apart. The route does not go between them; it stays
                // at x -5 until z 10, level with their far end, and then crosses to x 0.
                b.Cones(P(-1, 6), P(-1, 10), 2f);
                b.Cones(P(1, 6), P(1, 10), 2f);
                b.Arrow(-5, 5, 0);
                b.Arrow(0, 20, 0);
                // The centres nearest the bay are 5 apart, against 7.8 in the first level.
                foreach (float x in new[] { -8.1f, -5.3f, -2.5f, 2.5f, 5.3f, 8.1f })
                    b.ParkedCar(x, 30.2f, 0);
                b.Bay(0, 30, 0, 2.8f);
            },
            Route = new[] { Forward(P(-5, 0), P(-5, 10), P(0, 20), P(0, 32.5f)) },
        },
        new()
        {
            Title = "Two Turns",
            Build = b =>
            {
                // Two lanes joined by opposite turns. The second arc is centred on the inner
                // corner (18, 28) itself, so the route keeps 6 from that corner while it swings
                // from z 22 to x 24.
                b.Outline(P(-5, -4), P(-5, 28), P(18, 28), P(18, 52), P(30, 52), P(30, 16), P(5, 16), P(5, -4));
                b.StartLine(0, 0, 0);
                b.Arrow(0, 7, 0);
                b.Arrow(11, 22, 90);
                b.Arrow(24, 33, 0);
                b.Cones(P(20.5f, 34), P(20.5f, 40), 2f);
                b.Cones(P(27.5f, 34), P(27.5f, 40), 2f);
                b.ParkedCar(20.3f, 46.2f, 0);
                b.ParkedCar(27.7f, 46.2f, 0);
                b.Bay(24, 46, 0, 3.4f);
            },
            Route = new[] { Forward(P(0, 0), P(0, 16), Arc(6, 16, 6, 270, 360), P(12, 22), Arc(18, 28, 6, 180, 90), P(24, 48.5f)) },
        },
        new()
        {
            Title = "Final Park",
            Build = b =>
            {
                b.Outline(P(-5, -4), P(-5, 28), P(25, 28), P(25, 35), P(46, 35), P(46, 16), P(5, 16), P(5, -4));
                b.StartLine(0, 0, 0);
                b.Arrow(0, 7, 0);
                b.Hurdle(12, 22, 90, 12f, triggerDistance: 6f);
                b.Arrow(20, 22, 90);
                // Cars stand 2.9 apart, with 34.4 left free for the bay. The route passes it by 6,
                // to x 40.4, and reverses through an arc of radius 6 that ends at x 34.4.
                foreach (float x in new[] { 28.6f, 31.5f, 37.3f, 40.2f, 43.1f })
                    b.ParkedCar(x, 31.7f, 0);
                b.Bay(34.4f, 31.5f, 0, 2.8f);
            },
            Route = new[]
            {
                Forward(P(0, 0), P(0, 16.5f), Arc(6, 16.5f, 6, 270, 360), P(40.4f, 22.5f)),
                Reverse(P(40.4f, 22.5f), Arc(40.4f, 28.5f, 6, 180, 270), P(34.4f, 34.2f)),
            },
        },
    };

    /// <summary>The templates the parking controller instantiates, in level order.</summary>
    public static Func<SceneObject?, SceneObject>[] Templates()
    {
        var t = new Func<SceneObject?, SceneObject>[All.Length];
        // The delegate is bound to the plan object, not to the loop variable, so each template
        // keeps its own level. Nothing is built yet.
        for (int i = 0; i < All.Length; i++) t[i] = All[i].MakeObjects;
        return t;
    }
}
