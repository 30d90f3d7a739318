using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace TamselGameSet;

/// <summary>
/// Carries the finish cameras along with the player's car while one of them is shown, turning with
/// the car's heading (eased, so a twitch of the wheel does not whip the view), and keeps the shown
/// camera on the car.
/// </summary>
internal sealed class FinishCameraRig : Behaviour
{
    public const float RigAhead = 8f, RigLift = 0.8f;
    /// <summary>How quickly the rig turns after the car, per second.</summary>
    public float HeadingEase = 2.5f;

    private Vector3[] _rest = Array.Empty<Vector3>();
    private bool _following;
    private float _heading;
    private SceneObject? _carOf;
    private RigidBody? _carBody;

    protected override void OnBeforeFirstFrame()
    {
        _rest = new Vector3[Object.ChildCount];
        for (int i = 0; i < _rest.Length; i++) _rest[i] = Object.ChildAt(i).Transform.LocalPosition;
    }

    protected override void OnAfterFrame()
    {
        SceneObject? shown = null;
        for (int i = 0; i < Object.ChildCount && i < _rest.Length; i++)
        {
            var c = Object.ChildAt(i);
            if (c.IsSwitchedOn) shown = c;
            // A hidden camera is put back where it was shown, in the world; on the rig that spot has moved on.
            else c.Transform.LocalPosition = _rest[i];
        }
        var gm = GameManager.Instance;
        var car = gm.Exists() ? gm!.GetPlayer() : null;
        if (shown == null || !car.Exists())
        {
            _following = false;
            return;
        }

        // The drawn pose: in the slow motion after the line the physics steps only every few frames.
        if (_carOf != car)
        {
            _carOf = car;
            _carBody = car!.Get<RigidBody>();
        }
        var carPos = _carBody != null ? _carBody.InterpolatedPosition : car!.Transform.Position;
        var f = Vector3.Transform(Vector3.UnitZ, _carBody != null ? _carBody.InterpolatedRotation : car!.Transform.Rotation);
        float target = MathF.Atan2(f.X, f.Z);
        if (!_following)
        {
            _heading = target;
            _following = true;
        }
        else
        {
            float diff = MathF.IEEERemainder(target - _heading, MathF.Tau);
            _heading += diff * MathF.Min(1f, HeadingEase * GameTime.RealFrameTime);
        }
        var ahead = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        // The rig looks back along the road at the car.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading + MathF.PI);
        Transform.SetPose(carPos + ahead * RigAhead + Vector3.UnitY * RigLift, facing);
        shown.Transform.FaceTowards(carPos + Vector3.UnitY * 0.6f);
        // The result box covers the right of the screen: turn a little so the car sits left of it.
        shown.Transform.Rotation *= ShiftLeft;
    }

    /// <summary>The turn that puts what the camera looked at about a third of the way across the picture.</summary>
    private static readonly Quaternion ShiftLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CarScreenTurn);
    private const float CarScreenTurn = 0.26f;
}
