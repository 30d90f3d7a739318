using System.Diagnostics;

namespace Platform.Core;

/// <summary>
/// The one game loop, shared by the window and the headless host. A frame runs, in this order:
/// 1 input and interface events; 2 the fixed physics steps due (each: every-physics-step hooks,
/// simulation, contact and trigger hooks); 3 every-frame hooks; 4 timed sequences, delayed calls
/// and repeating timers; 5 tweens; 6 after-every-frame hooks; 7 drawing and the overlay pass;
/// 8 deferred destroys; then the settings flush and any scene load that has come due.
/// Before-first-frame hooks run at the start of phases 1 to 3 and 6 for behaviours that became
/// active since, so a behaviour always gets it before its first every-frame hook.
/// </summary>
public sealed class Engine : IDisposable
{
    // The one process-wide mutable static of the engine layer: which engine this thread runs. Every
    // service and registry hangs off the engine, so two engines on two threads share nothing.
    [ThreadStatic] private static Engine? _current;
    /// <summary>The engine running on this thread, or null.</summary>
    public static Engine? Current => _current;
    /// <summary>The engine running on this thread; throws when there is none.</summary>
    public static Engine Running => _current ?? throw new InvalidOperationException("No engine is running.");
    internal static Engine Require() => Running;

    public const float FixedStep = 0.02f;
    /// <summary>At most this many physics steps per frame; a long stall drops time instead of spiralling.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>The services this engine owns (settings, log, look, ads simulation, device, memory, random, time).</summary>
    public readonly EngineServices Services;
    public TimeState Time => Services.Time;
    internal readonly SequenceScheduler Sequences;
    public readonly InputState Input = new();
    /// <summary>The player's display choices: a window host applies them, the renderer and the interface read them.</summary>
    public readonly DisplayOptions Display = new();
    public IFrameHost? FrameHost;
    public bool Headless { get; }

    private readonly List<EngineModule> _modules = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _persistentRoots = new();
    private readonly List<Behaviour> _frame = new(), _physics = new(), _afterFrame = new(), _overlay = new();
    private readonly Queue<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Behaviour> _removeQueue = new();
    private int _buildDepth;
    private List<SceneObject>? _buildRoots;
    private bool _inFrame;
    internal bool InFrame => _inFrame;
    private bool _listsDirty;

    internal readonly Scenes SceneSet;

    public Engine(bool headless = true, EngineServices? services = null)
    {
        if (_current != null) throw new InvalidOperationException("An engine is already running on this thread.");
        Headless = headless;
        Services = services ?? new EngineServices();
        Sequences = new SequenceScheduler(this);
        SceneSet = new Scenes(this);
        _current = this;
    }

    public long FrameCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void AddModule(EngineModule module) => _modules.Add(module);

    private readonly Dictionary<Type, object> _locals = new();

