/*
 * Checks how RacingLine turns a car's position into a distance along a closed path, and what speed
 * it plans from there. Make builds a 300 by 120 rectangle, a lap of about 840 units, and the tests
 * feed positions to Update before they read speeds or turns, since those answers depend on the
 * last position given.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Paths;
using Xunit;

namespace Game.Tests.Vehicles;

public class RacingLineTests
{
    /// <summary>
    /// The path is created inside the scene callback, which has finished by the time Scene returns.
    /// The caller owns the world and must dispose it.
    /// </summary>
    private static (SceneWorld host, RacingLine line) Make()
    {
        SplinePath? path = null;
        var host = Fixtures.Scene(() => path = Fixtures.Path("Line", Fixtures.Rectangle(300f, 120f, 10f)));
        return (host, new RacingLine(path!));
    }

    [Fact]
    public void Tracks_the_car_forward_along_the_line_and_across_the_lap_end()
    {
        var (host, line) = Make();
        using var _ = host;
        float len = line.Path.Length;
        float last = line.Update(new Vector3(0.5f, 0, 5f));
        Assert.InRange(last, 3f, 7f);
        // Drive a whole lap in small steps along the line, slightly off it.
        float travelled = 0f;
        for (float s = 5f; s < len + 20f; s += 3f)
        {
            var p = line.Path.Evaluate(s).Position + new Vector3(0.8f, 0, 0);
            float d = line.Update(p);
            float step = d - last;
            // Crossing the lap end makes the distance fall by nearly a lap: from 838 to 1 on 840
            // gives -837, and adding the length restores the true step of 3.
            if (step < -len / 2) step += len;
            Assert.InRange(step, -1f, 7f);
            travelled += step;
            last = d;
        }
        // The loop starts at 5 and its last s lies within 3 of len + 20, so the sum should come to
        // between len + 12 and len + 15.
        Assert.InRange(travelled, len + 10f, len + 20f);
    }

    [Fact]
    public void A_jump_across_the_track_is_found_again()
    {
        var (host, line) = Make();
        using var _ = host;
        line.Update(new Vector3(0, 0, 10f));
        // A respawn puts the car on the far side of the lap.
        var far = line.Path.Evaluate(line.Path.Length * 0.6f).Position;
        // The position moves by about half a lap in one update, so looking only near the last
        // distance would miss it.
        float d = line.Update(far);
        Assert.InRange(d, line.Path.Length * 0.6f - 2f, line.Path.Length * 0.6f + 2f);
    }

    [Fact]
    public void Plans_a_lower_speed_before_a_bend_than_on_a_long_straight()
    {
        var (host, line) = Make();
        using var _ = host;
        line.Update(new Vector3(0, 0, 20f));          // 280 units before the first bend
        float straight = line.SafeSpeed(80f);
        float straightTurn = line.TurnAhead(0f, 60f);
        line.Update(new Vector3(0, 0, 285f));         // just before it
        float beforeBend = line.SafeSpeed(80f);
        Assert.True(straight > 200f, "nothing to brake for within the horizon: " + straight);
        Assert.InRange(straightTurn, 0f, 3f);
        Assert.InRange(beforeBend, 8f, 30f);
        // From 285 the 40 units reach past the right-angle corner at 300, while the 60 units read
        // from 20 stayed on the straight.
        Assert.True(line.TurnAhead(0f, 40f) > 60f);
    }
}
