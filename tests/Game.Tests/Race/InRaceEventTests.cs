/*
 * Checks what the race controller (s.Gm) does in response to events during a race: lap lines,
 * slow-motion cameras, respawns, boost bottles, steering blocks and audio muting. Each test loads
 * a RaceScene into a fresh RaceWorld, calls the controller directly instead of driving the car
 * into triggers, then advances time and inspects the scene. Delays are checked from both sides,
 * just before and just after they are due. Tests that need a running race call StartNow first, and
 * some controller references are only found about 2 s after that.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;
using TamselGameSet;
using TamselPkg;
using Xunit;
using Platform.Rendering;

namespace Game.Tests.Race;

public class InRaceEventTests
{
    /// <summary>
    /// The list holds the texts expected before the finish line. With 3 laps the calls give LAP 2,
    /// LAP 3, then the finish; with 1 lap the first call already shows the finish.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(3, new[] { "LAP 2", "LAP 3" })]
    public void Each_lap_shows_the_next_lap_number_and_the_last_shows_the_finish_line(int laps, string[] shown)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w, new RaceSceneOptions { Level = (l, _) => l.totalLaps = laps });
        var d = s.Data;
        // The lap text is on the first child of the lap line object.
        var text = d.lapLine!.ChildAt(0).Get<WorldLabel>()!;
        Assert.True(d.startLine!.IsSwitchedOn);

        foreach (var lap in shown)
        {
            s.Gm.ShowLapOrFinishLine();
            Assert.False(d.startLine.IsSwitchedOn);
            Assert.True(d.lapLine.IsSwitchedOn);
            Assert.False(d.finishLine!.IsSwitchedOn);
            Assert.Equal(lap, text.Text);
        }
        s.Gm.ShowLapOrFinishLine();
        Assert.True(d.finishLine!.IsSwitchedOn);
        Assert.False(d.lapLine.IsSwitchedOn);
        Assert.False(d.startLine.IsSwitchedOn);
    }

    /// <summary>
    /// Camera A starts at 0 s and B at 1 s. At 3.05 s A is off while B and the slow motion are
    /// still on; at 3.55 s the speed is back to 1; by 5.05 s B is off too. The second camera
    /// therefore does not extend the slow motion.
    /// </summary>
    [Fact]
    public void Overlapping_action_cameras_return_to_normal_speed_three_and_a_half_seconds_after_the_first()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        var a = new SceneObject("Cam A");
        var b = new SceneObject("Cam B");
        a.SwitchOn(false);
        b.SwitchOn(false);

        s.Gm.ShowAction(a);
        Assert.Equal(0.1f, w.Scale); // at once, not at the next frame
        Assert.True(a.IsSwitchedOn);
        w.Advance(1f);
        s.Gm.ShowAction(b);
        w.Advance(2.05f);
        Assert.False(a.IsSwitchedOn);
        Assert.True(b.IsSwitchedOn);
        Assert.Equal(0.1f, w.Scale);
        w.Advance(0.5f); // 3.55 s after the first
        Assert.Equal(1f, w.Scale);
        w.Advance(1.5f);
        Assert.False(b.IsSwitchedOn);
        Assert.Equal(1f, w.Scale);
    }

    /// <summary>
    /// The check comes 4 s after the camera started, past the 3.5 s at which the speed would
    /// normally be restored. In the 0 row, a restore made without looking would undo the pause. The
    /// camera must switch off there too, so its timing cannot depend on scaled time.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // the pause control
    [InlineData(1f)]   // resumed meanwhile
    public void An_action_camera_leaves_a_time_scale_set_by_someone_else_alone(float setMeanwhile)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        var cam = new SceneObject("Cam");
        cam.SwitchOn(false);
        s.Gm.ShowAction(cam);
        w.Advance(1f);
        s.Gm.HandleTimescale(setMeanwhile);
        w.Advance(3f);
        Assert.False(cam.IsSwitchedOn);
        Assert.Equal(setMeanwhile, w.Scale);
    }

    [Fact]
    public void Respawn_puts_the_car_3_units_above_the_last_zone_moving_forward_at_30()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.StartNow(w);
        var before = s.Car.Transform.Position;
        // With no zone recorded, a respawn must leave the car where it is.
        s.Gm.RespawnPlayer(); // no zone passed yet
        Assert.Equal(before, s.Car.Transform.Position);

        var zone = new SceneObject("Zone") { Tag = "RespawnZone" };
        // A yaw of 90 degrees turns the zone's forward to +X. The car is therefore expected 3
        // above (40, 1, 60), at (40, 4, 60), with velocity (30, 0, 0).
        zone.Transform.SetPose(new Vector3(40, 1, 60), EulerMath.FromEuler(0, 90, 0));
        s.Gm.UpdateRespawnZone(zone);
        s.Gm.RespawnPlayer();
        Assert.True(Vector3.Distance(new Vector3(40, 4, 60), s.Car.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(30, 0, 0), s.Body.Velocity) < 1e-2f);
    }

    /// <summary>
    /// The speeds lie on either side of the 10 km/h limit.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(12f, false)]
    public void After_a_wall_hit_a_car_at_10_kmh_or_less_respawns_2_seconds_later(float speedAfter, bool respawns)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.StartNow(w);
        var zone = new SceneObject("Zone");
        // Far from the car's start, so distance alone tells whether the respawn has happened.
        zone.Transform.Position = new Vector3(-200, 0, 0);
        s.Gm._respawnZone = zone; // the player vehicle writes the field directly
        var wall = new SceneObject("Barrier") { Tag = "Walls" };
        var above = new Vector3(-200, 3, 0);

        s.DriveAt(12f);
        w.Host.Frame();
        s.Gm.PlayerHitAnim("Walls", wall, Vector3.Zero);
        // The speed changes only after the hit was reported at 12, so the 8 row passes only if the
        // controller looks at the speed after the impact.
        s.DriveAt(speedAfter);
        // Nothing may happen by 1.9 s; the next 0.3 s then brackets the 2 s delay.
        w.Advance(1.9f);
        Assert.True(Vector3.Distance(above, s.Car.Transform.Position) > 100f);
        bool back = w.Host.RunUntil(() => Vector3.Distance(above, s.Car.Transform.Position) < 1f, 0.3f);
        Assert.Equal(respawns, back);
        // The tolerance is wider than in the direct respawn test because physics may already have
        // acted on the car.
        if (respawns) Assert.True(MathF.Abs(s.Body.Velocity.Length() - 30f) < 0.5f);
    }

    [Fact]
    public void A_bottle_on_the_third_level_arms_the_boost_buttons_with_hints_and_returns_after_3_seconds()
    {
        using var w = new RaceWorld();
        // The level index counts from 0, so 2 is the third level, the one that shows hints.
        MyGlobalValues.selectedLvl = 2;
        var s = RaceScene.Load(w);
        s.StartNow(w);
        var run = w.Host.Steps();
        run.Step("the boost buttons are found", () => ButtonsFound(run, s));
        var bottle = new SceneObject("Bottle");
        bottle.Transform.Rotation = EulerMath.FromEuler(0, 45, 0);

        // The particles must appear at the position passed in, not at the bottle's own.
        s.Gm.HandleNos(bottle, new Vector3(1, 2, 3));
        run.Step("the bottle arms the buttons and lights their hints", () =>
        {
            Assert.True(s.NosBottleSound.IsPlaying);
            Assert.False(bottle.IsSwitchedOn);
            Assert.True(s.HitParticles.IsSwitchedOn);
            Assert.Equal(new Vector3(1, 2, 3), s.HitParticles.Transform.Position);
            foreach (var b in s.NosBtnObjs)
            {
                Assert.True(b.Get<Button>()!.Usable);
                Assert.True(Hint(b).IsSwitchedOn);
            }
        });

        // The two calls are checked as a pair: afterwards the hints are out and the buttons no
        // longer usable.
        s.Gm.NOS();
        s.Gm.DisarmNosBtns();
        run.Step("the boost puts the hints out and disarms the buttons", () =>
        {
            foreach (var b in s.NosBtnObjs)
            {
                Assert.False(Hint(b).IsSwitchedOn);
                Assert.False(b.Get<Button>()!.Usable);
            }
        });

        run.Step("the bottle returns after 3 seconds", () =>
        {
            // 2.9 s away and then back within 0.2 s puts the return at about 3 s after the pickup,
            // as the steps in between let no time pass.
            run.KeepsHolding("the bottle stays away", () => !bottle.IsSwitchedOn, 2.9f);
            run.Until("the bottle is back", () => bottle.IsSwitchedOn, 0.2f);
            Assert.False(s.HitParticles.IsSwitchedOn);
        });
    }

    /// <summary>The race controller looks the boost buttons up 2 s after the start.</summary>
    private static void ButtonsFound(SceneSteps run, RaceScene s) =>
        run.Until("the race knows its boost buttons", () => s.Gm.nosBtnObj != null, 2.1f);

    /// <summary>
    /// Finds the hint by its child name, so a boost button without a child called Hint fails the
    /// test.
    /// </summary>
    private static SceneObject Hint(SceneObject boostButton) => boostButton.FindChild("Hint")!;

    [Fact]
    public void A_bottle_elsewhere_or_before_the_buttons_are_found_shows_no_hint()
    {
        using var w = new RaceWorld();
        MyGlobalValues.selectedLvl = 2;
        var s = RaceScene.Load(w);
        var early = new SceneObject("Bottle A");
        // The race has not started, so the controller has no buttons to arm; the pickup must still
        // go through without them.
        s.Gm.HandleNos(early, Vector3.Zero); // before the start: buttons not found yet
        Assert.All(s.NosBtnObjs, b => Assert.False(b.Get<Button>()!.Usable));
        Assert.True(s.HitParticles.IsSwitchedOn); // the pickup still shows

        // On any level but the third, the bottle is expected to arm the buttons and leave the
        // hints dark.
        MyGlobalValues.selectedLvl = 1;
        s.StartNow(w);
        var run = w.Host.Steps();
        run.Step("the boost buttons are found", () => ButtonsFound(run, s));
        s.Gm.HandleNos(new SceneObject("Bottle B"), Vector3.Zero);
        Assert.All(s.NosBtnObjs, b => Assert.True(b.Get<Button>()!.Usable));
        Assert.All(s.NosBtnObjs, b => Assert.False(Hint(b).IsSwitchedOn));
    }

    [Fact]
    public void The_respawn_button_pulses_on_contacts_until_it_has_been_used()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        var t = s.RespawnBtn.Transform;
        s.Gm.RespawnBtnAnim();
        w.Advance(0.05f);
        Assert.True(t.LocalScale.X < 0.99f);
        // The pulse lasts 20 * 0.1 = 2 s, so at 2.15 s it has ended and the scale must be exactly
        // one again.
        w.Advance(2.1f); // 20 loops of 0.1 s
        Assert.Equal(Vector3.One, t.LocalScale);

        // Once the first press is recorded, further contacts must not start the pulse.
        s.Gm.IsFirstTimeRespawnPressed();
        s.Gm.RespawnBtnAnim();
        w.Advance(0.05f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData(-1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(0, true, true)]
    public void The_steering_button_toward_an_obstacle_stops_taking_touches(int direction, bool left, bool right)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        // Blocking each side first means the last call has to release buttons as well as block
        // them: -1 must free the right one, and 0 must leave both free.
        s.Gm.DisableRightLeftInput(-1);
        s.Gm.DisableRightLeftInput(1);
        s.Gm.DisableRightLeftInput(direction);
        Assert.Equal(left, s.LeftImg.TakesPointer);
        Assert.Equal(right, s.RightImg.TakesPointer);
    }

    [Fact]
    public void The_vehicle_audio_switch_does_nothing_without_an_opponent_field()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.StartNow(w);
        // Waits past the 2 s mark, by which time the controller has looked up its scene objects,
        // so the mute request does not simply come too early.
        w.Advance(2.05f);
        s.Gm.MuteVechicleAudio(true);
        Assert.True(s.Gm.playerAllAudios!.IsSwitchedOn);
    }
}
