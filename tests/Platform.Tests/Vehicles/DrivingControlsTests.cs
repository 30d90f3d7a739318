/*
 * Drives a spawned car through DrivingControls and checks what arrives at the car from keys,
 * on-screen buttons and a gamepad. Input is set first and then the physics is stepped, since the
 * car's amounts are read after a step; steering by key builds up over several steps, while gas,
 * brake and handbrake are expected at once. The steering mode is static and outlives a test, so it
 * is saved on construction and put back in Dispose.
 */
using Platform.Vehicles;
using Xunit;
using Platform.Core;

namespace Platform.Tests.Vehicles;

public class DrivingControlsTests : IDisposable
{
    private readonly VehicleFixture _f = new();
    private readonly DrivingControls _controls;
    /// <summary>
    /// Read by the field initializer, before a test can switch the mode, so Dispose can restore it.
    /// </summary>
    private readonly SteeringMode _mode = DrivingControls.SteeringMode;

    /// <summary>
    /// The car is spawned first and never handed to the controls; the tests rely on the controls
    /// finding it by themselves.
    /// </summary>
    public DrivingControlsTests()
    {
        _f.Spawn();
        _controls = new SceneObject("Driving Controls").Add<DrivingControls>();
    }

    public void Dispose()
    {
        DrivingControls.UseSteering(_mode);
        _f.Dispose();
    }

    private Platform.Core.ScriptedInput Keys => _f.Physics.Host.Input;

    [Fact]
    public void Keys_drive_the_scenes_car_and_steering_ramps_to_full_lock()
    {
        Keys.Hold(Key.W);
        Keys.Hold(Key.D);
        _f.Physics.Step();
        Assert.Same(_f.Car, _controls.Vehicle);
        Assert.Equal(1f, _f.Car.GasAmount);
        // After one step the gas is already full while the steering has barely begun to build.
        Assert.InRange(_f.Car.SteerAmount, 0.01f, 0.2f);
        _f.Physics.Step(30);
        Assert.InRange(_controls.TiltInput, 0.9f, 1f);
        Assert.Equal(_controls.TiltInput, _f.Car.SteerAmount);

        // Changes to the arrow keys and the opposite direction, so the steering must cross from
        // full right to full left within the 40 steps.
        Keys.ReleaseAll();
        Keys.Hold(Key.Left);
        Keys.Hold(Key.Down);
        _f.Physics.Step(40);
        Assert.True(_controls.TiltInput < -0.9f);
        Assert.Equal(0f, _f.Car.GasAmount);
        Assert.Equal(1f, _f.Car.BrakeAmount);
        // Braking by key must not pull the handbrake as well.
        Assert.Equal(0f, _f.Car.HandbrakeAmount);
        Keys.ReleaseAll();
        _f.Physics.Step(20);
        Assert.Equal(0f, _controls.TiltInput);
    }

    /// <summary>
    /// Keys are on or off, so the steering they give is shaped in time: a tap is a small
    /// correction, a key held builds to full lock, and letting go brings the wheel back at once.
    /// </summary>
    [Theory]
    [InlineData(5, 0.03f, 0.2f)]      // a tap of a tenth of a second
    [InlineData(12, 0.25f, 0.7f)]     // a quarter second
    [InlineData(40, 0.99f, 1f)]       // held on
    public void A_steering_key_ramps_in_by_how_long_it_is_held_and_out_when_let_go(int steps, float atLeast, float atMost)
    {
        // A step is 0.02 s by the times given with the cases, so 5, 12 and 40 steps hold the key
        // for 0.1, 0.24 and 0.8 s.
        Keys.Hold(Key.D);
        _f.Physics.Step(steps);
        Assert.InRange(_f.Car.SteerAmount, atLeast, atMost);
        Keys.ReleaseAll();
        // The same 12 steps must bring the steering to exactly 0 from all three depths, full lock
        // included.
        _f.Physics.Step(12);
        Assert.Equal(0f, _f.Car.SteerAmount);
        // A second tap starts small again.
        Keys.Hold(Key.A);
        _f.Physics.Step(5);
        Assert.InRange(_f.Car.SteerAmount, -0.2f, -0.03f);
    }

