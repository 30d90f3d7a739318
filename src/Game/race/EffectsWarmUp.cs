using Platform.Core;
using Platform.Physics;
using Platform.Tweens;

namespace TamselGameSet;

/// <summary>
/// Switches everything the race shows for the first time mid-race (the cars' effects, the lap and
/// finish lines, the action cameras) on and off once before the first frame, so that first showing
/// does not set it up (and allocate) in the middle of a race.
/// </summary>
internal sealed class EffectsWarmUp : Behaviour
{
    public SceneObject? hitParticles;
    private readonly List<MyAI> _found = new();
    private readonly List<SceneObject> _triggers = new();

    /// <summary>Tweens the race may run at once: the pulsing chevron boards of a circuit and the cars' and interface's own.</summary>
    public const int TweensAtOnce = 128;

    private readonly List<SceneObject> _warm = new();

    protected override void OnBeforeFirstFrame()
    {
        TweenModule.Current.Reserve(TweensAtOnce);
        WarmTweenHooks();
        _warm.Clear();
        Toggle(hitParticles);
        var gm = GameManager.Instance;
        var player = gm.Exists() ? gm!._myPlayerScript : null;
        if (player.Exists())
        {
            Toggle(player!.nosEffect);
            Toggle(player.driftEffect);
            Toggle(player.wallSparks);
            for (int i = 0; i < player.backLightTrails.Length; i++) Toggle(player.backLightTrails[i]);
        }
        _found.Clear();
        SceneObject.FindAll(_found);
        for (int i = 0; i < _found.Count; i++) Toggle(_found[i].nosEffect);
        _found.Clear();
        if (gm.Exists())
        {
            Toggle(gm!._lapLine);
            Toggle(gm._finishLine);
        }
        _triggers.Clear();
        SceneObject.FindAllTagged("ActionCam", _triggers);
        for (int i = 0; i < _triggers.Count; i++)
            for (int c = 0; c < _triggers[i].ChildCount; c++) Toggle(_triggers[i].ChildAt(c));
        _triggers.Clear();
        // All on together, then all off: the lists of what is drawn grow once to hold every
        // effect the race may show at the same time (several boosts at once, say).
        // Their colliders (the lap and finish lines) are built while they are on and kept.
        for (int i = 0; i < _warm.Count; i++) _warm[i].SwitchOn(true);
        Engine.Current?.GetModule<PhysicsWorld>()?.ApplyPendingChanges();
        for (int i = 0; i < _warm.Count; i++) _warm[i].SwitchOn(false);
        _warm.Clear();
    }

    private void Toggle(SceneObject? o)
    {
        if (o == null || o.IsSwitchedOn || _warm.Contains(o)) return;
        _warm.Add(o);
    }

    /// <summary>
    /// The first tween given a target or a completion call sets those hooks up for good; a boost
    /// or a bump is the race's first, so one still tween here does it before the start.
    /// </summary>
    private void WarmTweenHooks()
    {
        Tween.Scale(Transform, Transform.LocalScale, 0.01f).OwnedBy(this).Then(_noop ??= Noop);
        Tween.StopAll(this);
        Tween.StopAll(Transform);
    }

    private Action? _noop;
    private static void Noop() { }
}
