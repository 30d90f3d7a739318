/*
 * Covers the race from the start signal onward: releasing the car, auto race and brake layout,
 * steering choice, speed readout, arrow scroll and camera yaw. Tests load a scene through
 * RaceScene.Load, call GameManager methods or write SettingsStore, then advance simulated time and
 * read the scene's parts. Auto race ties several of these together, as one stored flag decides the
 * permanent throttle, the gas button, the marker and the side of the brake group. Delays run on
 * game time, so a time scale of 0 holds them back.
 */
using Tests.Shared;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Services;
using Platform.UI;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

public class RaceStartTests
{
    /// <summary>
    /// The start is asked for three times, twice on the manager and once through a CountDown, yet
    /// may be raised only once. The checks at 0.45 s and 0.55 s bracket the half-second delay.
    /// </summary>
    [Fact]
    public void The_start_is_raised_once_half_a_second_after_the_call_and_frees_the_car()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.Body.Locks = BodyLocks.All; // the scene holds the car still
        // The counter must exist before the first StartGame, or an early start would be missed.
        using var starts = new RaceStartCounter();
        w.Advance(0.1f);
        s.Gm.StartGame();
        s.Gm.StartGame();
        new SceneObject("countdown").Add<CountDown>().StartGame();
        w.Advance(0.45f);
        Assert.Equal(0, starts.Count);
        w.Advance(0.1f);
        Assert.Equal(1, starts.Count);
        Assert.True(s.Controller.PermanentThrottle);
        Assert.False(s.GasBtn.IsSwitchedOn);
        Assert.Equal(BodyLocks.None, s.Body.Locks);
        Assert.False(s.DrivingCanvas.Enabled);

