/*
 * Loads the parking scene and checks its starting state, then works it through scripted keys and a
 * simulated gamepad. A key or button presses an on-screen control, and that control changes the
 * gear, drag, camera, pause or scene; a control that is covered or hidden must ignore its key. Tap
 * is for a single press, while Hold and Release bracket a key that stays down as Advance runs
 * frames. The level index, the gear direction and the time scale are static, so loading a level
 * has to reset or correct them.
 */
using Tests.Shared;
using Game.Scenes.Parking;
using Platform.Core;
using Platform.Services;
using Platform.Vehicles;
using TamselPkg;
using Xunit;

namespace Game.Tests.Parking;

/// <summary>The parking scene's set-up and its controls, driven by keys through the on-screen controls.</summary>
public class ParkingSceneTests
{
    /// <summary>
    /// The rows give the stored index, the index played and the text. Values outside 0 to 9 go to
    /// the nearer end, so -3 becomes 0 and 42 becomes 9, and the text is the index plus one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "LEVEL : 1")]
    [InlineData(9, 9, "LEVEL : 10")]
    [InlineData(-3, 0, "LEVEL : 1")]
    [InlineData(10, 9, "LEVEL : 10")]
    [InlineData(42, 9, "LEVEL : 10")]
    public void The_level_index_is_brought_into_the_list_and_shown_from_one(int stored, int played, string shown)
    {
        using var w = new ParkingWorld();
        w.LoadParking(stored);
        // The corrected index is written back to the shared value, so later steps such as next and
        // replay count from a real level.
        Assert.Equal(played, MyGlobalValues.selectedLvl);
        Assert.Equal(shown, w.Gm.lvlNoText!.Text);
        Assert.Equal(ParkingLevels.All.Length, w.Gm.totalLvlsCount);
        Assert.Contains(ParkingLevels.All[played].Title, w.Gm.lvl!.Name);
        // The car stands on the level's start line.
        var start = w.Gm.startLine!.Transform.Position;
        // Only X and Z are compared, because the height of the car's centre need not match that of
        // the line.
        var car = w.Car.Transform.Position;
        Assert.True(MathF.Abs(start.X - car.X) < 0.3f && MathF.Abs(start.Z - car.Z) < 0.3f, "car at " + car + ", start at " + start);
    }

    /// <summary>
    /// A bad car number falls back to car 0, not to the nearest car: 99 gives 0, though a clamp
    /// would give the last one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(99, 0, true)]
    [InlineData(-1, 0, true)]
    public void The_stored_car_is_the_one_that_drives_and_a_bad_value_means_car_zero_with_one_warning(int stored, int driven, bool warns)
    {
        using var w = new ParkingWorld();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, stored);
        // Clearing the log first keeps warnings from earlier work out of the count below.
        Log.ClearRecent();
        w.LoadParking(0);
        var players = w.Gm.players!;
        // The cars are children of one object, and exactly the chosen one may be switched on.
        for (int i = 0; i < players.ChildCount; i++) Assert.Equal(i == driven, players.ChildAt(i).IsSwitchedOn);
        Assert.Same(players.ChildAt(driven), w.Gm.player);
        // The fallback applies to this scene only; the stored number stays as it was, even when it
        // is bad.
        Assert.Equal(stored, SettingsStore.ReadInt(StoredKeys.SelectedCar));
        int warnings = Log.Recent.Count(l => l.StartsWith("WARN") && l.Contains(StoredKeys.SelectedCar));
        Assert.Equal(warns ? 1 : 0, warnings);

