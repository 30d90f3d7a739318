using System.Numerics;
using Platform.Rendering;
using Platform.Core;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>
/// Follows the player's car from slightly above and behind, looking a little ahead of it, on the
/// root object of the main camera. The view widens from <see cref="MinFov"/> to
/// <see cref="MaxFov"/> with speed and is written to the <see cref="Camera"/> on this object or
/// its children. It works on the car's drawn (blended) pose, so the car sits still in the view.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The car to follow; when unset (or gone), the first enabled car not under external control.</summary>
    public VehicleController? Target;
    public float Distance = 6.2f;
    public float Height = 2.1f;
    /// <summary>How far ahead of the car the camera looks.</summary>
    public float LookAhead = 3f;
    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight = 0.8f;
    /// <summary>Extra yaw around the car, degrees (positive swings the view to the right).</summary>
    public float YawAngle;
    /// <summary>How quickly the camera swings round behind the car, per second.</summary>
    public float RotationDamping = 4.5f;
    /// <summary>How quickly it closes up on its place, per second.</summary>
    public float PositionDamping = 12f;
    public float MinFov = 58f;
    public float MaxFov = 76f;
    /// <summary>Speed (km/h) at which the view is widest.</summary>
    public float MaxFovAtSpeedKmh = 220f;
    /// <summary>Pulls in when a wall stands between the car and the camera.</summary>
    public bool AvoidWalls = true;
    public int WallLayers = Layers.AllButIgnoreRays;

    /// <summary>Looks straight down on the car (for parking), turning with it.</summary>
    public bool TopDown;
    public float TopDownHeight = 22f;

    /// <summary>Field of view written this frame.</summary>
    public float ViewAngle { get; private set; }

    private float _heading = float.NaN;
    private Vector3 _position;
    private bool _placed;
    private readonly DrivableLookup _lookup = new();
    private Camera? _camera;

    /// <summary>Puts the camera in its place at once (after a respawn or a cut).</summary>
    public void Snap() => _placed = false;

    protected internal override void OnEnabled() => _placed = false;

    protected internal override void OnAfterFrame()
    {
        var car = FindTarget();
        if (car == null) return;
        float dt = MathF.Min(GameTime.RealFrameTime, 0.1f);

        var body = car.Body;
        var carPos = body != null && body.IsAlive ? body.InterpolatedPosition : car.Transform.Position;
        var carRot = body != null && body.IsAlive ? body.InterpolatedRotation : car.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        float carHeading = MathF.Abs(fwd.Y) > 0.999f ? (float.IsNaN(_heading) ? 0f : _heading) : MathF.Atan2(fwd.X, fwd.Z) * EulerMath.RadToDeg;

        if (!_placed || float.IsNaN(_heading)) _heading = carHeading;
        else _heading += EulerMath.ShortestTurn(_heading, carHeading) * (1f - MathF.Exp(-RotationDamping * dt));

        float yaw = (_heading + YawAngle) * EulerMath.DegToRad;
        var flatFwd = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Vector3 desired;
        Vector3 look;
        if (TopDown)
        {
            desired = carPos + new Vector3(0, TopDownHeight, 0);
            look = carPos;
        }
        else
        {
            desired = carPos - flatFwd * Distance + Vector3.UnitY * Height;
            look = carPos + flatFwd * LookAhead + Vector3.UnitY * LookHeight;
            if (AvoidWalls) desired = KeepClear(car, carPos + Vector3.UnitY * LookHeight, desired);
        }

        if (!_placed || Vector3.DistanceSquared(_position, desired) > 60f * 60f) _position = desired;
        else _position += (desired - _position) * (1f - MathF.Exp(-PositionDamping * dt));
        _placed = true;

        var rot = TopDown
            ? EulerMath.Facing(-Vector3.UnitY, flatFwd)
            : EulerMath.Facing(look - _position, Vector3.UnitY);
        Transform.SetPose(_position, rot);

        float t = Math.Clamp(car.SpeedKmh / MathF.Max(MaxFovAtSpeedKmh, 1f), 0f, 1f);
        ViewAngle = TopDown ? MinFov : MinFov + (MaxFov - MinFov) * t;
        if (_camera == null || !_camera.IsAlive) _camera = Object.FindBelow<Camera>();
        if (_camera != null) _camera.ViewAngle = ViewAngle;
    }

    private Vector3 KeepClear(VehicleController car, Vector3 from, Vector3 to)
    {
        var world = Engine.Current?.GetModule<PhysicsWorld>();
        if (world == null) return to;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return to;
        if (!world.CastRay(from, d / len, len, WallLayers, out var hit, car.Object)) return to;
        return from + d / len * MathF.Max(hit.Distance - 0.3f, 0.5f);
    }

    private VehicleController? FindTarget()
    {
        var car = _lookup.Resolve(Target, out bool changed);
        if (changed) { Target = car; _placed = false; }
        return car;
    }
}
