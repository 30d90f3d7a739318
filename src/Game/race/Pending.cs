// pending: stand-ins for pieces that other engineers are writing right now. Each goes away as soon
// as the real one is in the tree; nothing here is meant to be used by anyone but the race files.
using Platform;

namespace TamselGameSet.Pending
{
    public sealed class VehicleController : Behaviour
    {
        public bool PermanentThrottle;
        public float Speed;
        public float MaxSpeed;
        public float ClutchInertia;
        public float GearShiftDelay;
    }

    public sealed class ChaseCamera : Behaviour
    {
        public float Yaw;
    }

    public sealed class DrivingControls : Behaviour
    {
        public float TiltInput;
        public static bool TouchScheme;
        public static bool TiltSteering;
    }

    public sealed class WorldText : Behaviour
    {
        public string Text = "";
    }

    public sealed class MyPlayer : Behaviour
    {
        public void NOS() { }
        public void PlayerDriftFactor(int value) { }
    }

    public sealed class MyAI : Behaviour
    {
        public void HandleCollision() { }
    }

    public sealed class AICarsManager : Behaviour
    {
        public static AICarsManager? Instance;
        public void MuteVechicleAudio(bool isMute) { }
    }

    public sealed class MapManager : Behaviour
    {
        public static MapManager? Instance;
        public IEnumerator<Wait> ShowAICarsMapIcon() { yield break; }
    }
}