        // The driving canvas is still off just after the start and must be on within the next 2 s;
        // the wait also shows that no second start follows.
        w.Advance(2f);
        Assert.Equal(1, starts.Count);
        Assert.True(s.DrivingCanvas.Enabled);
        Assert.True(s.UiBtnsCanvas.Enabled);
        Assert.False(s.TimerCanvas!.Enabled); // not a timed level
        Assert.Equal(s.NosBtnObjs, s.Gm.nosBtnObj);
        Assert.Same(s.Car.FindChild("All Audio Sources"), s.Gm.playerAllAudios);
        var audios = s.Gm.playerAllAudios!;
        // These sound sources are picked by child position, so reordering the children under "All
        // Audio Sources" would move the blend values to other sounds.
        Assert.Equal(0.75f, audios.ChildAt(8).Get<Platform.Audio.SoundSource>()!.WorldBlend);
        Assert.Equal(0.5f, audios.ChildAt(9).Get<Platform.Audio.SoundSource>()!.WorldBlend);
        Assert.Equal(0.5f, audios.ChildAt(12).Get<Platform.Audio.SoundSource>()!.WorldBlend);
    }

    /// <summary>
    /// Manual throttle is stored, yet the car keeps full throttle from the start until 10 s into
    /// the scene. Then the gas button comes back. The 1 s before and the 8.6 s after add up to 9.6
    /// s; the time StartNow takes supplies the rest.
    /// </summary>
    [Fact]
    public void A_rolling_start_keeps_full_throttle_until_the_manual_setting_takes_over_at_10_seconds()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, 0);
        var s = RaceScene.Load(w);
        w.Advance(1f);
        s.StartNow(w);
        Assert.True(s.Controller.PermanentThrottle);
        w.Advance(8.6f); // just past 10 s after the first frame
        Assert.False(s.Controller.PermanentThrottle);
        Assert.True(s.GasBtn.IsSwitchedOn);
        Assert.False(s.AutoMarker.IsSwitchedOn);
    }

    /// <summary>
    /// By 12 s the 10 s handover has passed, so the start must not force full throttle again. The
    /// gas button is the opposite of the throttle: shown only when the player has to press it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_late_start_keeps_the_stored_throttle_setting(int auto, bool throttle)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, auto);
        var s = RaceScene.Load(w);
        w.Advance(12f);
        Assert.Equal(throttle, s.AutoMarker.IsSwitchedOn);
        s.StartNow(w);
        Assert.Equal(throttle, s.Controller.PermanentThrottle);
        Assert.Equal(!throttle, s.GasBtn.IsSwitchedOn);
    }

    /// <summary>
    /// Only a stored 1 turns into 0; anything else, such as 5, turns into 1. The argument does not
    /// choose the result: false is passed in all three cases, and two of them end with auto race
    /// on.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    public void The_auto_race_toggle_flips_the_stored_value(int stored, int after)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, stored);
        var s = RaceScene.Load(w);
        w.Advance(0.1f);
        s.Gm.HandleAutoRace(false);
        // The flip is applied after a short delay, not within the call.
        w.Advance(0.05f);
        Assert.Equal(after, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
        Assert.Equal(after == 1, s.AutoMarker.IsSwitchedOn);
        Assert.Equal(after == 1, s.Controller.PermanentThrottle);
        Assert.Equal(after != 1, s.GasBtn.IsSwitchedOn);
    }

    [Theory]
    [InlineData(1, 0, -5f)]
    [InlineData(0, 1, 5f)]
    public void The_auto_race_control_moves_the_brake_group_to_the_side_of_the_new_setting(int stored, int after, float x)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, stored);
        var s = RaceScene.Load(w);
        w.Advance(0.1f);
        s.Gm.ToggleAutoRace();
        // The group moves at once, before the stored value has changed, so its side must come from
        // the setting about to be stored: 1 becomes 0 and x goes to -5.
        Assert.Equal(new Vector3(x, 0, 0), s.CarRightCtrl.Transform.Position);
        w.Advance(0.05f);
        Assert.Equal(after, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
    }

    /// <summary>
    /// The toggle's delay counts game time, so 2 s with the scale at 0 change nothing. The request
    /// is kept, not dropped, and is applied shortly after the scale returns to 1.
    /// </summary>
    [Fact]
    public void A_toggle_while_paused_takes_effect_only_after_the_pause()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, 1);
        var s = RaceScene.Load(w);
        w.Advance(0.1f);
        s.Gm.HandleTimescale(0f);
        s.Gm.HandleAutoRace(false);
        w.Advance(2f);
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
        s.Gm.HandleTimescale(1f);
        w.Advance(0.05f);
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.IsAutoRace));
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(0, -5f)]
    public void The_brake_group_starts_on_the_side_of_the_stored_setting(int auto, float x)
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsAutoRace, auto);
        var s = RaceScene.Load(w);
        // A single frame is enough: the side is set as the scene starts, with no toggle and no
        // start signal.
        w.Host.Frame();
        Assert.Equal(new Vector3(x, 0, 0), s.CarRightCtrl.Transform.Position);
    }

    [Fact]
    public void Brake_buttons_sit_right_with_auto_race_and_left_without()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.Gm.HandleRaceBrakeBtns(true);
        Assert.Equal(new Vector3(5, 0, 0), s.CarRightCtrl.Transform.Position);
        s.Gm.HandleRaceBrakeBtns(false);
        Assert.Equal(new Vector3(-5, 0, 0), s.CarRightCtrl.Transform.Position);
    }

    /// <summary>
    /// With interface rectangles only the marker's anchors and position are taken over. The markers
    /// are 10 by 10, so copying the size as well would shrink the 300 by 120 group. The group
    /// begins on the right, so the left side is asked for first to make the move visible.
    /// </summary>
    [Fact]
    public void An_interface_brake_group_takes_the_marker_rectangle_point_and_keeps_its_size()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        var group = s.CarRightCtrl.Add<UiRect>();
        group.Apply(Place.BottomRight(40, 40, 300, 120));
        var right = s.CarRightRightPos.Add<UiRect>();
        right.Apply(Place.BottomRight(40, 40, 10, 10));
        var left = s.CarRightLeftPos.Add<UiRect>();
        left.Apply(Place.BottomLeft(60, 30, 10, 10));

        s.Gm.HandleRaceBrakeBtns(false);
        Assert.Equal(new Vector2(300, 120), group.Size);
        Assert.Equal(left.AnchorFrom, group.AnchorFrom);
        Assert.Equal(left.Position, group.Position);
        s.Gm.HandleRaceBrakeBtns(true);
        Assert.Equal(new Vector2(300, 120), group.Size);
        Assert.Equal(right.AnchorTo, group.AnchorTo);
        Assert.Equal(right.Position, group.Position);
    }

    /// <summary>
    /// The flag is stored inverted: 0 means tilt and 1 means buttons, so a missing key, read as 0,
    /// also means tilt.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_steering_switch_stores_the_inverse_flag(bool tilt, int stored)
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.Gm.SwitchCarCtrl(tilt);
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.IsTiltCtrl));
        Assert.Equal(tilt ? SteeringMode.Tilt : SteeringMode.Buttons, DrivingControls.SteeringMode);
    }

    [Theory]
    [InlineData(87.34521f, "87.34521")]
    [InlineData(120f, "120")]
    [InlineData(0f, "0")]
    [InlineData(1234.5678f, "1234.568")]
    public void The_speed_readout_is_a_general_number_with_up_to_seven_digits(float kmh, string text)
    {
        using var w = new RaceWorld();
        var label = new SceneObject("speed").Add<Label>();
        // Another value is shown first, so the second call has to replace existing text. For
        // 1234.5678 seven digits leave three decimals, rounded to 1234.568; 120 gets no trailing
        // zeros.
        SpeedReadout.Show(label, 1f);
        SpeedReadout.Show(label, kmh);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void The_speed_readout_follows_the_car_and_allocates_nothing_per_frame()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.StartNow(w);
        s.DriveAt(87f);
        w.Host.Frame();
        // The driven speed need not come out at exactly 87, so the text is compared with what the
        // controller itself reports.
        Assert.InRange(s.Controller.SpeedKmh, 80f, 90f);
        Assert.Equal(s.Controller.SpeedKmh.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), s.LvlText.Text);

        // Warm up, then measure frames in which the shown speed changes every frame.
        for (int i = 0; i < 120; i++) { s.DriveAt(50f + i * 0.37f); w.Host.Frame(); }
        // The buffer and counters are created outside the measured action, and the comparison and
        // copy work on spans, so the bookkeeping adds no allocation of its own.
        var last = new char[32];
        int lastLength = 0;
        int changes = 0, frames = 0;
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 40; i++, frames++)
            {
                // The frame count lives outside the action, so the speeds carry on if it is run
                // again. They rise by 0.37 per frame from 90 to about 134, then start over.
                s.DriveAt(90f + (frames % 120) * 0.37f);
                w.Host.Frame();
                var shown = s.LvlText.Chars;
                if (!shown.SequenceEqual(last.AsSpan(0, lastLength)))
                {
                    changes++;
                    shown.CopyTo(last);
                    lastLength = shown.Length;
                }
            }
        }, "40 frames of a changing speed readout");
        // Without this the allocation check could pass on a readout that never changed. For 40
        // frames the bar is 26 (80 / 3 rounded down), so at least 27 must show a new speed.
        Assert.True(changes > frames * 2 / 3, changes + " changes in " + frames + " frames"); // a frame without a physics step shows the same speed
    }

    [Fact]
    public void The_arrows_scroll_one_texture_width_per_second_of_game_time()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        w.Advance(1f);
        // One second moves the offset by -1; the 0.02 either way allows for about one frame at 60
        // per second. The same range after a paused second shows that the scroll stood still.
        Assert.InRange(s.ArrowMat.AlbedoOffset.X, -1.02f, -0.98f);
        Assert.Equal(1f, s.ArrowMat.AlbedoOffset.Y);
        s.Gm.HandleTimescale(0f);
        w.Advance(1f);
        Assert.InRange(s.ArrowMat.AlbedoOffset.X, -1.02f, -0.98f);
    }

    /// <summary>
    /// Each frame closes 0.025 of the remaining gap. From 0 toward 10 the first frame adds 0.25,
    /// the second 9.75 × 0.025, or about 0.244, which gives roughly 0.494.
    /// </summary>
    [Fact]
    public void The_camera_yaw_eases_toward_the_steering_target()
    {
        using var w = new RaceWorld();
        SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, 1); // buttons: the yaw target comes from the buttons
        var s = RaceScene.Load(w);
        w.Advance(1f / 60f);
        s.Gm.TouchCtrlYawInput(10f);
        s.Chase.YawAngle = 0f;
        w.Host.Frame();
        Assert.Equal(0.25f, s.Chase.YawAngle, 4);
        w.Host.Frame();
        Assert.Equal(0.25f + 9.75f * 0.025f, s.Chase.YawAngle, 4);

        // The flag is written straight to the store while the race runs, without SwitchCarCtrl,
        // and the yaw must still change its source.
        SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, 0); // tilt: 1.5 × the tilt input (the steering keys on a desktop)
        w.Host.Input.Hold(Key.A);
        w.Advance(1f);
        Assert.Equal(-1f, s.Controls.TiltInput, 3);
        // The yaw moved during the second that brought the input to -1, so it is put back to 0.
        // One frame toward -1.5 then gives -0.0375.
        s.Chase.YawAngle = 0f;
        w.Host.Frame();
        Assert.Equal(-1.5f * 0.025f, s.Chase.YawAngle, 4);
    }
}
