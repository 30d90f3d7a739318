using System.Numerics;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Scenes;

public class CircuitLayoutTests
{
    public static IEnumerable<object[]> All() => new[]
    {
        new object[] { Circuits.CityDay }, new object[] { Circuits.CityNight }, new object[] { Circuits.Desert },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Laps_are_closed_and_long_enough_for_a_40_to_90_second_lap(CircuitLayout c)
    {
        Assert.True(Vector3.Distance(c.Points[0], c.Points[^1]) < 0.01f);
        // Racing speed averages 45..70 m/s on these roads.
        Assert.InRange(c.Length, 2400f, 5000f);
        // Samples are dense and evenly spread: no jumps between neighbours.
        for (int i = 1; i < c.Points.Length; i++)
            Assert.InRange(Vector3.Distance(c.Points[i - 1], c.Points[i]), 0.01f, CircuitLayout.SampleSpacing + 0.5f);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Bends_turn_once_around_and_lanes_keep_their_offset(CircuitLayout c)
    {
        float total = 0;
        foreach (var b in c.Bends) total += b.TurnDegrees;
        Assert.InRange(MathF.Abs(total), 359f, 361f);
        var lane = c.Lane(5f, 20f);
        foreach (var p in lane) Assert.InRange(c.DistanceToCentre(p), 4.5f, 5.5f);
    }

    [Fact]
    public void Clockwise_city_ring_turns_left_at_its_corners_and_right_is_outward()
    {
        // The ring runs east along the south side, then north: seen by the driver that is a left turn.
        var c = Circuits.CityDay;
        Assert.Equal(-1, c.Bends[1].Side);
        Assert.InRange(c.Yaw(300f), 89f, 91f); // heading east (+X) along the south side
        var right = c.Right(300f);
        Assert.True(right.Z < -0.99f); // the driver's right points south, away from the city
    }

    [Fact]
    public void Closest_distance_inverts_position()
    {
        var c = Circuits.Desert;
        foreach (var d in new[] { 10f, 777f, 2000f, c.Length - 5f })
            Assert.InRange(MathF.Abs(c.ClosestDistance(c.Position(d)) - d), 0f, 0.5f);
    }
}
