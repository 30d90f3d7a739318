using Platform.Core;

namespace Platform.UI;

/// <summary>
/// One call of an <see cref="EventList"/>: a target, an operation on it and an optional fixed argument.
/// Calls made from method groups (<c>list.Add(manager.StartGame)</c>) report the real target and
/// operation name, so tests can check a scene's wiring.
/// </summary>
public abstract class EventCall
{
    /// <summary>The object the call acts on: the delegate's target, or for a lookup call the target it found last time (null before).</summary>
    public abstract object? Target { get; }
    /// <summary>The operation's method name.</summary>
    public abstract string Operation { get; }
    /// <summary>The fixed argument, or null when the call takes none.</summary>
    public virtual object? Argument => null;
    public virtual bool HasArgument => false;
    internal abstract void Run();

    public override string ToString() => HasArgument ? Operation + "(" + Argument + ")" : Operation + "()";
}

/// <summary>
/// An ordered list of calls configured by the scene (a button's click, a slider's value change, a
/// relay's enter). <see cref="Invoke"/> runs them in the order they were added; a call that throws
/// is logged and the rest still run.
/// </summary>
public sealed class EventList
{
    private readonly List<EventCall> _calls = new();

    public int Count => _calls.Count;
    public EventCall this[int index] => _calls[index];

    /// <summary>A call with no argument.</summary>
    public EventList Add(Action call)
    {
        _calls.Add(new PlainCall(call ?? throw new ArgumentNullException(nameof(call))));
        return this;
    }

    /// <summary>A call with a fixed argument (bool, int, float, string, scene object, ...), passed on every invoke.</summary>
    public EventList Add<T>(Action<T> call, T argument)
    {
        _calls.Add(new ArgCall<T>(call ?? throw new ArgumentNullException(nameof(call)), argument));
        return this;
    }

    /// <summary>
    /// A call whose target is looked up when the list is invoked, not when the scene is built: for
    /// targets on persistent objects that a later scene's copy may replace. When the lookup finds
    /// nothing the call does nothing.
    /// </summary>
    public EventList AddLookup<TTarget>(Func<TTarget?> find, Action<TTarget> call, string operation) where TTarget : class
    {
        _calls.Add(new LookupCall<TTarget>(find, call, operation));
        return this;
    }

    /// <summary>A looked-up call with a fixed argument.</summary>
    public EventList AddLookup<TTarget, TArg>(Func<TTarget?> find, Action<TTarget, TArg> call, TArg argument, string operation) where TTarget : class
    {
        _calls.Add(new LookupArgCall<TTarget, TArg>(find, call, argument, operation));
        return this;
    }

    public bool Remove(EventCall call) => _calls.Remove(call);
    public void Clear() => _calls.Clear();

    /// <summary>Runs every call in order. Calls added while it runs wait for the next invoke.</summary>
    public void Invoke()
    {
        int n = _calls.Count;
        for (int i = 0; i < n && i < _calls.Count; i++)
        {
            var c = _calls[i];
            try { c.Run(); }
            catch (Exception e) { Log.Error("Event call " + c + " failed", e); }
        }
    }

    /// <summary>A looked-up target that has been destroyed counts as missing.</summary>
    private static bool Alive(object? target) => target switch
    {
        null => false,
        Behaviour b => b.IsAlive,
        SceneObject o => o.IsAlive,
        _ => true,
    };

    private sealed class PlainCall : EventCall
    {
        private readonly Action _call;
        public PlainCall(Action call) => _call = call;
        public override object? Target => _call.Target;
        public override string Operation => _call.Method.Name;
        internal override void Run() => _call();
    }

    private sealed class ArgCall<T> : EventCall
    {
        private readonly Action<T> _call;
        private readonly T _arg;
        public ArgCall(Action<T> call, T arg) { _call = call; _arg = arg; }
        public override object? Target => _call.Target;
        public override string Operation => _call.Method.Name;
        public override object? Argument => _arg;
        public override bool HasArgument => true;
        internal override void Run() => _call(_arg);
    }

    private sealed class LookupCall<TTarget> : EventCall where TTarget : class
    {
        private readonly Func<TTarget?> _find;
        private readonly Action<TTarget> _call;
        private readonly string _operation;
        private TTarget? _last;
        public LookupCall(Func<TTarget?> find, Action<TTarget> call, string operation)
        {
            _find = find ?? throw new ArgumentNullException(nameof(find));
            _call = call ?? throw new ArgumentNullException(nameof(call));
            _operation = operation;
        }
        public override object? Target => _last;
        public override string Operation => _operation;
        internal override void Run()
        {
            _last = _find();
            if (Alive(_last)) _call(_last!);
        }
    }

    private sealed class LookupArgCall<TTarget, TArg> : EventCall where TTarget : class
    {
        private readonly Func<TTarget?> _find;
        private readonly Action<TTarget, TArg> _call;
        private readonly TArg _arg;
        private readonly string _operation;
        private TTarget? _last;
        public LookupArgCall(Func<TTarget?> find, Action<TTarget, TArg> call, TArg arg, string operation)
        {
            _find = find ?? throw new ArgumentNullException(nameof(find));
            _call = call ?? throw new ArgumentNullException(nameof(call));
            _arg = arg;
            _operation = operation;
        }
        public override object? Target => _last;
        public override string Operation => _operation;
        public override object? Argument => _arg;
        public override bool HasArgument => true;
        internal override void Run()
        {
            _last = _find();
            if (Alive(_last)) _call(_last!, _arg);
        }
    }
}
