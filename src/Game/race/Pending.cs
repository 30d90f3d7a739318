// pending: stand-ins for the opponent and player classes that are being written right now in
// vehicles/. The real classes take precedence as soon as they are in the build; this file goes then.
using Platform;

namespace TamselGameSet.Pending
{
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
