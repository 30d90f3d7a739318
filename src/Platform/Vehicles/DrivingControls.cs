using Platform.Core;

namespace Platform.Vehicles;

/// <summary>The on-screen driving buttons. New ones go at the end: scenes keep their indexes.</summary>
public enum DrivingButton { Gas, Brake, Left, Right, Handbrake }

/// <summary>
/// How steering is offered. Tilt: analog steering from the keyboard or a gamepad stick (the desktop
/// has no tilt sensor), with the on-screen steering buttons hidden. Buttons: the on-screen steering
/// buttons are shown; the keys still steer.
/// </summary>
public enum SteeringMode { Tilt, Buttons }

/// <summary>Keyboard and gamepad only, or with the on-screen (touch) controls shown and clickable.</summary>
public enum InputScheme { Keyboard, Touch }

/// <summary>
/// The scene's driving controls: reads keys (by default arrows or W/A/S/D, Space for the handbrake;
/// the scene may set the player's own), the gamepad (left stick, triggers, a face button for the
/// handbrake) and the on-screen buttons, and feeds the active vehicle every physics step.
/// The keyboard always works. A vehicle under external control is left alone.
/// </summary>
/// <remarks>
/// The scene wires its buttons' press and release to <see cref="SetButton"/>. A steering button
/// whose image stops taking touches is blocked with <see cref="SetButtonBlocked"/>: it stops acting
/// at once, and acts again only when pressed anew after it is unblocked.
/// </remarks>
public sealed class DrivingControls : Behaviour
{
    /// <summary>The running engine's steering and input choice, shared by every scene like a device setting.</summary>
    public sealed class Choice
    {
        public SteeringMode SteeringMode = SteeringMode.Tilt;
        public InputScheme InputScheme = InputScheme.Keyboard;
    }

    private static Choice Chosen => Engine.Running.Local<Choice>();

    public static SteeringMode SteeringMode => Chosen.SteeringMode;
    public static InputScheme InputScheme => Chosen.InputScheme;

    /// <summary>Picks the steering of every scene of the running engine from now on.</summary>
    public static void UseSteering(SteeringMode mode) => Chosen.SteeringMode = mode;

    /// <summary>Picks the input scheme of every scene of the running engine from now on.</summary>
    public static void UseInputScheme(InputScheme scheme) => Chosen.InputScheme = scheme;

    /// <summary>The car to drive; when unset (or gone), the first enabled car not under external control.</summary>
    public VehicleController? Vehicle;
    /// <summary>How fast digital steering (keys, buttons) swings to full lock, per second.</summary>
    public float SteerSpeed = 3.5f;
    /// <summary>How fast it returns to centre when released, per second.</summary>
    public float SteerReturnSpeed = 6f;
    /// <summary>Share of the full lock digital steering reaches at 200 km/h and above (gentler at speed).</summary>
    public float HighSpeedSteerScale = 0.55f;
    /// <summary>Share of the steer speed a steering key swings with as it goes down; the full speed comes over <see cref="KeyBuildSeconds"/>.</summary>
    public const float KeyFirstShare = 0.2f, KeyBuildSeconds = 0.3f;
    private float _keyHeld;
    private int _keySide;

    /// <summary>The driving keys, two per action (<see cref="Key.None"/> for none), and the gamepad's handbrake button.</summary>
    public Key GasKey = Key.Up, GasAltKey = Key.W, BrakeKey = Key.Down, BrakeAltKey = Key.S;
    public Key LeftKey = Key.Left, LeftAltKey = Key.A, RightKey = Key.Right, RightAltKey = Key.D;
    public Key HandbrakeKey = Key.Space, HandbrakeAltKey = Key.None;
    public GamepadButton? HandbrakePad = GamepadButton.East;

    /// <summary>Real time of the last frame any driving key, stick, trigger or pad button was in use.</summary>
    public double LastKeyOrPadUse { get; private set; } = double.NegativeInfinity;

    /// <summary>The analog steering value, −1..1: keys and gamepad (the desktop's stand-in for tilting the device).</summary>
    public float TiltInput { get; private set; }
    /// <summary>The steering from the on-screen buttons, −1..1.</summary>
    public float ButtonSteer { get; private set; }
    public float Gas { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }
    public float Steer { get; private set; }

    /// <summary>Whether the on-screen controls should be shown.</summary>
    public static bool ShowsButtons => InputScheme == InputScheme.Touch;
    /// <summary>Whether the on-screen steering buttons should be shown.</summary>
    public static bool ShowsSteeringButtons => ShowsButtons && SteeringMode == SteeringMode.Buttons;

    private const int ButtonCount = (int)DrivingButton.Handbrake + 1;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _blocked = new bool[ButtonCount];
    private readonly DrivableLookup _lookup = new();

    public void SetButton(DrivingButton button, bool held)
    {
        int i = (int)button;
        if ((uint)i >= ButtonCount) return;
        _held[i] = held && !_blocked[i];
    }