    /// <summary>
    /// Keys and the on-screen gas button stay held throughout. They count for nothing while the
    /// screen holds the input, and act again afterwards without a new press.
    /// </summary>
    [Fact]
    public void While_a_full_screen_layer_holds_the_keys_the_car_gets_no_input_and_gets_it_back_after()
    {
        Keys.Hold(Key.W);
        Keys.Hold(Key.D);
        _f.Physics.Host.Engine.Input.HeldByScreen = true;
        _controls.SetButton(DrivingButton.Gas, true);
        _f.Physics.Step(20);
        Assert.Equal(0f, _f.Car.GasAmount);
        Assert.Equal(0f, _f.Car.SteerAmount);
        Assert.Equal(0f, _controls.Gas);

        _f.Physics.Host.Engine.Input.HeldByScreen = false;
        _f.Physics.Step(20);
        Assert.Equal(1f, _f.Car.GasAmount);
        Assert.True(_f.Car.SteerAmount > 0.3f);
    }

    [Fact]
    public void On_screen_buttons_feed_the_car_and_a_blocked_steering_button_stops_acting()
    {
        DrivingControls.UseSteering(SteeringMode.Buttons);
        _controls.SetButton(DrivingButton.Gas, true);
        _controls.SetButton(DrivingButton.Right, true);
        _f.Physics.Step(40);
        Assert.Equal(1f, _f.Car.GasAmount);
        Assert.True(_f.Car.SteerAmount > 0.6f);
        // Button steering reaches the car without passing through TiltInput, which stays 0 in this
        // mode.
        Assert.Equal(0f, _controls.TiltInput);

        // The obstacle side's button stops taking touches: it lets go at once.
        _controls.SetButtonBlocked(DrivingButton.Right, true);
        _f.Physics.Step(30);
        Assert.Equal(0f, _f.Car.SteerAmount);
        // A press made while the button is blocked is dropped, not stored, so IsHeld stays false.
        _controls.SetButton(DrivingButton.Right, true);
        _f.Physics.Step(5);
        Assert.Equal(0f, _f.Car.SteerAmount);
        Assert.False(_controls.IsHeld(DrivingButton.Right));

        // The keys still steer, and once unblocked a new press acts again.
        Keys.Hold(Key.Right);
        // Blocking covers the on-screen button, not the direction: the right arrow key still
        // steers right in Buttons mode.
        _f.Physics.Step(10);
        Assert.True(_f.Car.SteerAmount > 0.2f);
        Keys.ReleaseAll();
        _controls.SetButtonBlocked(DrivingButton.Right, false);
        _controls.SetButton(DrivingButton.Right, true);
        _controls.SetButton(DrivingButton.Gas, false);
        _f.Physics.Step(20);
        Assert.True(_f.Car.SteerAmount > 0.5f);
        Assert.Equal(0f, _f.Car.GasAmount);
    }

    public enum HandbrakeSource { SpaceKey, OnScreenButton, GamepadButton }

