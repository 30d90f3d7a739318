using Platform.Physics;

namespace Platform.Core;

/// <summary>
/// A component attached to a scene object. The engine calls its hooks only while it is enabled
/// and its object is live (created and destroyed excepted). Override the hooks
/// you answer; the engine only walks a behaviour in a phase if its type overrides that hook.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _object;
    private bool _enabled = true;

    internal bool Created;
    internal bool EnabledActive;     // enabled hook delivered, disabled not yet
    internal bool Started;           // before-first-frame delivered
    internal bool StartQueued;
    internal bool Removed;
    internal bool RemoveRequested;
    internal int FrameIndex = -1, PhysicsIndex = -1, AfterFrameIndex = -1, OverlayIndex = -1;

    public SceneObject Object => _object ?? throw new InvalidOperationException("Behaviour is not attached.");
    public Transform Transform => Object.Transform;
    internal void AttachTo(SceneObject o) => _object = o;
    /// <summary>The object this is on, or null before it is attached.</summary>
    internal SceneObject? AttachedObject => _object;

    /// <summary>Component switch. Turning it off raises disabled and stops the sequences this behaviour runs.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null) _object.Engine.BehaviourSwitched(this);
        }
    }

    /// <summary>Enabled, on a live object, and not being destroyed.</summary>
    public bool IsLive => EnabledActive;

    /// <summary>False once destroyed or removed.</summary>
    public bool IsAlive => !Removed && _object != null && !_object.Destroyed;

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? FindAbove<T>() where T : class => Object.FindAbove<T>();
    public T? FindBelow<T>(bool includeSwitchedOff = false) where T : class => Object.FindBelow<T>(includeSwitchedOff);

    // ----- hooks -----

    /// <summary>Once, when the object first becomes active. Singletons register here.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes enabled and active. Subscribe to static events here.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time it stops being enabled and active, scene unload and destroy included. Unsubscribe here.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the first every-frame hook, after all created and enabled hooks of the same load.</summary>
    protected internal virtual void OnBeforeFirstFrame() { }
    protected internal virtual void OnFrame() { }
    /// <summary>Once per fixed physics step, before that step's simulation; never while the time scale is 0.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>After all every-frame hooks, sequence steps and tweens of the frame.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Immediate-mode drawing after the world and the interface.</summary>
    protected internal virtual void OnOverlay() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerLeft(Collider other) { }
    protected internal virtual void OnCollisionBegan(Contact contact) { }
    protected internal virtual void OnCollisionEnded(Contact contact) { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>Before the final settings flush at quit.</summary>
    protected internal virtual void OnAppQuitting() { }

    // ----- timed sequences -----

    /// <summary>Runs the sequence at once up to its first wait; it resumes once per frame after the every-frame hooks and stops when this behaviour is disabled or destroyed.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Object.Engine.Sequences.Start(this, routine);

    /// <summary>
    /// <see cref="StartSequence"/> for a sequence nobody needs to stop or wait for: its bookkeeping is
    /// reused once it has ended, so only the routine itself is allocated.
    /// </summary>
    public void RunSequence(IEnumerator<Wait> routine) => Object.Engine.Sequences.Run(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Runner == this) Object.Engine.Sequences.Stop(sequence);
    }

    public void StopAllSequences() => Object.Engine.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public Sequence CallLater(Action action, float delay) => Object.Engine.Sequences.Call(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> scaled seconds, then every <paramref name="interval"/>.</summary>
    public Sequence Repeat(Action action, float firstDelay, float interval) => Object.Engine.Sequences.Call(this, action, firstDelay, MathF.Max(interval, 1e-4f));

    internal bool OverridesFrame => Overrides(nameof(OnFrame));
    internal bool OverridesPhysics => Overrides(nameof(OnPhysicsStep));
    internal bool OverridesAfterFrame => Overrides(nameof(OnAfterFrame));
    internal bool OverridesOverlay => Overrides(nameof(OnOverlay));

    // Which hooks a behaviour type overrides never changes, so every engine shares one answer.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private bool Overrides(string hook)
    {
        var key = (GetType(), hook);
        if (!OverrideCache.TryGetValue(key, out var r))
        {
            var m = GetType().GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            r = m != null && m.DeclaringType != typeof(Behaviour);
            OverrideCache[key] = r;
        }
        return r;
    }

    public override string ToString() => GetType().Name + " on " + (_object?.Name ?? "(detached)");
}
