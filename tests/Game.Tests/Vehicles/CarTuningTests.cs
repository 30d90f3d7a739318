using System.Numerics;
using Game.Scenes;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics;
using Platform.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The cars' tuning on the real vehicle controller: believable city speeds, and garage figures that tell the truth.</summary>
public class CarTuningTests
{
    private readonly ITestOutputHelper _out;
    public CarTuningTests(ITestOutputHelper output) => _out = output;

    /// <summary>What one car does on a long flat road with the race's gearbox: top speed, 0–100 km/h and 100–0 km/h.</summary>
    internal readonly record struct Measured(float TopSpeedKmh, float ZeroToHundred, float BrakingMetres);

    internal static Measured Drive(int vehicle)
    {
        VehicleController car = null!;
        using var w = new SceneWorld("Flat", () =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 2000f);
            ground.Add<CollisionBox>(c => c.Size = new Vector3(60f, 1f, 4400f));
            var model = CarCatalogue.Cars[vehicle].Handling;
            car = VehicleBuilder.Build("Car", setup: c =>
            {
                model.ApplyTo(c);
                // The race's speed limit and gearbox, as its set-up gives them.
                c.MaxSpeedKmh = vehicle * 100 + 320;
                c.ClutchInertia = 0.9f;
                c.GearShiftDelay = 0.5f;
            });
            car.Transform.Position = new Vector3(0, 0.7f, 0);
        });
        w.Host.Advance(0.5f);
        car.ExternalControl = true;
        car.GasAmount = 1f;
        float t = 0f, zeroToHundred = float.NaN, top = 0f;
        w.Host.RunUntil(() =>
        {
            t += 1f / 60f;
            if (float.IsNaN(zeroToHundred) && car.ForwardSpeedKmh >= 100f) zeroToHundred = t;
            top = MathF.Max(top, car.ForwardSpeedKmh);
            return t > 50f;
        }, 51f);
        // Settle back to 100 km/h, then brake hard.
        car.GasAmount = 0f;
        car.BrakeAmount = 0.3f;
        w.Host.RunUntil(() => car.ForwardSpeedKmh <= 100f, 60f);
        car.BrakeAmount = 1f;
        var from = car.Transform.Position;
        w.Host.RunUntil(() => car.ForwardSpeedKmh < 0.5f, 20f);
        float braking = Vector3.Distance(from, car.Transform.Position);
        return new Measured(top, zeroToHundred, braking);
    }

    [Fact]
    public void Top_speeds_suit_a_city_and_rise_from_the_starter_car_to_the_best_with_honest_garage_figures()
    {
        var measured = new Measured[CarCatalogue.Count];
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            measured[i] = Drive(i);
            var f = CarFigures.Of(i);
            _out.WriteLine($"{CarCatalogue.Cars[i].Name,-14} top {measured[i].TopSpeedKmh,6:0.0} (figure {f.TopSpeedKmh:0})  0-100 {measured[i].ZeroToHundred,5:0.00} s (figure {f.ZeroToHundredSeconds:0.00})  100-0 {measured[i].BrakingMetres,5:0.0} m (figure {f.BrakingMetres:0.0})  {f.PowerText} {f.WeightText} grip {f.CorneringG:0.00}");
        }
        Assert.InRange(measured[0].TopSpeedKmh, 150f, 190f);
        Assert.InRange(measured[^1].TopSpeedKmh, 230f, 260f);
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var f = CarFigures.Of(i);
            // The garage's figures are what the car does, near enough for a buyer.
            Assert.InRange(measured[i].TopSpeedKmh, f.TopSpeedKmh * 0.96f, f.TopSpeedKmh * 1.04f);
            Assert.InRange(measured[i].ZeroToHundred, f.ZeroToHundredSeconds * 0.85f, f.ZeroToHundredSeconds * 1.15f);
            Assert.InRange(measured[i].BrakingMetres, f.BrakingMetres * 0.9f, f.BrakingMetres * 1.1f);
            if (i > 0) Assert.True(measured[i].TopSpeedKmh > measured[i - 1].TopSpeedKmh + 5f, CarCatalogue.Cars[i].Name + " is not faster than " + CarCatalogue.Cars[i - 1].Name);
        }
        // The best car is the best on the road: it out-accelerates and outbrakes the starter car.
        Assert.True(measured[^1].ZeroToHundred < measured[0].ZeroToHundred * 0.75f);
        Assert.True(measured[^1].BrakingMetres < measured[0].BrakingMetres * 0.9f);
    }

    // What a won race pays on average: the finish bonus (100 to 299) and the three result figures (80 to 119 each).
    private const float RaceWin = (100 + 299) / 2f + 3 * (80 + 119) / 2f;
    // And a won parking level (75 to 129).
    private const float ParkingWin = (75 + 129) / 2f;

    private static int Dearest(float cash)
    {
        int best = 0;
        for (int i = 0; i < CarCatalogue.Count; i++) if (CarCatalogue.Cars[i].Price <= cash) best = i;
        return best;
    }

    [Fact]
    public void Prices_pace_the_campaign_and_give_the_cars_the_levels_were_balanced_for()
    {
        for (int i = 1; i < CarCatalogue.Count; i++) Assert.True(CarCatalogue.Cars[i].Price > CarCatalogue.Cars[i - 1].Price);
        // Winning each race level once: the second car after three or four wins, the last near the end.
        int winsForSecond = (int)MathF.Ceiling(CarCatalogue.Cars[1].Price / RaceWin);
        int winsForLast = (int)MathF.Ceiling(CarCatalogue.Cars[^1].Price / RaceWin);
        Assert.InRange(winsForSecond, 3, 4);
        Assert.InRange(winsForLast, 8, 10);
        // Before race level n, with the race and parking levels before it won once each, the dearest
        // car a player can have saved for: the car each level's rivals are set against.
        var expected = new[] { 0, 0, 0, 1, 2, 3, 3, 4, 5, 5 };
        for (int n = 0; n < expected.Length; n++) Assert.Equal(expected[n], Dearest(n * (RaceWin + ParkingWin)));
    }
}