    public void SetButtonBlocked(DrivingButton button, bool blocked)
    {
        int i = (int)button;
        if ((uint)i >= ButtonCount) return;
        _blocked[i] = blocked;
        if (blocked) _held[i] = false;
    }

    public bool IsHeld(DrivingButton button) => (uint)button < ButtonCount && _held[(int)button];
    public bool IsBlocked(DrivingButton button) => (uint)button < ButtonCount && _blocked[(int)button];

    /// <summary>Lets go of every button (the controls were hidden).</summary>
    public void ReleaseAll() => Array.Clear(_held);

    protected internal override void OnDisabled() => ReleaseAll();

    protected internal override void OnPhysicsStep()
    {
        float dt = Engine.FixedStep;
        var input = Engine.Current!.Input;
        var car = ActiveVehicle();
        if (input.HeldByScreen)
        {
            // An ad covers the screen: nothing the player presses is meant for the car.
            HoldStill(car);
            return;
        }

        bool keyGas = Down(input, GasKey, GasAltKey);
        bool keyBrake = Down(input, BrakeKey, BrakeAltKey);
        bool padHandbrake = input.GamepadPresent && HandbrakePad is { } hb && input.IsPadDown(hb);
        bool keyHandbrake = Down(input, HandbrakeKey, HandbrakeAltKey) || padHandbrake;
        bool keyRight = Down(input, RightKey, RightAltKey), keyLeft = Down(input, LeftKey, LeftAltKey);
        int keySteer = (keyRight ? 1 : 0) - (keyLeft ? 1 : 0);
        int buttonSteer = (_held[(int)DrivingButton.Right] ? 1 : 0) - (_held[(int)DrivingButton.Left] ? 1 : 0);

        float speedScale = 1f;
        if (car != null) speedScale = 1f - (1f - HighSpeedSteerScale) * Math.Clamp(car.SpeedKmh / 200f, 0f, 1f);

        float pad = input.GamepadPresent ? Math.Clamp(input.GamepadSteer, -1f, 1f) : 0f;
        if (MathF.Abs(pad) < 0.08f) pad = 0f;
        // A key held on builds its swing up over the first moments: a tap is a small correction.
        _keyHeld = keySteer != 0 && keySteer == _keySide ? _keyHeld + dt : 0f;
        _keySide = keySteer;
        float build = MathF.Min(1f, _keyHeld / KeyBuildSeconds);
        float keyTilt = Ramp(TiltInput, keySteer * speedScale, dt, keySteer == 0 ? 1f : KeyFirstShare + (1f - KeyFirstShare) * build * build * (3f - 2f * build));
        TiltInput = pad != 0f ? pad : keyTilt;
        ButtonSteer = Ramp(ButtonSteer, buttonSteer * speedScale, dt);

        float padGas = input.GamepadPresent ? Math.Clamp(input.GamepadThrottle, 0f, 1f) : 0f;
        float padBrake = input.GamepadPresent ? Math.Clamp(input.GamepadBrake, 0f, 1f) : 0f;
        if (keyGas || keyBrake || keyHandbrake || keyLeft || keyRight || pad != 0f || padGas > 0.05f || padBrake > 0.05f)
            LastKeyOrPadUse = Engine.Current!.Time.RealSince;
        Gas = MathF.Max(keyGas || _held[(int)DrivingButton.Gas] ? 1f : 0f, padGas);
        Brake = MathF.Max(keyBrake || _held[(int)DrivingButton.Brake] ? 1f : 0f, padBrake);
        Handbrake = keyHandbrake || _held[(int)DrivingButton.Handbrake] ? 1f : 0f;
        Steer = Math.Clamp(TiltInput + ButtonSteer, -1f, 1f);

        if (car == null || car.ExternalControl || !car.CanControl) return;
        car.GasAmount = Gas;
        car.BrakeAmount = Brake;
        car.HandbrakeAmount = Handbrake;
        car.SteerAmount = Steer;
    }

    private static bool Down(InputState input, Key a, Key b) => (a != Key.None && input.IsKeyDown(a)) || (b != Key.None && input.IsKeyDown(b));

    private void HoldStill(VehicleController? car)
    {
        TiltInput = ButtonSteer = Gas = Brake = Handbrake = Steer = 0f;
        if (car == null || car.ExternalControl || !car.CanControl) return;
        car.GasAmount = 0f;
        car.BrakeAmount = 0f;
        car.HandbrakeAmount = 0f;
        car.SteerAmount = 0f;
    }

    private float Ramp(float current, float target, float dt, float share = 1f)
    {
        // Towards full lock at the steer speed, back through centre faster.
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(current) ? SteerReturnSpeed : SteerSpeed * share;
        float step = rate * dt;
        return current + Math.Clamp(target - current, -step, step);
    }

    private VehicleController? ActiveVehicle()
    {
        var car = _lookup.Resolve(Vehicle, out bool changed);
        if (changed) Vehicle = car;
        return car;
    }
}
