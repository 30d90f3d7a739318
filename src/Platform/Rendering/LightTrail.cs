using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A ribbon through the object's recent positions that turns to face the camera and fades along
/// its length (rear light trails). It starts empty whenever its object is shown.
/// </summary>
public sealed class LightTrail : WorldEffect
{
    /// <summary>Seconds a point of the trail lives.</summary>
    public float Lifetime = 0.4f;
    public float HeadWidth = 0.18f, TailWidth = 0.02f;
    public Color HeadColor = new(255, 40, 30, 230);
    public Color TailColor = new(255, 0, 0, 0);
    /// <summary>A new point is added once the object has moved this far.</summary>
    public float PointSpacing = 0.25f;
    public bool Additive = true;
    public Texture? Texture;

    private Vector3[] _pos = new Vector3[64];
    private float[] _time = new float[64];
    private int _head, _count;
    private float _clock;

    /// <summary>Most points kept; older ones go first.</summary>
    public int MaxPoints
    {
        get => _pos.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _pos.Length) return;
            _pos = new Vector3[n];
            _time = new float[n];
            _head = _count = 0;
        }
    }

    public int PointCount => _count;

    protected override void Shown()
    {
        _head = _count = 0;
        _clock = 0f;
        Add(Transform.Position);
    }

    protected override void Hidden() => _head = _count = 0;

    protected internal override void OnAfterFrame() => Advance(GameTime.FrameTime, Transform.Position);

    /// <summary>Moves the trail on by <paramref name="dt"/> with the object now at <paramref name="position"/>.</summary>
    public void Advance(float dt, Vector3 position)
    {
        _clock += dt;
        while (_count > 0 && _clock - _time[Index(0)] > Lifetime) { _head = (_head + 1) % _pos.Length; _count--; }
        if (_count == 0 || Vector3.DistanceSquared(_pos[Index(_count - 1)], position) >= PointSpacing * PointSpacing)
            Add(position);
    }

    private void Add(Vector3 p)
    {
        if (_count == _pos.Length) { _head = (_head + 1) % _pos.Length; _count--; }
        int i = Index(_count);
        _pos[i] = p;
        _time[i] = _clock;
        _count++;
    }

    private int Index(int k) => (_head + k) % _pos.Length;

    internal override Vector3 SortPosition => _count > 0 ? _pos[Index(_count / 2)] : Transform.Position;
    internal override float CullRadius
    {
        get
        {
            if (_count < 2) return 1f;
            return Vector3.Distance(_pos[Index(0)], _pos[Index(_count - 1)]) * 0.6f + 1f;
        }
    }

    internal override void DrawWorld(in ViewInfo view)
    {
        // The live end follows the object exactly, even between added points.
        var live = Transform.Position;
        int n = _count;
        if (n < 1) return;
        if (Additive) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Quads.Begin((Texture ?? EffectTextures.SoftDot).Handle);
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int k = 0; k <= n; k++)
        {
            Vector3 p = k < n ? _pos[Index(k)] : live;
            float age = k < n ? _clock - _time[Index(k)] : 0f;
            float f = Noise.Saturate(1f - age / MathF.Max(Lifetime, 1e-3f));
            // Direction along the trail at this point.
            Vector3 along = k < n
                ? (k + 1 < n ? _pos[Index(k + 1)] : live) - (k > 0 ? _pos[Index(k - 1)] : p)
                : live - _pos[Index(n - 1)];
            if (along.LengthSquared() < 1e-10f) along = Transform.Forward;
            var side = Vector3.Cross(along, view.Position - p);
            side = side.LengthSquared() < 1e-10f ? view.Right : Vector3.Normalize(side);
            float half = (TailWidth + (HeadWidth - TailWidth) * f) * 0.5f;
            var c = Quads.Fog(Noise.Mix(TailColor, HeadColor, f), Vector3.Distance(p, view.Position), Additive);
            var l = p - side * half;
            var r = p + side * half;
            if (k > 0) AddSegment(prevL, prevR, l, r, prevC, c);
            prevL = l; prevR = r; prevC = c;
        }
        Quads.End();
    }

    /// <summary>One span of the ribbon; the soft dot's middle row gives it soft edges.</summary>
    private static void AddSegment(Vector3 l0, Vector3 r0, Vector3 l1, Vector3 r1, Color c0, Color c1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(0f, 0.5f); Rlgl.Vertex3f(l0.X, l0.Y, l0.Z);
        Rlgl.TexCoord2f(1f, 0.5f); Rlgl.Vertex3f(r0.X, r0.Y, r0.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(1f, 0.5f); Rlgl.Vertex3f(r1.X, r1.Y, r1.Z);
        Rlgl.TexCoord2f(0f, 0.5f); Rlgl.Vertex3f(l1.X, l1.Y, l1.Z);
    }
}
