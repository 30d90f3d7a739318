using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

/// <summary>How an animation component repeats its clip.</summary>
public enum MotionWrap
{
    /// <summary>Play once and hold the last pose.</summary>
    Once,
    /// <summary>Start over at the end, without end.</summary>
    Loop,
    /// <summary>Play forward, then backward, without end.</summary>
    PingPong,
}

/// <summary>
/// Plays its <see cref="Clip"/> on its object and the children the tracks name whenever it is
/// enabled (from the start each time), and stops when disabled. It runs in the tween phase of the
/// frame, on scaled time unless <see cref="RealTime"/> is set.
/// </summary>
public sealed class MotionPlayer : Behaviour
{
    public MotionClip? Clip;
    public MotionWrap Wrap = MotionWrap.Once;
    public bool RealTime;
    /// <summary>Playback rate; 2 plays the clip in half the time.</summary>
    public float Speed = 1f;
    /// <summary>Once disabled, put every animated property back as it was when playing began.</summary>
    public bool RewindOnDisable;
    /// <summary>Called when a clip played once reaches its end.</summary>
    public Action? Finished;

    private Tween _tween;
    private Action<float>? _step;
    private Action? _finished;
    private Transform?[] _targets = Array.Empty<Transform?>();
    private Vector3[] _starts = Array.Empty<Vector3>();
    private MotionClip? _bound;
    private float _length;
    private float _time;

    public bool IsPlaying => _tween.IsRunning;

    /// <summary>Seconds into the clip as last shown.</summary>
    public float ClipTime => _time;

    protected internal override void OnEnabled() => Play();

    protected internal override void OnDisabled() => Stop();

    /// <summary>Plays the clip from its start (restarting it if it runs).</summary>
    public void Play()
    {
        _tween.Stop();
        if (Clip == null) return;
        Bind(Clip);
        _length = Clip.Length;
        // One steady progress tween drives the clip; the clip's own keys carry the easing.
        _step ??= Show;
        _finished ??= OnFinished;
        float rate = Speed > 1e-4f && float.IsFinite(Speed) ? Speed : 1f;
        _tween = Tween.Progress(_length / rate, _step)
            .Eased(EaseCurve.Linear)
            .InRealTime(RealTime)
            .Repeat(Wrap == MotionWrap.Once ? 1 : -1, Wrap == MotionWrap.PingPong ? RepeatStyle.PingPong : RepeatStyle.FromStart)
            .OwnedBy(this)
            .Then(_finished);
        // The first pose shows at once, not a frame late.
        Show(0f);
    }

    /// <summary>Stops where it is (or, with <see cref="RewindOnDisable"/> when disabled, back at the start).</summary>
    public void Stop()
    {
        _tween.Stop();
        _tween = default;
        if (!RewindOnDisable || _bound == null || IsLive) return;
        for (int i = 0; i < _targets.Length; i++) Write(i, _starts[i]);
    }

    private void OnFinished() => Finished?.Invoke();

    /// <summary>Finds the object each track names and remembers where it starts from.</summary>
    private void Bind(MotionClip clip)
    {
        var tracks = clip.Tracks;
        if (_targets.Length != tracks.Count)
        {
            _targets = new Transform?[tracks.Count];
            _starts = new Vector3[tracks.Count];
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            var o = Resolve(tracks[i].Path);
            if (o == null) Log.Warning("Animation '" + clip.Name + "' on " + Object.Name + ": no object at '" + tracks[i].Path + "'.");
            var t = o?.Transform;
            _targets[i] = t;
            if (t != null) _starts[i] = Read(t, tracks[i].Property);
        }
        _bound = clip;
    }

    private SceneObject? Resolve(string path)
    {
        var o = Object;
        if (string.IsNullOrEmpty(path)) return o;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    private static Vector3 Read(Transform t, MotionChannel p) => p switch
    {
        MotionChannel.LocalPosition => t.LocalPosition,
        MotionChannel.LocalScale => t.LocalScale,
        _ => t.LocalAngles,
    };

    private void Show(float progress)
    {
        var clip = _bound;
        if (clip == null) return;
        _time = progress * _length;
        var tracks = clip.Tracks;
        for (int i = 0; i < _targets.Length && i < tracks.Count; i++)
            Write(i, tracks[i].Evaluate(_time, _starts[i]));
    }

    private void Write(int i, Vector3 v)
    {
        var t = _targets[i];
        if (t == null || !t.Object.IsAlive) return;
        switch (_bound!.Tracks[i].Property)
        {
            case MotionChannel.LocalPosition: t.LocalPosition = v; break;
            case MotionChannel.LocalScale: t.LocalScale = v; break;
            default: t.LocalAngles = v; break;
        }
    }
}
