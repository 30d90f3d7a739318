using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Race;

/// <summary>
/// The race's barriers, met by the player's car at speed with the assists off: every touch used
/// to drop the car to a crawl, so a driver who brushed a wall lost the race. A glancing touch
/// slides along the barrier now and a head-on hit still costs nearly everything.
/// </summary>
public class WallContactTests
{
    private readonly ITestOutputHelper _out;
    public WallContactTests(ITestOutputHelper output) => _out = output;

    /// <summary>The middle of the circuit's longest straight, where a barrier runs dead straight for a long way.</summary>
    private static float Straight(CircuitLayout layout)
    {
        float best = 0f, bestRun = 0f;
        for (float d = 0f; d < layout.Length; d += 10f)
        {
            var t = layout.Tangent(d);
            float run = 0f;
            while (run < 400f && Vector3.Dot(layout.Tangent(d + run), t) > 0.9999f && Vector3.Dot(layout.Tangent(d - run), t) > 0.9999f) run += 10f;
            if (run > bestRun) { bestRun = run; best = d; }
        }
        return best;
    }

    [Theory]
    [InlineData(15f, 0.80f, 1.01f, true)]   // a graze: slides on along the barrier in sparks, most of the speed kept
    [InlineData(30f, 0.6f, 1.01f, true)]
    [InlineData(90f, 0f, 0.30f, false)]     // head-on: nearly all of it gone
    public void A_car_that_meets_a_barrier_at_150_kmh_keeps_speed_by_the_angle_it_comes_in_at(float angle, float keptAtLeast, float keptAtMost, bool scrapes)
    {
        var w = new RaceWorld();
        try
        {
            MyGlobalValues.selectedLvl = 0;
            RaceSettings.Assists = DrivingAssists.Off;
            w.Load(RacingScene.Name, RacingScene.Build);
            var gm = GameManager.Instance!;
            Assert.True(w.Host.RunUntil(() => gm.RaceStartBegun, 12f));
            w.Advance(3f);
            var layout = Circuits.ForLevel(0);
            float d = Straight(layout);
            var car = gm.GetPlayer()!;
            var body = gm.GetPlayerRigidbody()!;
            var controls = gm.GetPlayerController()!;
            controls.PermanentThrottle = false;
            controls.ExternalControl = true;
            controls.GasAmount = 0f;
            var heading = layout.Tangent(d);
            var right = Vector3.Normalize(new Vector3(heading.Z, 0f, -heading.X));
            float rad = angle * EulerMath.DegToRad;
            var dir = heading * MathF.Cos(rad) + right * MathF.Sin(rad);
            // Set off a few metres from the right-hand barrier, aimed at it.
            float lateral = angle >= 45f ? 0f : 2f;
            car.Transform.SetPose(layout.Offset(d, lateral) + new Vector3(0f, CircuitKit.CarHeight, 0f), EulerMath.Facing(dir, Vector3.UnitY));
            const float speed = 150f / 3.6f;
            body.Velocity = dir * speed;
            var player = car.Get<MyPlayer>()!;
            var sparks = car.FindChild("Wall Sparks")!;
            var sound = car.FindChild("Scrape Sound")!.Get<Platform.Audio.SoundSource>()!;
            float before = float.NaN, after = float.NaN, t = 0f, touchedAt = float.NaN;
            bool scraped = false;
            w.Host.RunUntil(() =>
            {
                t += 1f / 60f;
                float v = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
                float side = Vector3.Dot(car.Transform.Position - layout.Position(d), right);
                if (float.IsNaN(touchedAt) && side > TrackShape.BarrierOffset - 3.2f) { before = v; touchedAt = t; }
                if (player.Scraping && sparks.IsSwitchedOn && sound.IsPlaying) scraped = true;
                if (!float.IsNaN(touchedAt) && t > touchedAt + 1.2f) { after = v; return true; }
                return false;
            }, 4f);
            Assert.False(float.IsNaN(after), "never reached the barrier");
            float kept = after / before;
            _out.WriteLine($"angle {angle}: {before * 3.6f:0} km/h before, {after * 3.6f:0} after ({kept:P0})");
            Assert.InRange(kept, keptAtLeast, keptAtMost);
            // A graze throws sparks and scrapes; stopped (off the barrier or against it), both end.
            if (scrapes)
            {
                Assert.True(scraped, "no sparks or scrape on a graze");
                body.Velocity = Vector3.Zero;
                w.Advance(0.5f);
                Assert.False(sparks.IsSwitchedOn);
                Assert.False(sound.IsPlaying);
            }
        }
        finally
        {
            w.Dispose();
        }
    }
}
