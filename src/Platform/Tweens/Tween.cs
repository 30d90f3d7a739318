using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>
/// A handle on a running tween, and the factory of tweens. Start one with a static method and
/// configure it by chaining (every setter returns the handle):
/// <code>Tween.Scale(button, 0.7f, 0.1f).Eased(Ease.Linear).InRealTime().Repeat(20, RepeatStyle.PingPong).Then(...)</code>
/// Options set in the same frame the tween was made all apply from its first step. The handle is
/// a small value; once the tween has ended it reads inactive and its setters do nothing, even if
/// the module has reused the tween's storage since.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The ease a tween gets unless told otherwise.</summary>
    public const EaseCurve StandardEase = EaseCurve.QuadOut;

    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    private TweenState? Live => _state != null && _state.Alive && _state.Generation == _generation ? _state : null;

    /// <summary>Running or waiting out its delay; false once completed or stopped.</summary>
    public bool IsRunning => Live != null;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Whole loops finished so far.</summary>
    public int RepeatsDone => Live?.RepeatIndex ?? 0;

    /// <summary>What <see cref="StopAll"/> finds this tween by (the transform for transform tweens, unless set).</summary>
    public object? Target => Live?.Target;

    /// <summary>Runs on real time, untouched by the time scale (true), or on scaled game time, freezing while it is 0 (false, the default).</summary>
    public Tween InRealTime(bool realTime = true) => With(realTime, static (s, v) => s.RealTime = v);

    public Tween Eased(EaseCurve ease) => With(ease, static (s, v) => s.Ease = v);

    /// <summary>How many times to play (-1 without end) and how each follows the last.</summary>
    public Tween Repeat(int times, RepeatStyle style = RepeatStyle.FromStart) => With((times, style), static (s, v) =>
    {
        s.Repeats = v.times < 0 ? -1 : Math.Max(1, v.times);
        s.RepeatStyle = v.style;
    });

    /// <summary>Waits this long (in the tween's own time) before it starts; the start value is read when it does.</summary>
    public Tween After(float seconds) => With(seconds, static (s, v) => s.Delay = float.IsFinite(v) ? MathF.Max(0f, v) : 0f);

    /// <summary>Files the tween under <paramref name="target"/> for <see cref="StopAll(object)"/>; a destroyed scene object, behaviour or transform as target also ends the tween.</summary>
    public Tween OwnedBy(object target) => With(target, static (s, v) => s.Target = v);

    /// <summary>The target value is an amount added to the start value rather than a value to reach.</summary>
    public Tween ByOffset(bool relative = true) => With(relative, static (s, v) => s.Relative = v);

    /// <summary>Called once when the last loop ends (not when stopped, unless stopped with completion).</summary>
    public Tween Then(Action action) => With(action, static (s, v) => s.Completed = v);

    /// <summary>Called after every step, once the value has been written.</summary>
    public Tween EachStep(Action action) => With(action, static (s, v) => s.Updated = v);

    /// <summary>Applies a setting while the tween still runs; on an ended tween it does nothing.</summary>
    private Tween With<T>(T value, Action<TweenState, T> apply)
    {
        var s = Live;
        if (s != null) apply(s, value);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end value and calls its completion.</summary>
    public void Stop(bool complete = false)
    {
        var s = Live;
        s?.Owner.Kill(s, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ===== making tweens =====

    private static TweenState New(TweenKind kind, float duration, Transform? transform)
    {
        var s = TweenModule.Current.Rent();
        s.Kind = kind;
        s.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        s.Transform = transform;
        s.Target = transform;
        return s;
    }

    private static Transform Need(Transform transform) => transform ?? throw new ArgumentNullException(nameof(transform));

    /// <summary>Shakes the local position around where it is now by up to <paramref name="reach"/> on every axis, and ends back there.</summary>
    public static Tween Shake(Transform transform, float duration, float reach, ShakeStyle? style = null) =>
        Shake(transform, duration, new Vector3(reach), style);

    /// <summary>A shake with its own reach per axis (0 keeps an axis still).</summary>
    public static Tween Shake(Transform transform, float duration, Vector3 reach, ShakeStyle? style = null)
    {
        var look = style ?? ShakeStyle.Standard;
        var s = New(TweenKind.Shake, duration, Need(transform));
        s.Strength = reach;
        s.Frequency = Math.Max(1, look.JoltsPerSecond);
        s.Wander = Math.Clamp(look.Scatter, 0f, 180f);
        s.WholeUnits = look.WholeUnits;
        s.Settle = look.DiesAway;
        // The path through the shake points is its own curve; the ease shapes time along it.
        s.Ease = EaseCurve.Linear;
        return new Tween(s);
    }

    /// <summary>Local scale to the same factor on every axis.</summary>
    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    public static Tween Scale(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.Scale, transform, to, duration, world: false);

    /// <summary>Local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.Position, transform, to, duration, world: false);

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.Position, transform, to, duration, world: true);

    private static Tween OnTransform(TweenKind kind, Transform transform, Vector3 to, float duration, bool world)
    {
        var s = New(kind, duration, Need(transform));
        s.World = world;
        s.To = new Vector4(to, 0);
        return new Tween(s);
    }

    /// <summary>Local rotation to the Euler angles (pitch, yaw, roll in degrees), the way <paramref name="mode"/> says.</summary>
    public static Tween RotateLocal(Transform transform, Vector3 eulerAngles, float duration, TurnStyle mode = TurnStyle.Shortest)
    {
        var s = New(TweenKind.Rotation, duration, Need(transform));
        s.To = new Vector4(eulerAngles, 0);
        s.TurnStyle = mode;
        return new Tween(s);
    }

    /// <summary>Local rotation to <paramref name="to"/>, the short way round.</summary>
    public static Tween RotateLocal(Transform transform, Quaternion to, float duration) =>
        RotateLocal(transform, EulerMath.ToEuler(to), duration);

    /// <summary>
    /// World rotation to the Euler angles: the short way round, or angle by angle. It writes through
    /// the transform, so a rigid body on the object is moved with it rather than fighting it.
    /// </summary>
    public static Tween RotateTo(Transform transform, Vector3 eulerAngles, float duration, bool shortest = true)
    {
        var s = New(TweenKind.Rotation, duration, Need(transform));
        s.World = true;
        s.To = new Vector4(eulerAngles, 0);
        s.TurnStyle = shortest ? TurnStyle.Shortest : TurnStyle.AllTheWay;
        return new Tween(s);
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> every step.</summary>
    public static Tween Number(float from, float to, float duration, Action<float> setter)
    {
        var s = New(TweenKind.Float, duration, null);
        s.Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        s.From = new Vector4(from, 0, 0, 0);
        s.To = new Vector4(to, 0, 0, 0);
        return new Tween(s);
    }

    /// <summary>A number read from <paramref name="getter"/> when the tween starts, taken to <paramref name="to"/> through <paramref name="setter"/> (a fill amount, a field of view).</summary>
    public static Tween Drive(Func<float> getter, Action<float> setter, float to, float duration) =>
        Through(TweenKind.Float, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static Tween Drive(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Through(TweenKind.Vector2, getter, setter, new Vector4(to, 0, 0), duration);

    public static Tween Drive(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Through(TweenKind.Vector3, getter, setter, new Vector4(to, 0), duration);

    /// <summary>Four numbers at once, for example a colour as red, green, blue, alpha.</summary>
    public static Tween Drive(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) =>
        Through(TweenKind.Vector4, getter, setter, to, duration);

    private static Tween Through(TweenKind kind, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = New(kind, duration, null);
        s.Getter = getter;
        s.Setter = setter;
        s.To = to;
        return new Tween(s);
    }

    /// <summary>Eased progress from 0 to 1 handed to <paramref name="step"/> every step: interpolate anything with it.</summary>
    public static Tween Progress(float duration, Action<float> step)
    {
        var s = New(TweenKind.Progress, duration, null);
        s.Setter = step ?? throw new ArgumentNullException(nameof(step));
        return new Tween(s);
    }

    /// <summary>Stops every tween filed under <paramref name="target"/> (an object and its transform count as one) without their completion callbacks. Returns how many.</summary>
    public static int StopAll(object target) => TweenModule.Current.StopAll(target);

    /// <summary>As <see cref="StopAll(object)"/>, optionally jumping each to its end and calling its completion.</summary>
    public static int StopAll(object target, bool complete) => TweenModule.Current.StopAll(target, complete);
}

/// <summary>
/// How a shake moves: <see cref="JoltsPerSecond"/> jolts a second, each turning up to
/// <see cref="Scatter"/> degrees (0 to 180) away from straight back across; with
/// <see cref="DiesAway"/> the jolts shrink to nothing, with <see cref="WholeUnits"/> positions stay whole numbers.
/// </summary>
public sealed record ShakeStyle(int JoltsPerSecond = 10, float Scatter = 90f, bool DiesAway = true, bool WholeUnits = false)
{
    public static readonly ShakeStyle Standard = new();
}
