using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Paths;
using Platform.Vehicles;
using TamselGameSet;
using TamselPkg;

namespace Game.DevTools;

/// <summary>
/// A model of a player on the keyboard, for `--profile-race --driver keys`: it looks only at the
/// road ahead of the car (where the lane bends, how fast the car is going), decides which of the
/// gas, brake, left and right keys to hold, and presses them through the game's own input 0.15 s
/// later, as a person's hands follow their eyes. Keys are on or off; the game's steering ramp
/// does the rest, as it does for a player.
/// </summary>
public sealed class KeyDriver
{
    /// <summary>Seconds from seeing to pressing.</summary>
    public const float Reaction = 0.15f;

    private const int Gas = 1, Brake = 2, Left = 4, Right = 8, Boost = 16, Respawn = 32;
    private const int Queue = 64;
    private const float Gravity = 9.81f;

    private readonly ScriptedInput _keys;
    private readonly DrivingControls _controls;
    private readonly VehicleController _car;
    private readonly RacingLine _line;
    // Decisions waiting for the hands: when each is pressed, and the keys it holds.
    private readonly float[] _due = new float[Queue];
    private readonly int[] _masks = new int[Queue];
    private int _head, _count, _held;
    private float _stuck, _reversing, _boostTap, _boostWait, _lost, _respawnTap, _respawnWait;
    // How long a finger rests on a key it taps.
    private const float TapSeconds = 0.12f;
    // Seconds facing the wrong way or off the road before a person gives up and respawns.
    private const float LostSeconds = 2.5f;
    private const float OffRoad = 12f;
    private readonly Platform.Core.Key _boostKey = KeyBindings.KeyOf(GameAction.Boost);
    private readonly Platform.Core.Key _respawnKey = KeyBindings.KeyOf(GameAction.Respawn);

    public KeyDriver(ScriptedInput keys, DrivingControls controls, VehicleController car, SplinePath lane)
    {
        _keys = keys;
        _controls = controls;
        _car = car;
        _line = new RacingLine(lane);
    }

    /// <summary>One look at the road at race time <paramref name="now"/>, and the keys whose time has come.</summary>
    public void Frame(float now, float dt)
    {
        Decide(now, dt);
        while (_count > 0 && _due[_head] <= now)
        {
            Press(_masks[_head]);
            _head = (_head + 1) % Queue;
            _count--;
        }
    }

