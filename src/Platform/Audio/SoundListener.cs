using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The listening point for positional sound. There is one at a time: the listener enabled most
/// recently wins (a finish camera given a listener takes over from the main camera's), and when it
/// is disabled or destroyed the previous one still enabled hears again.
/// </summary>
public sealed class SoundListener : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<SoundListener> Listening = new();
    }

    private static State S => Engine.Running.Local<State>();

    // Most recently enabled last. Listeners of an engine that was disposed without unloading its
    // scene may linger here; they are skipped (and dropped) because they belong to another engine.

    /// <summary>The listener that hears now, or null when none is enabled.</summary>
    public static SoundListener? Active
    {
        get
        {
            var engine = Engine.Current;
            for (int i = S.Listening.Count - 1; i >= 0; i--)
            {
                var l = S.Listening[i];
                if (l.IsLive && l.IsAlive && ReferenceEquals(l.Object.Engine, engine)) return l;
            }
            return null;
        }
    }

    protected internal override void OnEnabled()
    {
        var engine = Object.Engine;
        S.Listening.RemoveAll(l => l == this || !ReferenceEquals(l.Object.Engine, engine));
        S.Listening.Add(this);
    }

    protected internal override void OnDisabled() => S.Listening.Remove(this);

    protected internal override void OnDestroyed() => S.Listening.Remove(this);
}