    [Theory]
    [InlineData(HandbrakeSource.SpaceKey)]
    [InlineData(HandbrakeSource.OnScreenButton)]
    [InlineData(HandbrakeSource.GamepadButton)]
    public void The_handbrake_is_held_while_its_control_is_and_leaves_the_brake_alone(HandbrakeSource source)
    {
        var input = _f.Physics.Host.Engine.Input;
        // Presses or releases the control under test, so that one body serves all three sources.
        void Hold(bool down)
        {
            switch (source)
            {
                case HandbrakeSource.SpaceKey: if (down) Keys.Hold(Key.Space); else Keys.Release(Key.Space); break;
                case HandbrakeSource.OnScreenButton: _controls.SetButton(DrivingButton.Handbrake, down); break;
                case HandbrakeSource.GamepadButton: input.GamepadPresent = true; input.SetGamepadButton(GamepadButton.East, down); break;
            }
        }
        try
        {
            Hold(true);
            _f.Physics.Step(3);
            Assert.Equal(1f, _f.Car.HandbrakeAmount);
            Assert.Equal(0f, _f.Car.BrakeAmount);
            Assert.Equal(1f, _controls.Handbrake);
            // IsHeld reports on-screen buttons, so it stays false for the key and the gamepad
            // although the handbrake is on.
            Assert.Equal(source == HandbrakeSource.OnScreenButton, _controls.IsHeld(DrivingButton.Handbrake));
            _f.Physics.Step(20);
            Assert.Equal(1f, _f.Car.HandbrakeAmount);

            Hold(false);
            // One step is enough to let go; unlike steering, the handbrake does not ease out.
            _f.Physics.Step();
            Assert.Equal(0f, _f.Car.HandbrakeAmount);
            Assert.False(_controls.IsHeld(DrivingButton.Handbrake));
        }
        finally
        {
            // Runs even when an assertion fails, so the pad is let go and removed before the
            // fixture is disposed.
            input.SetGamepadButton(GamepadButton.East, false);
            input.GamepadPresent = false;
        }
    }

    /// <summary>
    /// No release is ever sent for the button, so switching the object off and on has to clear it.
    /// </summary>
    [Fact]
    public void Hiding_the_controls_lets_go_of_a_held_handbrake_button()
    {
        _controls.SetButton(DrivingButton.Handbrake, true);
        _f.Physics.Step();
        Assert.Equal(1f, _f.Car.HandbrakeAmount);
        _controls.Object.SwitchOn(false);
        _controls.Object.SwitchOn(true);
        _f.Physics.Step();
        Assert.False(_controls.IsHeld(DrivingButton.Handbrake));
        Assert.Equal(0f, _f.Car.HandbrakeAmount);
    }

    /// <summary>
    /// The stick is already analog, so its value goes through unchanged in a single step, without
    /// the ramp that keys get.
    /// </summary>
    [Fact]
    public void A_gamepad_stick_is_the_analog_tilt_value_and_triggers_are_throttle_and_brake()
    {
        var input = _f.Physics.Host.Engine.Input;
        input.GamepadPresent = true;
        input.GamepadSteer = -0.5f;
        input.GamepadThrottle = 0.7f;
        _f.Physics.Step();
        Assert.Equal(-0.5f, _controls.TiltInput);
        Assert.Equal(-0.5f, _f.Car.SteerAmount);
        Assert.Equal(0.7f, _f.Car.GasAmount, 3);
        input.GamepadPresent = false;
    }

    [Fact]
    public void A_car_under_external_control_is_left_alone()
    {
        _f.Car.ExternalControl = true;
        // Leaves the controls without a car, so the check also covers how they come by one.
        _controls.Vehicle = null;
        _f.Car.GasAmount = 0.3f;
        Keys.Hold(Key.Up);
        _f.Physics.Step(5);
        Assert.Equal(0.3f, _f.Car.GasAmount);
        // The controls still read the key in full; just the writing to the car is held back, which
        // keeps its 0.3.
        Assert.Equal(1f, _controls.Gas);
    }

    [Fact]
    public void The_registry_lists_each_car_once_until_removed()
    {
        // Starts from an empty registry, so the count does not depend on what was registered
        // earlier. One Remove must then empty it, although the car was added twice.
        VehicleRegistry.Clear();
        VehicleRegistry.Add(_f.Car);
        VehicleRegistry.Add(_f.Car);
        Assert.Equal(1, VehicleRegistry.Count);
        VehicleRegistry.Remove(_f.Car);
        Assert.Empty(VehicleRegistry.Vehicles);
    }
}
