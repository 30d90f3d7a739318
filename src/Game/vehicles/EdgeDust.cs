using Game.Scenes;
using Platform.Core;
using Platform.Vehicles;

namespace Game.Vehicles;

/// <summary>
/// Sand thrown up behind a car whose wheels run off the desert road's edge onto the shoulder, at
/// speed. It looks at the road every few frames only: the edge is metres wide, a frame is centimetres.
/// </summary>
public sealed class EdgeDust : Behaviour
{
    public VehicleController? car;
    /// <summary>The desert road; elsewhere (more than <see cref="Reach"/> metres from it) no dust rises.</summary>
    public CircuitLayout? road;
    public SceneObject? dust;
    /// <summary>Half the car's width, metres.</summary>
    public float halfWidth = 0.95f;

    public const float MinKmh = 30f;
    public const float Reach = 40f;
    private const int Every = 4;

    public bool Dusting { get; private set; }
    private int _frame;

    protected override void OnEnabled()
    {
        Dusting = false;
        _frame = 0;
        if (dust != null && dust.IsSwitchedOn) dust.SwitchOn(false);
    }

    protected override void OnFrame()
    {
        if (++_frame % Every != 0 || car == null || road == null) return;
        bool on = false;
        if (car.SpeedKmh > MinKmh && car.GroundedWheels > 0)
        {
            float away = road.DistanceToCentre(Transform.Position);
            on = away < Reach && away + halfWidth > TrackShape.HalfWidth - 0.2f;
        }
        if (on == Dusting) return;
        Dusting = on;
        dust?.SwitchOn(on);
    }
}
