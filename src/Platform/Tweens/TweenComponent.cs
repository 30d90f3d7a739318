using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>What a <see cref="TweenComponent"/> animates.</summary>
public enum TweenAction
{
    MoveLocal,
    Move,
    Scale,
    RotateLocal,
    /// <summary>World rotation.</summary>
    Rotate,
    Shake,
}

/// <summary>
/// A tween set up in the scene. It starts each time the component is enabled, after
/// <see cref="StartDelay"/> seconds, and is killed when the component is disabled (or its object
/// deactivated). Set the fields before enabling it; changes while it runs apply at the next start.
/// </summary>
public sealed class TweenComponent : Behaviour
{
    public TweenAction Action = TweenAction.MoveLocal;
    /// <summary>The value to reach: a position, a scale, Euler angles in degrees, or a shake's strength per axis.</summary>
    public Vector3 To;
    /// <summary><see cref="To"/> is an amount added to the value at the start rather than a value to reach.</summary>
    public bool Relative;
    public float Duration = 1f;
    /// <summary>Seconds between being enabled and starting (in the tween's own time).</summary>
    public float StartDelay;
    /// <summary>Loops to play; -1 without end.</summary>
    public int Repeats = 1;
    public RepeatStyle RepeatStyle = RepeatStyle.FromStart;
    public EaseCurve Ease = Tween.StandardEase;
    /// <summary>Run on real time, untouched by the time scale.</summary>
    public bool RealTime;
    public TurnStyle TurnStyle = TurnStyle.Shortest;
    public int Frequency = 10;
    public float Wander = 90f;
    public bool Settle = true;
    public bool WholeUnits;
    /// <summary>The object to animate; this component's own object when unset.</summary>
    public SceneObject? TargetObject;
    /// <summary>Put the target's local pose back as it was when enabled, once disabled.</summary>
    public bool RestoreOnDisable;
    /// <summary>Called when the tween has played all its loops.</summary>
    public Action? Completed;

    private Vector3 _savedPosition, _savedScale;
    private Quaternion _savedRotation;
    private Transform? _saved;

    /// <summary>The tween now running (inactive before the first start and after a stop).</summary>
    public Tween Current { get; private set; }

    public bool IsPlaying => Current.IsRunning;

    protected internal override void OnEnabled() => Restart();

    protected internal override void OnDisabled()
    {
        Current.Stop();
        Current = default;
        if (RestoreOnDisable && _saved != null && _saved.Object.IsAlive)
        {
            _saved.LocalPosition = _savedPosition;
            _saved.LocalRotation = _savedRotation;
            _saved.LocalScale = _savedScale;
        }
    }

    /// <summary>Starts the tween again from the target's present pose, after the start delay.</summary>
    public void Restart()
    {
        Current.Stop();
        var target = TargetObject.Exists() ? TargetObject!.Transform : Transform;
        _saved = target;
        _savedPosition = target.LocalPosition;
        _savedRotation = target.LocalRotation;
        _savedScale = target.LocalScale;
        var t = Action switch
        {
            TweenAction.Move => Tween.Move(target, To, Duration),
            TweenAction.Scale => Tween.Scale(target, To, Duration),
            TweenAction.RotateLocal => Tween.RotateLocal(target, To, Duration, TurnStyle),
            TweenAction.Rotate => Tween.RotateTo(target, To, Duration, TurnStyle != TurnStyle.AllTheWay),
            TweenAction.Shake => Tween.Shake(target, Duration, To, new ShakeStyle(Frequency, Wander, Settle, WholeUnits)),
            _ => Tween.MoveLocal(target, To, Duration),
        };
        t = t.After(StartDelay).Repeat(Repeats, RepeatStyle).InRealTime(RealTime).Eased(Ease)
            .ByOffset(Relative && Action != TweenAction.Shake);
        if (Completed != null) t = t.Then(Completed);
        Current = t;
    }
}
