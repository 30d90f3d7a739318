using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Xunit;

namespace Game.Tests.Vehicles;

public class CornerSpeedsTests
{
    [Fact]
    public void A_bend_allows_its_cornering_speed_and_the_straight_before_it_the_speed_the_car_can_brake_from()
    {
        using var _ = Fixtures.Scene(() => { });
        // 200 units straight, then a quarter circle of radius 40 to the right, then 200 units on.
        var pts = new List<Vector3>();
        for (float z = 0; z < 200f; z += 5f) pts.Add(new Vector3(0, 0, z));
        for (int k = 0; k <= 18; k++)
        {
            float a = k / 18f * MathF.PI * 0.5f;
            pts.Add(new Vector3(40f - 40f * MathF.Cos(a), 0, 200f + 40f * MathF.Sin(a)));
        }
        for (float x = 45f; x < 245f; x += 5f) pts.Add(new Vector3(x, 0, 240f));
        var path = Fixtures.Path("Bend", pts, closed: false);
        const float grip = 10f, braking = 8f;
        var speeds = new CornerSpeeds(path, grip, braking);

        float corner = MathF.Sqrt(grip * 40f);
        float bendMid = 200f + 40f * MathF.PI * 0.25f;
        Assert.InRange(speeds.At(bendMid), corner * 0.85f, corner * 1.15f);
        // 100 units before the bend: no faster than it can brake down from.
        float before = speeds.At(100f);
        Assert.InRange(before, corner, MathF.Sqrt(corner * corner + 2f * braking * 105f));
        Assert.True(before > speeds.At(190f));
        // Long after it, on the open straight that ends the path, nothing holds the car back.
        Assert.True(speeds.At(path.Length - 30f) > 100f);
    }
}
