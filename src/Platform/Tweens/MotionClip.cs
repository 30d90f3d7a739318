using System.Numerics;

namespace Platform.Tweens;

/// <summary>The part of a local pose an animation track drives.</summary>
public enum MotionChannel { LocalPosition, LocalAngles, LocalScale }

/// <summary>A value a track reaches at a time; <see cref="Ease"/> shapes the stretch arriving at it.</summary>
public readonly record struct MotionKey(float Time, Vector3 Value, EaseCurve Ease);

/// <summary>
/// Keyframes for one property of one object below the animated object. The path names children
/// from the animated object down, separated by '/'; empty is the animated object itself. Before the
/// first key the track moves from the value the object had when the clip started; after the last
/// key it holds.
/// </summary>
public sealed class MotionTrack
{
    private readonly List<MotionKey> _keys = new();

    public string Path { get; }
    public MotionChannel Property { get; }
    public IReadOnlyList<MotionKey> Keys => _keys;

    public MotionTrack(string path, MotionChannel property)
    {
        Path = path ?? "";
        Property = property;
    }

    public float Length => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key, kept in time order.</summary>
    public MotionTrack Key(float time, Vector3 value, EaseCurve ease = EaseCurve.Linear)
    {
        var k = new MotionKey(MathF.Max(0f, time), value, ease);
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > k.Time) i--;
        _keys.Insert(i, k);
        return this;
    }

    /// <summary>Uniform scale key.</summary>
    public MotionTrack Key(float time, float uniform, EaseCurve ease = EaseCurve.Linear) => Key(time, new Vector3(uniform), ease);

    /// <summary>The track's value at <paramref name="time"/>, starting from <paramref name="start"/>.</summary>
    public Vector3 Evaluate(float time, Vector3 start)
    {
        int n = _keys.Count;
        if (n == 0) return start;
        if (time >= _keys[n - 1].Time) return Resolve(_keys[n - 1].Value, start);
        // Keys are few; a linear scan is quicker than a search at this size.
        float prevTime = 0f;
        var prev = start;
        for (int i = 0; i < n; i++)
        {
            var k = _keys[i];
            if (time < k.Time)
            {
                float span = k.Time - prevTime;
                float u = span <= 1e-6f ? 1f : (time - prevTime) / span;
                return Vector3.Lerp(prev, Resolve(k.Value, start), Easing.Evaluate(k.Ease, u));
            }
            prevTime = k.Time;
            prev = Resolve(k.Value, start);
        }
        return prev;
    }

    private static Vector3 Resolve(Vector3 v, Vector3 start) => float.IsNaN(v.X) ? start : v;
}

/// <summary>
/// A scene-configured animation: keyframed tracks on the local position, Euler angles or scale of
/// the animated object and its children. Build it with keys, or as steps played one after another
/// with <see cref="Then"/>.
/// </summary>
public sealed class MotionClip
{
    private readonly List<MotionTrack> _tracks = new();
    private float _cursor;

    public string Name { get; }
    public IReadOnlyList<MotionTrack> Tracks => _tracks;

    public MotionClip(string name = "clip") => Name = name;

    /// <summary>Time of the last key of any track, or the end of the last step or wait.</summary>
    public float Length
    {
        get
        {
            float l = _cursor;
            for (int i = 0; i < _tracks.Count; i++) l = MathF.Max(l, _tracks[i].Length);
            return l;
        }
    }

    /// <summary>The track for that path and property, added if the clip has none yet.</summary>
    public MotionTrack Track(string path, MotionChannel property)
    {
        path ??= "";
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Path == path && _tracks[i].Property == property) return _tracks[i];
        var t = new MotionTrack(path, property);
        _tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Adds a step after the ones before it: the property of the object at <paramref name="path"/>
    /// goes to <paramref name="value"/> over <paramref name="duration"/> seconds. Other tracks hold
    /// meanwhile. A track's first step starts from the value the object had when the clip started.
    /// </summary>
    public MotionClip Then(string path, MotionChannel property, Vector3 value, float duration, EaseCurve ease = EaseCurve.Linear)
    {
        var track = Track(path, property);
        float start = _cursor;
        // A track that has stood still since its last key holds that value until this step begins.
        if (track.Keys.Count > 0 && track.Length < start) track.Key(start, track.Keys[^1].Value);
        _cursor = start + MathF.Max(0f, duration);
        if (track.Keys.Count == 0 && start > 0f)
        {
            // The first step of a late track: it must not move before its turn. Marked by a key
            // at the step's start that the component fills in with the starting value.
            track.Key(start, HoldStart);
        }
        track.Key(_cursor, value, ease);
        return this;
    }

    /// <summary>Adds a pause after the steps so far.</summary>
    public MotionClip Wait(float seconds)
    {
        _cursor += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Placeholder value meaning "the value this track started from".</summary>
    internal static readonly Vector3 HoldStart = new(float.NaN, float.NaN, float.NaN);
}
