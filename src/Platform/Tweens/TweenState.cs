using System.Numerics;
using Platform.Core;

namespace Platform.Tweens;

internal enum TweenKind : byte
{
    Float, Vector2, Vector3, Vector4,   // through a setter, optionally a getter for the start value
    Position, Scale, Rotation,          // on a transform (position and rotation local or world)
    Shake,                              // local position offsets that die away
    Progress,                           // hands the eased progress to a callback
}

/// <summary>
/// One running tween. States are pooled by the module: a <see cref="Tween"/> handle remembers the
/// generation it was made for, so a handle kept after its tween ended can never touch the tween
/// that reuses the state.
/// </summary>
internal sealed class TweenState
{
    public TweenModule Owner = null!;
    public int Generation;
    public bool Alive;
    public long ArmedFrame;

    public TweenKind Kind;
    public Transform? Transform;
    public bool World;
    public object? Target;
    public Delegate? Setter, Getter;
    public Action? Completed, Updated;

    public float Duration, Delay, Elapsed;
    public bool RealTime;
    public EaseCurve Ease;
    public int Repeats;
    public RepeatStyle RepeatStyle;
    public int RepeatIndex;
    public bool Relative;
    public bool Started;

    // Values: From is the start of the current loop (incremental loops move it on), To the target
    // as given, Change what one loop adds.
    public Vector4 From, To, Change;
    public TurnStyle TurnStyle;
    public Quaternion QFrom, QTo;
    public Vector3 Axis;
    public float Angle;

    // Shake
    public Vector3 Strength;
    public int Frequency;
    public float Wander;
    public bool WholeUnits, Settle;
    public uint Seed;

    public void Reset()
    {
        Kind = TweenKind.Float;
        Transform = null;
        World = false;
        Target = null;
        Setter = Getter = null;
        Completed = Updated = null;
        Duration = Delay = Elapsed = 0f;
        RealTime = false;
        Ease = Tween.StandardEase;
        Repeats = 1;
        RepeatStyle = RepeatStyle.FromStart;
        RepeatIndex = 0;
        Relative = false;
        Started = false;
        From = To = Change = default;
        TurnStyle = TurnStyle.Shortest;
        QFrom = QTo = Quaternion.Identity;
        Axis = Vector3.UnitX;
        Angle = 0f;
        Strength = default;
        Frequency = 10;
        Wander = 90f;
        WholeUnits = Settle = false;
        Seed = 0;
    }

    /// <summary>False once what the tween acts on has been destroyed: it then dies without a word.</summary>
    public bool TargetAlive()
    {
        if (Transform != null && !Transform.Object.IsAlive) return false;
        return Target switch
        {
            SceneObject o => o.IsAlive,
            Behaviour b => b.IsAlive,
            Platform.Core.Transform t => t.Object.IsAlive,
            _ => true,
        };
    }

    /// <summary>Whether killing by <paramref name="target"/> takes this tween: the same reference, or an object and its transform.</summary>
    public bool Matches(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        if (target is SceneObject so) return Target is Platform.Core.Transform tr && ReferenceEquals(tr.Object, so);
        if (target is Platform.Core.Transform t) return Target is SceneObject o && ReferenceEquals(t.Object, o);
        return false;
    }

    private float LoopLength => MathF.Max(Duration, 1e-4f);

    /// <summary>
    /// Frame times are summed in floats, so a second of hundredths can fall a hair short of a
    /// second; time this close to a boundary counts as having reached it.
    /// </summary>
    private const float TimeSlack = 2e-5f;

    /// <summary>
    /// Moves the tween on by <paramref name="dt"/> and applies its value. Returns true when it has
    /// just finished (its last loop is over); the caller then runs the completion.
    /// </summary>
    public bool Step(float dt)
    {
        Elapsed += dt;
        if (Elapsed < Delay - TimeSlack) return false;
        if (!Started)
        {
            CaptureStart();
            Started = true;
        }
        float d = LoopLength;
        float t = MathF.Max(0f, Elapsed - Delay);
        if (t >= d - TimeSlack)
        {
            // Whole loops that passed are folded away, so an endless tween never loses precision.
            long passed = (long)((t + TimeSlack) / d);
            if (Repeats >= 0) passed = Math.Min(passed, Repeats - RepeatIndex);
            if (passed > 0)
            {
                if (RepeatStyle == RepeatStyle.Onward) AdvanceBase((int)Math.Min(passed, int.MaxValue));
                RepeatIndex = (int)Math.Min(RepeatIndex + passed, int.MaxValue);
                t = MathF.Max(0f, t - passed * d);
                Elapsed = Delay + t;
            }
        }
        bool done = Repeats >= 0 && RepeatIndex >= Repeats;
        Apply(done ? FinalProgress() : LoopProgress(t / d));
        return done;
    }

