using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Vehicles;

namespace Game.Vehicles;

/// <summary>
/// What a car's tyres leave behind when they slide: dark marks on the road from both rear wheels
/// that stay a while, and smoke from under them in a drift or a hard stop. The marks go into a
/// fixed pool, so a race of drifts costs no more than one.
/// </summary>
public sealed class TyreMarks : Behaviour
{
    public VehicleController? car;
    /// <summary>The wheels that mark the road (the rear pair).</summary>
    public SceneObject[] wheels = Array.Empty<SceneObject>();
    public GroundMarks? marks;
    /// <summary>Tyre smoke, switched on while the tyres slide.</summary>
    public SceneObject? smoke;
    public float wheelRadius = 0.35f, markWidth = 0.26f;
    /// <summary>The drift zone's own smoke: while the race shows it, the car is drifting.</summary>
    public SceneObject? driftEffect;

    /// <summary>Below this speed nothing slides hard enough to mark.</summary>
    public const float MinKmh = 8f;
    /// <summary>A mark grows by one strip every this many metres.</summary>
    public const float StripLength = 0.5f;
    /// <summary>How hard the tyres must slide (the controller's skid figure) to mark the road without the brakes or a drift: more than full-throttle wheelspin.</summary>
    public const float SlideThreshold = 1.1f;

    public bool Sliding { get; private set; }

    private readonly Vector3[] _last = new Vector3[4];
    private readonly bool[] _hasLast = new bool[4];

    protected override void OnEnabled()
    {
        Sliding = false;
        Array.Clear(_hasLast);
        if (smoke != null && smoke.IsSwitchedOn) smoke.SwitchOn(false);
    }

    protected override void OnFrame()
    {
        bool sliding = car != null && IsSliding(car, driftEffect != null && driftEffect.IsLive);
        if (sliding != Sliding)
        {
            Sliding = sliding;
            if (smoke != null) smoke.SwitchOn(sliding);
            if (!sliding) Array.Clear(_hasLast);
        }
        if (!sliding || marks == null || car == null) return;
        float strength = Math.Clamp(0.75f + car.SkidAmount * 0.4f, 0.75f, 1f);
        var down = -car.Transform.Up * wheelRadius;
        for (int i = 0; i < wheels.Length && i < _last.Length; i++)
        {
            var p = wheels[i].Transform.Position + down;
            if (!_hasLast[i]) { _last[i] = p; _hasLast[i] = true; continue; }
            if (Vector3.DistanceSquared(p, _last[i]) < StripLength * StripLength) continue;
            marks.Add(_last[i], p, markWidth, strength);
            _last[i] = p;
        }
    }

    /// <summary>The tyres slide: sideways past their grip, locked under a hard stop at speed, on the handbrake, or in a drift.</summary>
    public static bool IsSliding(VehicleController c, bool drifting)
    {
        if (c.GroundedWheels < 2 || c.SpeedKmh < MinKmh) return false;
        float brake = c.Direction > 0 ? c.BrakeAmount : c.GasAmount;
        return drifting || c.SkidAmount > SlideThreshold || (brake > 0.8f && c.SpeedKmh > 60f) || c.HandbrakeAmount > 0.5f;
    }
}