    private void Decide(float now, float dt)
    {
        var t = _car.Transform;
        _line.Update(t.Position);
        float v = _car.ForwardSpeedKmh / 3.6f;
        // A careful driver: a little inside what the tyres and brakes can do.
        _line.LateralGrip = MathF.Max(_car.TyreFriction, 0.3f) * Gravity * 0.8f;
        _line.Braking = MathF.Min(_car.BrakeForce / MathF.Max(_car.Mass, 1f), _car.TyreFriction * Gravity) * 0.6f;

        float ahead = Math.Clamp(6f + 0.5f * MathF.Max(v, 0f), 8f, 40f);
        var aim = _line.PointAhead(ahead);
        // A car in the way ahead: aim to pass it on the side with more road, and lift if it is close.
        bool close = CarInTheWay(t, v, out float side);
        if (side != 0f)
        {
            var dir = _line.DirectionAhead(ahead);
            aim += Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X)) * side;
        }
        var local = t.ToLocal(aim);
        float alpha = MathF.Atan2(local.X, MathF.Max(local.Z, -1e3f));
        float dist = MathF.Max(MathF.Sqrt(local.X * local.X + local.Z * local.Z), 1f);
        float wheel = MathF.Atan(2f * _car.Wheelbase * MathF.Sin(alpha) / dist) * EulerMath.RadToDeg;
        float want = Math.Clamp(wheel / MathF.Max(_car.SteerLockAt(_car.SpeedKmh), 1f), -1f, 1f);
        if (MathF.Abs(alpha) > MathF.PI * 0.5f) want = alpha > 0f ? 1f : -1f;

        float allowed = _line.SafeSpeed(v * v / (2f * _line.Braking) + 30f);
        int mask = 0;
        float steer = _controls.TiltInput;
        if (want > steer + 0.06f) mask |= Right;
        else if (want < steer - 0.06f) mask |= Left;
        if (v > allowed + 1.5f || close) mask |= Brake;
        else if (v < allowed) mask |= Gas;

        // Nosed into a wall: back out on the brake key, wheel the other way, then drive on.
        _stuck = MathF.Abs(v) < 1f && _reversing <= 0f ? _stuck + dt : 0f;
        if (_stuck > 1.5f) { _reversing = 1.6f; _stuck = 0f; }
        if (_reversing > 0f)
        {
            _reversing -= dt;
            mask = Brake | (want > 0f ? Left : Right);
        }

        // Spun round or thrown off the road, and not coming back: tap respawn, as a person would.
        _respawnWait -= dt;
        _lost = MathF.Abs(alpha) > MathF.PI * 0.55f || MathF.Abs(_line.Offset) > OffRoad ? _lost + dt : 0f;
        if (_respawnTap > 0f)
        {
            _respawnTap -= dt;
            mask |= Respawn;
            if (_respawnTap <= 0f) _respawnWait = 3f;
        }
        else if (_lost > LostSeconds && _respawnWait <= 0f)
        {
            _respawnTap = TapSeconds;
            _lost = 0f;
            mask |= Respawn;
        }

        // A bottle in hand and a long straight ahead: tap the key, then leave it be. The boost goes on
        // the key's release, as a button does: a key held down the whole straight fired it at the
        // end of the straight, launching the car at the next bend at 250 km/h.
        _boostWait -= dt;
        if (_boostTap > 0f)
        {
            _boostTap -= dt;
            mask |= Boost;
            if (_boostTap <= 0f) _boostWait = 1f;
        }
        else if (_boostWait <= 0f && v > 12f && !MyGlobalValues.isNos && BoostReady() && RoomToBoost(v))
        {
            _boostTap = TapSeconds;
            mask |= Boost;
        }

        if (_count == Queue) return;
        int slot = (_head + _count) % Queue;
        _due[slot] = now + Reaction;
        _masks[slot] = mask;
        _count++;
    }

    private void Press(int mask)
    {
        if (mask == _held) return;
        Key(Gas, _controls.GasKey, mask);
        Key(Brake, _controls.BrakeKey, mask);
        Key(Left, _controls.LeftKey, mask);
        Key(Right, _controls.RightKey, mask);
        Key(Boost, _boostKey, mask);
        Key(Respawn, _respawnKey, mask);
        _held = mask;
    }

    /// <summary>
    /// The nearest slower car in front, within the width of the car's own path: which way to go
    /// round it (metres to the right, 0 for none) and whether it is too close to go on at this speed.
    /// </summary>
    private bool CarInTheWay(Transform t, float v, out float side)
    {
        side = 0f;
        var field = AICarsManager.Instance;
        if (field == null) return false;
        float nearest = 30f;
        bool close = false;
        for (int i = 0; i < field.Rivals.Count; i++)
        {
            var rival = field.Rivals[i];
            if (!rival.IsLive) continue;
            var local = t.ToLocal(rival.Transform.Position);
            if (local.Z < 2f || local.Z > nearest || MathF.Abs(local.X) > 2.6f) continue;
            var f = rival._splineFollower;
            float theirs = f != null && !f.IsPaused ? f.Speed : 0f;
            if (theirs > v + 1f) continue;
            nearest = local.Z;
            // Round it on the side away from where it sits, toward the middle of the road.
            side = local.X > 0.3f ? -3.2f : local.X < -0.3f ? 3.2f : (_line.Offset >= 0f ? -3.2f : 3.2f);
            close = local.Z < 6f + (v - theirs) * 0.8f;
        }
        return close;
    }

    /// <summary>
    /// True when the road runs nearly straight for two and a half seconds at the speed the boost
    /// launches the car at: a boost thrown at a short straight only carries it into the next bend too fast.
    /// </summary>
    private bool RoomToBoost(float v)
    {
        float top = MathF.Max(v, MyPlayer.BoostSpeed);
        return _line.TurnAhead(0f, top * 2.5f) < 10f;
    }

    private static bool BoostReady()
    {
        var buttons = GameManager.Instance?.nosBtn;
        if (buttons == null) return false;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] is { Usable: true } b && b.Object.IsLive) return true;
        return false;
    }

    private void Key(int bit, Platform.Core.Key key, int mask)
    {
        bool want = (mask & bit) != 0, was = (_held & bit) != 0;
        if (want == was) return;
        if (want) _keys.Hold(key);
        else _keys.Release(key);
    }
}