    /// <summary>Eased progress within the current loop, running backward on the odd rounds of a ping-pong.</summary>
    private float LoopProgress(float u)
    {
        bool backward = RepeatStyle == RepeatStyle.PingPong && (RepeatIndex & 1) == 1;
        return Easing.Evaluate(Ease, backward ? 1f - u : u);
    }

    /// <summary>Where the tween rests after its last loop (incremental loops have moved their base already).</summary>
    private float FinalProgress() => RepeatStyle switch
    {
        RepeatStyle.Onward => 0f,
        RepeatStyle.PingPong => ((Repeats - 1) & 1) == 1 ? 0f : 1f,
        _ => 1f,
    };

    /// <summary>Jumps to the end of the current loop (its end value as the loop type has it).</summary>
    public void Finish()
    {
        if (!Started)
        {
            CaptureStart();
            Started = true;
        }
        if (Repeats >= 0 && RepeatIndex < Repeats)
        {
            if (RepeatStyle == RepeatStyle.Onward) AdvanceBase(Repeats - RepeatIndex);
            RepeatIndex = Repeats;
            Apply(FinalProgress());
            return;
        }
        // An endless tween ends where the loop now running would end.
        Apply(RepeatStyle == RepeatStyle.PingPong && (RepeatIndex & 1) == 1 ? 0f : 1f);
    }

    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                if (Getter != null) From = new Vector4(((Func<float>)Getter)(), 0, 0, 0);
                break;
            case TweenKind.Vector2:
                if (Getter != null) { var v = ((Func<Vector2>)Getter)(); From = new Vector4(v, 0, 0); }
                break;
            case TweenKind.Vector3:
                if (Getter != null) From = new Vector4(((Func<Vector3>)Getter)(), 0);
                break;
            case TweenKind.Vector4:
                if (Getter != null) From = ((Func<Vector4>)Getter)();
                break;
            case TweenKind.Position:
            case TweenKind.Shake:
                From = new Vector4(World ? Transform!.Position : Transform!.LocalPosition, 0);
                break;
            case TweenKind.Scale:
                From = new Vector4(Transform!.LocalScale, 0);
                break;
            case TweenKind.Rotation:
                CaptureRotation();
                return;
            case TweenKind.Progress:
                From = Vector4.Zero;
                To = Vector4.One;
                break;
        }
        var target = Relative ? From + To : To;
        Change = target - From;
    }

    private void CaptureRotation()
    {
        QFrom = World ? Transform!.Rotation : Transform!.LocalRotation;
        var euler = new Vector3(To.X, To.Y, To.Z);
        var mode = Relative ? TurnStyle.ByAmount : TurnStyle;
        TurnStyle = mode;
        switch (mode)
        {
            case TurnStyle.Shortest:
            {
                // Target rotation, then the turn from here to it the short way round.
                QTo = EulerMath.FromEuler(euler);
                var delta = Quaternion.Normalize(Quaternion.Conjugate(QFrom) * QTo);
                if (delta.W < 0f) delta = -delta;
                ToAxisAngle(delta, out Axis, out Angle);
                break;
            }
            case TurnStyle.AllTheWay:
            {
                var start = EulerMath.ToEuler(QFrom);
                From = new Vector4(start, 0);
                Change = new Vector4(euler - start, 0);
                break;
            }
            default:
                From = Vector4.Zero;
                Change = new Vector4(euler, 0);
                break;
        }
    }

    private static void ToAxisAngle(Quaternion q, out Vector3 axis, out float angle)
    {
        float w = Math.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>Moves the start of the loop on by <paramref name="loops"/> whole changes (incremental loops).</summary>
    private void AdvanceBase(int loops)
    {
        if (Kind == TweenKind.Rotation)
        {
            switch (TurnStyle)
            {
                case TurnStyle.Shortest:
                    QFrom = Quaternion.Normalize(QFrom * Quaternion.CreateFromAxisAngle(Axis, Angle * loops));
                    break;
                case TurnStyle.AllTheWay:
                    // Angles keep growing a full turn at a time at most; wrapping them changes nothing.
                    From = Wrap(From + Change * loops);
                    break;
                default:
                    QFrom = Quaternion.Normalize(QFrom * PowEuler(new Vector3(Change.X, Change.Y, Change.Z), loops));
                    break;
            }
            return;
        }
        From += Change * loops;
    }

    private static Vector4 Wrap(Vector4 e) => new(EulerMath.Wrap360(e.X), EulerMath.Wrap360(e.Y), EulerMath.Wrap360(e.Z), 0);

    private static Quaternion PowEuler(Vector3 euler, int times)
    {
        var q = EulerMath.FromEuler(euler);
        ToAxisAngle(q, out var axis, out var angle);
        return Quaternion.CreateFromAxisAngle(axis, angle * times);
    }

    /// <summary>Writes the value at eased progress <paramref name="p"/> of the current loop.</summary>
    private void Apply(float p)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                ((Action<float>)Setter!)(From.X + Change.X * p);
                break;
            case TweenKind.Vector2:
            {
                var v = From + Change * p;
                ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                break;
            }
            case TweenKind.Vector3:
            {
                var v = From + Change * p;
                ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z));
                break;
            }
            case TweenKind.Vector4:
                ((Action<Vector4>)Setter!)(From + Change * p);
                break;
            case TweenKind.Position:
            {
                var v = From + Change * p;
                var pos = new Vector3(v.X, v.Y, v.Z);
                if (World) Transform!.Position = pos;
                else Transform!.LocalPosition = pos;
                break;
            }
            case TweenKind.Scale:
            {
                var v = From + Change * p;
                Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            }
            case TweenKind.Rotation:
            {
                var q = RotationAt(p);
                if (World) Transform!.Rotation = q;
                else Transform!.LocalRotation = q;
                break;
            }
            case TweenKind.Shake:
            {
                var pos = new Vector3(From.X, From.Y, From.Z) + ShakeOffset(p);
                if (WholeUnits) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
                Transform!.LocalPosition = pos;
                break;
            }
            case TweenKind.Progress:
                ((Action<float>)Setter!)(p);
                break;
        }
    }

    private Quaternion RotationAt(float p)
    {
        switch (TurnStyle)
        {
            case TurnStyle.Shortest:
                return Quaternion.Normalize(QFrom * Quaternion.CreateFromAxisAngle(Axis, Angle * p));
            case TurnStyle.AllTheWay:
            {
                var e = From + Change * p;
                return EulerMath.FromEuler(new Vector3(e.X, e.Y, e.Z));
            }
            default:
            {
                var e = Change * p;
                return Quaternion.Normalize(QFrom * EulerMath.FromEuler(new Vector3(e.X, e.Y, e.Z)));
            }
        }
    }

    // ----- shake -----

    /// <summary>Number of stretches between shake points: the vibration count over the duration.</summary>
    private int ShakeSegments => Math.Max(2, (int)MathF.Round(Frequency * Duration));

    /// <summary>
    /// Offset at progress <paramref name="p"/>: a path through shake points, each roughly opposite
    /// the one before and turned away from that line by up to half the randomness angle, starting
    /// and ending at no offset. With fade-out the points shrink towards the end.
    /// </summary>
    private Vector3 ShakeOffset(float p)
    {
        int segments = ShakeSegments;
        float x = Math.Clamp(p, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        float f = x - i;
        return Vector3.Lerp(ShakePoint(i, segments), ShakePoint(i + 1, segments), f);
    }

    private Vector3 ShakePoint(int i, int segments)
    {
        if (i <= 0 || i >= segments) return Vector3.Zero;
        // Axes with no strength take no part, so a flat shake (an interface element) keeps its full size.
        var mask = new Vector3(Strength.X != 0f ? 1f : 0f, Strength.Y != 0f ? 1f : 0f, Strength.Z != 0f ? 1f : 0f);
        var basis = UnitFromHash(Hash(Seed, 0)) * mask;
        if (basis.LengthSquared() < 1e-8f) basis = mask;
        if (basis.LengthSquared() < 1e-8f) return Vector3.Zero;
        basis = Vector3.Normalize(basis);
        var dir = (i & 1) == 1 ? basis : -basis;
        // Turn away from the base line by up to half the randomness, about a random perpendicular.
        var r = UnitFromHash(Hash(Seed, (uint)i * 2u + 1u)) * mask;
        var perp = r - Vector3.Dot(r, dir) * dir;
        if (perp.LengthSquared() > 1e-8f)
        {
            perp = Vector3.Normalize(perp);
            float angle = (HashUnit(Hash(Seed, (uint)i * 2u + 2u)) * 2f - 1f) * Wander * 0.5f * EulerMath.DegToRad;
            dir = dir * MathF.Cos(angle) + perp * MathF.Sin(angle);
        }
        float amount = Settle ? 1f - i / (float)segments : 1f;
        return dir * Vector3.Abs(Strength) * amount;
    }

    private static uint Hash(uint seed, uint i)
    {
        uint h = seed * 0x9E3779B1u + i * 0x85EBCA77u + 0x165667B1u;
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private static float HashUnit(uint h) => (h >> 8) / 16777216f;

    private static Vector3 UnitFromHash(uint h)
    {
        // A point on the sphere from two hashed angles.
        float z = HashUnit(h) * 2f - 1f;
        float a = HashUnit(Hash(h, 7u)) * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
