using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Vehicles;

namespace Game.Vehicles;

/// <summary>
/// A car's lamps that answer the driving: the brake lights come up while the brake is pressed
/// (or, for a car driven along a path, while it slows hard), the reversing lights while it is in
/// reverse, and the headlights throw their pool on the road once the scene's light is dim.
/// </summary>
public sealed class CarLights : Behaviour
{
    /// <summary>The player's car; null for a car driven along a path, whose lights follow its motion.</summary>
    public VehicleController? car;
    public SceneObject? brakeLights, reversingLights, headlightPool;

    /// <summary>A pedal pressed this far counts as braking.</summary>
    public const float BrakeThreshold = 0.1f;
    /// <summary>A path-driven car that sheds speed faster than this (m/s²) shows its brake lights.</summary>
    public const float SlowingThreshold = 2.5f;
    /// <summary>Below this sunlight the headlights' pool shows on the road.</summary>
    public const float NightLight = 0.6f;

    public bool Braking { get; private set; }
    public bool Reversing { get; private set; }
    public bool HeadlightsOn { get; private set; }

    private Vector3 _lastPosition;
    private float _lastSpeed, _slowing;
    private bool _hasLast;

    protected override void OnEnabled()
    {
        _hasLast = false;
        _slowing = 0f;
        Braking = Reversing = HeadlightsOn = false;
        Show(brakeLights, false);
        Show(reversingLights, false);
        Show(headlightPool, false);
    }

    protected override void OnFrame()
    {
        bool braking, reversing;
        if (car != null)
        {
            // In reverse the gas pedal is the one that brakes, and the brake pedal drives.
            float pedal = car.Direction > 0 ? car.BrakeAmount : car.GasAmount;
            braking = car.CanControl && pedal > BrakeThreshold;
            reversing = car.Gear < 0 || car.Direction < 0;
        }
        else
        {
            braking = FollowMotion(GameTime.FrameTime);
            reversing = false;
        }
        if (braking != Braking) { Braking = braking; Show(brakeLights, braking); }
        if (reversing != Reversing) { Reversing = reversing; Show(reversingLights, reversing); }
        bool night = Engine.Running.Services.Look.LightIntensity < NightLight;
        if (night != HeadlightsOn) { HeadlightsOn = night; Show(headlightPool, night); }
    }

    /// <summary>Braking as seen from outside: the speed along the car's heading falling fast, smoothed over a few frames.</summary>
    private bool FollowMotion(float dt)
    {
        var p = Transform.Position;
        if (dt <= 1e-5f) return Braking;
        float speed = _hasLast ? Vector3.Dot(p - _lastPosition, Transform.Forward) / dt : 0f;
        if (_hasLast)
        {
            float rate = (_lastSpeed - speed) / dt;
            _slowing += (rate - _slowing) * Math.Clamp(dt * 8f, 0f, 1f);
        }
        _lastPosition = p;
        _lastSpeed = speed;
        _hasLast = true;
        return _slowing > SlowingThreshold && speed > 1f;
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.IsSwitchedOn != on) o.SwitchOn(on);
    }
}
