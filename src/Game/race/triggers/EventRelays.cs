using Platform.Core;
using Platform.Physics;
using Platform.UI;

namespace TamselGameSet
{
    /// <summary>
    /// Turns the showing and hiding of its object, and anything entering or leaving its trigger
    /// volume, into the calls configured in the scene. Whatever enters is not filtered or passed on.
    /// </summary>
    public class OnEvent : Behaviour
    {
        public EventList whenEnabled = new();
        public EventList whenDisabled = new();
        public EventList whenEntered = new();
        public EventList whenExited = new();

        protected override void OnEnabled() => whenEnabled.Invoke();
        protected override void OnDisabled() => whenDisabled.Invoke();
        protected override void OnTriggerEntered(Collider other) => whenEntered.Invoke();
        protected override void OnTriggerLeft(Collider other) => whenExited.Invoke();
    }

    /// <summary>Turns the showing and hiding of its object into the calls configured in the scene.</summary>
    public class EnableDisableEvent : Behaviour
    {
        public EventList whenEnabled = new();
        public EventList whenDisabled = new();

        protected override void OnEnabled() => whenEnabled.Invoke();
        protected override void OnDisabled() => whenDisabled.Invoke();
    }
}

namespace TamselPkg
{
    /// <summary>The shell's copy of the event relay, for its own scenes; the same behaviour.</summary>
    public class OnEvent : TamselGameSet.OnEvent
    {
    }
}
