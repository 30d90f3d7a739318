using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Tweens;

namespace TamselGameSet;

/// <summary>A slow-motion camera: while shown it keeps the player's car in view, and may dolly backwards.</summary>
public sealed class ActionCam : Behaviour
{
    public bool isCamMove;
    public SceneObject? player;
    public Vector3 initPos;
    /// <summary>Where the dolly ends, under the camera's parent.</summary>
    public Vector3 dollyTo = new(0f, 0f, -1f);

    private SceneObject? _bodyOf;
    private RigidBody? _body;

    protected override void OnEnabled()
    {
        var gm = GameManager.Instance;
        player = gm.Exists() ? gm!.GetPlayer() : null;
        initPos = Transform.Position;
        if (isCamMove)
            Tween.MoveLocal(Transform, dollyTo, 3f).Eased(EaseCurve.Linear).InRealTime();
    }

    protected override void OnFrame()
    {
        if (!player.Exists()) return;
        // In slow motion the physics steps only every few frames; aiming at the pose that is drawn
        // (blended between steps) keeps the shot gliding instead of jerking at each step.
        if (_bodyOf != player)
        {
            _bodyOf = player;
            _body = player!.Get<RigidBody>();
        }
        Transform.FaceTowards(_body != null ? _body.InterpolatedPosition : player!.Transform.Position);
    }

    /// <summary>Back to where the camera was when it was shown (bound to its hiding).</summary>
    public void Disable()
    {
        // The dolly may still be running; it must not carry the camera off again after the reset.
        Tween.StopAll(Transform);
        Transform.Position = initPos;
    }
}