    /// <summary>
    /// This engine's one instance of <typeparamref name="T"/>, made on first use: state that belongs to
    /// the engine's life (registries, caches of generated content, a game's run-wide values). It goes
    /// when the engine goes, so nothing carries over to the next engine or leaks to another thread's.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        if (_locals.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _locals[typeof(T)] = made;
        return made;
    }

    /// <summary>Forgets this engine's instance of <typeparamref name="T"/>, so the next use makes a fresh one.</summary>
    public void DropLocal<T>() where T : class => _locals.Remove(typeof(T));

    private readonly Dictionary<Type, object> _sceneLocals = new();

    /// <summary>
    /// This engine's instance of <typeparamref name="T"/> for the scene loaded now: the one place
    /// where state that belongs to a scene (its managers, what they point at) lives. It is
    /// forgotten when the scene unloads, so nothing of an unloaded scene stays reachable from it.
    /// </summary>
    public T SceneLocal<T>() where T : class, new()
    {
        if (_sceneLocals.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _sceneLocals[typeof(T)] = made;
        return made;
    }

    /// <summary>End of every frame, after deferred destroys (the host hands the settings to their background write here).</summary>
    public Action? FrameFinished;
    /// <summary>After the app-quitting hooks (the host's final settings flush).</summary>
    public Action? QuitHooksDone;

    /// <summary>Where the last frame's time went (see <see cref="FrameSplit"/>).</summary>
    public FrameSplit LastSplit { get; private set; }
    /// <summary>The last frame measured with the GPU waited for (see <see cref="SyncSplitEvery"/>).</summary>
    public FrameSplit LastSyncedSplit { get; private set; }
    /// <summary>
    /// Every this many frames, wait for the GPU at each drawing boundary so <see cref="LastSyncedSplit"/>
    /// shows what each phase really costs; 0 never waits. Waiting stalls the GPU, so such a frame is
    /// slower than its neighbours; a frame rate should be measured on the others.
    /// </summary>
    public int SyncSplitEvery;
    /// <summary>Waits until the GPU has drawn everything sent so far (the renderer sets it).</summary>
    public Action? WaitForGpu;

    public T? GetModule<T>() where T : EngineModule
    {
        for (int i = 0; i < _modules.Count; i++) if (_modules[i] is T t) return t;
        return null;
    }

    // ===== the frame =====

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        long frameStart = Stopwatch.GetTimestamp();
        _inFrame = true;
        FrameCount++;
        Time.BeginFrame(realDeltaSeconds);
        Input.NewFrame(Time.RealSince);

        RunStarts();
        for (int i = 0; i < _modules.Count; i++) _modules[i].ProcessInput();

        // Physics consumes scaled time in fixed steps; at time scale 0 nothing accumulates.
        Time.PhysicsAccumulator += Time.FrameTime;
        int steps = 0;
        while (Time.PhysicsAccumulator >= FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            Time.PhysicsAccumulator -= FixedStep;
            steps++;
            Time.InPhysicsStep = true;
            RunStarts();
            Walk(_physics, Hook.Physics);
            for (int i = 0; i < _modules.Count; i++) _modules[i].StepPhysics(FixedStep);
            Time.InPhysicsStep = false;
        }
        if (steps == MaxStepsPerFrame && Time.PhysicsAccumulator > FixedStep) Time.PhysicsAccumulator = 0f;
        Time.PhysicsStepsThisFrame = steps;

        RunStarts();
        Walk(_frame, Hook.Frame);
        Sequences.Resume();
        for (int i = 0; i < _modules.Count; i++) _modules[i].UpdateTweens();
        RunStarts();
        Walk(_afterFrame, Hook.AfterFrame);
        for (int i = 0; i < _modules.Count; i++) _modules[i].AfterFrame();

        var split = new FrameSplit();
        long drawStart = Stopwatch.GetTimestamp(), drawEnd = drawStart;
        if (FrameHost != null)
        {
            bool sync = SyncSplitEvery > 0 && WaitForGpu != null && FrameCount % SyncSplitEvery == 0;
            split.Synced = sync;
            long mark = drawStart;
            FrameHost.BeginDraw();
            for (int i = 0; i < _modules.Count; i++)
            {
                _modules[i].Draw();
                if (sync) WaitForGpu!();
                long now = Stopwatch.GetTimestamp();
                if (_modules[i].DrawsInterface) split.InterfaceMs += Ms(now - mark);
                else split.WorldMs += Ms(now - mark);
                mark = now;
            }
            Walk(_overlay, Hook.Overlay);
            for (int i = 0; i < _modules.Count; i++) _modules[i].DrawOverlay();
            if (sync) WaitForGpu!();
            long overlayEnd = Stopwatch.GetTimestamp();
            split.InterfaceMs += Ms(overlayEnd - mark);
            FrameHost.EndDraw();
            drawEnd = Stopwatch.GetTimestamp();
            split.PresentMs = Ms(drawEnd - overlayEnd);
        }

        ProcessDestroys();
        FrameFinished?.Invoke();
        _inFrame = false;
        SceneSet.RunDueLoad();
        if (_stopAsked) RequestQuit(0);
        split.UpdateMs = Ms(drawStart - frameStart + Stopwatch.GetTimestamp() - drawEnd);
        LastSplit = split;
        if (split.Synced) LastSyncedSplit = split;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private enum Hook { Frame, Physics, AfterFrame, Overlay }

    private void Walk(List<Behaviour> list, Hook hook)
    {
        // New behaviours appended during the walk wait for the next frame: their
        // before-first-frame has to come first.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.EnabledActive || !b.Started || b.RemoveRequested || b.Object.PendingDestroy) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Frame: b.OnFrame(); break;
                    case Hook.Physics: b.OnPhysicsStep(); break;
                    case Hook.AfterFrame: b.OnAfterFrame(); break;
                    default: b.OnOverlay(); break;
                }
            }
            catch (Exception e) { ReportHookFailure(b, hook.ToString(), e); }
        }
    }

    /// <summary>Runs queued before-first-frame hooks; ones queued meanwhile run after, in order.</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var b = _startQueue.Dequeue();
            b.StartQueued = false;
            if (b.Started || !b.EnabledActive || b.RemoveRequested || b.Object.PendingDestroy) continue;
            b.Started = true;
            Invoke(b, static x => x.OnBeforeFirstFrame(), "before-first-frame");
        }
    }

    /// <summary>Raised when a hook throws; the default logs the error and carries on with the frame.</summary>
    public Action<Behaviour, string, Exception>? HookFailed;

    private void ReportHookFailure(Behaviour b, string hook, Exception e)
    {
        if (HookFailed != null) HookFailed(b, hook, e);
        else Log.Error("Hook " + hook + " of " + b + " failed", e);
    }

    private void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) { ReportHookFailure(b, name, e); }
    }

    // ===== objects and behaviours =====

    internal void AddRoot(SceneObject o)
    {
        if (_buildRoots != null) _buildRoots.Add(o);
        else _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!_roots.Remove(o) && !_persistentRoots.Remove(o)) _buildRoots?.Remove(o);
        o.Persistent = false;
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Persistent) return;
        _roots.Remove(root);
        root.Persistent = true;
        _persistentRoots.Add(root);
    }

    internal bool Building => _buildDepth > 0;

    internal void Attach(SceneObject o, Behaviour b, Action<Behaviour>? setup = null)
    {
        if (o.Destroyed) throw new InvalidOperationException("Cannot add a behaviour to a destroyed object.");
        b.AttachTo(o);
        o.BehaviourList.Add(b);
        if (b.OverridesFrame) { b.FrameIndex = _frame.Count; _frame.Add(b); }
        if (b.OverridesPhysics) { b.PhysicsIndex = _physics.Count; _physics.Add(b); }
        if (b.OverridesAfterFrame) { b.AfterFrameIndex = _afterFrame.Count; _afterFrame.Add(b); }
        if (b.OverridesOverlay) { b.OverlayIndex = _overlay.Count; _overlay.Add(b); }
        setup?.Invoke(b);
        if (!Building && o.IsLive && !o.PendingDestroy)
        {
            Create(b);
            if (!b.RemoveRequested && !o.PendingDestroy) RefreshEnabled(b);
        }
    }

    private void Create(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        Invoke(b, static x => x.OnCreated(), "created");
    }

    /// <summary>Brings a behaviour's enabled-and-active state in line with its flags, raising enabled or disabled.</summary>
    private void RefreshEnabled(Behaviour b)
    {
        bool want = b.Created && b.Enabled && !b.Removed && !b.RemoveRequested && b.Object.IsLive && !b.Object.PendingDestroy;
        if (want == b.EnabledActive) return;
        b.EnabledActive = want;
        if (want)
        {
            Invoke(b, static x => x.OnEnabled(), "enabled");
            if (!b.Started && !b.StartQueued && b.EnabledActive)
            {
                b.StartQueued = true;
                _startQueue.Enqueue(b);
            }
        }
        else Disable(b);
    }

    private void Disable(Behaviour b)
    {
        b.EnabledActive = false;
        // Sequences stop with their runner before it hears it is disabled.
        Sequences.StopAll(b);
        Invoke(b, static x => x.OnDisabled(), "disabled");
    }

    internal void BehaviourSwitched(Behaviour b)
    {
        if (Building || !b.Created) return;
        RefreshEnabled(b);
    }

    /// <summary>
    /// An object became live or stopped being live. Activating runs the created hooks of
    /// every behaviour below it first, then their enabled hooks, all before this call returns; their
    /// before-first-frame hooks are queued behind whatever hook is running now.
    /// </summary>
    internal void HierarchyActivationChanged(SceneObject o, bool active)
    {
        if (Building) return;
        // Hooks below may activate further objects, so each activation gets its own pooled list.
        var list = RentList();
        // The object itself may be inactive by its own flag (it is being switched off), so its own
        // behaviours are taken whatever the flag; below it, inactive branches are skipped.
        list.AddRange(o.BehaviourList);
        for (int i = 0; i < o.ChildList.Count; i++) Collect(o.ChildList[i], list);
        if (active)
            foreach (var b in list) if (!b.Object.PendingDestroy && !b.RemoveRequested && b.Object.IsLive) Create(b);
        foreach (var b in list) RefreshEnabled(b);
        ReturnList(list);
    }

    private readonly Stack<List<Behaviour>> _listPool = new();
    private List<Behaviour> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Behaviour>(16);
    private void ReturnList(List<Behaviour> l) { l.Clear(); _listPool.Push(l); }

    /// <summary>Behaviours of the sub-tree in scene order (parents first), skipping inactive branches.</summary>
    private static void Collect(SceneObject o, List<Behaviour> into, bool includeInactive = false)
    {
        if (!includeInactive && !o.SwitchedOnHere) return;
        into.AddRange(o.BehaviourList);
        for (int i = 0; i < o.ChildList.Count; i++) Collect(o.ChildList[i], into, includeInactive);
    }

    /// <summary>Runs <paramref name="build"/> with hooks held back, then activates what it made.</summary>
    internal SceneObject BuildAndActivate(Func<SceneObject> build)
    {
        SceneObject result;
        _buildDepth++;
        try { result = build(); }
        finally { _buildDepth--; }
        if (!Building && result.IsLive) HierarchyActivationChanged(result, true);
        return result;
    }

    internal void RequestDestroy(SceneObject o)
    {
        o.DestroyRequested = true;
        _destroyQueue.Add(o);
        if (!_inFrame && !_loading) ProcessDestroys();
    }

    internal void RequestRemove(Behaviour b)
    {
        b.RemoveRequested = true;
        _removeQueue.Add(b);
        if (!_inFrame && !_loading) ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < _removeQueue.Count; i++)
        {
            var b = _removeQueue[i];
            if (b.Removed) continue;
            if (b.EnabledActive) Disable(b);
            if (b.Created) Invoke(b, static x => x.OnDestroyed(), "destroyed");
            b.Removed = true;
            b.Object.BehaviourList.Remove(b);
            Unlist(b);
        }
        _removeQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.Destroyed) continue;
            TearDown(new ReadOnlySpan<SceneObject>(in o));
            if (o.ParentNode != null) o.ParentNode.ChildList.Remove(o);
            else RemoveRoot(o);
        }
        _destroyQueue.Clear();
        if (_listsDirty) Compact();
    }

    /// <summary>
    /// Tears down the trees under <paramref name="roots"/>, switched on or not, in three rounds:
    /// every behaviour still enabled hears it is disabled; then every created one hears it is
    /// destroyed, while the objects still read as alive so those hooks can tidy up through them;
    /// only then do the objects read as gone and the behaviours leave the hook lists. Deleting an
    /// object and leaving a scene both come through here, so they cannot drift apart.
    /// </summary>
    private void TearDown(ReadOnlySpan<SceneObject> roots)
    {
        var all = RentList();
        foreach (var r in roots) Collect(r, all, includeInactive: true);
        foreach (var b in all)
            if (b.EnabledActive) Disable(b);
        foreach (var b in all)
            if (b.Created && !b.Removed) Invoke(b, static x => x.OnDestroyed(), "destroyed");
        foreach (var r in roots) MarkDestroyed(r);
        foreach (var b in all) { b.Removed = true; Unlist(b); }
        ReturnList(all);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        for (int i = 0; i < o.ChildList.Count; i++) MarkDestroyed(o.ChildList[i]);
    }

    private void Unlist(Behaviour b)
    {
        if (b.FrameIndex >= 0) { _frame[b.FrameIndex] = null!; b.FrameIndex = -1; _listsDirty = true; }
        if (b.PhysicsIndex >= 0) { _physics[b.PhysicsIndex] = null!; b.PhysicsIndex = -1; _listsDirty = true; }
        if (b.AfterFrameIndex >= 0) { _afterFrame[b.AfterFrameIndex] = null!; b.AfterFrameIndex = -1; _listsDirty = true; }
        if (b.OverlayIndex >= 0) { _overlay[b.OverlayIndex] = null!; b.OverlayIndex = -1; _listsDirty = true; }
    }

    private void Compact()
    {
        CompactList(_frame, static (b, i) => b.FrameIndex = i);
        CompactList(_physics, static (b, i) => b.PhysicsIndex = i);
        CompactList(_afterFrame, static (b, i) => b.AfterFrameIndex = i);
        CompactList(_overlay, static (b, i) => b.OverlayIndex = i);
        _listsDirty = false;
    }

    private static void CompactList(List<Behaviour> list, Action<Behaviour, int> setIndex)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setIndex(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ===== scenes =====

    /// <summary>Everything of the current scene (not persistent objects) is disabled and destroyed.</summary>
    internal void UnloadScene()
    {
        // A copy: the teardown's hooks may add or delete roots.
        TearDown(_roots.ToArray());
        _roots.Clear();
        // A persistent behaviour that has not had its first frame yet (one made just before this
        // load) keeps its place in the queue; the old scene's are dropped with their objects.
        int queued = _startQueue.Count;
        for (int i = 0; i < queued; i++)
        {
            var b = _startQueue.Dequeue();
            if (!b.Removed && !b.Object.Destroyed && b.Object.IsPersistent) _startQueue.Enqueue(b);
            else b.StartQueued = false;
        }
        Compact();
        _sceneLocals.Clear();
        for (int i = 0; i < _modules.Count; i++) _modules[i].SceneUnloaded();
    }

    /// <summary>
    /// Builds a scene with hooks held back, then runs, in scene order, every created hook of its
    /// active objects, then every enabled hook. Before-first-frame hooks come after all of those,
    /// so a controller's creation has set the scene up before anyone's start-up reads it.
    /// </summary>
    internal void BuildScene(Action builder)
    {
        var built = new List<SceneObject>();
        _buildRoots = built;
        _buildDepth++;
        try { builder(); }
        finally { _buildDepth--; _buildRoots = null; }
        // A builder may have marked some of its objects persistent; they are already listed as such.
        foreach (var r in built) if (!r.Persistent) _roots.Add(r);
        _loading = true;

        var all = new List<Behaviour>();
        foreach (var r in built) Collect(r, all);
        foreach (var b in all)
            if (!b.Object.PendingDestroy && !b.RemoveRequested && b.Object.IsLive) Create(b);
        foreach (var b in all) RefreshEnabled(b);
        _loading = false;
        for (int i = 0; i < _modules.Count; i++) _modules[i].SceneLoaded();
    }

    private bool _loading;

    // ===== finding =====

    internal SceneObject? FindObject(string? name, string? tag)
    {
        var r = FindIn(_roots, name, tag);
        return r ?? FindIn(_persistentRoots, name, tag);
    }

    private static SceneObject? FindIn(List<SceneObject> roots, string? name, string? tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindUnder(roots[i], name, tag);
            if (r != null) return r;
        }
        return null;
    }

    private static SceneObject? FindUnder(SceneObject o, string? name, string? tag)
    {
        if (!o.SwitchedOnHere || o.Destroyed || o.DestroyRequested) return null;
        if ((name == null || o.Name == name) && (tag == null || o.Tag == tag)) return o;
        for (int i = 0; i < o.ChildList.Count; i++)
        {
            var r = FindUnder(o.ChildList[i], name, tag);
            if (r != null) return r;
        }
        return null;
    }

    internal void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var r in _roots) TagUnder(r, tag, results);
        foreach (var r in _persistentRoots) TagUnder(r, tag, results);
    }

    private static void TagUnder(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.SwitchedOnHere || o.Destroyed || o.DestroyRequested) return;
        if (o.Tag == tag) results.Add(o);
        for (int i = 0; i < o.ChildList.Count; i++) TagUnder(o.ChildList[i], tag, results);
    }

    internal void FindAll<T>(List<T> results) where T : class
    {
        foreach (var r in _roots) AllUnder(r, results);
        foreach (var r in _persistentRoots) AllUnder(r, results);
    }

    private static void AllUnder<T>(SceneObject o, List<T> results) where T : class
    {
        if (!o.SwitchedOnHere || o.Destroyed || o.DestroyRequested) return;
        foreach (var b in o.BehaviourList) if (b is T t && b.EnabledActive) results.Add(t);
        for (int i = 0; i < o.ChildList.Count; i++) AllUnder(o.ChildList[i], results);
    }

    internal T? FindFirst<T>() where T : class
    {
        var tmp = new List<T>(1);
        FindAll(tmp);
        return tmp.Count > 0 ? tmp[0] : null;
    }

    /// <summary>Roots of the active scene followed by the persistent roots.</summary>
    public void GetRoots(List<SceneObject> results)
    {
        results.AddRange(_roots);
        results.AddRange(_persistentRoots);
    }

    // ===== quitting =====

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested) { if (exitCode != 0) ExitCode = exitCode; return; }
        QuitRequested = true;
        ExitCode = exitCode;
    }

    private volatile bool _stopAsked;

    /// <summary>
    /// Asks for a clean quit from any thread (a signal handler): the frame under way finishes, then
    /// the game quits as if it had asked itself, with exit code 0.
    /// </summary>
    public void AskToStop() => _stopAsked = true;

    private bool _quitHooksRun;

    /// <summary>App-quitting hooks, then the final settings flush. Safe to call more than once.</summary>
    public void RunQuitSequence()
    {
        if (_quitHooksRun) return;
        _quitHooksRun = true;
        var all = new List<Behaviour>();
        foreach (var r in _roots) Collect(r, all, includeInactive: true);
        foreach (var r in _persistentRoots) Collect(r, all, includeInactive: true);
        foreach (var b in all) if (b.Created && !b.Removed) Invoke(b, static x => x.OnAppQuitting(), "app-quitting");
        // The final flush comes after every quitting hook, so what they store is kept.
        QuitHooksDone?.Invoke();
    }

    public void Dispose()
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].Shutdown(); }
            catch (Exception e) { Log.Error("Module shutdown failed", e); }
        }
        foreach (var o in _locals.Values)
            if (o is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Error("Engine state shutdown failed", e); }
            }
        _locals.Clear();
        if (_current == this) _current = null;
    }
}
