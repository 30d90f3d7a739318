using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Marks laid flat on the ground (tyre marks): a fixed pool of short strips that stay for
/// <see cref="Lifetime"/> seconds and fade out over the last <see cref="FadeTime"/>. When the pool is
/// full the oldest strip gives way, so however long a race runs the marks cost the same.
/// </summary>
public sealed class GroundMarks : WorldEffect
{
    /// <summary>Seconds a strip stays, its fade included.</summary>
    public float Lifetime = 14f;
    public float FadeTime = 4f;
    public Color Color = new(12, 12, 14, 215);
    /// <summary>Lifts the strips off the ground so the road does not cover them.</summary>
    public float Lift = 0.025f;

    private struct Strip
    {
        public Vector3 From, To, Side;
        public float Born, Strength;
    }

    private Strip[] _strips = new Strip[512];
    private int _head, _count;
    private float _clock;

    /// <summary>Strips the pool holds; setting it empties the pool (do it before the race, not during).</summary>
    public int Capacity
    {
        get => _strips.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _strips.Length) return;
            _strips = new Strip[n];
            _head = _count = 0;
        }
    }

    public int Count => _count;

    protected override void Shown() => _head = _count = 0;
    protected override void Hidden() => _head = _count = 0;

    protected internal override void OnAfterFrame() => Advance(GameTime.FrameTime);

    /// <summary>Moves the marks' clock on and drops the strips that have faded.</summary>
    public void Advance(float dt)
    {
        _clock += dt;
        while (_count > 0 && _clock - _strips[_head].Born > Lifetime)
        {
            _head = (_head + 1) % _strips.Length;
            _count--;
        }
    }

    /// <summary>A strip from <paramref name="from"/> to <paramref name="to"/> on the ground, <paramref name="width"/> across, as dark as <paramref name="strength"/> (0 to 1).</summary>
    public void Add(Vector3 from, Vector3 to, float width, float strength)
    {
        var along = to - from;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f) return;
        var side = Vector3.Normalize(new Vector3(-along.Z, 0f, along.X)) * (width * 0.5f);
        if (_count == _strips.Length)
        {
            _head = (_head + 1) % _strips.Length;
            _count--;
        }
        ref var s = ref _strips[(_head + _count) % _strips.Length];
        s.From = from + new Vector3(0, Lift, 0);
        s.To = to + new Vector3(0, Lift, 0);
        s.Side = side;
        s.Born = _clock;
        s.Strength = Math.Clamp(strength, 0f, 1f);
        _count++;
    }

    internal override Vector3 SortPosition => _count > 0 ? _strips[(_head + _count - 1) % _strips.Length].To : Transform.Position;
    // The marks lie all over the circuit: never culled as one object.
    internal override float CullRadius => 1e6f;

    internal override void DrawWorld(in ViewInfo view)
    {
        if (_count == 0) return;
        Quads.Begin(EffectTextures.MarkBand.Handle);
        for (int k = 0; k < _count; k++)
        {
            ref var s = ref _strips[(_head + k) % _strips.Length];
            float age = _clock - s.Born;
            float fade = Noise.Saturate((Lifetime - age) / MathF.Max(FadeTime, 1e-3f));
            var c = Color;
            byte alpha = (byte)(c.A * fade * s.Strength);
            if (alpha == 0) continue;
            var tint = Quads.Fog(new Color(c.R, c.G, c.B, alpha), Vector3.Distance(s.To, view.Position), false);
            // The band is soft across the strip and even along it, so strips join into one mark.
            Quads.Add(s.From - s.Side, s.From + s.Side, s.To + s.Side, s.To - s.Side, tint, 0f, 0.5f, 1f, 0.5f);
        }
        Quads.End();
    }
}