        // The car drives: a bad stored value must not leave the scene without one.
        w.Host.Input.Hold(Key.W);
        w.Advance(1.5f);
        Assert.True(w.Car.SpeedKmh > 3f);
    }

    [Fact]
    public void The_level_starts_forward_at_normal_time_with_collection_paused_and_buttons_for_steering()
    {
        using var w = new ParkingWorld();
        // Slow time and reverse gear stand for what an earlier scene could leave behind in the
        // static values, so the checks below fail if loading does not reset them.
        GameTime.TimeScale = 0.3f;
        MyGlobalValues.direction = -1;
        w.LoadParking(0);
        Assert.Equal(1f, w.Scale);
        Assert.Equal(1, MyGlobalValues.direction);
        Assert.False(Memory.AutomaticCollection);
        Assert.Equal(SteeringMode.Buttons, DrivingControls.SteeringMode);
        Assert.Equal(InputScheme.Touch, DrivingControls.InputScheme);
        Assert.Equal("0/3", w.Gm.playerHitText!.Text);
        Assert.False(w.ResultShown);
        Assert.False(w.NextShown);
    }

    [Theory]
    [InlineData(Key.W, "Gas")]
    [InlineData(Key.Up, "Gas")]
    [InlineData(Key.A, "Left")]
    [InlineData(Key.Right, "Right")]
    public void A_held_driving_key_rings_its_on_screen_control_only_while_it_is_held(Key key, string ringed)
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        w.Advance(0.2f);
        string[] names = { "Gas", "Left", "Right" };
        var resting = new float[names.Length];
        // The resting widths are measured, not written as numbers, so a change of style does not
        // break the test.
        for (int i = 0; i < names.Length; i++) resting[i] = BorderOf(names[i]);

        w.Host.Input.Hold(key);
        w.Advance(0.5f);
        // The two sides must agree: the ringed control differs from its resting width and the
        // others do not. With W held, Gas must have changed while Left and Right have not.
        for (int i = 0; i < names.Length; i++)
            Assert.True((names[i] == ringed) == (BorderOf(names[i]) != resting[i]), names[i] + " ring with " + key);

        w.Host.Input.Release(key);
        // The wait lets the ring go fully back, since the widths are then compared for exact
        // equality.
        w.Advance(0.6f);
        for (int i = 0; i < names.Length; i++) Assert.Equal(resting[i], BorderOf(names[i]));
    }

    /// <summary>
    /// Looks the control up by its name in the scene. A renamed or missing object ends in a null
    /// reference here, not in a width of zero.
    /// </summary>
    private static float BorderOf(string control) =>
        SceneObject.FindNamed("Controller Buttons")!.FindChild(control)!.Get<Platform.UI.Image>()!.BorderWidth;

    [Fact]
    public void Escape_pauses_and_resumes_and_keys_of_covered_controls_do_nothing_while_paused()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        // The pause panel is a sibling of the result panel, so it is reached through their common
        // parent.
        var pause = w.Gm.gameoverPanel!.Parent!.FindChild("Pause Panel")!;
        w.Tap(ParkingHud.PauseKey);
        Assert.Equal(0f, w.Scale);
        Assert.True(pause.IsSwitchedOn);

        // The camera and gear controls lie under the pause panel.
        var chase = SceneObject.FindFirst<ChaseCamera>()!;
        w.Tap(ParkingHud.CameraKey);
        w.Tap(ParkingHud.ForwardKey);
        Assert.False(chase.TopDown);

        // The same key closes the panel, so it has to keep working while the other keys are
        // blocked.
        w.Tap(ParkingHud.PauseKey);
        Assert.Equal(1f, w.Scale);
        Assert.False(pause.IsSwitchedOn);
    }

    [Fact]
    public void Behind_the_pause_and_result_panels_the_driving_keys_do_not_drive()
    {
        using var w = new ParkingWorld();
        // A level with nothing but a start line leaves no obstacle to stop the car and spoil the
        // speed checks.
        w.LoadParking(b => b.StartLine(0, 0, 0));
        w.Tap(ParkingHud.PauseKey);
        // W goes down during the pause and stays down. The car must answer it once resumed,
        // without a fresh press.
        w.Host.Input.Hold(Key.W);
        w.Tap(ParkingHud.PauseKey);
        Assert.Equal(1f, w.Scale);
        w.Advance(1.5f);
        Assert.True(w.Car.SpeedKmh > 5f, "drives once resumed");

        for (int i = 0; i < 3; i++) w.Gm.Fail();
        Assert.Equal(1f, w.Scale);
        // Time still runs at scale 1 behind the result panel, so the car can only slow down if the
        // held W no longer reaches it. Four seconds are enough for it to roll out.
        w.Advance(4f);
        Assert.True(w.Car.SpeedKmh < 1f, "still driving behind the result panel at " + w.Car.SpeedKmh + " km/h");
    }

    [Fact]
    public void C_switches_between_the_chase_and_the_top_down_view()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        var chase = SceneObject.FindFirst<ChaseCamera>()!;
        Assert.False(chase.TopDown);
        w.Tap(ParkingHud.CameraKey);
        Assert.True(chase.TopDown);
        // The switch is immediate, but the camera needs frames to take up its place above the car.
        w.Advance(0.1f);
        var cam = chase.Transform.Position;
        var car = w.Car.Transform.Position;
        Assert.True(cam.Y - car.Y > 15f, "camera at " + cam + ", car at " + car);
        w.Tap(ParkingHud.CameraKey);
        Assert.False(chase.TopDown);
    }

    [Fact]
    public void In_reverse_gear_the_chase_view_swings_round_to_look_where_the_car_goes()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        var chase = SceneObject.FindFirst<ChaseCamera>()!;
        // Projects the offset from car to camera on the car's forward direction: -3 is three
        // metres behind the centre, +3 is three metres in front. This holds whichever way the
        // level's start faces.
        float Ahead() => System.Numerics.Vector3.Dot(chase.Transform.Position - w.Car.Transform.Position, w.Car.Transform.Forward);
        w.Advance(0.5f);
        Assert.True(Ahead() < -3f);

        w.Tap(ParkingHud.ReverseKey);
        // The swing takes time, so the side is checked only after a second and a half.
        w.Advance(1.5f);
        Assert.True(Ahead() > 3f, "camera " + Ahead() + " m ahead of the car");

        // Top-down keeps the nose up the screen; back in the chase view it looks backwards again.
        w.Tap(ParkingHud.CameraKey);
        // The car is still in reverse here, so a yaw of 0 shows that the top-down view drops the
        // backward look.
        Assert.Equal(0f, chase.YawAngle);
        w.Tap(ParkingHud.CameraKey);
        w.Tap(ParkingHud.ForwardKey);
        w.Advance(1.5f);
        Assert.True(Ahead() < -3f);
    }

    [Fact]
    public void A_gear_key_chooses_its_gear_as_it_goes_down_not_when_it_is_let_go()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        w.Advance(0.5f);
        var keys = w.Host.Input;
        // Reverse comes first because the level starts in forward gear; in this order both presses
        // have a change to make.
        foreach (var (key, gear) in new[] { (ParkingHud.ReverseKey, -1), (ParkingHud.ForwardKey, 1) })
        {
            keys.Hold(key);
            w.Host.Frame();
            w.Host.Frame();
            // The key is still down after two frames, so a gear chosen only on release would not
            // have changed yet.
            Assert.Equal(gear, MyGlobalValues.direction);
            w.Advance(0.5f);
            keys.Release(key);
            w.Host.Frame();
            // Letting go must neither undo the gear nor choose it again.
            Assert.Equal(gear, MyGlobalValues.direction);
        }
    }

    [Fact]
    public void Space_holds_the_brake_control_which_raises_the_cars_drag_until_released()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        Assert.Equal(ParkingVehicles.NormalDrag, w.Body.LinearDamping);
        // The brake works only while held: the body's damping is set to BrakeDrag and goes back to
        // NormalDrag on release, with no value kept in between.
        w.Host.Input.Hold(ParkingHud.BrakeKey);
        w.Advance(0.1f);
        Assert.Equal(ParkingVehicles.BrakeDrag, w.Body.LinearDamping);
        w.Host.Input.Release(ParkingHud.BrakeKey);
        w.Advance(0.1f);
        Assert.Equal(ParkingVehicles.NormalDrag, w.Body.LinearDamping);
    }

    [Fact]
    public void The_result_panels_keys_act_only_once_it_is_shown()
    {
        using var w = new ParkingWorld();
        w.LoadParking(2);
        w.Tap(ParkingHud.MenuKey);
        w.Tap(ParkingHud.NextKey);
        // Completes any load that the hidden controls might have started, so a wrong press would
        // show up as another level or a menu load.
        w.FinishSceneChange();
        Assert.Equal(0, w.MenuLoads);
        Assert.Equal("LEVEL : 3", w.Gm.lvlNoText!.Text);
        Assert.Equal(2, MyGlobalValues.selectedLvl);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_panel_names_the_keys_of_the_controls_it_shows(bool win)
    {
        using var w = new ParkingWorld();
        w.LoadParking(1);
        if (win) w.PutInBay();
        else for (int i = 0; i < 3; i++) w.Gm.Fail();
        w.Host.Frame();
        var keys = w.Gm.gameoverPanel!.FindChild("Result Box")!.FindChild("Result Keys")!.Get<Platform.UI.Label>()!.Text;
        // The next control appears only after a win, so its key may be named only then. Replay and
        // menu are offered in both cases.
        Assert.Equal(win, keys.Contains("Enter next"));
        Assert.Contains("R replay", keys);
        Assert.Contains("M menu", keys);
    }

    /// <summary>Keys as scripted, and a gamepad whose buttons the test holds.</summary>
    private sealed class WithGamepad(ScriptedInput keys) : IInputSource
    {
        /// <summary>
        /// Buttons stay down from frame to frame until the test removes them from this set.
        /// </summary>
        public readonly HashSet<GamepadButton> Held = new();

        public void Poll(InputState into)
        {
            keys.Poll(into);
            into.GamepadPresent = true;
            // Writes the state of each button on each poll, including those not held. Otherwise a
            // button taken out of Held could stay down in the input state.
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) into.SetGamepadButton(b, Held.Contains(b));
        }
    }

    [Fact]
    public void The_gamepads_buttons_press_the_same_controls_as_the_keys()
    {
        using var w = new ParkingWorld();
        w.LoadParking(0);
        var pad = new WithGamepad(w.Host.Input);
        // The wrapper still polls the host's scripted keys, so helpers that use keys go on working
        // after the swap.
        w.Engine.Input.Source = pad;
        // One frame with the button down and one with it up give the control both edges of a
        // press. Settle comes first, to keep a press apart from what went before.
        void Press(GamepadButton b) { w.Settle(); pad.Held.Add(b); w.Host.Frame(); pad.Held.Remove(b); w.Host.Frame(); }
        var chase = SceneObject.FindFirst<ChaseCamera>()!;

        Press(GamepadButton.LeftShoulder);
        Assert.Equal(-1, MyGlobalValues.direction);
        Press(GamepadButton.RightShoulder);
        Assert.Equal(1, MyGlobalValues.direction);
        Press(GamepadButton.DPadUp);
        Assert.True(chase.TopDown);
        // The brake is a held control, so East stays down over several frames; Press would let it
        // go after one.
        pad.Held.Add(GamepadButton.East);
        w.Advance(0.1f);
        Assert.Equal(ParkingVehicles.BrakeDrag, w.Body.LinearDamping);
        pad.Held.Remove(GamepadButton.East);
        w.Advance(0.1f);
        Assert.Equal(ParkingVehicles.NormalDrag, w.Body.LinearDamping);
        Press(GamepadButton.Start);
        Assert.Equal(0f, w.Scale);
        Press(GamepadButton.Start);
        Assert.Equal(1f, w.Scale);

        w.PutInBay();
        // With the result panel open, South presses next: index 0 was won, so index 1 loads and is
        // shown as level 2.
        Press(GamepadButton.South);
        w.FinishSceneChange();
        Assert.Equal("LEVEL : 2", w.Gm.lvlNoText!.Text);
    }

    [Fact]
    public void A_driving_frame_allocates_nothing()
    {
        using var w = new ParkingWorld();
        w.LoadParking(b => b.StartLine(0, 0, 0));
        // Round and round on full lock, at parking pace; the first laps warm up the sounds' voices.
        w.Host.Input.Hold(Key.W);
        w.Host.Input.Hold(Key.A);
        w.Advance(8f);
        // Measured only after eight seconds of driving, so that first-time allocations such as the
        // sound voices are already made.
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 100; i++) w.Host.Frame(); }, "100 parking frames");
        // Guards the measurement: a car that had stopped or hit something would not have been an
        // ordinary driving frame.
        Assert.True(w.Car.SpeedKmh > 5f);
        Assert.Equal(0, w.Gm.failCounter);
    }
}
