using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace TamselGameSet;

/// <summary>
/// A little shake of the camera it sits on: a kick sets how hard, and the shake dies away within
/// half a second or so. It moves the camera off its place in its rig and puts it back exactly.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Metres the camera moves at a full kick.</summary>
    public float MaxOffset = 0.22f;
    /// <summary>How fast a shake dies away, per second.</summary>
    public float Decay = 7f;

    public float Strength { get; private set; }

    private Vector3 _home;
    private float _clock;
    private bool _moved;

    protected override void OnEnabled()
    {
        _home = Transform.LocalPosition;
        Strength = 0f;
        _moved = false;
    }

    protected override void OnDisabled()
    {
        if (_moved) Transform.LocalPosition = _home;
        _moved = false;
        Strength = 0f;
    }

    /// <summary>Shakes the camera with <paramref name="strength"/> from 0 to 1; a stronger kick wins over a fading one.</summary>
    public void Kick(float strength) => Strength = MathF.Max(Strength, Math.Clamp(strength, 0f, 1f));

    protected override void OnAfterFrame()
    {
        if (Strength <= 0f) return;
        // Real time: the shake is felt by the player, even when the race runs in slow motion.
        float dt = GameTime.RealFrameTime;
        _clock += dt;
        Strength *= MathF.Exp(-Decay * dt);
        if (Strength < 0.01f)
        {
            Strength = 0f;
            Transform.LocalPosition = _home;
            _moved = false;
            return;
        }
        float a = Strength * Strength * MaxOffset;
        var offset = new Vector3(MathF.Sin(_clock * 41f), MathF.Sin(_clock * 53f + 1.3f), MathF.Sin(_clock * 29f + 2.1f) * 0.4f) * a;
        Transform.LocalPosition = _home + offset;
        _moved = true;
    }
}

/// <summary>On the player's car: a knock on anything solid kicks the main camera's shake, harder the faster the car went into it.</summary>
public sealed class ImpactShake : Behaviour
{
    /// <summary>Closing speed, metres per second, that gives a full shake; a graze at a few metres per second gives a small one.</summary>
    public float FullShakeSpeed = 14f;
    public float MinSpeed = 1.5f;
    public CameraShake? shake;

    private RigidBody? _body;

    protected override void OnEnabled() => _body = Object.Get<RigidBody>();

    protected override void OnCollisionBegan(Contact contact)
    {
        if (shake == null || _body == null) return;
        float closing = MathF.Abs(Vector3.Dot(_body.Velocity, contact.Normal));
        if (closing < MinSpeed) return;
        shake.Kick(closing / FullShakeSpeed);
    }
}
